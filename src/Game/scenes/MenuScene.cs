/*
 * Builds the main menu for both orientations from one code path, with the vertical flag choosing
 * sizes and positions. Register ties each scene name to Build, which creates the canvas, then the
 * controller M_MainMenu, then the main screen and the panels. The builder methods write labels and
 * buttons into the controller's fields and wire clicks to its methods, so the controller has to
 * exist before they run. Panels are built hidden and handed to a MenuPanelSwitch under the
 * controller's flags. Last, the intro animation receives the header, button group and bottom
 * buttons those methods returned.
 */
using System.Numerics;
using CinderMarrow.Game.Assets.Audio;
using CinderMarrow.Game.Assets.Sprites;
using CinderMarrow.Game.Menu;
using CinderMarrow.Game.Ui;
using CinderMarrow.Platform;
using CinderMarrow.Platform.Animation;
using CinderMarrow.Platform.Audio;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.UI;

namespace CinderMarrow.Game.Scenes;

/// <summary>
/// The main menu scenes "MainMenu Vertical" and "MainMenu Horizontal": the header, the status chips for
/// smaragds and lives, the main buttons, the bottom bar, and the options, shop and unlockables panels that the
/// controller's flags show. Both orientations hold the same objects under the same names.
/// </summary>
public static class MenuScene
{
    /// <summary>
    /// ShopPanels uses this green too, for the shop's frame, tabs and balance, so a change here
    /// recolours both the main screen and the shop.
    /// </summary>
    public static readonly Color Gem = Color.FromHex("#3DFF8E");
    public static readonly Color Heart = Color.FromHex("#FF5C8A");

    /// <summary>Names of the menu's controls, as an input script's <c>click</c> takes them.</summary>
    public static class Controls
    {
        /// <summary>
        /// These values become the names of the scene objects, so changing one also changes what an
        /// input script has to write. Each control keeps its name in both orientations, which lets
        /// one script name it in either.
        /// </summary>
        public const string Start = "Start Button";
        public const string Shop = "Shop Button";
        public const string Trails = "Trails Button";
        public const string Daily = "Daily Button";
        public const string DailyClimb = "Daily Climb Button";
        public const string Advert = "Advert Button";
        public const string Options = "Options Button";
        public const string Leaderboard = "Leaderboard Button";
        public const string Achievements = "Achievements Button";
        public const string Quit = "Quit Button";
        public const string Sound = "Sound Toggle";
        public const string Ads = "Ads Toggle";
        public const string Terms = "Terms Button";
        public const string WebPage = "Web Page Button";
        public const string CodeField = "Code Field";
        public const string ConfirmCode = "Confirm Code";
        public const string CloseOptions = "Close Options";
        public const string MoreOptions = "More Options";
    }

    /// <summary>
    /// The lambdas hold the context and Build reads its settings, so the settings are looked up
    /// when a menu scene is built, not when it is registered.
    /// </summary>
    public static void Register(Platform.Core.Scenes scenes, GameContext context)
    {
        scenes.Register(SceneNames.MenuVertical, scene => Build(scene, context, vertical: true));
        scenes.Register(SceneNames.MenuHorizontal, scene => Build(scene, context, vertical: false));
    }

