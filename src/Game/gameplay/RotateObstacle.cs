using System.Numerics;
using CinderMarrow.Game.Daily;
using CinderMarrow.Platform.Core;

namespace CinderMarrow.Game.Gameplay;

/// <summary>An obstacle that spins about its own depth axis at a random speed.</summary>
public sealed class RotateObstacle : Component
{
    public float speed = 1.5f;

    protected override void Start()
    {
        var rng = M_DailyClimb.CourseRng(Engine);
        speed = rng.Range(0, 2) == 0 ? rng.Range(30f, 50f) : rng.Range(-50f, -30f);
    }

    protected override void Update() => Transform.Rotate(new Vector3(0, 0, speed * Time.DeltaTime));
}
