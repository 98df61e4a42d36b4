using CinderMarrow.Platform.Routines;

namespace CinderMarrow.Platform.Core;

/// <summary>Scene registry and loader. Scenes are built by code registered under their names.</summary>
public sealed class Scenes
{
    private readonly Engine _game;
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly List<Scene> _loaded = new();
    private readonly List<PendingOp> _pending = new();
    private Scene? _active;

    internal Scenes(Engine game) => _game = game;

    public IReadOnlyList<Scene> Loaded => _loaded;
    public IEnumerable<string> Registered => _builders.Keys;

    /// <summary>The scene new objects go to. When nothing is loaded, an empty scene is opened for them.</summary>
    public Scene Active
    {
        get
        {
            if (_active is { IsLoaded: true }) return _active;
            if (_loaded.Count > 0) return _active = _loaded[0];
            var empty = new Scene(_game, "Untitled") { IsLoaded = true };
            _loaded.Add(empty);
            return _active = empty;
        }
    }

    /// <summary>Loads and unloads asked for and not yet carried out.</summary>
    public int PendingOperations => _pending.Count;

    /// <summary>Raised after a scene was built and opened.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised after a scene was closed.</summary>
    public event Action<Scene>? SceneUnloaded;

    public void Register(string name, Action<Scene> build) => _builders[name] = build;

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    public Scene? Get(string name)
    {
        foreach (var s in _loaded)
            if (s.Name == name) return s;
        return null;
    }

    public bool IsLoaded(string name) => Get(name) != null;

    public void SetActive(Scene scene)
    {
        if (!scene.IsLoaded) throw new InvalidOperationException($"Scene '{scene.Name}' is not loaded.");
        _active = scene;
    }

    /// <summary>Opens a scene on a later frame. Unknown names fail at once with a clear message.</summary>
    public AsyncOperation Load(string name, LoadMode mode = LoadMode.Single)
    {
        if (!_builders.ContainsKey(name))
            throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
        var op = new AsyncOperation();
        _pending.Add(new PendingOp(name, mode, false, op, _game.Time.FrameCount));
        return op;
    }

    /// <summary>Closes a scene on a later frame; its objects are destroyed. A scene that is not open completes at once.</summary>
    public AsyncOperation Unload(string name)
    {
        var op = new AsyncOperation();
        _pending.Add(new PendingOp(name, LoadMode.Additive, true, op, _game.Time.FrameCount));
        return op;
    }

    public AsyncOperation Unload(Scene scene) => Unload(scene.Name);

    /// <summary>Opens a scene right now, without waiting a frame. For hosts and tests that set up a start scene.</summary>
    public Scene LoadNow(string name, LoadMode mode = LoadMode.Single)
    {
        if (!_builders.TryGetValue(name, out var build))
            throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
        if (mode == LoadMode.Single)
            for (var i = _loaded.Count - 1; i >= 0; i--) Close(_loaded[i]);
        var scene = new Scene(_game, name) { IsLoaded = true };
        _loaded.Add(scene);
        if (mode == LoadMode.Single || _active is not { IsLoaded: true }) _active = scene;
        var previous = _building;
        _building = scene;
        try { build(scene); }
        finally { _building = previous; }
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    private Scene? _building;

    /// <summary>The scene being built right now, if any: objects created meanwhile go there.</summary>
    internal Scene? Building => _building;

    /// <summary>Carries out operations requested on an earlier frame.</summary>
    internal void Settle()
    {
        var frame = _game.Time.FrameCount;
        for (var i = 0; i < _pending.Count;)
        {
            var p = _pending[i];
            if (p.RequestedFrame >= frame) { i++; continue; }
            _pending.RemoveAt(i);
            if (p.Unload)
            {
                var s = Get(p.Name);
                if (s != null) Close(s);
            }
            else LoadNow(p.Name, p.Mode);
            p.Op.Complete();
        }
    }

    private void Close(Scene scene)
    {
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        for (var i = scene.Roots.Count - 1; i >= 0; i--) scene.Roots[i].DestroyNow();
        if (_active == scene) _active = _loaded.Count > 0 ? _loaded[0] : null;
        SceneUnloaded?.Invoke(scene);
    }

    private readonly record struct PendingOp(string Name, LoadMode Mode, bool Unload, AsyncOperation Op, long RequestedFrame);
}
