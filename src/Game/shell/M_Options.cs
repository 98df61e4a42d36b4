using CinderMarrow.Platform;
using CinderMarrow.Platform.Audio;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Scripting;

namespace CinderMarrow.Game.Shell;

/// <summary>
/// The player's own settings on this device, kept in preference keys of their own (never in the savegame):
/// music and effects volume, mute, the hold, pause and mute keys, and the two accessibility options. Every
/// change is stored and applied to the mixer and the input at once. The mute key works everywhere, also
/// while the game is paused; a text field being edited takes the keys for itself.
/// </summary>
public sealed class M_Options : Component
{
    public const string MusicVolumeKey = "musicVolume";
    public const string EffectsVolumeKey = "effectsVolume";
    public const string MutedKey = "muted";
    public const string HoldKeyKey = "keyHold";
    public const string PauseKeyKey = "keyPause";
    public const string MuteKeyKey = "keyMute";
    public const string ReduceFlashingKey = "reduceFlashing";
    public const string HighContrastKey = "highContrastPickups";

    public const string PadHoldKey = "padHold";
    public const string PadPauseKey = "padPause";
    public const string PadMuteKey = "padMute";
    public const PadButton DefaultPadPause = PadButton.Start;
    public const PadButton DefaultPadMute = PadButton.Back;

    public const Key DefaultHoldKey = Key.Space;
    public const Key DefaultPauseKey = Key.P;
    public const Key DefaultMuteKey = Key.M;

    private int _music = 100;
    private int _effects = 100;
    private bool _muted;
    private Key _hold = DefaultHoldKey;
    private Key _pause = DefaultPauseKey;
    private Key _mute = DefaultMuteKey;
    private bool _reduceFlashing;
    private bool _highContrast;
    private PadButton? _padHold; // null: any face button or trigger
    private PadButton _padPause = DefaultPadPause;
    private PadButton _padMute = DefaultPadMute;

    /// <summary>The pad button that holds, or null while any face button or trigger does.</summary>
    public PadButton? PadHoldButton => _padHold;

    /// <summary>The pad button that pauses a run (Start unless rebound).</summary>
    public PadButton PadPauseButton => _padPause;

    /// <summary>The pad button that mutes (Back unless rebound).</summary>
    public PadButton PadMuteButton => _padMute;

    /// <summary>The pad button of an action; null for a hold that any face button or trigger does.</summary>
    public PadButton? PadFor(BoundAction action) => action switch
    {
        BoundAction.Hold => _padHold,
        BoundAction.Pause => _padPause,
        _ => _padMute,
    };

    /// <summary>Raised after any setting changed, for the controls that show them.</summary>
    public event Action? Changed;

    protected override bool UpdatesWhilePaused => true;

    /// <summary>Music volume in percent, 0 to 100.</summary>
    public int MusicVolume
    {
        get => _music;
        set => Store(ref _music, Math.Clamp(value, 0, 100), MusicVolumeKey);
    }

    /// <summary>Effects volume in percent, 0 to 100.</summary>
    public int EffectsVolume
    {
        get => _effects;
        set => Store(ref _effects, Math.Clamp(value, 0, 100), EffectsVolumeKey);
    }

    /// <summary>
    /// The one mute state: the Mute toggle here, the mute key and the menu's Sound toggle all show and change it.
    /// The savegame's sound field follows it, so the cloud copy and an older reader see the same choice.
    /// </summary>
    public bool Muted
    {
        get => _muted;
        set
        {
            Store(ref _muted, value, MutedKey);
            var global = Owner.GetComponent<Boot.M_Global>();
            if (global == null) return;
            global.v_Game.soundActive = !value;
            if (global.v_Savegame.savegameArray.Count >= Boot.SaveFields.Count && global.v_Savegame.GetBool(Boot.SaveFields.SoundOn) == value)
                global.v_Savegame.SetBool(Boot.SaveFields.SoundOn, !value);
        }
    }

    /// <summary>
    /// Takes the savegame's sound choice when this device has none of its own (a first start on a cloud copy, or
    /// a save from before the two were one); otherwise the device's choice stands and the savegame follows it.
    /// </summary>
    public void AdoptSavedSound(bool soundOn)
    {
        if (!Engine.Prefs.HasKey(MutedKey)) _muted = !soundOn;
        Muted = _muted;
        Apply();
    }

    /// <summary>Damps the obstacles' glow, the music-driven pulsing and the flash of the run's end.</summary>
    public bool ReduceFlashing
    {
        get => _reduceFlashing;
        set => Store(ref _reduceFlashing, value, ReduceFlashingKey);
    }

