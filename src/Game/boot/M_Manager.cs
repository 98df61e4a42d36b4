using System.Collections;
using System.Globalization;
using System.Numerics;
using CinderMarrow.Game.Online;
using CinderMarrow.Game.Persistence;
using CinderMarrow.Platform;
using CinderMarrow.Platform.Audio;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Routines;
using CinderMarrow.Platform.UI;

namespace CinderMarrow.Game.Boot;

/// <summary>
/// The manager on the Manager object of the scene "Start": fixes the orientation, runs the start-up that loads
/// the savegame and opens the menu, and afterwards keeps the restart button and the consent window's buttons
/// up to date. The run-flow operations live in the other part of this class.
/// </summary>
public sealed partial class M_Manager : Component
{

    // Set by the scene builder.
    public M_Internet m_Internet = null!;
    public M_Global m_Global = null!;
    public M_GDPR m_GDRP = null!;
    public M_GooglePlay m_GooglePlay = null!;
    public M_Savegame m_Savegame = null!;
    public M_RemoteConfig m_RemoteConfig = null!;
    public SceneObject loadingUI = null!;
    public Label loadingUIText = null!;
    public SceneObject gdprUI = null!;
    public SceneObject pauseUI = null!;
    public SceneObject gameOverUI = null!;
    public SceneObject loadingUIVertical = null!;
    public Label loadingUITextVertical = null!;
    public SceneObject pauseUIVertical = null!;
    public SceneObject gameOverUIVertical = null!;
    public AudioSource audioSource = null!;
    public List<AudioClip> clips = new();
    public SceneObject mainCameramenu = null!;

    /// <summary>The first-start achievement, reported when the first savegame is created online.</summary>
    internal string firstStartAchievementId = "";

    /// <summary>How long start-up waits for the cloud save before it counts it as empty.</summary>
    internal double cloudSaveTimeoutSeconds = 10;

    private SceneObject? startBT;
    private bool update;
    private int screenH;
    private int screenW;

    private (SceneObject Loading, Label LoadingText, SceneObject Pause, SceneObject GameOver) _horizontal, _vertical;
    private bool _portrait;
    private Routine? _menuTurn;

    /// <summary>The orientation choice: portrait screens use the vertical panels, landscape and square ones the others.</summary>
    protected override void Awake()
    {
        screenH = Engine.Screen.Height;
        screenW = Engine.Screen.Width;
        _horizontal = (loadingUI, loadingUIText, pauseUI, gameOverUI);
        _vertical = (loadingUIVertical, loadingUITextVertical, pauseUIVertical, gameOverUIVertical);
        _portrait = screenH > screenW;
        if (screenH > screenW)
        {
            loadingUI = loadingUIVertical;
            loadingUIText = loadingUITextVertical;
            pauseUI = pauseUIVertical;
            gameOverUI = gameOverUIVertical;
            Engine.Screen.Orientation = ScreenOrientation.Portrait;
        }
        else
        {
            Engine.Screen.Orientation = ScreenOrientation.LandscapeLeft;
        }
        StartRoutine(InitialiseGame());
    }

    /// <summary>The restart-button lookup: the button tagged "Restart" is kept, and its panel hidden.</summary>
    protected override void Start()
    {
        startBT = Engine.FindWithTag(ObjectNames.RestartTag);
        startBT?.Transform.Parent?.Owner.SetActive(false);
    }

    private bool _gameOverShown;

    /// <summary>
    /// Starts the music when it is idle: a clip chosen from <see cref="clips"/> (any but the last) by the game's
    /// random source; after it the loops follow one another at the very next sample, chosen by a random source
    /// of the music's own, so the sound card's timing never reaches the game's random source (the course, the
    /// pickups).
    /// </summary>
    public void StartMusic()
    {
        if (audioSource.IsPlaying && audioSource.Clip != null || clips.Count == 0) return;
        _musicChoice ??= new Random(Engine.Rng.Seed);
        audioSource.NextClip ??= NextMusic;
        audioSource.Clip = clips[Engine.Rng.Range(0, clips.Count - 1)];
        audioSource.Play();
    }

    private Random? _musicChoice;