    /// <summary>
    /// Order matters here: the controller comes before the builders that fill its fields, and the
    /// panels come before their registration with the switch.
    /// </summary>
    public static void Build(Scene scene, GameContext context, bool vertical)
    {
        var game = scene.Engine;
        var settings = context.Settings;
        var canvas = UiKit.Canvas(game, "Menu Canvas", sortOrder: 0);
        var root = UiKit.Fill(game, ObjectNames.Interface, canvas, UiKit.Backdrop.WithAlpha(1));
        Rails(game, root);

        var menuObject = game.CreateObject("MainMenu");
        var animator = menuObject.AddComponent<Animator>();
        var panels = menuObject.AddComponent<MenuPanelSwitch>();
        var menu = menuObject.AddComponent<M_MainMenu>(m =>
        {
            m.spriteTrue = MenuSprites.On;
            m.spriteFalse = MenuSprites.Off;
            m.termsPageUrl = settings.TermsPageUrl;
            m.webPageUrl = settings.WebPageUrl;
            m.leaderboardId = settings.LeaderboardId;
            m.resetCode = settings.ResetCode;
            m.fakeScorePrefix = settings.FakeScorePrefix;
        });
        // The switch is still empty at this point. The controller holds the same object that the
        // Add calls below fill, so it needs no second assignment afterwards.
        menu.panelSwitch = panels;

        // Each builder returns what the intro animation must move; Status returns nothing, so the
        // two chips are not handed to the intro.
        var (headerBG, headerBanner) = Header(game, root, menu, vertical);
        Status(game, root, menu, vertical);
        var mainButtons = MainButtons(game, root, menu, vertical);
        var (button1, button2, button4) = BottomBar(game, root, menu, vertical);

        var options = OptionsPanel(game, root, menu, vertical, out var optionsFrame);
        var shop = ShopPanels.Build(game, root, menu, vertical);
        // A top-level panel is registered with its frame as well, so that the dimmed layer and the
        // window on it are separate objects to the switch. The frame comes from the out parameter
        // here and from FrameOf for the panels of ShopPanels.
        panels.Add(M_MainMenu.OptionFlag, options, optionsFrame);
        panels.Add(M_MainMenu.CharacterFlag, shop.Unlockables, FrameOf(shop.Unlockables));
        panels.Add(M_MainMenu.ShopFlag, shop.Shop, FrameOf(shop.Shop));
        // The two pages sit inside the shop's frame and have no frame of their own, so they are
        // registered as not top level and without a part that pops.
        panels.Add(M_MainMenu.GoodieShopFlag, shop.GoodieShop, topLevel: false);
        panels.Add(M_MainMenu.ItemShopFlag, shop.ItemShop, topLevel: false);
        _ = animator;

        // The header and the buttons grow in; the whoosh on the same object plays while they do.
        var intro = game.CreateObject("Menu Intro");
        intro.AddComponent<AudioSource>(a =>
        {
            a.Clip = SoundEffects.Whoosh();
            a.PlayOnAwake = true;
            a.Volume = 0.6f;
        });
        // The fields take their objects from the builders above, so this has to stay behind them.
        // button1, button2 and button4 are the options, leaderboard and achievements buttons, in
        // that order.
        intro.AddComponent<MenuIntroAnimation>(a =>
        {
            a.headerBG = headerBG;
            a.headerBanner = headerBanner;
            a.mainButtons = mainButtons;
            a.button1 = button1;
            a.button2 = button2;
            a.button4 = button4;
        });
    }

    /// <summary>The part of a panel that pops: its child "Frame" when it has one.</summary>
    private static SceneObject FrameOf(SceneObject panel) => panel.FindChild("Frame") ?? panel;

    // ---- the main screen -----------------------------------------------------------------------

    /// <summary>Two neon rails down the sides, like the course's walls.</summary>
    private static void Rails(Engine game, SceneObject root)
    {
        // x serves both as the horizontal anchor and as the choice of side: 0 is the left edge
        // with an offset of 22, and 1 is the right edge with an offset of -22, so both rails sit
        // inside the window.
        foreach (var (x, color) in new[] { (0f, UiKit.Magenta), (1f, UiKit.Cyan) })
        {
            var rail = game.CreateObject("Rail", root.Transform);
            rail.AddComponent<UIRect>(r =>
            {
                // The anchors span the parent's full height, so a height of 0 in SizeDelta adds
                // nothing to it and the rail follows the window's height; 8 is the rail's width.
                r.AnchorMin = new Vector2(x, 0);
                r.AnchorMax = new Vector2(x, 1);
                r.SizeDelta = new Vector2(8, 0);
                r.AnchoredPosition = new Vector2(x == 0 ? 22 : -22, 0);
            });
            rail.AddComponent<Image>(i =>
            {
                i.Color = color.WithAlpha(0.55f);
                // The rail is decoration, so it must not catch pointer input meant for something
                // else.
                i.RaycastTarget = false;
            });
        }
    }