    /// <summary>Gives time pickups and smaragds shapes and outlines of their own.</summary>
    public bool HighContrastPickups
    {
        get => _highContrast;
        set => Store(ref _highContrast, value, HighContrastKey);
    }

    public Key HoldKey => _hold;
    public Key PauseKey => _pause;
    public Key MuteKey => _mute;

    public Key KeyFor(BoundAction action) => action switch
    {
        BoundAction.Hold => _hold,
        BoundAction.Pause => _pause,
        _ => _mute,
    };

    /// <summary>
    /// Binds a key. Escape stays the back key and F3, F11 and F12 the window's keys, so they cannot be bound; a
    /// key that another action has is taken from it, and that action gets this action's old key, so no two
    /// actions share one.
    /// </summary>
    public bool Bind(BoundAction action, Key key)
    {
        if (!Bindable(key)) return false;
        var old = KeyFor(action);
        if (old == key) return true;
        foreach (var other in Enum.GetValues<BoundAction>())
            if (other != action && KeyFor(other) == key) SetKey(other, old);
        SetKey(action, key);
        return true;
    }

    private static bool Bindable(Key key) => key is not (Key.None or Key.Escape or Key.F3 or Key.F11 or Key.F12);

    /// <summary>The action waiting for its new key, if a binding control asked for one.</summary>
    public BoundAction? Binding { get; private set; }

    /// <summary>The next key pressed becomes the action's key; Escape keeps the old one.</summary>
    public void BeginBinding(BoundAction action)
    {
        Binding = action;
        _bindingFrame = Time.FrameCount;
        Engine.UI.NavigationSuspended = true;
        Changed?.Invoke();
    }

    /// <summary>Stops waiting for a key; the binding stays as it was.</summary>
    public void CancelBinding()
    {
        if (Binding == null) return;
        EndBinding();
        Changed?.Invoke();
    }

    private void EndBinding()
    {
        Binding = null;
        Engine.UI.NavigationSuspended = false;
        _keyTakenFrame = Time.FrameCount;
    }

    /// <summary>Whether this frame's key press went to a binding (so nothing else should act on it).</summary>
    public bool KeyTakenThisFrame => _keyTakenFrame == Time.FrameCount;

    private long _bindingFrame;
    private long _keyTakenFrame = -1;

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine, M_Options> Instances = new();

    /// <summary>The options of the running game (on the Manager object of the scene "Start"), if it is open.</summary>
    public static M_Options? Of(Engine game) =>
        Instances.TryGetValue(game, out var options) && !options.IsDestroyed ? options : null;

    /// <summary>Whether the game asks for reduced flashing.</summary>
    public static bool ReducesFlashing(Engine game) => Of(game)?.ReduceFlashing == true;

    protected override void OnDestroy()
    {
        if (Of(Engine) == this) Instances.Remove(Engine);
    }

    protected override void Awake()
    {
        Instances.AddOrUpdate(Engine, this);
        var prefs = Engine.Prefs;
        _music = Math.Clamp(prefs.GetInt(MusicVolumeKey, 100), 0, 100);
        _effects = Math.Clamp(prefs.GetInt(EffectsVolumeKey, 100), 0, 100);
        _muted = prefs.GetString(MutedKey) == "1";
        _reduceFlashing = prefs.GetString(ReduceFlashingKey) == "1";
        _highContrast = prefs.GetString(HighContrastKey) == "1";
        _hold = ReadKey(HoldKeyKey, DefaultHoldKey);
        _pause = ReadKey(PauseKeyKey, DefaultPauseKey);
        _mute = ReadKey(MuteKeyKey, DefaultMuteKey);
        _padHold = ReadPad(PadHoldKey, null);
        _padPause = ReadPad(PadPauseKey, DefaultPadPause) ?? DefaultPadPause;
        _padMute = ReadPad(PadMuteKey, DefaultPadMute) ?? DefaultPadMute;
        if (_padPause == _padMute || _padHold == _padPause || _padHold == _padMute)
        {
            Log.Write("Pad bindings share a button; using the default buttons.");
            (_padHold, _padPause, _padMute) = (null, DefaultPadPause, DefaultPadMute);
        }
        if (_hold == _pause || _hold == _mute || _pause == _mute)
        {
            Log.Write("Key bindings share a key; using the default keys.");
            (_hold, _pause, _mute) = (DefaultHoldKey, DefaultPauseKey, DefaultMuteKey);
        }
        Apply();
    }

