/*
 * Assembles the root scene in one pass: helper methods build the panels on a shared canvas, then
 * Build adds the long-lived components to the Manager object and connects the two. The order
 * matters. Panels come first because M_Manager and the later controls receive them as fields, the
 * services come before M_Manager because its creation begins the start-up, and a button that calls
 * a component is bound only once that component exists. Helpers and binding code agree through
 * child names, so a renamed frame or button breaks a FindChild lookup while the scene is being
 * built.
 */
using System.Numerics;
using CinderMarrow.Game.Assets.Audio;
using CinderMarrow.Game.Boot;
using CinderMarrow.Game.Daily;
using CinderMarrow.Game.Menu;
using CinderMarrow.Game.Online;
using CinderMarrow.Game.Persistence;
using CinderMarrow.Game.Shell;
using CinderMarrow.Game.Ui;
using CinderMarrow.Platform.Audio;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Rendering;
using CinderMarrow.Platform.UI;

namespace CinderMarrow.Game.Scenes;

/// <summary>
/// The root scene "Start": the loading, pause and game-over panels in a landscape and a portrait variant, the
/// consent window, the menu camera, and the Manager object with the long-lived components. It stays loaded
/// while the menu and run scenes come and go.
/// </summary>
public static class StartScene
{
    public const string Name = SceneNames.Start;

