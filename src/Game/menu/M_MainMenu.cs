using System.Collections;
using CinderMarrow.Game.Boot;
using CinderMarrow.Game.Online;
using CinderMarrow.Game.Persistence;
using CinderMarrow.Platform.Animation;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Routines;
using CinderMarrow.Platform.UI;

namespace CinderMarrow.Game.Menu;

/// <summary>
/// The main menu's controller. This part links the menu to the Manager object, keeps the start button's label
/// and starts a run for a life; the lives, the shop and the other handlers are further parts of the class.
/// </summary>
public sealed partial class M_MainMenu : Component
{
    public const string StartLabel = "Start";
    public const string BuyLivesLabel = "No lives left. Buy five lives for ten smaragds?";
    public const string NoLivesLabel = "No lives or coins left.";

    private Animator? animator;
    private M_Global? m_Global;
    private M_Ad_Rewarded? m_Ad_Rewarded;
    private M_Savegame? m_Savegame;
    private M_Internet? m_Internet;
    private M_RemoteConfig? m_RemoteConfig;
    public SceneObject? startBt;
    private SceneObject? m_Manager;

    private Routine? _starting;

    protected override void Start()
    {
        m_Manager = Game.Find("Manager");
        m_Internet = m_Manager?.GetComponent<M_Internet>();
        m_Ad_Rewarded = m_Manager?.GetComponent<M_Ad_Rewarded>();
        m_Global = m_Manager?.GetComponent<M_Global>();
        m_Savegame = m_Manager?.GetComponent<M_Savegame>();
        m_RemoteConfig = m_Manager?.GetComponent<M_RemoteConfig>();
        animator = GetComponent<Animator>();
    }

    protected override void Update() => UpdateStartButton();

    /// <summary>The start button: "Start" while there are lives, an offer while smaragds can buy some, else closed.</summary>
    private void UpdateStartButton()
    {
        if (startBt == null || m_Global == null) return;
        var record = m_Global.v_Savegame.savegameArray;
        var label = startBt.Transform.GetChild(0).Owner.GetComponent<Label>();
        var button = startBt.GetComponent<Button>();
        string text;
        bool usable;
        if (int.Parse(record[SaveFields.Lives]) > 0)
        {
            text = StartLabel;
            usable = true;
        }
        else if (int.Parse(record[SaveFields.Smaragds]) >= 10)
        {
            text = BuyLivesLabel;
            usable = true;
        }
        else
        {
            text = NoLivesLabel;
            usable = false;
        }
        if (label != null) label.Text = text;
        if (button != null) button.Interactable = usable;
    }

    /// <summary>The start button's handler. A press while a run start is already under way is ignored.</summary>
    public void StartGame()
    {
        if (_starting is { IsRunning: true }) return;
        _starting = StartRoutine(StartGameIE());
    }

    /// <summary>A life (bought first when the button offers it), a save, then "Game" loaded and the menu unloaded.</summary>
    private IEnumerator StartGameIE()
    {
        var record = m_Global!.v_Savegame.savegameArray;
        var label = startBt!.Transform.GetChild(0).Owner.GetComponent<Label>();
        if (label?.Text == BuyLivesLabel)
        {
            record[SaveFields.Smaragds] = SaveFields.FromInt(int.Parse(record[SaveFields.Smaragds]) - 10);
            record[SaveFields.Lives] = "5";
        }
        record[SaveFields.Lives] = SaveFields.FromInt(int.Parse(record[SaveFields.Lives]) - 1);
        m_Savegame!.StartRoutine(m_Savegame.SaveGameIE());
        yield return Wait.Seconds(1f);

        var manager = Game.Find("Manager")!.GetComponent<M_Manager>()!;
        manager.loadingUI.SetActive(true);
        manager.loadingUIText.Text = "Starting game";
        yield return Game.Scenes.Load(M_Manager.GameSceneName, LoadMode.Additive);

        manager.InitializeGameValues();
        manager.loadingUIText.Text = "Unloading Main Menu";
        manager.loadingUI.SetActive(false);
        Game.Scenes.Unload(Game.Screen.Height > Game.Screen.Width ? M_Manager.MenuVertical : M_Manager.MenuHorizontal);
    }
}
