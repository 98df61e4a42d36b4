using CinderMarrow.Game.Gameplay;
using CinderMarrow.Platform;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.UI;

namespace CinderMarrow.Game.Shell;

/// <summary>
/// The how-to-play card: over the first run while the sphere waits for its first press, once on this device
/// (remembered in prefs.json), and again from the options window. Any key, click, touch or pad button puts it
/// away; over a run that same press plays, so the card never costs a press.
/// </summary>
public sealed class M_HowToPlay : Component
{
    public const string ShownKey = "howToPlayShown";
    public const string CardName = "HowToPlayUI";
    /// <summary>The options window's button that shows the card again.</summary>
    public const string OpenButtonName = "How To Play";

    // Set by the scene builder.
    public SceneObject card = null!;
    public Image backdrop = null!;

    private long _openedFrame = -1;

    protected override bool UpdatesWhilePaused => true;

    public bool IsOpen => card.ActiveSelf;

    protected override void Update()
    {
        if (!IsOpen)
        {
            if (FirstRunWaiting()) Open(overRun: true);
            return;
        }
        if (Time.FrameCount == _openedFrame) return; // the press that opened it does not close it
        if (Input.BackPressed)
        {
            Input.UseBack(); // Escape only puts the card away
            Close();
        }
        else if (Input.ScreenPointerDown || Input.FirstKeyDown() != Key.None || AnyPadButtonDown()) Close();
    }

    /// <summary>Shows the card over what is open (the options button).</summary>
    public void Show() => Open(overRun: false);

    public void Close() => card.SetActive(false);

    private void Open(bool overRun)
    {
        Engine.Prefs.SetString(ShownKey, "1"); // once, even when it is put away at once
        // Over the run the card lets the press through to the run; over a window it keeps it from what lies beneath.
        backdrop.RaycastTarget = !overRun;
        if (card.GetComponent<Overlay>() is { } overlay) overlay.Enabled = !overRun;
        card.SetActive(true);
        _openedFrame = Time.FrameCount;
        Log.Write("How to play shown.");
    }

    private bool FirstRunWaiting() =>
        Engine.Prefs.GetString(ShownKey) != "1" &&
        Engine.Find(ObjectNames.PlayerSphere)?.GetComponent<Player>() is { timerRunning: false, playerDead: false };

    /// <summary>Made once: <see cref="Enum.GetValues{TEnum}"/> gives a new array at every call.</summary>
    private static readonly PadButton[] PadButtons = Enum.GetValues<PadButton>();

    private bool AnyPadButtonDown()
    {
        foreach (var b in PadButtons)
            if (Input.GetPadButtonDown(b)) return true;
        return false;
    }
}
