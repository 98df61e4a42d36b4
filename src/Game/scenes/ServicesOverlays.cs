/*
 * Opens one game-services overlay at a time and runs the leaderboard and achievements screens on
 * it. The screens that need the service go through Open, which closes whatever overlay is up, then
 * returns a fresh canvas or puts a one-line panel on it and returns null. The caller names the
 * returned root and adds a screen component, whose Setup must hand over the services before Awake
 * builds the widgets. The two screens ask IGameServices with callbacks, keep the answer in a
 * field, and repaint a fixed set of reused rows in their own Show. Their callbacks check IsOpen
 * first, because an answer may arrive after the overlay has gone.
 */
using System.Globalization;
using System.Numerics;
using CinderMarrow.Game.Persistence;
using CinderMarrow.Platform;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Services;
using CinderMarrow.Platform.UI;

namespace CinderMarrow.Game.Scenes;

/// <summary>
/// The game-services screens, built over the game in its dark-neon look: the leaderboard (the top 100 in pages
/// of ten, the player's own row highlighted and pinned below, and the account: the name, linking another device
/// with a one-time code, the saved versions and the linked devices), the choice of the progress to keep after a
/// link, and the achievements (locked or unlocked, progress for incremental ones). Each is a full-window overlay
/// in the active scene that catches the pointer, closes with its button or Escape, and fills in when the
/// platform answers. Offline or signed out, a small panel says so in one line instead.
/// </summary>
public sealed class ServicesOverlays : IGameServicesScreens
{
    /// <summary>
    /// These are the names of scene objects, not captions. Close finds an open overlay by its
    /// root's name, so a new overlay's root name must also go into Names, or it would stay up
    /// beneath the next one.
    /// </summary>
    public const string LeaderboardName = "Leaderboard Overlay";
    public const string AchievementsName = "Achievements Overlay";
    public const string UnavailableName = "Services Unavailable";
    public const string CloseName = "Close Overlay";
    public const string StatusName = "Overlay Status";
    /// <summary>
    /// The rows append their place on the screen, counted from one: "Row 1" to "Row 10" on each
    /// leaderboard page. The number belongs to the plate, not to the player's rank.
    /// </summary>
    public const string RowName = "Row";
    public const string OwnRowName = "Own Row";
    public const string PageName = "Page";
    public const string PreviousName = "Previous Page";
    public const string NextName = "Next Page";
    public const string NameFieldName = "Player Name";
    public const string ShowCodeName = "Show Link Code";
    public const string CodeName = "Link Code";
    public const string CodeFieldName = "Enter Link Code";
    public const string JoinName = "Link Device";
    public const string LinkChoiceName = "Link Choice Overlay";
    public const string VersionsName = "Saved Versions Overlay";
    public const string DevicesName = "Devices Overlay";
    public const string NoticeName = "Services Notice";
    public const string ShowVersionsName = "Show Saved Versions";
    public const string ShowDevicesName = "Show Devices";
    public const string KeepThisName = "Keep This Device";
    public const string UseOtherName = "Use Other Device";
    public const string ThisColumnName = "This Device";
    public const string OtherColumnName = "Other Device";
    public const string ActionName = "Action";
    public const string BackName = "Back";

    /// <summary>Every overlay's root, for whoever must know whether one is open.</summary>
    public static readonly IReadOnlyList<string> Names =
        [LeaderboardName, AchievementsName, UnavailableName, LinkChoiceName, VersionsName, DevicesName, NoticeName];

    /// <summary>Above the game's canvases, below a running advert.</summary>
    public const int SortOrder = 20000;

    /// <summary>
    /// Both the number of row plates built and the page size: entry index = page index * 10 + row,
    /// so a full list of 100 makes ten pages.
    /// </summary>
    public const int LeaderboardRows = 10;
    /// <summary>
    /// The row count in portrait only; in landscape AchievementsScreen builds four rows, so its
    /// page size depends on the layout.
    /// </summary>
    public const int AchievementRows = 6;

    /// <summary>The plate of the player's own row; other rows keep the button fill.</summary>
    public static readonly Color OwnRowFill = Color.FromHex("#5A1450");

    /// <summary>
    /// The status line starts with this text, and stays so until an answer or an action of the
    /// player replaces it.
    /// </summary>
    public const string LoadingLine = "Loading...";
    public const string OfflineLine = "Offline: the game services need the game server.";
    public const string SignedOutLine = "Not signed in to the game services.";

    private readonly Engine _game;
    private readonly string _leaderboardId;

    public ServicesOverlays(Engine game, string leaderboardId)
    {
        // The game is required, whereas a missing board id is turned into empty text, so the
        // screens never hold null for it.
        _game = game ?? throw new ArgumentNullException(nameof(game));
        _leaderboardId = leaderboardId ?? "";
    }

