using System.Collections;
using CinderMarrow.Platform.Physics;
using CinderMarrow.Platform.Routines;

namespace CinderMarrow.Platform.Core;

/// <summary>
/// Behaviour attached to a scene object. Override the lifecycle methods; the game calls them in its frame order:
/// <see cref="Awake"/> when first active, <see cref="OnEnable"/>/<see cref="OnDisable"/> as it turns on and off,
/// <see cref="Start"/> once before its first update, <see cref="FixedUpdate"/> before each physics step,
/// <see cref="Update"/> and <see cref="LateUpdate"/> every frame, the contact events after physics steps,
/// and <see cref="OnDestroy"/> when destroyed.
/// </summary>
public abstract class Component
{
    private SceneObject? _owner;
    private bool _enabled = true;
    private bool _awoken;
    private bool _live; // counted as enabled and active
    internal bool StartCalled;
    internal bool StartQueued;

    /// <summary>When it was added, among the engine's components (a copy keeps its original's).</summary>
    internal long Stamp;

    public SceneObject Owner => _owner ?? throw new InvalidOperationException("Component is not attached.");
    public Transform Transform => Owner.Transform;
    public Engine Engine => Owner.Engine;
    public GameTime Time => Owner.Engine.Time;
    public Input Input => Owner.Engine.Input;
    public Log Log => Owner.Engine.Log;
    public string Name => Owner.Name;
    public string Tag => Owner.Tag;

    public bool IsDestroyed { get; private set; }

    /// <summary>Enabled components of active objects get updates; disabling does not stop routines.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_owner is { ActiveInHierarchy: true }) Refresh();
        }
    }

    public bool IsActiveAndEnabled => _live;

    /// <summary>
    /// Whether this component keeps its updates and routines while the game is paused
    /// (<see cref="Engine.Paused"/>); the pause screen's own controller does, the game's world does not.
    /// </summary>
    protected internal virtual bool UpdatesWhilePaused => false;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    /// <summary>
    /// Called on a copy made from a template, after every object and component of the copy exists.
    /// Override to point references at the copy's own objects (<see cref="CloneMap.Map{T}"/>) and to copy
    /// lists or other mutable state that must not be shared with the template.
    /// </summary>
    protected internal virtual void OnCloned(CloneMap map) { }

    /// <summary>
    /// Called on a pooled copy's component when the copy is taken again (<see cref="SceneObjectPool"/>), before it
    /// wakes: put back what the lifecycle methods do not set up themselves, from the template's component.
    /// </summary>
    protected internal virtual void OnRecycled(Component original) { }

    /// <summary>
    /// Called once on each component of a copy a <see cref="SceneObjectPool"/> makes, after <see cref="OnCloned"/>:
    /// make here what the copy's first wake would otherwise allocate, for it to keep through every use.
    /// </summary>
    protected internal virtual void OnPooled() { }

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();

    /// <summary>Starts a resumable routine; its first step runs at once.</summary>
    public Routine StartRoutine(IEnumerator routine) => Engine.Routines.Start(this, routine);

    /// <summary>Starts a kept routine body from its first step (an idle one: see <see cref="RoutineBodies{T}"/>); allocates nothing.</summary>
    public Routine StartRoutine(RoutineBody routine) => Engine.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Engine.Routines.StopAllOf(this);

    // ---- lifecycle plumbing --------------------------------------------------------------

    internal void Bind(SceneObject owner) => _owner = owner;

    internal Component CloneShallow()
    {
        var c = (Component)MemberwiseClone();
        c._owner = null;
        c._awoken = false;
        c._live = false;
        c.StartCalled = false;
        c.StartQueued = false;
        c.IsDestroyed = false;
        return c;
    }

    /// <summary>A torn-down component of a pooled copy becomes new again: not awake, not started, enabled as the template's.</summary>
    internal void ReviveAs(Component original)
    {
        IsDestroyed = false;
        _awoken = false;
        _live = false;
        StartCalled = false;
        StartQueued = false;
        _enabled = original._enabled;
        OnRecycled(original);
    }

    /// <summary>The owner became active in the hierarchy.</summary>
    internal void Activate()
    {
        if (IsDestroyed) return;
        if (!_awoken)
        {
            _awoken = true;
            Engine.Register(this);
            Call(Hook.Awake);
            if (IsDestroyed || !Owner.ActiveInHierarchy) return;
        }
        Refresh();
    }

    internal void Deactivate()
    {
        if (_live)
        {
            _live = false;
            Call(Hook.OnDisable);
        }
    }

    private void Refresh()
    {
        var shouldBeLive = _enabled && !IsDestroyed && Owner.ActiveInHierarchy && _awoken;
        if (shouldBeLive == _live) return;
        _live = shouldBeLive;
        if (_live)
        {
            Call(Hook.OnEnable);
            if (!StartCalled && !StartQueued) Engine.QueueStart(this);
        }
        else Call(Hook.OnDisable);
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        Deactivate();
        Engine.Routines.StopAllOf(this);
        if (_awoken) Call(Hook.OnDestroy);
        IsDestroyed = true;
        if (_owner != null) Engine.NoteDestroyed();
    }

    private enum Hook { Awake, OnEnable, OnDisable, OnDestroy }

    /// <summary>
    /// A lifecycle method, guarded as Update is: one that throws is logged with the component's name and the
    /// activation, scene load or destruction around it goes on.
    /// </summary>
    private void Call(Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Awake: Awake(); break;
                case Hook.OnEnable: OnEnable(); break;
                case Hook.OnDisable: OnDisable(); break;
                default: OnDestroy(); break;
            }
        }
        catch (Exception e) when (_owner != null)
        {
            Engine.Report(this, e, hook.ToString());
        }
    }
}
