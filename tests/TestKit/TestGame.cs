using System.Numerics;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Scripting;
using CinderMarrow.Platform.UI;

namespace CinderMarrow.TestKit;

/// <summary>
/// Drives a real game headless, frame by frame, the way a scenario reads:
/// <c>TestGame.Create(seed: 7).Load("Start").Seconds(3).Click("Yes").Frames(2)</c>.
/// Each game gets its own temporary data directory, removed on dispose unless kept. Like the headless host, each
/// frame first waits for the answers of work in flight on other threads (web requests, services), so game time
/// never outruns an answer however loaded the machine is; <see cref="FreeRunning"/> steps without waiting.
/// </summary>
public sealed class TestGame : IDisposable
{
    public const float FrameTime = 1f / 60f;
    public static readonly DateTime DefaultClock = new(2026, 12, 23, 8, 0, 0, DateTimeKind.Utc);

    private InputScriptPlayer? _script;
    private InputRecorder? _recorder;
    private bool _keepData;

    private TestGame(Engine game, string dataDir, bool ownsDir)
    {
        Game = game;
        DataDirectory = dataDir;
        _keepData = !ownsDir;
    }

    public Engine Game { get; private set; }
    public string DataDirectory { get; }

    /// <summary>How long a frame waits for the answers in flight before it runs; zero steps without waiting.</summary>
    public TimeSpan AnswerWait { get; private set; } = TimeSpan.FromSeconds(15);

    /// <summary>
    /// Frames no longer wait for answers in flight: for tests of what the game does while an answer is late
    /// (a server that never answers, a time-out that game time runs out).
    /// </summary>
    public TestGame FreeRunning()
    {
        AnswerWait = TimeSpan.Zero;
        return this;
    }

    /// <summary>A fresh game with its own data directory (or the given one), a set clock and seed.</summary>
    public static TestGame Create(int seed = 1, DateTime? clockUtc = null, int width = 540, int height = 960,
        string? dataDirectory = null, Action<Engine>? install = null)
    {
        var own = dataDirectory == null;
        var dir = dataDirectory ?? Path.Combine(Path.GetTempPath(), "cm-test-" + Guid.NewGuid().ToString("N")[..12]);
        var game = new Engine(new GameOptions
        {
            DataDirectory = dir,
            Seed = seed,
            ClockUtc = clockUtc ?? DefaultClock,
            ScreenWidth = width,
            ScreenHeight = height,
            LogToConsole = false,
        });
        install?.Invoke(game);
        return new TestGame(game, dir, own);
    }

    /// <summary>Starts a new game on the same data directory, as a restart of the program would.</summary>
    public TestGame Restart(Action<Engine>? install = null, int? seed = null, DateTime? clockUtc = null)
    {
        var old = Game;
        var clock = clockUtc ?? old.Clock.UtcNow;
        old.Dispose();
        Game = new Engine(new GameOptions
        {
            DataDirectory = DataDirectory,
            Seed = seed ?? old.Rng.Seed,
            ClockUtc = clock,
            ScreenWidth = old.Screen.Width,
            ScreenHeight = old.Screen.Height,
            LogToConsole = false,
        });
        install?.Invoke(Game);
        _script = null;
        _recorder = null;
        return this;
    }

    public TestGame KeepData()
    {
        _keepData = true;
        return this;
    }

    // ---- time ---------------------------------------------------------------------------

    public TestGame Load(string scene, LoadMode mode = LoadMode.Single)
    {
        Game.Scenes.LoadNow(scene, mode);
        return this;
    }

