/*
 * Tests the advert service against a local server, from loading a creative to closing its overlay.
 * A test makes an advert through Create, which ties its events to a Journal, then calls Load, Show
 * and steps frames. Events are raised on other threads, so Load and Drain wait for the event queue
 * to empty before the journal is read. Frames step only when a test asks, which drives the
 * countdown. Failure paths use no address, a dead address, an oversized reply or a handler that
 * throws.
 */
using System.Collections.Concurrent;
using System.Numerics;
using CinderMarrow.Contracts;
using CinderMarrow.Platform.Services;
using CinderMarrow.Platform.UI;
using CinderMarrow.TestKit;

namespace CinderMarrow.Platform.Tests.Services;

/// <summary>The advert stand-in: loads from the server, its full-window overlay, countdown, reward and close.</summary>
public sealed class AdvertisingTests(StandInServer server) : IClassFixture<StandInServer>
{
    private const string Unit = "unit-test";

    /// <summary>Every event an advert raised, with the thread it came on.</summary>
    private sealed class Journal
    {
        /// <summary>
        /// A concurrent queue, because events are added from other threads while the test thread
        /// reads.
        /// </summary>
        public readonly ConcurrentQueue<(string Event, int Thread)> Entries = new();
        /// <summary>
        /// The thread is noted at the moment of the event, so a test can later prove that its own
        /// thread raised none.
        /// </summary>
        public void Add(string e) => Entries.Enqueue((e, Environment.CurrentManagedThreadId));
        public string[] Events => Entries.Select(x => x.Event).ToArray();
        public void AssertNoneOn(int thread) => Assert.DoesNotContain(Entries, x => x.Thread == thread);
    }

    /// <summary>
    /// Makes an advert and subscribes its events before any load, so none is missed. The two kinds
    /// report different sets: a rewarded advert's loaded and opening events are not journalled, so
    /// a successful rewarded load leaves the journal empty.
    /// </summary>
    private static StandInAd Create(StandInAdvertising ads, AdKind kind, Journal journal)
    {
        if (kind == AdKind.Interstitial)
        {
            var ad = ads.CreateInterstitial(Unit);
            ad.OnAdLoaded += (_, _) => journal.Add("loaded");
            ad.OnAdFailedToLoad += (_, e) => journal.Add("failed: " + e.Message);
            ad.OnAdOpening += (_, _) => journal.Add("opening");
            ad.OnAdClosed += (_, _) => journal.Add("closed");
            return (StandInAd)ad;
        }
        var rewarded = ads.CreateRewarded(Unit);
        rewarded.OnAdFailedToLoad += (_, e) => journal.Add("failed: " + e.Message);
        rewarded.OnAdFailedToShow += (_, e) => journal.Add("failed to show: " + e.Message);
        rewarded.OnUserEarnedReward += (_, r) => journal.Add($"reward {r.Type} {r.Amount}");
        rewarded.OnAdClosed += (_, _) => journal.Add("closed");
        return (StandInAd)rewarded;
    }

    /// <summary>Loads and waits, blocking this (the main) thread, until the answer's events have been raised.</summary>
    private static void Load(StandInAdvertising ads, StandInAd ad, AdRequest request)
    {
        ad.LoadAd(request);
        // Two waits are needed: LastLoad ends when the answer is in, but its events may still be
        // queued. Reading the journal after the first wait alone would be a race.
        Pump.Await(ad.LastLoad, "advert load");
        Drain(ads);
    }

    private static void Drain(StandInAdvertising ads) => Pump.Await(ads.Events.Drained, "advert events");

    /// <summary>
    /// Null leaves the extra out altogether, which is a different request from "0" even though both
    /// give a personalised advert.
    /// </summary>
    private static AdRequest Request(string? npa)
    {
        var builder = new AdRequest.Builder();
        if (npa != null) builder.AddExtra("npa", npa);
        return builder.Build();
    }

