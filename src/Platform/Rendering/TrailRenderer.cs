using System.Numerics;
using CinderMarrow.Platform.Core;

namespace CinderMarrow.Platform.Rendering;

/// <summary>
/// A ribbon behind a moving object. After each frame's updates it records the object's position (when it has
/// moved at least <see cref="MinVertexDistance"/>) into a fixed ring of <see cref="MaxPoints"/>; points older than
/// <see cref="Time"/> seconds of game time fall off. Width and colour go from start to end over a point's life.
/// </summary>
public sealed class TrailRenderer : Component, IRegistered
{
    private int _registrySlot = -1;
    ref int IRegistered.RegistrySlot => ref _registrySlot;

    private Vector3[] _positions = Array.Empty<Vector3>();
    private double[] _times = Array.Empty<double>();
    private int _head; // index of the oldest point
    private int _count;
    private int _maxPoints = 128;

    /// <summary>Seconds a point lives.</summary>
    public new float Time { get; set; } = 1f;
    public float StartWidth { get; set; } = 0.3f;
    public float EndWidth { get; set; }
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0);
    /// <summary>Multiplies the colour into HDR: above 1 the trail blooms.</summary>
    public float EmissionIntensity { get; set; } = 1f;
    public float MinVertexDistance { get; set; } = 0.05f;
    /// <summary>While false no new points are added; the existing ones age out.</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>Ring capacity; changing it clears the trail.</summary>
    public int MaxPoints
    {
        get => _maxPoints;
        set
        {
            var v = Math.Max(2, value);
            if (v == _maxPoints) return;
            _maxPoints = v;
            _positions = Array.Empty<Vector3>();
            _times = Array.Empty<double>();
            _head = _count = 0;
        }
    }

    /// <summary>Recorded points, oldest first.</summary>
    public int PointCount => _count;

    /// <summary>The i-th point, oldest first (0 .. PointCount-1).</summary>
    public TrailPoint GetPoint(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        var i = (_head + index) % _maxPoints;
        return new TrailPoint(_positions[i], (float)(Engine.Time.TimeAsDouble - _times[i]));
    }

    /// <summary>Width at a point of this age.</summary>
    public float WidthAt(float age) => MathUtil.Lerp(StartWidth, EndWidth, Life(age));

    /// <summary>
    /// The trail's own material. When set, the ribbon is painted in its emission (its main colour when it emits
    /// nothing), tinted along its length by <see cref="StartColor"/> to <see cref="EndColor"/>.
    /// </summary>
    public Material? Material { get; set; }

    /// <summary>Colour (times emission) at a point of this age.</summary>
    public Color ColorAt(float age)
    {
        var c = Color.Lerp(StartColor, EndColor, Life(age));
        if (Material is { } m)
        {
            var e = m.Emission;
            var paint = e.R + e.G + e.B > 0 ? new Color(e.R, e.G, e.B, m.Color.A) : m.Color;
            c *= paint;
        }
        var k = EmissionIntensity;
        return new Color(c.R * k, c.G * k, c.B * k, c.A);
    }

    private float Life(float age) => Time <= 0 ? 1f : MathUtil.Clamp01(age / Time);

    /// <summary>Forgets every point.</summary>
    public void Clear()
    {
        _head = 0;
        _count = 0;
    }

    protected internal override void Awake() => EnsureBuffers();

    protected internal override void OnEnable() => Engine.Render.Add(this);
    protected internal override void OnDisable() => Engine.Render.Remove(this);

    protected internal override void LateUpdate()
    {
        EnsureBuffers();
        var now = Engine.Time.TimeAsDouble;
        while (_count > 0 && now - _times[_head] > Time)
        {
            _head = (_head + 1) % _maxPoints;
            _count--;
        }
        if (!Emitting) return;
        var p = Transform.Position;
        if (_count > 0)
        {
            var last = (_head + _count - 1) % _maxPoints;
            if (Vector3.DistanceSquared(_positions[last], p) < MinVertexDistance * MinVertexDistance) return;
        }
        if (_count == _maxPoints)
        {
            _head = (_head + 1) % _maxPoints; // drop the oldest
            _count--;
        }
        var slot = (_head + _count) % _maxPoints;
        _positions[slot] = p;
        _times[slot] = now;
        _count++;
    }

    private void EnsureBuffers()
    {
        if (_positions.Length == _maxPoints) return;
        _positions = new Vector3[_maxPoints];
        _times = new double[_maxPoints];
        _head = _count = 0;
    }

    /// <summary>A pooled copy taken again: the original's settings and material, no points (the buffers are kept).</summary>
    protected internal override void OnRecycled(Component original)
    {
        var o = (TrailRenderer)original;
        _head = _count = 0;
        Time = o.Time;
        StartWidth = o.StartWidth;
        EndWidth = o.EndWidth;
        StartColor = o.StartColor;
        EndColor = o.EndColor;
        EmissionIntensity = o.EmissionIntensity;
        MinVertexDistance = o.MinVertexDistance;
        Emitting = o.Emitting;
        MaxPoints = o.MaxPoints;
        Material = o.Material;
    }

    protected internal override void OnCloned(CloneMap map)
    {
        _registrySlot = -1;
        _positions = Array.Empty<Vector3>();
        _times = Array.Empty<double>();
        _head = _count = 0;
    }
}