    public static void Build(Scene scene, GameContext context)
    {
        var game = scene.Engine;
        var settings = context.Settings;
        // Read once, while building, and used only to pick which game-over panel starts hidden: at
        // 1080 by 1920 the landscape one is switched off. A square screen counts as landscape.
        var portrait = game.Screen.Height > game.Screen.Width;

        var camera = game.CreateObject("Menu Camera");
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>(c => c.ClearColor = UiKit.Backdrop.WithAlpha(1));

        var canvas = UiKit.Canvas(game, "Start Canvas", sortOrder: 100);

        // Both orientations are built up front and both go to M_Manager, so a change of screen
        // shape needs no new panels. The text labels come back through out parameters because the
        // loading text is written later.
        var loading = LoadingPanel(game, canvas, vertical: false, out var loadingText);
        var loadingVertical = LoadingPanel(game, canvas, vertical: true, out var loadingTextVertical);
        var pause = PausePanel(game, canvas, vertical: false);
        var pauseVertical = PausePanel(game, canvas, vertical: true);
        // The restart-button lookup finds the one active button tagged "Restart" and hides its panel; the
        // variant of the other orientation is never shown and starts hidden.
        var gameOver = GameOverPanel(game, canvas, vertical: false);
        var gameOverVertical = GameOverPanel(game, canvas, vertical: true);
        (portrait ? gameOver : gameOverVertical).SetActive(false);
        var consent = ConsentWindow(game, canvas, settings);
        var optionsUI = OptionsWindow(game, canvas);
        var quitUI = QuitWindow(game, canvas);
        var howToPlay = HowToPlayCard(game, canvas, out var howToPlayBackdrop);

        // Name and tag come from the same constant, so a search by either finds this object.
        var manager = game.CreateObject(ObjectNames.Manager);
        manager.Tag = ObjectNames.Manager;
        // The manager carries two audio sources, this one for music and another for press sounds.
        // Each is handed to its user as a reference, since a lookup by type could not tell them
        // apart.
        var music = manager.AddComponent<AudioSource>(s => s.Bus = AudioBus.Music);
        var global = manager.AddComponent<M_Global>(c => c.v_Ads.showTestAds = settings.ShowTestAds);
        var internet = manager.AddComponent<M_Internet>(c =>
        {
            c._url = settings.TimeEndpointUrl;
            // A setting of zero or less would leave no time for an answer, so the timeout is at
            // least 0.1 seconds: 0 becomes 100 milliseconds, 5 stays 5 seconds.
            c._timeout = TimeSpan.FromSeconds(Math.Max(0.1, settings.ConnectivityTimeoutSeconds));
        });
        var remote = manager.AddComponent<M_RemoteConfig>(c => c.service = context.Services.RemoteConfig);
        var googlePlay = manager.AddComponent<M_GooglePlay>(c =>
        {
            c.platform = context.Services.GameServices;
            c.saveGameName = settings.CloudSaveName;
        });
        var savegame = manager.AddComponent<M_Savegame>();
        var gdpr = manager.AddComponent<M_GDPR>();
        manager.AddComponent<M_Ad_Interstitial>(c =>
        {
            c.ads = context.Services.Advertising;
            c.testUnitId = settings.InterstitialTestUnitId;
            c.productionUnitId = settings.InterstitialUnitId;
        });
        manager.AddComponent<M_Ad_Rewarded>(c =>
        {
            c.ads = context.Services.Advertising;
            c.testUnitId = settings.RewardedTestUnitId;
            c.productionUnitId = settings.RewardedUnitId;
        });

        // The window was built before M_GDPR existed, so its answers are connected here. This must
        // come before M_Manager is added, as the start-up works with the consent window.
        BindConsentButtons(consent, gdpr);

        AddressNoticePanel.Build(game, manager);
        var pressSound = manager.AddComponent<AudioSource>(s => s.Bus = AudioBus.Effects);
        manager.AddComponent<M_PressSound>(c => c.source = pressSound);
        manager.AddComponent<M_DailyClimb>();
        manager.AddComponent<M_Achievements>();
        // Kept in a local because the reward panel built next needs the component itself.
        var daily = manager.AddComponent<M_DailyLogin>();
        DailyRewardPanel.Build(game, manager, daily);

        // Last: its creation starts the start-up, which needs everything above.
        var flow = manager.AddComponent<M_Manager>(c =>
        {
            c.m_Internet = internet;
            c.m_Global = global;
            c.m_GDRP = gdpr;
            c.m_GooglePlay = googlePlay;
            c.m_Savegame = savegame;
            c.m_RemoteConfig = remote;
            c.loadingUI = loading;
            c.loadingUIText = loadingText;
            c.loadingUIVertical = loadingVertical;
            c.loadingUITextVertical = loadingTextVertical;
            c.gdprUI = consent;
            c.pauseUI = pause;
            c.pauseUIVertical = pauseVertical;
            c.gameOverUI = gameOver;
            c.gameOverUIVertical = gameOverVertical;
            c.audioSource = music;
            // A new list of the same clips, so adding, removing or reordering entries here leaves
            // MusicSynth.Loops as it is.
            c.clips = new List<AudioClip>(MusicSynth.Loops);
            c.mainCameramenu = camera;
            c.firstStartAchievementId = settings.FirstStartAchievementId;
            // A negative setting becomes 0; unlike the connectivity timeout above, zero is allowed
            // here.
            c.cloudSaveTimeoutSeconds = Math.Max(0, settings.StartupWaitTimeoutSeconds);
            c.termsPageUrl = settings.TermsPageUrl;
            c.webPageUrl = settings.WebPageUrl;
        });
        // Both orientations are bound to the same M_Manager, so it makes no difference which panel
        // is on screen.
        BindRunFlowButtons(gameOver, flow);
        BindRunFlowButtons(gameOverVertical, flow);

        var options = manager.AddComponent<M_Options>();
        // Before the pause and quit controls: the card, when it shows, takes the back key first.
        var howTo = manager.AddComponent<M_HowToPlay>(c =>
        {
            c.card = howToPlay;
            c.backdrop = howToPlayBackdrop;
        });
        // The button sits inside the window's frame, hence the path. The lookup is taken as
        // certain: if the name or the nesting changes, the scene fails while it is built, not at
        // the first click.
        optionsUI.FindChild("Frame/" + M_HowToPlay.OpenButtonName)!.GetComponent<Button>()!.OnClick.AddListener(howTo.Show);
        howToPlay.AddComponent<Overlay>(o => o.Close = howTo.Close); // over a window only (see M_HowToPlay)
        // Needs the run flow and the options component, so it follows both. The prompts panel, the
        // quit control's neighbours and the overlays below then use pauseControl.
        var pauseControl = manager.AddComponent<M_Pause>(c =>
        {
            c.m_Manager = flow;
            c.m_Options = options;
            c.optionsUI = optionsUI;
        });
        PadPromptsPanel.Build(game, manager, pauseControl, options);
        var quit = manager.AddComponent<M_Quit>(c =>
        {
            c.quitUI = quitUI;
            c.m_Manager = flow;
            c.m_GooglePlay = googlePlay;
            c.m_Options = options;
        });
        // The windows of "Start" over the menu or a run: each holds the input while it is open; the back key
        // closes the question and the options, resumes a paused run and never skips the consent.
        quitUI.AddComponent<Overlay>(o => o.Close = quit.CloseQuestion);
        optionsUI.AddComponent<Overlay>(o => o.Close = pauseControl.CloseOptions);
        pause.AddComponent<Overlay>(o => o.Close = pauseControl.Resume);
        pauseVertical.AddComponent<Overlay>(o => o.Close = pauseControl.Resume);
        consent.AddComponent<Overlay>();
        quitUI.FindChild("Frame/" + M_Quit.YesButtonName)!.GetComponent<Button>()!.OnClick.AddListener(quit.Quit);
        quitUI.FindChild("Frame/" + M_Quit.NoButtonName)!.GetComponent<Button>()!.OnClick.AddListener(quit.CloseQuestion);
        optionsUI.FindChild("Frame/" + M_Pause.BackButtonName)!.GetComponent<Button>()!.OnClick.AddListener(pauseControl.CloseOptions);
        BindPauseButtons(pause, pauseControl);
        BindPauseButtons(pauseVertical, pauseControl);
    }