    [Theory]
    [InlineData(AdKind.Interstitial, null, true)]
    [InlineData(AdKind.Interstitial, "1", false)]
    [InlineData(AdKind.Interstitial, "0", true)]
    [InlineData(AdKind.Rewarded, null, true)]
    [InlineData(AdKind.Rewarded, "1", false)]
    public void A_load_fetches_a_creative_that_honours_npa_and_the_request_is_recorded(AdKind kind, string? npa, bool personalised)
    {
        using var host = TestGame.Create();
        // Declared after the host and so disposed before it, while the game it was built on still
        // exists.
        using var ads = new StandInAdvertising(host.Game, server.BaseAddress);
        var journal = new Journal();
        var ad = Create(ads, kind, journal);

        Load(ads, ad, Request(npa));

        Assert.True(ad.IsLoaded());
        var creative = ad.LoadedCreative!;
        // The server echoes kind and unit, which shows the right request reached it. Only an npa
        // of "1" turns personalisation off.
        Assert.Equal((StandInAdvertising.KindName(kind), Unit, personalised), (creative.Kind, creative.Unit, creative.Personalised));
        Assert.True(creative.Seconds > 0);
        Assert.Equal(kind == AdKind.Interstitial ? ["loaded"] : Array.Empty<string>(), journal.Events);
        // This method runs on the test's main thread, so no event may carry its id.
        journal.AssertNoneOn(Environment.CurrentManagedThreadId);

        var recorded = Assert.Single(ads.Requests);
        Assert.Equal((kind, Unit), (recorded.Kind, recorded.AdUnitId));
        // Extras must be recorded as sent: empty when npa was left out, not filled in with a
        // default.
        Assert.Equal(npa == null ? new Dictionary<string, string>() : new() { ["npa"] = npa }, recorded.Extras);
    }

    [Theory]
    [InlineData(AdKind.Interstitial, false, "No fill: no advert server")]
    [InlineData(AdKind.Rewarded, false, "No fill: no advert server")]
    [InlineData(AdKind.Interstitial, true, "No fill: server unreachable (")]
    [InlineData(AdKind.Rewarded, true, "No fill: server unreachable (")]
    public void Without_a_server_loads_fail_with_a_message_on_a_worker_thread_and_show_does_nothing(
        AdKind kind, bool hasAddress, string message)
    {
        using var host = TestGame.Create();
        // Two ways to have no server: an address where nothing listens, or none at all. Both must
        // end in a failed load and not in an exception.
        using var ads = new StandInAdvertising(host.Game, hasAddress ? DeadEnds.NothingListening() : null);
        var mainThread = Environment.CurrentManagedThreadId;
        var journal = new Journal();
        ads.Initialize(status => journal.Add($"ready {status.Ready}"));
        var ad = Create(ads, kind, journal);

        Load(ads, ad, Request("1"));
        // Nothing is loaded, so Show must open no overlay and raise no event; the two frames and
        // the drain give a stray one time to appear.
        ad.Show();
        Pump.Frames(host.Game, 2);
        Drain(ads);

        Assert.Equal(2, journal.Entries.Count);
        // Initialize reports ready even without a server, and before the load's failure, as it was
        // called first.
        Assert.Equal("ready True", journal.Events[0]);
        // Only the start is compared, since the text after the bracket depends on the system's
        // connection error.
        Assert.StartsWith("failed: " + message, journal.Events[1]);
        journal.AssertNoneOn(mainThread);
        Assert.False(ad.IsLoaded());
        Assert.Null(ads.Showing);
        Assert.Null(host.Game.Find(AdOverlay.ObjectName));
        // A request is recorded even when its load fails.
        Assert.Equal("1", Assert.Single(ads.Requests).Extras["npa"]);
    }

    [Theory]
    [InlineData(0, true, null)]
    [InlineData(1, true, "failed: No fill: the server's creative is larger than 1 MB; refused")]
    [InlineData(1, false, "failed: No fill: the server's creative is larger than 1 MB; refused")]
    public void A_creative_over_one_megabyte_is_refused(int over, bool sendLength, string? failure)
    {
        // Pads valid JSON to an exact size, so the limit itself must load and one byte more must
        // not.
        var body = Sized.Json(StandInAdvertising.MaxCreativeBytes + over,
            "\"id\":\"big\",\"kind\":\"interstitial\",\"personalised\":false,\"title\":\"T\",\"body\":\"B\",\"accent\":\"#FFFFFF\",\"seconds\":3");
        // Without a declared length the size cannot be known from the headers, so the limit has to
        // hold while the body is read.
        using var loopback = new Net.LoopbackServer(_ => new Net.Reply(200, body, sendLength));
        using var host = TestGame.Create();
        using var ads = new StandInAdvertising(host.Game, new Uri(loopback.Url("/")));
        var journal = new Journal();
        var ad = Create(ads, AdKind.Interstitial, journal);

        Load(ads, ad, Request("1"));

        Assert.Equal(failure == null, ad.IsLoaded());
        Assert.Equal(failure == null ? ["loaded"] : [failure], journal.Events);
    }

