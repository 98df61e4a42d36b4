namespace CinderMarrow.Platform.Core;

/// <summary>A loaded scene: a name and its root objects in order.</summary>
public sealed class Scene
{
    // Room for a run's roots: a load adds them without growing the list.
    private readonly List<SceneObject> _roots = new(16);

    internal Scene(Engine game, string name)
    {
        Engine = game;
        Name = name;
    }

    public Engine Engine { get; }
    public string Name { get; }
    public bool IsLoaded { get; internal set; }
    public IReadOnlyList<SceneObject> Roots => _roots;

    public override string ToString() => Name;

    /// <summary>Creates an object in this scene, at the root or under a parent.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var o = new SceneObject(Engine, name, this);
        if (parent != null)
        {
            o.Transform.AttachAsChild(parent);
            o.AttachToHierarchy(parent.Owner.Scene);
        }
        else _roots.Add(o);
        o.RefreshActiveFromScene();
        return o;
    }

    /// <summary>Visits every object of the scene, depth first, active or not.</summary>
    public void ForEachObject(Action<SceneObject> visit)
    {
        for (var i = 0; i < _roots.Count; i++) Visit(_roots[i], visit);
    }

    private static void Visit(SceneObject o, Action<SceneObject> visit)
    {
        visit(o);
        var t = o.Transform;
        for (var i = 0; i < t.ChildCount; i++) Visit(t.GetChild(i).Owner, visit);
    }

    internal void AddRoot(SceneObject o)
    {
        if (!_roots.Contains(o)) _roots.Add(o);
    }

    internal void AddRootInternal(SceneObject o) => _roots.Add(o);
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);
    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);
}
