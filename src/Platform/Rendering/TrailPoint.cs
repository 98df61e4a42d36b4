using System.Numerics;

namespace CinderMarrow.Platform.Rendering;

/// <summary>One recorded trail point: where the object was and how many seconds of game time ago.</summary>
public readonly record struct TrailPoint(Vector3 Position, float Age);