    /// <summary>The leaderboard; after a link whose progress is not chosen yet, that choice instead.</summary>
    public void ShowLeaderboard(IGameServices services)
    {
        // Checked before anything is closed or built, so a null argument leaves the overlay that
        // is up untouched.
        ArgumentNullException.ThrowIfNull(services);
        if (services.LinkChoicePending)
        {
            // Decided before Open, so no leaderboard is built for a progress that is still
            // undecided. ShowLinkChoice makes its own canvas and its own online check.
            ShowLinkChoice(services);
            return;
        }
        // Null means that Open has already shown the one-line panel in place of the screen, so
        // there is nothing left to do here.
        if (Open(services, "leaderboard") is not { } root) return;
        root.Name = LeaderboardName;
        // Setup is called in the configuring callback because the screen's Awake reads the
        // services and the orientation; it has to have run by then.
        root.AddComponent<LeaderboardScreen>(s => s.Setup(services, _leaderboardId, Portrait, this));
    }

    /// <summary>Both progresses side by side, to keep this device's or use the other device's.</summary>
    public void ShowLinkChoice(IGameServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        if (Open(services, "link choice") is not { } root) return;
        root.Name = LinkChoiceName;
        root.AddComponent<LinkChoiceScreen>(s => s.Setup(services, GooglePlay, Portrait, this));
    }

    /// <summary>The kept versions of the cloud save, each restorable.</summary>
    public void ShowVersions(IGameServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        if (Open(services, "saved versions") is not { } root) return;
        root.Name = VersionsName;
        root.AddComponent<VersionsScreen>(s => s.Setup(services, GooglePlay, Portrait, this));
    }

    /// <summary>The devices linked to the player, each but this one removable.</summary>
    public void ShowDevices(IGameServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        if (Open(services, "devices") is not { } root) return;
        root.Name = DevicesName;
        root.AddComponent<DevicesScreen>(s => s.Setup(services, Portrait, this));
    }

    /// <summary>One line in a small panel with a close button.</summary>
    public void ShowNotice(string line)
    {
        // Needs no services: the notice skips Open and its online check, and so must close the
        // previous overlay itself. Its root gets its final name at once, which lets the next Close
        // find it.
        Close();
        var root = UiKit.Canvas(_game, NoticeName, SortOrder);
        Line(root, line);
    }

    /// <summary>
    /// Looked up again on each read instead of being kept, so it follows the Manager that is in the
    /// scene now. A missing Manager or component throws with a message that names it.
    /// </summary>
    private M_GooglePlay GooglePlay => _game.Find(ObjectNames.Manager)?.GetComponent<M_GooglePlay>()
        ?? throw new InvalidOperationException("The services screens need the Manager's M_GooglePlay.");

    public void ShowAchievements(IGameServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        if (Open(services, "achievements") is not { } root) return;
        root.Name = AchievementsName;
        root.AddComponent<AchievementsScreen>(s => s.Setup(services, Portrait));
    }

    /// <summary>
    /// Read when a screen is opened and passed to its Setup; the layout is then worked out once, in
    /// Awake. A square window counts as landscape.
    /// </summary>
    private bool Portrait => _game.Screen.Height > _game.Screen.Width;

    /// <summary>Closes whichever services screen is open; hidden at once, so nothing finds it while it waits to go.</summary>
    private void Close()
    {
        // The inner loop asks again for the same name until none is found, which also covers two
        // overlays of one name. It ends only because a deactivated object is no longer found; with
        // Destroy alone, which takes effect later, it would keep finding the same one.
        foreach (var name in Names)
            while (_game.Find(name) is { } open)
            {
                open.SetActive(false);
                _game.Destroy(open);
            }
    }

    /// <summary>A fresh overlay canvas, or null when the one-line panel was shown instead.</summary>
    private SceneObject? Open(IGameServices services, string what)
    {
        // The old overlay goes first, so an overlay opened from a button of another one replaces
        // it instead of stacking on it.
        Close();
        // A provisional name that is not in Names: the caller, or the unavailable branch below,
        // must rename the root, or Close would not find it later.
        var root = UiKit.Canvas(_game, "Services Overlay", SortOrder);
        if (services.IsOnline && services.IsAuthenticated) return root;

        root.Name = UnavailableName;
        // Being offline outranks being signed out: with no connection the panel shows the offline
        // line whatever the sign-in state is.
        var line = services.IsOnline ? SignedOutLine : OfflineLine;
        _game.Log.Write($"No {what} screen: {line}");
        Line(root, line);
        return null;
    }

