using CinderMarrow.Game.Assets.Audio;
using CinderMarrow.Platform.Audio;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.UI;

namespace CinderMarrow.Game.Shell;

/// <summary>Every press of a control clicks: one sound for every way a control is pressed, hung on the UI itself.</summary>
public sealed class M_PressSound : Component
{
    /// <summary>The click's level on the effects bus.</summary>
    public const float Level = 1f;

    // Set by the scene builder: a source of the effects bus.
    public AudioSource source = null!;

    private AudioClip? _click;

    /// <summary>Presses heard since the game started.</summary>
    public int Presses { get; private set; }
    private Action<Selectable>? _onPress;

    protected override bool UpdatesWhilePaused => true;

    protected override void Awake()
    {
        _click = SoundEffects.Click();
        _onPress = _ =>
        {
            Presses++;
            source.PlayOneShot(_click, Level);
        };
        Engine.UI.Activated += _onPress;
    }

    protected override void OnDestroy()
    {
        if (_onPress != null) Engine.UI.Activated -= _onPress;
    }
}
