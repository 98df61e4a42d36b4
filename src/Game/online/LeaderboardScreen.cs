using System.Globalization;
using System.Numerics;
using CinderMarrow.Game.Ui;
using CinderMarrow.Platform;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Services;
using CinderMarrow.Platform.UI;

namespace CinderMarrow.Game.Online;

/// <summary>
/// The leaderboard: tabs for the all-time board and the daily climb's boards of today and yesterday, the top 100 in
/// pages, the own row, and the account: the name, device linking, saved versions and devices.
/// </summary>
internal sealed class LeaderboardScreen : ServicesScreen
{
    /// <summary>The boards the tabs show, in the tabs' order.</summary>
    private enum Board { AllTime, Weekly, Today, DailyToday, DailyYesterday }

    private static readonly (Board Board, string Name, string Caption)[] Tabs =
    [
        (Board.AllTime, ServicesOverlays.AllTimeTabName, "All time"),
        (Board.Weekly, ServicesOverlays.WeeklyTabName, "This week"),
        (Board.Today, ServicesOverlays.TodayTabName, "Today"),
        (Board.DailyToday, ServicesOverlays.DailyTabName, "Daily climb"),
        (Board.DailyYesterday, ServicesOverlays.YesterdayTabName, "Yesterday"),
    ];

    private Board _board = Board.AllTime;
    private readonly List<(Board Board, Button Button)> _tabs = new();
    private int _asked;
    private string _boardId = "";
    private LeaderboardPage? _page;
    private int _pageIndex;
    private readonly List<(SceneObject Plate, Label Rank, Label Name, Label Score)> _rows = new();
    private (SceneObject Plate, Label Rank, Label Name, Label Score) _own;
    private Label _pageLabel = null!;
    private Button _previous = null!;
    private Button _next = null!;
    private Button _aroundButton = null!;
    /// <summary>Whether the list shows the rows around the player's own instead of the top.</summary>
    private bool _aroundMe;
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

