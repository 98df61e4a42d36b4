using System.Numerics;
using CinderMarrow.Platform.Animation;
using CinderMarrow.Platform.Audio;
using CinderMarrow.Platform.Net;
using CinderMarrow.Platform.Physics;
using CinderMarrow.Platform.Routines;
using CinderMarrow.Platform.Storage;
using CinderMarrow.Platform.UI;

namespace CinderMarrow.Platform.Core;

/// <summary>
/// The engine: owns every subsystem and steps one frame at a time. One frame, in order: input and main-thread
/// callbacks and UI pointer events; fixed physics steps of 0.02 s for the elapsed scaled time, each followed by
/// its contact events; Start for new components; Update; routines resume; LateUpdate and tweens; scene
/// operations and destroyed objects are settled. The host renders after <see cref="Step"/>.
/// </summary>
public sealed class Engine : IDisposable
{
    private readonly List<Component> _components = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _startBatch = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<Component> _destroyComponents = new();
    private bool _compactComponents;

    public Engine(GameOptions options)
    {
        Options = options;
        Directory.CreateDirectory(options.DataDirectory);
        DataDirectory = options.DataDirectory;
        Log = new Log(options.LogToFile ? Path.Combine(options.DataDirectory, "player.log") : null, options.LogToConsole);
        Time = new GameTime();
        Input = new Input();
        Clock = new Clock(() => Time.UnscaledTimeAsDouble);
        if (options.ClockUtc is { } utc) Clock.Set(utc);
        Rng = new Rng(options.Seed);
        MainThread = new MainThread();
        Screen = new Screen(options.ScreenWidth, options.ScreenHeight);
        App = new App();
        Scenes = new Scenes(this);
        Routines = new RoutineRunner(this);
        Physics = new PhysicsWorld(this);
        Audio = new AudioMixer(this);
        Tweens = new Tweens(this);
        UI = new UISystem(this);
        Prefs = new Prefs(options.DataDirectory, Log);
        Web = new Web(MainThread);
    }

    public GameOptions Options { get; }
    public string DataDirectory { get; }
    public Log Log { get; }
    public GameTime Time { get; }
    public Input Input { get; }
    public Clock Clock { get; }
    public Rng Rng { get; }
    public MainThread MainThread { get; }
    public Screen Screen { get; }
    public App App { get; }
    public Scenes Scenes { get; }
    public RoutineRunner Routines { get; }
    public PhysicsWorld Physics { get; }
    public AudioMixer Audio { get; }
    public Tweens Tweens { get; }
    public UISystem UI { get; }
    /// <summary>The key-value preference store (prefs.json in the data directory).</summary>
    public Prefs Prefs { get; }
    /// <summary>HTTP GET with the three outcomes, completed on the main thread.</summary>
    public Web Web { get; }
    public Rendering.RenderWorld Render { get; } = new();

    /// <summary>
    /// The game-wide pause: game time stands still (no physics steps, no game-time waits, tweens hold), the
    /// mixer holds every playback position, and only components that update while paused get their updates
    /// and routines. The time scale is left as it is, so code that sets it does not end a pause.
    /// </summary>
    public bool Paused
    {
        get => _paused;
        set
        {
            _paused = value;
            Audio.Suspended = value;
        }
    }

    private bool _paused;

    /// <summary>Live components in creation order (destroyed ones are dropped when the frame settles).</summary>
    public int ComponentCount => _components.Count;

    // ---- the frame ----------------------------------------------------------------------------

    /// <summary>Steps one frame of <paramref name="deltaTime"/> unscaled seconds.</summary>
    public void Step(float deltaTime)
    {
        Stepping = true;
        try { StepFrame(deltaTime); }
        finally { Stepping = false; }
    }

    /// <summary>Whether a frame is being stepped now (false between frames, where hosts and scripts act).</summary>
    public bool Stepping { get; private set; }

