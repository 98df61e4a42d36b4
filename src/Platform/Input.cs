using System.Numerics;

namespace CinderMarrow.Platform;

/// <summary>
/// One pointer (mouse or touch), the keyboard and a gamepad. The host sets the raw state before each frame; the
/// frame turns it into held, pressed-this-frame and released-this-frame. Positions are screen pixels, origin top
/// left, y down. No press is lost: presses that came and went between two frames (a quick tap, two clicks in
/// one frame) are queued and seen one per frame, each down for a frame and up for the next.
/// </summary>
/// <remarks>
/// The game's pointer hold (<see cref="PointerHeld"/>) is the screen pointer, or the hold key, or any face
/// button or trigger of the pad while <see cref="HoldSourcesEnabled"/>. A key or button already down when the
/// hold sources are switched on counts only after it has been let go, so the press that closes a menu does
/// not also push. The UI reads the screen pointer alone (<see cref="ScreenPointerHeld"/>).
/// </remarks>
public sealed class Input
{
    private const int KeyCount = (int)Key.KpEqual + 1;
    private const int PadCount = (int)PadButton.DPadRight + 1;
    private readonly bool[] _rawKeys = new bool[KeyCount];
    private readonly bool[] _keys = new bool[KeyCount];
    private readonly bool[] _prevKeys = new bool[KeyCount];
    private readonly int[] _pulsedKeys = new int[KeyCount];
    private readonly bool[] _rawPad = new bool[PadCount];
    private readonly bool[] _pad = new bool[PadCount];
    private readonly bool[] _prevPad = new bool[PadCount];
    private readonly int[] _pulsedPad = new int[PadCount];
    private readonly Queue<(bool Down, Vector2 Position)> _pointerEvents = new();
    private bool _rawHeld;
    private int _pulseDown;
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

    /// <summary>Either Shift key is held.</summary>
    public bool ShiftHeld => GetKey(Key.LeftShift) || GetKey(Key.RightShift);

    /// <summary>The key that names a modifier (Shift, Control, Alt, Super): held with other keys, not pressed alone.</summary>
    public static bool IsModifier(Key key) => key is >= Key.LeftShift and <= Key.RightSuper;

    public bool GetPadButton(PadButton button) => _pad[(int)button];
    public bool GetPadButtonDown(PadButton button) => _pad[(int)button] && !_prevPad[(int)button];

    /// <summary>The first pad button pressed this frame, if any (for binding a button).</summary>
    public PadButton? FirstPadButtonDown()
    {
        for (var i = 0; i < PadCount; i++)
            if (_pad[i] && !_prevPad[i]) return (PadButton)i;
        return null;
    }

    /// <summary>The face buttons and triggers: by default any of them holds.</summary>
    public const int DefaultHoldPadButtons = 1 << (int)PadButton.A | 1 << (int)PadButton.B | 1 << (int)PadButton.X |
        1 << (int)PadButton.Y | 1 << (int)PadButton.LeftTrigger | 1 << (int)PadButton.RightTrigger;

    /// <summary>The pad buttons that act as the pointer hold, one bit per <see cref="PadButton"/>.</summary>
    public int HoldPadButtons { get; set; } = DefaultHoldPadButtons;

    /// <summary>Where the latest press or movement came from (the pointer until something else is used).</summary>
    public InputDevice LastDevice { get; private set; }

    // ---- fed by the host ------------------------------------------------------------------

    public void SetPointer(bool held) => _rawHeld = held;

    public void SetPointer(bool held, Vector2 position)
    {
        _rawHeld = held;
        PointerPosition = position;
    }

    public void SetPointerPosition(Vector2 position) => PointerPosition = position;

    /// <summary>A press that is seen as down this frame even if released before the frame ends.</summary>
    public void PulsePointer() => _pulseDown++;

    /// <summary>
    /// A press or release of the screen pointer as the window reported it, in order. Each frame takes the queued
    /// changes one at a time, so a press and release between two frames are a down frame and an up frame, at the
    /// position each happened. A host that queues events does not also set the pointer's held state.
    /// </summary>
    public void QueuePointer(bool down, Vector2 position) => _pointerEvents.Enqueue((down, position));

    public void SetKey(Key key, bool down) => _rawKeys[(int)key] = down;

    /// <summary>Pressed for one frame; presses pulsed again before it was seen follow in later frames.</summary>
    public void PulseKey(Key key) => _pulsedKeys[(int)key]++;

    public void SetPadConnected(bool connected) => _rawPadConnected = connected;

    public void SetPadButton(PadButton button, bool down) => _rawPad[(int)button] = down;

    /// <summary>A pad button pressed for one frame (queued like <see cref="PulseKey"/>).</summary>
    public void PulsePadButton(PadButton button) => _pulsedPad[(int)button]++;

    public void SetPadStick(Vector2 stick) => _rawStick = stick;

    public void Type(string text) => _rawTyped += text;

    /// <summary>Start of a frame: latch the raw state.</summary>
    internal void BeginFrame()
    {
        _backUsed = false;
        Array.Copy(_keys, _prevKeys, KeyCount);
        for (var i = 0; i < KeyCount; i++)
        {
            // A queued press shows after a frame up, so that each counts as its own press.
            var pulse = _pulsedKeys[i] > 0 && !_prevKeys[i];
            if (pulse) _pulsedKeys[i]--;
            _keys[i] = _rawKeys[i] || pulse;
            if (_keys[i] && !_prevKeys[i]) LastDevice = InputDevice.Keyboard;
        }
        PadConnected = _rawPadConnected;
        Array.Copy(_pad, _prevPad, PadCount);
        for (var i = 0; i < PadCount; i++)
        {
            var pulse = _pulsedPad[i] > 0 && !_prevPad[i];
            if (pulse) _pulsedPad[i]--;
            if (!PadConnected) _pulsedPad[i] = 0;
            _pad[i] = PadConnected && (_rawPad[i] || pulse);
            if (_pad[i] && !_prevPad[i]) LastDevice = InputDevice.Pad;
        }
        PadStick = PadConnected ? _rawStick : Vector2.Zero;
        if (PadStick.LengthSquared() > 0.25f) LastDevice = InputDevice.Pad;

        // One change of the queued pointer a frame, at the position it happened.
        while (_pointerEvents.TryPeek(out var e))
        {
            if (e.Down == _rawHeld)
            {
                _pointerEvents.Dequeue();
                continue;
            }
            _pointerEvents.Dequeue();
            _rawHeld = e.Down;
            PointerPosition = e.Position;
            break;
        }
        var pulsed = _pulseDown > 0 && !_prevScreenHeld && !_rawHeld;
        if (pulsed) _pulseDown--;
        else if (_rawHeld) _pulseDown = 0;
        var screen = _rawHeld || pulsed;
        if (screen && !_prevScreenHeld) LastDevice = InputDevice.Pointer;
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

    private bool PadHoldButton()
    {
        for (var i = 0; i < PadCount; i++)
            if (_pad[i] && (HoldPadButtons >> i & 1) != 0) return true;
        return false;
    }
}
