using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Rendering;

namespace CinderMarrow.Game.Gameplay;

/// <summary>Gives an obstacle its own random glowing colour when it is created.</summary>
public sealed class RandomObstacleGlow : Component
{
    protected override void Awake()
    {
        Log.Write(nameof(RandomObstacleGlow));
        var hue = Game.Rng.Range(0f, 1f);
        var color = HSBColor.ToColor(new HSBColor(hue, 1, 1));
        var meshRenderer = GetComponent<MeshRenderer>();
        if (meshRenderer == null || meshRenderer.Materials.Length == 0) return;
        var material = meshRenderer.GetOwnMaterial(0);
        material.Color = color;
        material.EmissionColor = color * 1.8f;
    }
}
