namespace CinderMarrow.Platform;

/// <summary>
/// The debug log: one plain line at a time, to the console, to a file when one is set,
/// and kept in memory so tests can read what was said. Safe to call from any thread.
/// A new file log keeps the two before it: player.log becomes player.1.log, player.1.log player.2.log.
/// </summary>
public sealed class Log : IDisposable
{
    private readonly object _gate = new();
    private readonly List<string> _lines = new();
    private readonly bool _console;
    private StreamWriter? _file;
    private bool _consoleFailed;

    /// <summary>How many earlier logs a file log keeps beside it.</summary>
    public const int KeptLogs = 2;

    public Log(string? filePath = null, bool console = true)
    {
        _console = console;
        if (filePath != null)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
                // When the earlier logs cannot be shifted, the new lines go after the old ones rather than over them.
                var mode = KeepPrevious(filePath) ? FileMode.Create : FileMode.Append;
                _file = new StreamWriter(new FileStream(filePath, mode, FileAccess.Write, FileShare.Read))
                {
                    AutoFlush = true,
                };
                foreach (var line in _lines) _file.WriteLine(line);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _lines.Add($"Log file {filePath} could not be opened: {e.Message}");
                CloseFile();
            }
        }
    }

    /// <summary>The path of the <paramref name="age"/>-th earlier log: player.log, 1 gives player.1.log.</summary>
    public static string PreviousPath(string filePath, int age) =>
        Path.Combine(Path.GetDirectoryName(filePath) ?? "",
            $"{Path.GetFileNameWithoutExtension(filePath)}.{age}{Path.GetExtension(filePath)}");

    /// <summary>Shifts the earlier logs one place up, the oldest dropped, so the new log can start a fresh file.</summary>
    private bool KeepPrevious(string filePath)
    {
        try
        {
            for (var age = KeptLogs; age >= 1; age--)
            {
                var from = age == 1 ? filePath : PreviousPath(filePath, age - 1);
                if (File.Exists(from)) File.Move(from, PreviousPath(filePath, age), overwrite: true);
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _lines.Add($"Earlier logs beside {filePath} could not be kept: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Keeps the line and writes it out. The log is a convenience: a console or a file that cannot take the line
    /// (closed, full disk) never stops the caller. A failed file is dropped with a note kept in memory; a failed
    /// console is left alone from then on.
    /// </summary>
    public void Write(string line)
    {
        lock (_gate)
        {
            _lines.Add(line);
            if (_console && !_consoleFailed)
            {
                try
                {
                    Console.Out.WriteLine(line);
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
                {
                    _consoleFailed = true;
                }
            }
            if (_file == null) return;
            try
            {
                _file.WriteLine(line);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
            {
                _lines.Add($"The log file could not be written ({e.Message}); the log goes on in memory and to the console.");
                CloseFile();
            }
        }
    }

    private void CloseFile()
    {
        var file = _file;
        _file = null;
        try
        {
            file?.Dispose();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            // Disposing flushes what the disk refused; nothing more can be done with it.
        }
    }

    /// <summary>How many lines were written so far.</summary>
    public int Count
    {
        get { lock (_gate) return _lines.Count; }
    }

    /// <summary>A copy of every line written so far.</summary>
    public IReadOnlyList<string> Lines
    {
        get { lock (_gate) return _lines.ToArray(); }
    }

    public bool Contains(string line)
    {
        lock (_gate) return _lines.Contains(line);
    }

    public void Dispose()
    {
        lock (_gate) CloseFile();
    }
}
