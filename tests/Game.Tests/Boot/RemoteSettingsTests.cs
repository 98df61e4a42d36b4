using CinderMarrow.Platform.Services;

namespace CinderMarrow.Game.Tests.Boot;

/// <summary>The tunable values after the remote settings' fetch, by the origin the service reports.</summary>
public sealed class RemoteSettingsTests
{
    private static readonly Dictionary<string, int> Fresh = new()
    {
        ["StartSmaragdAmount"] = 25, ["StartLifeAmount"] = 3, ["StartLifeMaxAmount"] = 6, ["LifeTimerInSeconds"] = 60,
        ["SmaragdAmountEachRewardedAdd"] = 7, ["StartSecondAmount"] = 12, ["SmaragdSpawnPercentag"] = 5, ["xSpeed"] = 4,
        ["yAccelarationForce"] = 30, ["yDecelerationForce"] = 25, ["ySpeedMax"] = 14, ["price_doubleLives"] = 90,
        ["price_normalTailes"] = 20, ["price_specialTailes"] = 50, ["price_doubleSpawnRate"] = 120, ["StartGoldAmount"] = 77,
    };

    private static int[] Values(Online.M_RemoteConfig r) =>
    [
        r.StartGoldAmount, r.StartSmaragdAmount, r.StartLifeAmount, r.StartLifeMaxAmount, r.LifeTimerInSeconds,
        r.SmaragdAmountEachRewardedAdd, r.StartSecondAmount, r.SmaragdSpawnPercentag, r.price_doubleLives,
        r.price_normalTailes, r.price_specialTailes, r.price_doubleSpawnRate, r.yAccelarationForce,
        r.yDecelerationForce, r.ySpeedMax,
    ];

    private static readonly int[] Defaults = [0, 10, 8, 10, 320, 4, 10, 2, 150, 40, 80, 200, 20, 20, 10];

    [Theory]
    [InlineData(ConfigOrigin.Remote, "New settings loaded this session; update values accordingly", "Set online values")]
    [InlineData(ConfigOrigin.Cached, "No settings loaded this session; using cached values from previous session.", "Set default values")]
    [InlineData(ConfigOrigin.Default, "No setting loaded this session; using default values", "Set default values")]
    public void Origin_decides_between_fresh_values_and_defaults(ConfigOrigin origin, string logged, string applied)
    {
        var boot = Boot.Offline();
        boot.Origin = origin;
        foreach (var (k, v) in Fresh) boot.RemoteValues[k] = v;
        using var game = boot.Start().Frames(1);
        var remote = game.Remote();

        Assert.True(remote.fetchedData);
        Assert.Equal(1, boot.Config.Fetches);
        var lines = game.LogLines.ToList();
        Assert.True(lines.IndexOf("Fetched remote config.") < lines.IndexOf(logged));
        Assert.Equal(lines.IndexOf(logged) + 1, lines.IndexOf(applied));
        if (origin == ConfigOrigin.Remote)
        {
            // "StartGoldAmount" is never read remotely.
            Assert.Equal([0, 25, 3, 6, 60, 7, 12, 5, 90, 20, 50, 120, 30, 25, 14], Values(remote));
            Assert.Equal(4.0f, remote.xSpeed);
        }
        else
        {
            Assert.Equal(Defaults, Values(remote));
            Assert.Equal(3.0f, remote.xSpeed);
        }
    }

    [Fact]
    public void Keys_missing_from_a_fresh_set_become_zero_and_a_zero_life_maximum_gives_ten_and_two()
    {
        var boot = Boot.Offline();
        boot.Origin = ConfigOrigin.Remote;
        boot.RemoteValues["StartSmaragdAmount"] = 30;
        boot.RemoteValues["StartLifeAmount"] = 9;
        using var game = boot.Start().UntilLogged("Create initial save.");
        var remote = game.Remote();

        Assert.Equal(0, remote.ySpeedMax);
        Assert.Equal(0, remote.StartLifeMaxAmount);
        Assert.Equal(0f, remote.xSpeed);
        var fields = Saves.Fields(game.Pref("localSave"));
        Assert.Equal(("10", "2", "30", "0"), (fields[7], fields[8], fields[50], fields[49]));
    }

    [Fact]
    public void Start_up_waits_for_the_fetch_to_be_handled()
    {
        var boot = Boot.Offline();
        boot.Origin = (ConfigOrigin)7;
        using var game = boot.Start().Seconds(3);

        Assert.False(game.Remote().fetchedData);
        Assert.Empty(game.Record());
        Assert.Equal("Check remote configuration.", game.Manager().loadingUIText.Text);
    }
}
