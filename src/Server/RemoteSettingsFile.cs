using System.Text.Json;
using CinderMarrow.Contracts;

namespace CinderMarrow.Server;

/// <summary>
/// The server's remote settings file, read once and kept with its answer already written as JSON. A check of its
/// time stamp and length every second reads it again when it changes, so a request only takes the current answer
/// (no lock, no file system call). A missing or unreadable file gives the built-in values, and a key whose
/// value is not an integer or lies outside the key's sound range (the table the game checks against too) keeps
/// its built-in value.
/// </summary>
internal sealed class RemoteSettingsFile : IDisposable
{
    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>The values and their JSON, swapped as one.</summary>
    public sealed record Snapshot(IReadOnlyDictionary<string, int> Values, byte[] Json);

    private readonly string _path;
    private readonly Action<string> _log;
    private readonly object _gate = new();
    private readonly Timer _timer;
    private (DateTime Written, long Length)? _stamp;
    private string? _lastProblem;
    private volatile Snapshot _current;

    public RemoteSettingsFile(string path, Action<string> log, TimeSpan? checkEvery = null)
    {
        _path = path;
        _log = log;
        _current = Make(RemoteSettingsDefaults.Copy());
        Refresh();
        var period = checkEvery ?? TimeSpan.FromSeconds(1);
        _timer = new Timer(_ => Check(), null, period, period);
    }

    /// <summary>The values served now.</summary>
    public Snapshot Current => _current;

    /// <summary>Reads the file again if its time stamp or length changed, or it appeared or went.</summary>
    public void Refresh()
    {
        lock (_gate)
        {
            var file = new FileInfo(_path);
            if (!file.Exists)
            {
                if (_stamp != null || _lastProblem == null) Report($"Remote settings file {_path} not found; serving built-in values.");
                if (_stamp != null) _current = Make(RemoteSettingsDefaults.Copy());
                _stamp = null;
                return;
            }

            var stamp = (file.LastWriteTimeUtc, file.Length);
            if (_stamp == stamp) return;

            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(_path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Not remembered: the next check tries again, and the same fault is logged once.
                Report($"Remote settings file {_path} could not be read ({e.Message}); serving built-in values.");
                _current = Make(RemoteSettingsDefaults.Copy());
                return;
            }

            _lastProblem = null;
            _current = Make(Parse(bytes));
            _stamp = stamp;
        }
    }

    private void Check()
    {
        try
        {
            Refresh();
        }
        catch (Exception e)
        {
            // A timer's callback must not throw: that would end the process.
            lock (_gate) Report($"Remote settings file {_path} could not be checked ({e.Message}); serving what was last read.");
        }
    }

    public void Dispose()
    {
        _timer.Dispose();
    }

    private void Report(string line)
    {
        if (line == _lastProblem) return;
        _lastProblem = line;
        _log(line);
    }

    private static Snapshot Make(Dictionary<string, int> values)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(512);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in values) writer.WriteNumber(key, value);
            writer.WriteEndObject();
        }
        return new Snapshot(values, buffer.WrittenSpan.ToArray());
    }

    private Dictionary<string, int> Parse(byte[] bytes)
    {
        var values = RemoteSettingsDefaults.Copy();
        try
        {
            // Editors may save the file with a UTF-8 byte-order mark, which the JSON reader does not skip.
            var json = bytes.AsMemory();
            if (json.Span.StartsWith("\uFEFF"u8)) json = json[3..];
            using var doc = JsonDocument.Parse(json, ReadOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                _log($"Remote settings file {_path} does not hold a JSON object; serving built-in values.");
                return values;
            }
            foreach (var property in doc.RootElement.EnumerateObject())
            {
                if (!values.TryGetValue(property.Name, out var builtIn))
                    _log($"Remote setting \"{property.Name}\" is not a known key; ignored.");
                else if (property.Value.ValueKind == JsonValueKind.Number && property.Value.TryGetInt32(out var value))
                {
                    var range = RemoteSettingRanges.Get(property.Name);
                    if (range.Contains(value)) values[property.Name] = value;
                    else _log($"Remote setting \"{property.Name}\" = {value} is outside {range.Min} to {range.Max}; serving {builtIn}.");
                }
                else
                    _log($"Remote setting \"{property.Name}\" is not an integer ({Shorten(property.Value.GetRawText())}); serving {builtIn}.");
            }
        }
        catch (JsonException e)
        {
            _log($"Remote settings file {_path} is not valid JSON ({e.Message}); serving built-in values.");
            return RemoteSettingsDefaults.Copy();
        }
        return values;
    }

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "...";
}
