using System.Collections;
using System.Numerics;
using CinderMarrow.Platform.Animation;
using CinderMarrow.Platform.Audio;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Routines;

namespace CinderMarrow.Game.Menu;

/// <summary>
/// Grows the menu's header and buttons in from nothing, one after the other, when the menu opens; then waits
/// for the sound on its own object to end and starts the Manager object's music.
/// </summary>
public sealed class MenuIntroAnimation : Component
{
    public SceneObject headerBG = null!;
    public SceneObject headerBanner = null!;
    public SceneObject mainButtons = null!;
    public SceneObject button1 = null!;
    public SceneObject button2 = null!;
    public SceneObject button4 = null!;

    private const float Grow = 0.375f;

    protected override void Start()
    {
        foreach (var o in new[] { headerBG, headerBanner, mainButtons, button1, button2, button4 })
            o.Transform.LocalScale = Vector3.Zero;
        StartRoutine(Animate());
    }

    private IEnumerator Animate()
    {
        var tweens = Engine.Tweens;
        tweens.Scale(headerBG, Vector3.One, Grow).SetEase(Ease.Linear);
        yield return Wait.Seconds(Grow);

        tweens.Scale(headerBanner, Vector3.One, Grow).SetEase(Ease.Linear).SetDelay(0.125f);
        foreach (var o in new[] { mainButtons, button1, button2, button4 })
            tweens.Scale(o, Vector3.One, Grow).SetEase(Ease.Linear).SetDelay(1.625f);

        var own = GetComponent<AudioSource>();
        yield return Wait.Until(() => own is not { IsPlaying: true });

        Engine.FindWithTag(ObjectNames.Manager)?.GetComponent<AudioSource>()?.Play();
    }
}