    /// <summary>
    /// Background and banner are made as two siblings with the same placement, not as parent and
    /// child, so that the intro can animate them independently. The method also fills the
    /// controller's best score label.
    /// </summary>
    private static (SceneObject Background, SceneObject Banner) Header(Engine game, SceneObject root, M_MainMenu menu, bool vertical)
    {
        var height = vertical ? 400f : 190f;
        // The header spans the window but its margins: a wide window widens it, with the best score and the power
        // button at its ends.
        var span = new UIPlacement(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(-80, height),
            new Vector2(0, -height / 2 - 30));
        // The size and position given to Box are throwaway values: Set replaces them with the
        // stretched placement on the next line. The banner below is made the same way.
        var bg = UiKit.Box(game, "headerBG", root, Vector2.One, Vector2.Zero);
        bg.GetComponent<UIRect>()!.Set(span);
        bg.AddComponent<Image>(i =>
        {
            i.Sprite = UiKit.Rounded9;
            i.Type = ImageType.Sliced;
            i.Color = UiKit.PanelFill;
            i.RaycastTarget = false;
        });
        // Anchored to the lower edge of the background, so its offset counts upwards from there:
        // 26 in portrait and 16 in landscape.
        var rule = UiKit.Box(game, "Rule", bg, new Vector2(vertical ? 620 : 760, 6), new Vector2(0, vertical ? 26 : 16), new Vector2(0.5f, 0));
        rule.AddComponent<Image>(i =>
        {
            i.Color = UiKit.Magenta;
            i.RaycastTarget = false;
        });

        var banner = UiKit.Box(game, "headerBanner", root, Vector2.One, Vector2.Zero);
        banner.GetComponent<UIRect>()!.Set(span);
        // Portrait breaks the title into two lines because its box is 900 wide; landscape has 1400
        // and uses the one-line title.
        if (vertical)
        {
            UiKit.Label(game, "Title", banner, "<color=#2EF3FF>CINDER</color>\n<color=#FF3FD8>MARROW</color>", 118,
                new Vector2(900, 300), new Vector2(0, 30), bold: true);
            UiKit.Label(game, "Tagline", banner, "climb the glow", 38, new Vector2(700, 64), new Vector2(0, -145), UiKit.Muted);
        }
        else
        {
            UiKit.Label(game, "Title", banner, UiKit.Title, 96, new Vector2(1400, 130), new Vector2(0, 24), bold: true);
            UiKit.Label(game, "Tagline", banner, "climb the glow", 34, new Vector2(700, 60), new Vector2(0, -58), UiKit.Muted);
        }
        // The best score so far: under the chips' row in portrait, at the header's left in landscape.
        menu.bestScoreText = vertical
            ? UiKit.Label(game, "Menu Best", root, "", 40, new Vector2(700, 60), new Vector2(0, 282), UiKit.Gold, bold: true)
            : UiKit.Label(game, "Menu Best", banner, "", 44, new Vector2(400, 70), new Vector2(70, 0), UiKit.Gold, TextAlignment.MiddleLeft,
                bold: true, anchor: new Vector2(0, 0.5f));
        // In landscape the label hangs on the banner's left edge. With the pivot at its own left
        // edge too, the offset of 70 is where the text box begins, whatever its width. The
        // portrait label stays centred on the root and needs no such change.
        if (!vertical) menu.bestScoreText.Owner.GetComponent<UIRect>()!.Pivot = new Vector2(0, 0.5f);
        // The manager is looked up at each click, not while the scene is built, and the click does
        // nothing when the object or its M_Quit component is absent.
        var quit = IconButton(game, Controls.Quit, banner, MenuSprites.Power, null, new Vector2(110, 110),
            vertical ? new Vector2(-85, -85) : new Vector2(-95, 0), UiKit.Magenta,
            () => game.Find(ObjectNames.Manager)?.GetComponent<Game.Shell.M_Quit>()?.AskToQuit(), vertical ? new Vector2(1, 1) : new Vector2(1, 0.5f));
        // IconButton paints icons in the text colour, so the magenta is set afterwards. The lookup
        // relies on a sprite having been passed: with a null sprite IconButton makes no child
        // called "Icon".
        quit.Owner.FindChild("Icon")!.GetComponent<Image>()!.Color = UiKit.Magenta;
        return (bg, banner);
    }

