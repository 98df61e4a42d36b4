using CinderMarrow.Game.Shell;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Rendering;

namespace CinderMarrow.Game.Gameplay;

/// <summary>
/// Gives an obstacle its own random glowing colour when it is created. With reduced flashing the colours are
/// softer and glow no brighter than they are, so obstacles passing by do not flicker in bright hues.
/// </summary>
public sealed class RandomObstacleGlow : Component
{
    protected override void Awake()
    {
        Log.Write(nameof(RandomObstacleGlow));
        var hue = Engine.Rng.Range(0f, 1f);
        var calm = M_Options.ReducesFlashing(Engine);
        var color = HSBColor.ToColor(new HSBColor(hue, calm ? CalmSaturation : 1, calm ? CalmBrightness : 1));
        var meshRenderer = GetComponent<MeshRenderer>();
        if (meshRenderer == null || meshRenderer.Materials.Length == 0) return;
        var material = meshRenderer.GetOwnMaterial(0);
        material.Color = color;
        material.EmissionColor = color * (calm ? CalmGlow : 1.8f);
    }

    /// <summary>A pooled obstacle owns its material from the start, so that waking it allocates nothing.</summary>
    protected override void OnPooled()
    {
        var meshRenderer = GetComponent<MeshRenderer>();
        if (meshRenderer != null && meshRenderer.Materials.Length > 0) meshRenderer.GetOwnMaterial(0);
    }

    public const float CalmSaturation = 0.6f;
    public const float CalmBrightness = 0.8f;
    public const float CalmGlow = 0.9f;
}
