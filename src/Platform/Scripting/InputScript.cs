using System.Globalization;
using System.Text;
using CinderMarrow.Platform.Storage;

namespace CinderMarrow.Platform.Scripting;

/// <summary>
/// A script of pointer presses, clicks by object name, keys and typed text, one command a line:
/// <c>&lt;seconds&gt; down|up|tap</c>, <c>&lt;seconds&gt; click &lt;object name&gt;</c>, <c>&lt;seconds&gt; key &lt;key name&gt;</c>,
/// <c>&lt;seconds&gt; text &lt;object name&gt; = &lt;text&gt;</c>. <c>#</c> starts a comment; blank lines are ignored;
/// times are game time since start and must not go backwards.
/// </summary>
public sealed class InputScript
{
    private InputScript(IReadOnlyList<InputCommand> commands) => Commands = commands;

    public IReadOnlyList<InputCommand> Commands { get; }

    /// <summary>Largest script <see cref="Load"/> reads.</summary>
    public const int MaxBytes = 16 * 1024 * 1024;

    /// <summary>Reads and parses a script: a regular file of at most <see cref="MaxBytes"/> (a FIFO or a device is refused).</summary>
    /// <exception cref="IOException">The file cannot be read, is not a regular file or is larger than <see cref="MaxBytes"/>.</exception>
    /// <exception cref="InputScriptException">A line is malformed.</exception>
    public static InputScript Load(string path)
    {
        var bytes = RegularFile.ReadAllBytes(path, MaxBytes) ?? throw new FileNotFoundException($"{path} does not exist");
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return Parse(reader.ReadToEnd());
    }

    public static InputScript Parse(string text)
    {
        var commands = new List<InputCommand>();
        // Windows (CRLF) and old Mac (CR) line ends count as line ends too.
        var lines = text.Replace("\r\n", "\n").Replace('\r', '\n').Split('\n');
        var last = 0.0;
        for (var i = 0; i < lines.Length; i++)
        {
            var number = i + 1;
            var line = StripComment(lines[i]).Trim();
            if (line.Length == 0) continue;

            var firstSpace = line.IndexOfAny([' ', '\t']);
            if (firstSpace < 0) throw new InputScriptException(number, $"expected '<seconds> <command>', got '{Clip(line)}'");
            var timeText = line[..firstSpace];
            if (!double.TryParse(timeText, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) ||
                double.IsNaN(seconds) || double.IsInfinity(seconds) || seconds < 0)
                throw new InputScriptException(number, $"'{Clip(timeText)}' is not a time in seconds");
            if (seconds < last)
                throw new InputScriptException(number, $"time {Clip(timeText)} is earlier than the line before ({last.ToString(CultureInfo.InvariantCulture)})");
            last = seconds;

            var rest = line[(firstSpace + 1)..].TrimStart();
            var verbEnd = rest.IndexOfAny([' ', '\t']);
            var verb = verbEnd < 0 ? rest : rest[..verbEnd];
            var argument = verbEnd < 0 ? "" : rest[(verbEnd + 1)..].Trim();

            commands.Add(verb switch
            {
                "down" => NoArgument(InputCommandKind.Down),
                "up" => NoArgument(InputCommandKind.Up),
                "tap" => NoArgument(InputCommandKind.Tap),
                "click" => argument.Length > 0
                    ? new InputCommand(seconds, InputCommandKind.Click, argument, "", number)
                    : throw new InputScriptException(number, "'click' needs an object name"),
                "key" => ParseKey(argument),
                "text" => ParseText(argument),
                _ => throw new InputScriptException(number, $"unknown command '{Clip(verb)}' (down, up, tap, click, key, text)"),
            });

            InputCommand NoArgument(InputCommandKind kind) => argument.Length == 0
                ? new InputCommand(seconds, kind, "", "", number)
                : throw new InputScriptException(number, $"'{verb}' takes no argument");

            InputCommand ParseKey(string name) =>
                name.Length > 0 && TryParseKey(WithoutShift(name, out _), out _)
                    ? new InputCommand(seconds, InputCommandKind.Key, name, "", number)
                    : throw new InputScriptException(number, $"unknown key '{Clip(name)}'");

            InputCommand ParseText(string arg)
            {
                // The line is trimmed, so an emptied field ("text Code Field = ") ends in " =".
                var eq = arg.IndexOf(" = ", StringComparison.Ordinal);
                if (eq < 0 && arg.EndsWith(" =", StringComparison.Ordinal)) eq = arg.Length - 2;
                var target = eq < 0 ? "" : arg[..eq].Trim();
                if (target.Length == 0) throw new InputScriptException(number, "expected 'text <object name> = <text>'");
                return new InputCommand(seconds, InputCommandKind.Text, target, eq + 3 <= arg.Length ? arg[(eq + 3)..] : "", number);
            }
        }
        return new InputScript(commands);
    }

    /// <summary>
    /// Quoted text in an error stays short, as a garbage line may be megabytes long, and shows control characters
    /// as escapes, so none can move the terminal's cursor or end the line.
    /// </summary>
    private static string Clip(string text)
    {
        var shown = text.Length <= 60 ? text : text[..57] + "...";
        if (!shown.Any(char.IsControl)) return shown;
        var escaped = new StringBuilder(shown.Length + 8);
        foreach (var c in shown)
            escaped.Append(char.IsControl(c) ? $"\\u{(int)c:X4}" : c);
        return escaped.ToString();
    }

    private static string StripComment(string line)
    {
        var hash = line.IndexOf('#');
        return hash < 0 ? line : line[..hash];
    }

    /// <summary>The name a key is shown and scripted with, which <see cref="TryParseKey"/> reads back: a digit key as its digit.</summary>
    public static string KeyName(Key key) =>
        key is >= Key.D0 and <= Key.D9 ? ((int)(key - Key.D0)).ToString(CultureInfo.InvariantCulture) : key.ToString();

    /// <summary>A key name with its "Shift+" prefix taken off ("key Shift+Tab" presses the key with Shift held).</summary>
    public static string WithoutShift(string name, out bool shift)
    {
        shift = name.StartsWith("Shift+", StringComparison.OrdinalIgnoreCase) && name.Length > 6;
        return shift ? name[6..] : name;
    }

    /// <summary>Key names: the <see cref="Key"/> names, case-insensitive, plus digits, "esc", "back" and "return".</summary>
    public static bool TryParseKey(string name, out Key key)
    {
        switch (name.ToLowerInvariant())
        {
            case "esc" or "back": key = Key.Escape; return true;
            case "return": key = Key.Enter; return true;
        }
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) { key = Key.D0 + (name[0] - '0'); return true; }
        return Enum.TryParse(name, ignoreCase: true, out key) && key != Key.None && Enum.IsDefined(key);
    }
}