    private void Line(SceneObject root, string line)
    {
        // Shared by the notice and the unavailable panel. The backdrop is made before the panel,
        // and the text is shown as plain text, so markup in a line handed to ShowNotice appears as
        // typed.
        UiKit.Fill(_game, "Backdrop", root, UiKit.Backdrop);
        var panel = UiKit.Panel(_game, "Frame", root, new Vector2(980, 340), Vector2.Zero, UiKit.Magenta);
        var label = UiKit.Label(_game, StatusName, panel, line, 36, new Vector2(920, 160), new Vector2(0, 60), UiKit.Text);
        label.RichText = false;
        // The base ServicesScreen is added as it is: its Update brings closing with Escape, and
        // its Button and Close serve the one button. It gets no Setup, so those members must work
        // without Services.
        root.AddComponent<ServicesScreen>(s => s.Button(panel, CloseName, "Close", new Vector2(360, 100), new Vector2(0, -90), UiKit.Cyan, s.Close));
    }
}

/// <summary>A services overlay: closes with Escape, builds its widgets in the game's look.</summary>
internal class ServicesScreen : Component
{
    /// <summary>
    /// Set by the derived screens' Setup before Awake. On the bare component that carries a
    /// one-line panel it stays null, so the base class's own methods must not rely on it.
    /// </summary>
    protected IGameServices Services = null!;
    protected bool IsPortrait;
    /// <summary>
    /// Made by Frame, so it is null before that call and on the one-line panels; SetStatus then
    /// does nothing.
    /// </summary>
    private Label? _status;

    public void Close()
    {
        // Destroys the whole overlay root, and this component with it. The check makes a second
        // call harmless, such as a click on the button and Escape close together.
        if (!Owner.IsDestroyed) Game.Destroy(Owner);
    }

    protected override void Update()
    {
        // A derived screen that overrides Update must call this one, or Escape no longer closes
        // it.
        if (Input.BackPressed) Close();
    }

    /// <summary>Whether an answer still has a screen to show it on.</summary>
    protected bool IsOpen => !IsDestroyed && !Owner.IsDestroyed;

    protected void SetStatus(string text)
    {
        if (_status != null) _status.Text = text;
    }

    /// <summary>
    /// The backdrop, the framed panel and its title, the status line and the close button (which does
    /// <paramref name="onClose"/> instead of closing when given one).
    /// </summary>
    protected SceneObject Frame(string title, Vector2 size, Vector2 statusAt, Vector2 statusSize, Vector2 closeAt,
        string closeCaption = "Close", Action? onClose = null)
    {
        // Positions count from the middle of the panel with y upwards: for a panel 1800 high the
        // title sits at 1800 / 2 - 70 = 830.
        UiKit.Fill(Game, "Backdrop", Owner, UiKit.Backdrop);
        var panel = UiKit.Panel(Game, "Frame", Owner, size, Vector2.Zero, UiKit.Cyan);
        // Made with UiKit.Label and not with Text, because the titles carry colour tags and Text
        // switches rich text off.
        UiKit.Label(Game, "Title", panel, title, 72, new Vector2(size.X - 80, 100), new Vector2(0, size.Y / 2 - 70), bold: true);
        _status = Text(panel, ServicesOverlays.StatusName, ServicesOverlays.LoadingLine, 32, statusSize, statusAt, UiKit.Muted);
        Button(panel, ServicesOverlays.CloseName, closeCaption, new Vector2(360, 96), closeAt, UiKit.Magenta, onClose ?? Close);
        return panel;
    }

    /// <summary>A time in the device's local time, as the screens show it: "24 Dec 2026 14:02".</summary>
    protected string When(DateTime utc)
    {
        // An offset set on the game's clock wins over the system's time zone. The system's offset
        // is taken for the given moment, so a summer date gets the summer offset.
        var offset = Game.Clock.LocalOffset ?? TimeZoneInfo.Local.GetUtcOffset(utc);
        // Adding the offset can leave the range of DateTime, whose constructor would then throw.
        // With an offset of -5 h, DateTime.MinValue gives negative ticks, so the UTC value is
        // shown unshifted; an ordinary 14:02 at +1 h becomes 15:02.
        var local = utc.Ticks + offset.Ticks is var ticks && ticks > DateTime.MinValue.Ticks && ticks < DateTime.MaxValue.Ticks
            ? new DateTime(ticks) : utc;
        return local.ToString("d MMM yyyy HH:mm", CultureInfo.InvariantCulture);
    }

    /// <summary>A label that shows its text as it stands (player names may hold anything).</summary>
    protected Label Text(SceneObject parent, string name, string text, float size, Vector2 box, Vector2 at, Color color,
        TextAlignment alignment = TextAlignment.MiddleCenter, bool bold = false)
    {
        // Made empty and filled last, after rich text is off, so the text is never read as markup:
        // a player called "<b>Ann</b>" shows with the brackets.
        var label = UiKit.Label(Game, name, parent, "", size, box, at, color, alignment, bold);
        label.RichText = false;
        label.WordWrap = false;
        label.Text = text;
        return label;
    }

