using System.Numerics;
using CinderMarrow.Game.Boot;
using CinderMarrow.Platform;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.UI;

namespace CinderMarrow.Game.Shell;

/// <summary>
/// While the last input came from a gamepad, the screen speaks the pad's language: the focused control wears
/// the pad's press button (A), and a strip at the bottom names the buttons that act there: A to press and B to
/// go back in menus and panels, Start to pause in a run (the bound buttons, if the player changed them).
/// </summary>
public sealed class M_PadPrompts : Component
{
    public const string CanvasName = "Pad Prompts";
    public const string BadgeName = "Pad Press Badge";
    public const string LegendName = "Pad Legend";

    // Set by the scene builder.
    public SceneObject badge = null!;
    public Label badgeLabel = null!;
    public SceneObject legend = null!;
    public Label legendLabel = null!;
    public Canvas canvas = null!;
    public M_Pause m_Pause = null!;
    public M_Options m_Options = null!;

    private string _legendText = "";

    protected override bool UpdatesWhilePaused => true;

    /// <summary>A pad button as the prompts show it: its letter or name in brackets.</summary>
    public static string Glyph(PadButton button) => button switch
    {
        PadButton.LeftBumper => "LB",
        PadButton.RightBumper => "RB",
        PadButton.LeftTrigger => "LT",
        PadButton.RightTrigger => "RT",
        PadButton.DPadUp => "Up",
        PadButton.DPadDown => "Down",
        PadButton.DPadLeft => "Left",
        PadButton.DPadRight => "Right",
        _ => button.ToString(),
    };

    protected override void LateUpdate()
    {
        var pad = Input.LastDevice == InputDevice.Pad && Input.PadConnected;
        var selected = pad && Engine.UI.ShowSelection ? Engine.UI.Selected : null;
        if (selected is { IsInteractable: true })
        {
            var rect = selected.ScreenRect;
            var scale = canvas.ScaleFactor;
            // The badge sits on the control's left edge, in the canvas's units (y up from the bottom).
            badge.Transform.LocalPosition = new Vector3(rect.X / scale, (Engine.Screen.Height - rect.Center.Y) / scale, 0);
            if (!badge.ActiveSelf) badge.SetActive(true);
        }
        else if (badge.ActiveSelf) badge.SetActive(false);

        var text = !pad ? "" : m_Pause.InRun && !m_Pause.IsPaused
            ? $"[{Glyph(m_Options.PadPauseButton)}] Pause"
            : "[A] Press    [B] Back";
        if (text != _legendText)
        {
            _legendText = text;
            legendLabel.Text = text;
        }
        if (legend.ActiveSelf != (text.Length > 0)) legend.SetActive(text.Length > 0);
    }
}