    /// <summary>On the mixer's thread: the loop that follows the one that just ended.</summary>
    private AudioClip? NextMusic()
    {
        var choices = clips;
        return choices.Count == 0 ? null : choices[_musicChoice!.Next(0, Math.Max(1, choices.Count - 1))];
    }

    /// <summary>
    /// The window turned (a resize, F11): the loading, pause and game-over panels of the new orientation take over
    /// what the old ones showed, and in the menu the other menu scene replaces the loaded one, its open panel
    /// open again. The savegame record holds the rest, so nothing is lost.
    /// </summary>
    private void FollowOrientation()
    {
        var portrait = Engine.Screen.IsPortrait;
        if (portrait != _portrait && _menuTurn is not { IsRunning: true })
        {
            _portrait = portrait;
            screenW = Engine.Screen.Width;
            screenH = Engine.Screen.Height;
            var (from, to) = portrait ? (_horizontal, _vertical) : (_vertical, _horizontal);
            Hand(from.Loading, to.Loading);
            to.LoadingText.Text = from.LoadingText.Text;
            Hand(from.Pause, to.Pause);
            Hand(from.GameOver, to.GameOver);
            foreach (var name in new[] { GameOverLabels.Score, GameOverLabels.Smaragds, GameOverLabels.Lives })
                if (from.GameOver.FindChild(name)?.GetComponent<Label>() is { } a && to.GameOver.FindChild(name)?.GetComponent<Label>() is { } b)
                    b.Text = a.Text;
            to.GameOver.FindChild(GameOverLabels.NewBest)?.SetActive(from.GameOver.FindChild(GameOverLabels.NewBest)?.ActiveSelf == true);
            if (from.GameOver.FindChild("Restart") is { } oldRestart && to.GameOver.FindChild("Restart") is { } restart)
            {
                restart.GetComponent<Button>()!.Interactable = oldRestart.GetComponent<Button>()!.Interactable;
                restart.Transform.GetChild(0).Owner.GetComponent<Label>()!.Text = oldRestart.Transform.GetChild(0).Owner.GetComponent<Label>()!.Text;
                startBT = restart;
                if (Engine.UI.Selected?.Owner == oldRestart) Engine.UI.Select(restart.GetComponent<Button>());
            }
            (loadingUI, loadingUIText, pauseUI, gameOverUI) = to;
            Engine.Screen.Orientation = portrait ? ScreenOrientation.Portrait : ScreenOrientation.LandscapeLeft;
        }
        if (_menuTurn is { IsRunning: true }) return;
        var wanted = MenuScene;
        var loaded = Engine.Scenes.IsLoaded(SceneNames.MenuVertical) ? SceneNames.MenuVertical
            : Engine.Scenes.IsLoaded(SceneNames.MenuHorizontal) ? SceneNames.MenuHorizontal : null;
        if (loaded == null || loaded == wanted || Engine.Scenes.IsLoaded(SceneNames.Game) || loadingUI.ActiveSelf) return;
        var menu = Engine.FindAll<Menu.M_MainMenu>() is { Count: > 0 } found ? found[0] : null;
        if (menu is { IsQuitting: true } or { IsStarting: true }) return;
        _menuTurn = StartRoutine(TurnMenu(loaded, wanted, menu?.OpenPanel));
    }

    /// <summary>Whether the menu of the other orientation is replacing the loaded one (its buttons wait for it).</summary>
    public bool TurningMenu => _menuTurn is { IsRunning: true };

    private static void Hand(SceneObject from, SceneObject to)
    {
        if (!from.ActiveSelf) return;
        from.SetActive(false);
        to.SetActive(true);
    }

    private IEnumerator TurnMenu(string from, string to, string? openPanel)
    {
        yield return Engine.Scenes.Unload(from);
        yield return Engine.Scenes.Load(to, LoadMode.Additive);
        Log.Write($"The menu follows the window: {to}.");
        if (openPanel != null && Engine.FindAll<Menu.M_MainMenu>() is { Count: > 0 } found) found[0].Reopen(openPanel);
    }

