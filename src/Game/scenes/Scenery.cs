using System.Numerics;
using CinderMarrow.Game.Gameplay;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Rendering;

namespace CinderMarrow.Game.Scenes;

/// <summary>
/// The two background layers behind the course: glowing slats near, large faint discs, hollow diamonds and stars far. The
/// player controller lifts both with nine tenths of the camera's climb, so they drift slowly down the screen;
/// each layer wraps its pieces around the camera. The glowing pieces pulse with the music.
/// </summary>
internal static class Scenery
{
    public const float NearDepth = 20f;
    public const float FarDepth = 48f;

    /// <summary>The near layer as a template; its copy's <see cref="SceneryWrap.cam"/> is set once it is in the scene.</summary>
    public static SceneObject Near(Engine game, GameLook look)
    {
        const float span = 84f;
        var layer = Layer(game, "Background", NearDepth, span);
        var pick = new Scatter(17);
        for (var i = 0; i < 10; i++)
        {
            var side = i % 2 == 0 ? -1 : 1;
            var x = side * (10.5f + (i < 4 ? pick.Next() * 5f : pick.Next() * 30f));
            var y = -span / 2 + (i + pick.Next() * 0.6f) * span / 10;
            var slat = Piece(game, layer, "Slat " + i, new Vector3(x, y, 0), new Vector3(0.35f, 9f, 0.35f), MeshShape.Box, look.SceneryNear);
            slat.Transform.LocalEulerAngles = new Vector3(0, 0, side * (20 + pick.Next() * 25));
            slat.AddComponent<Parallax>();
        }
        // Rungs at the sides show the climb.
        for (var i = 0; i < 12; i++)
        {
            var side = i % 2 == 0 ? -1 : 1;
            var x = side * (13f + pick.Next() * 26f);
            var y = -span / 2 + (i + pick.Next() * 0.5f) * span / 12;
            Piece(game, layer, "Rung " + i, new Vector3(x, y, 2), new Vector3(4f + pick.Next() * 6f, 0.18f, 0.18f), MeshShape.Box, look.Rung);
        }
        // Faint hollow diamonds that drift and pulse right behind the course, where a tall screen shows no sides.
        for (var i = 0; i < 5; i++)
        {
            var x = (i % 2 == 0 ? -1 : 1) * (2f + pick.Next() * 9f);
            var y = -span / 2 + (i + 0.3f + pick.Next() * 0.4f) * span / 5;
            Frame(game, layer, look.Glint, "Glint " + i, new Vector3(x, y, 8), 2.5f + pick.Next() * 3f, 0.12f, pulse: true);
        }
        return layer;
    }

    /// <summary>The far layer as a template, as <see cref="Near"/>.</summary>
    public static SceneObject Far(Engine game, GameLook look)
    {
        const float span = 104f;
        var layer = Layer(game, "Background 2", FarDepth, span);
        var pick = new Scatter(29);
        for (var i = 0; i < 6; i++)
        {
            var x = (i % 2 == 0 ? -1 : 1) * (4 + pick.Next() * 60f);
            var y = -span / 2 + (i + pick.Next() * 0.5f) * span / 6;
            var s = 4f + pick.Next() * 4f;
            // Round discs: a filled diamond would read as a smaragd from afar.
            var disc = Piece(game, layer, "Disc " + i, new Vector3(x, y, 0), new Vector3(s, 0.2f, s), MeshShape.Cylinder, look.SceneryFar);
            disc.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
            disc.AddComponent<Parallax>();
        }
        for (var i = 0; i < 6; i++)
        {
            var x = (i % 2 == 0 ? 1 : -1) * (8 + pick.Next() * 50f);
            var y = -span / 2 + (i + 0.5f + pick.Next() * 0.3f) * span / 6;
            Frame(game, layer, look.Outline, "Outline " + i, new Vector3(x, y, 6), 7f + pick.Next() * 6f, 0.25f, pulse: false);
        }
        // A grid of thin lines across the whole view; each column is two overlapping pieces longer than half the span, so it
        // stays whole in view however its pieces wrap.
        const float cell = span / 12;
        for (var i = 0; i < 12; i++)
        {
            var line = Piece(game, layer, "Grid Row " + i, new Vector3(0, -span / 2 + (i + 0.5f) * cell, 12), new Vector3(300f, 0.1f, 0.1f), MeshShape.Box, look.Grid);
            line.AddComponent<Parallax>();
        }
        for (var i = 0; i < 15; i++)
        {
            for (var half = 0; half < 2; half++)
            {
                var x = (i - 7) * cell;
                var line = Piece(game, layer, "Grid Column " + i, new Vector3(x, (half - 0.5f) * span / 2, 12), new Vector3(0.1f, span * 0.6f, 0.1f), MeshShape.Box, look.Grid);
                line.AddComponent<Parallax>();
            }
        }
        for (var i = 0; i < 48; i++)
        {
            var x = (pick.Next() * 2 - 1) * 80f;
            var y = (pick.Next() - 0.5f) * span;
            var s = 0.15f + pick.Next() * 0.3f;
            Piece(game, layer, "Star " + i, new Vector3(x, y, pick.Next() * 10f), new Vector3(s, s, s), MeshShape.Sphere, look.Star);
        }
        return layer;
    }

    /// <summary>A hollow diamond of four thin bars.</summary>
    private static void Frame(Engine game, SceneObject layer, Material material, string name, Vector3 center, float size, float width, bool pulse)
    {
        var frame = game.CreateObject(name, layer.Transform);
        frame.Layer = GameLayers.Scenery;
        frame.Transform.LocalPosition = center;
        frame.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        for (var side = 0; side < 4; side++)
        {
            var horizontal = side < 2;
            var offset = (side % 2 == 0 ? 1 : -1) * size / 2;
            var bar = game.CreateObject("Edge", frame.Transform);
            bar.Layer = GameLayers.Scenery;
            bar.Transform.LocalPosition = horizontal ? new Vector3(0, offset, 0) : new Vector3(offset, 0, 0);
            bar.Transform.LocalScale = horizontal ? new Vector3(size + width, width, width) : new Vector3(width, size + width, width);
            bar.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = MeshShape.Box;
                r.Material = material;
            });
            if (pulse) bar.AddComponent<Parallax>();
        }
    }

    private static SceneObject Layer(Engine game, string name, float depth, float span)
    {
        var layer = game.CreateTemplate(name);
        layer.Layer = GameLayers.Scenery;
        layer.Transform.Position = new Vector3(0, 0, depth);
        layer.AddComponent<SceneryWrap>(w => w.span = span);
        return layer;
    }

    private static SceneObject Piece(Engine game, SceneObject layer, string name, Vector3 position, Vector3 size, MeshShape mesh, Material material)
    {
        var o = game.CreateObject(name, layer.Transform);
        o.Layer = GameLayers.Scenery;
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = size;
        o.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.Material = material;
        });
        return o;
    }

    /// <summary>A fixed sequence of numbers in 0..1, so the scenery stands the same in every run.</summary>
    private struct Scatter(uint seed)
    {
        private uint _state = seed * 2654435761u + 1;

        public float Next()
        {
            _state = _state * 1664525u + 1013904223u;
            return (_state >> 8) * (1f / 16777216f);
        }
    }
}
