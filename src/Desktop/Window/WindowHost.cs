using CinderMarrow.Platform.Core;
using System.Diagnostics;
using System.Numerics;
using CinderMarrow.Desktop.Rendering;
using CinderMarrow.Platform;
using Raylib_cs;

namespace CinderMarrow.Desktop.Window;

/// <summary>
/// The desktop window: opens it, feeds input to the game, steps it, draws it, streams its audio, and writes
/// screenshots. With a frame or time budget the game steps at a fixed 1/60 s so a run repeats exactly.
/// </summary>
public static class WindowHost
{
    /// <summary>The one line for a window that cannot open here; it names the command this copy is run with.</summary>
    public static string NoDisplayMessage =>
        $"cinder-marrow: no display or no OpenGL here; run with --headless, or under a virtual display: xvfb-run -a {Cli.GameCommand.Invocation}";

    public const float FixedFrameTime = 1f / 60f;

    /// <summary>Whether a window can be opened here (an X server answers).</summary>
    public static bool DisplayAvailable() => NativeDisplay.Available();

    /// <summary>Runs the game in a window until it is closed, quits, or its budget is used. Returns the exit code.</summary>
    public static int Run(Engine game, WindowHostOptions options)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(options);
        if (!DisplayAvailable())
        {
            Console.Error.WriteLine(NoDisplayMessage);
            return 1;
        }

        WindowSession session;
        try
        {
            session = WindowSession.Open(game, options);
        }
        catch (GraphicsUnavailableException e)
        {
            Console.Error.WriteLine(e.Message.Length == 0 ? NoDisplayMessage
                : $"cinder-marrow: {e.Message} Run with --headless, or under xvfb-run -a with Mesa's OpenGL.");
            return 1;
        }
        using (session)
        {
            while (session.Frame()) { }
            // A run that ended on its frame budget has not had the closing frames for its last work yet.
            if (!session.Closed)
            {
                game.App.NotifyQuitting();
                HeadlessHost.FinishPendingWork(game);
            }
            return session.ScreenshotFailed ? Launcher.OutputFailed : 0;
        }
    }
}

/// <summary>An open window running one game, a frame at a time; disposing closes the window.</summary>
internal sealed class WindowSession : IDisposable
{
    private readonly Engine _game;
    private readonly WindowHostOptions _options;
    private readonly FrameRenderer _renderer;
    private readonly InputMapper _input = new();
    private readonly DebugOverlay _overlay = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly AudioOutput _audio;
    private readonly long? _budget;
    private int _targetFps = -2;
    private long _frame;
    private double _last;

    private WindowSession(Engine game, WindowHostOptions options)
    {
        _game = game;
        _options = options;
        _budget = options.Frames is { } f ? f : options.Seconds is { } s ? (long)Math.Ceiling(s * 60 - 1e-6) : null;
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
        var (w, h) = RenderSize();
        game.Screen.Resize(w, h);
        _renderer = new FrameRenderer(w, h, bloom: options.Bloom);
        _audio = new AudioOutput(game.Audio, game.Log);
        _input.HookWindowEvents(game.Log);
        _last = _clock.Elapsed.TotalSeconds;
    }

