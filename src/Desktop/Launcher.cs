using CinderMarrow.Desktop.Cli;
using CinderMarrow.Game;
using CinderMarrow.Platform.Audio;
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

    /// <summary>Exit code of a run another game's lock or a missing display kept from starting.</summary>
    public const int CannotRun = 1;

    /// <summary>Exit code of a run that went through but could not write an output it was asked for (--screenshot, --record).</summary>
    public const int OutputFailed = 3;

    /// <summary>The music cache's lines, written to the game's log once there is one.</summary>
    private static readonly LateLog MusicLog = new();

    public static int Main(string[] args)
    {
        var options = CommandLine.Parse(args, out var error, out var helpShown);
        if (helpShown) return 0;
        if (options == null)
        {
            Console.Error.WriteLine($"cinder-marrow: {error} (see --help)");
            return CommandLine.UsageError;
        }
        if (options.WriteIconFile is { } icon) return WriteIcon(icon, options.IconSize);
        if (options.CheckLayout) return LayoutTour.Run(options.Offline, Console.Out);
        // The music is made once and kept in the cache directory; later starts read it back on worker threads,
        // begun when the start scene asks for the loops.
        Game.Assets.Audio.MusicSynth.Cache = new Game.Assets.Audio.MusicCache(Game.Assets.Audio.MusicCache.DefaultDirectory(), MusicLog.Write);
        // Headless, nothing hears them (the mixer only keeps time): the music and sounds are made only if something reads them.
        if (options.Headless) Game.Assets.Audio.Synthesis.OnlyWhenRead = true;
        // Begun before the files are checked and the engine is built, beside them.
        using var server = EmbeddedServer.BeginFor(options);
        return Run(options, server);
    }

    /// <summary>Runs the game the options ask for. Returns the exit code: 0, 1 (cannot run here), 2 (bad input), 3 (an output could not be written), 128 + the signal that stopped it.</summary>
    public static int Run(HostOptions options) => Run(options, null);

    private static int Run(HostOptions options, EmbeddedServer? embedded)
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

        if (options.RecordFile != null)
        {
            // Found out now, not after the session it would have kept.
            try
            {
                InputRecorder.CheckWritable(options.RecordFile);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"cinder-marrow: --record {options.RecordFile} cannot be written: {e.Message}");
                return CommandLine.UsageError;
            }
        }

        if (!options.Headless && !WindowLauncher.DisplayAvailable())
        {
            Console.Error.WriteLine(WindowLauncher.NoDisplayMessage);
            return CannotRun;
        }

        DataDirectoryLock? dataLock;
        try
        {
            Directory.CreateDirectory(options.DataDirectory);
            dataLock = DataDirectoryLock.TryAcquire(options.DataDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"cinder-marrow: --data-dir {options.DataDirectory} cannot be created or written: {e.Message}");
            return CommandLine.UsageError;
        }
        if (dataLock == null)
        {
            Console.Error.WriteLine(
                $"cinder-marrow: the data directory {Path.GetFullPath(options.DataDirectory)} is in use by another running game; " +
                "close it or give another --data-dir.");
            return CannotRun;
        }
        using (dataLock)
        using (var interrupt = new InterruptSignal())
            return Run(options, embedded, script, interrupt);
    }

    private static int Run(HostOptions options, EmbeddedServer? embedded, InputScriptPlayer? script, InterruptSignal interrupt)
    {
        // The settings' complaints go to the game's log once it exists.
        var settingsLines = new List<string>();
        var settings = SettingsLoader.Load(options.DataDirectory, settingsLines.Add);
        // A server address from the settings stands for --server when the command line gives neither it nor --offline.
        if (options.ServerUrl == null && !options.Offline && settings.ServerBaseUrl.Length > 0)
            options = options with { ServerUrl = settings.ServerBaseUrl };
        // The embedded server begun by Main (or, for another caller of Run, one begun now); none when the settings
        // name another server.
        if (options.ServerUrl != null) embedded?.Dispose();
        var ownServer = embedded == null ? EmbeddedServer.BeginFor(options) : null;
        embedded = options.ServerUrl == null ? embedded ?? ownServer : null;
        RunningGameServer? server = null;
        try
        {
            using var game = new Engine(new GameOptions
            {
                DataDirectory = options.DataDirectory,
                Seed = options.Seed ?? Environment.TickCount,
                ClockUtc = options.ClockUtc,
                ScreenWidth = options.Width,
                ScreenHeight = options.Height,
            });
            // The embedded server's socket is bound by now, or it could not be.
            server = embedded?.Server;
            // --offline starts no server and takes no --server address (the command line refuses both at once).
            var serverBase = server?.BaseAddress ?? (options.ServerUrl is { } url ? new Uri(url) : null);
            settings.ServerBaseUrl = serverBase?.ToString() ?? "";
            foreach (var line in settingsLines) game.Log.Write(line);
            MusicLog.Attach(game.Log);
            embedded?.Attach(game.Log);

            var services = PlatformServicesFactory.Create(game, serverBase, TimeSpan.FromSeconds(settings.ConnectivityTimeoutSeconds),
                TimeSpan.FromSeconds(settings.GameServicesTimeoutSeconds), GameSetup.BuiltInSetting);
            var start = GameSetup.Install(game, settings, services);
            if (options.Scene != null && !game.Scenes.IsRegistered(options.Scene))
            {
                Console.Error.WriteLine(
                    $"cinder-marrow: --scene '{options.Scene}' is not a scene; known: {string.Join(", ", game.Scenes.Registered.Order())}");
                return CommandLine.UsageError;
            }

            if (server != null) game.Log.Write($"Game server running at {server.BaseAddress}");
            else if (serverBase == null) game.Log.Write("Running without a game server.");
            var scene = options.Scene ?? start;
            if (scene != null) game.Scenes.LoadNow(scene);
            embedded?.GameMade();
            var code = RunHost(game, options, script, interrupt);
            if (!interrupt.Received) return code;
            game.Log.Write(interrupt.Name == nameof(System.Runtime.InteropServices.PosixSignal.SIGINT)
                ? "Stopped by Ctrl+C." : $"Stopped by {interrupt.Name}.");
            return interrupt.ExitCode;
        }
        finally
        {
            MusicLog.Attach(null);
            embedded?.Attach(null);
            ownServer?.Dispose();
        }
    }

    private static int WriteIcon(string path, int size)
    {
        try
        {
            Window.WindowIcon.WritePng(path, size);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"cinder-marrow: --write-icon {path}: {e.Message}");
            return CommandLine.UsageError;
        }
    }

    private static int RunHost(Engine game, HostOptions options, InputScriptPlayer? script, InterruptSignal interrupt)
    {
        // Runs with fixed steps wait for answers from the network between frames, so they repeat exactly; a
        // recording steps that way too, so that its replay does.
        var recorder = options.RecordFile != null ? new InputRecorder(options.RecordFile, GameSetup.RecordingHeader) : null;
        var fixedSteps = options.Headless || options.Frames != null || options.Seconds != null || recorder != null;
        void BeforeFrame(Engine g)
        {
            // Ctrl+C, SIGTERM, SIGHUP or SIGQUIT ends the run like a quit: the frame loop stops and everything is disposed in order.
            if (interrupt.Received) g.App.Quit();
            if (fixedSteps) g.MainThread.WaitForAnswers(AnswerWait);
            recorder?.BeforeFrame(g); // before the script, so that the script's own clicks are kept for this frame
            script?.BeforeFrame(g);
        }
        WavWriter? audioOut = null;
        if (options.AudioOutFile is { } wav)
        {
            try
            {
                audioOut = new WavWriter(wav);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"cinder-marrow: --audio-out {wav} cannot be written: {e.Message}");
                return CommandLine.UsageError;
            }
            // Every block the mixer makes, whether a sound card takes it or a headless frame renders it.
            game.Audio.Tap = audioOut.Write;
        }
        var code = 0;
        try
        {
            if (options.Headless)
            {
                code = HeadlessHost.Run(game, options.Frames, options.Seconds, BeforeFrame, interrupt.Token);
            }
            else
            {
                game.App.UrlOpener = url => BrowserLauncher.Open(url, game.Log.Write,
                    failedLater: () => game.MainThread.Post(() => game.App.ReportUrlNotOpened(url)));
                code = WindowLauncher.Run(game, options, BeforeFrame);
            }
        }
        finally
        {
            if (recorder != null && !FinishRecording(recorder, options.RecordFile!, game) && code == 0) code = OutputFailed;
            if (audioOut != null && !FinishAudio(audioOut, options.AudioOutFile!, game) && code == 0) code = OutputFailed;
        }
        return code;
    }

    private static bool FinishAudio(WavWriter writer, string path, Engine game)
    {
        game.Audio.Tap = null;
        try
        {
            writer.Dispose();
            game.Log.Write($"Audio written: {Path.GetFullPath(path)} ({writer.Samples / 2 / (double)AudioMixer.SampleRate:0.0} s)");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"cinder-marrow: --audio-out {path}: {e.Message}");
            return false;
        }
    }

    private static bool FinishRecording(InputRecorder recorder, string path, Engine game)
    {
        try
        {
            recorder.Finish();
            game.Log.Write($"Input recorded: {Path.GetFullPath(path)}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            game.Log.Write($"The recording could not be written to {path}: {e.Message}");
            Console.Error.WriteLine($"cinder-marrow: --record {path}: {e.Message}");
            return false;
        }
    }
}