    private static SceneObject LoadingPanel(Engine game, SceneObject canvas, bool vertical, out Label text)
    {
        var panel = UiKit.Fill(game, vertical ? "LoadingUI Vertical" : "LoadingUI", canvas, UiKit.Backdrop.WithAlpha(1));
        if (vertical)
        {
            UiKit.Label(game, "Title", panel, "<color=#2EF3FF>CINDER</color>\n<color=#FF3FD8>MARROW</color>", 120,
                new Vector2(960, 320), new Vector2(0, 260), bold: true);
            Rule(game, panel, new Vector2(520, 6), new Vector2(0, 60));
            text = UiKit.Label(game, "LoadingText Vertical", panel, "", 46, new Vector2(940, 200), new Vector2(0, -120), UiKit.Muted);
        }
        else
        {
            UiKit.Label(game, "Title", panel, UiKit.Title, 120, new Vector2(1700, 200), new Vector2(0, 150), bold: true);
            Rule(game, panel, new Vector2(760, 6), new Vector2(0, 20));
            text = UiKit.Label(game, "LoadingText", panel, "", 46, new Vector2(1500, 140), new Vector2(0, -120), UiKit.Muted);
        }
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Both variants use the same button names under a child called "Frame", which lets
    /// BindPauseButtons serve either. Only the root's name tells them apart.
    /// </summary>
    private static SceneObject PausePanel(Engine game, SceneObject canvas, bool vertical)
    {
        var panel = UiKit.Fill(game, vertical ? "PauseUI Vertical" : "PauseUI", canvas, UiKit.Backdrop);
        // The title and hint are placed from this size, so they follow the frame: the title is
        // centred at 310 in portrait (860 / 2 - 120) and at 160 in landscape (560 / 2 - 120).
        var size = vertical ? new Vector2(860, 860) : new Vector2(1200, 560);
        var frame = UiKit.Panel(game, "Frame", panel, size, Vector2.Zero, UiKit.Cyan);
        UiKit.Label(game, "Title", frame, "<color=#2EF3FF>PAUSED</color>", 110, new Vector2(size.X - 80, 160), new Vector2(0, size.Y / 2 - 120), bold: true);
        if (vertical)
        {
            // The portrait buttons are stacked 160 apart with a height of 130, leaving gaps of 30.
            // The landscape row below keeps the same gap: 340 wide, 370 apart.
            UiKit.Button(game, M_Pause.ResumeButtonName, frame, "Resume", new Vector2(600, 130), new Vector2(0, 90), UiKit.Cyan).MainAction = true;
            UiKit.Button(game, M_Pause.OptionsButtonName, frame, "Options", new Vector2(600, 130), new Vector2(0, -70), UiKit.Cyan);
            UiKit.Button(game, M_Pause.MenuButtonName, frame, "Menu", new Vector2(600, 130), new Vector2(0, -230), UiKit.Magenta);
        }
        else
        {
            UiKit.Button(game, M_Pause.ResumeButtonName, frame, "Resume", new Vector2(340, 130), new Vector2(-370, -30), UiKit.Cyan).MainAction = true;
            UiKit.Button(game, M_Pause.OptionsButtonName, frame, "Options", new Vector2(340, 130), new Vector2(0, -30), UiKit.Cyan);
            UiKit.Button(game, M_Pause.MenuButtonName, frame, "Menu", new Vector2(340, 130), new Vector2(370, -30), UiKit.Magenta);
        }
        UiKit.Label(game, "Hint", frame, "Escape or P goes on", 36, new Vector2(size.X - 80, 70), new Vector2(0, -size.Y / 2 + 60), UiKit.Muted);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Children in order: the frame, the title, the restart button (tagged "Restart", its label first), the labels
    /// for the run's score, smaragds and lives (children 3 to 5), the menu button, the hidden "New best!" and the
    /// hidden daily-climb rank.
    /// </summary>
    private static SceneObject GameOverPanel(Engine game, SceneObject canvas, bool vertical)
    {
        // See-through, so that the burst the sphere has just turned into shows behind it.
        var panel = UiKit.Fill(game, vertical ? "GameOverUI Vertical" : "GameOverUI", canvas, UiKit.Backdrop.WithAlpha(0.45f));
        var frameSize = vertical ? new Vector2(920, 1240) : new Vector2(1560, 860);
        // The returned frame is not used as a parent. The contents are its siblings, created after
        // it, which keeps the child numbers described above and lets "Restart" and "Menu" be found
        // directly under the panel.
        UiKit.Panel(game, "Frame", panel, frameSize, Vector2.Zero, UiKit.Magenta);

        var width = vertical ? 820f : 700f;
        if (vertical)
        {
            UiKit.Label(game, "Title", panel, "<color=#FF3FD8>GAME OVER</color>", 110, new Vector2(860, 160), new Vector2(0, 480), bold: true);
            RestartButton(game, panel, new Vector2(width, 130), new Vector2(0, -300));
            // Child 3, so exactly the frame, the title and the restart button must be created
            // before it. Both branches have to keep the same creation order, whatever their
            // positions.
            UiKit.Label(game, GameOverLabels.Score, panel, "", 64, new Vector2(width, 110), new Vector2(0, 280), UiKit.Cyan, bold: true);
            ResultRow(game, panel, GameOverLabels.Smaragds, width, new Vector2(0, 160));
            ResultRow(game, panel, GameOverLabels.Lives, width, new Vector2(0, 50));
            UiKit.Button(game, "Menu", panel, "Menu", new Vector2(width, 130), new Vector2(0, -460), UiKit.Cyan);
            // Shown above the score through its position, yet created after the menu button:
            // placed earlier, it would shift the numbers of the result labels.
            NewBestLabel(game, panel, new Vector2(width, 70), new Vector2(0, 372));
            UiKit.Label(game, GameOverLabels.DailyRank, panel, "", 46, new Vector2(width, 90), new Vector2(0, -80), UiKit.Gold, bold: true)
                .Owner.SetActive(false);
        }
        else
        {
            UiKit.Label(game, "Title", panel, "<color=#FF3FD8>GAME OVER</color>", 110, new Vector2(1400, 160), new Vector2(0, 300), bold: true);
            // Landscape uses two columns. Results are 700 wide around -360, from -710 to -10;
            // buttons are 560 wide around 380, from 100 to 660. Both fit the frame's half width of
            // 780.
            RestartButton(game, panel, new Vector2(560, 130), new Vector2(380, -40));
            UiKit.Label(game, GameOverLabels.Score, panel, "", 64, new Vector2(width, 110), new Vector2(-360, 110), UiKit.Cyan, bold: true);
            ResultRow(game, panel, GameOverLabels.Smaragds, width, new Vector2(-360, -10));
            ResultRow(game, panel, GameOverLabels.Lives, width, new Vector2(-360, -120));
            UiKit.Button(game, "Menu", panel, "Menu", new Vector2(560, 130), new Vector2(380, -210), UiKit.Cyan);
            NewBestLabel(game, panel, new Vector2(width, 70), new Vector2(-360, 200));
            UiKit.Label(game, GameOverLabels.DailyRank, panel, "", 46, new Vector2(width, 90), new Vector2(-360, -240), UiKit.Gold, bold: true)
                .Owner.SetActive(false);
        }
        return panel;
    }

    /// <summary>
    /// The text is set here once and the label's object is hidden, so announcing a new best only
    /// takes switching that object on.
    /// </summary>
    private static void NewBestLabel(Engine game, SceneObject panel, Vector2 size, Vector2 position)
    {
        var label = UiKit.Label(game, GameOverLabels.NewBest, panel, GameOverLabels.NewBestText, 52, size, position, UiKit.Gold, bold: true);
        label.Owner.SetActive(false);
    }

    /// <summary>A result line: the run end writes the value into the row's own label; a caption names it on the left.</summary>
    private static void ResultRow(Engine game, SceneObject panel, string name, float width, Vector2 position)
    {
        // The name serves three purposes: it names the object, it is the visible caption, and it
        // comes from GameOverLabels, so changing it there changes the text on screen too.
        var value = UiKit.Label(game, name, panel, "", 44, new Vector2(width, 90), position, UiKit.Text, TextAlignment.MiddleRight, bold: true);
        // A child of the value label, with the same size and no offset, so both share one
        // rectangle and their opposite alignments keep them apart. Parenting it to the panel
        // instead would add a child there and shift the later numbers.
        UiKit.Label(game, "Caption", value.Owner, name, 40, new Vector2(width, 90), Vector2.Zero, UiKit.Muted, TextAlignment.MiddleLeft);
    }

    private static void RestartButton(Engine game, SceneObject panel, Vector2 size, Vector2 position)
    {
        // The name is what BindRunFlowButtons looks up, while the tag serves searches across the
        // scene; they are independent, so keep both.
        var button = UiKit.Button(game, "Restart", panel, "Restart", size, position, UiKit.Magenta);
        button.Owner.Tag = ObjectNames.RestartTag;
        button.MainAction = true;
    }

    /// <summary>
    /// Returned hidden, with its Yes and No buttons not yet connected, because the component that
    /// takes the answer is created later. Each row has a second layout for a compact window.
    /// </summary>
    private static SceneObject ConsentWindow(Engine game, SceneObject canvas, GameSettings settings)
    {
        var window = UiKit.Fill(game, "GDPR", canvas, UiKit.Backdrop);
        var size = new Vector2(980, 980);
        var frame = UiKit.Panel(game, "Frame", window, size, Vector2.Zero, UiKit.Cyan);
        // A compact window draws the text so small a share of the frame that it takes more of its height.
        UiKit.Label(game, "Title", frame, "<color=#2EF3FF>Your privacy</color>", 64, new Vector2(900, 90), new Vector2(0, 410), bold: true)
            .CompactAt(new Vector2(900, 80), new Vector2(0, 442));
        var text = UiKit.Label(game, "Text", frame,
            "Cinder Marrow is free and shows adverts. May we show you <b>personalised adverts</b>, chosen with data "
            + "about your device and how you use it? Choose <b>No</b> for adverts that are not personalised. "
            + "You can change this at any time in the menu options.",
            34, new Vector2(880, 290), new Vector2(0, 220), UiKit.Text, TextAlignment.UpperLeft);
        // The taller text needs the rows below to move as well. It now runs from 399 down to 25
        // (212 ± 187), so the terms button drops from 35 to -22, which puts its top edge at 18.
        // Check these sums when changing any compact height.
        text.CompactAt(new Vector2(880, 374), new Vector2(0, 212));
        // Copied to a local for the click handler. With an empty address the button stays visible,
        // but a press does nothing.
        var terms = settings.TermsPageUrl;
        UiKit.Button(game, "Terms", frame, "<color=#2EF3FF>Read the terms of use</color>", new Vector2(600, 80), new Vector2(0, 35), UiKit.Cyan,
            () => { if (terms.Length > 0) game.App.OpenUrl(terms); }).CompactAt(new Vector2(600, 80), new Vector2(0, -22));
        UiKit.Toggle(game, "Toggle", frame, "I have read the terms of use.", new Vector2(860, 90), new Vector2(0, -80))
            .CompactAt(new Vector2(860, 90), new Vector2(0, -118));
        UiKit.Toggle(game, "Toggle (1)", frame, "I am 16 years old or older.", new Vector2(860, 90), new Vector2(0, -190))
            .CompactAt(new Vector2(860, 90), new Vector2(0, -218));
        var yes = UiKit.Button(game, "Yes", frame, "Yes", new Vector2(400, 120), new Vector2(-215, -370), UiKit.Magenta);
        var no = UiKit.Button(game, "No", frame, "No", new Vector2(400, 120), new Vector2(215, -370), UiKit.Cyan);
        // Both answers start disabled, so no choice can be made, not even a refusal, until they
        // are switched on.
        yes.Interactable = false;
        no.Interactable = false;
        window.SetActive(false);
        return window;
    }

    /// <summary>The game-over panel's buttons: another run for a life, or back to the menu.</summary>
    private static void BindRunFlowButtons(SceneObject panel, M_Manager manager)
    {
        // Looked up directly under the panel, without the "Frame/" prefix the other windows need,
        // because the game-over contents are siblings of their frame.
        panel.FindChild("Restart")!.GetComponent<Button>()!.OnClick.AddListener(manager.Restart);
        panel.FindChild("Menu")!.GetComponent<Button>()!.OnClick.AddListener(manager.BackToMenu);
    }

    /// <summary>The options over a paused run: the options' controls and a way back to the pause panel.</summary>
    private static SceneObject OptionsWindow(Engine game, SceneObject canvas)
    {
        // Full alpha, so the pause panel does not show through while the options lie over it.
        var window = UiKit.Fill(game, "OptionsUI", canvas, UiKit.Backdrop.WithAlpha(1));
        var frame = UiKit.Panel(game, "Frame", window, new Vector2(1000, 1060), Vector2.Zero, UiKit.Cyan);
        // Wider in a compact window, where the key buttons need the room for their text.
        frame.GetComponent<UIRect>()!.PlaceCompact(new Vector2(0.5f, 0.5f), new Vector2(1400, 1060), Vector2.Zero);
        UiKit.Label(game, "Title", frame, $"<color=#2EF3FF>{M_Pause.OptionsTitle}</color>", 60, new Vector2(900, 110), new Vector2(0, 440), bold: true);
        // The rows start at 310, below the title at 440, and have to end above the two buttons at
        // -430.
        OptionsPanel.Build(game, frame, top: 310);
        UiKit.Button(game, M_Pause.BackButtonName, frame, "Back", new Vector2(400, 110), new Vector2(220, -430), UiKit.Magenta);
        UiKit.Button(game, M_HowToPlay.OpenButtonName, frame, "How to play", new Vector2(400, 110), new Vector2(-220, -430), UiKit.Cyan);
        window.SetActive(false);
        return window;
    }

    /// <summary>What the first run needs to know, in five lines; it goes away at the first press.</summary>
    private static SceneObject HowToPlayCard(Engine game, SceneObject canvas, out Image backdrop)
    {
        // Partly see-through, so what lies behind stays visible. The image of this fill is passed
        // out as well, because M_HowToPlay takes it separately from the card.
        var window = UiKit.Fill(game, M_HowToPlay.CardName, canvas, UiKit.Backdrop.WithAlpha(0.72f));
        backdrop = window.GetComponent<Image>()!;
        var frame = UiKit.Panel(game, "Frame", window, new Vector2(1000, 1000), Vector2.Zero, UiKit.Cyan);
        // The frame lets presses through to the backdrop, so a click on the card counts the same
        // as one beside it.
        frame.GetComponent<Image>()!.RaycastTarget = false;
        UiKit.Label(game, "Title", frame, "<color=#2EF3FF>HOW TO PLAY</color>", 72, new Vector2(900, 100), new Vector2(0, 420), bold: true);
        var rows = new (string Head, string Line, Platform.Color Color)[]
        {
            ("Hold to climb", "Mouse button, touch, Space or a pad's A", UiKit.Cyan),
            ("Release to brake", "Let go and the sphere slows and hovers", UiKit.Magenta),
            ("Double-tap for a push", "Two quick taps push it up at once", UiKit.Cyan),
            ("Time pickups", "Each one adds seconds to the countdown", UiKit.Gold),
            ("Smaragds", "Green gems to spend in the shop", UiKit.GemGreen),
        };
        for (var i = 0; i < rows.Length; i++)
        {
            var y = 270 - i * 135f;
            UiKit.Label(game, "Head " + (i + 1), frame, rows[i].Head, 46, new Vector2(880, 64), new Vector2(0, y + 28), rows[i].Color,
                TextAlignment.MiddleLeft, bold: true);
            UiKit.Label(game, "Line " + (i + 1), frame, rows[i].Line, 38, new Vector2(880, 60), new Vector2(0, y - 32), UiKit.Text,
                TextAlignment.MiddleLeft);
        }
        UiKit.Label(game, "Hint", frame, "Any key or click goes on", 36, new Vector2(880, 60), new Vector2(0, -440), UiKit.Muted);
        window.SetActive(false);
        return window;
    }

    /// <summary>The question before the program ends.</summary>
    private static SceneObject QuitWindow(Engine game, SceneObject canvas)
    {
        var window = UiKit.Fill(game, "QuitUI", canvas, UiKit.Backdrop);
        var frame = UiKit.Panel(game, "Frame", window, new Vector2(900, 460), Vector2.Zero, UiKit.Magenta);
        UiKit.Label(game, "Question", frame, M_Quit.Question, 64, new Vector2(840, 120), new Vector2(0, 110), UiKit.Text, bold: true);
        UiKit.Button(game, M_Quit.YesButtonName, frame, "Yes", new Vector2(340, 120), new Vector2(-200, -100), UiKit.Magenta);
        // The main action is the answer that keeps the game running, not the one that ends it.
        UiKit.Button(game, M_Quit.NoButtonName, frame, "No", new Vector2(340, 120), new Vector2(200, -100), UiKit.Cyan).MainAction = true;
        window.SetActive(false);
        return window;
    }

    private static void BindPauseButtons(SceneObject panel, M_Pause pause)
    {
        // Works for either orientation, since both variants use these names. A missing button
        // throws here, while the scene is being built.
        panel.FindChild("Frame/" + M_Pause.OptionsButtonName)!.GetComponent<Button>()!.OnClick.AddListener(pause.OpenOptions);
        panel.FindChild("Frame/" + M_Pause.ResumeButtonName)!.GetComponent<Button>()!.OnClick.AddListener(pause.Resume);
        panel.FindChild("Frame/" + M_Pause.MenuButtonName)!.GetComponent<Button>()!.OnClick.AddListener(pause.LeaveRun);
    }

    private static void BindConsentButtons(SceneObject consent, M_GDPR gdpr)
    {
        var frame = consent.FindChild("Frame")!;
        // Both answers go to the same method and differ only in the flag: true for personalised
        // adverts, false for the others. Lambdas are needed to pass it.
        frame.FindChild("Yes")!.GetComponent<Button>()!.OnClick.AddListener(() => gdpr.SetAdStatus(true));
        frame.FindChild("No")!.GetComponent<Button>()!.OnClick.AddListener(() => gdpr.SetAdStatus(false));
    }

    /// <summary>A thin neon line under a title.</summary>
    private static void Rule(Engine game, SceneObject parent, Vector2 size, Vector2 position)
    {
        var line = UiKit.Box(game, "Rule", parent, size, position);
        line.AddComponent<Image>(i =>
        {
            i.Color = UiKit.Magenta;
            // Decoration only, so it must not catch presses meant for something behind it.
            i.RaycastTarget = false;
        });
    }
}
