using System.Numerics;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Physics;

namespace CinderMarrow.Game.Gameplay;

/// <summary>
/// The trigger volume that follows below the sphere: recycles wall segments 40 units upward and destroys the
/// obstacles and time pickups the sphere has left behind.
/// </summary>
public sealed class RemoveTrigger : Component
{
    protected override void Awake() => Log.Write(nameof(RemoveTrigger));

    protected override void OnTriggerStay(Collider other)
    {
        var o = other.Owner;
        if (o.Tag == "Left" || o.Tag == "Right")
        {
            var lit = o.Transform.GetChild(0).Owner;
            if (lit.ActiveSelf)
            {
                lit.SetActive(false);
                o.Transform.GetChild(1).Owner.SetActive(true);
            }
            // A wall still springing back from a touch first settles at its rest place, so the tween does not
            // carry it back down after the move.
            Engine.Tweens.KillAll(o, complete: true);
            o.Transform.Position += new Vector3(0, 40, 0);
        }
        if (o.Tag == "Time") Engine.Destroy(o);
        if (o.Tag == "Obstacle") Engine.Destroy(o);
    }

    protected override void OnCollisionEnter(Collision collision) { }
}
