namespace CinderMarrow.Platform.Core;

/// <summary>
/// Copies of one template that are used again instead of being thrown away: <see cref="Engine.Instantiate(SceneObject, Transform?)"/>
/// of the template takes a copy made earlier, and <see cref="Engine.Destroy(SceneObject?)"/> of a copy (or the unload
/// of its scene) gives it back once it has been torn down as any destroyed object is (disabled, destroyed events,
/// out of the hierarchy). A part of a copy destroyed on its own (a pickup taken) is torn down the same way and put
/// back in its place when the whole copy comes back. A copy taken again is the template once more: every object's
/// pose, name, tag, layer and active flag and every component's enabled flag are the template's, and its
/// components wake, enable and start as a new copy's do, in the same order. So a pooled template's components
/// must set up what they change in those methods (or in <see cref="Component.OnRecycled"/>).
/// Making a copy allocates; taking one and giving it back do not.
/// </summary>
public sealed class SceneObjectPool
{
    private readonly Engine _engine;
    private readonly Stack<Copy> _free;

    private readonly bool _inCreationOrder;

    internal SceneObjectPool(Engine engine, SceneObject template, int prebuilt, bool inCreationOrder)
    {
        _engine = engine;
        Template = template;
        _inCreationOrder = inCreationOrder;
        _free = new Stack<Copy>(Math.Max(4, prebuilt * 2));
        for (var i = 0; i < prebuilt; i++) _free.Push(Make());
    }

    public SceneObject Template { get; }

    /// <summary>Copies made so far, in use or not.</summary>
    public int Made { get; private set; }

    /// <summary>Copies ready to be taken.</summary>
    public int Free => _free.Count;

    /// <summary>A copy outside every scene's hierarchy, its components not yet awake.</summary>
    private Copy Make()
    {
        var map = new CloneMap();
        var root = Template.CloneTree(null, null, map);
        foreach (var pair in map.Pairs)
            if (pair.Value is Component cc)
                cc.OnCloned(map);
        foreach (var pair in map.Pairs)
            if (pair.Value is Component cc)
                cc.OnPooled();
        Made++;
        return new Copy(this, Template, root);
    }

    /// <summary>Puts a copy into <paramref name="scene"/>, as a new copy of the template would be put.</summary>
    internal SceneObject Take(Scene scene, Transform? parent)
    {
        var copy = _free.Count > 0 ? _free.Pop() : Make();
        copy.Revive();
        return copy.Root.PlaceCopy(scene, parent);
    }

    /// <summary>One copy: its objects and components beside the template's, and the parts taken out of it.</summary>
    internal sealed class Copy
    {
        private readonly SceneObjectPool _pool;
        private readonly SceneObject[] _objects;
        private readonly SceneObject[] _originals;
        private readonly Component[] _components;
        private readonly Component[] _componentOriginals;
        private readonly Retired[] _retired;
        private int _retiredCount;

        private readonly record struct Retired(SceneObject Part, Transform Parent, int Index);

        public Copy(SceneObjectPool pool, SceneObject template, SceneObject root)
        {
            _pool = pool;
            Root = root;
            var objects = new List<SceneObject>();
            var originals = new List<SceneObject>();
            Pair(root, template, objects, originals);
            _objects = objects.ToArray();
            _originals = originals.ToArray();
            var components = new List<Component>();
            var componentOriginals = new List<Component>();
            for (var i = 0; i < _objects.Length; i++)
            {
                var mine = _objects[i].Components;
                var theirs = _originals[i].Components;
                for (var c = 0; c < mine.Count; c++)
                {
                    components.Add(mine[c]);
                    componentOriginals.Add(theirs[c]);
                }
                _objects[i].Pooled = this;
            }
            _components = components.ToArray();
            _componentOriginals = componentOriginals.ToArray();
            _retired = new Retired[_objects.Length];
            if (pool._inCreationOrder)
            {
                _wakeOrder = (Component[])_components.Clone();
                Array.Sort(_wakeOrder, static (a, b) => a.Stamp.CompareTo(b.Stamp));
            }
        }

        /// <summary>The copy's components in the order the template's were added; null to wake parent first.</summary>
        private readonly Component[]? _wakeOrder;

        /// <summary>Wakes the placed copy in its template's creation order; false when its pool wakes parent first.</summary>
        public bool WakeInCreationOrder()
        {
            if (_wakeOrder == null) return false;
            Root.MarkActiveTree();
            foreach (var c in _wakeOrder)
                if (c.Owner.ActiveInHierarchy) c.Activate();
            return true;
        }

        public SceneObject Root { get; }

        private static void Pair(SceneObject copy, SceneObject original, List<SceneObject> copies, List<SceneObject> originals)
        {
            copies.Add(copy);
            originals.Add(original);
            for (var i = 0; i < copy.Transform.ChildCount; i++)
                Pair(copy.Transform.GetChild(i).Owner, original.Transform.GetChild(i).Owner, copies, originals);
        }

        /// <summary>Tears a part (or the whole copy) down as destroying it would, keeping it for the copy's next use.</summary>
        public void Retire(SceneObject part)
        {
            DestroyForeign(part);
            part.TearDown();
            if (part != Root)
            {
                var parent = part.Transform.Parent!;
                _retired[_retiredCount++] = new Retired(part, parent, part.Transform.GetSiblingIndex());
                parent.RemoveChildInternal(part.Transform);
                return;
            }
            Root.LeaveHierarchy();
            // The parts go back where they were, the last taken out first, so every index is the one it had.
            while (_retiredCount > 0)
            {
                var r = _retired[--_retiredCount];
                r.Parent.InsertChildInternal(r.Index, r.Part.Transform);
            }
            _pool._free.Push(this);
        }

        /// <summary>
        /// Destroys, as objects of their own, what was put under the copy after it was made (a label added to a kept
        /// canvas, another pool's copy): only the copy's own objects are kept with it.
        /// </summary>
        private void DestroyForeign(SceneObject part)
        {
            for (var i = part.Transform.ChildCount - 1; i >= 0; i--)
            {
                var child = part.Transform.GetChild(i).Owner;
                if (child.Pooled == this) DestroyForeign(child);
                else child.DestroyNow();
            }
        }

        /// <summary>Makes every object and component of the copy the template's again, ready to be woken.</summary>
        public void Revive()
        {
            // A tween of the copy's last use ends with it, as it would with a destroyed object, before the copy lives again.
            var tweens = _pool._engine.Tweens;
            for (var i = 0; i < _objects.Length; i++)
            {
                tweens.KillAll(_objects[i]);
                _objects[i].ReviveAs(_originals[i]);
            }
            for (var i = 0; i < _components.Length; i++)
            {
                _components[i].ReviveAs(_componentOriginals[i]);
                // Woken as built in place: its colliders come in the contacts' order as new ones would.
                if (_wakeOrder != null && _components[i] is Physics.Collider collider) collider.RenewOrder();
            }
        }
    }
}