    protected override void Update()
    {
        FollowOrientation();

        // The run's end puts the focus on Restart, so that Enter, Space or a pad's A restarts with one press.
        var gameOver = gameOverUI.ActiveInHierarchy;
        if (gameOver && !_gameOverShown && gameOverUI.FindChild("Restart")?.GetComponent<Button>() is { } restart)
            Engine.UI.Select(restart);
        _gameOverShown = gameOver;

        if (update && startBT is { ActiveSelf: true } && Economy.HasLives(m_Global.v_Savegame))
        {
            var button = startBT.GetComponent<Button>();
            if (button != null) button.Interactable = true;
            if (startBT.Transform.ChildCount > 0)
            {
                var label = startBT.Transform.GetChild(0).Owner.GetComponent<Label>();
                if (label != null) label.Text = "Restart";
            }
        }

        if (gdprUI.ActiveInHierarchy)
        {
            var first = Engine.Find("Toggle")?.GetComponent<Toggle>();
            var second = Engine.Find("Toggle (1)")?.GetComponent<Toggle>();
            var usable = first is { IsOn: true } && second is { IsOn: true };
            var yes = Engine.Find("Yes")?.GetComponent<Button>();
            var no = Engine.Find("No")?.GetComponent<Button>();
            if (yes != null) yes.Interactable = usable;
            if (no != null) no.Interactable = usable;
        }
    }

    /// <summary>Called once the scene "Game" has loaded: hides the menu camera and moves the menu's interface aside.</summary>
    public void InitializeGameValues()
    {
        mainCameramenu.SetActive(false);
        // Nothing opened over the menu (the daily reward window in "Start", say) stays over the run.
        Engine.UI.CloseOverlays();
        var ui = Engine.Find(ObjectNames.Interface);
        if (ui != null) ui.Transform.Position += new Vector3(1000, 0, 0);
    }

    /// <summary>The menu scene of the orientation fixed at start: start-up and every return from a run load it.</summary>
    public string MenuScene => SceneNames.MenuFor(screenW, screenH);

    private void Text(string text) => loadingUIText.Text = text;

    /// <summary>The start-up routine.</summary>
    private IEnumerator InitialiseGame()
    {
        // 0
        loadingUI.SetActive(true);
        StartMusic(); // the tune begins under the loading screen, straight after the intro
        Log.Write("Set target framerate to 60fps.");
        Engine.Time.TargetFrameRate = 60;
        Text("Check internet connection.");
        yield return Wait.Until(() => m_Internet.CheckInternetConnection());

        // 1
        m_Internet.CheckInternetConnection();
        m_RemoteConfig.FetchRemoteConfiguration();
        Text("Check remote configuration.");
        yield return Wait.Until(() => m_RemoteConfig.fetchedData);

        // 2
        var record = m_Global.v_Savegame.savegameArray;
        for (var i = 0; i < SaveFields.Count; i++) record.Add(SaveFields.Blank);
        Text("Initialize savegame array with 250 values.");
        yield return Wait.Until(() => record.Count > 240);

        // 3
        Text("Load local save.");
        yield return Wait.Seconds(0.5f);

        // 4: online, sign in and read the cloud save first; otherwise straight to the save choice.
        if (!Engine.App.IsEditor && m_Internet.connectionAvailable)
        {
            m_GooglePlay.InitGooglePlatform();
            Text("Initialize game services.");
            yield return Wait.Seconds(2.0f);

            // 5: signed in or not, steps 6 to 8 and 9 to 11 do the same.
            yield return Wait.Until(() => m_GooglePlay.GoogleSignin());

            // 6 / 9
            m_GooglePlay.OpenSave(false);
            Text("Load online savegame.");
            yield return WaitForCloudSave();

            // 7 / 10
            yield return Wait.Seconds(2.0f);
        }

        // 8 / 11, and 12 to 14
        yield return SaveChoice();

        // 15
        m_Savegame.LoadSaveGameInArray();
        Text("Put save in array for later use.");
        yield return Wait.Seconds(0.5f);

        // 16
        m_Global.v_Game.soundActive = m_Global.v_Savegame.GetBool(SaveFields.SoundOn);
        Shell.M_Options.Of(Engine)?.AdoptSavedSound(m_Global.v_Game.soundActive);
        m_Global.v_Ads.personalizedAds = m_Global.v_Savegame.GetBool(SaveFields.PersonalizedAds);
        m_Global.v_Ads.gdprWindowShown = m_Global.v_Savegame.GetBool(SaveFields.ConsentAnswered);
        Text("Set global values from save.");
        yield return Wait.Seconds(0.5f);

        // 17
        if (!m_Global.v_Ads.gdprWindowShown)
        {
            Log.Write("Show gdrp window.");
            gdprUI.SetActive(true);
        }
        yield return Wait.Until(() => m_Global.v_Ads.gdprWindowShown);

        // 18
        gdprUI.SetActive(false);
        Text("Start main menu scene");
        update = true;
        yield return Engine.Scenes.Load(MenuScene, LoadMode.Additive);

        // 19 / 20
        loadingUI.SetActive(false);
        // A link whose choice of progress was left open asks again; the leaderboard screen shows the choice.
        if (m_GooglePlay.LinkChoicePending) m_GooglePlay.ShowLeaderboard();
    }

