using CinderMarrow.Platform.Core;
using CinderMarrow.Game.Boot;
using CinderMarrow.Game.Online;
using CinderMarrow.Game.Persistence;
using CinderMarrow.Platform.Services;
using CinderMarrow.TestKit;

namespace CinderMarrow.Game.Tests.Boot;

/// <summary>
/// Boots the real scene "Start" headless with a chosen world around it: screen, clock, stored save, server,
/// remote settings, game-services account and advert behaviour. The fakes of the last boot stay readable.
/// </summary>
internal sealed class Boot
{
    /// <summary>Answers that reach the main thread before the first frame: two connectivity checks and the remote settings.</summary>
    private const int StartupAnswers = 3;

    public GameSettings Settings { get; } = new();
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public DateTime Clock { get; set; } = TestGame.DefaultClock;
    public ConfigOrigin Origin { get; set; } = ConfigOrigin.Default;
    public Dictionary<string, int> RemoteValues { get; } = new();
    public bool SignIn { get; set; }
    public bool CloudOpenAnswers { get; set; } = true;
    public SavedGameRequestStatus CloudOpenStatus { get; set; } = SavedGameRequestStatus.Success;
    public string? CloudSave { get; set; }
    public bool AdsLoad { get; set; } = true;
    /// <summary>Stored under "localSave" before the game starts.</summary>
    public string? LocalSave { get; set; }
    /// <summary>The scene the game opens with: "Start", or the splash before it.</summary>
    public string FirstScene { get; set; } = StartScene;

    public FakeRemoteConfig Config { get; private set; } = null!;
    public FakeAdvertising Ads { get; private set; } = null!;
    public FakeGameServices Services { get; private set; } = null!;

    public static Boot Offline() => new();

    public static Boot WithServer(Uri server, string timePath = "/gettime")
    {
        var boot = new Boot();
        boot.Settings.ServerBaseUrl = server.ToString();
        boot.Settings.TimeEndpointPath = timePath;
        return boot;
    }

    /// <summary>A fresh game (or the next start on the same data directory) with "Start" loaded and the first answers in.</summary>
    public TestGame Start(TestGame? previous = null)
    {
        var game = previous == null
            ? TestGame.Create(seed: 1, clockUtc: Clock, width: Width, height: Height, install: Install)
            : previous.Restart(Install, clockUtc: Clock);
        if (LocalSave != null) game.Game.Prefs.SetString(M_Savegame.LocalSaveKey, LocalSave);
        return game.Load(FirstScene).UntilPosted(FirstScene == StartScene ? StartupAnswers : 0);
    }

    /// <summary>A game on a given data directory, which it keeps, as a program start on that directory would be.</summary>
    public TestGame StartIn(string dataDirectory)
    {
        var game = TestGame.Create(seed: 1, clockUtc: Clock, width: Width, height: Height, dataDirectory: dataDirectory, install: Install);
        if (LocalSave != null) game.Game.Prefs.SetString(M_Savegame.LocalSaveKey, LocalSave);
        return game.Load(FirstScene).UntilPosted(FirstScene == StartScene ? StartupAnswers : 0);
    }

    private const string StartScene = "Start";

    private void Install(Engine game)
    {
        Config = new FakeRemoteConfig(game.MainThread, Origin, new Dictionary<string, int>(RemoteValues));
        Ads = new FakeAdvertising(() => game.Time.TimeAsDouble) { LoadsSucceed = AdsLoad };
        Services = new FakeGameServices(game.MainThread) { SignInSucceeds = SignIn, OpenAnswers = CloudOpenAnswers, OpenStatus = CloudOpenStatus, CloudSave = CloudSave };
        var first = GameSetup.Install(game, Settings, new PlatformServices { RemoteConfig = Config, Advertising = Ads, GameServices = Services });
        Assert.Equal(SceneNames.Splash, first);
    }
}

/// <summary>Reading and steering the booted game.</summary>
internal static class BootExtensions
{
    public static M_Global Global(this TestGame game) => game.Get<M_Global>("Manager");
    public static M_Manager Manager(this TestGame game) => game.Get<M_Manager>("Manager");
    public static M_Internet Internet(this TestGame game) => game.Get<M_Internet>("Manager");
    public static M_RemoteConfig Remote(this TestGame game) => game.Get<M_RemoteConfig>("Manager");
    public static List<string> Record(this TestGame game) => game.Global().v_Savegame.savegameArray;

    public static bool MenuLoaded(this TestGame game) =>
        game.Game.Scenes.IsLoaded(SceneNames.MenuVertical) || game.Game.Scenes.IsLoaded(SceneNames.MenuHorizontal);

    /// <summary>Runs until the menu scene has loaded and start-up has hidden its loading panel.</summary>
    public static TestGame UntilMenu(this TestGame game, double timeoutSeconds = 30) =>
        game.Until(game.MenuLoaded, timeoutSeconds, "the menu scene").Frames(1);

    /// <summary>
    /// Closes the daily reward window if it is open, as a player does before using the menu beneath it (which
    /// takes no input while the window is over it).
    /// </summary>
    public static TestGame CloseDaily(this TestGame game) =>
        game.FindOrNull("DailyReward") == null ? game : game.Click("Close Daily").Frames(1);

    /// <summary>
    /// What a player waits for before using the menu: the daily reward window closed and the intro's buttons
    /// grown in (a button still too small to see takes no input).
    /// </summary>
    public static TestGame MenuUsable(this TestGame game)
    {
        // The menu's first frame has run (its intro has shrunk the buttons, the loading panel has gone).
        game.Until(() => game.MenuLoaded() && !game.Manager().loadingUI.ActiveSelf, 30, "the menu").Frames(1);
        game.CloseDaily();
        if (game.Game.FindAll<Game.Menu.MenuIntroAnimation>() is not [var intro, ..]) return game;
        SceneObject[] grown = [intro.headerBG, intro.headerBanner, intro.mainButtons, intro.button1, intro.button2, intro.button4];
        return game.Until(() => grown.All(o => o.Transform.LocalScale == System.Numerics.Vector3.One), 10, "the menu's intro");
    }

    /// <summary>Answers the consent window: both toggles on, then the button.</summary>
    public static TestGame Consent(this TestGame game, bool personalised) =>
        game.UntilActive("GDPR").Click("Toggle").Click("Toggle (1)").Frames(1).Click(personalised ? "Yes" : "No");
}
