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
        Assert.True(lines.LastIndexOf("Get time from server.") < lines.LastIndexOf("Start saving"));
    }

    public static TheoryData<string, string, string[], string, string?> Loads => new()
    {
        // case, save string, expected first fields after loading over "0"s, lives (field 8) then, log line
        { "empty", "", ["0", "0", "0"], "0", null },
        { "short", "7*True*False*", ["7", "True", "False", "0"], "0", null },
        { "no final star", "7*True*False", ["7", "True", "0"], "0", null },
        { "too long", Saves.Join(Enumerable.Range(0, 260).Select(i => i is >= 1 and <= 3 ? "True" : i.ToString())), ["0", "True", "True"], "8", "Save string has 260 fields; loaded the first 250 and dropped the rest." },
    };

    [Theory]
    [MemberData(nameof(Loads))]
    public void Loading_a_save_string_fills_the_leading_fields_and_the_rest_keep_theirs(
        string name, string save, string[] first, string lives, string? logged)
    {
        _ = name;
        using var game = Boot.Offline().Start().UntilActive("GDPR");
        var record = game.Record();
        for (var i = 0; i < record.Count; i++) record[i] = "0";

        game.Global().v_Savegame.usedSave = save;
        game.Get<M_Savegame>("Manager").LoadSaveGameInArray();

        Assert.Equal(250, record.Count);
        Assert.Equal(first, record.Take(first.Length));
        Assert.Equal(lives, record[SaveFields.Lives]);
        if (logged != null) Assert.Contains(logged, game.LogLines);
        if (name == "too long") Assert.Equal("249", record[249]);
        if (name != "too long") Assert.All(record.Skip(3), f => Assert.Equal("0", f));
    }
}
