/*
 * Turns the argument array into one checked settings record, or into a single error text for the
 * caller to print. Parse drives it: BuildCommand registers the shared static option objects, help
 * and version requests are answered first, then come the library's own parse errors, then the
 * rules in Validate. Only after these does Parse convert the size, clock and server texts, so each
 * later step can rely on the earlier ones having passed. A null result means either that help was
 * shown or that error is set. Nothing is created or written to disk here; paths are only looked
 * at.
 */
using System.CommandLine;
using System.Globalization;
using System.Text.RegularExpressions;

namespace CinderMarrow.Desktop.Cli;

/// <summary>Parses the command line into <see cref="HostOptions"/>; a bad option or value gives one line and exit code 2.</summary>
public static class CommandLine
{
    /// <summary>
    /// HelpFooter spells this code out as text, so a change here needs the same change there.
    /// </summary>
    public const int UsageError = 2;

    /// <summary>
    /// The option objects double as lookup keys: BuildCommand registers them, and Parse and
    /// Validate read values through the same instances. A new option therefore needs a field, a
    /// place in BuildCommand's array and a line in Parse.
    /// </summary>
    private static readonly Option<bool> Headless = new("--headless") { Description = "Run without a window, stepping 1/60 s frames as fast as possible (with --frames or --seconds)." };
    private static readonly Option<int> Frames = new("--frames") { Description = "Run this many frames, then exit 0." };
    private static readonly Option<double> Seconds = new("--seconds") { Description = "Run this many seconds of game time, then exit 0." };
    private static readonly Option<string?> InputFile = new("--input") { Description = "Input script: one '<seconds> <command>' a line." };
    private static readonly Option<string?> DataDir = new("--data-dir") { Description = "Where prefs.json, player.log and caches live." };
    private static readonly Option<int> Seed = new("--seed") { Description = "Seed of the random source." };
    private static readonly Option<string?> ClockOpt = new("--clock") { Description = "Start the device clock at this ISO 8601 time (with Z or an offset)." };
    private static readonly Option<bool> Landscape = new("--landscape") { Description = "Landscape window (960x540)." };
    private static readonly Option<string?> Size = new("--size") { Description = "Window size WxH (default 540x960)." };
    private static readonly Option<string?> SceneOpt = new("--scene") { Description = "Open this registered scene instead of the normal start." };
    private static readonly Option<string?> Screenshot = new("--screenshot") { Description = "Write a PNG of the last frame (with --frames or --seconds)." };
    private static readonly Option<bool> NoBloom = new("--no-bloom") { Description = "Turn the bloom pass off." };
    private static readonly Option<string?> Server = new("--server") { Description = "Use the game web server at this URL instead of the embedded one." };
    private static readonly Option<bool> Offline = new("--offline") { Description = "Use no web server at all." };
    private static readonly Option<string?> Record = new("--record") { Description = "Write what is played as an input script (frames step at a fixed 1/60 s)." };
    private static readonly Option<bool> Fullscreen = new("--fullscreen") { Description = "Open borderless fullscreen (F11 switches)." };
    private static readonly Option<string?> AudioOut = new("--audio-out") { Description = "Write what the mixer produces as a WAV file (32-bit float stereo, 44.1 kHz), headless too." };
    private static readonly Option<bool> CheckLayout = new("--check-layout") { Description = "With --headless: play to every screen, sweep the window sizes, print each control that leaves the window or overlaps another and each text that leaves its box; exit 1 if there is one." };
    private static readonly Option<string?> WriteIcon = new("--write-icon") { Description = "Write the game's icon as a PNG file and exit (for desktop entries and packages)." };
    /// <summary>
    /// No default is set on the option itself; Parse supplies 256 when it is absent, and Validate
    /// checks the range.
    /// </summary>
    private static readonly Option<int> IconSize = new("--icon-size") { Description = "Side of the --write-icon PNG in pixels, 16 to 1024 (default 256)." };

