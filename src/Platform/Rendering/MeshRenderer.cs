using CinderMarrow.Platform.Core;

namespace CinderMarrow.Platform.Rendering;

/// <summary>
/// Draws a primitive mesh at its transform with one material per slot; each slot draws the whole mesh,
/// later slots over earlier ones. Copies made from a template get their own slot array (the materials
/// themselves stay shared until <see cref="GetOwnMaterial"/> is asked for one).
/// </summary>
public sealed class MeshRenderer : Component, IRegistered
{
    private int _registrySlot = -1;
    ref int IRegistered.RegistrySlot => ref _registrySlot;
    private Material[] _materials = Array.Empty<Material>();
    private bool[] _owned = Array.Empty<bool>();

    public MeshShape Mesh { get; set; } = MeshShape.Box;

    /// <summary>The material slots. Setting replaces the array (a copy of the one given).</summary>
    public Material[] Materials
    {
        get => _materials;
        set
        {
            _materials = value == null ? Array.Empty<Material>() : (Material[])value.Clone();
            _owned = new bool[_materials.Length];
        }
    }

    /// <summary>Slot 0; setting it makes sure there is at least one slot.</summary>
    public Material? Material
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (value == null)
            {
                if (_materials.Length > 0) _materials[0] = null!;
                return;
            }
            if (_materials.Length == 0)
            {
                _materials = new[] { value };
                _owned = new bool[1];
            }
            else
            {
                _materials[0] = value;
                _owned[0] = false;
            }
        }
    }

    /// <summary>Drawn by the cameras only while true (and the component is enabled on an active object).</summary>
    public bool Visible { get; set; } = true;

    /// <summary>
    /// The material in a slot as this renderer's own copy, cloned on first call, so tinting it touches no other
    /// renderer that shared the original.
    /// </summary>
    public Material GetOwnMaterial(int slot = 0)
    {
        if ((uint)slot >= (uint)_materials.Length) throw new ArgumentOutOfRangeException(nameof(slot));
        if (!_owned[slot])
        {
            _materials[slot] = (_materials[slot] ?? new Material()).Clone();
            _owned[slot] = true;
        }
        return _materials[slot];
    }

    protected internal override void OnEnable() => Engine.Render.Add(this);
    protected internal override void OnDisable() => Engine.Render.Remove(this);

    protected internal override void OnCloned(CloneMap map)
    {
        _registrySlot = -1;
        // A slot the original has its own material in gets the copy's own material too.
        var owned = _owned;
        _materials = (Material[])_materials.Clone();
        _owned = new bool[_materials.Length];
        for (var i = 0; i < _owned.Length; i++)
        {
            if (!owned[i] || _materials[i] == null) continue;
            _materials[i] = _materials[i].Clone();
            _owned[i] = true;
        }
    }

    /// <summary>
    /// A pooled copy taken again: the original's mesh, look and materials. A slot the copy has its own material in
    /// keeps it, set to the original's values in place, so the next use makes no copy again.
    /// </summary>
    protected internal override void OnRecycled(Component original)
    {
        var o = (MeshRenderer)original;
        Mesh = o.Mesh;
        Visible = o.Visible;
        if (_materials.Length != o._materials.Length)
        {
            Materials = o._materials;
            return;
        }
        for (var i = 0; i < _materials.Length; i++)
        {
            if (_owned[i] && o._materials[i] != null) _materials[i].CopyFrom(o._materials[i]);
            else
            {
                _materials[i] = o._materials[i];
                _owned[i] = false;
            }
        }
    }
}