    public Button Button(SceneObject parent, string name, string caption, Vector2 size, Vector2 at, Color edge, Action onClick,
        float fontSize = 38)
    {
        var button = UiKit.Button(Game, name, parent, caption, size, at, edge, onClick);
        // The caption size is set afterwards on the label that UiKit.Button makes. This relies on
        // its child being called "Text" and carrying a Label; renaming it there would make this
        // line throw.
        button.Owner.FindChild("Text")!.GetComponent<Label>()!.FontSize = fontSize;
        return button;
    }

    /// <summary>A one-line text input with a neon rim and a muted hint while empty.</summary>
    protected TextField Field(SceneObject parent, string name, string hint, Vector2 size, Vector2 at, int limit)
    {
        var o = UiKit.Box(Game, name, parent, size, at);
        o.AddComponent<Image>(i =>
        {
            i.Sprite = UiKit.Rounded9;
            i.Type = ImageType.Sliced;
            i.Color = UiKit.PanelFill;
        });
        // The rim is a separate child stretched over the box, so that the field can use it as its
        // target graphic. It ignores the pointer and leaves the hits to the box beneath.
        var rim = Game.CreateObject("Edge", o.Transform);
        rim.AddComponent<UIRect>().Stretch();
        var rimImage = rim.AddComponent<Image>(i =>
        {
            i.Sprite = UiKit.Outline9;
            i.Type = ImageType.Sliced;
            i.Color = UiKit.Cyan;
            i.RaycastTarget = false;
        });
        var text = FieldLabel(o, "Text", UiKit.Text);
        var placeholder = FieldLabel(o, "Placeholder", UiKit.Muted);
        placeholder.Text = hint;
        // Added last, since it needs the rim and both labels. The limit caps what can be typed: 24
        // characters for a name, 12 for a link code.
        return o.AddComponent<TextField>(f =>
        {
            f.TargetGraphic = rimImage;
            f.CharacterLimit = limit;
            f.TextComponent = text;
            f.Placeholder = placeholder;
        });
    }

    private Label FieldLabel(SceneObject field, string name, Color color)
    {
        var o = Game.CreateObject(name, field.Transform);
        o.AddComponent<UIRect>().Stretch(28, 6, 28, 6);
        return o.AddComponent<Label>(l =>
        {
            l.RichText = false;
            l.WordWrap = false;
            l.FontSize = 36;
            l.Color = color;
            l.Alignment = TextAlignment.MiddleLeft;
            l.RaycastTarget = false;
        });
    }

    /// <summary>A row's plate: dark, or lit in magenta for the player's own row.</summary>
    protected SceneObject Plate(SceneObject parent, string name, Vector2 size, Vector2 at)
    {
        // Each plate starts in the dark fill; Light alone switches it to magenta. Plates ignore
        // the pointer because they are only background.
        var o = UiKit.Box(Game, name, parent, size, at);
        o.AddComponent<Image>(i =>
        {
            i.Sprite = UiKit.Rounded9;
            i.Type = ImageType.Sliced;
            i.Color = UiKit.ButtonFill;
            i.RaycastTarget = false;
        });
        return o;
    }

    /// <summary>
    /// Sets the colour in both cases, not just for the own row: plates are reused from page to
    /// page, and a highlight would otherwise stay on a row that now shows somebody else.
    /// </summary>
    protected static void Light(SceneObject plate, bool own) =>
        plate.GetComponent<Image>()!.Color = own ? ServicesOverlays.OwnRowFill : UiKit.ButtonFill;

    /// <summary>
    /// Groups the digits in the same way on every device, whatever its language: 1234567 becomes
    /// "1,234,567".
    /// </summary>
    protected static string Number(long value) => value.ToString("N0", CultureInfo.InvariantCulture);
}

/// <summary>The leaderboard: top 100 in pages, the own row, the name field and device linking.</summary>
internal sealed class LeaderboardScreen : ServicesScreen
{
    private string _boardId = "";
    /// <summary>
    /// Null until the first list arrives. Show depends on that to tell "not loaded yet" from
    /// "loaded, but the player has no score". A failed load leaves the last page in place.
    /// </summary>
    private LeaderboardPage? _page;
    /// <summary>
    /// Counted from zero; the page label adds one. Turn keeps it within 0 and Pages - 1.
    /// </summary>
    private int _pageIndex;
    private readonly List<(SceneObject Plate, Label Rank, Label Name, Label Score)> _rows = new();
    private (SceneObject Plate, Label Rank, Label Name, Label Score) _own;
    private Label _pageLabel = null!;
    private Button _previous = null!;
    private Button _next = null!;
    private TextField _nameField = null!;
    private Label _code = null!;
    private TextField _codeField = null!;
    private ServicesOverlays _overlays = null!;

