/*
 * Lists the player's linked devices in a fixed set of rows and lets the others be removed. Awake
 * builds the rows and calls Load, whose answer replaces _devices and redraws through Show. Remove
 * asks the service to drop a device and, on a usable answer, loads the list again, so the rows
 * change only from what the service reports.
 */
using System.Numerics;
using CinderMarrow.Game.Ui;
using CinderMarrow.Platform.Services;
using CinderMarrow.Platform.UI;

namespace CinderMarrow.Game.Online;

/// <summary>The devices linked to the player: name and last seen; any but this one can be removed.</summary>
internal sealed class DevicesScreen : ServicesScreen
{
    public const int Rows = 6;

    private readonly List<(ListRow Row, Label Own)> _rows = new();
    private IReadOnlyList<LinkedDevice> _devices = [];
    /// <summary>
    /// True from a removal's request until its answer, so that a second press cannot start another
    /// one meanwhile.
    /// </summary>
    private bool _busy;

    protected override void Awake()
    {
        var p = IsPortrait;
        var size = p ? new Vector2(1000, 1500) : new Vector2(1500, 1000);
        var panel = Frame("<color=#2EF3FF>DEVI</color><color=#FF3FD8>CES</color>", size, "Back", () => Overlays.ShowLeaderboard(Services));
        var width = size.X - 80;
        var rowHeight = p ? 160f : 104f;
        // In landscape 1000 / 2 - 240 = 260, so six rows 104 apart run from 260 down to -260.
        var first = size.Y / 2 - (p ? 280 : 240);
        for (var i = 0; i < Rows; i++)
        {
            var row = Row(panel, i, new Vector2(width, rowHeight - 14), first - i * rowHeight, ("Name", "Seen"), p ? 29 : 19, "Remove", Remove);
            var own = Text(row.Plate, "Own", "This device", 30, new Vector2(260, 60), new Vector2(width / 2 - 160, 0), UiKit.Cyan, bold: true);
            _rows.Add((row, own));
        }
        Load(null);
    }

    private void Load(string? announce)
    {
        Services.LoadDevices(answer =>
        {
            if (!Usable(answer)) return;
            _devices = answer.Value!;
            // A message passed in takes the place of the count, so the result of a removal stays
            // readable after the reload.
            SetStatus(announce ?? (_devices.Count == 1 ? "Only this device plays as you." : $"{_devices.Count} devices play as you."));
            Show();
        });
    }

    private void Show()
    {
        for (var i = 0; i < _rows.Count; i++)
        {
            var (row, own) = _rows[i];
            row.Plate.SetActive(i < _devices.Count);
            if (i >= _devices.Count) continue;
            var d = _devices[i];
            row.Main.Text = d.Name;
            row.Detail.Text = "Last seen " + When(d.LastSeenUtc);
            // The caption and the Remove button exclude each other, so the current device offers
            // no removal.
            own.Owner.SetActive(d.Current);
            row.Action.Owner.SetActive(!d.Current);
            Light(row.Plate, d.Current);
        }
    }

    private void Remove(int index)
    {
        // The row number is used directly as the index into _devices, so it must lie within the
        // current list.
        if (_busy || index >= _devices.Count) return;
        _busy = true;
        var device = _devices[index];
        SetStatus("Removing " + device.Name + "...");
        Services.RemoveDevice(device.DeviceId, answer =>
        {
            // Cleared before the answer is examined, so a failed removal can be tried again.
            _busy = false;
            if (Usable(answer)) Load($"Removed {device.Name}: it is signed out for good.");
        });
    }
}
