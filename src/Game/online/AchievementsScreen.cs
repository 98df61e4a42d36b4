/*
 * Builds a paged list of achievements from a fixed set of reusable rows and fills it when the
 * service answers. Awake lays out the rows and pager, draws the empty list once, then asks for the
 * achievements; a successful answer replaces _list and draws again. Turn only moves _pageIndex and
 * redraws, so Show alone maps list entries to rows. The rows and pager must exist before Show
 * runs, because it writes to them and the page count divides by the number of rows.
 */
using System.Numerics;
using CinderMarrow.Game.Ui;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Services;
using CinderMarrow.Platform.UI;

namespace CinderMarrow.Game.Online;

/// <summary>The achievements: name, description, locked or unlocked, and progress for incremental ones.</summary>
internal sealed class AchievementsScreen : ServicesScreen
{
    /// <summary>
    /// Filled in Awake from top to bottom. Its count is also the page size, so adding or dropping a
    /// row changes the paging.
    /// </summary>
    private readonly List<(SceneObject Plate, Label Name, Label Description, Label State, Image Bar, Image Fill)> _rows = new();
    private IReadOnlyList<AchievementState> _list = [];
    private int _pageIndex;
    private Label _pageLabel = null!;
    private Button _previous = null!;
    private Button _next = null!;

    protected override void Awake()
    {
        var p = IsPortrait;
        var size = p ? new Vector2(1000, 1500) : new Vector2(1500, 1000);
        var panel = Frame("<color=#FF3FD8>ACHIEVE</color><color=#2EF3FF>MENTS</color>", size);
        var rows = p ? ServicesOverlays.AchievementRows : 4;
        var width = size.X - 80;
        var rowHeight = p ? 160f : 140f;
        // Centre of the first row, measured from the panel's centre. In landscape 1000 / 2 - 280 =
        // 220, which puts the four rows at 220, 80, -60 and -200.
        var top = size.Y / 2 - 280;
        // A compact window gets a wider frame and, wide, taller rows: the text at its smallest needs them.
        var cSize = p ? new Vector2(1400, 1500) : new Vector2(1880, 1400);
        var cWidth = cSize.X - 80;
        var cRowHeight = p ? rowHeight : 210f;
        var cTop = cSize.Y / 2 - 280;
        panel.CompactAt(cSize, Vector2.Zero);
        // The status line and close button are looked up by name under the panel, so Frame must
        // have run before this.
        panel.FindChild(ServicesOverlays.StatusName)!.CompactAt(new Vector2(cWidth, 64), new Vector2(0, cSize.Y / 2 - 150));
        panel.FindChild(ServicesOverlays.CloseName)!.CompactAt(new Vector2(360, 96), new Vector2(0, -cSize.Y / 2 + 80));
        var lineHeight = p ? 0f : 64f;
        for (var i = 0; i < rows; i++)
        {
            var plate = Plate(panel, $"{ServicesOverlays.RowName} {i + 1}", new Vector2(width, rowHeight - 16), new Vector2(0, top - i * rowHeight))
                .CompactAt(new Vector2(cWidth, cRowHeight - 16), new Vector2(0, cTop - i * cRowHeight));
            // The texts span the row but its right end, which holds the state and the progress bar.
            var name = Text(plate, "Name", "", 38, Vector2.One, Vector2.Zero, UiKit.Text, TextAlignment.MiddleLeft, bold: true);
            Span(name, 56, 30, lineHeight, 42);
            var description = Text(plate, "Description", "", 28, Vector2.One, Vector2.Zero, UiKit.Muted, TextAlignment.MiddleLeft);
            Span(description, 48, -30, lineHeight, -42);
            var state = Text(plate, "State", "", 32, Vector2.One, Vector2.Zero, UiKit.Muted, TextAlignment.MiddleRight, bold: true);
            // Held to the row's right end: 270 wide and centred 160 in, it covers 25 to 295 from
            // the edge, inside the 330 that Span leaves free.
            state.Owner.GetComponent<UIRect>()!.Place(new Vector2(1, 0.5f), new Vector2(270, 56), new Vector2(-160, 24));
            var bar = UiKit.Box(Engine, "Progress", plate, new Vector2(250, 16), new Vector2(-150, -34), new Vector2(1, 0.5f));
            var barImage = bar.AddComponent<Image>(b =>
            {
                b.Color = UiKit.PanelFill;
                b.RaycastTarget = false;
            });
            var fill = UiKit.Box(Engine, "Fill", bar, new Vector2(250, 16), Vector2.Zero).AddComponent<Image>(f =>
            {
                f.Color = UiKit.Cyan;
                f.Type = ImageType.Filled;
                f.FillMethod = FillMethod.Horizontal;
                f.RaycastTarget = false;
            });
            _rows.Add((plate, name, description, state, barImage, fill));
            plate.SetActive(false);
        }
        // Follows the row count and height: in landscape 220 - 4 * 140 + 40 = -300, just under the
        // last row.
        var pagerY = top - rows * rowHeight + 40;
        var cPagerY = cTop - rows * cRowHeight + 40;
        _previous = Button(panel, ServicesOverlays.PreviousName, "<", new Vector2(160, 70), new Vector2(-300, pagerY), UiKit.Cyan, () => Turn(-1))
            .CompactAt(new Vector2(160, 76), new Vector2(-300, cPagerY));
        _next = Button(panel, ServicesOverlays.NextName, ">", new Vector2(160, 70), new Vector2(300, pagerY), UiKit.Cyan, () => Turn(1))
            .CompactAt(new Vector2(160, 76), new Vector2(300, cPagerY));
        _pageLabel = Text(panel, ServicesOverlays.PageName, "", 32, new Vector2(400, 70), new Vector2(0, pagerY), UiKit.Muted)
            .CompactAt(new Vector2(400, 76), new Vector2(0, cPagerY));
        // Drawn before the request so that the pager is hidden and the rows are in a defined state
        // while the answer is awaited.
        Show();

        Services.LoadAchievements(answer =>
        {
            // The answer can arrive after the screen was closed, when its labels must no longer be
            // touched.
            if (!IsOpen) return;
            if (!answer.Succeeded)
            {
                SetStatus(answer.Failure!);
                return;
            }
            _list = answer.Value!;
            var unlocked = _list.Count(a => a.Unlocked);
            SetStatus(_list.Count == 0 ? "No achievements here yet." : $"{unlocked} of {_list.Count} unlocked");
            Show();
        });
    }

