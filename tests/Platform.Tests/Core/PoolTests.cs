using System.Numerics;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Physics;
using CinderMarrow.TestKit;

namespace CinderMarrow.Platform.Tests.Core;

public class PoolTests
{
    /// <summary>A template of three parts, the middle one inactive, each journaling its lifecycle.</summary>
    private static SceneObject Section(Engine game, List<string> journal)
    {
        var template = game.CreateTemplate("Section");
        template.Tag = "Obstacle";
        foreach (var (name, active) in new[] { ("A", true), ("B", false), ("C", true) })
        {
            var part = game.CreateObject(name, template.Transform);
            part.Transform.LocalPosition = new Vector3(0, name[0] - 'A', 0);
            part.SetActive(active);
            part.AddComponent<Recorder>(r => { r.Journal = journal; r.Label = name; });
        }
        return template;
    }

    private static string Shape(SceneObject copy) => string.Join(" ", copy.Transform.Children.Select(t =>
        $"{t.Owner.Name}:{(t.Owner.ActiveSelf ? "on" : "off")}@{t.LocalPosition.Y}"));

    [Fact]
    public void A_copy_used_again_is_the_template_once_more_and_wakes_as_a_new_copy_does()
    {
        using var host = TestGame.Create();
        var game = host.Game;
        var journal = new List<string>();
        var template = Section(game, journal);
        var pool = game.Pool(template, prebuilt: 1);

        var first = game.Instantiate(template);
        host.Frames(1);
        var fresh = journal.Where(e => !e.EndsWith("FixedUpdate")).ToList();
        Assert.Equal(["A:Awake", "A:OnEnable", "C:Awake", "C:OnEnable", "A:Start", "C:Start"], fresh.Where(e => !e.EndsWith("Update")));

        // Played with: a part moved, one shown, one destroyed on its own, then the whole copy destroyed.
        first.FindChild("A")!.Transform.LocalPosition = new Vector3(5, 5, 5);
        first.FindChild("B")!.SetActive(true);
        var c = first.FindChild("C")!;
        game.Destroy(c);
        host.Frames(1);
        Assert.True(c.IsDestroyed);
        Assert.Equal("A:on@5 B:on@1", Shape(first));
        game.Destroy(first);
        host.Frames(1);
        Assert.True(first.IsDestroyed);
        Assert.Null(game.Find("Section"));
        Assert.Equal((1, 1), (pool.Made, pool.Free));

        journal.Clear();
        var again = game.Instantiate(template);
        host.Frames(1);
        Assert.Same(first, again);
        Assert.False(again.IsDestroyed);
        Assert.Equal("A:on@0 B:off@1 C:on@2", Shape(again));
        Assert.Equal(fresh, journal.Where(e => !e.EndsWith("FixedUpdate")));
        Assert.Same(again, game.FindWithTag("Obstacle"));
        Assert.Equal((1, 0), (pool.Made, pool.Free));
    }

    [Fact]
    public void Taking_a_copy_and_giving_it_back_allocates_nothing()
    {
        using var host = TestGame.Create();
        var game = host.Game;
        var template = game.CreateTemplate("Block");
        template.AddComponent<BoxCollider>();
        game.CreateObject("Child", template.Transform).AddComponent<SphereCollider>();
        game.Pool(template, prebuilt: 1);
        var holder = game.CreateObject("Holder");

        void Cycle()
        {
            game.Destroy(game.Instantiate(template, holder.Transform));
            game.Step(TestGame.FrameTime);
        }
        Cycle();
        Assert.Equal(0, Allocations.Measure(Cycle));
        Assert.Equal(0, holder.Transform.ChildCount);
    }
}