    protected override void Awake()
    {
        // Portrait: one column. Landscape: the list on the left, the account on the right. A compact window (text at
        // its smallest takes 36 to 48 units a line there) gets a larger frame: wider tabs in two rows when wide,
        // taller rows, and the account's fields under their captions.
        var p = IsPortrait;
        var frameSize = p ? new Vector2(1000, 1800) : new Vector2(1840, 1000);
        var panel = Frame("<color=#2EF3FF>LEADER</color><color=#FF3FD8>BOARD</color>", frameSize,
            statusAt: p ? new Vector2(0, 760) : new Vector2(490, 330), statusSize: p ? new Vector2(940, 56) : new Vector2(760, 56),
            closeAt: p ? new Vector2(0, -842) : new Vector2(490, -415));
        panel.CompactAt(p ? new Vector2(1400, 1860) : new Vector2(1880, 1400), Vector2.Zero);
        panel.FindChild(ServicesOverlays.StatusName)!.GetComponent<Label>()!
            .CompactAt(p ? new Vector2(1320, 64) : new Vector2(1800, 64), p ? new Vector2(0, 790) : new Vector2(0, 545));
        panel.FindChild(ServicesOverlays.CloseName)!.GetComponent<Button>()!
            .CompactAt(new Vector2(360, 96), p ? new Vector2(0, -845) : new Vector2(500, -560));

        var listX = p ? 0f : -430f;
        var width = 940f;
        var rowHeight = p ? 72f : 56f;
        var top = p ? 550f : 230f;
        var font = p ? 36f : 30f;
        // The compact list: as wide in portrait as the frame lets it be, taller rows in landscape.
        var cListX = p ? 0f : -420f;
        var cWidth = p ? 1320f : 1000f;
        var cRowHeight = p ? 72f : 66f;
        var cTop = p ? 550f : 210f;
        for (var i = 0; i < Tabs.Length; i++)
        {
            var (board, name, caption) = Tabs[i];
            var tab = Button(panel, name, caption, new Vector2(width / Tabs.Length - 16, 64),
                new Vector2(listX + (i - (Tabs.Length - 1) / 2f) * width / Tabs.Length, top + (p ? 150 : 120)), UiKit.Cyan, () => Choose(board), 26);
            if (p) tab.CompactAt(new Vector2(cWidth / Tabs.Length - 16, 64), new Vector2((i - (Tabs.Length - 1) / 2f) * cWidth / Tabs.Length, top + 150));
            else
            {
                // Three over two.
                var row = i < 3 ? 0 : 1;
                var column = row == 0 ? i - 1f : i - 3.5f;
                tab.CompactAt(new Vector2(cWidth / 3 - 16, 80), new Vector2(cListX + column * cWidth / 3, row == 0 ? 455 : 365));
            }
            _tabs.Add((board, tab));
        }
        var header = UiKit.Box(Engine, "Header", panel, new Vector2(width, 50), new Vector2(listX, top + (p ? 64 : 56)))
            .CompactAt(new Vector2(cWidth, 50), new Vector2(cListX, cTop + (p ? 64 : 70)));
        RowLabels(header, 28, UiKit.Muted, "#", "Player", "Score");
        for (var i = 0; i < ServicesOverlays.LeaderboardRows; i++)
        {
            var plate = Plate(panel, $"{ServicesOverlays.RowName} {i + 1}", new Vector2(width, rowHeight - 8), new Vector2(listX, top - i * rowHeight))
                .CompactAt(new Vector2(cWidth, cRowHeight - 6), new Vector2(cListX, cTop - i * cRowHeight));
            _rows.Add(RowLabels(plate, font, UiKit.Text, "", "", ""));
            plate.SetActive(false);
        }

        // The pager, and beside it the view of the rows around the player's own.
        var pagerY = top - ServicesOverlays.LeaderboardRows * rowHeight + (p ? 0 : 10);
        var cPagerY = cTop - ServicesOverlays.LeaderboardRows * cRowHeight;
        SceneObject Pager(Component c, float x, float w) =>
            c.CompactAt(new Vector2(w, 76), new Vector2(cListX + x * cWidth / width, cPagerY)).Owner;
        _previous = Button(panel, ServicesOverlays.PreviousName, "<", new Vector2(150, 70), new Vector2(listX - 395, pagerY), UiKit.Cyan, () => Turn(-1));
        Pager(_previous, -395, 150);
        _pageLabel = Text(panel, ServicesOverlays.PageName, "", 32, new Vector2(180, 70), new Vector2(listX - 230, pagerY), UiKit.Muted);
        Pager(_pageLabel, -230, 180);
        _next = Button(panel, ServicesOverlays.NextName, ">", new Vector2(150, 70), new Vector2(listX - 65, pagerY), UiKit.Cyan, () => Turn(1));
        Pager(_next, -65, 150);
        _aroundButton = Button(panel, ServicesOverlays.AroundMeName, "Around me", new Vector2(340, 70), new Vector2(listX + 300, pagerY),
            UiKit.Magenta, ToggleAround, 30);
        Pager(_aroundButton, 300, p ? 440 : 400);

        var ownPlate = Plate(panel, ServicesOverlays.OwnRowName, new Vector2(width, rowHeight), new Vector2(listX, pagerY - (p ? 100 : 90)))
            .CompactAt(new Vector2(cWidth, cRowHeight + 4), new Vector2(cListX, cPagerY - (p ? 100 : 96)));
        Light(ownPlate, own: true);
        _own = RowLabels(ownPlate, font, UiKit.Text, "", "", "");

        // The account: name, then linking another device. Compact and wide, each field sits under its caption.
        var colX = p ? 0f : 490f;
        // Upright, the close button has the foot of the frame to itself, under the account's rows.
        var nameY = p ? -365f : 210f;
        var cColX = p ? 0f : 500f;
        var cNameY = p ? nameY : 440f;
        Text(panel, "Name Caption", "Your name", 32, new Vector2(300, 80), new Vector2(colX - (p ? 320 : 230), nameY), UiKit.Muted, TextAlignment.MiddleLeft)
            .CompactAt(p ? new Vector2(340, 80) : new Vector2(700, 64), p ? new Vector2(-460, cNameY) : new Vector2(cColX, cNameY));
        _nameField = Field(panel, ServicesOverlays.NameFieldName, "3 to 24 characters", new Vector2(p ? 620 : 500, 86),
            new Vector2(colX + (p ? 150 : 120), nameY), 24);
        _nameField.CompactAt(p ? new Vector2(900, 86) : new Vector2(700, 86), p ? new Vector2(200, cNameY) : new Vector2(cColX, cNameY - 80));
        _nameField.SetTextWithoutNotify(Services.UserName);
        _nameField.OnEndEdit.AddListener(Rename);

        var linkY = p ? -450f : 80f;
        var cLinkY = p ? linkY : 255f;
        var showY = linkY - (p ? 85 : 95);
        var cShowY = cLinkY - (p ? 85 : 92);
        var fieldY = linkY - (p ? 180 : 195);
        var cFieldY = cLinkY - (p ? 180 : 190);
        Text(panel, "Link Caption", "Link another device", 36, new Vector2(700, 70), new Vector2(colX, linkY), UiKit.Cyan, bold: true)
            .CompactAt(new Vector2(700, 70), new Vector2(cColX, cLinkY));
        Button(panel, ServicesOverlays.ShowCodeName, "Show a code", new Vector2(400, 86), new Vector2(colX - 170, showY), UiKit.Cyan, ShowCode, 34)
            .CompactAt(new Vector2(400, 86), new Vector2(cColX - 150, cShowY));
        _code = Text(panel, ServicesOverlays.CodeName, "", 48, new Vector2(340, 86), new Vector2(colX + 210, showY), UiKit.Magenta, bold: true)
            .CompactAt(new Vector2(280, 86), new Vector2(cColX + 210, cShowY));
        _codeField = Field(panel, ServicesOverlays.CodeFieldName, "Code from the other device", new Vector2(500, 86),
            new Vector2(colX - 120, fieldY), 12);
        _codeField.CompactAt(p ? new Vector2(900, 86) : new Vector2(700, 86), p ? new Vector2(-200, cFieldY) : new Vector2(cColX, cFieldY));
        Button(panel, ServicesOverlays.JoinName, "Link", new Vector2(220, 86), new Vector2(colX + 260, fieldY), UiKit.Magenta,
            () => Join(_codeField.Text), 34).CompactAt(new Vector2(300, 86), p ? new Vector2(490, cFieldY) : new Vector2(cColX + 200, cFieldY - 98));

        // The saved versions (a wrong choice is never final) and the devices linked to the player.
        var moreY = p ? -735f : -255f;
        var moreSize = p ? new Vector2(440, 96) : new Vector2(330, 86);
        Button(panel, ServicesOverlays.ShowVersionsName, "Saved versions", moreSize, new Vector2(p ? -240 : colX - 180, moreY), UiKit.Cyan,
            () => _overlays.ShowVersions(Services), 30).CompactAt(p ? new Vector2(520, 96) : new Vector2(700, 86), p ? new Vector2(-300, moreY) : new Vector2(cColX, -160));
        Button(panel, ServicesOverlays.ShowDevicesName, "Devices", moreSize, new Vector2(p ? 240 : colX + 180, moreY), UiKit.Cyan,
            () => _overlays.ShowDevices(Services), 30).CompactAt(p ? new Vector2(520, 96) : new Vector2(700, 86), p ? new Vector2(300, moreY) : new Vector2(cColX, -262));
        Show();
        Load();
    }

