using System.Globalization;
using System.Numerics;
using CinderMarrow.Game.Boot;
using CinderMarrow.Game.Persistence;
using CinderMarrow.Game.Ui;
using CinderMarrow.Platform;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Services;
using CinderMarrow.Platform.UI;

namespace CinderMarrow.Game.Online;

/// <summary>The devices linked to the player: name and last seen; any but this one can be removed.</summary>
internal sealed class DevicesScreen : ServicesScreen
{
    public const int Rows = 6;

    private ServicesOverlays _overlays = null!;
    private readonly List<(SceneObject Plate, Label Name, Label Seen, Label Own, Button Action)> _rows = new();
    private IReadOnlyList<LinkedDevice> _devices = [];
    private bool _busy;

    public void Setup(IGameServices services, bool portrait, ServicesOverlays overlays)
    {
        Services = services;
        IsPortrait = portrait;
        _overlays = overlays;
    }

    protected override void Awake()
    {
        var p = IsPortrait;
        var size = p ? new Vector2(1000, 1500) : new Vector2(1500, 1000);
        var top = size.Y / 2;
        var panel = Frame("<color=#2EF3FF>DEVI</color><color=#FF3FD8>CES</color>", size,
            statusAt: new Vector2(0, top - 150), statusSize: new Vector2(size.X - 80, 56), closeAt: new Vector2(0, -top + 80),
            closeCaption: "Back", onClose: () => _overlays.ShowLeaderboard(Services));
        var width = size.X - 80;
        var rowHeight = p ? 160f : 104f;
        var first = top - (p ? 280 : 240);
        for (var i = 0; i < Rows; i++)
        {
            var plate = Plate(panel, $"{ServicesOverlays.RowName} {i + 1}", new Vector2(width, rowHeight - 14), new Vector2(0, first - i * rowHeight));
            var textWidth = width - 330;
            var textX = -width / 2 + 30 + textWidth / 2;
            var name = Text(plate, "Name", "", 36, new Vector2(textWidth, 56), new Vector2(textX, p ? 28 : 18), UiKit.Text, TextAlignment.MiddleLeft, bold: true);
            var seen = Text(plate, "Seen", "", 28, new Vector2(textWidth, 46), new Vector2(textX, p ? -30 : -22), UiKit.Muted, TextAlignment.MiddleLeft);
            var own = Text(plate, "Own", "This device", 30, new Vector2(260, 60), new Vector2(width / 2 - 160, 0), UiKit.Cyan, bold: true);
            var index = i;
            var action = Button(plate, $"{ServicesOverlays.ActionName} {i + 1}", "Remove", new Vector2(260, 80), new Vector2(width / 2 - 160, 0), UiKit.Magenta,
                () => Remove(index), 32);
            _rows.Add((plate, name, seen, own, action));
            plate.SetActive(false);
        }
        Load(null);
    }

    private void Load(string? announce)
    {
        Services.LoadDevices(answer =>
        {
            if (!IsOpen) return;
            if (!answer.Succeeded)
            {
                SetStatus(answer.Failure!);
                return;
            }
            _devices = answer.Value!;
            SetStatus(announce ?? (_devices.Count == 1 ? "Only this device plays as you." : $"{_devices.Count} devices play as you."));
            Show();
        });
    }

    private void Show()
    {
        for (var i = 0; i < _rows.Count; i++)
        {
            var row = _rows[i];
            row.Plate.SetActive(i < _devices.Count);
            if (i >= _devices.Count) continue;
            var d = _devices[i];
            row.Name.Text = d.Name;
            row.Seen.Text = "Last seen " + When(d.LastSeenUtc);
            row.Own.Owner.SetActive(d.Current);
            row.Action.Owner.SetActive(!d.Current);
            Light(row.Plate, d.Current);
        }
    }

    private void Remove(int index)
    {
        if (_busy || index >= _devices.Count) return;
        _busy = true;
        var device = _devices[index];
        SetStatus("Removing " + device.Name + "...");
        Services.RemoveDevice(device.DeviceId, answer =>
        {
            _busy = false;
            if (!IsOpen) return;
            if (!answer.Succeeded)
            {
                SetStatus(answer.Failure!);
                return;
            }
            Load($"Removed {device.Name}: it is signed out for good.");
        });
    }
}
