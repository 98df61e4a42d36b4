using System.Globalization;
using System.Text;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.UI;

namespace CinderMarrow.Platform.Scripting;

/// <summary>
/// Writes what is played as an input script, so that playing the script with the same seed, clock and data
/// plays the same game. Call <see cref="BeforeFrame"/> before every step and <see cref="Finish"/> at the end.
/// </summary>
/// <remarks>
/// The pointer hold (mouse, touch, hold key or pad) becomes <c>down</c> and <c>up</c> while it counts for the
/// game (<see cref="Input.HoldSourcesEnabled"/>); a press that the UI takes becomes a <c>click</c> on the
/// widget by name, since a script has no pointer positions; an edited text field becomes <c>text</c>; other
/// keys become <c>key</c>, and the pad's navigation buttons the keys they stand for (d-pad: arrows, A: Enter,
/// B and Start: Escape). A value dragged on a slider with the pointer has no script command and is not kept.
/// </remarks>
public sealed class InputRecorder : IDisposable
{
    private readonly StringBuilder _text = new();
    private readonly List<string> _frame = new();
    private readonly List<string> _next = new(); // done between frames, after a step: part of the next frame
    private long _frameAtBefore;
    private Engine? _game;
    private double _frameStart = -1;
    private bool _editing;
    private bool _holdRecorded;
    private bool _uiPress;
    private readonly string? _path;

    /// <param name="path">Where <see cref="Finish"/> writes the script; null keeps it in memory only.</param>
    /// <param name="header">A comment line that opens the script; none when null.</param>
    public InputRecorder(string? path = null, string? header = null)
    {
        _path = path;
        if (header != null) _text.Append("# ").Append(header.ReplaceLineEndings(" ")).Append('\n');
    }

    /// <summary>The script recorded so far (the last frame once <see cref="Finish"/> has run).</summary>
    public string Text => _text.ToString();

    public void BeforeFrame(Engine game)
    {
        if (_game != game)
        {
            Detach();
            _game = game;
            game.UI.Clicked += OnClicked;
            game.UI.EditEnded += OnEditEnded;
        }
        else TakeFrame();
        _frameStart = game.Time.UnscaledTimeAsDouble;
        _frameAtBefore = game.Time.FrameCount;
        _editing = game.UI.Focused != null;
    }

    /// <summary>
    /// Fails now, with the reason, where the script could not be written later: a missing directory, no permission,
    /// a full disk. Leaves a file holding an empty comment line, a script with nothing to play.
    /// </summary>
    public static void CheckWritable(string path)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        stream.Write("#\n"u8);
        stream.Flush(flushToDisk: true);
    }

    /// <summary>Takes the last frame and writes the script to the file given at construction.</summary>
    public void Finish()
    {
        if (_game != null && _frameStart >= 0) TakeFrame();
        _frame.Clear(); // done after the last frame: never played
        _frameStart = -1;
        Detach();
        if (_path != null) File.WriteAllText(_path, _text.ToString());
    }

    public void Dispose() => Detach();

    private void Detach()
    {
        if (_game == null) return;
        _game.UI.Clicked -= OnClicked;
        _game.UI.EditEnded -= OnEditEnded;
        _game = null;
    }

    private void OnClicked(Selectable s)
    {
        if (s is TextField) _editing = true; // its typing is kept as the edit's result
        Note("click " + s.Owner.Name);
    }

    private void OnEditEnded(TextField field) => Note($"text {field.Owner.Name} = {field.Text.ReplaceLineEndings(" ")}");

    private void Note(string line)
    {
        var game = _game!;
        var thisFrame = game.Stepping || game.Time.FrameCount == _frameAtBefore;
        (thisFrame ? _frame : _next).Add(line);
    }

    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    /// <summary>Turns the frame just stepped into lines stamped with the frame's start.</summary>
    private void TakeFrame()
    {
        var game = _game!;
        var input = game.Input;
        var lines = new List<string>(2);

        if (input.ScreenPointerDown) _uiPress = game.UI.Pressed != null;
        if (input.PointerDown && !_uiPress && input.HoldSourcesEnabled)
        {
            lines.Add("down");
            _holdRecorded = true;
        }
        else if (input.PointerUp && _holdRecorded)
        {
            lines.Add("up");
            _holdRecorded = false;
        }
        if (input.ScreenPointerUp) _uiPress = false;

        lines.AddRange(_frame);
        _frame.Clear();
        _frame.AddRange(_next);
        _next.Clear();

        var editing = _editing || game.UI.Focused != null;
        if (!editing)
        {
            foreach (var k in AllKeys)
            {
                if (!input.GetKeyDown(k) || Input.IsModifier(k)) continue; // a modifier goes with the key it modifies
                if (k == input.HoldKey && input.HoldSourcesEnabled) continue; // already the hold
                lines.Add("key " + (input.ShiftHeld ? "Shift+" : "") + InputScript.KeyName(k));
            }
            if (!input.HoldSourcesEnabled)
            {
                Pad(input, PadButton.DPadUp, Key.Up, lines);
                Pad(input, PadButton.DPadDown, Key.Down, lines);
                Pad(input, PadButton.DPadLeft, Key.Left, lines);
                Pad(input, PadButton.DPadRight, Key.Right, lines);
                Pad(input, PadButton.A, Key.Enter, lines);
                Pad(input, PadButton.B, Key.Escape, lines);
            }
            Pad(input, PadButton.Start, Key.Escape, lines);
        }

        if (lines.Count == 0) return;
        var stamp = _frameStart.ToString("0.######", CultureInfo.InvariantCulture);
        foreach (var line in lines) _text.Append(stamp).Append(' ').Append(line).Append('\n');
    }

    private static void Pad(Input input, PadButton button, Key key, List<string> lines)
    {
        if (input.GetPadButtonDown(button)) lines.Add("key " + InputScript.KeyName(key));
    }
}
