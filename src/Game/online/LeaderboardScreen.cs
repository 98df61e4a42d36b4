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
        // Portrait: one column. Landscape: the list on the left, the account on the right.
        var p = IsPortrait;
        var panel = Frame("<color=#2EF3FF>LEADER</color><color=#FF3FD8>BOARD</color>",
            p ? new Vector2(1000, 1800) : new Vector2(1840, 1000),
            statusAt: p ? new Vector2(0, 760) : new Vector2(490, 330), statusSize: p ? new Vector2(940, 56) : new Vector2(760, 56),
            closeAt: p ? new Vector2(300, -820) : new Vector2(490, -400));

        var listX = p ? 0f : -430f;
        var width = 940f;
        var rowHeight = p ? 78f : 56f;
        var top = p ? 550f : 230f;
        var font = p ? 36f : 30f;
        for (var i = 0; i < Tabs.Length; i++)
        {
            var (board, name, caption) = Tabs[i];
            var tab = Button(panel, name, caption, new Vector2(width / Tabs.Length - 16, 64),
                new Vector2(listX + (i - (Tabs.Length - 1) / 2f) * width / Tabs.Length, top + (p ? 150 : 120)), UiKit.Cyan, () => Choose(board), 26);
            _tabs.Add((board, tab));
        }
        var header = UiKit.Box(Engine, "Header", panel, new Vector2(width, 50), new Vector2(listX, top + (p ? 64 : 56)));
        RowLabels(header, width, 28, UiKit.Muted, "#", "Player", "Score");
        for (var i = 0; i < ServicesOverlays.LeaderboardRows; i++)
        {
            var plate = Plate(panel, $"{ServicesOverlays.RowName} {i + 1}", new Vector2(width, rowHeight - 8), new Vector2(listX, top - i * rowHeight));
            _rows.Add(RowLabels(plate, width, font, UiKit.Text, "", "", ""));
            plate.SetActive(false);
        }

        var pagerY = top - ServicesOverlays.LeaderboardRows * rowHeight + (p ? 0 : 10);
        _previous = Button(panel, ServicesOverlays.PreviousName, "<", new Vector2(160, 70), new Vector2(listX - 300, pagerY), UiKit.Cyan, () => Turn(-1));
        _next = Button(panel, ServicesOverlays.NextName, ">", new Vector2(160, 70), new Vector2(listX + 300, pagerY), UiKit.Cyan, () => Turn(1));
        _pageLabel = Text(panel, ServicesOverlays.PageName, "", 32, new Vector2(400, 70), new Vector2(listX, pagerY), UiKit.Muted);

        var ownPlate = Plate(panel, ServicesOverlays.OwnRowName, new Vector2(width, rowHeight), new Vector2(listX, pagerY - (p ? 100 : 90)));
        Light(ownPlate, own: true);
        _own = RowLabels(ownPlate, width, font, UiKit.Text, "", "", "");

        // The account: name, then linking another device.
        var colX = p ? 0f : 490f;
        var nameY = p ? -420f : 210f;
        Text(panel, "Name Caption", "Your name", 32, new Vector2(300, 80), new Vector2(colX - (p ? 320 : 230), nameY), UiKit.Muted, TextAlignment.MiddleLeft);
        _nameField = Field(panel, ServicesOverlays.NameFieldName, "3 to 24 characters", new Vector2(p ? 620 : 500, 86),
            new Vector2(colX + (p ? 150 : 120), nameY), 24);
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
        var moreSize = p ? new Vector2(280, 96) : new Vector2(330, 86);
        Button(panel, ServicesOverlays.ShowVersionsName, "Saved versions", moreSize, new Vector2(p ? -350 : colX - 180, moreY), UiKit.Cyan,
            () => _overlays.ShowVersions(Services), 30);
        Button(panel, ServicesOverlays.ShowDevicesName, "Devices", moreSize, new Vector2(p ? -50 : colX + 180, moreY), UiKit.Cyan,
            () => _overlays.ShowDevices(Services), 30);
        Show();
        Load();
    }

    private (SceneObject, Label, Label, Label) RowLabels(SceneObject row, float width, float font, Color color, string rank, string name, string score)
    {
        var h = 60f;
        var r = Text(row, "Rank", rank, font, new Vector2(140, h), new Vector2(-width / 2 + 90, 0), color, TextAlignment.MiddleLeft, bold: true);
        var n = Text(row, "Name", name, font, new Vector2(width - 420, h), new Vector2(-width / 2 + 170 + (width - 420) / 2, 0), color, TextAlignment.MiddleLeft);
        var s = Text(row, "Score", score, font, new Vector2(220, h), new Vector2(width / 2 - 130, 0), color, TextAlignment.MiddleRight, bold: true);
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
            if (announce) SetStatus(_page.Entries.Count == 0 ? "No scores yet: be the first." : $"Top {_page.Entries.Count}");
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
