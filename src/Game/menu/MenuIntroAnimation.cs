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
    private static readonly WaitSeconds GrowWait = Wait.Seconds(Grow);

    private SceneObject[] _buttons = [];
    private WaitUntil? _soundEnded;

    protected override void Awake()
    {
        _buttons = [mainButtons, button1, button2, button4];
        var own = GetComponent<AudioSource>();
        _soundEnded = Wait.Until(() => own is not { IsPlaying: true });
    }

    protected override void Start()
    {
        headerBG.Transform.LocalScale = Vector3.Zero;
        headerBanner.Transform.LocalScale = Vector3.Zero;
        foreach (var o in _buttons) o.Transform.LocalScale = Vector3.Zero;
        StartRoutine(Animate());
    }

    private IEnumerator Animate()
    {
        var tweens = Engine.Tweens;
        tweens.Scale(headerBG, Vector3.One, Grow).SetEase(Ease.Linear);
        yield return GrowWait;

        tweens.Scale(headerBanner, Vector3.One, Grow).SetEase(Ease.Linear).SetDelay(0.125f);
        foreach (var o in _buttons)
            tweens.Scale(o, Vector3.One, Grow).SetEase(Ease.Linear).SetDelay(1.625f);

        yield return _soundEnded;

        Engine.FindWithTag(ObjectNames.Manager)?.GetComponent<AudioSource>()?.Play();
    }
}
