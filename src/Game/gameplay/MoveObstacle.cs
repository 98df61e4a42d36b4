/*
 * Slides an obstacle along X while it is within 30 units of the main character's first child.
 * Start draws its speed from the course stream, Update applies it scaled by frame time, and both
 * contact callbacks pass the wall's tag to Bounce, which sets the direction.
 */
using System.Numerics;
using CinderMarrow.Game.Daily;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Physics;

namespace CinderMarrow.Game.Gameplay;

/// <summary>An obstacle that slides sideways once the sphere comes near and bounces between the walls.</summary>
public sealed class MoveObstacle : Component
{
    public float moveSpeed = 1;
    public float moveSpeedOld;
    public SceneObject? player;
    public Rigidbody? rigidBody;

    protected override void Start()
    {
        moveSpeed = M_DailyClimb.CourseRng(Engine).Range(1f, 6f);
        // Keeps the drawn, positive speed, since moveSpeed changes sign at the walls.
        moveSpeedOld = moveSpeed;
        player = Engine.FindWithTag("MainCharacter");
        rigidBody = GetComponent<Rigidbody>();
    }

    protected override void Update()
    {
        if (player == null) return;
        var marker = player.Transform.GetChild(0).Position;
        var p = Transform.Position;
        if (Vector3.Distance(p, marker) < 30f)
            Transform.Position = new Vector3(p.X + moveSpeed * Time.DeltaTime, p.Y, p.Z);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        Log.Write($"Trigger enter {other.Owner.Tag}");
        Bounce(other.Owner.Tag);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        Log.Write($"Collision enter {collision.Other.Tag}");
        Bounce(collision.Other.Tag);
    }

    private void Bounce(string tag)
    {
        // The sign is set, not flipped, so a repeated contact with one wall cannot turn the
        // obstacle back into it: at speed 4, "Left" gives 4 and "Right" -4.
        if (tag == "Left") moveSpeed = moveSpeedOld;
        else if (tag == "Right") moveSpeed = -moveSpeedOld;
    }
}
