using System.Collections;
using System.Text;
using System.Text.Json;
using CinderMarrow.Game;
using CinderMarrow.Platform.Storage;

namespace CinderMarrow.Desktop.Cli;

/// <summary>
/// Fills the game's settings from, in rising order of precedence: their own defaults, settings.json beside the
/// executable, settings.json in the data directory, and environment variables prefixed CINDER_MARROW_. Every value
/// is checked on its own by its key's rule: a bad value leaves the key as the sources before it had set it, an
/// unknown key is ignored, and a file that cannot be read or is not a JSON object gives nothing; each with one
/// line. Everything else still applies.
/// </summary>
public static class SettingsLoader
{
    public const string FileName = "settings.json";
    public const string EnvironmentPrefix = "CINDER_MARROW_";

    private const int ShownValueLength = 80;

    private static readonly JsonDocumentOptions FileOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    public static GameSettings Load(string dataDirectory, Action<string> log) =>
        Load([Path.Combine(AppContext.BaseDirectory, FileName), Path.Combine(Path.GetFullPath(dataDirectory), FileName)],
            Environment.GetEnvironmentVariables(), log);

    /// <param name="files">Settings files in rising order of precedence; missing ones are skipped.</param>
    /// <param name="environment">Environment variables, above every file.</param>
    internal static GameSettings Load(IEnumerable<string> files, IDictionary environment, Action<string> log)
    {
        var settings = new GameSettings();
        foreach (var file in files)
            if (ReadFile(file, log) is { } entries) Apply(settings, entries, log);
        Apply(settings, ReadEnvironment(environment), log);
        return settings;
    }

    /// <summary>One key as a source gives it: its text (null where none can be had), that value as the log shows it, and its source.</summary>
    private sealed record Entry(string Key, string? Value, string Shown, string Source);

    private static void Apply(GameSettings settings, IEnumerable<Entry> entries, Action<string> log)
    {
        foreach (var entry in entries)
        {
            var rule = GameSettings.FindRule(entry.Key);
            if (rule == null)
            {
                log($"Settings: unknown key \"{entry.Key}\" in {entry.Source}; ignored.");
                continue;
            }

            if (entry.Value == null || !rule.Accepts(entry.Value))
            {
                log($"Settings: {rule.Key} = {entry.Shown} in {entry.Source} is not {rule.Expected}; using {rule.Show(settings)}.");
                continue;
            }

            rule.Apply(settings, entry.Value);
        }
    }

    private static List<Entry>? ReadFile(string path, Action<string> log)
    {
        byte[]? bytes;
        try
        {
            bytes = RegularFile.ReadAllBytes(path);
            if (bytes == null) return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"Settings file {path} could not be read ({e.Message}); using the defaults for its keys.");
            return null;
        }

        var json = bytes.AsMemory();
        if (json.Span.StartsWith(Encoding.UTF8.Preamble)) json = json[Encoding.UTF8.Preamble.Length..];
        try
        {
            using var doc = JsonDocument.Parse(json, FileOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                log($"Settings file {path} does not hold a JSON object; using the defaults for its keys.");
                return null;
            }
            var entries = new List<Entry>();
            foreach (var property in doc.RootElement.EnumerateObject())
            {
                // Text that is not valid UTF-8 only shows when it is read: it costs its own key, not the file.
                try
                {
                    var value = property.Value;
                    var shown = value.ValueKind == JsonValueKind.Array
                        ? "[" + string.Join(", ", value.EnumerateArray().Select(item => Quote(Text(item)))) + "]"
                        : Quote(Text(value));
                    entries.Add(new Entry(property.Name, Text(value), Shortened(shown), path));
                }
                catch (InvalidOperationException)
                {
                    log($"Settings file {path}: a key or value is not valid UTF-8; using the default for that key.");
                }
            }
            return entries;
        }
        catch (JsonException e)
        {
            log($"Settings file {path} is not valid JSON ({e.Message}); using the defaults for its keys.");
            return null;
        }
    }

    /// <summary>A plain JSON value as text; null for an object, an array or null.</summary>
    private static string? Text(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString(),
        JsonValueKind.Number => value.GetRawText(),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        _ => null,
    };

    /// <summary>The prefixed variables.</summary>
    private static List<Entry> ReadEnvironment(IDictionary environment)
    {
        var entries = new List<Entry>();
        foreach (DictionaryEntry variable in environment)
        {
            if (variable.Key is not string name || !name.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase)) continue;
            var value = variable.Value as string ?? "";
            entries.Add(new Entry(name[EnvironmentPrefix.Length..], value, Shortened(Quote(value)), $"environment variable {name}"));
        }
        // A stable order, so the lines come out the same from run to run.
        entries.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        return entries;
    }

    private static string Shortened(string shown) =>
        shown.Length <= ShownValueLength ? shown : shown[..ShownValueLength] + "...";

    /// <summary>
    /// A value quoted and escaped, so a line break or a control character cannot reach the log as it is; the user
    /// name and password of an address are left out.
    /// </summary>
    private static string Quote(string? value)
    {
        if (value == null) return "null";
        if (Uri.TryCreate(value, UriKind.Absolute, out var uri) && uri.UserInfo.Length > 0)
            value = value.Replace(uri.UserInfo + "@", "***@", StringComparison.Ordinal);
        return $"\"{JsonEncodedText.Encode(value).Value}\"";
    }
}
