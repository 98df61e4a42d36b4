using System.Collections;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Routines;
using CinderMarrow.Platform.UI;

namespace CinderMarrow.Game.Boot;

/// <summary>The run flow: from the game-over panel to another run or back to the menu, and the two web links.</summary>
public sealed partial class M_Manager
{
    public const string GameSceneName = "Game";

    /// <summary>The label the scene designer may give the restart button when a restart should buy five lives.</summary>
    public const string BuyLivesRestartLabel = "No lives left. Buy five lives for ten smaragds coins?";

    /// <summary>The terms-and-conditions page; set by the scene builder from the settings.</summary>
    internal string termsPageUrl = "";

    /// <summary>The game's web page; set by the scene builder from the settings.</summary>
    internal string webPageUrl = "";

    /// <summary>The restart button: another run for a life, or the menu when no lives are left.</summary>
    public void Restart()
    {
        var record = m_Global.v_Savegame.savegameArray;
        if (record[SaveFields.Lives] == "0")
        {
            gameOverUI.SetActive(false);
            BackToMenu();
            return;
        }
        if (RestartButtonLabel()?.Text == BuyLivesRestartLabel)
        {
            record[SaveFields.Smaragds] = SaveFields.FromInt(int.Parse(record[SaveFields.Smaragds]) - 10);
            record[SaveFields.Lives] = "5";
        }
        StartRoutine(RestartGame());
    }

    /// <summary>The restart routine: a life and a save, then "Game" unloaded and loaded again, made active.</summary>
    public IEnumerator RestartGame()
    {
        Game.Time.TimeScale = 1;
        gameOverUI.SetActive(false);
        loadingUI.SetActive(true);
        loadingUIText.Text = "Restarting";
        var record = m_Global.v_Savegame.savegameArray;
        record[SaveFields.Lives] = SaveFields.FromInt(int.Parse(record[SaveFields.Lives]) - 1);
        m_Savegame.StartRoutine(m_Savegame.SaveGameIE());
        yield return Wait.Seconds(1.0f);

        yield return Game.Scenes.Unload(GameSceneName);

        loadingUI.SetActive(false);
        yield return Game.Scenes.Load(GameSceneName, LoadMode.Additive);

        var run = Game.Scenes.Get(GameSceneName);
        if (run != null) Game.Scenes.SetActive(run);
        InitializeGameValues();
    }

    /// <summary>Shows the loading panel and goes back to the menu scene of the screen's orientation.</summary>
    public void BackToMenu()
    {
        Game.Time.TimeScale = 1;
        gameOverUI.SetActive(false);
        loadingUI.SetActive(true);
        loadingUIText.Text = "Load menu";
        StartRoutine(BackToMenuIE());
    }

    /// <summary>The back-to-menu routine: "Game" unloaded, the menu loaded, the menu camera shown again.</summary>
    public IEnumerator BackToMenuIE()
    {
        yield return Game.Scenes.Unload(GameSceneName);
        yield return Game.Scenes.Load(screenW < screenH ? MenuVertical : MenuHorizontal, LoadMode.Additive);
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
        Game.App.OpenUrl(url);
    }
}
