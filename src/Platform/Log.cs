namespace CinderMarrow.Platform;

/// <summary>
/// The debug log: one plain line at a time, to the console, to a file when one is set,
/// and kept in memory so tests can read what was said. Safe to call from any thread.
/// </summary>
public sealed class Log : IDisposable
{
    private readonly object _gate = new();
    private readonly List<string> _lines = new();
    private readonly bool _console;
    private StreamWriter? _file;

    public Log(string? filePath = null, bool console = true)
    {
        _console = console;
        if (filePath != null)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
                _file = new StreamWriter(new FileStream(filePath, FileMode.Create, FileAccess.Write, FileShare.Read))
                {
                    AutoFlush = true,
                };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _lines.Add($"Log file {filePath} could not be opened: {e.Message}");
            }
        }
    }

    public void Write(string line)
    {
        lock (_gate)
        {
            _lines.Add(line);
            if (_console) Console.Out.WriteLine(line);
            _file?.WriteLine(line);
        }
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
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
