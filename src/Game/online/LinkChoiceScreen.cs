/*
 * Builds a two-column comparison panel in Awake, fills this device's column from the live record,
 * then asks GooglePlay for the linked device's save. The answer fills the second column and
 * decides which of the two buttons can be pressed. Keep and Use hand the choice to GooglePlay and
 * end in a notice that replaces this overlay. The raw save in _other links the read to Use, and
 * _busy lets one choice run at a time.
 */
using System.Globalization;
using System.Numerics;
using CinderMarrow.Game.Boot;
using CinderMarrow.Game.Persistence;
using CinderMarrow.Game.Ui;
using CinderMarrow.Platform.UI;

namespace CinderMarrow.Game.Online;

/// <summary>
/// After a link: this device's progress and the other device's side by side (best, smaragds, lives, trails
/// owned, last played), and the two ways to go on. The choice is applied at once; the progress not kept stays a
/// saved version. Closed without a choice, nothing is written and the next start or leaderboard asks again.
/// </summary>
internal sealed class LinkChoiceScreen : ServicesScreen
{
    /// <summary>
    /// Fill writes its texts by position, so this order and count must match the arrays built
    /// there.
    /// </summary>
    private static readonly string[] Rows = ["Best", "Smaragds", "Lives", "Trails owned", "Last played"];

    /// <summary>
    /// One pair per entry of Rows, in the same order; filled in Awake before the first Fill.
    /// </summary>
    private readonly List<(Label This, Label Other)> _cells = new();
    private Button _keep = null!;
    private Button _use = null!;
    /// <summary>
    /// The other device's save as it was read, null until then; Use passes it on unparsed.
    /// </summary>
    private string? _other;
    /// <summary>
    /// Set by the first choice and cleared only when Use fails, so a second press does nothing.
    /// </summary>
    private bool _busy;

    protected override void Awake()
    {
        var p = IsPortrait;
        var size = p ? new Vector2(1000, 1360) : new Vector2(1500, 1000);
        // Positions count from the panel's centre, so the top edge is half the height: 680 in
        // portrait, 500 in landscape.
        var top = size.Y / 2;
        var panel = Frame("<color=#2EF3FF>LINK</color><color=#FF3FD8>ED</color>", size, "Later");
        Text(panel, "Question", "Which progress do you keep?", p ? 44 : 42, new Vector2(size.X - 80, 70), new Vector2(0, top - 235), UiKit.Text, bold: true);

        var labelX = p ? -300f : -420f;
        var thisX = p ? 60f : 60f;
        var otherX = p ? 330f : 450f;
        var columnWidth = p ? 280f : 380f;
        var headerY = top - (p ? 350 : 310);
        Text(panel, ServicesOverlays.ThisColumnName, "This device", 34, new Vector2(columnWidth, 60), new Vector2(thisX, headerY), UiKit.Cyan, bold: true);
        Text(panel, ServicesOverlays.OtherColumnName, "Other device", 34, new Vector2(columnWidth, 60), new Vector2(otherX, headerY), UiKit.Magenta, bold: true);
        var rowHeight = p ? 96f : 66f;
        for (var i = 0; i < Rows.Length; i++)
        {
            // The added 1 leaves the header its own line: in portrait the header is at 330, the
            // first row at 234 and the last at -150.
            var y = headerY - (i + 1) * rowHeight;
            var plate = Plate(panel, $"{ServicesOverlays.RowName} {i + 1}", new Vector2(size.X - 80, rowHeight - 12), new Vector2(0, y));
            Text(plate, "Label", Rows[i], 34, new Vector2(300, 56), new Vector2(labelX, 0), UiKit.Muted, TextAlignment.MiddleLeft);
            var mine = Text(plate, ServicesOverlays.ThisColumnName, "", 34, new Vector2(columnWidth, 56), new Vector2(thisX, 0), UiKit.Text, bold: true);
            var theirs = Text(plate, ServicesOverlays.OtherColumnName, "", 34, new Vector2(columnWidth, 56), new Vector2(otherX, 0), UiKit.Text, bold: true);
            _cells.Add((mine, theirs));
        }

        // One row height below the last row plus a gap: -286 in portrait, -226 in landscape.
        var buttonsY = headerY - (Rows.Length + 1) * rowHeight - (p ? 40 : 20);
        var buttonSize = p ? new Vector2(450, 104) : new Vector2(560, 96);
        _keep = Button(panel, ServicesOverlays.KeepThisName, "Keep this device's", buttonSize, new Vector2(-(buttonSize.X / 2 + 15), buttonsY),
            UiKit.Cyan, Keep, 34);
        _use = Button(panel, ServicesOverlays.UseOtherName, "Use the other device's", buttonSize, new Vector2(buttonSize.X / 2 + 15, buttonsY),
            UiKit.Magenta, Use, 34);
        var note = UiKit.Label(Engine, "Note", panel, "The progress you do not keep stays in Saved versions, so you can restore it.", 28,
            new Vector2(size.X - 100, 80), new Vector2(0, buttonsY - (p ? 110 : 82)), UiKit.Muted);
        note.RichText = false;
        // Both stay off until the other progress has been read; if the read fails, neither choice
        // can be made here.
        _keep.Interactable = false;
        _use.Interactable = false;

        Fill(Column.This, SaveSummary.Of(CurrentSave()));
        SetStatus("Reading the other device's progress...");
        GooglePlay.ReadLinkedProgress((save, failure) =>
        {
            // The answer can come after the player has closed the screen, when there is nothing
            // left to fill.
            if (!IsOpen) return;
            if (save == null)
            {
                SetStatus(failure!);
                return;
            }
            _other = save;
            var summary = SaveSummary.Of(save);
            Fill(Column.Other, summary);
            _keep.Interactable = true;
            // A save that was read but yields no summary holds nothing to take over, so only
            // keeping this device's is offered.
            _use.Interactable = summary != null;
            SetStatus(summary == null
                ? "The other device has no saved progress yet: keep this device's."
                : $"You play as {Services.UserName} on both devices now.");
        });
    }