    /// <summary>Loads the menu scene again, so that it shows a savegame that has just replaced the record.</summary>
    public void ReloadMenu() => StartRoutine(ReloadMenuIE());

    private IEnumerator ReloadMenuIE()
    {
        if (!Engine.Scenes.IsLoaded(MenuScene)) yield break;
        yield return Engine.Scenes.Unload(MenuScene);
        yield return Engine.Scenes.Load(MenuScene, LoadMode.Additive);
    }

    /// <summary>
    /// Waits until a cloud read has completed. A sign-in that fails or an open that fails completes no read, so
    /// the wait ends as soon as nothing asked of the platform is still to answer; an open that never answers
    /// ends it after a time-out. The cloud save then counts as empty.
    /// </summary>
    private IEnumerator WaitForCloudSave()
    {
        var until = Engine.Time.UnscaledTimeAsDouble + cloudSaveTimeoutSeconds;
        yield return Wait.Until(() => m_GooglePlay.loadingFinished || !m_GooglePlay.CloudReadPending
            || Engine.Time.UnscaledTimeAsDouble >= until - 1e-6);
        if (!m_GooglePlay.loadingFinished)
        {
            var seconds = cloudSaveTimeoutSeconds.ToString("0.###", CultureInfo.InvariantCulture);
            Log.Write($"Online savegame not loaded within {seconds} s; counting it as empty.");
        }
    }

    /// <summary>Picks the save to load (<c>usedSave</c>), creating the first savegame when there is none.</summary>
    private IEnumerator SaveChoice()
    {
        var save = m_Global.v_Savegame;
        save.localSave = Readable(Engine.Prefs.GetString(M_Savegame.LocalSaveKey, ""), M_Savegame.LocalSaveKey);
        save.googleSave = Readable(save.googleSave, M_Savegame.GoogleSaveKey);

        if (Engine.App.IsEditor)
        {
            yield return EditorCheck();
            yield break;
        }

        if (!m_Internet.connectionAvailable)
        {
            Log.Write("No internet connection. Load local save.");
            save.usedSave = save.localSave;
            if (save.localSave.Length == 0)
            {
                m_Savegame.StartRoutine(m_Savegame.CreateSaveStringIE());
                yield return Wait.Until(() => save.localSave.Length > 0);
                // 13
                save.usedSave = save.localSave;
            }
            yield return EditorCheck();
            yield break;
        }

        var cloudEmpty = save.googleSave.Length == 0;
        var localEmpty = save.localSave.Length == 0;
        if (m_GooglePlay.LinkChoicePending && !localEmpty)
        {
            // Only the player's choice after a link changes which progress this install plays with.
            Log.Write("Linked to another device's player and the progress to keep is not chosen yet. Load local save.");
            save.usedSave = save.localSave;
        }
        else if (cloudEmpty && localEmpty)
        {
            Log.Write("Local and google save empty. Create first savegame.");
            m_Savegame.StartRoutine(m_Savegame.CreateSaveStringIE());
            m_GooglePlay.UnlockArchievment(firstStartAchievementId);
            // The record already holds the new savegame.
            yield return Wait.Until(() => save.localSave.Length > 0);
        }
        else if (cloudEmpty)
        {
            Log.Write("Google save empty. Load local one.");
            save.usedSave = save.localSave;
        }
        else if (localEmpty)
        {
            Log.Write("Local save empty. Load google save.");
            save.usedSave = save.googleSave;
        }
        else
        {
            Log.Write("Both saves are not empty. Check which is newer.");
            save.usedSave = ChooseNewer(save.localSave, save.googleSave);
        }
        yield return EditorCheck();
    }

