/*
 * Checks both directions of the save record on an offline game: SaveGame turning the live record
 * into a string stored under three preference keys, and LoadSaveGameInArray turning a string back
 * into 250 fields. The load cases share one theory, whose rows pair an input with the leading
 * fields, four counts and the log line expected. Each load starts from a record overwritten with
 * zeros, which separates values that were loaded or defaulted from values left untouched.
 */
using CinderMarrow.Game.Boot;
using CinderMarrow.Game.Persistence;

namespace CinderMarrow.Game.Tests.Boot;

/// <summary>The save routine and the save string's reading, on the booted game.</summary>
public sealed class SavegameStoreTests
{
    [Fact]
    public void Offline_save_writes_the_same_string_under_all_three_keys()
    {
        var boot = Boot.Offline();
        boot.LocalSave = Saves.Make("100", 111);
        using var game = boot.Start().UntilMenu();
        game.Record()[50] = "123";

        game.Get<M_Savegame>("Manager").SaveGame();
        game.UntilLogged("Save game only local.");

        var stored = game.Pref("localSave");
        Assert.Equal(250, stored.Count(c => c == '*'));
        Assert.EndsWith("*", stored);
        Assert.Equal("123", Saves.Fields(stored)[50]);
        Assert.Equal(stored, game.Pref("googleSave"));
        Assert.Equal(stored, game.Pref("usedSave"));
        Assert.Equal(stored, game.Global().v_Savegame.localSave);
        Assert.DoesNotContain("Open save file in save state.", game.LogLines);
        var lines = game.LogLines.ToList();
        // Start-up asks for the time as well, so the last occurrences are compared to look at this
        // save and not at an earlier one.
        Assert.True(lines.LastIndexOf("Get time from server.") < lines.LastIndexOf("Start saving"));
    }

    /// <summary>
    /// Starts from a complete save, so that the three counts are the only fields in question and
    /// the maximum lives stay at 10.
    /// </summary>
    private static string WithCounts(string lives, string coins, string smaragds)
    {
        var f = Saves.Fields(Saves.Make("100", 0));
        (f[SaveFields.Lives], f[SaveFields.Coins], f[SaveFields.Smaragds]) = (lives, coins, smaragds);
        return Saves.Join(f);
    }

    /// <summary>
    /// Missing fields take a new savegame's values: "7*True*False*" lacks fields 3 to 249, hence
    /// 10/8/0/10. Without the final star "False" is not a finished field, so only two count and the
    /// third expected value is the default. In "too long" nearly all fields hold their own index,
    /// so 7/8/49/50 also shows which positions are read. An empty string leaves the zeros alone and
    /// logs nothing.
    /// </summary>
    public static TheoryData<string, string, string[], string, string?> Loads => new()
    {
        // case, save string, first fields after loading over "0"s, maximum lives/lives/coins/smaragds then, the one line
        { "empty", "", ["0", "0", "0"], "0/0/0/0", null },
        { "3 fields", "7*True*False*", ["7", "True", "False", "False"], "10/8/0/10",
            "Save string has 3 of 250 fields; fields 3 to 249 read as a new savegame's." },
        { "no final star", "7*True*False", ["7", "True", "False"], "10/8/0/10",
            "Save string has 2 of 250 fields; fields 2 to 249 read as a new savegame's." },
        { "8 fields", "7*True*False*True*5*2*7*20*", ["7", "True", "False", "True", "5", "2", "7", "20"], "20/8/0/10",
            "Save string has 8 of 250 fields; fields 8 to 249 read as a new savegame's." },
        { "40 fields", Saves.Join(Saves.Fields(Saves.Make("100", 111)).Take(40)), ["100", "True", "False", "True"], "10/8/0/10",
            "Save string has 40 of 250 fields; fields 40 to 249 read as a new savegame's." },
        { "too long", Saves.Join(Enumerable.Range(0, 260).Select(i => i is >= 1 and <= 3 ? "True" : i.ToString())), ["0", "True", "True"], "7/8/49/50",
            "Save string has 260 fields; loaded the first 250 and dropped the rest." },
        { "negative smaragds", WithCounts("3", "0", "-5"), ["100", "True", "False", "True"], "10/3/0/0",
            "Savegame field 50 is \"-5\", not a count; reading it as 0." },
        { "negative coins", WithCounts("3", "-2147483648", "4"), ["100"], "10/3/0/4",
            "Savegame field 49 is \"-2147483648\", not a count; reading it as 0." },
        { "negative lives", WithCounts("-1", "0", "4"), ["100"], "10/0/0/4",
            "Savegame field 8 is \"-1\", not a count; reading it as 0." },
    };

    [Theory]
    [MemberData(nameof(Loads))]
    public void Loading_a_save_string_fills_its_fields_and_those_it_lacks_or_that_do_not_read_say_so_once(
        string name, string save, string[] first, string counts, string? logged)
    {
        _ = name;
        using var game = Boot.Offline().Start().UntilActive("GDPR");
        var record = game.Record();
        for (var i = 0; i < record.Count; i++) record[i] = "0";
        // Lines logged up to here belong to start-up. Skipping them and comparing the whole
        // remaining list makes a second report of the same problem fail too.
        var lines = game.LogLines.Count;

        game.Global().v_Savegame.usedSave = save;
        game.Get<M_Savegame>("Manager").LoadSaveGameInArray();

        Assert.Equal(250, record.Count);
        Assert.Equal(first, record.Take(first.Length));
        Assert.Equal(counts, string.Join("/", record[SaveFields.MaxLives], record[SaveFields.Lives], record[SaveFields.Coins], record[SaveFields.Smaragds]));
        var said = game.LogLines.Skip(lines).Where(l => l.StartsWith("Save", StringComparison.Ordinal)).ToList();
        Assert.Equal(logged == null ? [] : [logged], said);
        // Field 249 holding "249" shows that the surplus was cut from the end and nothing was
        // shifted.
        if (name == "too long") Assert.Equal("249", record[249]);
        if (name is "3 fields" or "8 fields" or "no final star") // the trails they lack: the first is owned and worn
            Assert.Equal(("30", "1", "0"), (record[SaveFields.SelectedTrail], record[SaveFields.FirstPlainTrail], record[200]));
    }
}
