using System.Numerics;
using CinderMarrow.Platform;
using CinderMarrow.Platform.Animation;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Physics;
using CinderMarrow.Platform.Rendering;

namespace CinderMarrow.Game.Gameplay;

/// <summary>
/// Lights a wall segment in a random colour the first time the sphere touches it, with a short brightening
/// ramp and a springy push outward. The ramps are stepped in <see cref="Update"/> from a fixed set of slots, so a
/// touch allocates nothing.
/// </summary>
public sealed class HitColor : Component
{
    private const double StepSeconds = 0.025;
    private const int Steps = 18;

    private SceneObject? glowObject;
    private SceneObject? nonGlowObject;
    private Color colorSave;

    /// <summary>A ramp under way: the lit segment's renderer, the next step and when it is due.</summary>
    private struct Ramp
    {
        public SceneObject Lit;
        public int K;
        public double DueAt;
    }

    // A ramp lasts under half a second: a few at once at most; more share the oldest slot's end.
    private Ramp[] _ramps = new Ramp[16];
    private int _rampCount;

    protected override void Awake() => Log.Write(nameof(HitColor));

    protected override void OnCloned(CloneMap map) => _ramps = new Ramp[_ramps.Length];

    protected override void OnRecycled(Component original)
    {
        var o = (HitColor)original;
        glowObject = o.glowObject;
        nonGlowObject = o.nonGlowObject;
        colorSave = o.colorSave;
        Array.Clear(_ramps);
        _rampCount = 0;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var wall = other.Owner;
        if (!wall.Name.Contains("Barrier")) return;
        glowObject = wall.Transform.GetChild(0).Owner;
        nonGlowObject = wall.Transform.GetChild(1).Owner;

        if (wall.Tag == "Left" && !glowObject.ActiveSelf) Push(wall, -0.64f);
        if (wall.Tag == "Right" && !glowObject.ActiveSelf) Push(wall, 0.64f);
        if (glowObject.ActiveSelf) return;

        var hue = Engine.Rng.Range(0f, 1f);
        colorSave = HSBColor.ToColor(new HSBColor(hue, 1, 1, 1));
        glowObject.SetActive(true);
        nonGlowObject.SetActive(false);
        if (_rampCount == _ramps.Length) StepRamp(0, finish: true);
        _ramps[_rampCount] = new Ramp { Lit = glowObject, K = 1 };
        if (StepRamp(_rampCount, finish: false)) _rampCount++;
    }

    protected override void Update()
    {
        var now = Engine.Time.TimeAsDouble;
        var w = 0;
        for (var i = 0; i < _rampCount; i++)
        {
            var due = now >= _ramps[i].DueAt - 1e-6;
            if (due && !StepRamp(i, finish: false)) continue;
            _ramps[w++] = _ramps[i];
        }
        for (var i = w; i < _rampCount; i++) _ramps[i] = default;
        _rampCount = w;
    }

    /// <summary>
    /// One step of a ramp: the last lit segment takes the last colour, this ramp's segment glows k/10 of it. Returns
    /// whether the ramp goes on; <paramref name="finish"/> runs its remaining steps at once and ends it.
    /// </summary>
    private bool StepRamp(int index, bool finish)
    {
        ref var ramp = ref _ramps[index];
        do
        {
            var current = glowObject?.GetComponent<MeshRenderer>();
            if (current != null) current.GetOwnMaterial(0).Color = colorSave;
            var own = ramp.Lit.GetComponent<MeshRenderer>();
            if (own != null) own.GetOwnMaterial(0).EmissionColor = colorSave * (ramp.K / 10f);
            ramp.K++;
        } while (finish && ramp.K <= Steps);
        if (finish && index < _rampCount)
        {
            // The slot is taken over: shift the others down.
            Array.Copy(_ramps, index + 1, _ramps, index, _rampCount - index - 1);
            _rampCount--;
            return false;
        }
        ramp.DueAt = Engine.Time.TimeAsDouble + StepSeconds;
        return ramp.K <= Steps;
    }

    /// <summary>The wall jumps outward at once and springs back to where it was within a second.</summary>
    private void Push(SceneObject wall, float dx)
    {
        var p = wall.Transform.Position;
        Engine.Tweens.Move(wall, new Vector3(p.X + dx, p.Y, p.Z), 0f).SetEase(Ease.InElastic);
        Engine.Tweens.Move(wall, p, 1f).SetEase(Ease.OutElastic);
    }
}
