namespace CinderMarrow.Platform.Core;

/// <summary>
/// A named object in a scene: a transform, a tag, a layer, an active flag and components.
/// An object created outside any scene is a template: never active, only copied.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;

    internal SceneObject(Engine game, string name, Scene? scene)
    {
        Engine = game;
        Name = name;
        Scene = scene;
        Transform = new Transform(this);
    }

    public Engine Engine { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; }

    /// <summary>The scene this object lives in; null for a template.</summary>
    public Scene? Scene { get; private set; }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;
    public bool IsDestroyed { get; private set; }
    internal bool DestroyPending { get; set; }

    /// <summary>The pooled copy this object is part of, when it was made by a <see cref="SceneObjectPool"/>.</summary>
    internal SceneObjectPool.Copy? Pooled { get; set; }

    /// <summary>The pool of this template's copies, once <see cref="Engine.Pool"/> has made one.</summary>
    internal SceneObjectPool? Pool { get; set; }
    public bool IsTemplate => Scene == null;

    public IReadOnlyList<Component> Components => _components;

    public override string ToString() => Name;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        var was = _activeInHierarchy;
        _activeSelf = value;
        OnHierarchyActiveMaybeChanged(was);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    /// <summary>Adds a component and then lets <paramref name="setup"/> set its fields before it wakes.</summary>
    public T AddComponent<T>(Action<T> setup) where T : Component, new()
    {
        var c = new T();
        c.Bind(this);
        setup(c);
        c.Stamp = Engine.NextComponentStamp();
        _components.Add(c);
        if (_activeInHierarchy) c.Activate();
        return c;
    }

    internal void AttachComponent(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed.");
        c.Bind(this);
        c.Stamp = Engine.NextComponentStamp();
        _components.Add(c);
        if (_activeInHierarchy) c.Activate();
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && !IsTemplate) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            var found = child.Owner.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    public void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && !IsTemplate) return;
        GetComponents(results);
        for (var i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).Owner.CollectInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.Owner.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>A direct or deeper child by name or slash-separated path.</summary>
    public SceneObject? FindChild(string path) => Transform.Find(path)?.Owner;

    // ---- hierarchy bookkeeping -------------------------------------------------------------

    internal void DetachFromHierarchy()
    {
        if (Transform.Parent == null) Scene?.RemoveRoot(this);
    }

    internal void AttachToHierarchy(Scene? scene)
    {
        SetSceneRecursive(scene);
        if (Transform.Parent == null) scene?.AddRoot(this);
    }

    private void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        // Indexed: enumerating the read-only list would box an enumerator.
        for (var i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).Owner.SetSceneRecursive(scene);
    }

    internal bool ComputeActiveInHierarchy() =>
        _activeSelf && !IsDestroyed &&
        (Transform.Parent != null ? Transform.Parent.Owner._activeInHierarchy : Scene is { IsLoaded: true });

    /// <summary>Re-evaluates the active state of this subtree and sends enable or disable events.</summary>
    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        var now = ComputeActiveInHierarchy();
        if (now == wasActive && now == _activeInHierarchy) return;
        SetActiveInHierarchy(now);
    }

    private void SetActiveInHierarchy(bool now)
    {
        var changed = now != _activeInHierarchy;
        _activeInHierarchy = now;
        if (changed)
        {
            if (now)
            {
                for (var i = 0; i < _components.Count; i++) _components[i].Activate();
            }
            else
            {
                Engine.Routines.StopAllOn(this);
                for (var i = 0; i < _components.Count; i++) _components[i].Deactivate();
            }
        }
        // Indexed: enumerating the read-only list would box an enumerator.
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var c = Transform.GetChild(i).Owner;
            var childNow = c.ComputeActiveInHierarchy();
            if (childNow != c._activeInHierarchy) c.SetActiveInHierarchy(childNow);
        }
    }

    internal void RefreshActiveFromScene() => OnHierarchyActiveMaybeChanged(_activeInHierarchy);

    /// <summary>Final teardown: disable, destroyed events, detach. Called by the game when it settles the frame.</summary>
    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        if (Pooled != null)
        {
            Pooled.Retire(this);
            return;
        }
        for (var i = Transform.ChildCount - 1; i >= 0; i--) Transform.GetChild(i).Owner.DestroyNow();
        EndComponents();
        if (Transform.Parent != null) Transform.Parent.RemoveChildInternal(Transform);
        else Scene?.RemoveRoot(this);
    }

    internal void RemoveComponentInternal(Component c) => _components.Remove(c);

    // ---- pooled copies ------------------------------------------------------------------

    /// <summary>Destroys this subtree as <see cref="DestroyNow"/> does, but keeps it in one piece and in place.</summary>
    internal void TearDown()
    {
        if (IsDestroyed) return;
        for (var i = Transform.ChildCount - 1; i >= 0; i--) Transform.GetChild(i).Owner.TearDown();
        EndComponents();
    }

    /// <summary>Deactivates this object's components if active, then destroys them; its children are done already.</summary>
    private void EndComponents()
    {
        if (_activeInHierarchy)
        {
            _activeInHierarchy = false;
            Engine.Routines.StopAllOn(this);
            for (var i = 0; i < _components.Count; i++) _components[i].Deactivate();
        }
        for (var i = 0; i < _components.Count; i++) _components[i].DestroyNow();
        IsDestroyed = true;
    }

    /// <summary>Takes a torn-down pooled copy out of its parent or its scene's roots.</summary>
    internal void LeaveHierarchy()
    {
        if (Transform.Parent != null) Transform.Detach();
        else Scene?.RemoveRoot(this);
    }

    /// <summary>A torn-down object of a pooled copy becomes its template counterpart again, not yet active.</summary>
    internal void ReviveAs(SceneObject original)
    {
        IsDestroyed = false;
        DestroyPending = false;
        _activeInHierarchy = false;
        _activeSelf = original._activeSelf;
        Name = original.Name;
        Tag = original.Tag;
        Layer = original.Layer;
        Transform.LocalPosition = original.Transform.LocalPosition;
        Transform.LocalRotation = original.Transform.LocalRotation;
        Transform.LocalScale = original.Transform.LocalScale;
    }

    /// <summary>Puts a pooled copy's root into a scene, under a parent or as a root, and wakes it as a new copy.</summary>
    internal SceneObject PlaceCopy(Scene scene, Transform? parent)
    {
        SetSceneRecursive(scene);
        if (parent != null) Transform.AttachAsChild(parent);
        else scene.AddRootInternal(this);
        if (Pooled!.WakeInCreationOrder()) return this;
        WakeClone();
        return this;
    }

    // ---- copying ------------------------------------------------------------------------

    internal SceneObject CloneTree(Scene? scene, Transform? parent, CloneMap map)
    {
        var copy = new SceneObject(Engine, Name, scene)
        {
            Tag = Tag,
            Layer = Layer,
            _activeSelf = _activeSelf,
        };
        map.Add(this, copy);
        map.Add(Transform, copy.Transform);
        copy.Transform.LocalPosition = Transform.LocalPosition;
        copy.Transform.LocalRotation = Transform.LocalRotation;
        copy.Transform.LocalScale = Transform.LocalScale;
        if (parent != null) copy.Transform.AttachAsChild(parent);
        foreach (var c in _components)
        {
            if (c.IsDestroyed) continue;
            var cc = c.CloneShallow();
            map.Add(c, cc);
            cc.Bind(copy);
            copy._components.Add(cc);
        }
        foreach (var child in Transform.Children) child.Owner.CloneTree(scene, copy.Transform, map);
        return copy;
    }

    /// <summary>Marks which objects of this subtree are active in the hierarchy, waking none of their components.</summary>
    internal void MarkActiveTree()
    {
        _activeInHierarchy = ComputeActiveInHierarchy();
        for (var i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).Owner.MarkActiveTree();
    }

    internal void WakeClone()
    {
        _activeInHierarchy = false;
        OnHierarchyActiveMaybeChanged(false);
    }
}
