/*
 * Lists the kept versions of the cloud save in five rows, built once and hidden until the service
 * answers. Awake lays out the frame and rows, then Load asks for the versions and Show fills row i
 * from version i. A row's button passes that same index to Restore, which has M_GooglePlay apply
 * the version. Setup must come before Awake, which reads its values.
 */
using System.Numerics;
using CinderMarrow.Game.Persistence;
using CinderMarrow.Platform.Services;

namespace CinderMarrow.Game.Online;

/// <summary>The kept versions of the cloud save: when, by which device, what they hold; any but the current one restores.</summary>
internal sealed class VersionsScreen : ServicesScreen
{
    private readonly List<ListRow> _rows = new();
    private IReadOnlyList<SavedGameVersion> _versions = [];
    private bool _busy;

    protected override void Awake()
    {
        var p = IsPortrait;
        var size = p ? new Vector2(1000, 1600) : new Vector2(1500, 1000);
        var panel = Frame("<color=#2EF3FF>SAVED </color><color=#FF3FD8>VERSIONS</color>", size, "Back", () => Overlays.ShowLeaderboard(Services));
        var rowHeight = p ? 210f : 130f;
        // Row centres are measured from the panel's middle: in portrait 1600 / 2 - 310 = 490, then
        // 210 lower per row, down to -350.
        var first = size.Y / 2 - (p ? 310 : 255);
        for (var i = 0; i < 5; i++)
            _rows.Add(Row(panel, i, new Vector2(size.X - 80, rowHeight - 16), first - i * rowHeight, ("When", "What"), p ? 35 : 26, "Restore", Restore));
        Load();
    }

    private void Load()
    {
        Services.LoadSavedGameVersions(GooglePlay.saveGameName, answer =>
        {
            if (!Usable(answer)) return;
            _versions = answer.Value!;
            SetStatus(_versions.Count == 0 ? "No saved versions yet." : "The newest first. Restore one to play with it again.");
            Show();
        });
    }

    private void Show()
    {
        // Versions past the fifth have no row and are not shown.
        for (var i = 0; i < _rows.Count; i++)
        {
            var row = _rows[i];
            row.Plate.SetActive(i < _versions.Count);
            if (i >= _versions.Count) continue;
            var v = _versions[i];
            row.Main.Text = $"{When(v.WrittenAtUtc)}  {v.DeviceName}";
            var summary = SaveSummary.Of(v.Data);
            var holds = summary == null ? "no progress" : $"best {Number(summary.Best)}, {Number(summary.Smaragds)} smaragds, {summary.Lives} lives";
            row.Detail.Text = (v.Current ? "In use: " : v.Kept ? "Kept aside: " : "") + holds;
            Light(row.Plate, v.Current);
            row.Action.Owner.SetActive(!v.Current);
        }
    }

    private void Restore(int index)
    {
        // One restore runs at a time; either answer clears the flag, so a failed one can be tried
        // again.
        if (_busy || index >= _versions.Count) return;
        _busy = true;
        var version = _versions[index];
        SetStatus("Restoring...");
        GooglePlay.RestoreVersion(version, failure =>
        {
            _busy = false;
            if (failure == null)
            {
                Overlays.ShowNotice($"Restored the version of {When(version.WrittenAtUtc)}: you play with it now, on every linked device.");
                return;
            }
            // Failure needs this screen's status line, so it is dropped once closed; the success
            // notice goes through Overlays regardless.
            if (IsOpen) SetStatus(failure);
        });
    }
}