    private enum Column { This, Other }

    /// <summary>This device's progress as the record holds it now.</summary>
    private string CurrentSave() =>
        string.Concat(GooglePlay.GetComponent<M_Global>()!.v_Savegame.savegameArray.Select(f => f + SaveFields.Separator));

    private void Fill(Column column, SaveSummary? summary)
    {
        // A null summary gives dashes and puts its message in the "Last played" row; otherwise 3
        // lives of at most 5 read "3 of 5".
        string[] texts = summary == null
            ? ["-", "-", "-", "-", "no saved progress"]
            :
            [
                Number(summary.Best), Number(summary.Smaragds),
                $"{summary.Lives.ToString(CultureInfo.InvariantCulture)} of {summary.MaxLives.ToString(CultureInfo.InvariantCulture)}",
                summary.TrailsOwned.ToString(CultureInfo.InvariantCulture),
                summary.LastPlayedUtc is { } played ? When(played) : "-",
            ];
        for (var i = 0; i < texts.Length; i++)
        {
            var cell = column == Column.This ? _cells[i].This : _cells[i].Other;
            cell.Text = texts[i];
        }
    }

    private void Keep()
    {
        if (_busy) return;
        _busy = true;
        // _busy is not cleared afterwards, because the notice closes this overlay.
        GooglePlay.KeepThisDevicesProgress();
        Overlays.ShowNotice("Linked: this device's progress is the one kept, on every linked device.");
    }

    private void Use()
    {
        if (_busy || _other == null) return;
        _busy = true;
        _keep.Interactable = false;
        _use.Interactable = false;
        SetStatus("Keeping this device's progress aside...");
        GooglePlay.UseOtherDevicesProgress(_other, failure =>
        {
            // Success is announced even if this screen has been closed meanwhile; a failure is
            // shown only while it is open.
            if (failure == null)
            {
                Overlays.ShowNotice("Linked: this device now plays with the other device's progress. Its own is in Saved versions.");
                return;
            }
            _busy = false;
            if (!IsOpen) return;
            SetStatus(failure);
            // Use could only start with a readable summary, so both buttons can come back for
            // another try.
            _keep.Interactable = true;
            _use.Interactable = true;
        });
    }
}