    /// <summary>A row's rank, name and score, held to the row's ends so that they follow its width.</summary>
    private (SceneObject, Label, Label, Label) RowLabels(SceneObject row, float font, Color color, string rank, string name, string score)
    {
        var h = 60f;
        var r = Text(row, "Rank", rank, font, new Vector2(140, h), Vector2.Zero, color, TextAlignment.MiddleLeft, bold: true);
        r.Owner.GetComponent<UIRect>()!.Place(new Vector2(0, 0.5f), new Vector2(140, h), new Vector2(90, 0));
        var n = Text(row, "Name", name, font, new Vector2(100, h), Vector2.Zero, color, TextAlignment.MiddleLeft);
        n.Owner.GetComponent<UIRect>()!.Set(new UIPlacement(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f),
            new Vector2(-(170 + 250), h), new Vector2((170 - 250) / 2f, 0)));
        var s = Text(row, "Score", score, font, new Vector2(220, h), Vector2.Zero, color, TextAlignment.MiddleRight, bold: true);
        s.Owner.GetComponent<UIRect>()!.Place(new Vector2(1, 0.5f), new Vector2(220, h), new Vector2(-130, 0));
        // A compact window's rows hold the score ("no score yet" among them) at the smallest text.
        n.Owner.GetComponent<UIRect>()!.Compact = new UIPlacement(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f),
            new Vector2(-(170 + 330), h), new Vector2((170 - 330) / 2f, 0));
        s.CompactAt(new Vector2(300, h), new Vector2(-170, 0), new Vector2(1, 0.5f));
        return (row, r, n, s);
    }

    /// <summary>A tab: its board from the first page on.</summary>
    private void Choose(Board board)
    {
        if (board == _board && _page != null) return;
        _board = board;
        _page = null;
        _pageIndex = 0;
        SetStatus(ServicesOverlays.LoadingLine);
        Show();
        Load();
    }

    /// <summary>The UTC day of the device clock, as the daily climb's course takes it.</summary>
    private int Today => Daily.DailyCourse.DayOf((long)Math.Floor((Engine.Clock.UtcNow - DateTime.UnixEpoch).TotalSeconds));

    /// <summary>Fetches the list; <paramref name="announce"/> puts its size in the status line, otherwise the line keeps what it says.</summary>
    private void Load(bool announce = true)
    {
        var asked = ++_asked;
        if (_board is Board.DailyToday or Board.DailyYesterday)
        {
            LoadDaily(_board == Board.DailyToday ? Today : Today - 1, asked, announce);
            return;
        }
        var player = Services.PlayerId;
        var span = _board switch
        {
            Board.Weekly => Contracts.LeaderboardSpan.Weekly,
            Board.Today => Contracts.LeaderboardSpan.Daily,
            _ => Contracts.LeaderboardSpan.AllTime,
        };
        Services.LoadLeaderboard(_boardId, span, answer =>
        {
            if (!IsOpen || asked != _asked) return;
            if (!answer.Succeeded)
            {
                SetStatus(answer.Failure!);
                return;
            }
            _page = answer.Value!;
            if (_aroundMe) _pageIndex = OwnPage;
            if (announce) Announce();
            if (player != Services.PlayerId) return;
            Show();
        });
    }

    /// <summary>A day's daily-climb board, shown as the all-time one is, with how many climbed that day.</summary>
    private void LoadDaily(int day, int asked, bool announce)
    {
        var player = Services.PlayerId;
        var name = Daily.DailyCourse.NameOf(day);
        Services.LoadDailyBoard(day, answer =>
        {
            if (!IsOpen || asked != _asked) return;
            if (!answer.Succeeded)
            {
                SetStatus(answer.Failure!);
                return;
            }
            var board = answer.Value!;
            _page = new LeaderboardPage("daily-" + name, Contracts.LeaderboardSpan.AllTime,
                board.Entries.Select(e => new LeaderboardEntry(e.Rank, e.PlayerId, e.Name, e.Score)).ToList(),
                board.Me is { } me ? new LeaderboardEntry(me.Rank, me.PlayerId, me.Name, me.Score) : null, []);
            if (announce)
                SetStatus(board.Players == 0 ? $"Daily climb {name}: no climbs yet."
                    : $"Daily climb {name}: {Number(board.Players)} {(board.Players == 1 ? "player" : "players")}");
            if (player != Services.PlayerId) return;
            Show();
        });
    }

    /// <summary>The daily climb's boards have no rows around the player's own.</summary>
    private bool CanShowAround => _board is not (Board.DailyToday or Board.DailyYesterday);

    /// <summary>The rows the list pages through: the top, or the ten above the player's own row, it and the ten below.</summary>
    private IReadOnlyList<LeaderboardEntry> Listed => (_aroundMe && CanShowAround ? _page?.Around : _page?.Entries) ?? [];

    private int Pages => Math.Max(1, (int)Math.Ceiling(Listed.Count / (double)ServicesOverlays.LeaderboardRows));

    /// <summary>The page that holds the player's own row (the first when it is not listed).</summary>
    private int OwnPage
    {
        get
        {
            var me = Services.PlayerId;
            var listed = Listed;
            for (var i = 0; i < listed.Count; i++)
                if (listed[i].PlayerId == me) return i / ServicesOverlays.LeaderboardRows;
            return 0;
        }
    }

    /// <summary>Around me: the rows either side of the player's own, from the page that holds it; pressed again, the top.</summary>
    private void ToggleAround()
    {
        if (!CanShowAround) return;
        _aroundMe = !_aroundMe;
        _pageIndex = _aroundMe ? OwnPage : 0;
        if (_page != null) Announce();
        Show();
    }

    /// <summary>What the list shows, in the status line.</summary>
    private void Announce()
    {
        var listed = Listed;
        if (_aroundMe && CanShowAround)
            SetStatus(listed.Count == 0 ? "No score of yours here yet: play a run."
                : $"Around you: places {Number(listed[0].Rank)} to {Number(listed[^1].Rank)}");
        else SetStatus(listed.Count == 0 ? "No scores yet: be the first." : $"Top {listed.Count}");
    }

    private void Turn(int by)
    {
        _pageIndex = Math.Clamp(_pageIndex + by, 0, Pages - 1);
        Show();
    }

    private void Show()
    {
        var entries = Listed;
        var me = Services.PlayerId;
        for (var i = 0; i < _rows.Count; i++)
        {
            var index = _pageIndex * ServicesOverlays.LeaderboardRows + i;
            var row = _rows[i];
            row.Plate.SetActive(index < entries.Count);
            if (index >= entries.Count) continue;
            var entry = entries[index];
            Fill(row, entry);
            Light(row.Plate, entry.PlayerId == me);
        }
        foreach (var (board, tab) in _tabs)
        {
            var on = board == _board;
            tab.Owner.FindChild("Text")!.GetComponent<Label>()!.Color = on ? UiKit.Text : UiKit.Muted;
            tab.Owner.GetComponent<Image>()!.Color = on ? ServicesOverlays.OwnRowFill : UiKit.ButtonFill;
        }
        var around = _aroundMe && CanShowAround;
        _aroundButton.Interactable = CanShowAround;
        _aroundButton.Owner.FindChild("Text")!.GetComponent<Label>()!.Color = around ? UiKit.Text : UiKit.Muted;
        _aroundButton.Owner.GetComponent<Image>()!.Color = around ? ServicesOverlays.OwnRowFill : UiKit.ButtonFill;
        _pageLabel.Text = $"{_pageIndex + 1} / {Pages}";
        _previous.Interactable = _pageIndex > 0;
        _next.Interactable = _pageIndex < Pages - 1;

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
        row.Rank.Text = entry.Rank.ToString(CultureInfo.InvariantCulture);
        row.Name.Text = entry.Name;
        row.Score.Text = Number(entry.Score);
    }

    private void Rename(string typed)
    {
        var name = typed.Trim();
        if (name == Services.UserName) return;
        SetStatus("Changing the name...");
        Services.ChangeName(name, answer =>
        {
            if (!IsOpen) return;
            if (answer.Succeeded)
            {
                SetStatus("Your name is now " + answer.Value);
                _nameField.SetTextWithoutNotify(answer.Value!);
                Load(announce: false);
            }
            else
            {
                SetStatus(answer.Failure!);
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
            SetStatus(minutes is >= 1 and <= 60
                ? $"Enter the code on the other device within {minutes} min."
                : "Enter the code on the other device; it works once.");
        });
    }

    private void Join(string code)
    {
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
