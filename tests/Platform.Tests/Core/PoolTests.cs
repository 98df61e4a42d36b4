/*
 * Checks that a pooled copy of a template, once destroyed and taken again, cannot be told from a
 * new one. The tests build a template, register it with Pool, take a copy with Instantiate, alter
 * it, destroy it and step a frame, because a destroyed copy goes back to the pool only as the
 * frame ends. The next Instantiate must then return the same object with its shape, look, wake
 * order and journal as the template has them. The last test checks that this cycle allocates no
 * memory.
 */
using System.Numerics;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Physics;
using CinderMarrow.Platform.Rendering;
using CinderMarrow.Platform.UI;
using CinderMarrow.TestKit;

namespace CinderMarrow.Platform.Tests.Core;

public class PoolTests
{
    /// <summary>A template of three parts, the middle one inactive, each journaling its lifecycle.</summary>
    private static SceneObject Section(Engine game, List<string> journal)
    {
        // The parts are configured while under a template, so the journal stays empty until a copy
        // is made.
        var template = game.CreateTemplate("Section");
        template.Tag = "Obstacle";
        foreach (var (name, active) in new[] { ("A", true), ("B", false), ("C", true) })
        {
            var part = game.CreateObject(name, template.Transform);
            // The height follows from the letter: A is at 0, B at 1 and C at 2. A part that comes
            // back in the wrong place or order therefore shows up in Shape.
            part.Transform.LocalPosition = new Vector3(0, name[0] - 'A', 0);
            part.SetActive(active);
            part.AddComponent<Recorder>(r => { r.Journal = journal; r.Label = name; });
        }
        return template;
    }

    /// <summary>
    /// Gives the children in order as name, own active flag and height, so an untouched copy reads
    /// "A:on@0 B:off@1 C:on@2".
    /// </summary>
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
        // ToList matters here: the journal is cleared later, and a lazy query would then read the
        // new entries and compare them with themselves.
        var fresh = journal.Where(e => !e.EndsWith("FixedUpdate")).ToList();
        // The "Update" suffix also drops LateUpdate. B is absent because it is inactive and so has
        // not woken.
        Assert.Equal(["A:Awake", "A:OnEnable", "C:Awake", "C:OnEnable", "A:Start", "C:Start"], fresh.Where(e => !e.EndsWith("Update")));

        // Played with: a part moved, one shown, one destroyed on its own, then the whole copy destroyed.
        first.FindChild("A")!.Transform.LocalPosition = new Vector3(5, 5, 5);
        first.FindChild("B")!.SetActive(true);
        var c = first.FindChild("C")!;
        game.Destroy(c);
        host.Frames(1);
        Assert.True(c.IsDestroyed);
        // C is gone from the children, B is now on, and A stands at 5, so the copy differs from
        // its template in three ways before it is given back.
        Assert.Equal("A:on@5 B:on@1", Shape(first));
        game.Destroy(first);
        host.Frames(1);
        Assert.True(first.IsDestroyed);
        Assert.Null(game.Find("Section"));
        // Still one copy made, and it is free again: the destroyed copy went back to the pool
        // instead of being lost.
        Assert.Equal((1, 1), (pool.Made, pool.Free));

