using CinderMarrow.Game.Boot;
using CinderMarrow.Game.Gameplay;
using CinderMarrow.Platform;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Scripting;
using CinderMarrow.Platform.UI;

namespace CinderMarrow.Game.Shell;

/// <summary>
/// Pauses a run: Escape, the pause key, the pad's Start button, or the window losing the focus or being
/// minimised show the pause panel of the screen's orientation and stop the game's time (countdown, physics,
/// tweens, the music's position). The panel resumes the run, or leaves it for the menu, ending it as a crash
/// would. Also decides when the hold key and the pad's buttons act as the pointer hold: only in a run that is on.
/// </summary>
public sealed class M_Pause : Component
{
    public const string ResumeButtonName = "Resume";
    /// <summary>The title of the options window over the pause panel or the menu, and of the menu's button to it.</summary>
    public const string OptionsTitle = "Sound, keys and accessibility";
    public const string MenuButtonName = "Menu";
    public const string OptionsButtonName = "Options";
    public const string BackButtonName = "Back";

    // Set by the scene builder.
    public M_Manager m_Manager = null!;
    public M_Options m_Options = null!;
    /// <summary>The options window that the pause panel opens.</summary>
    public SceneObject? optionsUI;

    private Player? _run;
    private bool _paused;
    private long _resumedFrame = -1;
    private bool _hadFocus = true;

    protected override bool UpdatesWhilePaused => true;

    /// <summary>Whether a run is paused.</summary>
    public bool IsPaused => _paused;

    /// <summary>Whether a run is on (paused or not).</summary>
    public bool InRun => CurrentRun() != null;

    protected override void Update()
    {
        var run = CurrentRun();
        var keysFree = !m_Options.KeyTakenThisFrame && m_Options.Binding == null;
        var back = keysFree && Input.BackPressed;
        var focus = Engine.App.HasFocus;
        if (OptionsOpen)
        {
            // The options window, over a paused run or over the menu: the back key closes it.
            if (back)
            {
                Input.UseBack();
                CloseOptions();
            }
        }
        else if (_paused)
        {
            if (run == null) Resume();
            else if (back || keysFree && Input.GetKeyDown(m_Options.PauseKey))
            {
                Input.UseBack();
                Resume();
            }
        }
        else if (run == null && back && GameOverShown())
        {
            Input.UseBack();
            m_Manager.BackToMenu(); // the back key on the game-over panel: its Menu button
        }
        else if (run != null && _resumedFrame != Time.FrameCount)
        {
            // (The frame of a resume by the back key, which the panel took as an overlay, does not pause again.)
            if (keysFree && (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(m_Options.PauseKey) ||
                             Input.GetPadButtonDown(m_Options.PadPauseButton)))
            {
                Input.UseBack();
                Pause(showRing: true);
            }
            else if (_hadFocus && !focus) Pause(showRing: false);
        }
        _hadFocus = focus;
        Input.HoldSourcesEnabled = run != null && !_paused;
    }

    /// <summary>Shows the pause panel and stops the game's time; only while a run is on.</summary>
    public void Pause() => Pause(showRing: false);

    private void Pause(bool showRing)
    {
        if (_paused || CurrentRun() == null) return;
        _paused = true;
        Engine.Paused = true;
        var panel = m_Manager.pauseUI;
        panel.SetActive(true);
        var hint = panel.FindChild("Frame/Hint")?.GetComponent<Label>();
        if (hint != null)
            hint.Text = Input.LastDevice == InputDevice.Pad
                ? "[" + M_PadPrompts.Glyph(m_Options.PadPauseButton) + "] or [B] goes on"
                : "Escape or " + InputScript.KeyName(m_Options.PauseKey) + " goes on";
        Log.Write("Run paused.");
        if (showRing) Engine.UI.Select(panel.FindChild("Frame/" + ResumeButtonName)?.GetComponent<Selectable>());
    }

    private bool GameOverShown() =>
        m_Manager.gameOverUI.ActiveInHierarchy && Engine.Scenes.IsLoaded(SceneNames.Game) && !m_Manager.loadingUI.ActiveSelf;

    private bool OptionsOpen => optionsUI is { ActiveSelf: true };

    /// <summary>The pause panel's Options button, or the menu's: the options window, over a paused run or the menu.</summary>
    public void OpenOptions()
    {
        if (optionsUI == null || !_paused && CurrentRun() != null) return;
        optionsUI.SetActive(true);
        if (Engine.UI.ShowSelection) Engine.UI.Select(null); // the ring moves to the options' first control
    }

    /// <summary>The options' Back button (or the back key): back to the pause panel or the menu.</summary>
    public void CloseOptions()
    {
        if (optionsUI == null || !optionsUI.ActiveSelf) return;
        optionsUI.SetActive(false);
        if (!Engine.UI.ShowSelection) return;
        if (_paused) Engine.UI.Select(m_Manager.pauseUI.FindChild("Frame/" + OptionsButtonName)?.GetComponent<Selectable>());
        else Engine.UI.Select(null);
    }

    /// <summary>The panel's Resume button: hides the panel and lets the time go on.</summary>
    public void Resume()
    {
        if (!_paused) return;
        CloseOptions();
        _paused = false;
        _resumedFrame = Time.FrameCount;
        Engine.Paused = false;
        m_Manager.pauseUI.SetActive(false);
        Log.Write("Run resumed.");
    }

    /// <summary>The panel's Menu button: the run ends as a crash ends it (score, smaragds, save), then the menu opens.</summary>
    public void LeaveRun()
    {
        var run = CurrentRun();
        Resume();
        if (run == null) return;
        Log.Write("Run left from the pause panel.");
        run.EndRun();
        m_Manager.BackToMenu();
    }

    /// <summary>The player of the run that is on, or null between runs, after the run's end and while loading.</summary>
    private Player? CurrentRun()
    {
        if (!Engine.Scenes.IsLoaded(SceneNames.Game) || m_Manager.loadingUI.ActiveSelf)
        {
            _run = null;
            return null;
        }
        if (_run == null || _run.IsDestroyed)
            _run = Engine.FindIncludingInactive(ObjectNames.PlayerSphere)?.GetComponent<Player>();
        return _run is { IsDestroyed: false, RunOn: true } ? _run : null;
    }
}
