using System.Buffers;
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
/// At load a <c>prefs.json</c> that is not a JSON object (torn, empty, garbage) is moved aside to
/// <c>prefs.json.corrupt-&lt;UTC time&gt;</c> (never deleted) and the backup is loaded instead. In a readable object
/// a key that holds anything but text costs that key alone, with one line. A file that is there but cannot be
/// read (no permission, not a regular file, larger than <see cref="RegularFile.MaxBytes"/>) is left as it is: the
/// store then keeps this session's changes in memory and never writes over it.
/// </para>
/// <para>
/// The file is written by one saver thread that all stores share, into buffers each store reuses, while the
/// caller waits: a change is on disk when it returns, as before, and the caller's frame allocates nothing for it.
/// </para>
/// <para>Not thread-safe: use it from the main thread only.</para>
/// </remarks>
public sealed class Prefs
{
    public const string FileName = "prefs.json";

    private static readonly JsonWriterOptions WriterOptions = new() { Indented = true };

    private readonly Log _log;
    private readonly SortedDictionary<string, Value> _values = new(StringComparer.Ordinal);
    private readonly string _tempPath;
    private readonly string _backupPath;
    private bool _unsaved;
    private bool _readOnly;

    // The saver thread's work for this store: the serialised map, reused from write to write.
    private readonly ArrayBufferWriter<byte> _bytes = new(4096);
    private Utf8JsonWriter? _json;
    private bool _writing;
    private Exception? _writeFailure;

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
        return _values.TryGetValue(key, out var value) ? value.Text : defaultValue;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        if (_values.TryGetValue(key, out var old))
        {
            if (!old.Set(value) && !_unsaved) return;
        }
        else _values[key] = new Value(value);
        Save();
    }

    /// <summary>
    /// <see cref="SetString(string, string)"/> from characters: the store copies them into a buffer the key keeps,
    /// so setting a changed value again and again allocates nothing (the string is made when the value is read).
    /// </summary>
    public void SetString(string key, ReadOnlySpan<char> value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old))
        {
            if (!old.Set(value) && !_unsaved) return;
        }
        else _values[key] = new Value(value.ToString());
        Save();
    }

    /// <summary>The value read as a decimal integer; the default when it is missing or not an integer.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out var text)
            && int.TryParse(text.Span, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)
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
    public IReadOnlyDictionary<string, string> Snapshot()
    {
        var copy = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in _values) copy.Add(key, value.Text);
        return copy;
    }

    /// <summary>
    /// One stored value: a string, or characters in a buffer the key keeps when it was set from a span (the string
    /// is made once when read).
    /// </summary>
    private sealed class Value(string text)
    {
        private string? _text = text;
        private char[]? _chars;
        private int _length;

        public string Text => _text ??= new string(_chars.AsSpan(0, _length));

        public ReadOnlySpan<char> Span => _text != null ? _text.AsSpan() : _chars.AsSpan(0, _length);

        /// <summary>Takes <paramref name="text"/>; false when it is the value already.</summary>
        public bool Set(string text)
        {
            if (Span.SequenceEqual(text)) return false;
            _text = text;
            return true;
        }

        /// <summary>Copies <paramref name="text"/> into the kept buffer; false when it is the value already.</summary>
        public bool Set(ReadOnlySpan<char> text)
        {
            if (Span.SequenceEqual(text)) return false;
            // Room to grow: the save string gains a character now and then.
            if (_chars == null || _chars.Length < text.Length) _chars = new char[text.Length + text.Length / 4 + 16];
            text.CopyTo(_chars);
            _length = text.Length;
            _text = null;
            return true;
        }
    }

    private void Save()
    {
        if (_readOnly)
        {
            _unsaved = true;
            return;
        }
        Saver.Write(this);
        if (_writeFailure is not { } e)
        {
            _unsaved = false;
            return;
        }
        _writeFailure = null;
        _unsaved = true;
        if (e is not (IOException or UnauthorizedAccessException))
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e); // the caller's, as if written here
        _log.Write($"Preferences could not be written to {FilePath}, keeping them in memory: {e.Message}");
    }

    /// <summary>Writes the map to prefs.json atomically; on the saver thread, while the caller waits.</summary>
    private void WriteFile()
    {
        try
        {
            Serialize();
            // No stream buffer: the bytes are written as they are.
            using (var stream = new FileStream(_tempPath, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                stream.Write(_bytes.WrittenSpan);
                stream.Flush(flushToDisk: true);
            }

            // File.Replace keeps prefs.json in place until the rename (on Unix it hard-links the backup first),
            // so a complete prefs.json exists at every moment.
            if (File.Exists(FilePath))
                File.Replace(_tempPath, FilePath, _backupPath, ignoreMetadataErrors: true);
            else
                File.Move(_tempPath, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _writeFailure = e;
            TryDelete(_tempPath);
        }
    }

    /// <summary>
    /// The one thread that writes every store's file. A store hands itself over and waits until its file is
    /// written; stores of different engines (tests run many side by side) queue in turn.
    /// </summary>
    private static class Saver
    {
        private static readonly object Gate = new();
        private static readonly Queue<Prefs> Waiting = new(16);
        private static Thread? s_thread;

        public static void Write(Prefs prefs)
        {
            lock (Gate)
            {
                if (s_thread == null)
                {
                    s_thread = new Thread(Run) { IsBackground = true, Name = "Prefs saver" };
                    s_thread.Start();
                }
                prefs._writing = true;
                Waiting.Enqueue(prefs);
                Monitor.PulseAll(Gate);
                while (prefs._writing) Monitor.Wait(Gate);
            }
        }

        private static void Run()
        {
            while (true)
            {
                Prefs prefs;
                lock (Gate)
                {
                    while (Waiting.Count == 0) Monitor.Wait(Gate);
                    prefs = Waiting.Dequeue();
                }
                try { prefs.WriteFile(); }
                catch (Exception e) { prefs._writeFailure = e; } // handed to the caller, which throws it
                lock (Gate)
                {
                    prefs._writing = false;
                    Monitor.PulseAll(Gate);
                }
            }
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

        var main = Read(FilePath);
        switch (main.Outcome)
        {
            case ReadOutcome.Read:
                Fill(main);
                return;
            case ReadOutcome.Unreadable:
                // Not ours to replace: a file we may not read (or a device, a FIFO, a huge file) stays as it is.
                _readOnly = true;
                _log.Write($"Preferences file {FilePath} cannot be read ({main.Error}); it is left as it is, "
                    + "and this session's preferences are kept in memory only.");
                return;
            case ReadOutcome.Missing:
                var fromBackup = Read(_backupPath);
                if (fromBackup.Outcome == ReadOutcome.Missing) return;
                if (fromBackup.Outcome == ReadOutcome.Read)
                {
                    Fill(fromBackup);
                    _log.Write($"Preferences file {FilePath} was missing; loaded the backup {_backupPath}.");
                }
                else
                {
                    _log.Write($"Preferences file {FilePath} was missing and its backup could not be read ({fromBackup.Error}); "
                        + $"{MoveAside(_backupPath)}; starting empty.");
                }
                return;
        }

        var line = $"Preferences file {FilePath} could not be read ({main.Error}); {MoveAside(FilePath)}";
        var backup = Read(_backupPath);
        if (backup.Outcome == ReadOutcome.Missing)
        {
            _log.Write(line + "; no backup, starting empty.");
        }
        else if (backup.Outcome == ReadOutcome.Read)
        {
            Fill(backup);
            _log.Write(line + $"; loaded the backup {_backupPath}.");
        }
        else
        {
            // The backup is moved aside as well, or the next write would replace it.
            _log.Write(line + $"; the backup could not be read either ({backup.Error}), {MoveAside(_backupPath)}; "
                + "starting empty.");
        }
    }

    private void Fill(ReadResult read)
    {
        foreach (var (key, value) in read.Values) _values[key] = new Value(value);
        foreach (var problem in read.KeyProblems) _log.Write($"Preferences file {read.Path}: {problem}");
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

    private enum ReadOutcome { Read, Missing, Unreadable, Corrupt }

    /// <summary>What reading one file gave: its usable keys, a line for each key left out, or why nothing was read.</summary>
    private sealed record ReadResult(string Path, ReadOutcome Outcome, string Error, Dictionary<string, string> Values, List<string> KeyProblems);

    /// <summary>
    /// Reads one file. Every key holding text is taken; a key holding anything else, or repeated, costs that key
    /// alone. Only a file that is not a JSON object at all is corrupt; one that cannot be read is unreadable.
    /// </summary>
    private static ReadResult Read(string path)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var problems = new List<string>();
        ReadResult Result(ReadOutcome outcome, string error = "") => new(path, outcome, error, values, problems);

        byte[]? bytes;
        try
        {
            bytes = RegularFile.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Result(ReadOutcome.Unreadable, e.Message);
        }
        if (bytes == null) return Result(ReadOutcome.Missing);

        try
        {
            // Editors may save the file with a UTF-8 byte-order mark, which the JSON reader does not skip.
            ReadOnlyMemory<byte> json = bytes;
            if (json.Span.StartsWith("\uFEFF"u8)) json = json[3..];
            using var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Object) return Result(ReadOutcome.Corrupt, "not a JSON object");
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var index = 0;
            foreach (var property in document.RootElement.EnumerateObject())
            {
                index++;
                string name;
                try
                {
                    name = property.Name;
                }
                catch (InvalidOperationException)
                {
                    problems.Add($"key number {index} is not valid UTF-8; it is left out.");
                    continue;
                }
                var shown = $"\"{JsonEncodedText.Encode(name.Length <= 60 ? name : name[..57] + "...").Value}\"";
                if (!seen.Add(name)) problems.Add($"{shown} appears more than once; the last one is kept.");
                if (property.Value.ValueKind != JsonValueKind.String)
                {
                    values.Remove(name);
                    problems.Add($"{shown} holds {Kind(property.Value.ValueKind)}, not text; that key is left out.");
                    continue;
                }
                try
                {
                    values[name] = property.Value.GetString()!;
                }
                catch (InvalidOperationException)
                {
                    values.Remove(name);
                    problems.Add($"{shown} is not valid UTF-8; that key is left out.");
                }
            }
            return Result(ReadOutcome.Read);
        }
        catch (JsonException e)
        {
            return Result(ReadOutcome.Corrupt, e.Message);
        }

        static string Kind(JsonValueKind kind) => kind switch
        {
            JsonValueKind.Number => "a number",
            JsonValueKind.True or JsonValueKind.False => "a boolean",
            JsonValueKind.Null => "null",
            JsonValueKind.Array => "an array",
            _ => "an object",
        };
    }

    /// <summary>The map as prefs.json holds it (indented JSON and a final line break), into the reused buffer.</summary>
    private void Serialize()
    {
        _bytes.ResetWrittenCount();
        if (_json == null) _json = new Utf8JsonWriter(_bytes, WriterOptions);
        else _json.Reset(_bytes);
        _json.WriteStartObject();
        foreach (var (key, value) in _values) _json.WriteString(key, value.Span);
        _json.WriteEndObject();
        _json.Flush();
        _bytes.Write("\n"u8);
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