    public void Setup(IGameServices services, string boardId, bool portrait, ServicesOverlays overlays)
    {
        Services = services;
        _boardId = boardId;
        IsPortrait = portrait;
        _overlays = overlays;
    }

    /// <summary>
    /// Builds all widgets once; later changes only refill them. The order matters at the end: Show
    /// and the answer to Load touch the rows, pager and own row, so these must exist before either
    /// runs.
    /// </summary>
    protected override void Awake()
    {
        // Portrait: one column. Landscape: the list on the left, the account on the right.
        var p = IsPortrait;
        var panel = Frame("<color=#2EF3FF>LEADER</color><color=#FF3FD8>BOARD</color>",
            p ? new Vector2(1000, 1800) : new Vector2(1840, 1000),
            statusAt: p ? new Vector2(0, 760) : new Vector2(490, 330), statusSize: p ? new Vector2(940, 56) : new Vector2(760, 56),
            closeAt: p ? new Vector2(330, -820) : new Vector2(490, -400));

        // The list's measures. In portrait row i lies at 610 - 78 * i, so the tenth is at -92, the
        // pager at -170 and the own row at -270. In landscape the tenth row is at -258, the pager
        // at -310 and the own row at -400.
        var listX = p ? 0f : -430f;
        var width = 940f;
        var rowHeight = p ? 78f : 62f;
        var top = p ? 610f : 300f;
        var font = p ? 36f : 32f;
        var header = UiKit.Box(Game, "Header", panel, new Vector2(width, 50), new Vector2(listX, top + (p ? 64 : 56)));
        RowLabels(header, width, 28, UiKit.Muted, "#", "Player", "Score");
        for (var i = 0; i < ServicesOverlays.LeaderboardRows; i++)
        {
            // The plate is 8 lower than the row step, which leaves a gap between rows. It stays
            // hidden until Show has an entry for it.
            var plate = Plate(panel, $"{ServicesOverlays.RowName} {i + 1}", new Vector2(width, rowHeight - 8), new Vector2(listX, top - i * rowHeight));
            _rows.Add(RowLabels(plate, width, font, UiKit.Text, "", "", ""));
            plate.SetActive(false);
        }

        var pagerY = top - ServicesOverlays.LeaderboardRows * rowHeight + (p ? 0 : 10);
        _previous = Button(panel, ServicesOverlays.PreviousName, "<", new Vector2(160, 70), new Vector2(listX - 300, pagerY), UiKit.Cyan, () => Turn(-1));
        _next = Button(panel, ServicesOverlays.NextName, ">", new Vector2(160, 70), new Vector2(listX + 300, pagerY), UiKit.Cyan, () => Turn(1));
        _pageLabel = Text(panel, ServicesOverlays.PageName, "", 32, new Vector2(400, 70), new Vector2(listX, pagerY), UiKit.Muted);

        var ownPlate = Plate(panel, ServicesOverlays.OwnRowName, new Vector2(width, rowHeight), new Vector2(listX, pagerY - (p ? 100 : 90)));
        // Lit once here and not touched again, since this plate shows the player on whichever page
        // the list stands.
        Light(ownPlate, own: true);
        _own = RowLabels(ownPlate, width, font, UiKit.Text, "", "", "");

        // The account: name, then linking another device.
        var colX = p ? 0f : 490f;
        var nameY = p ? -420f : 210f;
        Text(panel, "Name Caption", "Your name", 32, new Vector2(300, 80), new Vector2(colX - (p ? 320 : 230), nameY), UiKit.Muted, TextAlignment.MiddleLeft);
        _nameField = Field(panel, ServicesOverlays.NameFieldName, "3 to 24 characters", new Vector2(p ? 620 : 500, 86),
            new Vector2(colX + (p ? 150 : 120), nameY), 24);
        // Filled without notifying and before the listener is added, so showing the current name
        // cannot start a rename.
        _nameField.SetTextWithoutNotify(Services.UserName);
        _nameField.OnEndEdit.AddListener(Rename);

        var linkY = p ? -520f : 80f;
        Text(panel, "Link Caption", "Link another device", 36, new Vector2(700, 70), new Vector2(colX, linkY), UiKit.Cyan, bold: true);
        Button(panel, ServicesOverlays.ShowCodeName, "Show a code", new Vector2(400, 86), new Vector2(colX - 170, linkY - 95), UiKit.Cyan, ShowCode, 34);
        _code = Text(panel, ServicesOverlays.CodeName, "", 48, new Vector2(340, 86), new Vector2(colX + 210, linkY - 95), UiKit.Magenta, bold: true);
        _codeField = Field(panel, ServicesOverlays.CodeFieldName, "Code from the other device", new Vector2(500, 86),
            new Vector2(colX - 120, linkY - 195), 12);
        Button(panel, ServicesOverlays.JoinName, "Link", new Vector2(220, 86), new Vector2(colX + 260, linkY - 195), UiKit.Magenta,
            () => Join(_codeField.Text), 34);

        // The saved versions (a wrong choice is never final) and the devices linked to the player.
        var moreY = p ? -820f : -265f;
        var moreSize = p ? new Vector2(300, 96) : new Vector2(330, 86);
        // Opening one of these closes this leaderboard first, by way of Open, so this screen must
        // not be used after the click.
        Button(panel, ServicesOverlays.ShowVersionsName, "Saved versions", moreSize, new Vector2(p ? -330 : colX - 180, moreY), UiKit.Cyan,
            () => _overlays.ShowVersions(Services), 32);
        Button(panel, ServicesOverlays.ShowDevicesName, "Devices", moreSize, new Vector2(p ? 0 : colX + 180, moreY), UiKit.Cyan,
            () => _overlays.ShowDevices(Services), 32);
        // Paints the empty state first, with blank rows, "1 / 1" and the player's name, so the
        // screen is usable while the list is on its way.
        Show();
        Load();
    }

