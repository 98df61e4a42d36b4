/*
 * Builds a hidden notice window and returns the component that runs it. Build lays out the canvas,
 * backdrop, frame and labels first, because the M_AddressNotice it then adds to the manager object
 * takes the panel and the address label as fields. The address label starts empty.
 */
using System.Numerics;
using CinderMarrow.Game.Shell;
using CinderMarrow.Game.Ui;
using CinderMarrow.Platform.Core;

namespace CinderMarrow.Game.Scenes;

/// <summary>The panel that shows a web address no browser could open, on its own canvas above the game's.</summary>
public static class AddressNoticePanel
{
    /// <summary>Above the game's screens and the game-services overlays, below a running advert.</summary>
    public const int SortOrder = 25000;

    public static M_AddressNotice Build(Engine game, SceneObject manager)
    {
        var canvas = UiKit.Canvas(game, "Address Canvas", SortOrder);
        var panel = UiKit.Fill(game, M_AddressNotice.PanelName, canvas, UiKit.Backdrop);
        var frame = UiKit.Panel(game, "Frame", panel, new Vector2(960, 520), Vector2.Zero, UiKit.Cyan);
        UiKit.Label(game, "Title", frame, "<color=#2EF3FF>No browser here</color>", 60, new Vector2(880, 90), new Vector2(0, 180), bold: true);
        UiKit.Label(game, "Hint", frame, "Open this address in a browser:", 36, new Vector2(880, 60), new Vector2(0, 95), UiKit.Muted);
        var address = UiKit.Label(game, M_AddressNotice.AddressLabelName, frame, "", 36, new Vector2(880, 130), new Vector2(0, 0), UiKit.Text);
        var close = UiKit.Button(game, M_AddressNotice.CloseButtonName, frame, "OK", new Vector2(340, 120), new Vector2(0, -170), UiKit.Cyan);
        // The component sits on the manager, not on this panel, so switching the panel off leaves
        // its owner active.
        panel.SetActive(false);
        var notice = manager.AddComponent<M_AddressNotice>(n =>
        {
            n.panel = panel;
            n.address = address;
        });
        // Wired last because it needs the component; the button and the panel's Overlay share one
        // Close, so both ways out do the same.
        close.OnClick.AddListener(notice.Close);
        panel.AddComponent<Platform.UI.Overlay>(o => o.Close = notice.Close);
        return notice;
    }
}
