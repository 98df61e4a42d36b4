using System.Numerics;
using CinderMarrow.Game.Boot;
using CinderMarrow.Game.Daily;
using CinderMarrow.Game.Online;
using CinderMarrow.Game.Persistence;
using CinderMarrow.Game.Scenes.Course;
using CinderMarrow.Platform.Audio;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Physics;
using CinderMarrow.Platform.Rendering;
using CinderMarrow.Platform.Routines;
using CinderMarrow.Platform.UI;
using UtilRandom = CinderMarrow.Game.Util.Random;

namespace CinderMarrow.Game.Gameplay;

/// <summary>
/// The player sphere: turns touch into the climb, sways the sphere, keeps the camera and the markers with it,
/// runs the countdown, shows the scores, chains obstacle sections and collects smaragds.
/// </summary>
public sealed partial class Player : Component
{
    public Rigidbody? rigidBody;
    public SceneObject? cam;
    public SceneObject? removeTrigger;
    public SceneObject? obstacleSpawner;
    public TrailRenderer? trailRenderer;
    public SceneObject? playerLight;
    public Label? timer;
    public M_RemoteConfig? m_RemoteConfig;
    public Label? highscore;
    public Label? bestScoreText;
    public Label? smaragdText;
    public Label? coinText;
    public SceneObject? m_Manager;
    public M_Savegame? m_Savegame;
    public M_Global? m_Global;
    public SceneObject? background;
    public SceneObject? background2;
    public AudioSource? audioSource;
    public AudioClip? coinPickup;
    public AudioClip? smaragdPickup;
    public AudioClip? deathSound;
    public List<SceneObject> obstacleObj = new();
    public float angle;
    public float Xspeed;
    public int YaccelerationForce;
    public int YdecelerationForce;
    public int YspeedMax;
    public bool canMove = true;
    public static bool startedOnce;
    public bool playerDead;
    public int bestScore;
    public bool backgroundMoved;
    public bool timerRunning;
    public float background1startY;
    public float background2startY;
    public SceneObject? deadParticles;
    public bool one_click;
    public bool timer_running;
    public float timer_for_double_click;
    public float delay = 0.3f;

    /// <summary>Pickups taken in this run: time pickups and smaragds.</summary>
    public int pickups;

    /// <summary>The high-score leaderboard that the run's score is reported to; set by the scene builder.</summary>
    internal string leaderboardId = "";

    // Objects already taken in this frame: the sphere's colliders each report the same spawn trigger or smaragd.
    private List<SceneObject> _taken = new(4);
    private int _shownScore = int.MinValue;
    private int _shownBest = int.MinValue;

    protected override void Awake()
    {
        if (audioSource != null) audioSource.Enabled = true;
        var manager = Engine.Find(ObjectNames.Manager);
        if (manager == null)
        {
            Engine.Scenes.Load(SceneNames.Start, LoadMode.Single);
            Enabled = false; // nothing more until "Start" has replaced this scene
            return;
        }
        try
        {
            m_Manager = manager;
            m_Savegame = manager.GetComponent<M_Savegame>();
            m_Global = manager.GetComponent<M_Global>();
            m_RemoteConfig = manager.GetComponent<M_RemoteConfig>();
        }
        catch (Exception)
        {
            // The fields keep what they had.
        }
        // The countdown's routine is made with the sphere and waits for the first press, so starting it allocates nothing.
        _countdownAsked ??= Wait.Until(() => _countdownStarted);
        StartRoutine((_countdowns ??= new(() => new Countdown(this))).Idle());
    }

    private RoutineBodies<Countdown>? _countdowns;

    protected override void OnCloned(CloneMap map)
    {
        rigidBody = map.MapNullable(rigidBody);
        trailRenderer = map.MapNullable(trailRenderer);
        playerLight = map.MapNullable(playerLight);
        audioSource = map.MapNullable(audioSource);
        _taken = new List<SceneObject>(4);
        _countdownAsked = null;
        _countdowns = null;
    }

