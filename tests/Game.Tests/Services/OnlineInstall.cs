using CinderMarrow.Game.Boot;
using CinderMarrow.Game.Persistence;
using CinderMarrow.Game.Tests.Boot;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Services;
using CinderMarrow.TestKit;

namespace CinderMarrow.Game.Tests.Services;

/// <summary>
/// One install of the game on its own data directory, signed in to the real game services of a shared server
/// (remote settings and adverts are stand-ins that answer at once). Every start and restart is a program start
/// on the same directory. Frames step as the headless host steps them: each waits for the answers in flight.
/// </summary>
internal sealed class OnlineInstall : IDisposable
{
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(10);

    private readonly Uri _server;

    public OnlineInstall(Uri server)
    {
        _server = server;
        Settings.ServerBaseUrl = server.ToString();
    }

    public string DataDirectory { get; } = Path.Combine(Path.GetTempPath(), "cm-install-" + Guid.NewGuid().ToString("N")[..12]);
    public GameSettings Settings { get; } = new();
    /// <summary>The device clock each start begins at (the test kit's when null).</summary>
    public DateTime? ClockUtc { get; set; }

    /// <summary>What the player's device list calls this install.</summary>
    public string DeviceName { get; set; } = "Test device";
    public TestGame Game { get; private set; } = null!;
    public HttpGameServices Services { get; private set; } = null!;

    public string AccountFile => Path.Combine(DataDirectory, HttpGameServices.AccountFileName);

    /// <summary>Starts the game (again) with "Start" loaded; <paramref name="localSave"/> is stored under "localSave" first.</summary>
    public TestGame Start(string? localSave = null)
    {
        Game?.Dispose();
        Game = TestGame.Create(seed: 1, clockUtc: ClockUtc, dataDirectory: DataDirectory, install: Install);
        if (localSave != null) Game.Game.Prefs.SetString(M_Savegame.LocalSaveKey, localSave);
        return Game.Load("Start");
    }

    /// <summary>Starts and runs start-up to the menu.</summary>
    public TestGame StartToMenu(string? localSave = null) =>
        Start(localSave).Await(Game.MenuLoaded, 30, "the menu scene").Step(1);

    public M_GooglePlay GooglePlay => Game.Get<M_GooglePlay>("Manager");

    private void Install(Engine game)
    {
        Services = new HttpGameServices(game, _server, RequestTimeout) { DeviceName = DeviceName };
        GameSetup.Install(game, Settings, new PlatformServices
        {
            RemoteConfig = new FakeRemoteConfig(game.MainThread, ConfigOrigin.Default, new Dictionary<string, int>()),
            Advertising = new FakeAdvertising(() => game.Time.TimeAsDouble),
            GameServices = Services,
        });
    }

    public void Dispose()
    {
        Game?.Dispose();
        try { Directory.Delete(DataDirectory, recursive: true); }
        catch (IOException) { }
    }
}

internal static class FixedSteps
{
    /// <summary>Frames, each after the answers in flight have arrived, as the headless host runs them.</summary>
    public static TestGame Step(this TestGame game, int frames) => game.Frames(frames);

    /// <summary>Steps fixed frames until the condition holds; fails with the log's tail after that much game time.</summary>
    public static TestGame Await(this TestGame game, Func<bool> condition, double gameSeconds, string what)
    {
        for (var i = 0; i < gameSeconds * 60; i++)
        {
            if (condition()) return game;
            game.Step(1);
        }
        if (condition()) return game;
        throw new TimeoutException($"Not reached within {gameSeconds} s: {what}. Last log lines:\n  " +
            string.Join("\n  ", game.LogLines.TakeLast(15)));
    }

    public static TestGame AwaitLogged(this TestGame game, string line, double gameSeconds = 15) =>
        game.Await(() => game.Game.Log.Contains(line), gameSeconds, $"log line \"{line}\"");

    /// <summary>Makes a platform call and steps frames until it has answered.</summary>
    public static T Ask<T>(this TestGame game, Action<Action<T>> call)
    {
        var done = false;
        T result = default!;
        call(value =>
        {
            result = value;
            done = true;
        });
        game.Await(() => done, 15, "the platform's answer");
        return result;
    }
}