    /// <summary>The smaragd chip ("Smaragds3": icon, count, caption) and the lives chip (count and countdown).</summary>
    private static void Status(Engine game, SceneObject root, M_MainMenu menu, bool vertical)
    {
        // The gap is the distance of a chip's centre from the middle. In portrait, chips 470 wide
        // at ±250 leave 30 between them; in landscape, 520 wide at ±290 leave 60. A wider chip
        // needs a wider gap.
        var size = vertical ? new Vector2(470, 150) : new Vector2(520, 120);
        var y = vertical ? 390f : 250f;
        var gap = vertical ? 250f : 290f;

        // The chip's first child is its rim; the count must be the second.
        var gems = Chip(game, M_MainMenu.Smaragds3Name, root, size, new Vector2(-gap, y), Gem);
        // Anchor and pivot both lie on the left edge, so the text begins 135 from the chip's left
        // side, clear of the icon. Its width is the chip's less 150: in portrait 320, ending at
        // 455 of 470. The icon is added after this label to keep the child order.
        UiKit.Label(game, "Count", gems, "", 58, new Vector2(size.X - 150, 80), new Vector2(135, 16), Gem,
            TextAlignment.MiddleLeft, bold: true, anchor: new Vector2(0, 0.5f)).Owner.GetComponent<UIRect>()!.Pivot = new Vector2(0, 0.5f);
        UiKit.Icon(game, "Icon", gems, HudSprites.Gem(), Gem, new Vector2(64, 64), new Vector2(70, 0), new Vector2(0, 0.5f));
        Caption(game, gems, "SMARAGDS", new Vector2(135, -34));

        var lives = Chip(game, "Lives Chip", root, size, new Vector2(gap, y), Heart);
        UiKit.Label(game, "Heart", lives, "\u2665", 70, new Vector2(90, 90), new Vector2(70, 4), Heart, bold: true, anchor: new Vector2(0, 0.5f));
        // Both lives labels start empty and are handed to the controller, which owns their text.
        // The amount sits 16 above the chip's middle and the countdown 36 below it.
        menu.livesAmountText = UiKit.Label(game, "Lives Amount", lives, "", 58, new Vector2(size.X - 150, 80), new Vector2(135, 16),
            UiKit.Text, TextAlignment.MiddleLeft, bold: true, anchor: new Vector2(0, 0.5f));
        menu.livesAmountText.Owner.GetComponent<UIRect>()!.Pivot = new Vector2(0, 0.5f);
        menu.livesTimerText = UiKit.Label(game, "Lives Timer", lives, "", 32, new Vector2(size.X - 150, 60), new Vector2(135, -36),
            UiKit.Cyan, TextAlignment.MiddleLeft, anchor: new Vector2(0, 0.5f));
        menu.livesTimerText.Owner.GetComponent<UIRect>()!.Pivot = new Vector2(0, 0.5f);
    }

