/*
 * Checks the order in which a game object's components are called from waking to destruction, and
 * how activation, templates, lookup and parenting bear on it. Most tests follow one pattern: build
 * objects in a fresh TestGame, let Recorder components write their calls into one shared journal,
 * step some frames, then compare the journal entry by entry. Order is therefore the thing under
 * test, and a journal is cleared between phases so that each comparison covers one phase only.
 * Thrower and Pointer are small components for the failure and cloning cases.
 */
using CinderMarrow.Platform.Core;
using CinderMarrow.TestKit;

namespace CinderMarrow.Platform.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// The journal is returned unattached: it stays empty until a test hands it to a Recorder. The
    /// caller owns the host and must dispose it.
    /// </summary>
    private static (TestGame host, List<string> journal) NewGame()
    {
        var host = TestGame.Create();
        return (host, new List<string>());
    }

    /// <summary>
    /// Throws from the one lifecycle method whose name equals Hook. With Hook left null no name
    /// matches, so nothing is thrown.
    /// </summary>
    private sealed class Thrower : Component
    {
        public string? Hook;

        private void Fail(string hook)
        {
            if (hook == Hook) throw new InvalidOperationException("boom");
        }

        protected internal override void Awake() => Fail("Awake");
        protected internal override void OnEnable() => Fail("OnEnable");
        protected internal override void OnDisable() => Fail("OnDisable");
        protected internal override void OnDestroy() => Fail("OnDestroy");
    }

    [Theory]
    [InlineData("Awake", "B:Awake")]
    [InlineData("OnEnable", "B:OnEnable")]
    [InlineData("OnDisable", "B:OnDisable")]
    [InlineData("OnDestroy", "B:OnDestroy")]
    public void A_lifecycle_method_that_throws_is_logged_and_the_scene_load_or_teardown_goes_on(string hook, string reached)
    {
        // Awake and OnEnable fail during the scene load itself, while the other two cases need the
        // deactivation or destruction further down to be reached.
        var (host, journal) = NewGame();
        using var _ = host;
        host.Game.Scenes.Register("S", _ =>
        {
            var a = host.Game.CreateObject("A");
            // Hook is set in the configuring callback because Awake runs before AddComponent
            // returns; set afterwards, the Awake case would never throw.
            a.AddComponent<Thrower>(t => t.Hook = hook);
            // The Recorder sits on the same object, after the Thrower, so its entry in the journal
            // proves that the exception did not cut off the components behind it.
            a.AddComponent<Recorder>(r => { r.Journal = journal; r.Label = "B"; });
        });

        host.Game.Scenes.LoadNow("S");
        host.Frames(1);
        var a = host.Game.Find("A")!;
        if (hook == "OnDisable") a.SetActive(false);
        if (hook == "OnDestroy") host.Game.Destroy(a);
        host.Frames(1);

        Assert.Contains(reached, journal);
        // The whole log is compared, so a second line, such as the same failure reported twice,
        // would also fail the test.
        Assert.Equal([$"Thrower on 'A' failed in {hook}: InvalidOperationException: boom"], host.Game.Log.Lines);
    }

    [Fact]
    public void Frame_runs_awake_start_fixed_update_routines_late_in_order()
    {
        var (host, journal) = NewGame();
        using var _ = host;
        var obj = host.Game.CreateObject("A");
        var rec = obj.AddComponent<Recorder>(r => { r.Journal = journal; r.Label = "A"; });
        // Both calls are already in the journal when AddComponent returns, with no frame stepped.
        // Start is not: it waits for the first frame.
        Assert.Equal(new[] { "A:Awake", "A:OnEnable" }, journal);

        rec.StartRoutine(rec.Ticks(2)); // first step runs at once
        Assert.Equal("A:Tick0", journal[^1]);
        journal.Clear();

        // Physics comes before Start, so a new component's first fixed step is on its second frame.
        host.Game.Step(0.04f);
        // The routine resumes between Update and LateUpdate, which is why Tick1 stands between
        // them.
        Assert.Equal(new[] { "A:Start", "A:Update", "A:Tick1", "A:LateUpdate" }, journal);
        journal.Clear();
        // 0.04 s of game time in one frame: exactly two fixed steps.
        host.Game.Step(0.04f);
        // Ticks(2) notes Tick0 at the start and Tick1 on the first frame, so on this third step
        // its loop is over and it notes TicksDone.
        Assert.Equal(new[] { "A:FixedUpdate", "A:FixedUpdate", "A:Update", "A:TicksDone", "A:LateUpdate" }, journal);
    }

    [Fact]
    public void Components_added_during_update_start_next_frame_and_destroy_settles_at_end_of_frame()
    {
        var (host, journal) = NewGame();
        using var _ = host;
        var a = host.Game.CreateObject("A");
        SceneObject? spawned = null;
        a.AddComponent<Recorder>(r =>
        {
            r.Journal = journal;
            r.Label = "A";
            r.OnUpdate = self =>
            {
                // The guard keeps the spawn and the destroy to the first Update.
                if (spawned != null) return;
                spawned = self.Engine.CreateObject("B");
                spawned.AddComponent<Recorder>(b => { b.Journal = journal; b.Label = "B"; });
                self.Engine.Destroy(self.Owner);
                Assert.False(self.Owner.IsDestroyed); // still there until the frame settles
            };
        });
        host.Frames(1);
        Assert.True(a.IsDestroyed);
        // B wakes inside A's Update callback, so its two entries follow A:Update directly. A still
        // gets its LateUpdate after Destroy was called, and only then OnDisable and OnDestroy.
        // FixedUpdate entries are filtered out because their number depends on how frame time adds
        // up to fixed steps.
        Assert.Equal(new[] { "A:Awake", "A:OnEnable", "A:Start", "A:Update", "B:Awake", "B:OnEnable", "A:LateUpdate", "A:OnDisable", "A:OnDestroy" },
            journal.Where(e => !e.EndsWith("FixedUpdate")));
        journal.Clear();
        host.Frames(1);
        Assert.Equal(new[] { "B:Start", "B:Update", "B:LateUpdate" }, journal.Where(e => !e.EndsWith("FixedUpdate")));
        Assert.Null(host.Game.Find("A"));
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_stops_their_routines()
    {
        var (host, journal) = NewGame();
        using var _ = host;
        var parent = host.Game.CreateObject("P");
        var child = host.Game.CreateObject("C", parent.Transform);
        var rec = child.AddComponent<Recorder>(r => { r.Journal = journal; r.Label = "C"; });
        // One hundred ticks are far more than the frames stepped here, so the routine can only
        // stop because of the deactivation, not by running out.
        var routine = rec.StartRoutine(rec.Ticks(100));
        host.Frames(2);

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // Deactivating the parent leaves the child's own flag alone; only the value worked out
        // through the hierarchy changes. That is what lets the child come back with its parent.
        Assert.True(child.ActiveSelf);
        Assert.False(routine.IsRunning);
        Assert.Equal("C:OnDisable", journal[^1]);
        Assert.Null(host.Game.Find("C"));
        Assert.Same(child, host.Game.FindIncludingInactive("C"));

        journal.Clear();
        host.Frames(2);
        // Two whole frames leave no entry, so updates, fixed updates and routine steps have all
        // ceased for the child.
        Assert.Empty(journal);

        parent.SetActive(true);
        Assert.Equal(new[] { "C:OnEnable" }, journal); // Awake and Start happen once only
        host.Frames(1);
        // Reactivation does not revive the stopped routine; the component would have to start it
        // again.
        Assert.DoesNotContain(journal, e => e.StartsWith("C:Tick"));
    }

    [Fact]
    public void Inactive_object_wakes_when_first_activated()
    {
        var (host, journal) = NewGame();
        using var _ = host;
        var obj = host.Game.CreateObject("A");
        // The object must be inactive before the component is added, or Awake would run inside
        // AddComponent.
        obj.SetActive(false);
        obj.AddComponent<Recorder>(r => { r.Journal = journal; r.Label = "A"; });
        host.Frames(1);
        Assert.Empty(journal);
        obj.SetActive(true);
        host.Frames(1);
        Assert.Equal(new[] { "A:Awake", "A:OnEnable", "A:Start", "A:Update", "A:LateUpdate" }, journal.Where(e => !e.EndsWith("FixedUpdate")));
    }

    [Fact]
    public void Copy_of_a_template_is_deep_with_references_remapped_and_wakes_at_once()
    {
        var (host, journal) = NewGame();
        using var _ = host;
        var template = host.Game.CreateTemplate("Section");
        template.Tag = "Reset";
        template.Layer = 9;
        var inner = host.Game.CreateObject("Inner", template.Transform);
        inner.Transform.LocalPosition = new(1, 2, 3);
        var pointer = template.AddComponent<Pointer>();
        pointer.Target = inner;
        // Setting Outside to the template's root covers the case where a reference points at the
        // copied object itself rather than at a child.
        pointer.Outside = template; // remapped too: it is inside the copied tree
        template.AddComponent<Recorder>(r => { r.Journal = journal; r.Label = "T"; });
        Assert.Empty(journal); // templates never wake
        Assert.Null(host.Game.Find("Section"));

        var copy = host.Game.Instantiate(template);
        Assert.Equal(new[] { "T:Awake", "T:OnEnable" }, journal);
        Assert.NotSame(template, copy);
        Assert.Equal(("Section", "Reset", 9), (copy.Name, copy.Tag, copy.Layer));
        var copiedInner = copy.FindChild("Inner")!;
        Assert.NotSame(inner, copiedInner);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), copiedInner.Transform.LocalPosition);
        var copiedPointer = copy.GetComponent<Pointer>()!;
        Assert.Same(copiedInner, copiedPointer.Target);
        Assert.Same(copy, copiedPointer.Outside);
        Assert.Same(pointer.Target, inner); // template untouched
        // The template carries the same tag, yet the search gives the copy, so templates stay
        // hidden from tag lookup as they do from Find.
        Assert.Same(copy, host.Game.FindWithTag("Reset"));
    }

    private sealed class Pointer : Component
    {
        public SceneObject? Target;
        public SceneObject? Outside;

        /// <summary>
        /// On entry the fields still hold the template's objects. The map turns each into its
        /// counterpart in the new copy; without this the copy would point back into the template.
        /// </summary>
        protected internal override void OnCloned(CloneMap map)
        {
            Target = map.MapNullable(Target);
            Outside = map.MapNullable(Outside);
        }
    }

    [Fact]
    public void Find_by_name_path_and_tag_sees_only_active_objects()
    {
        using var host = TestGame.Create();
        var g = host.Game;
        var root = g.CreateObject("Canvas");
        var panel = g.CreateObject("Panel", root.Transform);
        var button = g.CreateObject("Button", panel.Transform);
        button.Tag = "Restart";
        Assert.Same(button, g.Find("Button"));
        // A path names each object from the root down, separated by slashes, while a bare name
        // finds the object at any depth.
        Assert.Same(button, g.Find("Canvas/Panel/Button"));
        Assert.Same(button, g.FindWithTag("Restart"));
        // The panel is switched off, not the button, so the lookups below must respect inactive
        // ancestors as well as the object's own flag.
        panel.SetActive(false);
        Assert.Null(g.Find("Button"));
        Assert.Null(g.FindWithTag("Restart"));
        Assert.Empty(g.FindAllWithTag("Restart"));
    }

    [Fact]
    public void Reparenting_keeps_world_pose()
    {
        using var host = TestGame.Create();
        var g = host.Game;
        var a = g.CreateObject("A");
        a.Transform.Position = new(10, 0, 0);
        a.Transform.LocalScale = new(2, 2, 2);
        var b = g.CreateObject("B");
        b.Transform.Position = new(12, 4, 0);
        b.Transform.SetParent(a.Transform);
        // The local position is the world offset divided by the parent's scale: (12 - 10) / 2 = 1
        // and 4 / 2 = 2.
        Assert.Equal(new System.Numerics.Vector3(1, 2, 0), b.Transform.LocalPosition);
        Assert.Equal(new System.Numerics.Vector3(12, 4, 0), b.Transform.Position);
        a.Transform.Position = new(0, 0, 0);
        // The local position (1, 2, 0) now stays fixed while the parent moves: 0 + 2 * 1 = 2 and 0
        // + 2 * 2 = 4.
        Assert.Equal(new System.Numerics.Vector3(2, 4, 0), b.Transform.Position);
        // B is already a child of A, so this would close a loop in the hierarchy, and it is
        // refused.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }
}