    private void StepFrame(float deltaTime)
    {
        if (deltaTime < 0 || float.IsNaN(deltaTime)) deltaTime = 0;
        Time.FrameCount++;
        Time.UnscaledDeltaTime = deltaTime;
        Time.UnscaledTimeAsDouble += deltaTime;
        var scaled = _paused ? 0 : deltaTime * Time.TimeScale;
        Time.DeltaTime = scaled;
        Time.TimeAsDouble += scaled;

        Input.BeginFrame();
        MainThread.RunPending(Log);
        UI.ProcessInput();

        Time.FixedAccumulator += scaled;
        var steps = 0;
        while (Time.FixedAccumulator >= GameTime.FixedStep - 1e-7 && steps < 8)
        {
            Time.FixedAccumulator -= GameTime.FixedStep;
            steps++;
            ForEachLive(static c => c.FixedUpdate());
            Physics.Step(GameTime.FixedStep);
        }
        if (steps == 8 && Time.FixedAccumulator > GameTime.FixedStep) Time.FixedAccumulator = 0; // drop a backlog

        RunStarts();
        ForEachLive(_paused ? static c => { if (c.UpdatesWhilePaused) c.Update(); } : static c => c.Update());
        Routines.Resume(_paused);
        ForEachLive(_paused ? static c => { if (c.UpdatesWhilePaused) c.LateUpdate(); } : static c => c.LateUpdate());
        Tweens.Update();
        Settle();
        Audio.EndFrame(deltaTime);
    }

    private void ForEachLive(Action<Component> call)
    {
        var count = _components.Count; // components created during the pass start next frame
        for (var i = 0; i < count; i++)
        {
            var c = _components[i];
            if (c.StartCalled && c.IsActiveAndEnabled)
            {
                try { call(c); }
                catch (Exception e) { Report(c, e); }
            }
        }
    }