    /// <summary>Opens the window (the caller has checked that a display answers).</summary>
    /// <exception cref="GraphicsUnavailableException">No window or no usable OpenGL; the window is closed again.</exception>
    public static WindowSession Open(Engine game, WindowHostOptions options)
    {
        // The large-text atlas is worked out on worker threads while the window and its context come up.
        FrameRenderer.PrepareFonts();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var flags = ConfigFlags.VSyncHint;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.HighDpi) flags |= ConfigFlags.HighDpiWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Math.Max(1, options.Width), Math.Max(1, options.Height), options.Title);
        NativeDisplay.Release(); // the window holds the display now
        if (!Raylib.IsWindowReady()) throw new GraphicsUnavailableException("");
        try
        {
            WindowIcon.Apply();
            if (options.Fullscreen || game.Prefs.GetString(FullscreenKey) == "1") Raylib.ToggleBorderlessWindowed();
            return new WindowSession(game, options);
        }
        catch
        {
            Raylib.CloseWindow();
            throw;
        }
    }

    /// <summary>The preference key that remembers whether F11 left the window fullscreen.</summary>
    public const string FullscreenKey = "fullscreen";

    public FrameRenderer Renderer => _renderer;

    private void ToggleFullscreen()
    {
        Raylib.ToggleBorderlessWindowed();
        var on = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        _game.Prefs.SetString(FullscreenKey, on ? "1" : "0");
    }

    /// <summary>Whether the window went through its closing frames (closed, or the game quit).</summary>
    public bool Closed => _closingUntil != null;

    /// <summary>Polls input, steps the game and draws one frame. False when the run is over.</summary>
    public bool Frame()
    {
        if (Raylib.WindowShouldClose() || _game.App.QuitRequested)
        {
            // Closing: the game's last work (a cloud save on its way) gets a few more frames.
            if (_closingUntil == null)
            {
                _closingUntil = _clock.Elapsed.TotalSeconds + Platform.App.QuitGrace.TotalSeconds;
                _game.App.NotifyQuitting();
            }
            if (!_game.App.HasPendingWork || _clock.Elapsed.TotalSeconds > _closingUntil) return false;
        }
        var frameStart = _clock.Elapsed.TotalSeconds;
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        PaceFrames();
        HandleResize();
        _input.TakeKeyPresses();
        HandleFocus();
        _input.Poll(_game.Input, PixelScale(), typingAllowed: true);
        _options.BeforeFrame?.Invoke(_game);

        float dt;
        var now = _clock.Elapsed.TotalSeconds;
        if (_budget != null || _options.FixedSteps) dt = WindowHost.FixedFrameTime;
        else dt = (float)Math.Clamp(now - _last, 0, 0.1);
        _last = now;
        _game.Step(dt);
        HandleHostKeys();

        Raylib.BeginDrawing();
        _renderer.Draw(_game);
        _renderer.Present(_game, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _overlay.Draw(_renderer.Text);
        Raylib.EndDrawing();
        _frame++;

        var finished = _budget is { } b && _frame >= b;
        if (finished && _options.ScreenshotPath != null) ScreenshotFailed = !Screenshot(_options.ScreenshotPath);
        if (_screenshotRequested)
        {
            _screenshotRequested = false;
            Screenshot(F12Path());
        }

        var stats = new FrameStats(_frame, (_clock.Elapsed.TotalSeconds - frameStart) * 1000, _renderer.DrawCalls,
            GC.GetAllocatedBytesForCurrentThread() - allocatedBefore);
        _overlay.Record(_clock.Elapsed.TotalSeconds, stats);
        _options.AfterFrame?.Invoke(stats);
        return !finished;
    }

    private bool _screenshotRequested;
    private double? _closingUntil;

    /// <summary>F3, F11 and F12 as the frame saw them: from the keyboard (however short the press) or a script.</summary>
    private void HandleHostKeys()
    {
        var keys = _game.Input;
        if (keys.GetKeyDown(Key.F3)) _overlay.Visible = !_overlay.Visible;
        if (keys.GetKeyDown(Key.F11)) ToggleFullscreen();
        if (keys.GetKeyDown(Key.F12)) _screenshotRequested = true;
    }

    private bool _focused = true;

    /// <summary>Tells the game when the window loses or regains the focus, or is minimised.</summary>
    private void HandleFocus()
    {
        var focused = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
        if (focused == _focused) return;
        _focused = focused;
        _game.App.HasFocus = focused;
    }

    private void PaceFrames()
    {
        var target = _options.Unthrottled ? 0 : _game.Time.TargetFrameRate > 0 ? _game.Time.TargetFrameRate : 60;
        if (target == _targetFps) return;
        _targetFps = target;
        Raylib.SetTargetFPS(target);
    }

    private static (int, int) RenderSize() => (Math.Max(1, Raylib.GetRenderWidth()), Math.Max(1, Raylib.GetRenderHeight()));

    /// <summary>Window points to framebuffer pixels (above 1 on high-DPI screens).</summary>
    private static Vector2 PixelScale()
    {
        var sw = Math.Max(1, Raylib.GetScreenWidth());
        var sh = Math.Max(1, Raylib.GetScreenHeight());
        return new Vector2((float)Raylib.GetRenderWidth() / sw, (float)Raylib.GetRenderHeight() / sh);
    }

    private void HandleResize()
    {
        var (w, h) = RenderSize();
        if (w == _game.Screen.Width && h == _game.Screen.Height && w == _renderer.Width && h == _renderer.Height) return;
        _game.Screen.Resize(w, h);
        _renderer.Resize(w, h);
    }

    private string F12Path()
    {
        var dir = _options.DataDirectory ?? _game.DataDirectory;
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture);
        return Path.Combine(dir, "screenshots", $"screenshot-{stamp}.png");
    }

    /// <summary>Whether a screenshot asked for on the command line could not be written (the run's exit code says so).</summary>
    public bool ScreenshotFailed { get; private set; }

    /// <summary>Writes the frame as a PNG; one line either way, with the reason when it failed.</summary>
    private bool Screenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (Directory.Exists(full)) throw new IOException("it is a directory");
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Encoded in memory and written by .NET, so that a failed write says why (raylib's export only says no).
            File.WriteAllBytes(full, EncodeScreen());
            _game.Log.Write($"Screenshot written: {full}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _game.Log.Write($"Screenshot failed: {path}: {e.Message}");
            return false;
        }
    }

    private static unsafe byte[] EncodeScreen()
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var size = 0;
            byte* png;
            fixed (byte* type = ".png\0"u8) png = (byte*)Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            if (png == null || size <= 0) throw new IOException("the frame could not be encoded as PNG");
            try
            {
                return new ReadOnlySpan<byte>(png, size).ToArray();
            }
            finally
            {
                Raylib.MemFree(png);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        _audio.Dispose();
        _renderer.Dispose();
        Raylib.CloseWindow();
    }
}

/// <summary>The graphics stack cannot do what the renderer needs (shaders, half-float targets).</summary>
internal sealed class GraphicsUnavailableException(string message) : Exception(message);
