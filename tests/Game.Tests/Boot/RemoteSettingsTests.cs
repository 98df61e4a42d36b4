/*
 * Feeds chosen remote values and a chosen origin into an offline boot and reads back what the game
 * uses. Only the Remote origin lets received values through; each is then checked against its own
 * range, and one outside it gives way to the built-in value with a log line. The start amounts are
 * followed further, into the fields of the first savegame, where a life maximum of 0 gets a rule
 * of its own. The tables at the top are shared: Fresh is what the service delivers, Defaults what
 * is built in.
 */
using CinderMarrow.Platform.Services;

namespace CinderMarrow.Game.Tests.Boot;

/// <summary>The tunable values after the remote settings' fetch, by the origin the service reports.</summary>
public sealed class RemoteSettingsTests
{
    /// <summary>
    /// Each value differs from its built-in one, so a setting taken from the wrong source shows up.
    /// Keep it so when changing a number, and keep each value within its range.
    /// </summary>
    private static readonly Dictionary<string, int> Fresh = new()
    {
        ["StartSmaragdAmount"] = 25, ["StartLifeAmount"] = 3, ["StartLifeMaxAmount"] = 6, ["LifeTimerInSeconds"] = 60,
        ["SmaragdAmountEachRewardedAdd"] = 7, ["StartSecondAmount"] = 12, ["SmaragdSpawnPercentag"] = 5, ["xSpeed"] = 4,
        ["yAccelarationForce"] = 30, ["yDecelerationForce"] = 25, ["ySpeedMax"] = 14, ["price_doubleLives"] = 90,
        ["price_normalTailes"] = 20, ["price_specialTailes"] = 50, ["price_doubleSpawnRate"] = 120, ["StartGoldAmount"] = 77,
    };

    /// <summary>
    /// The order here must match Defaults and the expected list for the remote case, as they are
    /// compared by position. xSpeed is a float and is checked on its own.
    /// </summary>
    private static int[] Values(Online.M_RemoteConfig r) =>
    [
        r.StartGoldAmount, r.StartSmaragdAmount, r.StartLifeAmount, r.StartLifeMaxAmount, r.LifeTimerInSeconds,
        r.SmaragdAmountEachRewardedAdd, r.StartSecondAmount, r.SmaragdSpawnPercentag, r.price_doubleLives,
        r.price_normalTailes, r.price_specialTailes, r.price_doubleSpawnRate, r.yAccelarationForce,
        r.yDecelerationForce, r.ySpeedMax,
    ];

    private static readonly int[] Defaults = [0, 10, 8, 10, 320, 4, 10, 2, 150, 40, 80, 200, 20, 20, 10];

    /// <summary>
    /// Cached values are not used either: that origin logs its own line but applies the defaults,
    /// just as Default does.
    /// </summary>
    [Theory]
    [InlineData(ConfigOrigin.Remote, "New settings loaded this session; update values accordingly", "Set online values")]
    [InlineData(ConfigOrigin.Cached, "No settings loaded this session; using cached values from previous session.", "Set default values")]
    [InlineData(ConfigOrigin.Default, "No setting loaded this session; using default values", "Set default values")]
    public void Origin_decides_between_fresh_values_and_defaults(ConfigOrigin origin, string logged, string applied)
    {
        var boot = Boot.Offline();
        boot.Origin = origin;
        // The fresh values are delivered for all three origins, so the origin alone decides
        // whether they are used.
        foreach (var (k, v) in Fresh) boot.RemoteValues[k] = v;
        using var game = boot.Start().Frames(1);
        var remote = game.Remote();

        Assert.True(remote.fetchedData);
        Assert.Equal(1, boot.Config.Fetches);
        var lines = game.LogLines.ToList();
        Assert.True(lines.IndexOf("Fetched remote config.") < lines.IndexOf(logged));
        // The line naming the origin must be followed directly by the line naming the values
        // applied.
        Assert.Equal(lines.IndexOf(logged) + 1, lines.IndexOf(applied));
        if (origin == ConfigOrigin.Remote)
        {
            // "StartGoldAmount" is never read remotely.
            Assert.Equal([0, 25, 3, 6, 60, 7, 12, 5, 90, 20, 50, 120, 30, 25, 14], Values(remote));
            // StartGoldAmount stays 0 in the list above although 77 was delivered.
            Assert.Equal(4.0f, remote.xSpeed);
        }
        else
        {
            Assert.Equal(Defaults, Values(remote));
            Assert.Equal(3.0f, remote.xSpeed);
        }
    }

    [Fact]
    public void Keys_missing_from_a_fresh_set_read_zero_where_zero_is_sound_and_a_zero_life_maximum_gives_ten_and_two()
    {
        var boot = Boot.Offline();
        boot.Origin = ConfigOrigin.Remote;
        // Only these two keys arrive, so the others read as 0. Where 0 is within the range it
        // stays, as for prices; where the range starts at 1 the built-in value steps in.
        boot.RemoteValues["StartSmaragdAmount"] = 30;
        boot.RemoteValues["StartLifeAmount"] = 9;
        using var game = boot.Start().UntilLogged("Create initial save.");
        var remote = game.Remote();

        Assert.Equal(0, remote.StartLifeMaxAmount);
        Assert.Equal(0f, remote.xSpeed);
        Assert.Equal((0, 0, 0), (remote.price_doubleLives, remote.SmaragdSpawnPercentag, remote.SmaragdAmountEachRewardedAdd));
        // A countdown, a timer or a force of 0 would break every run: those keep their built-in values.
        Assert.Equal((10, 320, 20, 20, 10), (remote.StartSecondAmount, remote.LifeTimerInSeconds,
            remote.yAccelarationForce, remote.yDecelerationForce, remote.ySpeedMax));
        Assert.Contains("Remote setting ySpeedMax = 0 is outside 1 to 100; using 10.", game.LogLines);
        var fields = Saves.Fields(game.Pref("localSave"));
        // Fields 7 and 8 are the life maximum and the lives. The maximum of 0 makes the save start
        // with 10 and 2, so the delivered 9 lives are not used; the 30 smaragds in field 50 are.
        Assert.Equal(("10", "2", "30", "0"), (fields[7], fields[8], fields[50], fields[49]));
    }

