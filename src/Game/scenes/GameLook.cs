using CinderMarrow.Platform;
using CinderMarrow.Platform.Rendering;

namespace CinderMarrow.Game.Scenes;

/// <summary>The materials of the scene "Game": a dark void, neon obstacles, glass walls that light up.</summary>
internal sealed class GameLook
{
    public static readonly Color Void = new(0.012f, 0.010f, 0.035f);

    /// <summary>Obstacles: each copy gets its own random glow when it is created; the intensity keeps the hue from bleaching.</summary>
    public readonly Material Obstacle = new("Obstacle", new Color(0.9f, 0.9f, 0.95f), new Color(0.6f, 0.6f, 0.7f), 0.5f) { Smoothness = 0.8f };

    public readonly Material WallPlain = new("Wall", new Color(0.05f, 0.05f, 0.11f), new Color(0.05f, 0.07f, 0.22f)) { Smoothness = 0.9f };
    /// <summary>A lit segment glows in its own hue: matte, so the sphere's light does not wash it out to white.</summary>
    public readonly Material WallLit = new("Wall Lit", new Color(0.3f, 0.3f, 0.4f), new Color(0.2f, 0.2f, 0.3f), 0.32f) { Smoothness = 0.05f };
    public readonly Material WallEdge = new("Wall Edge", new Color(0.2f, 0.5f, 1f), new Color(0.25f, 0.6f, 1.6f));

    public readonly Material TimePickup = new("Time Pickup", new Color(0.4f, 0.9f, 1f), new Color(0.3f, 1.3f, 2.0f), 0.7f);
    public readonly Material Smaragd = new("Smaragd", new Color(0.2f, 1f, 0.5f), new Color(0.2f, 2.2f, 0.7f), 0.7f);
    /// <summary>The high-contrast pickups: brighter cores and rims in colours the background never shows.</summary>
    public readonly Material TimePickupContrast = new("Time Pickup Contrast", new Color(0f, 0.75f, 1f), new Color(0f, 0.55f, 0.9f), 0.5f) { Smoothness = 0f };
    public readonly Material SmaragdContrast = new("Smaragd Contrast", new Color(0.1f, 0.9f, 0.25f), new Color(0.05f, 0.8f, 0.15f), 0.5f) { Smoothness = 0f };
    public readonly Material RimWhite = new("Rim White", Color.White, new Color(1f, 1f, 1f), 0.7f) { Smoothness = 0f };
    public readonly Material RimYellow = new("Rim Yellow", new Color(1f, 0.9f, 0.1f), new Color(1f, 0.85f, 0.1f), 0.7f) { Smoothness = 0f };
    public readonly Material Coin = new("Coin", new Color(1f, 0.8f, 0.2f), new Color(1.6f, 1.1f, 0.2f));

    /// <summary>Background glow; the pulsing colour is set by the scenery itself, dimmed by the intensity.</summary>
    public readonly Material SceneryNear = new("Scenery Near", new Color(0.02f, 0.02f, 0.05f), new Color(0.5f, 0.5f, 0.5f), 0.45f);
    public readonly Material SceneryFar = new("Scenery Far", new Color(0.015f, 0.015f, 0.04f), new Color(0.5f, 0.5f, 0.5f), 0.22f);
    /// <summary>The faint pulsing grid far behind the course, and the glints drifting between it and the walls.</summary>
    public readonly Material Grid = new("Grid", new Color(0.01f, 0.01f, 0.03f), new Color(0.5f, 0.5f, 0.5f), 0.065f) { Smoothness = 0f };
    public readonly Material Glint = new("Glint", new Color(0.01f, 0.01f, 0.03f), new Color(0.5f, 0.5f, 0.5f), 0.2f) { Smoothness = 0f };
    public readonly Material Star = new("Star", new Color(0.8f, 0.85f, 1f), new Color(0.7f, 0.75f, 1.1f));
    /// <summary>Steady scenery that does not pulse: faint violet outlines far away, blue rungs near.</summary>
    public readonly Material Outline = new("Outline", new Color(0.05f, 0.02f, 0.1f), new Color(0.35f, 0.15f, 0.9f), 0.45f);
    public readonly Material Rung = new("Rung", new Color(0.03f, 0.05f, 0.1f), new Color(0.1f, 0.35f, 0.9f), 0.35f);

    /// <summary>Trail materials: the plain colours and the four special trails.</summary>
    public readonly Material Glow = new("Glow", Color.White, Color.White, 1f);
    public readonly Material Military = new("Military", Color.White, Color.White, 0.7f) { Smoothness = 0.2f };
    public readonly Material Rainbow = new("another Rainbow", Color.White, Color.White, 1.3f);
    public readonly Material Skull = new("Skull", Color.White, Color.White, 0.85f) { Smoothness = 0.1f };
    public readonly Material SuperGlow = new("SuperGlow", Color.White, Color.White, 2.4f);

    public readonly Material Burst = new("Burst", Color.White, Color.White);
}
