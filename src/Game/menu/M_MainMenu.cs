using System.Collections;
using CinderMarrow.Game.Boot;
using CinderMarrow.Game.Daily;
using CinderMarrow.Game.Online;
using CinderMarrow.Game.Persistence;
using CinderMarrow.Platform.Animation;
using CinderMarrow.Platform.Audio;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Routines;
using CinderMarrow.Platform.UI;

namespace CinderMarrow.Game.Menu;

/// <summary>
/// The main menu's controller. This part links the menu to the Manager object, keeps the smaragd labels, the
/// music and the start button up to date, and starts a run for a life. The lives, the options, the panels and
/// the shop are further parts of the class.
/// </summary>
public sealed partial class M_MainMenu : Component
{
    public const string StartLabel = Economy.StartLabel;
    public const string BuyLivesLabel = Economy.BuyLivesLabel;
    public const string NoLivesLabel = Economy.NoLivesLabel;

    /// <summary>The tag of the shop's smaragd label.</summary>
    public const string SmaragdTextShopTag = "SmaragdTextShop";

    /// <summary>The object whose second child carries the second smaragd count.</summary>
    public const string Smaragds3Name = "Smaragds3";

    private Animator? animator;
    private M_Global? m_Global;
    private M_Ad_Rewarded? m_Ad_Rewarded;
    private M_Savegame? m_Savegame;
    private M_Internet? m_Internet;
    private M_RemoteConfig? m_RemoteConfig;
    public Label? smaragdText;
    private Label? smaragdText3;
    public Label? livesAmountText;
    public Label? livesTimerText;
    public SceneObject? startBt;
    public Sprite? spriteTrue;
    public Sprite? spriteFalse;
    private SceneObject? m_Manager;
    public SceneObject? soundButton;
    public SceneObject? adsButton;

    /// <summary>Shows the smaragds one rewarded advert pays; set by the scene builder.</summary>
    public Label? rewardAmountText;

    private bool _started;
    private Routine? _starting;

    protected override void Start() => EnsureStarted();

    /// <summary>
    /// The set-up. It runs before the first frame, or earlier when a handler is called first (a click in the
    /// frame the menu appears comes before the menu's first start).
    /// </summary>
    private bool EnsureStarted()
    {
        if (_started) return m_Global != null;
        _started = true;

        m_Manager = Engine.Find(ObjectNames.Manager);
        m_Internet = m_Manager?.GetComponent<M_Internet>();
        m_Ad_Rewarded = m_Manager?.GetComponent<M_Ad_Rewarded>();
        m_Global = m_Manager?.GetComponent<M_Global>();
        m_Savegame = m_Manager?.GetComponent<M_Savegame>();
        m_RemoteConfig = m_Manager?.GetComponent<M_RemoteConfig>();
        animator = GetComponent<Animator>();
        if (m_Global == null || m_Savegame == null || m_Internet == null || m_RemoteConfig == null)
        {
            Log.Write("Main menu: no Manager object with its components; the menu stays idle.");
            m_Global = null;
            return false;
        }
        if (m_Global.v_Savegame.savegameArray.Count < SaveFields.Count)
        {
            Log.Write("Main menu: the savegame is not loaded yet; the menu stays idle.");
            m_Global = null;
            return false;
        }

        m_Ad_Rewarded?.InitialiseRewardedAd();
        ShowSoundState();
        ShowImage(adsButton, m_Global.v_Ads.personalizedAds);
        if (rewardAmountText != null) rewardAmountText.Text = "+" + SaveFields.FromInt(m_RemoteConfig.SmaragdAmountEachRewardedAdd);
        LivesStartUp();
        UpdateStartButton();
        DailyReward()?.OpenIfDue();
        return true;
    }

    protected override void Update()
    {
        if (!EnsureStarted()) return;
        ShowSoundState();
        var record = m_Global!.v_Savegame;
        ShowBest(record);
        var smaragds = record.Get(SaveFields.Smaragds);

        if (smaragdText3 == null)
        {
            var holder = Engine.Find(Smaragds3Name);
            if (holder != null && holder.Transform.ChildCount > 1)
                smaragdText3 = holder.Transform.GetChild(1).Owner.GetComponent<Label>();
        }

        // The first frame of a visit always saves (the label starts empty), which also stores what start-up
        // answered, such as the consent; later frames save whenever the smaragd count has changed.
        if (smaragdText != null && smaragdText.Text != smaragds)
        {
            smaragdText.Text = smaragds;
            if (smaragdText3 != null) smaragdText3.Text = smaragds;
            StartSave();
        }

        PlayMusic();

        var shopLabel = Engine.FindWithTag(SmaragdTextShopTag)?.GetComponent<Label>();
        if (shopLabel != null) shopLabel.Text = smaragds;

        if (record.GetInt(SaveFields.Lives) == record.GetInt(SaveFields.MaxLives) && livesTimerText != null)
            livesTimerText.Text = "";

        UpdateStartButton();
        UpdateDailyBadge();
        UpdateDailyClimbStreak();
    }

    /// <summary>Gives the Manager's idle music source a clip: any but the last of the Manager's clips.</summary>
    private void PlayMusic() => m_Manager?.GetComponent<M_Manager>()?.StartMusic();

    /// <summary>Starts a save on the savegame store; it runs on its own.</summary>
    internal Routine? StartSave() => m_Savegame?.SaveGame();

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

    /// <summary>The daily climb's line: the streak of days in a row with a climb, or what the button offers.</summary>
    public Label? dailyClimbStreak;

    private int _shownStreak = -1;