    private (SceneObject, Label, Label, Label) RowLabels(SceneObject row, float width, float font, Color color, string rank, string name, string score)
    {
        // With a width of 940 the columns run from -450 to -310 (rank), -300 to 220 (name) and 230
        // to 450 (score), 10 apart. The name takes what the fixed columns leave, so a change to
        // one of them must be matched in its width and position.
        var h = 60f;
        var r = Text(row, "Rank", rank, font, new Vector2(140, h), new Vector2(-width / 2 + 90, 0), color, TextAlignment.MiddleLeft, bold: true);
        var n = Text(row, "Name", name, font, new Vector2(width - 420, h), new Vector2(-width / 2 + 170 + (width - 420) / 2, 0), color, TextAlignment.MiddleLeft);
        var s = Text(row, "Score", score, font, new Vector2(220, h), new Vector2(width / 2 - 130, 0), color, TextAlignment.MiddleRight, bold: true);
        return (row, r, n, s);
    }

    /// <summary>Fetches the list; <paramref name="announce"/> puts its size in the status line, otherwise the line keeps what it says.</summary>
    private void Load(bool announce = true)
    {
        var player = Services.PlayerId;
        Services.LoadLeaderboard(_boardId, answer =>
        {
            // The player may have closed the overlay while the request ran; its labels are gone
            // then and must not be touched.
            if (!IsOpen) return;
            if (!answer.Succeeded)
            {
                SetStatus(answer.Failure!);
                return;
            }
            _page = answer.Value!;
            // After a rename the reload is silent, so that "Your name is now ..." stays readable.
            // A failure is reported in either case.
            if (announce) SetStatus(_page.Entries.Count == 0 ? "No scores yet: be the first." : $"Top {_page.Entries.Count}");
            if (player != Services.PlayerId) return;
            Show();
        });
    }

    /// <summary>
    /// Rounds up: 23 entries give 3 pages. At least one page is kept even with no list, so the
    /// label reads "1 / 1" and the upper bound in Turn never drops below zero, where Math.Clamp
    /// would throw.
    /// </summary>
    private int Pages => Math.Max(1, (int)Math.Ceiling((_page?.Entries.Count ?? 0) / (double)ServicesOverlays.LeaderboardRows));

    private void Turn(int by)
    {
        _pageIndex = Math.Clamp(_pageIndex + by, 0, Pages - 1);
        Show();
    }

    private void Show()
    {
        var entries = _page?.Entries ?? [];
        var me = Services.PlayerId;
        for (var i = 0; i < _rows.Count; i++)
        {
            // On page index 2, row 3 shows entry 23. On a last page that is not full the remaining
            // plates are hidden and skipped before the list is read beyond its end.
            var index = _pageIndex * ServicesOverlays.LeaderboardRows + i;
            var row = _rows[i];
            row.Plate.SetActive(index < entries.Count);
            if (index >= entries.Count) continue;
            var entry = entries[index];
            Fill(row, entry);
            Light(row.Plate, entry.PlayerId == me);
        }
        _pageLabel.Text = $"{_pageIndex + 1} / {Pages}";
        _previous.Interactable = _pageIndex > 0;
        _next.Interactable = _pageIndex < Pages - 1;

        // The own row comes from the answer's separate Me entry, so it is filled even if the
        // player is not among the listed entries. Without one it shows a dash, the name and, once
        // a list has loaded, "no score yet".
        if (_page?.Me is { } own) Fill(_own, own);
        else
        {
            _own.Rank.Text = "-";
            _own.Name.Text = Services.UserName;
            _own.Score.Text = _page == null ? "" : "no score yet";
        }
    }

