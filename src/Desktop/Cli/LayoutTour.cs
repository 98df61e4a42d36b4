using CinderMarrow.Desktop.Rendering;
using CinderMarrow.Game;
using CinderMarrow.Platform;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Services;
using CinderMarrow.Platform.UI;
using CinderMarrow.Server;
using CinderMarrow.Server.GameServices;

namespace CinderMarrow.Desktop.Cli;

/// <summary>
/// <c>--check-layout</c>: plays a fresh game headless to each of its screens, one start per screen and window
/// orientation, then sweeps the window through the sizes of <see cref="Sizes"/> and checks each frame with
/// <see cref="LayoutCheck"/>. Prints one line per problem ("screen WxH element: rule") and a summary.
/// </summary>
public static class LayoutTour
{
    /// <summary>Every listed shape, in both orientations, at the smallest size and at common larger ones.</summary>
    public static readonly IReadOnlyList<(int Width, int Height)> Sizes =
    [
        (480, 480), (600, 480), (640, 480), (768, 480), (854, 480), (1120, 480),
        (600, 600), (900, 700), (1024, 768), (1280, 1024), (1440, 900), (1920, 1080), (2560, 1080), (3840, 2160),
        (480, 600), (480, 640), (480, 768), (480, 854), (480, 1120), (540, 960), (768, 1024), (1080, 1920), (2160, 3840),
    ];

    /// <param name="NeedsServer">Only reachable with the game server: offline no advert loads.</param>
    private sealed record Screen(string Name, Func<Tour, bool> Reach, bool NeedsServer = false);

    private static readonly Screen[] Screens =
    [
        new("splash", t => t.Until(() => t.Game.Scenes.IsLoaded(SceneNames.Splash), 2)),
        new("loading", t => t.Until(() => t.Active("LoadingUI") || t.Active("LoadingUI Vertical"), 20)),
        new("consent", t => t.ToConsent()),
        new("daily", t => t.ToMenu() && t.Active("DailyReward")),
        new("menu", t => t.ToMenu() && t.Click("Close Daily")),
        new("shop", t => t.ToMenu() && t.Click("Close Daily") && t.Click("Shop Button")),
        new("trails", t => t.ToMenu() && t.Click("Close Daily") && t.Click("Trails Button")),
        new("options", t => t.ToMenu() && t.Click("Close Daily") && t.Click("Options Button")),
        new("more options", t => t.ToMenu() && t.Click("Close Daily") && t.Click("Options Button") && t.Click("More Options")
                                 && t.Until(() => t.Active("OptionsUI"), 2)),
        new("key binding", t => t.ToMenu() && t.Click("Close Daily") && t.Click("Options Button") && t.Click("More Options")
                                && t.Click("Hold Key")),
        new("quit confirm", t => t.ToMenu() && t.Click("Close Daily") && t.Key(Key.Escape) && t.Until(() => t.Active("QuitUI"), 2)),
        new("leaderboard", t => t.ToLeaderboard(scored: false)),
        new("leaderboard with a score", t => t.ToLeaderboard(scored: true) && (!t.Online || t.Click("Around Me"))),
        new("achievements", t => t.ToMenu() && t.SignedIn() && t.Click("Close Daily") && t.Click("Achievements Button")
                                 && t.Until(() => t.Active(t.Online ? "Achievements Overlay" : "Services Unavailable"), 10)),
        new("advert", t => t.ToMenu() && t.Click("Close Daily") && t.Click("Advert Button")
                           && t.Until(() => t.Active(AdOverlay.ObjectName), 10), NeedsServer: true),
        new("run", t => t.ToRun()),
        new("pause", t => t.ToRun() && t.Key(Key.Escape) && t.Until(() => t.Active("PauseUI") || t.Active("PauseUI Vertical"), 2)),
        new("game over", t => t.ToRun() && t.Until(() => t.Active("GameOverUI") || t.Active("GameOverUI Vertical"), 120)),
    ];

