using System.Numerics;
using System.Text;
using CinderMarrow.Platform;
using Raylib_cs;

namespace CinderMarrow.Desktop.Window;

/// <summary>
/// Feeds the window's mouse, touch and keyboard to the engine. Only changes are passed on, so input that a
/// script sets between frames is not overwritten by an idle mouse.
/// </summary>
internal sealed class InputMapper
{
    private static readonly (Key key, KeyboardKey raylib)[] Keys = BuildKeys();
    private readonly bool[] _down = new bool[Keys.Length];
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

    /// <summary>Reads this frame's window input into the game; <paramref name="pixelScale"/> maps window points to pixels.</summary>
    public void Poll(Input input, Vector2 pixelScale, bool typingAllowed)
    {
        var touching = Raylib.GetTouchPointCount() > 0;
        var pos = (touching ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition()) * pixelScale;
        var pressedNow = Raylib.IsMouseButtonPressed(MouseButton.Left) || Raylib.IsKeyPressed(KeyboardKey.Space);
        var held = touching || Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsKeyDown(KeyboardKey.Space);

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
            else if (!down && Raylib.IsKeyPressed(rk)) input.PulseKey(key);
        }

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
}