    private static void Fill((SceneObject Plate, Label Rank, Label Name, Label Score) row, LeaderboardEntry entry)
    {
        // The rank is written without digit grouping, the score with it.
        row.Rank.Text = entry.Rank.ToString(CultureInfo.InvariantCulture);
        row.Name.Text = entry.Name;
        row.Score.Text = Number(entry.Score);
    }

    private void Rename(string typed)
    {
        var name = typed.Trim();
        // Editing can end without a change, for instance when the field is merely left. Comparing
        // the trimmed text spares a request then.
        if (name == Services.UserName) return;
        SetStatus("Changing the name...");
        Services.ChangeName(name, answer =>
        {
            if (!IsOpen) return;
            if (answer.Succeeded)
            {
                SetStatus("Your name is now " + answer.Value);
                // Shows the name from the answer and not the typed one, so the field matches what
                // the service now holds.
                _nameField.SetTextWithoutNotify(answer.Value!);
                // The rows still carry the old name, so the list is fetched again.
                Load(announce: false);
            }
            else
            {
                SetStatus(answer.Failure!);
                // A refused name is taken back out of the field, which returns to the name still
                // in force.
                _nameField.SetTextWithoutNotify(Services.UserName);
            }
        });
    }

    private void ShowCode()
    {
        SetStatus("Asking for a code...");
        Services.CreateJoinCode(answer =>
        {
            if (!IsOpen) return;
            if (!answer.Succeeded)
            {
                SetStatus(answer.Failure!);
                return;
            }
            var code = answer.Value!;
            _code.Text = code.Code;
            // The server's clock, not the game's (which a test or --clock may have set), bounds the code.
            var minutes = (int)Math.Round((code.ExpiresAtUtc - DateTime.UtcNow).TotalMinutes);
            // Guards against a device clock that is off: 14.6 minutes left reads "within 15 min",
            // but a result of 0, a negative one or one above 60 is not believable, and the line
            // without a time is shown.
            SetStatus(minutes is >= 1 and <= 60
                ? $"Enter the code on the other device within {minutes} min."
                : "Enter the code on the other device; it works once.");
        });
    }

    private void Join(string code)
    {
        // A blank field is answered here, without asking the service.
        if (code.Trim().Length == 0)
        {
            SetStatus("Type the code shown on the other device.");
            return;
        }
        SetStatus("Linking...");
        Services.JoinWithCode(code, answer =>
        {
            if (!IsOpen) return;
            if (!answer.Succeeded)
            {
                SetStatus(answer.Failure!);
                return;
            }
            // Nothing is written until the player has chosen whose progress to keep.
            _overlays.ShowLinkChoice(Services);
        });
    }
}

/// <summary>The achievements: name, description, locked or unlocked, and progress for incremental ones.</summary>
internal sealed class AchievementsScreen : ServicesScreen
{
    private readonly List<(SceneObject Plate, Label Name, Label Description, Label State, Image Bar, Image Fill)> _rows = new();
    /// <summary>
    /// Starts as an empty list and not as null, so Show and Pages work before the answer arrives.
    /// </summary>
    private IReadOnlyList<AchievementState> _list = [];
    private int _pageIndex;
    private Label _pageLabel = null!;
    private Button _previous = null!;
    private Button _next = null!;

    public void Setup(IGameServices services, bool portrait)
    {
        Services = services;
        IsPortrait = portrait;
    }

