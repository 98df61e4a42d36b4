using System.Numerics;
using CinderMarrow.Platform.Core;

namespace CinderMarrow.Game.Gameplay;

/// <summary>
/// Keeps a background layer's scenery around the camera: a piece that has drifted more than half of
/// <see cref="span"/> below the camera moves up by <see cref="span"/>, so a fixed set of pieces fills the view
/// however high the run goes.
/// </summary>
public sealed class SceneryWrap : Component
{
    public SceneObject? cam;
    public float span = 100f;

    protected override void LateUpdate()
    {
        if (cam == null) return;
        var bottom = cam.Transform.Position.Y - span / 2;
        var t = Transform;
        var toWorld = t.LocalToWorld; // once for all pieces, not once per piece
        for (var i = 0; i < t.ChildCount; i++)
        {
            var piece = t.GetChild(i);
            var p = Vector3.Transform(piece.LocalPosition, toWorld);
            if (p.Y >= bottom) continue;
            var steps = MathF.Ceiling((bottom - p.Y) / span);
            piece.Position = new Vector3(p.X, p.Y + steps * span, p.Z);
        }
    }
}
