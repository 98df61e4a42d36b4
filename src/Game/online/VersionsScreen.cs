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

/// <summary>The kept versions of the cloud save: when, by which device, what they hold; any but the current one restores.</summary>
internal sealed class VersionsScreen : ServicesScreen
{
    private M_GooglePlay _googlePlay = null!;
    private ServicesOverlays _overlays = null!;
    private readonly List<(SceneObject Plate, Label When, Label What, Button Action)> _rows = new();
    private IReadOnlyList<SavedGameVersion> _versions = [];
    private bool _busy;

    public void Setup(IGameServices services, M_GooglePlay googlePlay, bool portrait, ServicesOverlays overlays)
    {
        Services = services;
        _googlePlay = googlePlay;
        IsPortrait = portrait;
        _overlays = overlays;
    }

    protected override void Awake()
    {
        var p = IsPortrait;
        var size = p ? new Vector2(1000, 1600) : new Vector2(1500, 1000);
        var top = size.Y / 2;
        var panel = Frame("<color=#2EF3FF>SAVED </color><color=#FF3FD8>VERSIONS</color>", size,
            statusAt: new Vector2(0, top - 150), statusSize: new Vector2(size.X - 80, 56), closeAt: new Vector2(0, -top + 80),
            closeCaption: "Back", onClose: () => _overlays.ShowLeaderboard(Services));
        var width = size.X - 80;
        var rowHeight = p ? 210f : 130f;
        var first = top - (p ? 310 : 255);
        for (var i = 0; i < 5; i++)
        {
            var plate = Plate(panel, $"{ServicesOverlays.RowName} {i + 1}", new Vector2(width, rowHeight - 16), new Vector2(0, first - i * rowHeight));
            var textWidth = width - 330;
            var when = Text(plate, "When", "", 34, new Vector2(textWidth, 56), new Vector2(-width / 2 + 30 + textWidth / 2, p ? 40 : 26),
                UiKit.Text, TextAlignment.MiddleLeft, bold: true);
            var what = Text(plate, "What", "", 28, new Vector2(textWidth, 50), new Vector2(-width / 2 + 30 + textWidth / 2, p ? -30 : -26),
                UiKit.Muted, TextAlignment.MiddleLeft);
            var index = i;
            var action = Button(plate, $"{ServicesOverlays.ActionName} {i + 1}", "Restore", new Vector2(260, 86), new Vector2(width / 2 - 160, 0), UiKit.Magenta,
                () => Restore(index), 32);
            _rows.Add((plate, when, what, action));
            plate.SetActive(false);
        }
        Load();
    }

    private void Load()
    {
        Services.LoadSavedGameVersions(_googlePlay.saveGameName, answer =>
        {
            if (!IsOpen) return;
            if (!answer.Succeeded)
            {
                SetStatus(answer.Failure!);
                return;
            }
            _versions = answer.Value!;
            SetStatus(_versions.Count == 0 ? "No saved versions yet." : "The newest first. Restore one to play with it again.");
            Show();
        });
    }

    private void Show()
    {
        for (var i = 0; i < _rows.Count; i++)
        {
            var row = _rows[i];
            row.Plate.SetActive(i < _versions.Count);
            if (i >= _versions.Count) continue;
            var v = _versions[i];
            row.When.Text = $"{When(v.WrittenAtUtc)}  {v.DeviceName}";
            var summary = SaveSummary.Of(v.Data);
            var holds = summary == null ? "no progress" : $"best {Number(summary.Best)}, {Number(summary.Smaragds)} smaragds, {summary.Lives} lives";
            row.What.Text = (v.Current ? "In use: " : v.Kept ? "Kept aside: " : "") + holds;
            Light(row.Plate, v.Current);
            row.Action.Owner.SetActive(!v.Current);
        }
    }

    private void Restore(int index)
    {
        if (_busy || index >= _versions.Count) return;
        _busy = true;
        var version = _versions[index];
        SetStatus("Restoring...");
        _googlePlay.RestoreVersion(version, failure =>
        {
            _busy = false;
            if (failure == null)
            {
                _overlays.ShowNotice($"Restored the version of {When(version.WrittenAtUtc)}: you play with it now, on every linked device.");
                return;
            }
            if (IsOpen) SetStatus(failure);
        });
    }
}
