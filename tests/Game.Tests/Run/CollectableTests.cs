/*
 * Starts runs with a chosen remote configuration and save, then reads the objects and log lines
 * they leave. One test compares the slots of a fresh course with the percentages the log prints,
 * the other moves a smaragd onto the sphere. Remote values and save fields go in before the menu
 * loads, since the slots have already chosen when StartRun returns.
 */
using CinderMarrow.Game.Boot;
using CinderMarrow.Game.Gameplay;
using CinderMarrow.Game.Tests.Boot;
using CinderMarrow.Platform.Services;
using BootWorld = CinderMarrow.Game.Tests.Boot.Boot;

namespace CinderMarrow.Game.Tests.Run;

/// <summary>Pickup slots: a time pickup or, by the remote percentage and the doubled rate, a smaragd.</summary>
public sealed class CollectableTests
{
    /// <summary>
    /// The time share is 100 less the smaragd percentage, which counts twice when the save field is
    /// 1: 100 - 2 x 2 = 96, and 100 - 1.5 x 2 = 97.
    /// </summary>
    [Theory]
    [InlineData(null, "0", "98")]  // the built-in 2 percent
    [InlineData(null, "1", "96")]  // doubled
    [InlineData(0, "1", "97")]     // 0 remotely: the slot's own 1.5, doubled
    [InlineData(90, "0", "10")]
    public void A_slot_shows_a_smaragd_above_the_time_share(int? remote, string doubled, string timeShare)
    {
        var boot = BootWorld.Offline();
        if (remote is { } percent)
        {
            boot.Origin = ConfigOrigin.Remote;
            boot.RemoteValues["SmaragdSpawnPercentag"] = percent;
        }
        using var game = RunKit.ToMenu(boot, r => r[SaveFields.DoubleSpawnRate] = doubled).StartRun();

        var slots = game.Find("Obstacles").GetComponentsInChildren<Collectable>();
        Assert.NotEmpty(slots);
        var smaragds = 0;
        foreach (var slot in slots)
        {
            Assert.NotEqual(slot.time!.ActiveSelf, slot.smaragd!.ActiveSelf);
            Assert.False(slot.coin!.ActiveSelf);
            if (slot.smaragd.ActiveSelf) smaragds++;
        }
        var lines = game.LogLines;
        var between = lines.Count(l => l == "Check between 0 and " + timeShare);
        var above = lines.Count(l => l == "Check if greater or equal than " + timeShare);
        Assert.Equal(slots.Count, lines.Count(l => l == "Collectable"));
        Assert.Equal(smaragds, above);
        Assert.Equal(smaragds, lines.Count(l => l == "Spawned smaragd"));
        // A wrong share would print other numbers, so both counts would fall short of the slots.
        Assert.True(between + above >= slots.Count);
        // At 90 percent half leaves ample room for chance; the low percentages may give no smaragd
        // at all.
        if (remote == 90) Assert.True(smaragds >= slots.Count / 2);
    }

    [Fact]
    public void A_smaragd_counts_once_although_all_of_the_spheres_colliders_meet_it()
    {
        var boot = BootWorld.Offline();
        boot.Origin = ConfigOrigin.Remote;
        boot.RemoteValues["SmaragdSpawnPercentag"] = 90;
        boot.RemoteValues["StartSecondAmount"] = 10;
        using var game = RunKit.ToMenu(boot).StartRun();
        var smaragd = game.Find("Smaragd");
        var voices = game.Game.Audio.ActiveVoiceCount;
        smaragd.Transform.Position = game.Sphere();
        // Further frames give the other colliders time to count again, which would show as more
        // than 1.
        game.Frames(3);
        Assert.True(smaragd.IsDestroyed);
        Assert.Equal("1", game.Label("Smaragd Count"));
        Assert.True(game.Game.Audio.ActiveVoiceCount > voices);
    }
}