        journal.Clear();
        var again = game.Instantiate(template);
        host.Frames(1);
        Assert.Same(first, again);
        Assert.False(again.IsDestroyed);
        Assert.Equal("A:on@0 B:off@1 C:on@2", Shape(again));
        // The reused copy must repeat the first run's journal in full, Awake and Start included,
        // although it is the same object.
        Assert.Equal(fresh, journal.Where(e => !e.EndsWith("FixedUpdate")));
        Assert.Same(again, game.FindWithTag("Obstacle"));
        Assert.Equal((1, 0), (pool.Made, pool.Free));
    }

    [Fact]
    public void A_copy_taken_again_draws_as_its_template_does_keeping_its_own_materials_and_nothing_added_to_it()
    {
        using var host = TestGame.Create();
        var game = host.Game;
        var shared = new Material("Shared", Color.White);
        var template = game.CreateTemplate("Look");
        var renderer = template.AddComponent<MeshRenderer>(r => r.Materials = [shared, shared]);
        // Gives the template a material of its own in slot 0, while slot 1 keeps the shared one.
        // The copy has to keep both kinds apart.
        renderer.GetOwnMaterial(0).EmissionColor = new Color(0, 0, 1);
        template.AddComponent<ParticleSystem>(p =>
        {
            p.MaxParticles = 16;
            p.StartColor = Color.White;
            p.Materials = [shared, shared];
        });
        var labelObject = game.CreateObject("Label", template.Transform);
        labelObject.AddComponent<UIRect>(r => r.SizeDelta = new Vector2(300, 60));
        labelObject.AddComponent<Label>(l =>
        {
            l.Text = "0";
            l.FontSize = 40;
            l.Color = Color.White;
        });
        // Pool is called once the template is complete, so the copy built ahead has the whole look
        // to start from.
        game.Pool(template, prebuilt: 1);

        var copy = game.Instantiate(template);
        host.Frames(1);
        var mesh = copy.GetComponent<MeshRenderer>()!;
        var own = mesh.Materials[0];
        Assert.NotSame(renderer.Materials[0], own); // the template's own slot is the copy's own too
        Assert.Same(shared, mesh.Materials[1]);

        // Played with: tinted, a slot replaced, the burst recoloured and emitted, the label rewritten.
        own.EmissionColor = new Color(1, 0, 0);
        // Taking an own material for slot 1 first keeps the black out of the shared material,
        // which the last colour check relies on.
        mesh.GetOwnMaterial(1).Color = Color.Black;
        var particles = copy.GetComponent<ParticleSystem>()!;
        particles.StartColor = new Color(1, 0.8f, 0.3f);
        particles.Materials = [own, own];
        particles.Play();
        particles.Emit(5);
        var label = copy.FindChild("Label")!.GetComponent<Label>()!;
        label.Text = "123";
        label.FontSize = 60;
        label.Color = Color.Black;
        copy.FindChild("Label")!.GetComponent<UIRect>()!.SizeDelta = Vector2.Zero;
        var added = game.CreateObject("Added", copy.FindChild("Label")!.Transform); // not the template's: not kept
        game.Destroy(copy);
        host.Frames(1);
        Assert.True(added.IsDestroyed);

        var again = game.Instantiate(template);
        Assert.Same(copy, again);
        // The component references taken earlier are still good here, because the copy taken again
        // is the same object with the same components.
        Assert.Same(own, mesh.Materials[0]);
        Assert.Equal(new Color(0, 0, 1), own.EmissionColor);
        // A slot made its own in use stays its own (no copy made again), with the shared material's values.
        Assert.NotSame(shared, mesh.Materials[1]);
        // Both halves matter: the slot's own material is back to white, and the shared one was
        // never tinted.
        Assert.Equal((Color.White, Color.White), (mesh.Materials[1].Color, shared.Color));
        Assert.Equal((0, false, Color.White), (particles.ParticleCount, particles.IsPlaying, particles.StartColor));
        Assert.Equal([shared, shared], particles.Materials);
        Assert.Equal(("0", 40f, Color.White), (label.Text, label.FontSize, label.Color));
        Assert.Equal(new Vector2(300, 60), again.FindChild("Label")!.GetComponent<UIRect>()!.SizeDelta);
        Assert.Equal(0, again.FindChild("Label")!.Transform.ChildCount);
    }

    [Fact]
    public void A_tween_of_a_copy_given_back_does_not_move_it_once_taken_again()
    {
        using var host = TestGame.Create();
        var game = host.Game;
        var template = game.CreateTemplate("Wall");
        game.Pool(template, prebuilt: 1);
        var copy = game.Instantiate(template);
        game.Tweens.Move(copy, new Vector3(10, 0, 0), 1f);
        // Two frames of a one-second move leave the tween well under way, so it is still alive
        // when the copy is destroyed.
        host.Frames(2);
        Assert.NotEqual(Vector3.Zero, copy.Transform.Position);

        game.Destroy(copy);
        host.Frames(1); // given back at the frame's end, after the tweens' step
        Assert.Same(copy, game.Instantiate(template));
        // About 33 frames, or 0.55 s, have passed since the tween began. That is inside its one
        // second, so a surviving tween would have moved the copy by now.
        host.Frames(30);
        Assert.Equal(Vector3.Zero, copy.Transform.Position);
    }

    [Theory]
    [InlineData(false, "Root:Awake Child:Awake")]
    [InlineData(true, "Child:Awake Root:Awake")]
    public void A_copy_wakes_parent_first_or_as_its_template_was_built(bool inCreationOrder, string wakes)
    {
        using var host = TestGame.Create();
        var game = host.Game;
        var journal = new List<string>();
        // Built as a scene builds in place: the child and its parts first, the root's own parts after.
        var template = game.CreateTemplate("Root");
        game.CreateObject("Child", template.Transform).AddComponent<Recorder>(r => { r.Journal = journal; r.Label = "Child"; });
        template.AddComponent<Recorder>(r => { r.Journal = journal; r.Label = "Root"; });
        game.Pool(template, prebuilt: 1, inCreationOrder);

        // The first round takes the copy built ahead and the second takes it again after its
        // return, so the wake order has to survive reuse.
        for (var use = 0; use < 2; use++)
        {
            journal.Clear();
            var copy = game.Instantiate(template);
            Assert.Equal(wakes, string.Join(" ", journal.Where(e => e.EndsWith(":Awake"))));
            game.Destroy(copy);
            host.Frames(1);
        }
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

        // One full round trip: the copy is taken under a parent other than the template's, and the
        // step lets the destroy settle so that the copy is free for the next round.
        void Cycle()
        {
            game.Destroy(game.Instantiate(template, holder.Transform));
            game.Step(TestGame.FrameTime);
        }
        // A first round outside the measurement keeps one-time work out of the count.
        Cycle();
        Assert.Equal(0, Allocations.Measure(Cycle));
        // A returned copy must also leave its last parent, or the holder would gather children.
        Assert.Equal(0, holder.Transform.ChildCount);
    }
}
