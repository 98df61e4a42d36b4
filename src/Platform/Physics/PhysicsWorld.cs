using System.Numerics;
using System.Runtime.InteropServices;
using CinderMarrow.Platform.Core;
using Jitter2.Collision;
using Jitter2.DataStructures;

namespace CinderMarrow.Platform.Physics;

/// <summary>
/// Rigid bodies, colliders and contact events, stepped at the fixed step. Each step integrates the bodies,
/// brings the broad-phase proxies of moved colliders up to date, finds the overlapping pairs that involve at
/// least one rigid body (kinematic ones count) and diffs them against the last step's pairs in collider order
/// to raise trigger enter / stay / exit and collision enter. There is no contact response.
/// </summary>
public sealed class PhysicsWorld
{
    private const int LayerCount = 32;

    private readonly Engine _game;
    // Only our own queries read the tree; the filter keeps its internal pair cache empty.
    private readonly DynamicTree _tree = new(static (_, _) => false);
    private readonly List<ColliderProxy> _colliders = new(512);
    private readonly List<Rigidbody> _bodies = new(128);
    private readonly List<ColliderProxy> _candidates = new(64);
    private readonly List<ContactEvent> _events = new(256);
    private readonly uint[] _ignoredLayers = new uint[LayerCount];
    private List<ContactPair> _previous = new(512);
    private List<ContactPair> _current = new(512);
    private int _nextColliderId = 1;
    private int _bodyVersion;

    internal PhysicsWorld(Engine game)
    {
        _game = game;
        WarmTree();
    }

    /// <summary>Colliders the broad-phase tree holds without growing its storage in a frame.</summary>
    private const int WarmColliders = 512;

    /// <summary>
    /// Fills the tree with stand-in boxes and empties it again, so its node storage and free-node stack are
    /// grown once here: a collider moved, added or removed in a frame then allocates nothing (its stack of free
    /// nodes would otherwise double whenever more are freed than ever before).
    /// </summary>
    private void WarmTree()
    {
        var warm = new WarmProxy[WarmColliders];
        for (var i = 0; i < warm.Length; i++)
        {
            var at = new Jitter2.LinearMath.JVector(i * 2f, 0f, 0f);
            warm[i] = new WarmProxy(new Jitter2.LinearMath.JBoundingBox(at, at + new Jitter2.LinearMath.JVector(1f, 1f, 1f)));
            _tree.AddProxy(warm[i], active: false);
        }
        foreach (var proxy in warm) _tree.RemoveProxy(proxy);
    }

    private sealed class WarmProxy(Jitter2.LinearMath.JBoundingBox box) : IDynamicTreeProxy
    {
        public int NodePtr { get; set; } = DynamicTree.NullNode;
        public int SetIndex { get; set; } = -1;
        public Jitter2.LinearMath.JVector Velocity => Jitter2.LinearMath.JVector.Zero;
        public Jitter2.LinearMath.JBoundingBox WorldBoundingBox => box;
    }

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Colliders currently in the world (enabled, on active objects).</summary>
    public int ColliderCount => _colliders.Count;

    /// <summary>Rigid bodies currently in the world.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Pairs overlapping after the last step (contacts ended by disabling are gone).</summary>
    public int ContactCount => _previous.Count;

