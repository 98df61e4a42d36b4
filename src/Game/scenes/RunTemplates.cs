using System.Numerics;
using CinderMarrow.Game.Gameplay;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Rendering;

namespace CinderMarrow.Game.Scenes;

/// <summary>
/// Every object of a run but the course's sections (kept by <see cref="Course.CourseSections"/>): the camera with the
/// sky, the two scenery layers, the walls, the sections' spawn point and holder, the remove trigger, the death
/// burst, the run's labels, the player sphere and the daily climb's ghosts, with the materials they share. Made as templates with one pooled copy each at a game's
/// first run and kept for the engine, like the course: a run's unload gives the copies back (torn down as any
/// destroyed object is) and the next run's load takes them again as new copies, so a later run's load builds none
/// of it anew.
/// </summary>
internal sealed class RunTemplates
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine, RunTemplates> Kept = new();

    private readonly Dictionary<SceneObject, GameHud> _huds = new(1);

    private RunTemplates(Engine game)
    {
        Look = new GameLook();
        Camera = CameraTemplate(game);
        Near = Scenery.Near(game, Look);
        Far = Scenery.Far(game, Look);
        Walls = Scenes.Walls.Build(game, Look);
        Spawner = GameScene.SpawnerTemplate(game);
        Obstacles = game.CreateTemplate("Obstacles");
        RemoveTrigger = GameScene.RemoveTriggerTemplate(game);
        Burst = GameScene.DeathBurst(game, Look);
        Hud = GameHud.Build(game).Canvas;
        Sphere = GameScene.SphereTemplate(game, Look);
        Ghosts = GameScene.GhostsTemplate(game);
        // Woken in the order their parts were made, as the scene's objects were when it built them in place.
        foreach (var template in new[] { Camera, Near, Far, Walls, Spawner, Obstacles, RemoveTrigger, Burst, Hud, Sphere, Ghosts })
            game.Pool(template, 1, wakeInCreationOrder: true);
    }

    /// <summary>The materials of the run's looks, shared by the course and the player.</summary>
    public GameLook Look { get; }

    public SceneObject Camera { get; }
    public SceneObject Near { get; }
    public SceneObject Far { get; }
    public SceneObject Walls { get; }
    public SceneObject Spawner { get; }
    public SceneObject Obstacles { get; }
    public SceneObject RemoveTrigger { get; }
    public SceneObject Burst { get; }
    public SceneObject Hud { get; }
    public SceneObject Sphere { get; }
    public SceneObject Ghosts { get; }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine, Ahead> Preparing = new();

    /// <summary>
    /// Asks for the templates, their copies and the course's sections to be made on a thread of their own, where no
    /// frame pays for them (once for an engine; the menu asks as it opens). They are objects outside every scene
    /// that nothing else reaches until the first run's load takes them, and making them draws no random number.
    /// </summary>
    public static void Prepare(Engine game)
    {
        if (Kept.TryGetValue(game, out _) || Preparing.TryGetValue(game, out _)) return;
        var ahead = new Ahead(game);
        Preparing.Add(game, ahead);
        Ahead.Queue(ahead);
    }

    /// <summary>
    /// The engine's templates: those made ahead (waiting for them if they are being made), or made now when they
    /// were not begun (then they are not made twice).
    /// </summary>
    public static RunTemplates Of(Engine game)
    {
        if (Kept.TryGetValue(game, out var kept)) return kept;
        kept = null;
        if (Preparing.TryGetValue(game, out var ahead))
        {
            Preparing.Remove(game);
            kept = ahead.Take(out var failure);
            if (failure != null) game.Log.Write($"The run's objects could not be made ahead ({failure.GetType().Name}: {failure.Message}); making them now.");
        }
        kept ??= Make(game);
        Kept.Add(game, kept);
        return kept;
    }

    private static RunTemplates Make(Engine game)
    {
        var made = new RunTemplates(game);
        Course.CourseSections.Pooled(game, made.Look, GameScene.SectionCopies);
        return made;
    }

    /// <summary>
    /// One engine's making ahead, on one low-priority thread that serves every engine in turn (tests run many at
    /// once). Whoever comes first does it: the thread, or the load that cannot wait for a turn not yet begun.
    /// </summary>
    private sealed class Ahead(Engine game)
    {
        private readonly Engine _game = game;

        private static readonly Queue<Ahead> Waiting = new();
        private static Thread? s_thread;

        private const int NotBegun = 0, Begun = 1, TakenInstead = 2;
        private int _state;
        private RunTemplates? _made;
        private Exception? _failure;
        private readonly ManualResetEventSlim _done = new();

        public static void Queue(Ahead ahead)
        {
            lock (Waiting)
            {
                Waiting.Enqueue(ahead);
                if (s_thread == null)
                {
                    s_thread = new Thread(Run) { IsBackground = true, Name = "Run objects", Priority = ThreadPriority.BelowNormal };
                    s_thread.Start();
                }
                Monitor.Pulse(Waiting);
            }
        }

        private static void Run()
        {
            while (true)
            {
                Ahead next;
                lock (Waiting)
                {
                    while (Waiting.Count == 0) Monitor.Wait(Waiting);
                    next = Waiting.Dequeue();
                }
                if (Interlocked.CompareExchange(ref next._state, Begun, NotBegun) != NotBegun) continue;
                try { next._made = Make(next._game); }
                catch (Exception e) { next._failure = e; }
                finally { next._done.Set(); }
            }
        }

        /// <summary>What was made (null when nothing was: then the caller makes them), waiting while it is being made.</summary>
        public RunTemplates? Take(out Exception? failure)
        {
            failure = null;
            if (Interlocked.CompareExchange(ref _state, TakenInstead, NotBegun) == NotBegun) return null;
            _done.Wait();
            failure = _failure;
            return _made;
        }
    }

    /// <summary>The labels of a copy of <see cref="Hud"/>, looked up once for each copy.</summary>
    public GameHud HudOf(SceneObject copy)
    {
        if (!_huds.TryGetValue(copy, out var hud)) _huds[copy] = hud = GameHud.Of(copy);
        return hud;
    }

    private static SceneObject CameraTemplate(Engine game)
    {
        var cam = game.CreateTemplate("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(0, 8, -28.5f);
        cam.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 60;
            c.ClearColor = GameLook.Void;
            c.Depth = 1;
            c.FarClipPlane = 400;
        });
        Backdrop.Build(game, cam);
        return cam;
    }
}