    [Fact]
    public void An_interstitial_made_after_one_was_destroyed_is_new_and_the_old_handlers_hear_nothing()
    {
        using var host = TestGame.Create();
        // With no address each load fails at once with the same message, which makes the events
        // easy to count per advert.
        using var ads = new StandInAdvertising(host.Game, null);
        var oldJournal = new Journal();
        var old = Create(ads, AdKind.Interstitial, oldJournal);
        Load(ads, old, Request(null));
        old.Destroy();

        var newJournal = new Journal();
        var again = Create(ads, AdKind.Interstitial, newJournal);
        Assert.False(again.IsDestroyed);
        Assert.False(again.IsLoaded());
        // The new advert is loaded twice, so its journal must hold two failures while the old one
        // stays at one.
        Load(ads, again, Request("1"));
        Load(ads, again, Request(null));

        const string offline = "failed: No fill: no advert server (offline)";
        Assert.Equal([offline], oldJournal.Events);
        Assert.Equal([offline, offline], newJournal.Events);
        // Requests are kept per service, not per advert, so the destroyed advert's load comes
        // first. A missing npa is shown as "0" here.
        Assert.Equal(["0", "1", "0"], ads.Requests.Select(r => r.Extras.GetValueOrDefault("npa", "0")).ToArray());
    }

    [Theory]
    [InlineData(AdKind.Interstitial)]
    [InlineData(AdKind.Rewarded)]
    public void A_load_that_throws_is_logged_once_and_fails_to_load(AdKind kind)
    {
        using var host = TestGame.Create();
        using var handler = new ThrowingHandler();
        using var ads = new StandInAdvertising(host.Game, server.BaseAddress, handler: handler);
        var journal = new Journal();
        var ad = Create(ads, kind, journal);

        // Frames are stepped during this wait, unlike in Load, so the game's main thread keeps
        // running while the load fails.
        ad.LoadAd(Request("1"));
        Pump.Until(host.Game, () => ad.LastLoad.IsCompleted, "the failed load");
        Drain(ads);
        Pump.Frames(host.Game, 2);

        Assert.Equal(["failed: No fill: " + ThrowingHandler.Message], journal.Events);
        Assert.False(ad.IsLoaded());
        // The whole log is compared, so a second report of the same exception would fail the test.
        Assert.Equal(["Background work failed: InvalidOperationException: " + ThrowingHandler.Message], host.LogLines);
        // The failed work must no longer count as in flight.
        Assert.Equal(0, host.Game.MainThread.InFlight);
    }

    [Fact]
    public void A_rewarded_advert_counts_down_in_unscaled_time_earns_its_reward_then_closes_and_shows_once()
    {
        using var host = TestGame.Create();
        using var ads = new StandInAdvertising(host.Game, server.BaseAddress);
        var game = host.Game;
        var journal = new Journal();
        var ad = Create(ads, AdKind.Rewarded, journal);
        Load(ads, ad, Request(null));
        game.Time.TimeScale = 0; // a paused game does not hold the advert's countdown

        ad.Show();
        var overlay = ads.Showing!;
        Assert.NotNull(overlay);
        Assert.Same(overlay, ad.Overlay);
        // Showing uses up the loaded creative, so the advert has to be loaded again before another
        // Show.
        Assert.False(ad.IsLoaded());
        Assert.NotNull(game.Find(AdOverlay.ObjectName));
        var seconds = overlay.Creative.Seconds;
        // The halfway checks below need a countdown of at least 2 s.
        Assert.True(seconds >= 2);
        var title = host.Get<Label>(AdOverlay.TitleName);
        Assert.Equal((overlay.Creative.Title, Color.FromHex(overlay.Creative.Accent)), (title.Text, title.Color));
        Assert.Equal(overlay.Creative.Body, host.Label(AdOverlay.BodyName));
        Assert.Equal($"Reward in {seconds} s", host.Label(AdOverlay.CountdownName));
        // The last canvas in the list carries the overlay's sort order, which puts the advert
        // above the game's own canvases.
        Assert.Equal(AdOverlay.SortOrder, game.UI.Canvases[^1].SortOrder);

        ad.Show(); // shown once: nothing is loaded any more
        // Half the countdown at 60 frames a second.
        Pump.Frames(game, seconds * 60 / 2);
        Drain(ads);
        Assert.Same(overlay, ads.Showing);
        // Counted by hand because Find returns one object and would not reveal a second overlay.
        var overlayObjects = 0;
        game.ForEachObject(o => overlayObjects += o.Name == AdOverlay.ObjectName ? 1 : 0);
        Assert.Equal(1, overlayObjects);
        Assert.Equal((AdOverlayState.Counting, false), (overlay.State, overlay.CanClose));
        Assert.InRange(overlay.SecondsLeft, seconds / 2f - 0.1f, seconds / 2f + 0.1f);
        // The label rounds up to whole seconds and (seconds + 1) / 2 does the same in integers:
        // with 5 s, 2.5 s are left and the label says 3.
        Assert.Equal($"Reward in {(seconds + 1) / 2} s", host.Label(AdOverlay.CountdownName));
        // Closing early is refused both in code and through the button, and no event results.
        Assert.False(overlay.Close());
        Assert.Equal(UIClickResult.Inactive, host.TryClick(AdOverlay.CloseButtonName));
        Assert.Empty(journal.Events);

        // The frame limit stops the loop if the countdown never ends; the assertion after it then
        // fails with a clear message.
        var frames = 0;
        while (!overlay.CanClose && frames++ < seconds * 60) game.Step(Pump.Frame);
        Assert.True(overlay.CanClose, "the close button is offered when the countdown ends");
        Assert.Equal(0f, overlay.SecondsLeft);
        Drain(ads);
        // The reward comes when the countdown ends, before the advert is closed.
        Assert.Equal(["reward smaragd 1"], journal.Events);

        // Once the reward is earned, skipping is no longer offered.
        Assert.Equal(UIClickResult.Inactive, host.TryClick(AdOverlay.SkipButtonName));
        host.Click(AdOverlay.CloseButtonName);
        game.Step(Pump.Frame);
        Drain(ads);
        Assert.Equal(["reward smaragd 1", "closed"], journal.Events);
        journal.AssertNoneOn(Environment.CurrentManagedThreadId);
        Assert.False(overlay.IsShowing);
        Assert.Null(ads.Showing);
        Assert.Null(game.Find(AdOverlay.ObjectName));
        // A second close on a finished overlay does nothing and says so.
        Assert.False(overlay.Close());
    }

