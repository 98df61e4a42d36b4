using CinderMarrow.Platform.Physics;

namespace CinderMarrow.Game.Scenes;

/// <summary>The physics and drawing layers of the scene "Game", and which of them meet.</summary>
internal static class GameLayers
{
    public const int Default = 0;
    public const int Player = 8;
    /// <summary>The glowing scenery of the two background layers.</summary>
    public const int Scenery = 9;
    /// <summary>The sphere's child that takes time pickups.</summary>
    public const int Collect = 10;
    public const int TimePickup = 11;
    /// <summary>The sphere's child that lights the wall segments.</summary>
    public const int HitColor = 12;
    public const int Wall = 13;
    public const int Remover = 14;
    /// <summary>The rails that keep a section's sliding bars between the walls, wherever the wall segments are.</summary>
    public const int Rail = 15;

    private const int LayerCount = 32;

    /// <summary>
    /// The sphere's helper volumes meet only what they are for: every contact of a child of the sphere also
    /// reaches the sphere's own components, which would otherwise see spawn triggers and smaragds again.
    /// </summary>
    public static void Apply(PhysicsWorld physics)
    {
        for (var layer = 0; layer < LayerCount; layer++)
        {
            physics.IgnoreLayerCollision(Collect, layer, layer != TimePickup);
            physics.IgnoreLayerCollision(HitColor, layer, layer != Wall);
            physics.IgnoreLayerCollision(Remover, layer, layer is not (Default or TimePickup or Wall));
            physics.IgnoreLayerCollision(Rail, layer, layer != Default);
        }
        physics.IgnoreLayerCollision(Player, TimePickup);
    }
}