    /// <summary>
    /// Reads a setting by its remote key. The values are floats so that xSpeed fits in with the
    /// integers, and StartGoldAmount is left out because it is never read remotely.
    /// </summary>
    private static readonly Dictionary<string, Func<Online.M_RemoteConfig, float>> Field = new()
    {
        ["StartSmaragdAmount"] = r => r.StartSmaragdAmount, ["StartLifeAmount"] = r => r.StartLifeAmount,
        ["StartLifeMaxAmount"] = r => r.StartLifeMaxAmount, ["LifeTimerInSeconds"] = r => r.LifeTimerInSeconds,
        ["SmaragdAmountEachRewardedAdd"] = r => r.SmaragdAmountEachRewardedAdd, ["StartSecondAmount"] = r => r.StartSecondAmount,
        ["SmaragdSpawnPercentag"] = r => r.SmaragdSpawnPercentag, ["xSpeed"] = r => r.xSpeed,
        ["yAccelarationForce"] = r => r.yAccelarationForce, ["yDecelerationForce"] = r => r.yDecelerationForce,
        ["ySpeedMax"] = r => r.ySpeedMax, ["price_doubleLives"] = r => r.price_doubleLives,
        ["price_normalTailes"] = r => r.price_normalTailes, ["price_specialTailes"] = r => r.price_specialTailes,
        ["price_doubleSpawnRate"] = r => r.price_doubleSpawnRate,
    };

    [Theory]
    // key, received value, value used; the range in the log line when refused
    [InlineData("StartLifeAmount", -5, 8, "0 to 1000")]
    [InlineData("StartSmaragdAmount", -1000, 10, "0 to 100000")]
    [InlineData("StartSecondAmount", 0, 10, "1 to 3600")]
    [InlineData("StartSecondAmount", 1, 1, null)]
    [InlineData("LifeTimerInSeconds", -320, 320, "1 to 604800")]
    [InlineData("SmaragdSpawnPercentag", 101, 2, "0 to 100")]
    [InlineData("SmaragdAmountEachRewardedAdd", -4, 4, "0 to 10000")]
    [InlineData("price_specialTailes", -80, 80, "0 to 1000000")]
    [InlineData("price_normalTailes", 0, 0, null)]
    [InlineData("xSpeed", -3, 3, "0 to 30")]
    [InlineData("xSpeed", 30, 30, null)]
    [InlineData("yAccelarationForce", -20, 20, "1 to 1000")]
    [InlineData("yDecelerationForce", int.MinValue, 20, "1 to 1000")]
    [InlineData("ySpeedMax", int.MaxValue, 10, "1 to 100")]
    public void A_fresh_value_outside_its_range_takes_the_built_in_value_with_one_line(string key, int received, int used, string? range)
    {
        var boot = Boot.Offline();
        boot.Origin = ConfigOrigin.Remote;
        foreach (var (k, v) in Fresh) boot.RemoteValues[k] = v;
        // Replaces one value in an otherwise good set, so that any other setting that moves is a
        // side effect.
        boot.RemoteValues[key] = received;
        using var game = boot.Start().Frames(1);
        var remote = game.Remote();

        Assert.Equal(used, Field[key](remote));
        // The refusal must stay with its own key: the other settings keep their fresh values and
        // do not fall back as a group.
        foreach (var (other, read) in Field)
            if (other != key) Assert.Equal(Fresh[other], read(remote));
        var refusals = game.LogLines.Where(l => l.StartsWith("Remote setting ", StringComparison.Ordinal)).ToArray();
        // Compares the whole list of refusals, so a second line, or a line for an accepted value,
        // fails the test.
        Assert.Equal(range == null ? [] : [$"Remote setting {key} = {received} is outside {range}; using {used}."], refusals);
    }

    [Fact]
    public void Hostile_start_amounts_never_reach_the_first_savegame()
    {
        var boot = Boot.Offline();
        boot.Origin = ConfigOrigin.Remote;
        foreach (var (k, v) in Fresh) boot.RemoteValues[k] = v;
        boot.RemoteValues["StartLifeAmount"] = -5;
        boot.RemoteValues["StartSmaragdAmount"] = -1000;
        boot.RemoteValues["StartLifeMaxAmount"] = -10;
        using var game = boot.Start().UntilLogged("Create initial save.");

        var fields = Saves.Fields(game.Pref("localSave"));
        // The refused maximum of -10 becomes the built-in 10 and the lives the built-in 8. A
        // maximum of exactly 0 is accepted and would give 10 and 2 instead.
        Assert.Equal(("10", "8", "10"), (fields[7], fields[8], fields[50]));
    }

    [Fact]
    public void Start_up_waits_for_the_fetch_to_be_handled()
    {
        var boot = Boot.Offline();
        // 7 is none of the origins the tests above use, so the fetch answers but is never handled:
        // fetchedData stays false, and after 3 s start-up still shows the configuration step with
        // an empty record.
        boot.Origin = (ConfigOrigin)7;
        using var game = boot.Start().Seconds(3);

        Assert.False(game.Remote().fetchedData);
        Assert.Empty(game.Record());
        Assert.Equal("Check remote configuration.", game.Manager().loadingUIText.Text);
    }
}
