/*
 * Checks how scenes are loaded, unloaded and made active, and which scene a new object joins.
 * WithScenes registers three scenes that each create one named object, so finding that object
 * tells whether its scene is open. Loads and unloads asked for through the scene manager return an
 * operation at once and are carried out at the end of a frame, so the tests step frames before
 * they look at the result.
 */
using CinderMarrow.Platform.Core;
using CinderMarrow.TestKit;

namespace CinderMarrow.Platform.Tests.Core;

public class SceneTests
{
    /// <summary>
    /// The scenes are only registered here; nothing is open until a test loads one.
    /// </summary>
    private static TestGame WithScenes()
    {
        return TestGame.Create(install: g =>
        {
            g.Scenes.Register("Start", s => s.CreateObject("Manager"));
            g.Scenes.Register("Menu", s => s.CreateObject("Menu Root"));
            g.Scenes.Register("Game", s => s.CreateObject("Player"));
        });
    }

    [Fact]
    public void Additive_load_and_unload_complete_on_a_later_frame()
    {
        using var t = WithScenes().Load("Start");
        var load = t.Game.Scenes.Load("Menu", LoadMode.Additive);
        Assert.False(load.IsDone);
        Assert.Null(t.FindOrNull("Menu Root"));
        t.Frames(1); // asked before this frame: carried out as it ends
        Assert.True(load.IsDone);
        Assert.NotNull(t.FindOrNull("Menu Root"));
        Assert.NotNull(t.FindOrNull("Manager"));
        // An additive load leaves the active scene as it was.
        Assert.Equal("Start", t.Game.Scenes.Active.Name);

        var unload = t.Game.Scenes.Unload("Menu");
        t.Frames(2);
        Assert.True(unload.IsDone);
        Assert.Null(t.FindOrNull("Menu Root"));
        Assert.Equal(new[] { "Start" }, t.Game.Scenes.Loaded.Select(s => s.Name));
    }

    [Fact]
    public void An_operation_asked_during_a_frame_completes_at_the_end_of_the_next()
    {
        using var t = WithScenes().Load("Start");
        Platform.Routines.AsyncOperation? op = null;
        long askedIn = 0;
        // The request is made from Update, inside a running frame, and askedIn keeps that frame's
        // number. The frame's own end does not carry it out.
        t.Find("Manager").AddComponent<Asker>(a => a.Ask = g => { op ??= g.Scenes.Load("Menu", LoadMode.Additive); askedIn = g.Time.FrameCount; });
        t.Frames(1);
        Assert.False(op!.IsDone);
        var doneFrame = 0L;
        op.Completed += _ => doneFrame = t.Game.Time.FrameCount;
        t.Frames(1);
        // If the load is asked for in frame n, Completed fires while the count reads n + 1.
        Assert.Equal(askedIn + 1, doneFrame);
    }

    private sealed class Asker : Component
    {
        public Action<Engine>? Ask;
        protected internal override void Update()
        {
            Ask?.Invoke(Engine);
            // Cleared after the call, so one assignment to Ask gives one request, not one a frame.
            Ask = null;
        }
    }

    [Fact]
    public void Single_load_closes_every_open_scene_and_becomes_active()
    {
        using var t = WithScenes().Load("Start").Load("Menu", LoadMode.Additive);
        var manager = t.Find("Manager");
        t.Game.Scenes.Load("Game");
        t.Frames(2);
        Assert.True(manager.IsDestroyed);
        Assert.Equal("Game", t.Game.Scenes.Active.Name);
        Assert.Equal(new[] { "Game" }, t.Game.Scenes.Loaded.Select(s => s.Name));
    }

    [Fact]
    public void Objects_created_while_a_scene_builds_go_into_it_and_later_ones_into_the_active_scene()
    {
        using var t = WithScenes().Load("Start").Load("Menu", LoadMode.Additive);
        Assert.Equal("Menu", t.Find("Menu Root").Scene!.Name);
        var o = t.Game.CreateObject("Loose");
        // Menu was loaded last, but additively, so Start is still active and receives the object.
        Assert.Equal("Start", o.Scene!.Name);
        t.Game.Scenes.SetActive(t.Game.Scenes.Get("Menu")!);
        Assert.Equal("Menu", t.Game.CreateObject("Loose2").Scene!.Name);
    }

    [Fact]
    public void Loading_an_unknown_scene_fails_clearly()
    {
        using var t = WithScenes();
        // The unknown name is refused by the call itself, not later through an operation, and the
        // message names the scene.
        var e = Assert.Throws<ArgumentException>(() => t.Game.Scenes.Load("Nowhere"));
        Assert.Contains("Nowhere", e.Message);
    }
}
