using System.Collections;
using System.Numerics;
using CinderMarrow.Platform;
using CinderMarrow.Platform.Animation;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Physics;
using CinderMarrow.Platform.Rendering;
using CinderMarrow.Platform.Routines;

namespace CinderMarrow.Game.Gameplay;

/// <summary>
/// Lights a wall segment in a random colour the first time the sphere touches it, with a short brightening
/// ramp and a springy push outward.
/// </summary>
public sealed class HitColor : Component
{
    private static readonly WaitSeconds Step = Wait.Seconds(0.025f);

    private SceneObject? glowObject;
    private SceneObject? nonGlowObject;
    private Color colorSave;

    protected override void Awake() => Log.Write(nameof(HitColor));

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
        var color = HSBColor.ToColor(new HSBColor(hue, 1, 1, 1));
        colorSave = new Color(0, 0, 0, 0);
        glowObject.SetActive(true);
        nonGlowObject.SetActive(false);
        StartRoutine(SetIntensity(glowObject, color));
    }

    /// <summary>The wall jumps outward at once and springs back to where it was within a second.</summary>
    private void Push(SceneObject wall, float dx)
    {
        var p = wall.Transform.Position;
        Engine.Tweens.Move(wall, new Vector3(p.X + dx, p.Y, p.Z), 0f).SetEase(Ease.InElastic);
        Engine.Tweens.Move(wall, p, 1f).SetEase(Ease.OutElastic);
    }

    private IEnumerator SetIntensity(SceneObject go, Color color)
    {
        if (colorSave == new Color(0, 0, 0, 0)) colorSave = color;
        for (var k = 1; k <= 18; k++)
        {
            var current = glowObject?.GetComponent<MeshRenderer>();
            if (current != null) current.GetOwnMaterial(0).Color = colorSave;
            var own = go.GetComponent<MeshRenderer>();
            if (own != null) own.GetOwnMaterial(0).EmissionColor = colorSave * (k / 10f);
            yield return Step;
        }
    }
}