    /// <summary>Makes colliders on these two layers pass through each other without events.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        if ((uint)layerA >= LayerCount) throw new ArgumentOutOfRangeException(nameof(layerA), layerA, "Layers are 0 to 31.");
        if ((uint)layerB >= LayerCount) throw new ArgumentOutOfRangeException(nameof(layerB), layerB, "Layers are 0 to 31.");
        if (ignore)
        {
            _ignoredLayers[layerA] |= 1u << layerB;
            _ignoredLayers[layerB] |= 1u << layerA;
        }
        else
        {
            _ignoredLayers[layerA] &= ~(1u << layerB);
            _ignoredLayers[layerB] &= ~(1u << layerA);
        }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB) =>
        (uint)layerA < LayerCount && (uint)layerB < LayerCount && (_ignoredLayers[layerA] & (1u << layerB)) != 0;

    // ---- membership ---------------------------------------------------------------------------

    internal void AddBody(Rigidbody body)
    {
        _bodyVersion++;
        if (IsListed(body)) return;
        body.WorldIndex = _bodies.Count;
        _bodies.Add(body);
    }

    internal void RemoveBody(Rigidbody body)
    {
        _bodyVersion++;
        if (!IsListed(body)) return;
        var index = body.WorldIndex;
        var last = _bodies[^1];
        _bodies[index] = last;
        last.WorldIndex = index;
        _bodies.RemoveAt(_bodies.Count - 1);
        body.WorldIndex = -1;
    }

    private bool IsListed(Rigidbody body) =>
        (uint)body.WorldIndex < (uint)_bodies.Count && ReferenceEquals(_bodies[body.WorldIndex], body);

    internal void Register(ColliderProxy proxy)
    {
        if (proxy.InWorld) return;
        if (proxy.Id == 0) proxy.Id = _nextColliderId++;
        proxy.Epoch++;
        proxy.InWorld = true;
        proxy.BodyVersion = -1;
        RefreshShape(proxy);
        _tree.AddProxy(proxy, active: false);
        proxy.Index = _colliders.Count;
        _colliders.Add(proxy);
    }

    /// <summary>Takes a collider out of the world; its contacts end without exit events.</summary>
    internal void Unregister(ColliderProxy proxy)
    {
        if (!proxy.InWorld) return;
        proxy.InWorld = false;
        _tree.RemoveProxy(proxy);

        var index = proxy.Index;
        var last = _colliders[^1];
        _colliders[index] = last;
        last.Index = index;
        _colliders.RemoveAt(_colliders.Count - 1);
        proxy.Index = -1;
        proxy.Body = null;

        var kept = 0;
        for (var i = 0; i < _previous.Count; i++)
        {
            var pair = _previous[i];
            if (pair.A == proxy || pair.B == proxy) continue;
            _previous[kept++] = pair;
        }
        _previous.RemoveRange(kept, _previous.Count - kept);
    }

    // ---- the step -----------------------------------------------------------------------------

    internal void Step(float dt)
    {
        if (!(dt > 0)) return;
        var gravity = Gravity;
        for (var i = 0; i < _bodies.Count; i++) _bodies[i].Integrate(gravity, dt);
        RefreshProxies();
        FindPairs();
        Diff();
        Deliver();
    }

    private void RefreshProxies()
    {
        for (var i = 0; i < _colliders.Count; i++)
        {
            var proxy = _colliders[i];
            var collider = proxy.Collider;
            var pose = collider.Transform.HierarchyVersion;
            var moved = pose != proxy.PoseVersion;
            if (moved || proxy.BodyVersion != _bodyVersion)
            {
                proxy.Body = collider.FindBody();
                proxy.BodyVersion = _bodyVersion;
            }
            if (moved || proxy.Dirty || collider.ShapeVersion != proxy.ShapeVersion)
            {
                RefreshShape(proxy);
                _tree.Update(proxy);
            }
        }
    }

    private static void RefreshShape(ColliderProxy proxy)
    {
        var collider = proxy.Collider;
        proxy.PoseVersion = collider.Transform.HierarchyVersion;
        proxy.ShapeVersion = collider.ShapeVersion;
        proxy.Dirty = false;
        collider.ComputeWorldShape(out var shape);
        proxy.Load(in shape);
    }

    private void FindPairs()
    {
        _current.Clear();
        for (var i = 0; i < _colliders.Count; i++)
        {
            var a = _colliders[i];
            if (a.Body == null || !a.Valid) continue;

            _candidates.Clear();
            var sink = new CandidateSink(_candidates);
            _tree.Query(ref sink, in a.Aabb);

            var layerA = a.Collider.Owner.Layer;
            for (var j = 0; j < _candidates.Count; j++)
            {
                var b = _candidates[j];
                if (b == a || !b.Valid) continue;
                if (b.Body != null && b.Id < a.Id) continue; // that side's query finds it
                if (b.Body == a.Body) continue;
                if (GetIgnoreLayerCollision(layerA, b.Collider.Owner.Layer)) continue;
                if (!ColliderProxy.Overlap(a, b)) continue;

                var trigger = a.Collider.IsTrigger || b.Collider.IsTrigger;
                _current.Add(a.Id < b.Id ? new ContactPair(a, b, trigger) : new ContactPair(b, a, trigger));
            }
        }
        _candidates.Clear();
        CollectionsMarshal.AsSpan(_current).Sort(ByKey);
    }

    private void Diff()
    {
        _events.Clear();
        int p = 0, c = 0;
        while (p < _previous.Count || c < _current.Count)
        {
            var order = p == _previous.Count ? 1 : c == _current.Count ? -1 : _previous[p].Key.CompareTo(_current[c].Key);
            if (order < 0)
            {
                var gone = _previous[p++];
                if (gone.Trigger) Queue(EventKind.TriggerExit, gone);
            }
            else if (order > 0)
            {
                var added = _current[c++];
                Queue(added.Trigger ? EventKind.TriggerEnter : EventKind.CollisionEnter, added);
            }
            else
            {
                var was = _previous[p++];
                var now = _current[c++];
                if (was.Trigger == now.Trigger)
                {
                    if (now.Trigger) Queue(EventKind.TriggerStay, now);
                }
                else if (was.Trigger)
                {
                    Queue(EventKind.TriggerExit, was);
                    Queue(EventKind.CollisionEnter, now);
                }
                else Queue(EventKind.TriggerEnter, now);
            }
        }
        (_previous, _current) = (_current, _previous);
        _current.Clear();
    }

    private void Queue(EventKind kind, in ContactPair pair) =>
        _events.Add(new ContactEvent(kind, pair.A, pair.B, pair.A.Epoch, pair.B.Epoch));

    private void Deliver()
    {
        // Handlers may switch colliders off or on; events of a collider that left the world since are dropped.
        for (var i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            if (!e.StillCurrent) continue;
            Send(e.Kind, e.A, e.B);
            if (!e.StillCurrent) continue;
            Send(e.Kind, e.B, e.A);
        }
        _events.Clear();
    }

    private Collision? _collision;

    private void Send(EventKind kind, ColliderProxy self, ColliderProxy other)
    {
        Collision? collision = null;
        if (kind == EventKind.CollisionEnter)
        {
            collision = _collision ??= new Collision(other.Collider);
            collision.Collider = other.Collider;
        }
        var owner = self.Collider.Owner;
        SendTo(owner, kind, other.Collider, collision);
        var body = self.Body;
        if (body != null && !body.IsDestroyed && body.Owner != owner) SendTo(body.Owner, kind, other.Collider, collision);
    }

    private void SendTo(SceneObject target, EventKind kind, Collider other, Collision? collision)
    {
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (target.IsDestroyed) return;
            var component = components[i];
            if (component.IsDestroyed) continue;
            try
            {
                switch (kind)
                {
                    case EventKind.TriggerEnter: component.OnTriggerEnter(other); break;
                    case EventKind.TriggerStay: component.OnTriggerStay(other); break;
                    case EventKind.TriggerExit: component.OnTriggerExit(other); break;
                    default: component.OnCollisionEnter(collision!); break;
                }
            }
            catch (Exception ex)
            {
                _game.Log.Write($"{component.GetType().Name} on '{target.Name}' failed: {ex.GetType().Name}: {ex.Message}");
            }
        }
    }

    // ---- pair bookkeeping ---------------------------------------------------------------------

    private enum EventKind : byte
    {
        TriggerEnter,
        TriggerStay,
        TriggerExit,
        CollisionEnter,
    }

    /// <summary>Two overlapping colliders, A with the lower id.</summary>
    private readonly struct ContactPair(ColliderProxy a, ColliderProxy b, bool trigger)
    {
        public readonly long Key = ((long)a.Id << 32) | (uint)b.Id;
        public readonly ColliderProxy A = a;
        public readonly ColliderProxy B = b;
        public readonly bool Trigger = trigger;
    }

    private readonly struct ContactEvent(EventKind kind, ColliderProxy a, ColliderProxy b, int epochA, int epochB)
    {
        public readonly EventKind Kind = kind;
        public readonly ColliderProxy A = a;
        public readonly ColliderProxy B = b;
        private readonly int _epochA = epochA;
        private readonly int _epochB = epochB;

        public bool StillCurrent => A.InWorld && B.InWorld && A.Epoch == _epochA && B.Epoch == _epochB;
    }

    // A cached delegate: sorting through a struct comparer would box it on every call.
    private static readonly Comparison<ContactPair> ByKey = static (x, y) => x.Key.CompareTo(y.Key);

    private readonly struct CandidateSink(List<ColliderProxy> hits) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item)
        {
            if (item is ColliderProxy proxy) hits.Add(proxy);
        }
    }
}
