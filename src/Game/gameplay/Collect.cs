/*
 * Handles the sphere's contact with pickups tagged "Time": the sound plays on the sphere found by
 * name, while the added time and the pickup count go to the Player on this object's parent.
 */
using CinderMarrow.Game.Assets.Audio;
using CinderMarrow.Game.Boot;
using CinderMarrow.Platform.Audio;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Physics;

namespace CinderMarrow.Game.Gameplay;

/// <summary>On a child of the sphere: takes time pickups, each adding two seconds to the countdown.</summary>
public sealed class Collect : Component
{
    protected override void Awake() => Log.Write(nameof(Collect));

    protected override void OnTriggerEnter(Collider other)
    {
        var pickup = other.Owner;
        if (pickup.Tag != "Time") return;
        var sphere = Engine.Find(ObjectNames.PlayerSphere);
        var sound = sphere?.GetComponent<Player>()?.coinPickup;
        sphere?.GetComponent<AudioSource>()?.PlayOneShot(sound, SoundEffects.FeedbackLevel);
        Engine.Destroy(pickup);
        var player = Transform.Parent?.Owner.GetComponent<Player>();
        // The sum starts from the number the label shows, so 7 becomes 9; without a timer label
        // the pickup still counts.
        if (player?.timer != null) player.timer.Text = NumberTexts.Of(Player.LabelNumber(player.timer) + 2);
        if (player != null) player.pickups++;
    }
}
