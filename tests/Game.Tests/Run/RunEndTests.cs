/*
 * Checks how a run's height becomes a score and what the run end does with it: the stored record,
 * the game-over panel, the best label, the burst that replaces the sphere and the advert counter.
 * The tests reach the menu through RunKit, start a run and usually clear the course, so that the
 * sphere can be put at an exact height. They then end the run by its timer, or with a block placed
 * on the sphere, and read labels and record. The record is changed before the run starts, so the
 * run begins from known values.
 */
using CinderMarrow.Game.Boot;
using CinderMarrow.Game.Tests.Boot;
using CinderMarrow.Platform.Physics;
using CinderMarrow.Platform.Rendering;
using CinderMarrow.Platform.UI;
using CinderMarrow.TestKit;
using BootWorld = CinderMarrow.Game.Tests.Boot.Boot;

namespace CinderMarrow.Game.Tests.Run;

/// <summary>Scores during a run and what the run end stores, shows, reports and asks for.</summary>
public sealed class RunEndTests
{
    [Theory]
    [InlineData(0f, "Highscore: 8", "8")]
    [InlineData(12.7f, "Highscore: 20", "20")]
    [InlineData(-0.5f, "Highscore: 8", "7")] // shown: truncated, then 8 added; final: 7.5 truncated
    public void The_score_is_the_height_plus_eight(float height, string shown, string final)
    {
        // Height 12.7 gives 20 whether it is truncated before or after the 8 is added, so only the
        // negative height can tell the label's order of steps from the final score's.
        using var game = RunKit.ToMenu().StartRun().ClearCourse().Tap().Hover().Teleport(height).Frames(2);
        Assert.Equal(shown, game.Label("Highscore"));

        game.EndRunByTime();
        Assert.Equal(final, game.Record()[SaveFields.BestScore]);
        Assert.Equal("Score: " + final, PanelText(game, 3));
    }

    [Fact]
    public void The_run_end_stores_best_score_smaragds_and_coins_and_fills_the_panel()
    {
        using var game = RunKit.ToMenu(record: r =>
        {
            r[SaveFields.BestScore] = "90";
            r[SaveFields.Smaragds] = "34";
            r[SaveFields.Coins] = "5";
            r[SaveFields.Lives] = "8";
            r[SaveFields.MaxLives] = "10";
        }).StartRun().ClearCourse().Tap().Hover().Teleport(92.4f).Frames(1);
        // The run end takes the smaragds collected from this label's text, so writing "3" stands
        // for picking up three: 34 + 3 = 37 is stored.
        game.Player().smaragdText!.Text = "3";

        game.EndRunByTime();
        var record = game.Record();
        // Height 92.4 plus 8 is 100.4, truncated to 100, which beats the stored 90.
        Assert.Equal("100", record[SaveFields.BestScore]);
        Assert.Equal("37", record[SaveFields.Smaragds]);
        Assert.Equal("5", record[SaveFields.Coins]); // the run's "0" coins are added all the same
        Assert.True(game.GameOverPanel().ActiveSelf);
        Assert.Equal("Score: 100", PanelText(game, 3));
        Assert.Equal("34 + 3", PanelText(game, 4));
        // The record was given 8 lives; one is gone by the time the panel is filled.
        Assert.Equal("7 / 10", PanelText(game, 5));
        Assert.Equal("100", game.Label("Best Score")); // after the run end: the stored best as it stands
        // The caption over it reads it as the best: "Best: " shows, then the same number drawn clear.
        var caption = game.Get<Label>("Best Caption");
        Assert.Equal(("Best: 100", "Best: "), (caption.PlainText, string.Concat(caption.Runs.Where(r => r.Color.A > 0).Select(r => r.Text))));

        game.UntilLogged("Save game only local.").Frames(1);
        // The local save is the record's fields joined by '*', so the same SaveFields indexes work
        // on the split text.
        var saved = game.Pref("localSave").Split('*');
        Assert.Equal("100", saved[SaveFields.BestScore]);
        Assert.Equal("37", saved[SaveFields.Smaragds]);
    }

