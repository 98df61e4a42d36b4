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
        Keeper.Add(this);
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
                KeepNow($"Log file {filePath} could not be opened: {e.Message}");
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
            KeepNow($"Earlier logs beside {filePath} could not be kept: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Writes the line out and keeps it. The log is a convenience: a console or a file that cannot take the line
    /// (closed, full disk) never stops the caller. A failed file is dropped with a note kept in memory; a failed
    /// console is left alone from then on. Allocates nothing: the kept copy is queued by reference.
    /// </summary>
    public void Write(string line)
    {
        lock (_gate)
        {
            WriteOut(line);
            Keep(line, ReadOnlySpan<char>.Empty);
        }
    }

    /// <summary>
    /// Writes a line given as an interpolated string (<c>$"Trigger enter {tag}"</c>): the same text as the string
    /// would be, formatted into a reused buffer, so that lines written in frames allocate nothing on the caller's
    /// thread. The kept copy is made into a string by the log's own thread.
    /// </summary>
    public void Write(ref LogLine line)
    {
        var text = line.Text;
        lock (_gate)
        {
            WriteOut(text);
            Keep(null, text);
        }
        line.Release();
    }

    private void WriteOut(ReadOnlySpan<char> line)
    {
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
            KeepNow($"The log file could not be written ({e.Message}); the log goes on in memory and to the console.");
            CloseFile();
        }
    }

    // ---- the kept lines ------------------------------------------------------------------------
    // Lines are queued in a ring (a string by reference, or a formatted line's characters) and turned into the
    // kept list by the keeper thread, so that a growing list or a new string never lands in the caller's frame.
    // Everything that reads the kept lines waits for the queue to be kept first.

    private const int QueueSize = 1024;
    private const int CharRingSize = 64 * 1024;
    private readonly Queued[] _queue = new Queued[QueueSize];
    private readonly char[] _chars = new char[CharRingSize];
    private int _head, _tail, _queued;
    private int _charHead, _charTail, _charsUsed;
    private int _count;

    private struct Queued
    {
        public string? Text;
        public int Start, Length, Span; // Span: the ring's characters this line holds, the skipped end included
    }

    /// <summary>Queues a line for keeping: <paramref name="text"/>, or when null a copy of <paramref name="chars"/>.</summary>
    private void Keep(string? text, ReadOnlySpan<char> chars)
    {
        if (text == null && chars.Length > CharRingSize / 2) text = chars.ToString(); // a very long line is kept as made
        while (_queued == QueueSize || (text == null && !RoomFor(chars.Length)))
        {
            Keeper.Wake();
            Monitor.Wait(_gate, 10);
        }
        ref var q = ref _queue[_tail];
        q.Text = text;
        q.Start = q.Length = q.Span = 0;
        if (text == null)
        {
            var start = _charTail;
            var skipped = 0;
            if (start + chars.Length > CharRingSize)
            {
                skipped = CharRingSize - start;
                start = 0;
            }
            chars.CopyTo(_chars.AsSpan(start));
            q.Start = start;
            q.Length = chars.Length;
            q.Span = skipped + chars.Length;
            _charTail = (start + chars.Length) % CharRingSize;
            _charsUsed += q.Span;
        }
        _tail = (_tail + 1) % QueueSize;
        _queued++;
        _count++;
        if (_queued == 1) Keeper.Wake();
    }

    /// <summary>Whether <paramref name="length"/> characters fit in the ring, at its end or after wrapping.</summary>
    private bool RoomFor(int length)
    {
        var free = CharRingSize - _charsUsed;
        var atEnd = CharRingSize - _charTail;
        return length <= atEnd ? length <= free : atEnd + length <= free;
    }

    /// <summary>Keeps a line at once, in order after what is queued (start-up notes and failures, not frame work).</summary>
    private void KeepNow(string line)
    {
        lock (_gate)
        {
            KeepQueued();
            _lines.Add(line);
            _count++;
        }
    }

    /// <summary>Moves every queued line into the kept list; the caller holds the gate.</summary>
    private void KeepQueued()
    {
        while (_queued > 0)
        {
            ref var q = ref _queue[_head];
            _lines.Add(q.Text ?? new string(_chars, q.Start, q.Length));
            q.Text = null;
            _charsUsed -= q.Span;
            _charHead = (_charHead + q.Span) % CharRingSize;
            _head = (_head + 1) % QueueSize;
            _queued--;
        }
        Monitor.PulseAll(_gate);
    }

    /// <summary>The thread that keeps the queued lines of every log in the process.</summary>
    private static class Keeper
    {
        private static readonly AutoResetEvent Signal = new(false);
        private static readonly List<WeakReference<Log>> Logs = new();
        private static readonly List<Log> Live = new();

        static Keeper()
        {
            var thread = new Thread(Run) { IsBackground = true, Name = "Log keeper" };
            thread.Start();
        }

        public static void Add(Log log)
        {
            lock (Logs) Logs.Add(new WeakReference<Log>(log));
        }

        public static void Wake() => Signal.Set();

        private static void Run()
        {
            while (true)
            {
                Signal.WaitOne(100);
                lock (Logs)
                {
                    for (var i = Logs.Count - 1; i >= 0; i--)
                        if (Logs[i].TryGetTarget(out var log)) Live.Add(log);
                        else Logs.RemoveAt(i);
                }
                foreach (var log in Live)
                    lock (log._gate)
                        if (log._queued > 0) log.KeepQueued();
                Live.Clear();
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
        get { lock (_gate) return _count; }
    }

    /// <summary>A copy of every line written so far.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_gate)
            {
                KeepQueued();
                return _lines.ToArray();
            }
        }
    }

    public bool Contains(string line)
    {
        lock (_gate)
        {
            KeepQueued();
            return _lines.Contains(line);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            KeepQueued();
            CloseFile();
        }
    }
}
