using System.Numerics;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Physics;
using CinderMarrow.Platform.Rendering;

namespace CinderMarrow.Game.Scenes;

/// <summary>
/// The two walls of the course: columns of wall segments just outside the sphere's sway, each column 40 units
/// tall so that a segment recycled 40 units upward closes it again. A segment's child 0 is its lit look
/// (hidden until the sphere touches it), child 1 its plain look.
/// </summary>
internal static class Walls
{
    public const float SegmentHeight = 4f;
    public const int SegmentsPerColumn = 10;
    public const float Thickness = 2f;

    /// <summary>The walls as a template.</summary>
    public static SceneObject Build(Engine game, GameLook look)
    {
        var walls = game.CreateTemplate("Walls");
        for (var i = 0; i < SegmentsPerColumn; i++)
        {
            var y = -12 + SegmentHeight / 2 + i * SegmentHeight;
            Segment(game, look, walls, "Left", -1, i, y);
            Segment(game, look, walls, "Right", 1, i, y);
        }
        return walls;
    }

    private static void Segment(Engine game, GameLook look, SceneObject walls, string side, int sign, int index, float y)
    {
        var inner = Course.SectionBuilder.WallInner;
        var segment = game.CreateObject($"Barrier {side} {index}", walls.Transform);
        segment.Tag = side;
        segment.Layer = GameLayers.Wall;
        segment.Transform.Position = new Vector3(sign * (inner + Thickness / 2), y, 0);
        segment.AddComponent<BoxCollider>(c => c.Size = new Vector3(Thickness, SegmentHeight, 2));

        var size = new Vector3(Thickness, SegmentHeight - 0.12f, 1.6f);
        var lit = Look(game, segment, "Lit", size, Vector3.Zero, look.WallLit);
        // Its own material now: a touch tints it (HitColor), and then needs no copy made mid-run.
        lit.GetComponent<MeshRenderer>()!.GetOwnMaterial(0);
        lit.SetActive(false);
        Look(game, segment, "Plain", size, Vector3.Zero, look.WallPlain);
        // A thin glowing rim on the face towards the course.
        Look(game, segment, "Rim", new Vector3(0.08f, SegmentHeight - 0.5f, 0.1f), new Vector3(-sign * (Thickness / 2 - 0.02f), 0, -0.8f), look.WallEdge);
    }

    private static SceneObject Look(Engine game, SceneObject segment, string name, Vector3 size, Vector3 offset, Material material)
    {
        var o = game.CreateObject(name, segment.Transform);
        o.Layer = GameLayers.Wall;
        o.Transform.LocalPosition = offset;
        o.Transform.LocalScale = size;
        o.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = MeshShape.Box;
            r.Material = material;
        });
        return o;
    }
}