    [Fact]
    public void The_best_label_follows_the_run_only_above_the_stored_best_which_an_equal_score_leaves()
    {
        using var game = RunKit.ToMenu(record: r => r[SaveFields.BestScore] = "100").StartRun().ClearCourse().Tap().Hover();
        // 92 + 8 equals the stored 100, so the label must not move; 93 gives 101 and lifts it, and
        // dropping back to 92 leaves it at 101.
        game.Teleport(92f).Frames(2);
        Assert.Equal("Best: 100", game.Label("Best Score"));
        Assert.Null(game.FindOrNull("Best Caption")); // the label says it itself while the run is on
        game.Teleport(93f).Frames(2);
        Assert.Equal("Best: 101", game.Label("Best Score"));
        game.Teleport(92f).Frames(2);
        Assert.Equal("Best: 101", game.Label("Best Score"));

        game.EndRunByTime();
        // The final score comes from the height at the end, 92 + 8 = 100, so the 101 reached on
        // the way is not stored.
        Assert.Equal("100", game.Record()[SaveFields.BestScore]);
        Assert.Equal("Score: 100", PanelText(game, 3));
    }

    [Fact]
    public void The_sphere_turns_into_a_burst_in_the_trail_look_and_stops_taking_part()
    {
        using var game = RunKit.ToMenu().StartRun().Tap().Hover();
        var sphere = game.Find("Player Sphere");
        // The trail's material is fetched while the run is alive, because the trail object is gone
        // after the run end and the burst must be shown to use this same instance.
        var trail = game.Find("Player Sphere/Trail").GetComponent<TrailRenderer>()!.Material!;
        var at = game.Sphere();
        game.PlaceBlock("Rock");
        game.Until(game.Dead, 1).Frames(1);

        var burst = game.Find("Dead Particles");
        var particles = burst.GetComponent<ParticleSystem>()!;
        Assert.True(particles.ParticleCount > 50);
        Assert.Same(trail, particles.Materials[0]);
        Assert.Same(trail, particles.Materials[1]);
        Assert.Equal(at.Y, burst.Transform.Position.Y, 2);
        Assert.Null(game.FindOrNull("Player Sphere/Trail"));
        Assert.Null(game.FindOrNull("Player Sphere/Player Light"));
        Assert.False(sphere.GetComponent<MeshRenderer>()!.Enabled);
        Assert.True(game.Player().rigidBody!.IsKinematic);
        var colliders = new List<Collider>();
        sphere.GetComponents(colliders);
        Assert.All(colliders, c => Assert.False(c.Enabled));
        Assert.False(game.Player().canMove);
    }

    /// <summary>
    /// Each row holds the ad-free flag, the counter expected after each run end and the adverts
    /// shown. With adverts the fifth end wraps the counter to "0" and shows one; ad-free it counts
    /// on to "10" and shows none.
    /// </summary>
    public static TheoryData<string, string[], int> DeathCounter() => new()
    {
        { "0", ["1", "2", "3", "4", "0", "1"], 1 },
        { "1", ["1", "2", "3", "4", "5", "6", "7", "8", "9", "10"], 0 },
    };

    [Theory]
    [MemberData(nameof(DeathCounter))]
    public void Every_fifth_run_end_asks_for_an_interstitial_unless_the_game_is_ad_free(string adFree, string[] counters, int adverts)
    {
        var boot = BootWorld.Offline();
        using var game = RunKit.ToMenu(boot, r =>
        {
            r[SaveFields.AdFree] = adFree;
            // A run costs a life, so 20 lives cover the ten runs of the longer row.
            r[SaveFields.Lives] = "20";
        }).StartRun();

        var seen = new List<string>();
        for (var run = 0; run < counters.Length; run++)
        {
            if (run > 0) game.RestartRun();
            game.EndRunByTime();
            seen.Add(game.Pref("death"));
        }
        Assert.Equal(counters, seen);
        Assert.Equal(adverts, boot.Ads.Interstitials.Sum(i => i.Shows));

        game.RestartRun();
        // Starting another run turns a two-digit counter back to "0", as "10" does in the ad-free
        // row, while the "1" of the other row stays.
        Assert.Equal(counters[^1].Length >= 2 ? "0" : counters[^1], game.Pref("death"));
    }

    /// <summary>
    /// Finds a panel text by child position: 3 is the score, 4 the smaragds and 5 the lives.
    /// Reordering the panel's children breaks these lookups.
    /// </summary>
    private static string PanelText(TestGame game, int child) =>
        game.GameOverPanel().Transform.GetChild(child).Owner.GetComponent<Label>()!.Text;
}