    protected override void Update()
    {
        if (Engine.UI.Focused != null) return;
        if (Binding is { } action)
        {
            if (Time.FrameCount == _bindingFrame) return; // the press that asked for the key is not the key
            var key = Input.FirstKeyDown();
            if (key == Key.None)
            {
                TakePadButton(action);
                return;
            }
            if (key != Key.Escape && !Bindable(key)) return; // the window's keys: still waiting
            EndBinding();
            if (key != Key.Escape) Bind(action, key);
            else
            {
                Input.UseBack(); // Escape only cancelled the binding
                Changed?.Invoke();
            }
            return;
        }
        if (Input.GetKeyDown(_mute) || Input.GetPadButtonDown(_padMute)) Muted = !Muted;
    }

    /// <summary>While an action waits for its key, a pad button binds the pad's side of it; B keeps the old one.</summary>
    private void TakePadButton(BoundAction action)
    {
        if (Input.FirstPadButtonDown() is not { } button) return;
        if (button is PadButton.DPadUp or PadButton.DPadDown or PadButton.DPadLeft or PadButton.DPadRight) return; // still waiting
        EndBinding();
        if (button == PadButton.B)
        {
            Input.UseBack(); // B only cancelled the binding
            Changed?.Invoke();
            return;
        }
        BindPad(action, button);
    }

    /// <summary>Gives the action this pad button; an action that had it takes the action's old button (or its default).</summary>
    public void BindPad(BoundAction action, PadButton button)
    {
        var old = PadFor(action);
        foreach (var other in Enum.GetValues<BoundAction>())
        {
            if (other == action || PadFor(other) != button) continue;
            var given = old ?? (other == BoundAction.Pause ? DefaultPadPause : DefaultPadMute);
            if (given == button) given = other == BoundAction.Pause ? DefaultPadMute : DefaultPadPause;
            SetPad(other, other == BoundAction.Hold ? old : given);
        }
        SetPad(action, button);
    }

    private void SetPad(BoundAction action, PadButton? button)
    {
        var name = button?.ToString() ?? "";
        switch (action)
        {
            case BoundAction.Hold: _padHold = button; Engine.Prefs.SetString(PadHoldKey, name); break;
            case BoundAction.Pause: _padPause = button ?? DefaultPadPause; Engine.Prefs.SetString(PadPauseKey, name); break;
            default: _padMute = button ?? DefaultPadMute; Engine.Prefs.SetString(PadMuteKey, name); break;
        }
        Apply();
    }

    private PadButton? ReadPad(string prefsKey, PadButton? fallback)
    {
        var text = Engine.Prefs.GetString(prefsKey);
        if (text.Length == 0) return fallback;
        if (Enum.TryParse<PadButton>(text, ignoreCase: false, out var button) && Enum.IsDefined(button) && button != PadButton.B &&
            button is not (PadButton.DPadUp or PadButton.DPadDown or PadButton.DPadLeft or PadButton.DPadRight))
            return button;
        Log.Write($"Pad binding {prefsKey} \"{text}\" is not a pad button; using {fallback?.ToString() ?? "any button"}.");
        return fallback;
    }

    private Key ReadKey(string prefsKey, Key fallback)
    {
        var text = Engine.Prefs.GetString(prefsKey);
        if (text.Length == 0) return fallback;
        if (InputScript.TryParseKey(text, out var key) && Bindable(key)) return key;
        Log.Write($"Key binding {prefsKey} \"{text}\" is not a key; using {InputScript.KeyName(fallback)}.");
        return fallback;
    }

    private void SetKey(BoundAction action, Key key)
    {
        switch (action)
        {
            case BoundAction.Hold: _hold = key; Engine.Prefs.SetString(HoldKeyKey, InputScript.KeyName(key)); break;
            case BoundAction.Pause: _pause = key; Engine.Prefs.SetString(PauseKeyKey, InputScript.KeyName(key)); break;
            default: _mute = key; Engine.Prefs.SetString(MuteKeyKey, InputScript.KeyName(key)); break;
        }
        Apply();
    }

    private void Store(ref int field, int value, string key)
    {
        if (field == value) return;
        field = value;
        Engine.Prefs.SetInt(key, value);
        Apply();
    }

    private void Store(ref bool field, bool value, string key)
    {
        if (field == value) return;
        field = value;
        Engine.Prefs.SetString(key, value ? "1" : "0");
        Apply();
    }

    private void Apply()
    {
        var mixer = Engine.Audio;
        // The sliders follow a loudness curve: equal steps sound equal, down to about -50 dB, then off.
        mixer.MusicVolume = VolumeCurve.Gain(_music);
        mixer.EffectsVolume = VolumeCurve.Gain(_effects);
        mixer.Muted = _muted;
        Input.HoldKey = _hold;
        Input.HoldPadButtons = _padHold is { } only ? 1 << (int)only
            : Input.DefaultHoldPadButtons & ~(1 << (int)_padPause) & ~(1 << (int)_padMute);
        Changed?.Invoke();
    }
}