    /// <summary>A cloud save that loading would mend in more fields than this is not taken over a sound local one.</summary>
    internal const int MostMendsOfANewerCloudSave = 3;

    /// <summary>
    /// The save whose field 0 (creation or reset time) is greater; the local one when they are equal. A field 0
    /// that is not an integer counts as older than the other; when neither is readable the local save wins. A
    /// newer cloud save that would be mended in more than a few fields, or whose field 0 lies more than a day
    /// after the server time, does not replace a local save that is sound (one line; both strings stay as they
    /// are stored).
    /// </summary>
    private string ChooseNewer(string local, string cloud)
    {
        var localFirst = FirstPart(local);
        var cloudFirst = FirstPart(cloud);
        var localOk = SaveFields.TryParseInt(localFirst, out var localTime);
        var cloudOk = SaveFields.TryParseInt(cloudFirst, out var cloudTime);

        if (localOk && cloudOk)
        {
            if (cloudTime > localTime && CloudDoubt(local, cloud, cloudTime) is { } doubt)
            {
                Log.Write($"Google save ({cloudFirst}) is newer but {doubt}; load local save ({localFirst}).");
                return local;
            }
            if (cloudTime > localTime)
            {
                Log.Write("Load google save (" + cloudFirst + ") because its newer than local (" + localFirst + ").");
                return cloud;
            }
            Log.Write("Load local save (" + localFirst + ") because its newer than google (" + cloudFirst + ").");
            return local;
        }
        if (cloudOk)
        {
            Log.Write($"Local save time \"{localFirst}\" is not a number; it counts as older. Load google save ({cloudFirst}).");
            return cloud;
        }
        if (localOk)
        {
            Log.Write($"Google save time \"{cloudFirst}\" is not a number; it counts as older. Load local save ({localFirst}).");
            return local;
        }
        Log.Write($"Neither save time is a number (local \"{localFirst}\", google \"{cloudFirst}\"). Load local save.");
        return local;
    }

    /// <summary>Why a newer cloud save is not to replace this local one, or null when it may.</summary>
    private string? CloudDoubt(string local, string cloud, int cloudTime)
    {
        var record = m_Global.v_Savegame;
        if (record.MendsNeeded(local) > MostMendsOfANewerCloudSave) return null; // the local one is no better
        var now = m_Internet.LastOrNewServerTime();
        if (cloudTime - (long)now > 86400)
            return $"lies more than a day after the server time ({SaveFields.FromInt(now)})";
        var mends = record.MendsNeeded(cloud);
        return mends > MostMendsOfANewerCloudSave ? $"{mends} of its fields would have to be mended" : null;
    }

    /// <summary>
    /// A save string with no field in it (no separator) cannot be loaded: it is kept under a side key, so nothing
    /// is lost, and counts as empty.
    /// </summary>
    private string Readable(string save, string key)
    {
        if (save.Length == 0 || SaveFields.HasFields(save)) return save;
        var sideKey = key + ".unreadable";
        Log.Write($"Save \"{key}\" holds no fields; kept as \"{sideKey}\" and counted as empty.");
        Engine.Prefs.SetString(sideKey, save);
        return "";
    }

    private static string FirstPart(string save)
    {
        var star = save.IndexOf(SaveFields.Separator);
        return star < 0 ? save : save[..star];
    }

    private IEnumerator EditorCheck()
    {
        var save = m_Global.v_Savegame;
        if (Engine.App.IsEditor)
        {
            Log.Write("Played in editor. Load local save.");
            save.usedSave = save.localSave;
            if (save.localSave.Length == 0)
            {
                m_Savegame.StartRoutine(m_Savegame.CreateSaveStringIE());
                yield return Wait.Until(() => save.localSave.Length > 0);
                // 14
                save.usedSave = save.localSave;
            }
        }
        Text("Choosing between local and online savegame.");
        yield return Wait.Seconds(0.5f);
    }
}