    /// <summary>
    /// The kept sphere taken for another run: everything a run changes is the template's again (its own parts stay
    /// its own; the scene hands it the run's other objects).
    /// </summary>
    protected override void OnRecycled(Component original)
    {
        var o = (Player)original;
        m_RemoteConfig = o.m_RemoteConfig;
        m_Manager = o.m_Manager;
        m_Savegame = o.m_Savegame;
        m_Global = o.m_Global;
        angle = o.angle;
        Xspeed = o.Xspeed;
        YaccelerationForce = o.YaccelerationForce;
        YdecelerationForce = o.YdecelerationForce;
        YspeedMax = o.YspeedMax;
        canMove = o.canMove;
        playerDead = o.playerDead;
        bestScore = o.bestScore;
        backgroundMoved = o.backgroundMoved;
        timerRunning = o.timerRunning;
        background1startY = o.background1startY;
        background2startY = o.background2startY;
        one_click = o.one_click;
        timer_running = o.timer_running;
        timer_for_double_click = o.timer_for_double_click;
        delay = o.delay;
        pickups = o.pickups;
        _taken.Clear();
        _shownScore = o._shownScore;
        _shownBest = o._shownBest;
        _countdownStarted = o._countdownStarted;
        _runStartTime = o._runStartTime;
        _scoreText = o._scoreText;
        _bestText = o._bestText;
    }

    private WaitUntil? _countdownAsked;
    private bool _countdownStarted;

    /// <summary>Starts the countdown: its routine goes on later in this frame.</summary>
    private void StartCountdown()
    {
        timerRunning = true;
        _countdownStarted = true;
    }

    /// <summary>When the run began, in game time: the leaderboard hears how long the run took.</summary>
    private double _runStartTime;

    protected override void Start()
    {
        _runStartTime = Time.Time;
        Xspeed = m_RemoteConfig!.xSpeed;
        YaccelerationForce = m_RemoteConfig.yAccelarationForce;
        YdecelerationForce = m_RemoteConfig.yDecelerationForce;
        YspeedMax = m_RemoteConfig.ySpeedMax;

        var prefs = Engine.Prefs;
        if (prefs.GetString(DeathsKey).Length >= 2) prefs.SetString(DeathsKey, "0");
        if (prefs.GetString(DeathsKey).Length == 0) prefs.SetString(DeathsKey, "0");

        coinText!.Text = "0";
        smaragdText!.Text = "0";
        timer!.Text = SaveFields.FromInt(m_Manager!.GetComponent<M_RemoteConfig>()!.StartSecondAmount);

        NumberTexts.Prepare(m_Global?.v_Savegame.GetInt(SaveFields.BestScore) ?? 0);

        background1startY = background!.Transform.Position.Y;
        background2startY = background2!.Transform.Position.Y;
    }

    protected override void Update()
    {
        _taken.Clear();
        var record = m_Global!.v_Savegame;
        bestScoreText!.Text = record.Get(SaveFields.BestScore);

        PlayMusic();

        var camY = cam!.Transform.Position.Y;
        SetY(background!, background1startY + 0.9f * camY);
        SetY(background2!, background2startY + 0.9f * camY);

        var pressed = Input.PointerDown;
        var sphere = Transform.Position;
        if (!playerDead)
        {
            if (bestScore == 0) bestScore = record.GetInt(SaveFields.BestScore);
            var score = (int)sphere.Y + 8;
            if (score > bestScore) bestScore = score;
            ShowScores(score);

            if (canMove && !startedOnce && pressed)
            {
                startedOnce = true;
                StartCountdown();
            }

            if (pressed)
            {
                var info = Engine.Find("Info");
                if (info != null) info.SetActive(false);
            }

            if (canMove) Move(sphere);
        }

        if (pressed && !timerRunning)
        {
            startedOnce = true;
            StartCountdown();
        }

        if (!pressed) return;
        var t = Time.Time;
        if (!one_click)
        {
            one_click = true;
            timer_for_double_click = t;
        }
        else if (t - timer_for_double_click > delay)
        {
            timer_for_double_click = t;
        }
        else
        {
            rigidBody!.AddForce(new Vector3(0, 500, 0));
            one_click = false;
        }
    }