    private void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        _startBatch.AddRange(_startQueue);
        _startQueue.Clear();
        foreach (var c in _startBatch)
        {
            c.StartQueued = false;
            if (c.IsDestroyed || c.StartCalled) continue;
            if (!c.IsActiveAndEnabled) continue; // queued again when it is enabled
            c.StartCalled = true;
            try { c.Start(); }
            catch (Exception e) { Report(c, e); }
        }
        _startBatch.Clear();
    }

    /// <summary>The line for a component method that threw; <paramref name="hook"/> names a lifecycle method.</summary>
    internal void Report(Component c, Exception e, string? hook = null) =>
        Log.Write($"{c.GetType().Name} on '{c.Owner.Name}' failed{(hook == null ? "" : " in " + hook)}: {e.GetType().Name}: {e.Message}");

    private void Settle()
    {
        Scenes.Settle();
        if (_destroyQueue.Count > 0)
        {
            // Destroying may queue more; take them all.
            for (var i = 0; i < _destroyQueue.Count; i++) _destroyQueue[i].DestroyNow();
            _destroyQueue.Clear();
        }
        if (_destroyComponents.Count > 0)
        {
            foreach (var c in _destroyComponents)
            {
                if (c.IsDestroyed) continue;
                c.DestroyNow();
                c.Owner.RemoveComponentInternal(c);
            }
            _destroyComponents.Clear();
        }
        if (_compactComponents)
        {
            _compactComponents = false;
            _components.RemoveAll(static c => c.IsDestroyed);
        }
    }

    internal void Register(Component c) => _components.Add(c);

    private long _componentStamps;

    // Templates may be built on another thread (a run's, while the menu shows): the count is shared.
    internal long NextComponentStamp() => Interlocked.Increment(ref _componentStamps);

    internal void QueueStart(Component c)
    {
        c.StartQueued = true;
        _startQueue.Add(c);
    }

    internal void NoteDestroyed() => _compactComponents = true;

    // ---- objects --------------------------------------------------------------------------------

    /// <summary>Creates an object under a parent, or at the root of the scene being built or the active scene.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        if (parent != null)
        {
            if (parent.Owner.IsTemplate) return CreateTemplateChild(name, parent);
            return parent.Owner.Scene!.CreateObject(name, parent);
        }
        return (Scenes.Building ?? Scenes.Active).CreateObject(name);
    }

    /// <summary>Creates a template: an object outside every scene that is never active and only copied.</summary>
    public SceneObject CreateTemplate(string name) => new(this, name, null);

    private SceneObject CreateTemplateChild(string name, Transform parent)
    {
        var o = new SceneObject(this, name, null);
        o.Transform.AttachAsChild(parent);
        return o;
    }

    /// <summary>Copies an object tree with its components into the scene (under a parent if given).</summary>
    public SceneObject Instantiate(SceneObject template, Transform? parent = null)
    {
        var scene = parent?.Owner.Scene ?? Scenes.Building ?? Scenes.Active;
        if (template.Pool is { } pool) return pool.Take(scene, parent);
        var map = new CloneMap();
        var copy = template.CloneTree(scene, parent, map);
        if (parent == null) scene.AddRootInternal(copy);
        foreach (var pair in map.Pairs)
            if (pair.Value is Component cc)
                cc.OnCloned(map);
        copy.WakeClone();
        return copy;
    }

    public SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var copy = Instantiate(template, parent);
        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        return copy;
    }

    /// <summary>
    /// Has copies of <paramref name="template"/> used again rather than thrown away, with
    /// <paramref name="prebuilt"/> copies made now (see <see cref="SceneObjectPool"/>); asked again, gives the same pool.
    /// </summary>
    /// <param name="wakeInCreationOrder">
    /// Whether a copy's components wake in the order the template's were added (as a scene's objects built in
    /// place wake) rather than parent first, as <see cref="Instantiate(SceneObject, Transform?)"/> wakes a copy.
    /// </param>
    public SceneObjectPool Pool(SceneObject template, int prebuilt, bool wakeInCreationOrder = false)
    {
        if (!template.IsTemplate) throw new ArgumentException($"'{template.Name}' is not a template.", nameof(template));
        return template.Pool ??= new SceneObjectPool(this, template, prebuilt, wakeInCreationOrder);
    }

    /// <summary>Destroys an object and its children when the frame settles.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed || obj.DestroyPending) return;
        obj.DestroyPending = true;
        _destroyQueue.Add(obj);
        _compactComponents = true;
    }

    public void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed) return;
        _destroyComponents.Add(component);
        _compactComponents = true;
    }

    /// <summary>The first active object with this name (or slash-separated path) in the open scenes.</summary>
    public SceneObject? Find(string name)
    {
        var slash = name.IndexOf('/');
        var rootName = slash < 0 ? name : name[..slash];
        // Indexed loops: enumerating the read-only lists would box an enumerator per list on every call.
        var scenes = Scenes.Loaded;
        for (var s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].Roots;
            for (var r = 0; r < roots.Count; r++)
            {
                var root = roots[r];
                if (slash >= 0)
                {
                    if (root.Name != rootName || !root.ActiveInHierarchy) continue;
                    var found = root.FindChild(name[(slash + 1)..]);
                    if (found is { ActiveInHierarchy: true }) return found;
                    continue;
                }
                var hit = FindIn(root, name, includeInactive: false);
                if (hit != null) return hit;
            }
        }
        return null;
    }

    /// <summary>Like <see cref="Find"/>, but also finds inactive objects.</summary>
    public SceneObject? FindIncludingInactive(string name)
    {
        var scenes = Scenes.Loaded;
        for (var s = 0; s < scenes.Count; s++)
            for (var r = 0; r < scenes[s].Roots.Count; r++)
            {
                var hit = FindIn(scenes[s].Roots[r], name, includeInactive: true);
                if (hit != null) return hit;
            }
        return null;
    }

    private static SceneObject? FindIn(SceneObject o, string name, bool includeInactive)
    {
        if (!includeInactive && !o.ActiveInHierarchy) return null;
        if (o.Name == name) return o;
        var t = o.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var hit = FindIn(t.GetChild(i).Owner, name, includeInactive);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>The first active object with this tag.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        // No closure and indexed loops: this is asked every frame by some components, and must not allocate.
        var scenes = Scenes.Loaded;
        for (var s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].Roots;
            for (var r = 0; r < roots.Count; r++)
            {
                var hit = FindTagIn(roots[r], tag);
                if (hit != null) return hit;
            }
        }
        return null;
    }

    /// <summary>Depth first, parents before children; an inactive object has no active descendants.</summary>
    private static SceneObject? FindTagIn(SceneObject o, string tag)
    {
        if (!o.ActiveInHierarchy) return null;
        if (o.Tag == tag) return o;
        var t = o.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var hit = FindTagIn(t.GetChild(i).Owner, tag);
            if (hit != null) return hit;
        }
        return null;
    }

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        ForEachObject(o =>
        {
            if (o.ActiveInHierarchy && o.Tag == tag) list.Add(o);
        });
        return list;
    }

    /// <summary>Every object of every open scene, active or not.</summary>
    public void ForEachObject(Action<SceneObject> visit)
    {
        foreach (var scene in Scenes.Loaded) scene.ForEachObject(visit);
    }

    /// <summary>Every live component of type T in the open scenes.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var scene in Scenes.Loaded)
            foreach (var root in scene.Roots)
                root.CollectInChildren(list, includeInactive);
        return list;
    }

    public void Dispose()
    {
        Audio.Dispose();
        Web.Dispose();
        Log.Dispose();
    }
}