    /// <summary>
    /// Everything is parented to one group, which is returned so the intro can grow all the buttons
    /// as a single object. Positions inside are therefore relative to the group's centre, not to
    /// the window.
    /// </summary>
    private static SceneObject MainButtons(Engine game, SceneObject root, M_MainMenu menu, bool vertical)
    {
        var group = UiKit.Box(game, "Main Buttons", root, vertical ? new Vector2(1000, 900) : new Vector2(1800, 460),
            vertical ? new Vector2(0, -150) : new Vector2(0, -60));

        // In landscape the first row lines up with the four buttons below it. Start runs from -887
        // to 203 and the daily climb from 227 to 887, while the small buttons reach from -887.5 to
        // 887.5. Changing one width means moving its neighbour.
        var startSize = vertical ? new Vector2(900, 180) : new Vector2(1090, 170);
        var start = UiKit.Button(game, Controls.Start, group, M_MainMenu.StartLabel, startSize,
            vertical ? new Vector2(0, 330) : new Vector2(-342, 130), UiKit.Magenta, menu.StartGame);
        // The title is the button's first child, so it is reached by index. Adding an earlier
        // child to the button would make this cast fail.
        var startLabel = start.Owner.Transform.GetChild(0).Owner.GetComponent<Label>()!;
        startLabel.FontSize = 52;
        startLabel.Owner.GetComponent<UIRect>()!.Stretch(40, 10, 40, 10);
        menu.startBt = start.Owner;
        start.MainAction = true;

        // The second door into a run: today's course for everyone, for no life, under the start button (beside it
        // in landscape).
        var climb = WideButton(game, Controls.DailyClimb, group, "Daily climb", vertical ? new Vector2(900, 150) : new Vector2(660, 170),
            vertical ? new Vector2(0, -315) : new Vector2(557, 130), UiKit.Cyan, MenuSprites.Bars, menu.StartDailyClimb);
        // The offset of 148 equals the left inset WideButton gives its title, so the streak starts
        // exactly under the title's first letter.
        menu.dailyClimbStreak = UiKit.Label(game, "Daily Climb Streak", climb.Owner, "", 30, new Vector2(vertical ? 560 : 480, 56),
            new Vector2(148, -42), UiKit.Muted, TextAlignment.MiddleLeft, anchor: new Vector2(0, 0.5f));
        menu.dailyClimbStreak.Owner.GetComponent<UIRect>()!.Pivot = new Vector2(0, 0.5f);

        var size = vertical ? new Vector2(440, 190) : new Vector2(425, 160);
        // Portrait fills two columns row by row, so index 2 lands at (-230, -110), the left of the
        // second row. Landscape puts the four in one row 450 apart, so index 2 lands at (225,
        // -80).
        Vector2 At(int i) => vertical
            ? new Vector2(i % 2 == 0 ? -230 : 230, i < 2 ? 100 : -110)
            : new Vector2(-675 + i * 450, -80);
        // A compact window has the height but not the width for four in a row: two rows of two, for their lines.
        T Wide<T>(T button, int i) where T : Component =>
            vertical ? button : button.CompactAt(new Vector2(890, 150), new Vector2(i % 2 == 0 ? -455 : 455, i < 2 ? -80 : -250));

        // The number given to At and the one given to Wide must agree, since At sets the normal
        // place and Wide the compact one. For index 2 the compact place is (-455, -250), in a
        // button 890 × 150. In portrait Wide returns the button untouched.
        var shop = Wide(WideButton(game, Controls.Shop, group, "Shop", size, At(0), Gem, HudSprites.Gem(), menu.OpenShop), 0);
        menu.smaragdText = UiKit.Label(game, "Shop Smaragds", shop.Owner, "", 34, new Vector2(200, 60), new Vector2(148, -42),
            Gem, TextAlignment.MiddleLeft, bold: true, anchor: new Vector2(0, 0.5f));
        menu.smaragdText.Owner.GetComponent<UIRect>()!.Pivot = new Vector2(0, 0.5f);

        var trails = Wide(WideButton(game, Controls.Trails, group, "Trails", size, At(1), UiKit.Cyan, MenuSprites.Trail, menu.ShowUnlockables), 1);
        Subline(game, trails.Owner, "unlock colours");

        var daily = Wide(WideButton(game, Controls.Daily, group, "Daily", size, At(2), UiKit.Gold, MenuSprites.Gift, menu.OpenDailyReward), 2);
        Subline(game, daily.Owner, "reward");
        // Anchored to the button's top right corner and pulled 38 inwards on both axes, so the
        // badge of 60 stays inside the button.
        var badge = UiKit.Icon(game, "Badge", daily.Owner, MenuSprites.Dot, Heart, new Vector2(60, 60), new Vector2(-38, -38), new Vector2(1, 1));
        UiKit.FillLabel(game, "Mark", badge, "!", 36, UiKit.Text, bold: true).Owner.GetComponent<UIRect>()!.Stretch();
        // The badge is hidden together with its mark, and showing it is left to the controller
        // through dailyBadge.
        badge.SetActive(false);
        menu.dailyBadge = badge;

        // No sprite is passed, so WideButton leaves the icon's space empty and the triangle label
        // below takes that place. The "+4" is just the starting text, because the title is handed
        // to the controller as rewardAmountText.
        var advert = Wide(WideButton(game, Controls.Advert, group, "+4", size, At(3), Gem, null, menu.ShowRewardedAd), 3);
        UiKit.Label(game, "Play", advert.Owner, "\u25B6", 56, new Vector2(90, 90), new Vector2(75, 0), Gem, bold: true,
            anchor: new Vector2(0, 0.5f));
        menu.rewardAmountText = advert.Owner.Transform.GetChild(0).Owner.GetComponent<Label>()!;
        Subline(game, advert.Owner, "watch an advert");
        return group;
    }

    /// <summary>Options, leaderboard and achievements: three round buttons with captions.</summary>
    private static (SceneObject, SceneObject, SceneObject) BottomBar(Engine game, SceneObject root, M_MainMenu menu, bool vertical)
    {
        // All three buttons hang on the middle of the lower edge, so y is a height above that
        // edge. A caption ends 137 below its button's centre (75 + 34 + 28); with y = 150 in
        // landscape, 13 remain, so the row cannot go much lower.
        var bottom = new Vector2(0.5f, 0);
        var y = vertical ? 300f : 150f;
        var step = vertical ? 270f : 260f;
        var size = new Vector2(150, 150);
        var options = IconButton(game, Controls.Options, root, MenuSprites.Gear, "Options", size, new Vector2(-step, y), UiKit.Cyan,
            () => menu.SetOptionActive(true), bottom);
        var board = IconButton(game, Controls.Leaderboard, root, MenuSprites.Bars, "Scores", size, new Vector2(0, y), UiKit.Magenta,
            menu.ShowLeaderBoard, bottom);
        var awards = IconButton(game, Controls.Achievements, root, null, "Awards", size, new Vector2(step, y), UiKit.Gold,
            menu.ShowArchievments, bottom);
        // The awards button got a null icon, so this star character stands in its place.
        UiKit.Label(game, "Star", awards.Owner, "\u2605", 84, new Vector2(120, 120), Vector2.Zero, UiKit.Gold);
        // The tuple is unnamed and the caller takes it apart by position, so its order decides
        // which button fills which intro field.
        return (options.Owner, board.Owner, awards.Owner);
    }