    private void Move(Vector3 sphere)
    {
        var c = cam!.Transform.Position;
        cam.Transform.Position = new Vector3(c.X, sphere.Y + 8, c.Z);
        removeTrigger!.Transform.Position = new Vector3(0, sphere.Y - 12, sphere.Z);
        obstacleSpawner!.Transform.Position = new Vector3(0, sphere.Y + 38, sphere.Z);
        Transform.Position = new Vector3(MathF.Cos(angle) * 7.5f * 0.9f, sphere.Y, sphere.Z);
        angle += Time.DeltaTime * Xspeed;

        var body = rigidBody!;
        var v = body.Velocity;
        if (Input.PointerHeld)
        {
            if (v.Y < YspeedMax) body.AddForce(new Vector3(0, YaccelerationForce, 0));
        }
        else if (v.Y > 0)
        {
            body.AddForce(new Vector3(0, -YdecelerationForce, 0));
        }
        else
        {
            body.Velocity = new Vector3(v.X, 0, 0);
        }
    }

    /// <summary>Gives the Manager's music source a clip when it is idle; the last clip of the list is never chosen.</summary>
    private void PlayMusic() => m_Manager!.GetComponent<M_Manager>()!.StartMusic();

    private void ShowScores(int score)
    {
        if (score != _shownScore)
        {
            _shownScore = score;
            _scoreText = NumberTexts.Highscore(score);
        }
        if (bestScore != _shownBest)
        {
            _shownBest = bestScore;
            _bestText = NumberTexts.Best(bestScore);
        }
        highscore!.Text = _scoreText;
        bestScoreText!.Text = _bestText;
    }

    private string _scoreText = "";
    private string _bestText = "";

    private static void SetY(SceneObject o, float y)
    {
        var p = o.Transform.Position;
        o.Transform.Position = new Vector3(p.X, y, p.Z);
    }

    private static readonly WaitSeconds OneSecond = Wait.Seconds(1f);

    /// <summary>The countdown, once started: one second off now and every second after, until a second after it has shown 0; then the run ends.</summary>
    private sealed class Countdown(Player player) : RoutineBody
    {
        private Label _label = null!;

        protected override bool Step(int step)
        {
            if (step == 0) return Yield(player._countdownAsked);
            if (step == 1) _label = player.timer!;
            else if (LabelNumber(_label) - 1 < 0)
            {
                _label.Text = "0";
                if (!player.playerDead) player.playerDied();
                return false;
            }
            var n = LabelNumber(_label);
            if (n - 1 >= 0) _label.Text = NumberTexts.Of(n - 1);
            return Yield(OneSecond);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var o = other.Owner;
        if (_taken.Contains(o)) return;
        if (o.Tag == "Reset")
        {
            _taken.Add(o);
            // A daily climb chains each section right on top of the one whose trigger this is, so that every
            // player meets the same obstacles at the same heights; a normal run chains it above the sphere.
            var daily = M_DailyClimb.IsOn(Engine);
            var below = o.Transform.Parent?.Position.Y;
            Engine.Destroy(o);
            var i = UtilRandom.IntInRange(M_DailyClimb.CourseRng(Engine), 0, obstacleObj.Count - 1);
            var copy = Engine.Instantiate(obstacleObj[i]);
            copy.Transform.SetParent(Engine.Find("Obstacles")!.Transform, worldPositionStays: true);
            copy.Transform.Position = daily && below is { } y
                ? new Vector3(0, y + SectionBuilder.Length, 0)
                : Engine.Find("ObstacleSpawner")!.Transform.Position + new Vector3(0, 25, 0);
        }
        if (o.Tag == "Smaragd")
        {
            _taken.Add(o);
            Engine.Destroy(o);
            smaragdText!.Text = NumberTexts.Of(LabelNumber(smaragdText!) + 1);
            pickups++;
            audioSource?.PlayOneShot(smaragdPickup, 1f);
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var name = collision.Other.Name;
        if (name.Contains("Player") || name.Contains("Barrier")) return;
        playerDied();
    }
}