    public TestGame Frames(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            if (AnswerWait > TimeSpan.Zero && !Game.MainThread.WaitForAnswers(AnswerWait))
                throw new TimeoutException(
                    $"Work on another thread did not answer within {AnswerWait.TotalSeconds} s (call FreeRunning() to step while it is late).");
            _recorder?.BeforeFrame(Game);
            _script?.BeforeFrame(Game);
            Game.Step(FrameTime);
        }
        return this;
    }

    /// <summary>Runs whole frames for this much unscaled time.</summary>
    public TestGame Seconds(double seconds) => Frames((int)Math.Ceiling(seconds * 60 - 1e-6));

    /// <summary>Runs frames until the condition holds; fails with the log's tail after the time-out.</summary>
    public TestGame Until(Func<bool> condition, double timeoutSeconds = 30, string? what = null)
    {
        var limit = (int)Math.Ceiling(timeoutSeconds * 60);
        for (var i = 0; i < limit; i++)
        {
            if (condition()) return this;
            Frames();
        }
        if (condition()) return this;
        throw new TimeoutException(
            $"Not reached within {timeoutSeconds} s: {what ?? "condition"}. Last log lines:\n  " +
            string.Join("\n  ", LogLines.TakeLast(15)));
    }

    public TestGame UntilLogged(string line, double timeoutSeconds = 30) =>
        Until(() => Game.Log.Contains(line), timeoutSeconds, $"log line \"{line}\"");

    public TestGame UntilActive(string objectName, double timeoutSeconds = 30) =>
        Until(() => Game.Find(objectName) != null, timeoutSeconds, $"active object \"{objectName}\"");

    /// <summary>
    /// Blocks in real time, without stepping a frame, until at least <paramref name="count"/> answers from other
    /// threads (web requests, services) wait for the main thread, so that they arrive on a known frame.
    /// </summary>
    public TestGame UntilPosted(int count, double realSeconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(realSeconds);
        while (Game.MainThread.Pending < count)
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException($"Only {Game.MainThread.Pending} of {count} main-thread answers arrived within {realSeconds} s.");
            Thread.Sleep(1);
        }
        return this;
    }

    /// <summary>
    /// Steps frames, pausing a millisecond after each, until an answer from another thread has made the
    /// condition true; fails after <paramref name="realSeconds"/> of real time.
    /// </summary>
    public TestGame UntilAnswered(Func<bool> condition, double realSeconds = 10, string? what = null)
    {
        var deadline = DateTime.UtcNow.AddSeconds(realSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException($"Not answered within {realSeconds} s: {what ?? "condition"}. Last log lines:\n  " +
                    string.Join("\n  ", LogLines.TakeLast(15)));
            Frames();
            Thread.Sleep(1);
        }
        return this;
    }

    /// <summary>Moves the device clock, as if the player had been away.</summary>
    public TestGame AdvanceClock(TimeSpan by)
    {
        Game.Clock.Advance(by);
        return this;
    }

    // ---- input --------------------------------------------------------------------------

    public TestGame Press(Vector2? at = null)
    {
        Game.Input.SetPointer(true, at ?? Game.Input.PointerPosition);
        return this;
    }

    public TestGame Release()
    {
        Game.Input.SetPointer(false);
        return this;
    }

    /// <summary>
    /// Clicks that come and go before the next frame, as a window reports a quick tap: press and release queued
    /// at <paramref name="at"/>, <paramref name="times"/> over, with the pointer left at <paramref name="after"/>.
    /// </summary>
    public TestGame QuickClick(Vector2 at, int times = 1, Vector2? after = null)
    {
        for (var i = 0; i < times; i++)
        {
            Game.Input.QueuePointer(true, at);
            Game.Input.QueuePointer(false, at);
        }
        Game.Input.SetPointerPosition(after ?? at);
        return this;
    }

    /// <summary>Down for one frame, up on the next.</summary>
    public TestGame Tap() => Press().Frames().Release();

    /// <summary>Holds the pointer for this long, then lets go.</summary>
    public TestGame Hold(double seconds) => Press().Seconds(seconds).Release();

    public TestGame Key(Platform.Key key)
    {
        Game.Input.PulseKey(key);
        return this;
    }

    /// <summary>Clicks the active, interactable UI element of that name; fails if there is none.</summary>
    public TestGame Click(string objectName)
    {
        var result = Game.UI.Click(objectName);
        if (result != UIClickResult.Clicked)
            throw new InvalidOperationException($"Click on \"{objectName}\" failed: {result}.");
        return this;
    }

    public UIClickResult TryClick(string objectName) => Game.UI.Click(objectName);

    public TestGame Type(string fieldName, string text)
    {
        var result = Game.UI.SubmitText(fieldName, text);
        if (result != UIClickResult.Clicked)
            throw new InvalidOperationException($"Typing into \"{fieldName}\" failed: {result}.");
        return this;
    }

    /// <summary>Plays an input script from now on, alongside the frames this helper runs.</summary>
    public TestGame Script(string script)
    {
        _script = new InputScriptPlayer(InputScript.Parse(script));
        return this;
    }

    /// <summary>Records what is played from now on as an input script (see <see cref="InputRecorder"/>).</summary>
    public TestGame Recording(InputRecorder recorder)
    {
        _recorder = recorder;
        return this;
    }

    // ---- reading ------------------------------------------------------------------------

    public IReadOnlyList<string> LogLines => Game.Log.Lines;

    public SceneObject Find(string name) =>
        Game.Find(name) ?? throw new InvalidOperationException($"No active object \"{name}\".");

    public SceneObject? FindOrNull(string name) => Game.Find(name);

    public T Get<T>(string objectName) where T : class =>
        (Game.FindIncludingInactive(objectName) ?? throw new InvalidOperationException($"No object \"{objectName}\"."))
        .GetComponent<T>() ?? throw new InvalidOperationException($"\"{objectName}\" has no {typeof(T).Name}.");

    /// <summary>The text of the label on the object of that name (active or not).</summary>
    public string Label(string objectName) => Get<Label>(objectName).Text;

    public string Pref(string key) => Game.Prefs.GetString(key);

    public string PrefsFile => Path.Combine(DataDirectory, "prefs.json");

    public void Dispose()
    {
        Game.Dispose();
        if (_keepData) return;
        try { Directory.Delete(DataDirectory, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