    // ---- the options panel -----------------------------------------------------------------------

    private static SceneObject OptionsPanel(Engine game, SceneObject root, M_MainMenu menu, bool vertical, out SceneObject frame)
    {
        // The layer covers the whole interface and the window sits on it. The window comes back
        // through the out parameter because the panel switch needs both.
        var panel = UiKit.Fill(game, "Option Panel", root, UiKit.Backdrop.WithAlpha(0.86f));
        var size = vertical ? new Vector2(940, 1160) : new Vector2(1500, 800);
        frame = UiKit.Panel(game, "Frame", panel, size, Vector2.Zero, UiKit.Cyan);
        var top = size.Y / 2;
        UiKit.Label(game, "Title", frame, "<color=#2EF3FF>OPTIONS</color>", 78, new Vector2(700, 110), new Vector2(0, top - 90), bold: true);
        CloseButton(game, Controls.CloseOptions, frame, () => menu.SetOptionActive(false));

        // Toggles on the left (or on top), links and the code field on the right (or below).
        var colX = vertical ? 0f : -320f;
        var rowW = vertical ? 800f : 780f;
        // Everything below is measured from the frame's middle, with top as half its height. In
        // portrait top is 580, so the first row is at 330 and the second at 160; rows are 140
        // high, which leaves 30 between them.
        var y = top - 250;
        menu.soundButton = SwitchRow(game, frame, "Sound", "Music and sounds", Controls.Sound, new Vector2(colX, y), rowW, menu.ToggleSound);
        menu.adsButton = SwitchRow(game, frame, "Personalised adverts", "Adverts chosen for you", Controls.Ads,
            new Vector2(colX, y - 170), rowW, menu.ToggleAds);

        // Portrait puts the links under the rows, side by side at ±205, so linkX and linkStep play
        // no part there. Landscape puts them in a right-hand column at the first row's height, one
        // linkStep of 150 apart.
        var linkX = vertical ? 0f : 400f;
        var linkY = vertical ? y - 380 : y;
        var linkStep = vertical ? 0f : 150f;
        var linkSize = new Vector2(vertical ? 390 : 480, 110);
        if (vertical)
        {
            UiKit.Button(game, Controls.Terms, frame, "Terms of use", linkSize, new Vector2(-205, linkY), UiKit.Magenta, menu.LinkToAGBS);
            UiKit.Button(game, Controls.WebPage, frame, "Web page", linkSize, new Vector2(205, linkY), UiKit.Magenta, menu.LinkToQuillorn);
        }
        else
        {
            UiKit.Button(game, Controls.Terms, frame, "Terms of use", linkSize, new Vector2(linkX, linkY), UiKit.Magenta, menu.LinkToAGBS);
            UiKit.Button(game, Controls.WebPage, frame, "Web page", linkSize, new Vector2(linkX, linkY - linkStep), UiKit.Magenta, menu.LinkToQuillorn);
        }

        // Portrait places the code row relative to the links above it, landscape relative to the
        // frame's lower edge, since there it lies beneath both columns.
        var codeY = vertical ? linkY - 200 : -top + 110;
        var codeW = vertical ? 800f : 1300f;
        UiKit.Label(game, "Code Caption", frame, "Tester code", 34, new Vector2(codeW, 60), new Vector2(0, codeY + 92), UiKit.Muted,
            TextAlignment.MiddleLeft);
        // The field and the button share codeW: in portrait the field runs from -400 to 120 and
        // the button from 150 to 400, leaving 30 between them. HandlePromo is passed without the
        // text, so the name CodeTextName on the field's label is what links the typed code to the
        // controller.
        CodeField(game, frame, new Vector2(codeW - 280, 110), new Vector2(-140, codeY));
        UiKit.Button(game, Controls.ConfirmCode, frame, "Confirm", new Vector2(250, 110), new Vector2(codeW / 2 - 125, codeY), UiKit.Cyan,
            menu.HandlePromo);
        // Volumes, keys and the accessibility options open in the options window of "Start".
        var more = UiKit.Button(game, Controls.MoreOptions, frame, Game.Shell.M_Pause.OptionsTitle, new Vector2(vertical ? 800 : 640, vertical ? 100 : 90),
            vertical ? new Vector2(0, -top + 160) : new Vector2(linkX, linkY - 2 * linkStep - 15), UiKit.Cyan,
            () => game.Find(ObjectNames.Manager)?.GetComponent<Game.Shell.M_Pause>()?.OpenOptions());
        // In landscape this button stands third in the links' column and gets smaller text. Its
        // compact form, 720 wide around 385, reaches left to 25, beneath the switch rows that end
        // at 70; that works because its upper edge at -115 is still 25 below the second row.
        if (!vertical)
        {
            more.Owner.GetComponentInChildren<Label>()!.FontSize = 32;
            // The title at the smallest text needs the width of the whole column a compact window gives it.
            more.CompactAt(new Vector2(720, 100), new Vector2(385, linkY - 2 * linkStep - 15));
        }
        if (vertical)
            UiKit.Label(game, "Version", frame, "Cinder Marrow \u2022 made with glow", 28, new Vector2(800, 50),
                new Vector2(0, -top + 60), UiKit.Muted);

        // The window is hidden once it is complete. From then on the panel switch shows it under
        // the controller's options flag.
        panel.SetActive(false);
        return panel;
    }

