/*
 * Tests the Prefs key-value store through its calls and through the files it keeps: prefs.json, a
 * .bak backup, a .tmp file, and bad files moved aside under a .corrupt- name. Typically a test
 * prepares the directory or writes through one store, then opens a second store on the same
 * directory to see what reached the disk. Stores are not closed in between, so a value has to be
 * in the file once the set returns. The log counts as a result too: it stays empty when nothing is
 * wrong and holds the expected lines when something is lost.
 */
using System.Text.Json;
using CinderMarrow.Platform.Storage;
using CinderMarrow.TestKit;

namespace CinderMarrow.Platform.Tests.Storage;

public sealed class PrefsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test and each theory row, so the random name gives
    /// each run a directory of its own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cm-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly Log _log = new(console: false);

    /// <summary>
    /// Delete throws if the directory is missing, so it must exist by the end of each test.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string PrefsPath => Path.Combine(_dir, "prefs.json");
    /// <summary>
    /// These names are written out here and not taken from Prefs; they must match what the store
    /// uses on disk.
    /// </summary>
    private string BackupPath => PrefsPath + ".bak";

    private Prefs Open(Log? log = null) => new(_dir, log ?? _log);

    [Fact]
    public void A_file_with_a_byte_order_mark_is_read_not_treated_as_corrupt()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllBytes(PrefsPath, [0xEF, 0xBB, 0xBF, .. "{\"localSave\":\"1*True*\"}"u8]);

        Assert.Equal("1*True*", Open().GetString("localSave"));
        Assert.Empty(_log.Lines);
        Assert.Empty(Directory.GetFiles(_dir, "prefs.json.corrupt-*"));
    }

    [Fact]
    public void Values_survive_into_a_new_instance_in_sorted_json()
    {
        var prefs = Open();
        prefs.SetString("localSave", "1*True*0*");
        prefs.SetString("b", "two");
        // Keys that differ only in case stay two entries; ordinal order puts B (66) before b (98),
        // as the expected lists show.
        prefs.SetString("B", "Two");
        prefs.SetInt("death", 3);
        prefs.SetString("gone", "x");
        prefs.DeleteKey("gone");

        var again = Open();
        Assert.Equal("1*True*0*", again.GetString("localSave"));
        Assert.Equal(3, again.GetInt("death"));
        Assert.False(again.HasKey("gone"));
        Assert.Equal("fallback", again.GetString("gone", "fallback"));
        Assert.Equal(["B", "b", "death", "localSave"], again.Snapshot().Keys);
        Assert.Equal(PrefsPath, again.FilePath);

        using var file = JsonDocument.Parse(File.ReadAllBytes(PrefsPath));
        Assert.Equal(["B", "b", "death", "localSave"], file.RootElement.EnumerateObject().Select(p => p.Name));
        // Integers are kept as text, so 3 is stored as the JSON string "3" and not as a number.
        Assert.Equal("3", file.RootElement.GetProperty("death").GetString());
        Assert.Empty(_log.Lines);

        again.DeleteAll();
        Assert.Empty(Open().Snapshot());
    }

    /// <summary>
    /// The default is -1 and not 0, so a fallback cannot be mistaken for a parsed zero. 99999999999
    /// is beyond the int range and must fall back like text that is no number, without throwing.
    /// </summary>
    [Theory]
    [InlineData("42", 42)]
    [InlineData("-7", -7)]
    [InlineData("4.5", -1)]
    [InlineData("True", -1)]
    [InlineData("", -1)]
    [InlineData("99999999999", -1)]
    public void GetInt_reads_decimal_text_and_falls_back_to_the_default(string stored, int expected)
    {
        var prefs = Open();
        prefs.SetString("k", stored);
        Assert.Equal(expected, prefs.GetInt("k", -1));
        Assert.Equal(-1, prefs.GetInt("missing", -1));
    }

    [Fact]
    public void A_value_set_from_characters_is_stored_as_the_same_string_would_be_and_resetting_it_allocates_nothing()
    {
        var fromText = Path.Combine(_dir, "text");
        var byText = new Prefs(fromText, _log);
        var bySpan = Open();
        // The samples cover quotes, an accented letter, angle brackets and a tab; the same value
        // twice running; and one of 5,003 characters, far longer than those before it.
        string[] values = ["1*True*0*", "2*False*\"é\"*<tab>\t*", "2*False*\"é\"*<tab>\t*", "3*" + new string('9', 5000) + "*"];
        foreach (var value in values)
        {
            byText.SetString("localSave", value);
            bySpan.SetString("localSave", value.AsSpan());
            bySpan.SetString("usedSave", value.AsSpan());
            byText.SetString("usedSave", value);
            // Compared only after both stores hold both keys, since the whole files must match
            // byte for byte.
            Assert.Equal(File.ReadAllBytes(Path.Combine(fromText, "prefs.json")), File.ReadAllBytes(PrefsPath));
            Assert.Equal(value, bySpan.GetString("localSave"));
            Assert.Equal(value, Open().GetString("usedSave"));
        }

        // Changed values, set again and again from one buffer: only the saver thread works.
        var buffer = "4*True*0*".ToCharArray();
        var allocated = Allocations.Measure(() =>
        {
            for (var i = 0; i < 4; i++)
            {
                // The first character runs from 4 to 7, so each set differs from the value stored
                // before it and none can pass by being skipped; the last leaves the 7 checked
                // below.
                buffer[0] = (char)('4' + i);
                bySpan.SetString("localSave", buffer);
            }
        });
        Assert.Equal(0, allocated);
        Assert.Equal("7*True*0*", Open().GetString("localSave"));
    }

    [Fact]
    public void A_missing_file_is_an_empty_store_without_a_log_line()
    {
        var prefs = Open();
        Assert.Empty(prefs.Snapshot());
        Assert.False(File.Exists(PrefsPath));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void A_stray_temp_file_is_removed_and_the_complete_file_loaded()
    {
        Open().SetString("k", "good");
        // This text breaks off inside a string, so it could not be loaded; prefs.json must win.
        File.WriteAllText(PrefsPath + ".tmp", "{\"k\": \"half wri");

        Assert.Equal("good", Open().GetString("k"));
        Assert.False(File.Exists(PrefsPath + ".tmp"));
        Assert.Empty(_log.Lines);
    }

    /// <summary>
    /// Keyed by name so that a theory row can be a plain string. "not an object" is valid JSON with
    /// an array as its root, which must be rejected as well.
    /// </summary>
    private static readonly Dictionary<string, byte[]> BadFiles = new()
    {
        ["torn"] = "{\n  \"k\": \"ne"u8.ToArray(),
        ["empty"] = [],
        ["not an object"] = "[\"k\"]"u8.ToArray(),
        ["not json"] = [0xC3, 0x28, (byte)'{', (byte)'}'],
    };

    [Theory]
    [InlineData("torn")]
    [InlineData("empty")]
    [InlineData("not an object")]
    [InlineData("not json")]
    public void An_unreadable_file_is_moved_aside_and_the_backup_loaded(string kind)
    {
        var bad = BadFiles[kind];
        var first = Open();
        first.SetString("k", "old");
        // The second write moves the first file to the backup slot, so the backup holds "old",
        // while "new" is lost when prefs.json is overwritten below.
        first.SetString("k", "new");
        File.WriteAllBytes(PrefsPath, bad);

        var prefs = Open();

        Assert.Equal("old", prefs.GetString("k"));
        var aside = Assert.Single(Directory.GetFiles(_dir, "prefs.json.corrupt-*"));
        Assert.Equal(bad, File.ReadAllBytes(aside));
        var line = Assert.Single(_log.Lines);
        Assert.Contains(aside, line);
        Assert.Contains(BackupPath, line);

        prefs.SetString("k", "newer");
        Assert.Equal("newer", Open().GetString("k"));
        Assert.Equal(bad, File.ReadAllBytes(aside));
    }

    [Fact]
    public void With_both_files_unreadable_the_store_starts_empty_and_keeps_both()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(PrefsPath, "{\"k\": \"torn");
        File.WriteAllText(BackupPath, "[1]");

        var prefs = Open();
        Assert.Empty(prefs.Snapshot());
        var line = Assert.Single(_log.Lines);
        Assert.Contains(PrefsPath, line);
        Assert.Contains(BackupPath, line);

        // Two writes rotate prefs.json into the backup slot and out again; the bad files must still be there.
        prefs.SetString("k", "a");
        prefs.SetString("k", "b");
        // Sorted because a directory listing has no promised order; [ (91) comes before { (123).
        var contents = Directory.GetFiles(_dir, "*.corrupt-*").Select(File.ReadAllText).Order(StringComparer.Ordinal);
        Assert.Equal(["[1]", "{\"k\": \"torn"], contents);
        Assert.Equal("b", Open().GetString("k"));
    }

    [Fact]
    public void A_failed_write_is_logged_kept_in_memory_and_written_with_the_next_change()
    {
        var prefs = Open();
        prefs.SetString("first", "1");
        // A directory in the temp file's place makes every write fail, even for root.
        Directory.CreateDirectory(PrefsPath + ".tmp");

        // Each of these two failed sets logs its own line, hence the count of two. Memory holds
        // the new values while the file still has "1" for first.
        prefs.SetString("second", "2");
        prefs.SetInt("first", 10);

        Assert.Equal(2, _log.Lines.Count);
        Assert.All(_log.Lines, l => Assert.Contains(PrefsPath, l));
        Assert.Equal("2", prefs.GetString("second"));
        Assert.Equal(10, prefs.GetInt("first"));
        Assert.Equal("1", Open(new Log(console: false)).GetString("first"));

        Directory.Delete(PrefsPath + ".tmp");
        // The value equals the one already in memory, yet it must be written and carry the 10 for
        // first with it: skipping unchanged values would be wrong while an earlier write is
        // outstanding.
        prefs.SetString("second", "2");
        var reopened = Open(new Log(console: false));
        Assert.Equal(10, reopened.GetInt("first"));
        Assert.Equal("2", reopened.GetString("second"));
    }

    [Fact]
    public void Text_is_stored_as_utf8_and_read_back_exactly()
    {
        const string text = "Smaragd ✦ \"quoted\" \\ <tag> & \u00e9\n";
        Open().SetString("k", text);
        Assert.Equal(text, Open().GetString("k"));
    }

    [Theory]
    [InlineData("\"muted\": true", "muted")]
    [InlineData("\"musicVolume\": 0.5", "musicVolume")]
    [InlineData("\"keyHold\": null", "keyHold")]
    [InlineData("\"fullscreen\": {\"on\": \"1\"}", "fullscreen")]
    [InlineData("\"keyMute\": [\"M\"]", "keyMute")]
    [InlineData("\"localSave\": \"0*\"", "localSave")]
    public void A_key_that_does_not_hold_text_costs_that_key_alone(string bad, string key)
    {
        Directory.CreateDirectory(_dir);
        // The bad entry comes first, so that a duplicate localSave is followed by the intact one.
        File.WriteAllText(PrefsPath, $"{{{bad}, \"localSave\": \"1*True*\", \"death\": \"2\"}}");

        var prefs = Open();

        Assert.Equal("1*True*", prefs.GetString("localSave"));
        Assert.Equal("2", prefs.GetString("death"));
        // In the duplicate row the later, intact entry supplies the key, so it does exist there.
        if (key != "localSave") Assert.False(prefs.HasKey(key));
        var line = Assert.Single(_log.Lines);
        Assert.Contains(PrefsPath, line);
        Assert.Contains($"\"{key}\"", line);
        Assert.Empty(Directory.GetFiles(_dir, "*.corrupt-*"));
    }

    [Fact]
    public void Text_that_is_not_valid_utf8_costs_its_key_alone()
    {
        Directory.CreateDirectory(_dir);
        // Written as bytes, since encoding an ordinary C# string would produce valid UTF-8.
        File.WriteAllBytes(PrefsPath, [.. "{\"bad\": \""u8, 0xC3, 0x28, .. "\", \"localSave\": \"1*True*\"}"u8]);

        Assert.Equal("1*True*", Open().GetString("localSave"));
        Assert.Contains("\"bad\" is not valid UTF-8", Assert.Single(_log.Lines));
    }

    /// <summary>
    /// The switch below sends any name it does not list to the symbolic link arm, so a new kind
    /// needs its own case.
    /// </summary>
    public static TheoryData<string> Unreadable => ["directory", "fifo", "link to /dev/zero"];

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_file_that_cannot_be_read_is_left_in_place_and_the_store_runs_in_memory(string kind)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(BackupPath, "{\"k\": \"backup\"}");
        switch (kind)
        {
            case "directory": Directory.CreateDirectory(PrefsPath); break;
            case "fifo": File.Delete(PrefsPath); Fifo.Make(PrefsPath); break;
            default: File.CreateSymbolicLink(PrefsPath, "/dev/zero"); break;
        }
        // FileInfo keeps the attributes it has read, so a fresh one is made for the comparison
        // afterwards.
        var before = new FileInfo(PrefsPath).Attributes;

        var prefs = Open();
        prefs.SetString("k", "new");

        Assert.Equal("new", prefs.GetString("k"));
        // One line covers both the opening and the set: a store that runs in memory must not log
        // again for a change.
        var line = Assert.Single(_log.Lines);
        Assert.Contains($"{PrefsPath} cannot be read", line);
        Assert.Contains("kept in memory only", line);
        // Nothing was written over it or beside it: the same kind of thing stands there, the backup untouched.
        Assert.Equal(before, new FileInfo(PrefsPath).Attributes);
        Assert.Equal("{\"k\": \"backup\"}", File.ReadAllText(BackupPath));
        Assert.False(File.Exists(PrefsPath + ".tmp"));
        Assert.Empty(Directory.GetFiles(_dir, "*.corrupt-*"));
    }
}
