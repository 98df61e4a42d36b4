using System.Runtime.InteropServices;

namespace CinderMarrow.Platform.Rendering;

/// <summary>
/// Everything the host draws, kept up to date by the components themselves: they join when enabled on an
/// active object and leave when disabled or destroyed. The spans are for reading during the frame's draw.
/// </summary>
public sealed class RenderWorld
{
    private readonly Registry<Camera> _cameras = new();
    private readonly Registry<MeshRenderer> _renderers = new();
    private readonly Registry<PointLight> _lights = new();
    private readonly Registry<TrailRenderer> _trails = new();
    private readonly Registry<ParticleSystem> _particles = new();

    public RenderSettings Settings { get; } = new();

    public ReadOnlySpan<Camera> Cameras => _cameras.Items;
    public ReadOnlySpan<MeshRenderer> Renderers => _renderers.Items;
    public ReadOnlySpan<PointLight> Lights => _lights.Items;
    public ReadOnlySpan<TrailRenderer> Trails => _trails.Items;
    public ReadOnlySpan<ParticleSystem> ParticleSystems => _particles.Items;

    /// <summary>The enabled camera tagged "MainCamera", else the one drawn first; null when there is none.</summary>
    public Camera? Main
    {
        get
        {
            Camera? first = null;
            foreach (var c in _cameras.Items)
            {
                if (c.Tag == "MainCamera") return c;
                if (first == null || c.Depth < first.Depth) first = c;
            }
            return first;
        }
    }

    /// <summary>Enabled cameras in drawing order (lowest depth first) into <paramref name="sorted"/>.</summary>
    public void GetCamerasInDrawOrder(List<Camera> sorted)
    {
        sorted.Clear();
        foreach (var c in _cameras.Items)
        {
            var i = sorted.Count;
            while (i > 0 && sorted[i - 1].Depth > c.Depth) i--; // insertion keeps equal depths in join order
            sorted.Insert(i, c);
        }
    }

    internal void Add(Camera c) => _cameras.Add(c);
    internal void Remove(Camera c) => _cameras.Remove(c);
    internal void Add(MeshRenderer r) => _renderers.Add(r);
    internal void Remove(MeshRenderer r) => _renderers.Remove(r);
    internal void Add(PointLight l) => _lights.Add(l);
    internal void Remove(PointLight l) => _lights.Remove(l);
    internal void Add(TrailRenderer t) => _trails.Add(t);
    internal void Remove(TrailRenderer t) => _trails.Remove(t);
    internal void Add(ParticleSystem p) => _particles.Add(p);
    internal void Remove(ParticleSystem p) => _particles.Remove(p);

    /// <summary>An unordered set with O(1) add and remove; each member remembers its slot.</summary>
    private sealed class Registry<T> where T : class, IRegistered
    {
        private readonly List<T> _items = new();

        public ReadOnlySpan<T> Items => CollectionsMarshal.AsSpan(_items);

        public void Add(T item)
        {
            ref var index = ref item.RegistrySlot;
            if (index >= 0) return;
            index = _items.Count;
            _items.Add(item);
        }

        public void Remove(T item)
        {
            ref var index = ref item.RegistrySlot;
            if (index < 0) return;
            var last = _items.Count - 1;
            if (index != last)
            {
                var moved = _items[last];
                _items[index] = moved;
                moved.RegistrySlot = index;
            }
            _items.RemoveAt(last);
            index = -1;
        }
    }
}

internal interface IRegistered
{
    /// <summary>Slot in its registry, -1 when not registered.</summary>
    ref int RegistrySlot { get; }
}
