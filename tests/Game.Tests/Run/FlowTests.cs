/*
 * Drives the whole game headlessly through its menu, runs and restarts, and checks what each step
 * leaves in the scenes, the save record and the log. Most tests begin at RunKit.ToMenu, which can
 * edit the save record first, and then chain clicks, frames and run ends on the returned game.
 * Order matters in those chains: a save or scene change shows only after frames have run, so reads
 * follow Frames or Until. Two tests skip that path, one playing a timed input script from program
 * start and one installing the game by hand to open the run scene directly. The server fixture is
 * used only by the leaderboard test.
 */
using CinderMarrow.Game.Boot;
using CinderMarrow.Game.Tests.Boot;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Rendering;
using CinderMarrow.Platform.Services;
using CinderMarrow.Platform.UI;
using CinderMarrow.TestKit;
using BootWorld = CinderMarrow.Game.Tests.Boot.Boot;

namespace CinderMarrow.Game.Tests.Run;

/// <summary>Between the menu and the runs: the start button, restarts for a life, the way back, whole sessions.</summary>
public sealed class FlowTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Columns are lives and smaragds before, the button's label and usability, lives and smaragds
    /// after, and the saves the press starts. In the second row the purchase and the start happen
    /// in one press: 0 lives + 5 bought - 1 for the run = 4, and 10 smaragds - 10 = 0.
    /// </summary>
    [Theory]
    [InlineData("3", "10", "Start", true, "2", "10", 1)]
    [InlineData("0", "10", "No lives left. Buy five lives for ten smaragds?", true, "4", "0", 2)] // the menu saves the new count too
    [InlineData("0", "9", "No lives or coins left.", false, null, null, 0)]
    public void The_start_button_takes_a_life_or_sells_five(string lives, string smaragds, string label, bool usable,
        string? livesAfter, string? smaragdsAfter, int savesStarted)
    {
        // The record holds strings, so the counts are set as text before the menu reads them.
        using var game = RunKit.ToMenu(record: r =>
        {
            r[SaveFields.Lives] = lives;
            r[SaveFields.Smaragds] = smaragds;
        });
        var button = game.Get<Button>("Start Button");
        Assert.Equal(label, button.Owner.Transform.GetChild(0).Owner.GetComponent<Label>()!.Text);
        Assert.Equal(usable, button.Interactable);
        // The row without lives or coins stops here, which is why its expected values may be null.
        if (!usable)
        {
            Assert.Equal(UIClickResult.NotInteractable, game.TryClick("Start Button"));
            return;
        }

        // Counted before the press, so that saves made while reaching the menu do not enter the
        // difference.
        var saves = game.LogLines.Count(l => l == "Start saving");
        game.MenuUsable().Click("Start Button").Frames(1);
        // The button still accepts the press, so the protection shows only in the record: with 3
        // lives the count must be 2 afterwards, not 1.
        Assert.Equal(UIClickResult.Clicked, game.TryClick("Start Button")); // a second press in the wait changes nothing
        game.Frames(1);
        Assert.Equal(livesAfter, game.Record()[SaveFields.Lives]);
        Assert.Equal(smaragdsAfter, game.Record()[SaveFields.Smaragds]);
        Assert.Equal(saves + savesStarted, game.LogLines.Count(l => l == "Start saving"));

        // The scene counts as loaded before the menu is gone; the two extra frames let the unload
        // and the loading screen finish.
        game.Until(() => game.Game.Scenes.IsLoaded(RunKit.GameScene), 3).Frames(2);
        Assert.False(game.MenuLoaded());
        Assert.Equal("Start", game.Game.Scenes.Active.Name); // the start from the menu leaves "Start" active
        Assert.False(game.Manager().mainCameramenu.ActiveSelf);
        Assert.False(game.Manager().loadingUI.ActiveSelf);
        Assert.Equal("Unloading Main Menu", game.Manager().loadingUIText.Text);
        // Read again after the load, to show that opening the run scene takes no further life.
        Assert.Equal(livesAfter, game.Record()[SaveFields.Lives]);
    }

    [Fact]
    public void Restart_costs_a_life_until_none_is_left_then_leads_to_the_menu()
    {
        // Starting from the menu takes the first of the two lives, so 1 is left when the run ends.
        using var game = RunKit.ToMenu(record: r => r[SaveFields.Lives] = "2").StartRun().EndRunByTime();
        Assert.Equal("1", game.Record()[SaveFields.Lives]);

        var saves = game.LogLines.Count(l => l == "Start saving");
        game.RestartRun();
        Assert.Equal("0", game.Record()[SaveFields.Lives]);
        Assert.Equal(saves + 1, game.LogLines.Count(l => l == "Start saving"));
        Assert.Equal(RunKit.GameScene, game.Game.Scenes.Active.Name); // a restart makes "Game" active
        Assert.False(game.GameOverPanel().ActiveSelf);
        Assert.Equal("10", game.Timer());

        // This run ends with no life left, so the same Restart button now goes to the menu and the
        // count stays at 0 instead of falling below it.
        game.EndRunByTime();
        // Taken again after the run's end, so that only saves from the way back and the menu are
        // counted.
        saves = game.LogLines.Count(l => l == "Start saving");
        game.Click("Restart").Until(game.MenuLoaded, 3).Frames(1);
        Assert.False(game.Game.Scenes.IsLoaded(RunKit.GameScene));
        Assert.Equal("0", game.Record()[SaveFields.Lives]);
        // The way back saves nothing; the menu's first frame saves once.
        Assert.Equal(saves + 1, game.LogLines.Count(l => l == "Start saving"));
        Assert.True(game.Manager().mainCameramenu.ActiveSelf);
        Assert.False(game.Manager().loadingUI.ActiveSelf);
        Assert.True(game.Game.Scenes.IsLoaded(SceneNames.MenuVertical));
    }

    [Fact]
    public void A_window_turned_to_landscape_in_the_menu_starts_one_run_over_no_menu_and_returns_to_the_landscape_menu()
    {
        using var game = RunKit.ToMenu();
        game.Game.Screen.Resize(960, 540);
        // The menu is swapped some frames after the resize, so the start must wait until the
        // landscape scene is there.
        game.Until(() => game.Game.Scenes.IsLoaded(SceneNames.MenuHorizontal), 1, "the menu to follow the window").Frames(1);
        Assert.False(game.Game.Scenes.IsLoaded(SceneNames.MenuVertical));
        game.StartRun().Frames(2);

        Assert.False(game.MenuLoaded());
        // Fails on no run scene as well as on two, which would mean that both menus had started
        // one.
        Assert.Single(game.Game.Scenes.Loaded, s => s.Name == RunKit.GameScene);
        // One life was taken, not two: the session test, which also leaves the lives unset, ends
        // with 6 after two runs.
        Assert.Equal("7", game.Record()[SaveFields.Lives]);

        game.EndRunByTime().Click("Menu").Until(game.MenuLoaded, 3).Frames(1);
        Assert.True(game.Game.Scenes.IsLoaded(SceneNames.MenuHorizontal));
        Assert.False(game.Game.Scenes.IsLoaded(SceneNames.MenuVertical));
        Assert.False(game.Game.Scenes.IsLoaded(RunKit.GameScene));
    }

    [Fact]
    public void A_later_run_takes_the_first_runs_sections_again_until_the_window_turns_and_its_pickups_grow()
    {
        using var game = RunKit.ToMenu().StartRun().Frames(2);
        // The list is a snapshot of the section objects, so it can still be compared after this
        // run is unloaded.
        var first = Sections(game);
        Assert.Equal(0.8f, TimePickupWidth(game), 3);

        game.EndRunByTime().Click("Menu").Until(game.MenuLoaded, 3).Frames(1);
        game.StartRun().Frames(2);
        Assert.Contains(Sections(game)[0], first); // a copy given back by the first run's unload

        // Resized in the menu, between runs. The next run must then build sections that are not in
        // the first list, with pickups 0.8 * 1.4 = 1.12 wide.
        game.EndRunByTime().Click("Menu").Until(game.MenuLoaded, 3).Frames(1);
        game.Game.Screen.Resize(960, 540);
        game.Until(() => game.Game.Scenes.IsLoaded(SceneNames.MenuHorizontal), 1, "the menu to follow the window").Frames(1);
        game.StartRun().Frames(2);
        Assert.DoesNotContain(Sections(game)[0], first);
        Assert.Equal(0.8f * 1.4f, TimePickupWidth(game), 3);

        static List<Platform.Core.SceneObject> Sections(TestGame game)
        {
            var obstacles = game.Game.Find("Obstacles")!.Transform;
            // ToList copies the children now; a lazy query would later read whatever the parent
            // holds then.
            return Enumerable.Range(0, obstacles.ChildCount).Select(i => obstacles.GetChild(i).Owner).ToList();
        }

        // The look of the first section's first time pickup.
        static float TimePickupWidth(TestGame game)
        {
            // Searches only the first section, and the first match in depth-first order wins.
            var pickup = Find(game.Game.Find("Obstacles")!.Transform.GetChild(0), "Time Pickup");
            return pickup!.Find("Look")!.LocalScale.X;
        }

        // Looks at the transform itself, then at each child's whole subtree before the next child.
        // Returns null when the name is nowhere below, which the caller rules out with "!".
        static Platform.Core.Transform? Find(Platform.Core.Transform t, string name)
        {
            if (t.Owner.Name == name) return t;
            for (var i = 0; i < t.ChildCount; i++)
                if (Find(t.GetChild(i), name) is { } found) return found;
            return null;
        }
    }

    [Fact]
    public void A_later_run_takes_the_first_runs_objects_again_as_they_stood_new()
    {
        string[] kept = ["Main Camera", "Background", "Background 2", "Walls", "ObstacleSpawner", "Remove Trigger", "Dead Particles", "Game UI", "Player Sphere", "Ghosts"];
        // No frames run after the start, so the states are read before play can change them. The
        // second run is started the same way for a fair comparison.
        using var game = RunKit.ToMenu().StartRun(frames: 0);
        // Includes inactive objects, since a kept object may be switched off at the moment it is
        // looked up.
        var first = kept.Select(n => game.Game.FindIncludingInactive(n)!).ToList();
        // Stored as strings, so later changes to the objects cannot alter them. The later
        // first.Select(State) calls read the same objects afresh.
        var fresh = first.Select(State).ToList();

        // Played: the scenery wraps and the walls move up with the climb, the labels count, a new best turns the burst gold.
        game.ClimbTo(70).EndRunByTime();
        Assert.True(game.Game.Find("Dead Particles")!.GetComponent<ParticleSystem>()!.ParticleCount > 0);
        // Guards the final check: if play had changed nothing, equal states after the second start
        // would prove nothing.
        Assert.NotEqual(fresh, first.Select(State));

        game.Click("Menu").Until(game.MenuLoaded, 3).Frames(1);
        game.StartRun(frames: 0);
        // The objects must be the same ones in the same order, not equal copies; the next line
        // then checks that they were reset.
        Assert.Equal(first, kept.Select(n => game.Game.FindIncludingInactive(n)!));
        Assert.Equal(fresh, first.Select(State));

        // Each object's pose and active flag, its materials' colours, its label's text and style, its particles.
        static string State(SceneObject o)
        {
            // Builds one text from the parts the object has, so components that are missing add
            // nothing.
            var parts = new List<string> { $"{o.Name} {o.ActiveSelf} {o.Transform.LocalPosition}" };
            if (o.GetComponent<MeshRenderer>() is { } mesh)
                parts.AddRange(mesh.Materials.Select(m => $"{m.Color} {m.EmissionColor} {m.EmissionIntensity}"));
            if (o.GetComponent<Label>() is { } label) parts.Add($"{label.Text} {label.FontSize} {label.Color}");
            if (o.GetComponent<ParticleSystem>() is { } burst)
                parts.Add($"{burst.ParticleCount} {burst.IsPlaying} {burst.StartColor} {string.Join(",", burst.Materials.Select(m => m.Name))}");
            // Recurses into the children, so a change anywhere below a kept object shows in its
            // text.
            for (var i = 0; i < o.Transform.ChildCount; i++) parts.Add(State(o.Transform.GetChild(i).Owner));
            return string.Join("; ", parts);
        }
    }

    [Fact]
    public void A_session_of_two_runs_and_the_way_back_leaves_the_best_score_and_smaragds_in_the_stored_save()
    {
        // Starts with 12 smaragds. The two runs add 2 and 1, which gives the 15 expected in the
        // stored save.
        using var game = RunKit.ToMenu(record: r => r[SaveFields.Smaragds] = "12").StartRun().ClearCourse().Tap().Hover();
        game.Teleport(30.2f).Frames(1);
        // The count is set through the label, because the run's end takes the collected smaragds
        // from its text.
        game.Player().smaragdText!.Text = "2";
        game.EndRunByTime().RestartRun().ClearCourse().Tap().Hover();
        // Higher than the first run's 30.2, so the best score of 60 comes from this run and must
        // replace the earlier one.
        game.Teleport(52.9f).Frames(1);
        game.Player().smaragdText!.Text = "1";
        game.EndRunByTime().Click("Menu").Until(game.MenuLoaded, 3).Frames(2);
        Assert.Equal("Load menu", game.Manager().loadingUIText.Text);
        Assert.Equal("Start", game.Get<Button>("Start Button").Owner.Transform.GetChild(0).Owner.GetComponent<Label>()!.Text);

        // Read from disk while the game is still open, so the save must have been written without
        // waiting for shutdown.
        var saved = File.ReadAllText(game.PrefsFile);
        // The stored save joins its fields with '*', and SaveFields gives the index of each.
        var local = game.Pref("localSave").Split('*');
        Assert.Equal("60", local[SaveFields.BestScore]);
        Assert.Equal("15", local[SaveFields.Smaragds]);
        Assert.Equal("6", local[SaveFields.Lives]);
        Assert.Contains(game.Pref("localSave"), saved);
    }

    [Fact]
    public void A_headless_session_from_an_input_script_scores_above_eight_and_the_same_script_scores_the_same()
    {
        // From the program start: consent, the start button, then hold and let go twice.
        const string script = """
            2.5 click Toggle
            2.6 click Toggle (1)
            2.7 click No
            5.0 click Close Daily
            7.0 click Start Button
            9.0 down
            9.6 up
            10.5 down
            11.0 up
            """;
        (int Score, string Log) Play()
        {
            // Each call plays a new game and disposes it at the end, so the second play cannot
            // lean on the first one's state.
            using var game = BootWorld.Offline().Start();
            // Runs well past the last script entry at 11.0, leaving time for the sphere to die
            // after the final release.
            game.Script(script).Seconds(28);
            Assert.True(game.Dead());
            return (int.Parse(game.Record()[SaveFields.BestScore]), string.Join("\n", game.LogLines));
        }

        var first = Play();
        Assert.True(first.Score > 8, $"score {first.Score}");
        Assert.DoesNotContain("not done", first.Log);
        var second = Play();
        Assert.Equal(first.Score, second.Score);
        // The whole logs must match, so a random or clock value that differs between plays fails
        // here even when the scores agree.
        Assert.Equal(first.Log, second.Log);
    }

    [Fact]
    public void Online_the_run_end_reports_the_score_to_the_leaderboard()
    {
        var boot = BootWorld.WithServer(server.BaseAddress);
        // Set before the game starts, because the boot options are handed over in ToMenu.
        boot.SignIn = true;
        using var game = RunKit.ToMenu(boot).StartRun().ClearCourse().Tap().Hover().Teleport(40.6f).EndRunByTime();
        game.UntilLogged("Saved score: 48 to " + boot.Settings.LeaderboardId, 3);
    }

    [Fact]
    public void A_run_opened_without_the_start_scene_opens_the_start_scene_instead()
    {
        // Installed by hand because RunKit would pass through the start scene, the step this test
        // leaves out. The advertising fake reads the game's clock through a function, so it
        // follows the time as frames advance.
        using var game = TestGame.Create(install: g => GameSetup.Install(g, new GameSettings(), new PlatformServices
        {
            RemoteConfig = new FakeRemoteConfig(g.MainThread, ConfigOrigin.Default, new Dictionary<string, int>()),
            Advertising = new FakeAdvertising(() => g.Time.TimeAsDouble),
            GameServices = new FakeGameServices(g.MainThread),
        }));
        // Opens the run scene directly; within two frames it must have been replaced by the start
        // scene.
        game.Load(RunKit.GameScene).Frames(2);
        Assert.True(game.Game.Scenes.IsLoaded("Start"));
        Assert.False(game.Game.Scenes.IsLoaded(RunKit.GameScene));
        Assert.DoesNotContain(game.LogLines, l => l.StartsWith("Player on ")); // the sphere did nothing else
    }
}