    /// <summary>
    /// Lays a text out across its row, but the 330 units at the right: <paramref name="height"/> high at
    /// <paramref name="y"/>, and in a compact window <paramref name="compactHeight"/> high at <paramref name="compactY"/>
    /// (a height of 0 keeps the one layout).
    /// </summary>
    private static void Span(Label label, float height, float y, float compactHeight, float compactY)
    {
        var rect = label.Owner.GetComponent<UIRect>()!;
        // Anchored to both ends of the row, so the width is the row's less 330; moving the centre
        // left by half of that, 165, keeps the left edge flush.
        UIPlacement At(float h, float at) =>
            new(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-330, h), new Vector2(-165, at));
        rect.Set(At(height, y));
        if (compactHeight > 0) rect.Compact = At(compactHeight, compactY);
    }

    /// <summary>
    /// The division is done in double so that a part page counts: 9 entries in 4 rows give 2.25,
    /// hence 3 pages. An empty list still has one page, which keeps the upper bound in Turn from
    /// falling below zero.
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
            // On the second page of four rows, the third row shows entry 1 * 4 + 2 = 6, counted
            // from zero.
            var index = _pageIndex * _rows.Count + i;
            var row = _rows[i];
            row.Plate.SetActive(index < _list.Count);
            // A row past the end keeps its old texts, which do not matter while its plate is
            // hidden.
            if (index >= _list.Count) continue;
            var a = _list[index];
            row.Name.Text = a.Name;
            row.Name.Color = a.Unlocked ? UiKit.Text : UiKit.Muted;
            row.Description.Text = a.Description;
            // Unlocked is tested first, so a finished incremental achievement shows the word and
            // not its steps.
            row.State.Text = a.Unlocked ? "Unlocked" : a.Incremental ? $"{a.CurrentSteps} / {a.TotalSteps}" : "Locked";
            row.State.Color = a.Unlocked ? UiKit.Cyan : UiKit.Muted;
            var progress = a.Incremental && !a.Unlocked;
            // The fill is a child of the bar, so it disappears along with it.
            row.Bar.Owner.SetActive(progress);
            // The cast avoids integer division: 3 of 10 steps gives 0.3, not 0. A total of zero
            // gives an empty bar instead of a division by zero.
            row.Fill.FillAmount = a.TotalSteps > 0 ? Math.Clamp(a.CurrentSteps / (float)a.TotalSteps, 0, 1) : 0;
        }
        _pageLabel.Text = $"{_pageIndex + 1} / {Pages}";
        _previous.Interactable = _pageIndex > 0;
        _next.Interactable = _pageIndex < Pages - 1;
        _pageLabel.Owner.SetActive(Pages > 1);
        _previous.Owner.SetActive(Pages > 1);
        _next.Owner.SetActive(Pages > 1);
    }
}
