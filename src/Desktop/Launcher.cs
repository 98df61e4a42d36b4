using CinderMarrow.Desktop.Cli;
using CinderMarrow.Game;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Scripting;

namespace CinderMarrow.Desktop;

/// <summary>From parsed options to a running game: builds the engine, installs the game, picks the host.</summary>
public static class Launcher
{
    public static int Main(string[] args)
    {
        var options = CommandLine.Parse(args, out var error, out var helpShown);
        if (helpShown) return 0;
        if (options == null)
        {
            Console.Error.WriteLine($"cinder-marrow: {error} (see --help)");
            return CommandLine.UsageError;
        }
        return Run(options);
    }

    public static int Run(HostOptions options)
    {
        InputScriptPlayer? script = null;
        if (options.InputFile != null)
        {
            try
            {
                script = new InputScriptPlayer(InputScript.Load(options.InputFile));
            }
            catch (InputScriptException e)
            {
                Console.Error.WriteLine($"cinder-marrow: --input {options.InputFile}: {e.Message}");
                return CommandLine.UsageError;
            }
            catch (IOException e)
            {
                Console.Error.WriteLine($"cinder-marrow: --input {options.InputFile}: {e.Message}");
                return CommandLine.UsageError;
            }
        }

        if (!options.Headless && !WindowLauncher.DisplayAvailable())
        {
            Console.Error.WriteLine(
                "cinder-marrow: no display or no OpenGL here; run with --headless, or under a virtual display: xvfb-run -a cinder-marrow");
            return 1;
        }

        try
        {
            Directory.CreateDirectory(options.DataDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"cinder-marrow: --data-dir {options.DataDirectory} cannot be created: {e.Message}");
            return CommandLine.UsageError;
        }

        using var game = new Engine(new GameOptions
        {
            DataDirectory = options.DataDirectory,
            Seed = options.Seed ?? Environment.TickCount,
            ClockUtc = options.ClockUtc,
            ScreenWidth = options.Width,
            ScreenHeight = options.Height,
        });
        var start = GameSetup.Install(game);
        var scene = options.Scene ?? start;
        if (options.Scene != null && !game.Scenes.IsRegistered(options.Scene))
        {
            Console.Error.WriteLine(
                $"cinder-marrow: --scene '{options.Scene}' is not a scene; known: {string.Join(", ", game.Scenes.Registered.Order())}");
            return CommandLine.UsageError;
        }
        if (scene != null) game.Scenes.LoadNow(scene);

        Action<Engine>? beforeFrame = script == null ? null : script.BeforeFrame;
        if (options.Headless)
        {
            using var cancel = new CancellationTokenSource();
            Console.CancelKeyPress += (_, e) =>
            {
                e.Cancel = true;
                cancel.Cancel();
            };
            return HeadlessHost.Run(game, options.Frames, options.Seconds, beforeFrame, cancel.Token);
        }
        return WindowLauncher.Run(game, options, beforeFrame);
    }
}
