using CinderMarrow.Platform;

namespace CinderMarrow.Desktop;

/// <summary>
/// Lines from work that starts before the game's log exists (the music cache, read from the command line on):
/// kept until a log is attached, then written to it, and written straight to it after that. Safe from any thread.
/// </summary>
internal sealed class LateLog
{
    private readonly object _gate = new();
    private readonly List<string> _early = new();
    private Log? _log;

    public void Write(string line)
    {
        lock (_gate)
        {
            if (_log != null) _log.Write(line);
            else _early.Add(line);
        }
    }

    public void Attach(Log? log)
    {
        lock (_gate)
        {
            _log = log;
            if (log == null) return;
            foreach (var line in _early) log.Write(line);
            _early.Clear();
        }
    }
}