    /// <summary>What --help adds after the options.</summary>
    public static string HelpFooter => $"""

        Keys (in the window):
          Mouse, touch, Space or a pad's face button/trigger   hold to climb (Space is the default hold key)
          Escape, P or the pad's Start                         pause a run; in the menu Escape goes back
          M                                                    mute (hold, pause and mute keys can be rebound in the options)
          Arrows, Tab, d-pad or stick; Enter, Space or A       move the focus ring; press the focused control
          F3  frame statistics     F11  fullscreen (remembered)     F12  screenshot into the data directory

        Exit codes:
          0    the game ended normally (closed, quit, or its --frames/--seconds ran out)
          1    the game cannot run here: no display or no usable OpenGL for the window, or another game
               already uses the data directory
          2    a bad option or value, an unreadable --input script, a --record file that cannot be written,
               or a data directory that cannot be made
          3    the run went through, but its --screenshot or --record could not be written (the log says why)
          130  interrupted with Ctrl+C (SIGINT); 143 stopped by SIGTERM, 129 by SIGHUP, 131 by SIGQUIT
               (each stops as a quit does, with its last save)

        Environment:
          CINDER_MARROW_<Setting>   overrides a setting (for example CINDER_MARROW_StartupWaitTimeoutSeconds=5);
                                    settings.json beside the executable or in the data directory does too
          XDG_DATA_HOME             the default data directory is $XDG_DATA_HOME/cinder-marrow
          DISPLAY                   the X display the window opens on

        Default data directory: {DefaultDataDirectory()}
        """;

    /// <summary>
    /// RootCommand brings --help and --version with it, which is why the array lacks them although
    /// Parse looks for them.
    /// </summary>
    public static RootCommand BuildCommand()
    {
        var root = new RootCommand("Cinder Marrow: guide a glowing sphere up a course of neon obstacles.");
        foreach (var o in new Option[] { Headless, Frames, Seconds, InputFile, Record, DataDir, Seed, ClockOpt, Landscape, Size, Fullscreen, SceneOpt, Screenshot, NoBloom, Server, Offline, AudioOut, CheckLayout, WriteIcon, IconSize })
            root.Options.Add(o);
        return root;
    }

