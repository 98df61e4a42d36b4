using System.Globalization;
using System.Text.Json;

namespace CinderMarrow.Platform.Storage;

/// <summary>
/// The key-value preference store: strings by key, kept in <c>prefs.json</c> in one directory.
/// </summary>
/// <remarks>
/// <para>
/// Every change is written through at once, atomically: the whole map goes to <c>prefs.json.tmp</c>, is flushed
/// to the disk, and is then renamed over <c>prefs.json</c>, with the file it replaces kept as
/// <c>prefs.json.bak</c>. A process killed at any moment leaves a complete <c>prefs.json</c> holding either the
/// old or the new map. A write that fails (disk full, read-only) is logged and the value stays in memory; the
/// next change tries again.
/// </para>
/// <para>
/// At load an unreadable <c>prefs.json</c> is moved aside to <c>prefs.json.corrupt-&lt;UTC time&gt;</c> (never
/// deleted) and the backup is loaded instead.
/// </para>
/// <para>Not thread-safe: use it from the main thread only.</para>
/// </remarks>
public sealed class Prefs
{
    public const string FileName = "prefs.json";

    private static readonly JsonWriterOptions WriterOptions = new() { Indented = true };

    private readonly Log _log;
    private readonly SortedDictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly string _tempPath;
    private readonly string _backupPath;
    private bool _unsaved;

    public Prefs(string directory, Log log)
    {
        ArgumentNullException.ThrowIfNull(directory);
        _log = log ?? throw new ArgumentNullException(nameof(log));
        FilePath = Path.Combine(Path.GetFullPath(directory), FileName);
        _tempPath = FilePath + ".tmp";
        _backupPath = FilePath + ".bak";
        Load();
    }

    /// <summary>Full path of <c>prefs.json</c>.</summary>
    public string FilePath { get; }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out var value) ? value : defaultValue;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        if (!_unsaved && _values.TryGetValue(key, out var old) && old == value) return;
        _values[key] = value;
        Save();
    }

    /// <summary>The value read as a decimal integer; the default when it is missing or not an integer.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out var text)
            && int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)
            ? value
            : defaultValue;
    }

    public void SetInt(string key, int value) => SetString(key, value.ToString(CultureInfo.InvariantCulture));

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.Remove(key) || _unsaved) Save();
    }

    public void DeleteAll()
    {
        if (_values.Count == 0 && !_unsaved) return;
        _values.Clear();
        Save();
    }

    /// <summary>A copy of every entry, in ordinal key order.</summary>
    public IReadOnlyDictionary<string, string> Snapshot() => new SortedDictionary<string, string>(_values, StringComparer.Ordinal);

    private void Save()
    {
        try
        {
            var bytes = Serialize(_values);
            using (var stream = new FileStream(_tempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            // File.Replace keeps prefs.json in place until the rename (on Unix it hard-links the backup first),
            // so a complete prefs.json exists at every moment.
            if (File.Exists(FilePath))
                File.Replace(_tempPath, FilePath, _backupPath, ignoreMetadataErrors: true);
            else
                File.Move(_tempPath, FilePath, overwrite: true);
            _unsaved = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _unsaved = true;
            _log.Write($"Preferences could not be written to {FilePath}, keeping them in memory: {e.Message}");
            TryDelete(_tempPath);
        }
    }

    private void Load()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write($"Preferences directory for {FilePath} could not be created: {e.Message}");
            return;
        }

        // A temp file is a write that never reached its rename; prefs.json is still complete without it.
        TryDelete(_tempPath);

        if (!File.Exists(FilePath))
        {
            if (!File.Exists(_backupPath)) return;
            if (TryRead(_backupPath, out var fromBackup, out var backupError))
            {
                Fill(fromBackup);
                _log.Write($"Preferences file {FilePath} was missing; loaded the backup {_backupPath}.");
            }
            else
            {
                _log.Write($"Preferences file {FilePath} was missing and its backup could not be read ({backupError}); "
                    + $"{MoveAside(_backupPath)}; starting empty.");
            }
            return;
        }

        if (TryRead(FilePath, out var values, out var error))
        {
            Fill(values);
            return;
        }

        var line = $"Preferences file {FilePath} could not be read ({error}); {MoveAside(FilePath)}";
        if (!File.Exists(_backupPath))
        {
            _log.Write(line + "; no backup, starting empty.");
        }
        else if (TryRead(_backupPath, out var backup, out var backupReadError))
        {
            Fill(backup);
            _log.Write(line + $"; loaded the backup {_backupPath}.");
        }
        else
        {
            // The backup is moved aside as well, or the next write would replace it.
            _log.Write(line + $"; the backup could not be read either ({backupReadError}), {MoveAside(_backupPath)}; "
                + "starting empty.");
        }
    }

    private void Fill(Dictionary<string, string> values)
    {
        foreach (var (key, value) in values) _values[key] = value;
    }

    /// <summary>Renames a bad file to <c>name.corrupt-&lt;UTC time&gt;</c>; says in the returned text what happened.</summary>
    private static string MoveAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
        var target = $"{path}.corrupt-{stamp}";
        for (var n = 1; File.Exists(target) || Directory.Exists(target); n++) target = $"{path}.corrupt-{stamp}-{n}";
        try
        {
            File.Move(path, target);
            return $"moved {path} to {target}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{path} could not be moved aside ({e.Message})";
        }
    }

    private static bool TryRead(string path, out Dictionary<string, string> values, out string error)
    {
        values = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            // Editors may save the file with a UTF-8 byte-order mark, which the JSON reader does not skip.
            ReadOnlyMemory<byte> bytes = File.ReadAllBytes(path);
            if (bytes.Span.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
            using var document = JsonDocument.Parse(bytes);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = "not a JSON object";
                return false;
            }
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind != JsonValueKind.String)
                {
                    error = $"value of \"{property.Name}\" is not a string";
                    return false;
                }
                values[property.Name] = property.Value.GetString()!;
            }
            error = "";
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
    }

    private static byte[] Serialize(SortedDictionary<string, string> values)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in values) writer.WriteString(key, value);
            writer.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