    [Fact]
    public void An_interstitial_opens_and_closes_a_skipped_rewarded_earns_nothing_and_a_destroyed_advert_goes_silent()
    {
        using var host = TestGame.Create();
        using var ads = new StandInAdvertising(host.Game, server.BaseAddress);
        var game = host.Game;
        var journal = new Journal();

        // A game button under the whole screen: the advert must take the presses meant for it.
        var gameClicks = 0;
        var gameUi = game.CreateObject("Game Canvas");
        gameUi.AddComponent<Canvas>(c => c.SortOrder = 10);
        gameUi.AddComponent<Image>();
        // Counts presses that reach the game, so a click let through by the advert shows up as a
        // number.
        gameUi.AddComponent<Button>().OnClick.AddListener(() => gameClicks++);
        var corner = new Vector2(4, 4); // outside the advert's panel: only its backdrop is there

        var interstitial = Create(ads, AdKind.Interstitial, journal);
        Load(ads, interstitial, Request(null));
        interstitial.Show();
        var overlay = ads.Showing!;
        Assert.False(overlay.Skip()); // an interstitial cannot be skipped
        Assert.Null(game.Find(AdOverlay.SkipButtonName));
        // Pressed and released over the backdrop with frames between, as a real click would be.
        // The game button covers this spot and must not receive it.
        host.Press(corner).Frames().Release().Frames();
        Assert.Equal(0, gameClicks);
        Pump.Until(game, () => overlay.CanClose, "interstitial countdown");
        host.Click(AdOverlay.CloseButtonName);
        game.Step(Pump.Frame);
        Drain(ads);
        Assert.Equal(["loaded", "opening", "closed"], journal.Events);
        host.Press(corner).Frames().Release().Frames();
        // The same click lands once the overlay is gone, which proves that the earlier zero was
        // the advert's doing and not a missed button.
        Assert.Equal(1, gameClicks);

        var rewardedJournal = new Journal();
        var rewarded = Create(ads, AdKind.Rewarded, rewardedJournal);
        Load(ads, rewarded, Request(null));
        rewarded.Show();
        Pump.Frames(game, 2);
        host.Click(AdOverlay.SkipButtonName);
        Pump.Frames(game, 2);
        Drain(ads);
        // Skipped before the countdown ended: the advert closes with no reward event.
        Assert.Equal(["closed"], rewardedJournal.Events);
        Assert.Null(game.Find(AdOverlay.ObjectName));

        // Destroyed while showing: its window goes, nothing more is raised, and loads stay silent.
        var destroyedJournal = new Journal();
        var destroyed = Create(ads, AdKind.Interstitial, destroyedJournal);
        Load(ads, destroyed, Request(null));
        destroyed.Show();
        // The opening event must be delivered before Destroy, or it might be silenced with the
        // rest and the expected journal would vary.
        Drain(ads);
        destroyed.Destroy();
        Pump.Frames(game, 2);
        // Loading a destroyed advert is allowed, but it stays unloaded and raises nothing.
        Load(ads, destroyed, Request(null));
        Assert.Null(ads.Showing);
        Assert.Null(game.Find(AdOverlay.ObjectName));
        Assert.False(destroyed.IsLoaded());
        Assert.Equal(["loaded", "opening"], destroyedJournal.Events);
        // One interstitial, one rewarded and two loads of the destroyed advert, so the silent one
        // is recorded as well.
        Assert.Equal(4, ads.Requests.Count);
    }
}
