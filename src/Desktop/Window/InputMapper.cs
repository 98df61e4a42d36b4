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
    private readonly bool[] _pressed = new bool[RaylibKeyCount];
    private bool _padConnected;
    private Vector2 _stick;
    private readonly StringBuilder _typed = new();
    private readonly char[] _utf16 = new char[2];
    private bool _held;
    private Vector2 _position = new(-1, -1);

    private static (Key, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(Key, KeyboardKey)>
        {
            (Key.Space, KeyboardKey.Space), (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Left, KeyboardKey.Left),
            (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
        };
        for (var i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 10; i++) list.Add((Key.D0 + i, KeyboardKey.Zero + i));
        for (var i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return list.ToArray();
    }

    /// <summary>Takes this frame's key presses from Raylib's queue; call once a frame, before <see cref="Poll"/>.</summary>
    public void TakeKeyPresses()
    {
        Array.Clear(_pressed);
        int key;
        while ((key = Raylib.GetKeyPressed()) > 0)
            if (key < RaylibKeyCount) _pressed[key] = true;
    }

    /// <summary>Whether the key went down since the last frame, however briefly.</summary>
    public bool WasPressed(KeyboardKey key) => (int)key is >= 0 and < RaylibKeyCount && _pressed[(int)key];

    /// <summary>Reads this frame's window input into the game; <paramref name="pixelScale"/> maps window points to pixels.</summary>
    public void Poll(Input input, Vector2 pixelScale, bool typingAllowed)
    {
        var touching = Raylib.GetTouchPointCount() > 0;
        var pos = (touching ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition()) * pixelScale;
        var pressedNow = Raylib.IsMouseButtonPressed(MouseButton.Left);
        var held = touching || Raylib.IsMouseButtonDown(MouseButton.Left);

        if (pos != _position)
        {
            _position = pos;
            input.SetPointerPosition(pos);
        }
        if (held != _held)
        {
            _held = held;
            input.SetPointer(held);
        }
        else if (pressedNow && !held) input.PulsePointer(); // pressed and released between two frames

        for (var i = 0; i < Keys.Length; i++)
        {
            var (key, rk) = Keys[i];
            var down = Raylib.IsKeyDown(rk);
            if (down != _down[i])
            {
                _down[i] = down;
                input.SetKey(key, down);
            }
            else if (!down && WasPressed(rk)) input.PulseKey(key);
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