    /// <summary>A row with a title, a smaller line under it and a switch at the right; returns the switch.</summary>
    private static SceneObject SwitchRow(Engine game, SceneObject frame, string title, string line, string name, Vector2 position,
        float width, Action onClick)
    {
        // Both texts are 260 narrower than the row so they stay clear of the switch. In a row of
        // 800 they end at 570, and the switch begins at 594.
        var row = UiKit.Box(game, title + " Row", frame, new Vector2(width, 140), position);
        row.AddComponent<Image>(i =>
        {
            i.Sprite = UiKit.Rounded9;
            i.Type = ImageType.Sliced;
            i.Color = UiKit.ButtonFill;
            i.RaycastTarget = false;
        });
        UiKit.Label(game, "Title", row, title, 42, new Vector2(width - 260, 60), new Vector2(30, 24), UiKit.Text,
            TextAlignment.MiddleLeft, bold: true, anchor: new Vector2(0, 0.5f)).Owner.GetComponent<UIRect>()!.Pivot = new Vector2(0, 0.5f);
        UiKit.Label(game, "Line", row, line, 30, new Vector2(width - 260, 56), new Vector2(30, -32), UiKit.Muted,
            TextAlignment.MiddleLeft, anchor: new Vector2(0, 0.5f)).Owner.GetComponent<UIRect>()!.Pivot = new Vector2(0, 0.5f);
        // The switch, not the row, bears the control's name, because it is the object that takes
        // the click and the one the controller keeps.
        var toggle = UiKit.Box(game, name, row, new Vector2(176, 88), new Vector2(-118, 0), new Vector2(1, 0.5f));
        // The sprite starts as off whatever the setting is; the controller was given both sprites,
        // and this object, to show the real state.
        toggle.AddComponent<Image>(i => i.Sprite = MenuSprites.Off);
        // The button is put together from bare components because its picture is the switch
        // itself. It has no title child, so code that reaches for a button's first child must not
        // be used on it.
        var button = toggle.AddComponent<Button>(b => b.Colors = new ColorBlock(Color.White, new Color(1.15f, 1.15f, 1.2f), new Color(0.8f, 0.8f, 0.85f), new Color(0.4f, 0.4f, 0.45f, 0.5f)));
        button.OnClick.AddListener(onClick);
        return toggle;
    }

    /// <summary>The code field: the text it holds is the label "TEXTAREATEXT".</summary>
    private static void CodeField(Engine game, SceneObject frame, Vector2 size, Vector2 position) =>
        UiKit.TextField(game, Controls.CodeField, frame, size, position, "Enter a code", 40, Color.FromHex("#0A0A24"), UiKit.Muted,
            38, M_MainMenu.CodeTextName);

    // ---- shared pieces -------------------------------------------------------------------------

