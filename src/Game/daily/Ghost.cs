using CinderMarrow.Contracts;
using System.Numerics;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Rendering;
using CinderMarrow.Platform.UI;

namespace CinderMarrow.Game.Daily;

/// <summary>
/// A ghost of an earlier daily run: placed by <see cref="GhostRace"/> on its path at the run's game time, a little behind the course so it
/// passes through everything, with its name tag held above it on the screen. It has no collider and touches
/// nothing of the run.
/// </summary>
public sealed class Ghost : Component
{
    /// <summary>How far behind the course plane the ghost flies.</summary>
    public const float Depth = 0.9f;

    /// <summary>Seconds a finished ghost stays before it fades out.</summary>
    public const float Linger = 1.5f;

    public GhostPath? path;
    public Camera? cam;
    public Canvas? canvas;
    public UIRect? nameTag;
    public MeshRenderer? look;

    /// <summary>The run time the ghost was last placed at.</summary>
    public float PlacedAt { get; private set; }

    /// <summary>Puts the ghost where its run was <paramref name="t"/> seconds in.</summary>
    public void Place(float t)
    {
        if (path == null) return;
        PlacedAt = t;
        var p = path.PositionAt(t);
        Transform.Position = new Vector3(p.X, p.Y, Depth);
        var gone = t > path.Duration + Linger;
        if (look != null) look.Enabled = !gone;
        if (nameTag == null || cam == null || canvas == null) return;
        var screen = cam.WorldToScreenPoint(Transform.Position + new Vector3(0, 1.3f, 0));
        var visible = !gone && screen.Z > 0;
        if (nameTag.Owner.ActiveSelf != visible) nameTag.Owner.SetActive(visible);
        var s = canvas.ScaleFactor;
        if (s > 0) nameTag.AnchoredPosition = new Vector2(screen.X / s, -screen.Y / s);
    }
}