    public static IReadOnlyList<string> ScreenNames => Screens.Select(s => s.Name).ToArray();

    /// <summary>The command: every screen at every size. Returns 1 when anything breaks the rules, 0 otherwise.</summary>
    public static int Run(bool offline, TextWriter output)
    {
        var root = Path.Combine(Path.GetTempPath(), "cinder-marrow-layout-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            using var tour = new TourServer(offline, root);
            var problems = 0;
            var measure = new FontMetrics();
            var skipped = 0;
            foreach (var screen in Screens)
            {
                if (offline && screen.NeedsServer)
                {
                    output.WriteLine($"{screen.Name}: not checked offline (it needs the game server)");
                    skipped++;
                    continue;
                }
                var found = Check(screen.Name, Sizes, tour, measure, output.WriteLine);
                problems += found.Count;
                foreach (var line in found) output.WriteLine(line);
            }
            output.WriteLine(problems == 0
                ? $"Layout check: {Screens.Length - skipped} screens at {Sizes.Count} sizes, no problems."
                : $"Layout check: {problems} problems.");
            return problems == 0 ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>One screen at the given sizes: the problems as "screen WxH element: rule" lines.</summary>
    public static List<string> Check(string screenName, IReadOnlyList<(int Width, int Height)> sizes, TourServer server,
        ITextMeasure measure, Action<string>? note = null)
    {
        var screen = Screens.Single(s => s.Name == screenName);
        var lines = new List<string>();
        foreach (var group in sizes.GroupBy(s => s.Height > s.Width))
        {
            var first = group.First();
            using var tour = new Tour(server, first.Width, first.Height);
            if (!screen.Reach(tour))
            {
                var last = tour.Game.Log.Lines.Count > 0 ? tour.Game.Log.Lines[^1] : "";
                lines.Add($"{screen.Name} {first.Width}x{first.Height} -: the screen was not reached (last log line: {last})");
                continue;
            }
            tour.Seconds(1.5); // panels pop in
            foreach (var (w, h) in group)
            {
                tour.Game.Screen.Resize(w, h);
                tour.Still(2);
                foreach (var p in LayoutCheck.Run(tour.Game, measure)) lines.Add($"{screen.Name} {w}x{h} {p}");
            }
        }
        note?.Invoke($"checked {screen.Name}");
        return lines;
    }

    /// <summary>The game server the tour's games use (the embedded one unless offline), and where their data lives.</summary>
    public sealed class TourServer : IDisposable
    {
        private readonly RunningGameServer? _server;

        public TourServer(bool offline, string root)
        {
            Root = root;
            Directory.CreateDirectory(root);
            if (offline) return;
            _server = GameServer.StartAsync(new GameServerOptions
            {
                Urls = "http://127.0.0.1:0",
                DataDirectory = Path.Combine(root, "server"),
                // Every screen and orientation is a fresh install with an account of its own, all from one address.
                GameServices = new GameServicesSettings { AccountRequestsPerMinute = 1000 },
            }).GetAwaiter().GetResult();
        }

        public string Root { get; }
        public Uri? BaseAddress => _server?.BaseAddress is { } a ? new Uri(a.ToString()) : null;

        public void Dispose() => _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>One fresh game steered to a screen as a player would: clicks by name, keys, waiting for what shows.</summary>
    private sealed class Tour : IDisposable
    {
        private static readonly TimeSpan AnswerWait = TimeSpan.FromSeconds(15);

        public Tour(TourServer server, int width, int height)
        {
            var dir = Path.Combine(server.Root, Guid.NewGuid().ToString("N")[..8]);
            Game = new Engine(new GameOptions
            {
                DataDirectory = dir,
                Seed = 1,
                ClockUtc = new DateTime(2026, 12, 23, 8, 0, 0, DateTimeKind.Utc),
                ScreenWidth = width,
                ScreenHeight = height,
                LogToConsole = false,
            });
            var settings = new GameSettings { ServerBaseUrl = server.BaseAddress?.ToString() ?? "" };
            var services = PlatformServicesFactory.Create(Game, server.BaseAddress, TimeSpan.FromSeconds(10));
            _gameServices = services.GameServices;
            Online = server.BaseAddress != null;
            var start = GameSetup.Install(Game, settings, services);
            if (start != null) Game.Scenes.LoadNow(start);
        }

        public Engine Game { get; }

        /// <summary>Whether the game has a server: then the game-services screens are checked signed in, with their lists.</summary>
        public bool Online { get; }

        private readonly IGameServices? _gameServices;

        /// <summary>Online, waits for the start-up's sign-in, so the game-services screens show what a player sees.</summary>
        public bool SignedIn() => !Online || Until(() => _gameServices?.IsAuthenticated == true, 30);

        /// <summary>Online, puts a score of the player's on the board, so that the leaderboard lists a row (the player's own).</summary>
        public bool Scored()
        {
            if (!Online || _gameServices == null) return true;
            bool? reported = null;
            _gameServices.ReportScore(1234, TimeSpan.FromMinutes(5), new GameSettings().LeaderboardId, ok => reported = ok);
            return Until(() => reported != null, 15) && reported == true;
        }

        public void Frame()
        {
            Game.MainThread.WaitForAnswers(AnswerWait);
            Game.Step(HeadlessHost.FrameTime);
        }

        public void Seconds(double s)
        {
            for (var i = 0; i < (int)Math.Ceiling(s * 60); i++) Frame();
        }

        /// <summary>Frames in which no time passes: layout follows the window, nothing moves on.</summary>
        public void Still(int frames)
        {
            for (var i = 0; i < frames; i++) Game.Step(0);
        }

        public bool Until(Func<bool> condition, double seconds)
        {
            for (var i = 0; i < seconds * 60; i++)
            {
                if (condition()) return true;
                Frame();
            }
            return condition();
        }

        public bool Active(string name) => Game.Find(name) != null;

        public bool Click(string name)
        {
            if (!Until(() => Game.UI.Click(name) == UIClickResult.Clicked, 5)) return false;
            Seconds(1);
            return true;
        }

        public bool Key(Key key)
        {
            Game.Input.PulseKey(key);
            Frame();
            Frame();
            return true;
        }

        public bool ToConsent() => Until(() => Active("GDPR"), 30);

        public bool ToMenu() =>
            ToConsent() && Click("Toggle") && Click("Toggle (1)") && Click("No") &&
            Until(() => Game.Scenes.IsLoaded(SceneNames.MenuVertical) || Game.Scenes.IsLoaded(SceneNames.MenuHorizontal), 30) &&
            Until(() => Active("DailyReward"), 3);

        /// <summary>
        /// The leaderboard, signed in when online: with no score of the player's (the own row's placeholder), or with
        /// one, so that it lists a row.
        /// </summary>
        public bool ToLeaderboard(bool scored) =>
            ToMenu() && SignedIn() && (!scored || Scored()) && Click("Close Daily") && Click("Leaderboard Button")
            && Until(() => Active(Online ? "Leaderboard Overlay" : "Services Unavailable"), 10)
            && Until(() => Game.Find("Overlay Status")?.GetComponent<Label>()?.Text != "Loading...", 10);

        public bool ToRun() =>
            ToMenu() && Click("Close Daily") && Click("Start Button") && Until(() => Game.Scenes.IsLoaded("Game"), 10) && Tap();

        /// <summary>A press and a release of the pointer: it starts a run's countdown.</summary>
        private bool Tap()
        {
            Game.Input.SetPointer(true, new System.Numerics.Vector2(Game.Screen.Width / 2f, Game.Screen.Height / 2f));
            Frame();
            Game.Input.SetPointer(false);
            Seconds(1);
            return true;
        }

        public void Dispose() => Game.Dispose();
    }
}
