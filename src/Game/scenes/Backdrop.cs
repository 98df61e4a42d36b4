using System.Numerics;
using CinderMarrow.Platform;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Rendering;

namespace CinderMarrow.Game.Scenes;

/// <summary>
/// The sky behind everything: horizontal bands riding with the camera far back, deep violet at the top of the
/// view fading to navy below, with a faint warmer haze in the middle so the space between the walls has depth.
/// </summary>
internal static class Backdrop
{
    private const float Distance = 330f;
    private const int Bands = 14;

    private static readonly Color Top = new(0.075f, 0.022f, 0.14f);
    private static readonly Color Middle = new(0.036f, 0.026f, 0.11f);
    private static readonly Color Bottom = new(0.008f, 0.018f, 0.06f);

    public static void Build(Engine game, SceneObject cam)
    {
        var root = game.CreateObject("Backdrop", cam.Transform);
        root.Layer = GameLayers.Scenery;
        root.Transform.LocalPosition = new Vector3(0, 0, Distance);
        // The view is 60° tall: its half height at this distance, with a margin for the widest screens.
        var half = Distance * MathF.Tan(MathF.PI / 6) * 1.1f;
        var band = 2 * half / Bands;
        for (var i = 0; i < Bands; i++)
        {
            var t = (i + 0.5f) / Bands; // 0 at the bottom
            var color = t < 0.5f ? Lerp(Bottom, Middle, t * 2) : Lerp(Middle, Top, (t - 0.5f) * 2);
            var o = game.CreateObject("Sky " + i, root.Transform);
            o.Layer = GameLayers.Scenery;
            o.Transform.LocalPosition = new Vector3(0, -half + (i + 0.5f) * band, 0);
            o.Transform.LocalScale = new Vector3(half * 6, band * 1.02f, 1f);
            var material = new Material("Sky " + i, Color.Black, color) { Smoothness = 0f };
            o.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = MeshShape.Box;
                r.Material = material;
            });
        }
    }

    private static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t);
}
