using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.UI;

namespace CinderMarrow.Platform.Scripting;

/// <summary>
/// Feeds an input script into a game: call <see cref="BeforeFrame"/> before every <see cref="Game.Step"/>.
/// A command fires on the first frame whose game time reaches its time.
/// </summary>
public sealed class InputScriptPlayer
{
    private readonly InputScript _script;
    private int _next;
    private bool _releaseNextFrame;

    public InputScriptPlayer(InputScript script) => _script = script;

    public bool Finished => _next >= _script.Commands.Count && !_releaseNextFrame;

    public void BeforeFrame(Engine game)
    {
        if (_releaseNextFrame)
        {
            game.Input.SetPointer(false);
            _releaseNextFrame = false;
        }
        // A command runs in the first frame that starts at or after its time (unscaled, so pauses do not stall it).
        var now = game.Time.UnscaledTimeAsDouble + 1e-6;
        while (_next < _script.Commands.Count && _script.Commands[_next].Seconds <= now)
        {
            Apply(game, _script.Commands[_next]);
            _next++;
        }
    }

    private void Apply(Engine game, InputCommand c)
    {
        switch (c.Kind)
        {
            case InputCommandKind.Down:
                game.Input.SetPointer(true);
                break;
            case InputCommandKind.Up:
                game.Input.SetPointer(false);
                break;
            case InputCommandKind.Tap:
                game.Input.SetPointer(true);
                _releaseNextFrame = true;
                break;
            case InputCommandKind.Key:
                InputScript.TryParseKey(InputScript.WithoutShift(c.Target, out var shift), out var key);
                if (shift) game.Input.PulseKey(Key.LeftShift);
                game.Input.PulseKey(key);
                break;
            case InputCommandKind.Click:
                // In the frame, where the pointer's clicks happen, so that a replay clicks on the same frame time.
                game.UI.ClickInFrame(c.Target, clicked =>
                {
                    if (clicked != UIClickResult.Clicked)
                        game.Log.Write($"Input script line {c.LineNumber}: click '{c.Target}' not done ({Describe(clicked)}).");
                });
                break;
            case InputCommandKind.Text:
                game.UI.SubmitTextInFrame(c.Target, c.Text, typed =>
                {
                    if (typed != UIClickResult.Clicked)
                        game.Log.Write($"Input script line {c.LineNumber}: text for '{c.Target}' not done ({Describe(typed)}).");
                });
                break;
        }
    }

    private static string Describe(UIClickResult r) => r switch
    {
        UIClickResult.NotFound => "no active element with that name",
        UIClickResult.Inactive => "the element is not active",
        UIClickResult.NotInteractable => "the element is not interactable",
        UIClickResult.OutOfReach => "the element is out of sight or under another window",
        _ => r.ToString(),
    };
}