    private void UpdateDailyClimbStreak()
    {
        var daily = m_Manager?.GetComponent<M_DailyClimb>();
        if (dailyClimbStreak == null || daily == null) return;
        var streak = M_DailyClimb.StreakOn(m_Global!.v_Savegame, daily.Today);
        if (streak == _shownStreak) return;
        _shownStreak = streak;
        dailyClimbStreak.Text = StreakLine(streak);
    }

    /// <summary>"streak: 3 days" under the daily-climb button; "today's course, no life" without one.</summary>
    public static string StreakLine(int streak) => streak switch
    {
        <= 0 => "today's course, no life",
        1 => "streak: 1 day",
        _ => "streak: " + SaveFields.FromInt(streak) + " days",
    };

    private Label? StartButtonLabel() =>
        startBt != null && startBt.Transform.ChildCount > 0 ? startBt.Transform.GetChild(0).Owner.GetComponent<Label>() : null;

    /// <summary>The start button's handler. A press while a run start is already under way is ignored.</summary>
    /// <summary>The label beside the menu's title for the best score.</summary>
    public Label? bestScoreText;

    private int _shownBest = -1;

    private void ShowBest(V_Savegame record)
    {
        var best = record.GetInt(SaveFields.BestScore);
        if (best == _shownBest || bestScoreText == null) return;
        _shownBest = best;
        bestScoreText.Text = best > 0 ? "Best: " + SaveFields.FromInt(best) : "";
    }

    public void StartGame()
    {
        if (!EnsureStarted() || _starting is { IsRunning: true }) return;
        // A menu on its way out would lose the run it starts (and the life it takes) with its routine.
        if (Engine.Find(ObjectNames.Manager)?.GetComponent<M_Manager>() is { TurningMenu: true }) return;
        UpdateStartButton();
        if (startBt?.GetComponent<Button>() is { Interactable: false }) return;
        _starting = StartRoutine(StartGameIE());
    }

    /// <summary>The daily-climb button: a run on today's course, for no life. A press while a run start is under way is ignored.</summary>
    public void StartDailyClimb()
    {
        if (!EnsureStarted() || _starting is { IsRunning: true }) return;
        // A menu on its way out would lose the run it starts (and the life it takes) with its routine.
        if (Engine.Find(ObjectNames.Manager)?.GetComponent<M_Manager>() is { TurningMenu: true }) return;
        var daily = m_Manager?.GetComponent<M_DailyClimb>();
        if (daily == null) return;
        daily.BeginAttempt();
        _starting = StartRoutine(StartGameIE(daily: true));
    }

    /// <summary>
    /// A life (bought first when the button offers it; none for a daily climb), a save, then "Game" loaded and
    /// the menu unloaded.
    /// </summary>
    private IEnumerator StartGameIE(bool daily = false)
    {
        var record = m_Global!.v_Savegame;
        if (!daily)
        {
            if (StartButtonLabel()?.Text == BuyLivesLabel) Economy.BuyLivesBundle(record);
            Economy.TakeLife(record);
            // The countdown stops here: a life it regained in the wait would overwrite the one the run took. The
            // time until the next menu visit is credited then, from field 6.
            StopLivesCountdown();
        }
        StartSave();
        yield return Wait.Seconds(1f);

        var manager = Engine.Find(ObjectNames.Manager)!.GetComponent<M_Manager>()!;
        manager.loadingUI.SetActive(true);
        manager.loadingUIText.Text = "Starting game";
        yield return Engine.Scenes.Load(SceneNames.Game, LoadMode.Additive);

        manager.InitializeGameValues();
        manager.loadingUIText.Text = "Unloading Main Menu";
        manager.loadingUI.SetActive(false);
        // The menu this controller belongs to, whatever the window's shape is now.
        Engine.Scenes.Unload(Owner.Scene!.Name);
    }

    /// <summary>The quit button: the program ends once a last save (and every save begun before it) has stored.</summary>
    public void EndGame()
    {
        if (_quitting is { IsRunning: true }) return;
        _quitting = StartRoutine(EndGameIE());
    }

    private Routine? _quitting;

    /// <summary>Longest wait for the last save before the program ends anyway.</summary>
    internal const float QuitSaveTimeoutSeconds = 5f;

    private IEnumerator EndGameIE()
    {
        // Saves advance in the order they were begun, one step a frame, so the last one ends last.
        var save = EnsureStarted() ? StartSave() : null;
        if (save != null)
        {
            var until = Engine.Time.UnscaledTimeAsDouble + QuitSaveTimeoutSeconds;
            yield return Wait.Until(() => !save.IsRunning || Engine.Time.UnscaledTimeAsDouble >= until);
            if (save.IsRunning) Log.Write("Quit: the last save did not finish in time.");
        }
        Log.Write("Quit.");
        Engine.App.Quit();
    }

    /// <summary>The rewarded-advert button. What the advert pays reaches the labels through the per-frame update.</summary>
    public void ShowRewardedAd()
    {
        if (EnsureStarted()) m_Ad_Rewarded?.ShowRewardedAd();
    }

    public void ShowArchievments()
    {
        if (EnsureStarted()) m_Global!.Owner.GetComponent<M_GooglePlay>()?.ShowAchievementsUI();
    }

    public void ShowLeaderBoard()
    {
        if (EnsureStarted()) m_Global!.Owner.GetComponent<M_GooglePlay>()?.ShowLeaderboard();
    }

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>, drawn from a generator seeded with the clock.</summary>
    internal int RandomNumberInRange(int min, int max)
    {
        // A generator of its own: reseeding the game's would change the course that follows.
        var rng = new Platform.Rng(Util.Time.SecondsSinceEpoch(Engine.Clock));
        return Util.Random.IntInRange(rng, min, max);
    }
}
