using System.Numerics;
using CinderMarrow.Game.Gameplay;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Physics;
using CinderMarrow.Platform.Rendering;

namespace CinderMarrow.Game.Scenes.Course;

/// <summary>
/// Builds one obstacle-section template: a stretch of course <see cref="Length"/> units tall between the walls,
/// its spawn trigger at the bottom, and rows of obstacles and pickup slots placed in the section's own
/// coordinates (x from -7.5 to 7.5 between the walls, y up from the section's base).
/// The section's root is tagged "Obstacle" and carries a trigger at its top: when the remove trigger reaches
/// it, everything the section held is far behind the sphere and the whole section is removed.
/// </summary>
internal sealed class SectionBuilder
{
    /// <summary>Height of a section: the spawn trigger at its base places the next one this far up.</summary>
    public const float Length = 63f;
    public const float WallInner = 7.5f;
    public const float BarThickness = 0.8f;
    public const float Depth = 1.2f;

    private readonly Engine _game;
    private readonly GameLook _look;
    private int _count;

    public SectionBuilder(Engine game, GameLook look, string name)
    {
        _game = game;
        _look = look;
        Template = game.CreateTemplate(name);
        Template.Tag = "Obstacle";
        Template.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Center = new Vector3(0, Length - 0.5f, 0);
            c.Size = new Vector3(2 * WallInner - 1, 1, 2);
        });

        var spawn = game.CreateObject("Spawn Trigger", Template.Transform);
        spawn.Tag = "Reset";
        spawn.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        spawn.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Size = new Vector3(2 * WallInner, 1, 2);
        });
    }

    public SceneObject Template { get; }

    /// <summary>Whether the screen is wider than high, where the pickups are made larger.</summary>
    public static bool Landscape(Engine game) => game.Screen.Width > game.Screen.Height;

    /// <summary>A static bar across the course from <paramref name="x0"/> to <paramref name="x1"/>.</summary>
    public SectionBuilder Bar(float x0, float x1, float y)
    {
        if (x1 - x0 > 0.01f) Block(new Vector3((x0 + x1) / 2, y, 0), new Vector3(x1 - x0, BarThickness, Depth));
        return this;
    }

    /// <summary>Bars from both walls that leave the gap from <paramref name="gapFrom"/> to <paramref name="gapTo"/> open.</summary>
    public SectionBuilder Gate(float y, float gapFrom, float gapTo) =>
        Bar(-WallInner, gapFrom, y).Bar(gapTo, WallInner, y);

    /// <summary>A glowing block; its scale is its size, so its unit box collider matches its mesh.</summary>
    public SceneObject Block(Vector3 center, Vector3 size, float angleDegrees = 0)
    {
        var o = _game.CreateObject("Obstacle " + ++_count, Template.Transform);
        o.Tag = "Obstacle";
        o.Transform.LocalPosition = center;
        o.Transform.LocalScale = size;
        if (angleDegrees != 0) o.Transform.LocalEulerAngles = new Vector3(0, 0, angleDegrees);
        o.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = MeshShape.Box;
            r.Material = _look.Obstacle;
        });
        o.AddComponent<BoxCollider>();
        o.AddComponent<RandomObstacleGlow>();
        return o;
    }

    /// <summary>A bar that slides between the walls once the sphere comes near.</summary>
    public SectionBuilder Slider(float y, float length, float x = 0)
    {
        var o = Block(new Vector3(x, y, 0), new Vector3(length, BarThickness, Depth));
        o.AddComponent<Rigidbody>(b =>
        {
            b.IsKinematic = true;
            b.UseGravity = false;
        });
        o.AddComponent<MoveObstacle>();
        // Sliders start moving 30 units from the sphere, where the wall columns may not reach yet: rails of their
        // own turn them at the walls.
        Rail("Left", -1, y);
        Rail("Right", 1, y);
        return this;
    }

    private void Rail(string side, int sign, float y)
    {
        var rail = _game.CreateObject("Barrier Rail " + side, Template.Transform);
        rail.Tag = side;
        rail.Layer = GameLayers.Rail;
        rail.Transform.LocalPosition = new Vector3(sign * (WallInner + 0.5f), y, 0);
        rail.AddComponent<BoxCollider>(c => c.Size = new Vector3(1, 2, 2));
    }

    /// <summary>A bar that spins about its centre.</summary>
    public SectionBuilder Spinner(float x, float y, float length, float startAngle = 0)
    {
        var o = Block(new Vector3(x, y, 0), new Vector3(length, BarThickness, Depth), startAngle);
        o.AddComponent<RotateObstacle>();
        return this;
    }

    /// <summary>A pickup slot: a time pickup, or by chance a smaragd; its coin is never shown.</summary>
    public SectionBuilder Pickup(float x, float y)
    {
        var slot = _game.CreateObject("Pickup", Template.Transform);
        slot.Transform.LocalPosition = new Vector3(x, y, 0);

        // A landscape screen shows the course smaller: the pickups grow so that they read as well there.
        var grow = Landscape(_game) ? 1.4f : 1f;
        var time = Piece(slot, "Time Pickup", "Time", GameLayers.TimePickup, _look.TimePickup, MeshShape.Box,
            new Vector3(0.8f, 0.8f, 0.3f) * grow, new Vector3(0, 0, 45), active: true);
        TimeContrast(time, grow);
        var smaragd = Piece(slot, "Smaragd", "Smaragd", GameLayers.Default, _look.Smaragd, MeshShape.Box,
            new Vector3(0.7f, 0.7f, 0.7f) * grow, new Vector3(35, 0, 45), active: false);
        SmaragdContrast(smaragd, grow);
        var coin = Piece(slot, "Coin", "Untagged", GameLayers.Default, _look.Coin, MeshShape.Cylinder,
            new Vector3(0.7f, 0.06f, 0.7f), new Vector3(90, 0, 0), active: false);

        slot.AddComponent<Collectable>(c =>
        {
            c.time = time;
            c.smaragd = smaragd;
            c.coin = coin;
        });
        return this;
    }

    /// <summary>
    /// A pickup: the tagged object with its trigger (half a unit in the world), and its look as a child, so the
    /// high-contrast look beside it can have its own shape.
    /// </summary>
    private SceneObject Piece(SceneObject slot, string name, string tag, int layer, Material material, MeshShape mesh,
        Vector3 scale, Vector3 euler, bool active)
    {
        var o = _game.CreateObject(name, slot.Transform);
        o.Tag = tag;
        o.Layer = layer;
        o.AddComponent<SphereCollider>(c =>
        {
            c.IsTrigger = true;
            c.Radius = 0.5f;
        });
        Mesh(o, "Look", mesh, material, Vector3.Zero, scale, euler);
        if (!active) o.SetActive(false);
        return o;
    }

    /// <summary>High contrast: an upright pill in white-rimmed cyan, a shape nothing behind the course has.</summary>
    private void TimeContrast(SceneObject piece, float grow)
    {
        var look = HighContrast(piece);
        Mesh(look, "Rim", MeshShape.Capsule, _look.RimWhite, new Vector3(0, 0, 0.2f), new Vector3(0.85f, 0.72f, 0.3f) * grow, Vector3.Zero);
        Mesh(look, "Pill", MeshShape.Capsule, _look.TimePickupContrast, Vector3.Zero, new Vector3(0.55f, 0.5f, 0.55f) * grow, Vector3.Zero);
    }

    /// <summary>High contrast: a green cross with a yellow rim, a shape nothing behind the course has.</summary>
    private void SmaragdContrast(SceneObject piece, float grow)
    {
        var look = HighContrast(piece);
        foreach (var angle in new[] { 45f, -45f })
        {
            Mesh(look, "Rim", MeshShape.Box, _look.RimYellow, new Vector3(0, 0, 0.2f), new Vector3(1.3f, 0.5f, 0.2f) * grow, new Vector3(0, 0, angle));
            Mesh(look, "Bar", MeshShape.Box, _look.SmaragdContrast, Vector3.Zero, new Vector3(1.05f, 0.26f, 0.26f) * grow, new Vector3(0, 0, angle));
        }
    }

    private SceneObject HighContrast(SceneObject piece)
    {
        var look = _game.CreateObject("High Contrast", piece.Transform);
        look.Layer = piece.Layer;
        piece.AddComponent<PickupStyle>(s =>
        {
            s.look = piece.FindChild("Look");
            s.highContrast = look;
        });
        look.SetActive(false);
        return look;
    }

    private void Mesh(SceneObject parent, string name, MeshShape mesh, Material material, Vector3 position, Vector3 scale, Vector3 euler)
    {
        var o = _game.CreateObject(name, parent.Transform);
        o.Layer = parent.Layer;
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = scale;
        o.Transform.LocalEulerAngles = euler;
        o.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.Material = material;
        });
    }
}
