using System.Numerics;

namespace CinderMarrow.Platform;

public enum Key
{
    None, Space, Escape, Enter, Backspace, Tab, Left, Right, Up, Down,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>Buttons of a gamepad in the common layout (A at the bottom of the four face buttons).</summary>
public enum PadButton
{
    A, B, X, Y, LeftBumper, RightBumper, LeftTrigger, RightTrigger, Back, Start,
    DPadUp, DPadDown, DPadLeft, DPadRight,
}

/// <summary>
/// One pointer (mouse or touch), the keyboard and a gamepad. The host sets the raw state before each frame; the
/// frame turns it into held, pressed-this-frame and released-this-frame. Positions are screen pixels, origin top
/// left, y down.
/// </summary>
/// <remarks>
/// The game's pointer hold (<see cref="PointerHeld"/>) is the screen pointer, or the hold key, or any face
/// button or trigger of the pad while <see cref="HoldSourcesEnabled"/>. A key or button already down when the
/// hold sources are switched on counts only after it has been let go, so the press that closes a menu does
/// not also push. The UI reads the screen pointer alone (<see cref="ScreenPointerHeld"/>).
/// </remarks>
public sealed class Input
{
    private const int KeyCount = (int)Key.F12 + 1;
    private const int PadCount = (int)PadButton.DPadRight + 1;
    private readonly bool[] _rawKeys = new bool[KeyCount];
    private readonly bool[] _keys = new bool[KeyCount];
    private readonly bool[] _prevKeys = new bool[KeyCount];
    private readonly bool[] _pulsedKeys = new bool[KeyCount];
    private readonly bool[] _rawPad = new bool[PadCount];
    private readonly bool[] _pad = new bool[PadCount];
    private readonly bool[] _prevPad = new bool[PadCount];
    private readonly bool[] _pulsedPad = new bool[PadCount];
    private bool _rawHeld;
    private bool _pulseDown;
    private bool _prevHeld;
    private bool _prevScreenHeld;
    private bool _holdBlocked;

    /// <summary>The game's pointer hold: the screen pointer, the hold key, or a pad's face button or trigger.</summary>
    public bool PointerHeld { get; private set; }
    public bool PointerDown { get; private set; }
    public bool PointerUp { get; private set; }
    public Vector2 PointerPosition { get; private set; }

    /// <summary>The mouse or touch alone, as the UI sees it.</summary>
    public bool ScreenPointerHeld { get; private set; }
    public bool ScreenPointerDown { get; private set; }
    public bool ScreenPointerUp { get; private set; }

    /// <summary>The key that acts as the pointer hold.</summary>
    public Key HoldKey { get; set; } = Key.Space;

    /// <summary>Whether the hold key and the pad's buttons act as the pointer hold (the game turns them off in menus).</summary>
    public bool HoldSourcesEnabled { get; set; } = true;

    /// <summary>Whether a gamepad is plugged in.</summary>
    public bool PadConnected { get; private set; }
    private bool _rawPadConnected;

    /// <summary>The pad's left stick, each axis -1..1, y down.</summary>
    public Vector2 PadStick { get; private set; }
    private Vector2 _rawStick;

    /// <summary>Text typed since the last frame, for the focused text field.</summary>
    public string TypedText { get; private set; } = "";
    private string _rawTyped = "";

    /// <summary>
    /// The back key was pressed this frame: Escape, or the pad's B or Start while its buttons do not hold;
    /// false once something has taken it (<see cref="UseBack"/>), so one press closes one thing.
    /// </summary>
    public bool BackPressed => !_backUsed && (GetKeyDown(Key.Escape) ||
        (!HoldSourcesEnabled && (GetPadButtonDown(PadButton.B) || GetPadButtonDown(PadButton.Start))));

    private bool _backUsed;

    /// <summary>Takes this frame's back press: <see cref="BackPressed"/> reads false for the rest of the frame.</summary>
    public void UseBack() => _backUsed = true;

    public bool GetKey(Key key) => _keys[(int)key];
    public bool GetKeyDown(Key key) => _keys[(int)key] && !_prevKeys[(int)key];
    public bool GetKeyUp(Key key) => !_keys[(int)key] && _prevKeys[(int)key];

    /// <summary>Whether any key was pressed this frame, and the first such (for binding a key).</summary>
    public Key FirstKeyDown()
    {
        for (var i = 1; i < KeyCount; i++)
            if (_keys[i] && !_prevKeys[i]) return (Key)i;
        return Key.None;
    }

    public bool GetPadButton(PadButton button) => _pad[(int)button];
    public bool GetPadButtonDown(PadButton button) => _pad[(int)button] && !_prevPad[(int)button];

    // ---- fed by the host ------------------------------------------------------------------

    public void SetPointer(bool held) => _rawHeld = held;

    public void SetPointer(bool held, Vector2 position)
    {
        _rawHeld = held;
        PointerPosition = position;
    }

    public void SetPointerPosition(Vector2 position) => PointerPosition = position;

    /// <summary>A press that is seen as down this frame even if released before the frame ends.</summary>
    public void PulsePointer() => _pulseDown = true;

    public void SetKey(Key key, bool down) => _rawKeys[(int)key] = down;

    /// <summary>Pressed for exactly one frame.</summary>
    public void PulseKey(Key key) => _pulsedKeys[(int)key] = true;

    public void SetPadConnected(bool connected) => _rawPadConnected = connected;

    public void SetPadButton(PadButton button, bool down) => _rawPad[(int)button] = down;

    /// <summary>A pad button pressed for exactly one frame.</summary>
    public void PulsePadButton(PadButton button) => _pulsedPad[(int)button] = true;

    public void SetPadStick(Vector2 stick) => _rawStick = stick;

    public void Type(string text) => _rawTyped += text;

    /// <summary>Start of a frame: latch the raw state.</summary>
    internal void BeginFrame()
    {
        _backUsed = false;
        Array.Copy(_keys, _prevKeys, KeyCount);
        for (var i = 0; i < KeyCount; i++)
        {
            _keys[i] = _rawKeys[i] || _pulsedKeys[i];
            _pulsedKeys[i] = false;
        }
        PadConnected = _rawPadConnected;
        Array.Copy(_pad, _prevPad, PadCount);
        for (var i = 0; i < PadCount; i++)
        {
            _pad[i] = PadConnected && (_rawPad[i] || _pulsedPad[i]);
            _pulsedPad[i] = false;
        }
        PadStick = PadConnected ? _rawStick : Vector2.Zero;

        var screen = _rawHeld || _pulseDown;
        _pulseDown = false;
        ScreenPointerDown = screen && !_prevScreenHeld;
        ScreenPointerUp = !screen && _prevScreenHeld;
        ScreenPointerHeld = screen;
        _prevScreenHeld = screen;

        var other = HoldKey != Key.None && _keys[(int)HoldKey] || PadHoldButton();
        if (!HoldSourcesEnabled) _holdBlocked = true;
        else if (!other) _holdBlocked = false;
        var held = screen || (other && !_holdBlocked);
        PointerDown = held && !_prevHeld;
        PointerUp = !held && _prevHeld;
        PointerHeld = held;
        _prevHeld = held;

        TypedText = _rawTyped;
        if (_rawTyped.Length > 0) _rawTyped = "";
    }

    private bool PadHoldButton() =>
        _pad[(int)PadButton.A] || _pad[(int)PadButton.B] || _pad[(int)PadButton.X] || _pad[(int)PadButton.Y] ||
        _pad[(int)PadButton.LeftTrigger] || _pad[(int)PadButton.RightTrigger];
}
