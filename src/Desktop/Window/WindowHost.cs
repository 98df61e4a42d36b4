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
    public const string NoDisplayMessage =
        "cinder-marrow: no display or no OpenGL here; run with --headless, or under a virtual display: xvfb-run -a cinder-marrow";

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

        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var flags = ConfigFlags.VSyncHint;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.HighDpi) flags |= ConfigFlags.HighDpiWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Math.Max(1, options.Width), Math.Max(1, options.Height), options.Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine(NoDisplayMessage);
            return 1;
        }
        try
        {
            using var session = new Session(game, options);
            return session.Loop();
        }
        catch (GraphicsUnavailableException e)
        {
            Console.Error.WriteLine($"cinder-marrow: {e.Message} Run with --headless, or under xvfb-run -a with Mesa's OpenGL.");
            return 1;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>Everything one window run holds on to.</summary>
    private sealed class Session : IDisposable
    {
        private readonly Engine _game;
        private readonly WindowHostOptions _options;
        private readonly FrameRenderer _renderer;
        private readonly InputMapper _input = new();
        private readonly DebugOverlay _overlay = new();
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private readonly AudioOutput _audio;
        private int _targetFps = -2;

        public Session(Engine game, WindowHostOptions options)
        {
            _game = game;
            _options = options;
            Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
            var (w, h) = RenderSize();
            game.Screen.Resize(w, h);
            _renderer = new FrameRenderer(w, h, bloom: options.Bloom);
            _audio = new AudioOutput(game.Audio, game.Log);
        }

        public int Loop()
        {
            long? budget = _options.Frames is { } f ? f : _options.Seconds is { } s ? (long)Math.Ceiling(s * 60 - 1e-6) : null;
            var fixedStep = budget != null;
            long frame = 0;
            var last = _clock.Elapsed.TotalSeconds;
            while (!Raylib.WindowShouldClose())
            {
                var frameStart = _clock.Elapsed.TotalSeconds;
                var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
                PaceFrames();
                HandleResize();
                HandleHostKeys();
                _input.Poll(_game.Input, PixelScale(), typingAllowed: true);
                _options.BeforeFrame?.Invoke(_game);

                float dt;
                if (fixedStep) dt = FixedFrameTime;
                else
                {
                    var now = _clock.Elapsed.TotalSeconds;
                    dt = (float)Math.Clamp(now - last, 0, 0.1);
                    last = now;
                }
                _game.Step(dt);

                Raylib.BeginDrawing();
                _renderer.Draw(_game);
                _renderer.Present(_game, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                _overlay.Draw(_renderer.Text);
                Raylib.EndDrawing();
                frame++;

                var last1 = budget is { } b && frame >= b;
                if (last1 && _options.ScreenshotPath != null) Screenshot(_options.ScreenshotPath);
                if (_screenshotRequested)
                {
                    _screenshotRequested = false;
                    Screenshot(F12Path());
                }

                var stats = new FrameStats(frame, (_clock.Elapsed.TotalSeconds - frameStart) * 1000, _renderer.DrawCalls,
                    GC.GetAllocatedBytesForCurrentThread() - allocatedBefore);
                _overlay.Record(_clock.Elapsed.TotalSeconds, stats);
                _options.AfterFrame?.Invoke(stats);
                if (last1 || _game.App.QuitRequested) break;
            }
            return 0;
        }

        private bool _screenshotRequested;

        private void HandleHostKeys()
        {
            if (Raylib.IsKeyPressed(KeyboardKey.F3)) _overlay.Visible = !_overlay.Visible;
            if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
            if (Raylib.IsKeyPressed(KeyboardKey.F12)) _screenshotRequested = true;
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

        private void Screenshot(string path)
        {
            try
            {
                var full = Path.GetFullPath(path);
                var dir = Path.GetDirectoryName(full);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                var image = Raylib.LoadImageFromScreen();
                var ok = Raylib.ExportImage(image, full);
                Raylib.UnloadImage(image);
                _game.Log.Write(ok ? $"Screenshot written: {full}" : $"Screenshot failed: {full}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                _game.Log.Write($"Screenshot failed: {path}: {e.Message}");
            }
        }

        public void Dispose()
        {
            _audio.Dispose();
            _renderer.Dispose();
        }
    }
}

/// <summary>The graphics stack cannot do what the renderer needs (shaders, half-float targets).</summary>
internal sealed class GraphicsUnavailableException(string message) : Exception(message);
