using System.Text.Json;
using CinderMarrow.Contracts;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace CinderMarrow.Server;

/// <summary>The remote settings keys and their built-in values.</summary>
public static class RemoteSettingsDefaults
{
    /// <summary>Every key the game reads, in the order of its settings table.</summary>
    public static readonly IReadOnlyList<KeyValuePair<string, int>> Values =
        RemoteSettingRanges.All.Select(r => new KeyValuePair<string, int>(r.Key, r.Default)).ToArray();

    internal static Dictionary<string, int> Copy()
    {
        var copy = new Dictionary<string, int>(Values.Count, StringComparer.Ordinal);
        foreach (var (key, value) in Values) copy.Add(key, value);
        return copy;
    }
}

/// <summary>
/// Reads the server's remote settings file. The file is read again whenever it changes; a missing or unreadable
/// file gives the built-in values, and a key whose value is not an integer or lies outside the key's sound range
/// (the table the game checks against too) keeps its built-in value.
/// </summary>
internal sealed class RemoteSettingsFile(string path, Action<string> log)
{
    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    private readonly object _gate = new();
    private (DateTime Written, long Length)? _stamp;
    private IReadOnlyDictionary<string, int> _values = RemoteSettingsDefaults.Copy();
    private bool _reportedMissing;

    public IReadOnlyDictionary<string, int> Current()
    {
        lock (_gate)
        {
            var file = new FileInfo(path);
            if (!file.Exists)
            {
                if (!_reportedMissing) log($"Remote settings file {path} not found; serving built-in values.");
                _reportedMissing = true;
                _stamp = null;
                _values = RemoteSettingsDefaults.Copy();
                return _values;
            }
            _reportedMissing = false;

            var stamp = (file.LastWriteTimeUtc, file.Length);
            if (_stamp == stamp) return _values;

            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Not remembered: the next request tries again.
                log($"Remote settings file {path} could not be read ({e.Message}); serving built-in values.");
                return RemoteSettingsDefaults.Copy();
            }

            _values = Parse(bytes);
            _stamp = stamp;
            return _values;
        }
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
                log($"Remote settings file {path} does not hold a JSON object; serving built-in values.");
                return values;
            }
            foreach (var property in doc.RootElement.EnumerateObject())
            {
                if (!values.TryGetValue(property.Name, out var builtIn))
                    log($"Remote setting \"{property.Name}\" is not a known key; ignored.");
                else if (property.Value.ValueKind == JsonValueKind.Number && property.Value.TryGetInt32(out var value))
                {
                    var range = RemoteSettingRanges.Get(property.Name);
                    if (range.Contains(value)) values[property.Name] = value;
                    else log($"Remote setting \"{property.Name}\" = {value} is outside {range.Min} to {range.Max}; serving {builtIn}.");
                }
                else
                    log($"Remote setting \"{property.Name}\" is not an integer ({Shorten(property.Value.GetRawText())}); serving {builtIn}.");
            }
        }
        catch (JsonException e)
        {
            log($"Remote settings file {path} is not valid JSON ({e.Message}); serving built-in values.");
            return RemoteSettingsDefaults.Copy();
        }
        return values;
    }

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "...";
}

/// <summary>GET /remote-settings: every remote settings key with its integer value.</summary>
public static class RemoteSettingsEndpoints
{
    public static void Map(IEndpointRouteBuilder app, ServerContext context)
    {
        var file = new RemoteSettingsFile(context.RemoteSettingsFile, context.Log);
        app.MapGet(ServerRoutes.RemoteSettings, () => Results.Json(file.Current()));
    }
}
