using System.Numerics;
using System.Text;
using CinderMarrow.Platform;
using Raylib_cs;

namespace CinderMarrow.Desktop.Window;

/// <summary>
/// Feeds the window's mouse, touch, keyboard and first gamepad to the engine. Only changes are passed on, so
/// input that a script sets between frames is not overwritten by an idle mouse. Key presses are taken from
/// Raylib's queue, so a key pressed and released between two frames is still seen once. The pad is polled
/// every frame, so one plugged in or pulled out while the game runs is noticed at once.
/// </summary>
internal sealed class InputMapper
{
    private const int RaylibKeyCount = 512;
    private static readonly (Key key, KeyboardKey raylib)[] Keys = BuildKeys();
    private static readonly (PadButton button, GamepadButton raylib)[] PadButtons =
    [
        (PadButton.A, GamepadButton.RightFaceDown), (PadButton.B, GamepadButton.RightFaceRight),
        (PadButton.X, GamepadButton.RightFaceLeft), (PadButton.Y, GamepadButton.RightFaceUp),
        (PadButton.LeftBumper, GamepadButton.LeftTrigger1), (PadButton.RightBumper, GamepadButton.RightTrigger1),
        (PadButton.LeftTrigger, GamepadButton.LeftTrigger2), (PadButton.RightTrigger, GamepadButton.RightTrigger2),
        (PadButton.Back, GamepadButton.MiddleLeft), (PadButton.Start, GamepadButton.MiddleRight),
        (PadButton.DPadUp, GamepadButton.LeftFaceUp), (PadButton.DPadDown, GamepadButton.LeftFaceDown),
        (PadButton.DPadLeft, GamepadButton.LeftFaceLeft), (PadButton.DPadRight, GamepadButton.LeftFaceRight),
    ];
    private readonly bool[] _down = new bool[Keys.Length];
    private readonly bool[] _padDown = new bool[PadButtons.Length];
    private readonly int[] _pressed = new int[RaylibKeyCount];
    private readonly PointerEvents _pointer = new();
    private bool _padConnected;
    private Vector2 _stick;
    private readonly StringBuilder _typed = new();
    private readonly char[] _utf16 = new char[2];
    private bool _held;
    private Vector2 _position = new(-1, -1);

    /// <summary>The game's keys and raylib's they are read from.</summary>
    internal static IReadOnlyList<(Key Key, KeyboardKey Raylib)> KeyTable => Keys;

    /// <summary>Every key of the game's list, by its name in raylib's (the digits are Zero to Nine there).</summary>
    private static (Key, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(Key, KeyboardKey)>();
        string[] digits = ["Zero", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine"];
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key == Key.None) continue;
            var name = key is >= Key.D0 and <= Key.D9 ? digits[key - Key.D0] : key.ToString();
            if (Enum.TryParse<KeyboardKey>(name, out var rk) && (int)rk is > 0 and < RaylibKeyCount) list.Add((key, rk));
        }
        return list.ToArray();
    }

    /// <summary>Takes this frame's key presses from Raylib's queue; call once a frame, before <see cref="Poll"/>.</summary>
    public void TakeKeyPresses()
    {
        Array.Clear(_pressed);
        int key;
        while ((key = Raylib.GetKeyPressed()) > 0)
            if (key < RaylibKeyCount) _pressed[key]++;
    }

    /// <summary>Whether the key went down since the last frame, however briefly.</summary>
    public bool WasPressed(KeyboardKey key) => PressCount(key) > 0;

    /// <summary>How many times the key went down since the last frame.</summary>
    public int PressCount(KeyboardKey key) => (int)key is >= 0 and < RaylibKeyCount ? _pressed[(int)key] : 0;

    /// <summary>Starts taking the mouse's presses from the window's own events; call once the window is open.</summary>
    public void HookWindowEvents(Platform.Log log) => _pointer.Hook(log);

    /// <summary>Reads this frame's window input into the game; <paramref name="pixelScale"/> maps window points to pixels.</summary>
    public void Poll(Input input, Vector2 pixelScale, bool typingAllowed)
    {
        var touching = Raylib.GetTouchPointCount() > 0;
        var pos = (touching ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition()) * pixelScale;
        if (pos != _position)
        {
            _position = pos;
            input.SetPointerPosition(pos);
        }
        if (_pointer.Hooked)
        {
            // Every press and release, in order, where it happened: a tap within one frame is a click.
            while (_pointer.TryTake(out var down, out var at)) input.QueuePointer(down, at * pixelScale);
        }
        else
        {
            var pressedNow = Raylib.IsMouseButtonPressed(MouseButton.Left);
            var held = touching || Raylib.IsMouseButtonDown(MouseButton.Left);
            if (held != _held)
            {
                _held = held;
                input.SetPointer(held);
            }
            else if (pressedNow && !held) input.PulsePointer(); // pressed and released between two frames
        }

        for (var i = 0; i < Keys.Length; i++)
        {
            var (key, rk) = Keys[i];
            var down = Raylib.IsKeyDown(rk);
            // Presses that came and went since the last frame: every one but a press still held is queued.
            var quick = PressCount(rk) - (down && !_down[i] ? 1 : 0);
            if (down != _down[i])
            {
                _down[i] = down;
                input.SetKey(key, down);
            }
            for (var q = 0; q < quick; q++) input.PulseKey(key);
        }

        PollPad(input);

        // Typed characters go to the focused text field.
        int cp;
        while ((cp = Raylib.GetCharPressed()) > 0)
        {
            if (!typingAllowed || cp < 32 || cp == 127 || !Rune.IsValid(cp)) continue;
            var n = new Rune(cp).EncodeToUtf16(_utf16);
            _typed.Append(_utf16, 0, n);
        }
        if (_typed.Length > 0)
        {
            input.Type(_typed.ToString());
            _typed.Clear();
        }
    }

    private void PollPad(Input input)
    {
        var connected = Raylib.IsGamepadAvailable(0);
        if (connected != _padConnected)
        {
            _padConnected = connected;
            input.SetPadConnected(connected);
            if (!connected)
            {
                Array.Clear(_padDown);
                foreach (var (button, _) in PadButtons) input.SetPadButton(button, false);
                _stick = Vector2.Zero;
                input.SetPadStick(_stick);
            }
        }
        if (!connected) return;
        for (var i = 0; i < PadButtons.Length; i++)
        {
            var (button, rb) = PadButtons[i];
            var down = Raylib.IsGamepadButtonDown(0, rb) || TriggerDown(button);
            if (down != _padDown[i])
            {
                _padDown[i] = down;
                input.SetPadButton(button, down);
            }
            else if (!down && Raylib.IsGamepadButtonPressed(0, rb)) input.PulsePadButton(button);
        }
        var stick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        if (stick != _stick)
        {
            _stick = stick;
            input.SetPadStick(stick);
        }
    }

    /// <summary>Analogue triggers rest at -1 and count as pressed past the middle of their travel.</summary>
    private static bool TriggerDown(PadButton button) => button switch
    {
        PadButton.LeftTrigger => Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) > 0,
        PadButton.RightTrigger => Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) > 0,
        _ => false,
    };
}
