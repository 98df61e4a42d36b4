using System.Collections;
using CinderMarrow.Game.Daily;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Routines;
using CinderMarrow.Platform.UI;

namespace CinderMarrow.Game.Boot;

/// <summary>The run flow: from the game-over panel to another run or back to the menu, and the two web links.</summary>
public sealed partial class M_Manager
{
    /// <summary>The terms-and-conditions page; set by the scene builder from the settings.</summary>
    internal string termsPageUrl = "";

    /// <summary>The game's web page; set by the scene builder from the settings.</summary>
    internal string webPageUrl = "";

    /// <summary>The restart button: another run for a life, or the menu when no lives are left.</summary>
    public void Restart()
    {
        var record = m_Global.v_Savegame;
        if (GetComponent<M_DailyClimb>() is { active: true })
        {
            StartRoutine(RestartGame());
            return;
        }
        if (!Economy.HasLives(record))
        {
            gameOverUI.SetActive(false);
            BackToMenu();
            return;
        }
        if (RestartButtonLabel()?.Text == Economy.BuyLivesRestartLabel) Economy.BuyLivesBundle(record);
        StartRoutine(RestartGame());
    }

    /// <summary>The restart routine: a life and a save, then "Game" unloaded and loaded again, made active.</summary>
    public IEnumerator RestartGame()
    {
        Engine.Time.TimeScale = 1;
        gameOverUI.SetActive(false);
        loadingUI.SetActive(true);
        loadingUIText.Text = "Restarting";
        // A daily climb costs no life: the restart is another attempt on the day's course.
        if (GetComponent<M_DailyClimb>() is { active: true } daily) daily.BeginAttempt();
        else Economy.TakeLife(m_Global.v_Savegame);
        m_Savegame.SaveGame();
        yield return Wait.Seconds(1.0f);

        yield return Engine.Scenes.Unload(SceneNames.Game);

        loadingUI.SetActive(false);
        yield return Engine.Scenes.Load(SceneNames.Game, LoadMode.Additive);

        var run = Engine.Scenes.Get(SceneNames.Game);
        if (run != null) Engine.Scenes.SetActive(run);
        InitializeGameValues();
    }

    /// <summary>Shows the loading panel and goes back to the menu scene of the screen's orientation.</summary>
    public void BackToMenu()
    {
        GetComponent<M_DailyClimb>()?.Leave();
        Engine.Time.TimeScale = 1;
        gameOverUI.SetActive(false);
        loadingUI.SetActive(true);
        loadingUIText.Text = "Load menu";
        StartRoutine(BackToMenuIE());
    }

    /// <summary>The back-to-menu routine: "Game" unloaded, the menu loaded, the menu camera shown again.</summary>
    public IEnumerator BackToMenuIE()
    {
        yield return Engine.Scenes.Unload(SceneNames.Game);
        yield return Engine.Scenes.Load(MenuScene, LoadMode.Additive);
        mainCameramenu.SetActive(true);
        loadingUI.SetActive(false);
    }

    /// <summary>Opens the terms-and-conditions page in the browser.</summary>
    public void LinkToAGBS() => OpenLink(termsPageUrl);

    /// <summary>Opens the game's web page in the browser.</summary>
    public void LinkToQuillorn() => OpenLink(webPageUrl);

    private Label? RestartButtonLabel() =>
        startBT != null && startBT.Transform.ChildCount > 0 ? startBT.Transform.GetChild(0).Owner.GetComponent<Label>() : null;

    private void OpenLink(string url)
    {
        if (url.Length == 0)
        {
            Log.Write("No address set for this link.");
            return;
        }
        Engine.App.OpenUrl(url);
    }
}
