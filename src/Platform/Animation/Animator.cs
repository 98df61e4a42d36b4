using CinderMarrow.Platform.Core;

namespace CinderMarrow.Platform.Animation;

/// <summary>
/// Boolean parameters that show and hide objects: each binding makes its target active exactly while its
/// parameter equals the binding's show value. Bindings are applied when the animator starts, whenever it is
/// enabled again, and when a parameter changes while it runs. Unknown parameters read as false.
/// </summary>
public sealed class Animator : Component
{
    private Dictionary<string, bool> _parameters = new(StringComparer.Ordinal);
    private List<AnimatorBinding> _bindings = new();

    public IReadOnlyList<AnimatorBinding> Bindings => _bindings;

    public bool GetBool(string name) => _parameters.TryGetValue(name, out var v) && v;

    public void SetBool(string name, bool value)
    {
        var had = _parameters.TryGetValue(name, out var old);
        _parameters[name] = value;
        if (had && old == value) return;
        if (!Running) return;
        for (var i = 0; i < _bindings.Count; i++)
            if (_bindings[i].Parameter == name) Apply(_bindings[i]);
    }

    /// <summary>Shows <paramref name="target"/> while the parameter is <paramref name="showWhen"/> and hides it otherwise.</summary>
    public void Bind(string parameter, SceneObject target, bool showWhen = true)
    {
        ArgumentNullException.ThrowIfNull(target);
        var binding = new AnimatorBinding(parameter, target, showWhen);
        _bindings.Add(binding);
        if (Running) Apply(binding);
    }

    private bool Running => StartCalled && IsActiveAndEnabled;

    private void Apply(AnimatorBinding b)
    {
        if (!b.Target.IsDestroyed) b.Target.SetActive(GetBool(b.Parameter) == b.ShowWhen);
    }

    private void ApplyAll()
    {
        // A binding may switch off the animator's own object; stop once it no longer runs.
        for (var i = 0; i < _bindings.Count && IsActiveAndEnabled; i++) Apply(_bindings[i]);
    }

    protected internal override void Start() => ApplyAll();

    protected internal override void OnEnable()
    {
        if (StartCalled) ApplyAll();
    }

    protected internal override void OnCloned(CloneMap map)
    {
        _parameters = new Dictionary<string, bool>(_parameters, StringComparer.Ordinal);
        var bindings = new List<AnimatorBinding>(_bindings.Count);
        foreach (var b in _bindings) bindings.Add(b with { Target = map.Map(b.Target) });
        _bindings = bindings;
    }
}
