using CinderMarrow.Desktop.Cli;
using CinderMarrow.Game;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Scripting;
using CinderMarrow.Platform.Services;
using CinderMarrow.Server;

namespace CinderMarrow.Desktop;

/// <summary>From parsed options to a running game: builds the engine, installs the game, picks the host.</summary>
public static class Launcher
{
    /// <summary>Longest wait for background answers before a fixed-step frame goes on without them.</summary>
    private static readonly TimeSpan AnswerWait = TimeSpan.FromSeconds(15);

    public static int Main(string[] args)
    {
        var options = CommandLine.Parse(args, out var error, out var helpShown);
        if (helpShown) return 0;
        if (options == null)
        {
            Console.Error.WriteLine($"cinder-marrow: {error} (see --help)");
            return CommandLine.UsageError;
        }
        if (options.WriteIconFile is { } icon) return WriteIcon(icon);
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
            catch (Exception e) when (e is InputScriptException or IOException or UnauthorizedAccessException)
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

        var settings = SettingsLoader.Load<GameSettings>(options.DataDirectory, Console.Error.WriteLine);
        Engine? gameRef = null;
        var server = StartServer(options, line => gameRef?.Log.Write(line));
        try
        {
            // --offline starts no server and takes no --server address (the command line refuses both at once).
            var serverBase = server?.BaseAddress ?? (options.ServerUrl is { } url ? new Uri(url) : null);
            settings.ServerBaseUrl = serverBase?.ToString() ?? "";

            using var game = new Engine(new GameOptions
            {
                DataDirectory = options.DataDirectory,
                Seed = options.Seed ?? Environment.TickCount,
                ClockUtc = options.ClockUtc,
                ScreenWidth = options.Width,
                ScreenHeight = options.Height,
            });
            gameRef = game;
            if (server != null) game.Log.Write($"Game server running at {server.BaseAddress}");
            else if (serverBase == null) game.Log.Write("Running without a game server.");

            var services = PlatformServicesFactory.Create(game, serverBase, TimeSpan.FromSeconds(settings.ConnectivityTimeoutSeconds));
            var start = GameSetup.Install(game, settings, services);
            var scene = options.Scene ?? start;
            if (options.Scene != null && !game.Scenes.IsRegistered(options.Scene))
            {
                Console.Error.WriteLine(
                    $"cinder-marrow: --scene '{options.Scene}' is not a scene; known: {string.Join(", ", game.Scenes.Registered.Order())}");
                return CommandLine.UsageError;
            }
            if (scene != null) game.Scenes.LoadNow(scene);
            return RunHost(game, options, script);
        }
        finally
        {
            server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static int WriteIcon(string path)
    {
        try
        {
            Window.WindowIcon.WritePng(path);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"cinder-marrow: --write-icon {path}: {e.Message}");
            return CommandLine.UsageError;
        }
    }

    /// <summary>The embedded web server on a free loopback port, unless another server or none was asked for.</summary>
    private static RunningGameServer? StartServer(HostOptions options, Action<string> log)
    {
        if (options.Offline || options.ServerUrl != null) return null;
        try
        {
            return GameServer.StartAsync(new GameServerOptions
            {
                Urls = "http://127.0.0.1:0",
                DataDirectory = Path.Combine(options.DataDirectory, "server"),
                Log = log,
            }).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"cinder-marrow: the embedded game server did not start ({e.Message}); playing offline.");
            return null;
        }
    }

    private static int RunHost(Engine game, HostOptions options, InputScriptPlayer? script)
    {
        // Runs with fixed steps wait for answers from the network between frames, so they repeat exactly; a
        // recording steps that way too, so that its replay does.
        var recorder = options.RecordFile != null ? new InputRecorder(options.RecordFile) : null;
        var fixedSteps = options.Headless || options.Frames != null || options.Seconds != null || recorder != null;
        Action<Engine>? beforeFrame = fixedSteps || script != null
            ? g =>
            {
                if (fixedSteps) g.MainThread.WaitForAnswers(AnswerWait);
                recorder?.BeforeFrame(g); // before the script, so that the script's own clicks are kept for this frame
                script?.BeforeFrame(g);
            }
            : null;
        using var cancel = new CancellationTokenSource();
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            e.Cancel = true;
            cancel.Cancel();
        };
        Console.CancelKeyPress += onCancel;
        try
        {
            if (options.Headless) return HeadlessHost.Run(game, options.Frames, options.Seconds, beforeFrame, cancel.Token);
            game.App.UrlOpener = url => BrowserLauncher.Open(url, game.Log.Write);
            return WindowLauncher.Run(game, options, beforeFrame, cancel.Token);
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
            if (recorder != null) FinishRecording(recorder, options.RecordFile!, game);
        }
    }

    private static void FinishRecording(InputRecorder recorder, string path, Engine game)
    {
        try
        {
            recorder.Finish();
            game.Log.Write($"Input recorded: {Path.GetFullPath(path)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"cinder-marrow: --record {path}: {e.Message}");
        }
    }
}