    /// <summary>Returns the options, or null with <paramref name="error"/> set to one clear line.</summary>
    public static HostOptions? Parse(string[] args, out string? error, out bool helpShown)
    {
        helpShown = false;
        var root = BuildCommand();
        var result = root.Parse(args);
        // Looks at the raw arguments before the parse errors, so "--frames abc --help" shows the
        // help instead of a complaint. The caller tells this null from a failed parse by helpShown
        // being true and error null.
        if (args.Any(a => a is "--help" or "-h" or "-?" or "--version"))
        {
            result.Invoke();
            // The footer follows the library's option list; with --version only the version output
            // appears.
            if (!args.Contains("--version")) Console.Out.WriteLine(HelpFooter);
            helpShown = true;
            error = null;
            return null;
        }
        if (result.Errors.Count > 0)
        {
            // Only the first error is kept, to hold to one line. The library names .NET types in
            // its conversion messages, so 'System.Int32' becomes 'whole number' before a player
            // reads it.
            error = result.Errors[0].Message
                .Replace("System.Int32", "whole number").Replace("System.Double", "number");
            return null;
        }

        // Has to follow the error check above, because Validate reads typed values and needs them
        // to have converted.
        error = Validate(result);
        if (error != null) return null;

        var landscape = result.GetValue(Landscape);
        var (w, h) = landscape ? (960, 540) : (540, 960);
        // An explicit --size wins over --landscape. Without --size the pattern fails first and w
        // and h keep the default; with a malformed one TryParseSize overwrites them, but Parse
        // returns before they are used.
        if (result.GetValue(Size) is { } size && !TryParseSize(size, out w, out h))
        {
            error = $"--size '{size}' is not WxH with positive whole numbers (for example 540x960).";
            return null;
        }

        DateTime? clock = null;
        if (result.GetValue(ClockOpt) is { } clockText)
        {
            // Two kinds of failure share the false result: outOfRange picks the message for a
            // well-formed time that DateTime cannot hold, and the other message covers text of the
            // wrong form.
            if (!TryParseClock(clockText, out var utc, out var outOfRange))
            {
                error = outOfRange
                    ? $"--clock '{clockText}' is outside the years 1 to 9999."
                    : $"--clock '{clockText}' is not an ISO 8601 time with Z or an offset (for example 2026-12-23T08:00:00Z).";
                return null;
            }
            clock = utc;
        }

        var server = result.GetValue(Server);
        // The scheme test is needed besides the absolute-address test: "localhost:5000" counts as
        // absolute, with "localhost" as its scheme, and is turned down only here.
        if (server != null && (!Uri.TryCreate(server, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https")))
        {
            error = $"--server '{server}' is not an http:// or https:// address.";
            return null;
        }
        // Unlike the other messages, this one does not repeat the value, since that would print
        // the password. A user name alone is refused too.
        if (server != null && new Uri(server).UserInfo.Length > 0)
        {
            // The address reaches the log; a password in it would stand there in the clear.
            error = "--server must not hold a user name or password: the game server takes none.";
            return null;
        }

        // A missing number reads as 0 from GetValue, so Given decides between a value and null:
        // --seed 0 stays 0, while no --seed gives null. Bloom is the reverse of its switch, and
        // the data directory falls back to the default only when the option is absent.
        return new HostOptions
        {
            Headless = result.GetValue(Headless),
            Frames = Given(result, Frames) ? result.GetValue(Frames) : null,
            Seconds = Given(result, Seconds) ? result.GetValue(Seconds) : null,
            InputFile = result.GetValue(InputFile),
            DataDirectory = result.GetValue(DataDir) ?? DefaultDataDirectory(),
            Seed = Given(result, Seed) ? result.GetValue(Seed) : null,
            ClockUtc = clock,
            Width = w,
            Height = h,
            Scene = result.GetValue(SceneOpt),
            ScreenshotFile = result.GetValue(Screenshot),
            Bloom = !result.GetValue(NoBloom),
            ServerUrl = server,
            Offline = result.GetValue(Offline),
            RecordFile = result.GetValue(Record),
            Fullscreen = result.GetValue(Fullscreen),
            WriteIconFile = result.GetValue(WriteIcon),
            AudioOutFile = result.GetValue(AudioOut),
            IconSize = Given(result, IconSize) ? result.GetValue(IconSize) : 256,
            CheckLayout = result.GetValue(CheckLayout),
        };
    }

    /// <summary>
    /// Returns the message of the first broken rule, or null when all hold. The order matters: some
    /// checks lean on earlier ones, and it decides which message appears when several rules are
    /// broken.
    /// </summary>
    private static string? Validate(ParseResult r)
    {
        // Null stands for "not given", so the positive check below rejects --frames 0 yet lets a
        // missing --frames pass.
        int? frames = Given(r, Frames) ? r.GetValue(Frames) : null;
        double? seconds = Given(r, Seconds) ? r.GetValue(Seconds) : null;
        if (frames is <= 0) return "--frames must be a positive whole number.";
        // NaN needs its own test because NaN <= 0 is false; infinity would pass the comparison as
        // well and give a run with no end.
        if (seconds is { } s && (s <= 0 || double.IsNaN(s) || double.IsInfinity(s))) return "--seconds must be a positive number.";
        if (frames != null && seconds != null) return "Give --frames or --seconds, not both.";
        if (r.GetValue(CheckLayout) && !r.GetValue(Headless)) return "--check-layout runs without a window: give --headless too.";
        if (r.GetValue(CheckLayout) && (frames != null || seconds != null)) return "--check-layout plays to each screen itself: leave out --frames and --seconds.";
        // A layout check is exempt because it ends by itself, and the rule above has already
        // refused a frame or time limit for it.
        if (r.GetValue(Headless) && frames == null && seconds == null && !r.GetValue(CheckLayout))
            return "--headless needs --frames or --seconds: without a window nothing else ends the run.";
        if (r.GetValue(Screenshot) != null && frames == null && seconds == null)
            return "--screenshot needs --frames or --seconds to know which frame to keep.";
        // "--headless --screenshot a.png" is first told to add a limit by the rule on --headless;
        // once --frames is there, it reaches this one.
        if (r.GetValue(Screenshot) != null && r.GetValue(Headless))
            return "--screenshot needs the window; leave out --headless (use xvfb-run on a machine without a display).";
        // Checked up front so that a long run does not end without its picture. The full path is
        // taken first, so a bare "a.png" is checked against the current directory.
        if (r.GetValue(Screenshot) is { } shot
            && Path.GetDirectoryName(Path.GetFullPath(shot)) is { } shotDir && !Directory.Exists(shotDir))
            return $"--screenshot '{shot}': the directory {shotDir} does not exist.";
        if (r.GetValue(Server) != null && r.GetValue(Offline)) return "Give --server or --offline, not both.";
        if (r.GetValue(AudioOut) is { } wav && (wav.Length == 0 || Directory.Exists(wav))) return $"--audio-out '{wav}' must name a file.";
        // Given guards the range test: without it the 0 of a missing option would count as below
        // 16 and stop every ordinary start. Both 16 and 1024 are accepted.
        if (Given(r, IconSize) && r.GetValue(IconSize) is < 16 or > 1024) return "--icon-size must be a whole number from 16 to 1024.";
        if (Given(r, IconSize) && r.GetValue(WriteIcon) == null) return "--icon-size goes with --write-icon.";
        // File.Exists is false for a directory too, so the second look only chooses the clearer
        // message.
        if (r.GetValue(InputFile) is { } f && !File.Exists(f))
            return Directory.Exists(f) ? $"--input '{f}' is a directory, not a file." : $"--input '{f}' does not exist.";
        // Parse replaces only null with the default directory; an empty text would go through as
        // the path.
        if (r.GetValue(DataDir) is { Length: 0 }) return "--data-dir must not be empty.";
        if (r.GetValue(Record) is { } rec && (rec.Length == 0 || Directory.Exists(rec))) return $"--record '{rec}' must name a file.";
        // Full paths are compared so that "run.txt" and "./run.txt" count as the same file.
        // GetFullPath throws on an empty path, so this must stay below the checks that refuse an
        // empty --input and --record.
        if (r.GetValue(Record) is { } same && r.GetValue(InputFile) is { } input &&
            Path.GetFullPath(same) == Path.GetFullPath(input)) return "--record must not overwrite the --input script.";
        return null;
    }

    /// <summary>[±]yyyy-MM-ddTHH:mm[:ss[.fff]] followed by Z or a ±hh:mm offset; the zone is required.</summary>
    private static readonly Regex IsoTime = new(
        @"^(?<year>[+-]?\d{4,})-\d{2}-\d{2}T\d{2}:\d{2}(:\d{2}(\.\d{1,7})?)?(Z|[+-]\d{2}:?\d{2})$", RegexOptions.CultureInvariant);

    /// <summary>
    /// An ISO 8601 date and time that names its zone, as UTC. <paramref name="outOfRange"/> tells a well-formed time
    /// outside the years 1 to 9999 (in UTC) from text that is not a time at all.
    /// </summary>
    public static bool TryParseClock(string text, out DateTime utc, out bool outOfRange)
    {
        utc = default;
        outOfRange = false;
        var match = IsoTime.Match(text);
        if (!match.Success) return false;
        var year = match.Groups["year"].Value;
        // The pattern lets through signed and longer years so that they can be reported as out of
        // range: "-0044" and "12026" fail on length, and "0000" is excluded because DateTime
        // starts at year 1.
        if (year.Length != 4 || year == "0000")
        {
            outOfRange = true;
            return false;
        }
        // The pattern checks only the shape; the calendar is checked here. 2026-02-30T08:00Z
        // matches the pattern but fails to parse, and since its date alone fails as well,
        // outOfRange stays false. The year has exactly four characters by now, so the first ten
        // are the date.
        if (!DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out var time))
        {
            // A valid local time whose UTC would fall before year 1 or after 9999 (0001-01-01T00:30+01:00).
            outOfRange = DateTime.TryParse(text[..10], CultureInfo.InvariantCulture, DateTimeStyles.None, out _)
                && year is "0001" or "9999";
            return false;
        }
        // The offset is applied here: 2026-12-23T08:00+02:00 becomes 06:00 UTC.
        utc = time.UtcDateTime;
        return true;
    }

    /// <summary>
    /// Tells an option left out from one given with its type's default value, which GetValue alone
    /// cannot do for numbers.
    /// </summary>
    private static bool Given(ParseResult r, Option o) => r.GetResult(o) != null;

    /// <summary>
    /// On false the out values may be half filled, as "540xabc" leaves width at 540, so callers
    /// must not use them.
    /// </summary>
    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        // Lower-casing lets "960X540" pass. NumberStyles.None then refuses signs and spaces, and
        // each side must lie between 1 and 16384.
        var parts = text.ToLowerInvariant().Split('x');
        return parts.Length == 2 &&
               int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width) &&
               int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height) &&
               width is > 0 and <= 16384 && height is > 0 and <= 16384;
    }

    /// <summary>$XDG_DATA_HOME/cinder-marrow, else ~/.local/share/cinder-marrow.</summary>
    public static string DefaultDataDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative or empty XDG_DATA_HOME is ignored, so the result does not depend on the
        // current directory through it: "/data" gives /data/cinder-marrow, "data" gives the path
        // under the home directory.
        var baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "cinder-marrow");
    }
}