    protected override void Awake()
    {
        var p = IsPortrait;
        var size = p ? new Vector2(1000, 1500) : new Vector2(1500, 1000);
        var panel = Frame("<color=#FF3FD8>ACHIEVE</color><color=#2EF3FF>MENTS</color>", size,
            statusAt: new Vector2(0, size.Y / 2 - 150), statusSize: new Vector2(size.X - 80, 56), closeAt: new Vector2(0, -size.Y / 2 + 80));
        // Fixes the page size for this screen; Pages and Show take it from the number of rows
        // built.
        var rows = p ? ServicesOverlays.AchievementRows : 4;
        var width = size.X - 80;
        var rowHeight = p ? 160f : 140f;
        // In portrait the rows start at 750 - 280 = 470 and go down by 160 each, which puts the
        // sixth at -330 and the pager at -450, above the close button at -670.
        var top = size.Y / 2 - 280;
        for (var i = 0; i < rows; i++)
        {
            var plate = Plate(panel, $"{ServicesOverlays.RowName} {i + 1}", new Vector2(width, rowHeight - 16), new Vector2(0, top - i * rowHeight));
            var name = Text(plate, "Name", "", 38, new Vector2(width - 330, 56), new Vector2(-165, 30), UiKit.Text, TextAlignment.MiddleLeft, bold: true);
            var description = Text(plate, "Description", "", 28, new Vector2(width - 330, 48), new Vector2(-165, -30), UiKit.Muted, TextAlignment.MiddleLeft);
            var state = Text(plate, "State", "", 32, new Vector2(270, 56), new Vector2(width / 2 - 160, 24), UiKit.Muted, TextAlignment.MiddleRight, bold: true);
            var bar = UiKit.Box(Game, "Progress", plate, new Vector2(250, 16), new Vector2(width / 2 - 150, -34));
            var barImage = bar.AddComponent<Image>(b =>
            {
                b.Color = UiKit.PanelFill;
                b.RaycastTarget = false;
            });
            // Fill has the full size of the bar; its FillAmount decides how much of it is drawn,
            // so Show never resizes it.
            var fill = UiKit.Box(Game, "Fill", bar, new Vector2(250, 16), Vector2.Zero).AddComponent<Image>(f =>
            {
                f.Color = UiKit.Cyan;
                f.Type = ImageType.Filled;
                f.FillMethod = FillMethod.Horizontal;
                f.RaycastTarget = false;
            });
            _rows.Add((plate, name, description, state, barImage, fill));
            plate.SetActive(false);
        }
        var pagerY = top - rows * rowHeight + 40;
        _previous = Button(panel, ServicesOverlays.PreviousName, "<", new Vector2(160, 70), new Vector2(-300, pagerY), UiKit.Cyan, () => Turn(-1));
        _next = Button(panel, ServicesOverlays.NextName, ">", new Vector2(160, 70), new Vector2(300, pagerY), UiKit.Cyan, () => Turn(1));
        _pageLabel = Text(panel, ServicesOverlays.PageName, "", 32, new Vector2(400, 70), new Vector2(0, pagerY), UiKit.Muted);
        // Called only after the rows exist, because Pages divides by their number. It paints the
        // empty state until the answer below comes.
        Show();

        Services.LoadAchievements(answer =>
        {
            if (!IsOpen) return;
            if (!answer.Succeeded)
            {
                SetStatus(answer.Failure!);
                return;
            }
            _list = answer.Value!;
            // Counted over the whole list, not over the page in view.
            var unlocked = _list.Count(a => a.Unlocked);
            SetStatus(_list.Count == 0 ? "No achievements here yet." : $"{unlocked} of {_list.Count} unlocked");
            Show();
        });
    }

    /// <summary>
    /// The cast keeps the fraction for rounding up: 13 achievements make 3 pages of six in portrait
    /// and 4 pages of four in landscape. An empty list still counts as one page.
    /// </summary>
    private int Pages => Math.Max(1, (int)Math.Ceiling(_list.Count / (double)_rows.Count));

    private void Turn(int by)
    {
        _pageIndex = Math.Clamp(_pageIndex + by, 0, Pages - 1);
        Show();
    }

    private void Show()
    {
        for (var i = 0; i < _rows.Count; i++)
        {
            var index = _pageIndex * _rows.Count + i;
            var row = _rows[i];
            row.Plate.SetActive(index < _list.Count);
            if (index >= _list.Count) continue;
            var a = _list[index];
            row.Name.Text = a.Name;
            row.Name.Color = a.Unlocked ? UiKit.Text : UiKit.Muted;
            row.Description.Text = a.Description;
            // Unlocked is tested first, so a finished incremental achievement reads "Unlocked" and
            // not "12 / 12".
            row.State.Text = a.Unlocked ? "Unlocked" : a.Incremental ? $"{a.CurrentSteps} / {a.TotalSteps}" : "Locked";
            row.State.Color = a.Unlocked ? UiKit.Cyan : UiKit.Muted;
            // The bar is for incremental achievements still in progress. It is switched on or off
            // each time, as the row may have shown another kind on the page before.
            var progress = a.Incremental && !a.Unlocked;
            row.Bar.Owner.SetActive(progress);
            // 3 of 12 steps fill 0.25 of the bar; the cast avoids whole-number division, which
            // would give 0. Achievements without steps get 0 instead of a division by zero, and
            // more steps than the total stay at 1.
            row.Fill.FillAmount = a.TotalSteps > 0 ? Math.Clamp(a.CurrentSteps / (float)a.TotalSteps, 0, 1) : 0;
        }
        _pageLabel.Text = $"{_pageIndex + 1} / {Pages}";
        _previous.Interactable = _pageIndex > 0;
        _next.Interactable = _pageIndex < Pages - 1;
        // With a single page the pager is hidden altogether, whereas the leaderboard only disables
        // its buttons.
        _pageLabel.Owner.SetActive(Pages > 1);
        _previous.Owner.SetActive(Pages > 1);
        _next.Owner.SetActive(Pages > 1);
    }
}
