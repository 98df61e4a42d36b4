using CinderMarrow.Game.Boot;
using CinderMarrow.Game.Persistence;
using CinderMarrow.Platform;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.UI;

namespace CinderMarrow.Game.Controls;

/// <summary>
/// Leaving the game: Escape (or the pad's B or Start) in the menu with no panel of its own open asks "Quit
/// Cinder Marrow?"; Yes quits, No or Escape again closes the question. Every save is stored locally at once;
/// a cloud copy still on its way when the program is to end (by Yes or by closing the window) is waited for,
/// a few seconds at most, so that the cloud keeps what the player earned.
/// </summary>
public sealed class M_Quit : Component
{
    public const string Question = "Quit Cinder Marrow?";
    public const string YesButtonName = "Quit Yes";
    public const string NoButtonName = "Quit No";

    // Set by the scene builder.
    public SceneObject quitUI = null!;
    public M_Manager m_Manager = null!;
    public M_GooglePlay m_GooglePlay = null!;
    public M_Options m_Options = null!;

    /// <summary>
    /// Asked before the question opens: true when the menu closed a panel of its own for the back key, so the
    /// question waits for the next press.
    /// </summary>
    public Func<bool>? closeMenuPanel;

    protected override bool UpdatesWhilePaused => true;

    public bool QuestionOpen => quitUI.ActiveSelf;

    protected override void Awake() => Game.App.PendingWork = () => m_GooglePlay.CloudSavePending;

    protected override void OnDestroy() => Game.App.PendingWork = null;

    protected override void Update()
    {
        if (m_Options.Binding != null || m_Options.KeyTakenThisFrame || Game.UI.Focused != null) return;
        var back = Input.BackPressed || Input.GetPadButtonDown(PadButton.Start);
        if (!back) return;
        if (QuestionOpen)
        {
            CloseQuestion();
            return;
        }
        if (!InMenu()) return;
        if (closeMenuPanel?.Invoke() == true) return;
        AskToQuit();
    }

    /// <summary>Opens the question (also for a menu button).</summary>
    public void AskToQuit()
    {
        quitUI.SetActive(true);
        if (Game.UI.ShowSelection) Game.UI.Select(null);
    }

    /// <summary>The question's No: back to the menu.</summary>
    public void CloseQuestion() => quitUI.SetActive(false);

    /// <summary>The question's Yes: the program ends, once a cloud save on its way has been answered.</summary>
    public void Quit()
    {
        quitUI.SetActive(false);
        Log.Write(m_GooglePlay.CloudSavePending ? "Quit after the cloud save on its way." : "Quit.");
        Game.App.Quit();
    }

    /// <summary>The menu is up and nothing of "Start" is over it: no run, no loading, no consent window.</summary>
    private bool InMenu() =>
        (Game.Scenes.IsLoaded(SceneNames.MenuVertical) || Game.Scenes.IsLoaded(SceneNames.MenuHorizontal)) &&
        !Game.Scenes.IsLoaded(SceneNames.Game) && !m_Manager.loadingUI.ActiveSelf && !m_Manager.gdprUI.ActiveSelf;
}
