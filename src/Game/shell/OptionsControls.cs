using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Scripting;
using CinderMarrow.Platform.UI;

namespace CinderMarrow.Game.Shell;

/// <summary>
/// The controls of an options panel, tied to <see cref="M_Options"/>: two volume sliders with their percentages,
/// the mute and the two accessibility toggles, and one button per bindable key, which waits for the next key.
/// Every change goes to the options at once; the controls follow the options when they change elsewhere (M).
/// </summary>
public sealed class OptionsControls : Component
{
    // Set by the scene builder.
    public Slider? musicVolume;
    public Label? musicValue;
    public Slider? effectsVolume;
    public Label? effectsValue;
    public Toggle? mute;
    public Toggle? reduceFlashing;
    public Toggle? highContrast;
    public Button? holdKey;
    public Button? pauseKey;
    public Button? muteKey;

    private M_Options? _options;

    protected override bool UpdatesWhilePaused => true;

    protected override void Start()
    {
        _options = M_Options.Of(Engine);
        if (_options == null)
        {
            Log.Write("OptionsControls: no options to show.");
            return;
        }
        var o = _options;
        musicVolume?.OnValueChanged.AddListener(v => o.MusicVolume = (int)v);
        effectsVolume?.OnValueChanged.AddListener(v => o.EffectsVolume = (int)v);
        mute?.OnValueChanged.AddListener(v => o.Muted = v);
        reduceFlashing?.OnValueChanged.AddListener(v => o.ReduceFlashing = v);
        highContrast?.OnValueChanged.AddListener(v => o.HighContrastPickups = v);
        holdKey?.OnClick.AddListener(() => o.BeginBinding(BoundAction.Hold));
        pauseKey?.OnClick.AddListener(() => o.BeginBinding(BoundAction.Pause));
        muteKey?.OnClick.AddListener(() => o.BeginBinding(BoundAction.Mute));
        o.Changed += Show;
        Show();
    }

    protected override void OnDisable()
    {
        // A panel closed while it waits for a key gives the keys back.
        _options?.CancelBinding();
    }

    protected override void OnDestroy()
    {
        if (_options != null) _options.Changed -= Show;
    }

    private void Show()
    {
        var o = _options!;
        musicVolume?.SetValueWithoutNotify(o.MusicVolume);
        effectsVolume?.SetValueWithoutNotify(o.EffectsVolume);
        if (musicValue != null) musicValue.Text = o.MusicVolume + " %";
        if (effectsValue != null) effectsValue.Text = o.EffectsVolume + " %";
        mute?.SetIsOnWithoutNotify(o.Muted);
        reduceFlashing?.SetIsOnWithoutNotify(o.ReduceFlashing);
        highContrast?.SetIsOnWithoutNotify(o.HighContrastPickups);
        KeyLabel(holdKey, "Hold", BoundAction.Hold);
        KeyLabel(pauseKey, "Pause", BoundAction.Pause);
        KeyLabel(muteKey, "Mute", BoundAction.Mute);
    }

    private void KeyLabel(Button? button, string action, BoundAction which)
    {
        var label = button?.Owner.GetComponentInChildren<Label>(includeInactive: true);
        if (label == null) return;
        var o = _options!;
        // A pad player sees, and binds, the pad's buttons; a keyboard player the keys.
        label.Text = _pad
            ? o.Binding == which ? action + ": press a button" : action + ": " + (o.PadFor(which) is { } b ? "[" + M_PadPrompts.Glyph(b) + "]" : "any button")
            : o.Binding == which ? action + ": press a key" : action + ": " + InputScript.KeyName(o.KeyFor(which));
    }

    private bool _pad;

    protected override void Update()
    {
        var pad = Input.LastDevice == Platform.InputDevice.Pad;
        if (pad == _pad || _options == null) return;
        _pad = pad;
        Show();
    }
}
