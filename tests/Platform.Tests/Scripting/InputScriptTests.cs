/*
 * Tests the text format of timed input commands and its playback in a game. Parse turns lines of
 * seconds, verb and arguments into commands that remember their line number, and rejects a bad
 * line with an exception naming it. Load adds checks on the file itself, its type and size, before
 * the text is parsed. The last test runs a script frame by frame and observes the pointer state it
 * produces.
 */
using CinderMarrow.Platform.Scripting;
using CinderMarrow.TestKit;

namespace CinderMarrow.Platform.Tests.Scripting;

public class InputScriptTests
{
    [Fact]
    public void Parses_every_command_with_comments_and_blank_lines()
    {
        var script = InputScript.Parse("""
            # start
            0 down
            0.5 up   # let go

            1 tap
            1.5 click Start Button
            2 key Escape
            2.5 text Code Field = tester one
            3 text Code Field =
            """);
        Assert.Equal(
            new[]
            {
                (0.0, InputCommandKind.Down, "", ""), (0.5, InputCommandKind.Up, "", ""), (1.0, InputCommandKind.Tap, "", ""),
                (1.5, InputCommandKind.Click, "Start Button", ""), (2.0, InputCommandKind.Key, "Escape", ""),
                (2.5, InputCommandKind.Text, "Code Field", "tester one"),
                (3.0, InputCommandKind.Text, "Code Field", ""), // an emptied field, as the recorder writes it
            },
            script.Commands.Select(c => (c.Seconds, c.Kind, c.Target, c.Text)));
        Assert.Equal(new[] { 2, 3, 5, 6, 7, 8, 9 }, script.Commands.Select(c => c.LineNumber));
    }

    /// <summary>
    /// One fault per case, such as an unreadable time, an unknown verb or key, a time that runs
    /// backwards, or a missing or surplus argument. In the third case 0.5 follows 1, so the later
    /// line is the one reported.
    /// </summary>
    [Theory]
    [InlineData("0 down\nsoon up", 2)]
    [InlineData("0 down\n1 jump", 2)]
    [InlineData("1 down\n0.5 up", 2)]
    [InlineData("0 click", 1)]
    [InlineData("0 key Hyperdrive", 1)]
    [InlineData("0 down now", 1)]
    [InlineData("# ok\n\n0 text Field", 3)]
    [InlineData("0 text = abc", 1)]
    [InlineData("0 text =", 1)]
    [InlineData("-1 tap", 1)]
    [InlineData("tap", 1)]
    public void Malformed_lines_are_reported_with_their_number(string text, int line)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(text));
        Assert.Equal(line, e.LineNumber);
        Assert.StartsWith($"line {line}:", e.Message);
    }

    [Fact]
    public void Load_refuses_a_fifo_at_once_instead_of_waiting_for_a_writer()
    {
        var path = Path.Combine(Path.GetTempPath(), "cm-script-" + Guid.NewGuid().ToString("N"));
        Fifo.Make(path);
        try
        {
            // Opening a FIFO for reading normally blocks until something opens it for writing.
            // Nothing ever does here, so the type must be checked first or the test would hang.
            Assert.Contains("it is a FIFO, not a regular file", Assert.Throws<IOException>(() => InputScript.Load(path)).Message);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData(0, true)]   // exactly the bound: read and parsed
    [InlineData(1, false)]  // one byte over: refused before parsing
    public void Load_reads_a_script_up_to_sixteen_megabytes(int over, bool loads)
    {
        var path = Path.Combine(Path.GetTempPath(), "cm-script-" + Guid.NewGuid().ToString("N"));
        try
        {
            // One command, then one long comment that fills the file to its size.
            const string command = "0.5 tap\n#";
            // The text is plain ASCII and WriteAllText adds no byte order mark, so characters
            // equal bytes and the file has exactly MaxBytes + over bytes.
            File.WriteAllText(path, command + new string('x', InputScript.MaxBytes + over - command.Length));
            if (loads)
                Assert.Equal(InputCommandKind.Tap, Assert.Single(InputScript.Load(path).Commands).Kind);
            else
                Assert.Contains("larger than 16 MB", Assert.Throws<IOException>(() => InputScript.Load(path)).Message);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// A CR LF pair must count as one line end and a lone CR as one too; otherwise the line numbers
    /// checked below would drift.
    /// </summary>
    [Theory]
    [InlineData("0 tap\r\n1 down\r\n2 up")]
    [InlineData("0 tap\r1 down\r2 up")]
    [InlineData("\t0\ttap \n  1   down\t# held\n2 up")]
    public void Line_ends_of_any_system_and_odd_white_space_read_the_same(string text)
    {
        var script = InputScript.Parse(text);
        Assert.Equal([InputCommandKind.Tap, InputCommandKind.Down, InputCommandKind.Up], script.Commands.Select(c => c.Kind));
        Assert.Equal([1, 2, 3], script.Commands.Select(c => c.LineNumber));
    }

    [Theory]
    [InlineData("zzz")]
    [InlineData("1 tap\u0000")]
    [InlineData("1 t\u001b[2Jap")]
    public void A_garbage_line_is_quoted_short_with_control_characters_escaped(string line)
    {
        // The long tail makes the bad line over 100,000 characters, so a message that quoted it
        // whole would break the length limit. The escape and null characters must not reach a log
        // or terminal raw.
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(line + new string('z', 100_000)));
        Assert.True(e.Message.Length < 200, e.Message);
        Assert.DoesNotContain(e.Message, char.IsControl);
    }

    [Fact]
    public void Player_presses_and_taps_on_the_frames_their_times_reach()
    {
        using var t = TestGame.Create().Script("0.1 down\n0.2 up\n0.3 tap\n0.4 click Missing");
        var held = new List<long>();
        var pressed = new List<long>();
        for (var i = 0; i < 30; i++)
        {
            // Reads the pointer after each single frame, because PointerDown holds only for the
            // frame of the press.
            t.Frames(1);
            if (t.Game.Input.PointerHeld) held.Add(t.Game.Time.FrameCount);
            if (t.Game.Input.PointerDown) pressed.Add(t.Game.Time.FrameCount);
        }
        // 0.1 s is reached before frame 7 (6/60 s), 0.2 s before frame 13, 0.3 s before frame 19.
        Assert.Equal(Enumerable.Range(7, 6).Select(i => (long)i).Append(19), held);
        Assert.Equal(new long[] { 7, 19 }, pressed);
        // A click on a missing target is logged with its script line, and the frames go on.
        Assert.Contains(t.LogLines, l => l.Contains("line 4") && l.Contains("Missing"));
    }
}
