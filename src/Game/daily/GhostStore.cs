using CinderMarrow.Contracts;
using CinderMarrow.Platform;

namespace CinderMarrow.Game.Daily;

/// <summary>
/// The player's own best ghost of each day, one file a day in the data directory's <c>ghosts/</c>
/// ("2026-12-25.ghost"). Only regular files up to <see cref="GhostPath.MaxBytes"/> are read; anything else gets
/// one log line and counts as no ghost. Files of days past the retention are removed when a new one is kept.
/// </summary>
public sealed class GhostStore
{
    public const string FolderName = "ghosts";
    public const string Extension = ".ghost";
    public const int RetentionDays = 30;

    private readonly string _folder;
    private readonly Log _log;

    // The last day's file names, and the day whose write last cleared out old days (a day's files only age when it ends).
    private int _namedDay = int.MinValue;
    private string _path = "", _temp = "";
    private int _purgedDay = int.MinValue;

    public GhostStore(string dataDirectory, Log log)
    {
        _folder = Path.Combine(dataDirectory, FolderName);
        _log = log;
    }

    public string PathOf(int day) => Path.Combine(_folder, DailyCourse.NameOf(day) + Extension);

    /// <summary>The day's kept ghost, or null when there is none or it cannot be read.</summary>
    public GhostPath? Read(int day)
    {
        var path = PathOf(day);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                if (Directory.Exists(path)) _log.Write($"Ghost {path} is not a regular file; ignored.");
                return null;
            }
            if (info.LinkTarget != null || (info.Attributes & (FileAttributes.Device | FileAttributes.ReparsePoint)) != 0)
            {
                _log.Write($"Ghost {path} is not a regular file; ignored.");
                return null;
            }
            if (info.Length > GhostPath.MaxBytes)
            {
                _log.Write($"Ghost {path} is larger than {GhostPath.MaxBytes} bytes; ignored.");
                return null;
            }
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.None);
            var buffer = new byte[GhostPath.MaxBytes + 1];
            var length = 0;
            int read;
            while (length < buffer.Length && (read = stream.Read(buffer, length, buffer.Length - length)) > 0) length += read;
            if (length > GhostPath.MaxBytes)
            {
                _log.Write($"Ghost {path} is larger than {GhostPath.MaxBytes} bytes; ignored.");
                return null;
            }
            var ghost = GhostPath.Read(buffer.AsSpan(0, length), out var problem);
            if (ghost == null) _log.Write($"Ghost {path} is unreadable ({problem}); ignored.");
            return ghost;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write($"Ghost {path} could not be read ({e.Message}); ignored.");
            return null;
        }
    }

    /// <summary>Keeps <paramref name="data"/> as the day's ghost (written whole or not at all) and clears out old days.</summary>
    public bool Write(int day, ReadOnlySpan<byte> data)
    {
        if (day != _namedDay)
        {
            _namedDay = day;
            _path = PathOf(day);
            _temp = _path + ".tmp";
        }
        var path = _path;
        var temp = _temp;
        try
        {
            Directory.CreateDirectory(_folder);
            // From the caller's buffer: no copy of the path is made.
            using (var handle = File.OpenHandle(temp, FileMode.Create, FileAccess.Write))
                RandomAccess.Write(handle, data, 0);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write($"Ghost {path} could not be written ({e.Message}).");
            try { File.Delete(temp); } catch (Exception) { /* nothing more to do */ }
            return false;
        }
        if (day != _purgedDay)
        {
            _purgedDay = day;
            Purge(day);
        }
        return true;
    }

    /// <summary>Removes the ghost files of days more than <see cref="RetentionDays"/> before <paramref name="today"/>.</summary>
    private void Purge(int today)
    {
        try
        {
            foreach (var file in Directory.EnumerateFiles(_folder, "*" + Extension))
            {
                var day = DailyCourse.DayNamed(Path.GetFileNameWithoutExtension(file));
                if (day is { } d && d < today - RetentionDays) File.Delete(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write($"Old ghosts in {_folder} could not be removed ({e.Message}).");
        }
    }
}
