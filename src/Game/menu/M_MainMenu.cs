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
    public const string StartLabel = Economy.StartLabel;
    public const string BuyLivesLabel = Economy.BuyLivesLabel;
    public const string NoLivesLabel = Economy.NoLivesLabel;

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
        m_Manager = Game.Find(ObjectNames.Manager);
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
        var (text, usable) = Economy.StartButton(m_Global.v_Savegame);
        var label = StartButtonLabel();
        var button = startBt.GetComponent<Button>();
        if (label != null) label.Text = text;
        if (button != null) button.Interactable = usable;
    }

    private Label? StartButtonLabel() =>
        startBt != null && startBt.Transform.ChildCount > 0 ? startBt.Transform.GetChild(0).Owner.GetComponent<Label>() : null;

    /// <summary>The start button's handler. A press while a run start is already under way is ignored.</summary>
    public void StartGame()
    {
        if (_starting is { IsRunning: true }) return;
        _starting = StartRoutine(StartGameIE());
    }

    /// <summary>A life (bought first when the button offers it), a save, then "Game" loaded and the menu unloaded.</summary>
    private IEnumerator StartGameIE()
    {
        var record = m_Global!.v_Savegame;
        if (StartButtonLabel()?.Text == BuyLivesLabel) Economy.BuyLivesBundle(record);
        Economy.TakeLife(record);
        m_Savegame!.StartRoutine(m_Savegame.SaveGameIE());
        yield return Wait.Seconds(1f);

        var manager = Game.Find(ObjectNames.Manager)!.GetComponent<M_Manager>()!;
        manager.loadingUI.SetActive(true);
        manager.loadingUIText.Text = "Starting game";
        yield return Game.Scenes.Load(SceneNames.Game, LoadMode.Additive);

        manager.InitializeGameValues();
        manager.loadingUIText.Text = "Unloading Main Menu";
        manager.loadingUI.SetActive(false);
        // The menu this controller belongs to, whatever the window's shape is now.
        Game.Scenes.Unload(Owner.Scene!.Name);
    }
}