    /// <summary>A round "✕" at the top right of a panel's frame.</summary>
    internal static Button CloseButton(Engine game, string name, SceneObject frame, Action onClick)
    {
        // Anchored to the frame's top right corner: 85 inwards with half a width of 55 leaves a
        // margin of 30 on both sides, whatever the frame's size.
        var button = UiKit.Button(game, name, frame, "\u2715", new Vector2(110, 110), new Vector2(-85, -85), UiKit.Magenta, onClick,
            new Vector2(1, 1));
        button.Owner.Transform.GetChild(0).Owner.GetComponent<Label>()!.FontSize = 52;
        return button;
    }

    /// <summary>A button with an icon at the left, its title (the first child) beside it.</summary>
    private static Button WideButton(Engine game, string name, SceneObject parent, string title, Vector2 size, Vector2 position,
        Color edge, Sprite? icon, Action onClick)
    {
        var button = UiKit.Button(game, name, parent, title, size, position, edge, onClick);
        var label = button.Owner.Transform.GetChild(0).Owner.GetComponent<Label>()!;
        label.FontSize = 50;
        label.Alignment = TextAlignment.MiddleLeft;
        // The left inset of 148 keeps the title clear of the icon, which is 76 wide around 75 and
        // so ends at 113. The lines under the title start at 148 as well, so change these numbers
        // together.
        label.Owner.GetComponent<UIRect>()!.Stretch(148, 50, 16, 20);
        if (icon != null) UiKit.Icon(game, "Icon", button.Owner, icon, edge, new Vector2(76, 76), new Vector2(75, 0), new Vector2(0, 0.5f));
        return button;
    }

    /// <summary>
    /// Adds a fixed line of small text under the title of a button made by WideButton. Lines the
    /// controller updates are built by hand in MainButtons instead, because this method returns
    /// nothing to keep.
    /// </summary>
    private static void Subline(Engine game, SceneObject button, string text)
    {
        var label = UiKit.Label(game, "Line", button, text, 30, new Vector2(260, 56), new Vector2(148, -42), UiKit.Muted,
            TextAlignment.MiddleLeft, anchor: new Vector2(0, 0.5f));
        label.Owner.GetComponent<UIRect>()!.Pivot = new Vector2(0, 0.5f);
        // A compact window makes the button 890 wide, so the line may grow from 260 to 600. Anchor
        // and pivot are given again so that it still starts at 148 from the left edge.
        label.CompactAt(new Vector2(600, 64), new Vector2(148, -40), new Vector2(0, 0.5f), new Vector2(0, 0.5f));
    }

    /// <summary>A square button with an icon and, when given, a caption under it.</summary>
    private static Button IconButton(Engine game, string name, SceneObject parent, Sprite? icon, string? caption, Vector2 size,
        Vector2 position, Color edge, Action onClick, Vector2 anchor)
    {
        // The title is empty but its label remains the button's first child, so the icon is found
        // by its name and not by index 0.
        var button = UiKit.Button(game, name, parent, "", size, position, edge, onClick, anchor);
        // The icon takes 52 percent of the button, so 78 in a button of 150, and is centred on it.
        if (icon != null) UiKit.Icon(game, "Icon", button.Owner, icon, UiKit.Text, size * 0.52f, Vector2.Zero);
        if (caption != null)
            UiKit.Label(game, "Caption", button.Owner, caption, 30, new Vector2(size.X + 80, 56), new Vector2(0, -size.Y / 2 - 34), UiKit.Muted);
        return button;
    }

    /// <summary>
    /// Makes a framed box that only displays something, so its image lets pointer input through.
    /// Callers add their content after the rim that is already its first child.
    /// </summary>
    private static SceneObject Chip(Engine game, string name, SceneObject parent, Vector2 size, Vector2 position, Color edge)
    {
        var chip = UiKit.Panel(game, name, parent, size, position, edge.WithAlpha(0.8f));
        chip.GetComponent<Image>()!.RaycastTarget = false;
        return chip;
    }

    /// <summary>
    /// Adds a small fixed text whose left edge lies at the given x, measured from the parent's left
    /// side, because anchor and pivot are both on the left. The smaragd chip passes 135, the same
    /// start as its count.
    /// </summary>
    private static void Caption(Engine game, SceneObject parent, string text, Vector2 position)
    {
        var label = UiKit.Label(game, "Caption", parent, text, 28, new Vector2(300, 56), position, UiKit.Muted, TextAlignment.MiddleLeft,
            anchor: new Vector2(0, 0.5f));
        label.Owner.GetComponent<UIRect>()!.Pivot = new Vector2(0, 0.5f);
    }
}
