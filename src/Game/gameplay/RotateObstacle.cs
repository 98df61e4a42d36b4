using System.Numerics;
using CinderMarrow.Platform.Core;

namespace CinderMarrow.Game.Gameplay;

/// <summary>An obstacle that spins about its own depth axis at a random speed.</summary>
public sealed class RotateObstacle : Component
{
    public float speed = 1.5f;

    protected override void Start()
    {
        speed = Engine.Rng.Range(0, 2) == 0 ? Engine.Rng.Range(30f, 50f) : Engine.Rng.Range(-50f, -30f);
    }

    protected override void Update() => Transform.Rotate(new Vector3(0, 0, speed * Time.DeltaTime));
}
