using System.Numerics;

namespace CinderMarrow.Platform;

public enum Key
{
    None, Space, Escape, Enter, Backspace, Tab, Left, Right, Up, Down,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>
/// One pointer (mouse, touch or Space) and the keyboard. The host sets the raw state before each frame;
/// the frame turns it into held, pressed-this-frame and released-this-frame. Positions are screen pixels,
/// origin top left, y down.
/// </summary>
public sealed class Input
{
    private const int KeyCount = (int)Key.F12 + 1;
    private readonly bool[] _rawKeys = new bool[KeyCount];
    private readonly bool[] _keys = new bool[KeyCount];
    private readonly bool[] _prevKeys = new bool[KeyCount];
    private readonly bool[] _pulsedKeys = new bool[KeyCount];
    private bool _rawHeld;
    private bool _pulseDown;
    private bool _prevHeld;

    public bool PointerHeld { get; private set; }
    public bool PointerDown { get; private set; }
    public bool PointerUp { get; private set; }
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Text typed since the last frame, for the focused text field.</summary>
    public string TypedText { get; private set; } = "";
    private string _rawTyped = "";

    /// <summary>The back key (Escape on the desktop) was pressed this frame.</summary>
    public bool BackPressed => GetKeyDown(Key.Escape);

    public bool GetKey(Key key) => _keys[(int)key];
    public bool GetKeyDown(Key key) => _keys[(int)key] && !_prevKeys[(int)key];
    public bool GetKeyUp(Key key) => !_keys[(int)key] && _prevKeys[(int)key];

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

    public void Type(string text) => _rawTyped += text;

    /// <summary>Start of a frame: latch the raw state.</summary>
    internal void BeginFrame()
    {
        var held = _rawHeld || _pulseDown;
        PointerDown = held && !_prevHeld;
        PointerUp = !held && _prevHeld;
        PointerHeld = held;
        _prevHeld = held;
        _pulseDown = false;

        Array.Copy(_keys, _prevKeys, KeyCount);
        for (var i = 0; i < KeyCount; i++)
        {
            _keys[i] = _rawKeys[i] || _pulsedKeys[i];
            _pulsedKeys[i] = false;
        }
        TypedText = _rawTyped;
        if (_rawTyped.Length > 0) _rawTyped = "";
    }
}
