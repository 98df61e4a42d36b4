using CinderMarrow.Game.Boot;
using CinderMarrow.Game.Menu;
using CinderMarrow.Game.Persistence;
using CinderMarrow.Platform;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.UI;

namespace CinderMarrow.Game.Shell;

/// <summary>
/// Leaving the game: Escape (or the pad's B or Start) in the menu with no panel of its own open asks "Quit
/// Cinder Marrow?"; No or Escape again closes the question. Yes, and closing the window in the menu, go
/// through the menu's quit, which stores a last save first; a cloud copy still on its way when the program is
/// to end is waited for too, a few seconds at most, so that the cloud keeps what the player earned.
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

    protected override bool UpdatesWhilePaused => true;

    public bool QuestionOpen => quitUI.ActiveSelf;

    protected override void Awake()
    {
        Engine.App.PendingWork = () => m_GooglePlay.CloudSavePending || Menu() is { IsQuitting: true };
        Engine.App.Quitting += OnClosing;
    }

    protected override void OnDestroy()
    {
        Engine.App.PendingWork = null;
        Engine.App.Quitting -= OnClosing;
    }

    /// <summary>
    /// The program ends without the game having asked (the window closed, the frame budget used up): in the
    /// menu, the menu's quit stores its last save while the host waits.
    /// </summary>
    private void OnClosing()
    {
        if (Engine.App.QuitRequested) return; // the game's own quit has done its work
        if (InMenu() && Menu() is { IsQuitting: false } menu) menu.EndGame();
    }

    private M_MainMenu? _menu;

    private M_MainMenu? Menu()
    {
        if (_menu is { IsDestroyed: false }) return _menu;
        _menu = null;
        if (!Engine.Scenes.IsLoaded(SceneNames.MenuVertical) && !Engine.Scenes.IsLoaded(SceneNames.MenuHorizontal)) return null;
        var found = Engine.FindAll<M_MainMenu>();
        _menu = found.Count > 0 ? found[0] : null;
        return _menu;
    }

    protected override void Update()
    {
        if (m_Options.Binding != null || m_Options.KeyTakenThisFrame || Engine.UI.Focused != null) return;
        if (!Input.BackPressed) return;
        if (QuestionOpen)
        {
            Input.UseBack();
            CloseQuestion();
            return;
        }
        // An open panel of the menu takes the back key itself; the question comes once none is open.
        if (!InMenu() || Menu() is { } menu && menu.HasOpenPanel()) return;
        Input.UseBack();
        AskToQuit();
    }

    /// <summary>Opens the question (also for a menu button).</summary>
    public void AskToQuit()
    {
        quitUI.SetActive(true);
        if (Engine.UI.ShowSelection) Engine.UI.Select(null);
    }

    /// <summary>The question's No: back to the menu.</summary>
    public void CloseQuestion() => quitUI.SetActive(false);

    /// <summary>
    /// The question's Yes: the menu's quit (a last save, then the end); without the menu the program ends at
    /// once. Either way a host waits for a cloud save still on its way.
    /// </summary>
    public void Quit()
    {
        quitUI.SetActive(false);
        if (Menu() is { } menu)
        {
            menu.EndGame();
            return;
        }
        Log.Write("Quit.");
        Engine.App.Quit();
    }

    /// <summary>The menu is up and nothing of "Start" is over it: no run, no loading, no consent window.</summary>
    private bool InMenu() =>
        (Engine.Scenes.IsLoaded(SceneNames.MenuVertical) || Engine.Scenes.IsLoaded(SceneNames.MenuHorizontal)) &&
        !Engine.Scenes.IsLoaded(SceneNames.Game) && !m_Manager.loadingUI.ActiveSelf && !m_Manager.gdprUI.ActiveSelf;
}
