/*
 * Covers the life of scenes, objects and scripts: the order of hooks, failures that stay
 * contained, loading, destroying, parented transforms, creation at run time and scene lookups.
 * Tests that need a scene build it with Fixture.Make, step it tick by tick and compare what a
 * Probe recorded. After n ticks the clock reads n, so events caused between ticks carry the number
 * of the tick to come. Vec3Comparer allows for rounding wherever rotated positions are compared.
 */
using System.Collections;
using Busline.Engine.Scenes;
using Busline.Engine.Scripts;
using Busline.Engine.Sequences;

namespace Busline.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void Hooks_run_in_the_documented_order_and_awake_only_once()
    {
        Probe p = null!;
        var (e, _) = Fixture.Make(s => p = s.Create("o").AddComponent<Probe>());
        Assert.Equal(new[] { "Awake@0", "OnEnable@0" }, p.Events); // woken when the scene went live
        e.Run(2);
        // Start waits for the first tick and runs just before the first Update, while Awake and
        // OnEnable came with the load.
        Assert.Equal(new[] { "Awake@0", "OnEnable@0", "Start@0", "Update@0", "LateUpdate@0", "Update@1", "LateUpdate@1" }, p.Events);
        p.gameObject.SetActive(false);
        e.Run(1);
        p.gameObject.SetActive(true);
        Assert.Equal(1, p.Count("Awake"));
        Assert.Equal(1, p.Count("Start"));
        Assert.Equal(2, p.Count("OnEnable"));
        Assert.Equal(1, p.Count("OnDisable"));
        Assert.Equal(2, p.Count("Update")); // no update while hidden
    }

    [Fact]
    public void An_object_hidden_at_build_time_wakes_when_first_shown()
    {
        Probe p = null!;
        var (e, _) = Fixture.Make(s =>
        {
            var o = s.Create("o");
            // Hidden before the script is attached, so going live does not wake it.
            o.SetActive(false);
            p = o.AddComponent<Probe>();
        });
        e.Run(3);
        Assert.Empty(p.Events);
        p.gameObject.SetActive(true);
        Assert.Equal(new[] { "Awake@3", "OnEnable@3" }, p.Events);
    }

    /// <summary>
    /// Counts each call before throwing, so Updates shows how often the engine called it, failed
    /// calls included.
    /// </summary>
    private sealed class Thrower : Script
    {
        public int Updates;
        protected override void Update()
        {
            Updates++;
            throw new InvalidOperationException("boom");
        }
        public void Bad() => throw new KeyNotFoundException("no such panel");
    }

    [Fact]
    public void A_failing_handler_is_logged_with_script_and_object_and_the_game_runs_on()
    {
        Thrower t = null!;
        Probe after = null!;
        var (e, _) = Fixture.Make(s =>
        {
            t = s.Create("bomb").AddComponent<Thrower>();
            after = s.Create("bystander").AddComponent<Probe>();
        });
        e.Run(3);
        Assert.Equal(3, t.Updates);           // the handler stops, the script does not
        Assert.Equal(3, after.Count("Update")); // everyone else runs on
        var errors = e.Errors();
        // One entry for each failing tick: repeated errors are not merged.
        Assert.Equal(3, errors.Length);
        Assert.Contains("Thrower.Update on 'bomb'", errors[0]);
        Assert.Contains("boom", errors[0]);
    }

    [Fact]
    public void A_failing_sequence_step_ends_that_sequence_only_keeping_what_it_did()
    {
        Probe p = null!;
        var (e, _) = Fixture.Make(s => p = s.Create("o").AddComponent<Probe>());
        var list = new List<int> { 1 };
        IEnumerator Failing()
        {
            p.Mark("before");
            // Half a second is 30 ticks, so the sequence goes on at tick 30; the healthy one waits
            // a full second, to tick 60.
            yield return Wait.ForSeconds(0.5);
            p.Mark("done-so-far");
            _ = list[3]; // an index beyond the list stops the step here
            p.Mark("never");
        }
        IEnumerator Healthy() { yield return Wait.ForSeconds(1); p.Mark("healthy"); }
        p.StartSequence(Failing());
        p.StartSequence(Healthy());
        // Goes past tick 60, so the healthy sequence has time to finish after the other has
        // failed.
        e.Run(70);
        Assert.Contains("done-so-far@30", p.Events);
        Assert.DoesNotContain(p.Events, x => x.StartsWith("never"));
        Assert.Contains("healthy@60", p.Events);
        Assert.Single(e.Errors());
        Assert.Contains("ArgumentOutOfRangeException", e.Errors()[0]);
    }

    [Fact]
    public void Scene_loads_apply_at_the_next_frame_boundary_and_unknown_names_keep_the_scene()
    {
        Probe p = null!;
        var (e, first) = Fixture.Make(s => p = s.Create("o").AddComponent<Probe>());
        var built = 0;
        e.RegisterScene("next", s => { built++; s.Create("n"); });
        // The request only queues the load, so the Mark after it still runs, and so does this
        // tick's LateUpdate.
        p.OnUpdate = () => { e.LoadScene("next"); p.Mark("after-request"); };
        e.Tick();
        Assert.Equal(first, e.ActiveScene);          // the frame in which it was asked finishes
        Assert.Contains("LateUpdate@0", p.Events);
        e.Tick();
        Assert.Equal("next", e.ActiveScene!.Name);
        Assert.Equal(1, built);
        // The list also holds the fixture's own load, under its default name "t".
        Assert.Equal(new[] { "t", "next" }, e.SceneLoads.Select(l => l.Name));

        // An unknown name does not throw at the caller; it ends as a logged error and the running
        // scene stays.
        e.LoadScene("nowhere");
        e.Tick();
        Assert.Equal("next", e.ActiveScene.Name);
        Assert.Contains(e.Errors(), x => x.Contains("nowhere"));
    }

    [Fact]
    public void Reloading_builds_a_fresh_copy_of_the_active_scene()
    {
        int builds = 0;
        var (e, first) = Fixture.Make(s => { builds++; s.Create("o"); });
        e.ReloadScene();
        e.Tick();
        // One build came from the fixture and one from the reload: the build callback runs again
        // instead of the old objects being reused.
        Assert.Equal(2, builds);
        Assert.NotSame(first, e.ActiveScene);
        Assert.Equal("t", e.ActiveScene!.Name);
    }

    [Fact]
    public void Destroyed_objects_are_inactive_at_once_and_gone_after_the_frame()
    {
        Probe p = null!;
        GameObject parent = null!;
        var (e, s) = Fixture.Make(sc =>
        {
            parent = sc.Create("parent");
            p = sc.Create("child", parent).AddComponent<Probe>();
        });
        e.Tick();
        // Destroying the parent takes the child along, which is why the child's probe is the one
        // checked.
        s.Destroy(parent);
        Assert.False(p.gameObject.activeInHierarchy);
        e.Tick();
        Assert.Null(s.Find("parent"));
        // Only the tick before the destroy counted; the object gets no last Update on its way out.
        Assert.Equal(1, p.Count("Update"));
    }

    [Fact]
    public void Transforms_compose_through_parents()
    {
        var (_, s) = Fixture.Make(_ => { });
        var parent = s.Create("p");
        parent.position = new System.Numerics.Vector3(10, 0, 0);
        parent.eulerAngles = new System.Numerics.Vector3(0, 90, 0);
        var child = s.Create("c", parent);
        // A yaw of 90 degrees turns +Z into +X, so the local (0, 0, 5) becomes (5, 0, 0), and the
        // parent's 10 makes it 15.
        child.localPosition = new System.Numerics.Vector3(0, 0, 5); // 5 m ahead of a parent facing +X
        Assert.Equal(15f, child.position.X, 3);
        Assert.Equal(0f, child.position.Z, 3);
        // Setting a world position works backwards through the parent: less its (10, 0, 0) only
        // the height of 2 is left, which a yaw does not change.
        child.position = new System.Numerics.Vector3(10, 2, 0);
        Assert.Equal(new System.Numerics.Vector3(0, 2, 0), child.localPosition, new Vec3Comparer(1e-4f));
        Assert.Equal(90f, child.eulerAngles.Y, 2);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 0)]
    [InlineData(0, 270, 10)]
    [InlineData(350, 120, 5)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = MathUtil.FromEuler(x, y, z);
        var back = MathUtil.ToEuler(q);
        var again = MathUtil.FromEuler(back);
        // Compares rotations, not angles, because different angles can describe the same turn. The
        // absolute value is needed since a quaternion and its negative are the same rotation.
        Assert.True(MathF.Abs(System.Numerics.Quaternion.Dot(q, again)) > 0.9999f, $"{back}");
    }
}

public sealed class Vec3Comparer(float tol) : IEqualityComparer<System.Numerics.Vector3>
{
    public bool Equals(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => System.Numerics.Vector3.Distance(a, b) <= tol;
    /// <summary>
    /// Vectors within the tolerance count as equal and so must share a hash code; a constant is the
    /// simple way to ensure that.
    /// </summary>
    public int GetHashCode(System.Numerics.Vector3 v) => 0;
}

public class RuntimeCreationTests
{
    [Fact]
    public void Objects_made_while_the_scene_runs_wake_and_update_like_built_ones()
    {
        var (e, s) = Fixture.Make(_ => { });
        // Moves the clock to 1, so that what follows is created in a scene that has already run.
        e.Tick();
        var root = s.Create("late root");
        var child = s.Create("late child", root);
        var a = root.AddComponent<Probe>();
        var b = child.AddComponent(new Probe { enabled = false }); // switched off before it is attached
        Assert.True(root.activeInHierarchy);
        e.Tick();
        Assert.Equal(new[] { "Awake@1", "OnEnable@1", "Start@1", "Update@1", "LateUpdate@1" }, a.Events);
        // A disabled script on an active object still gets Awake, but no OnEnable, Start or Update
        // until it is switched on.
        Assert.Equal(new[] { "Awake@1" }, b.Events);
        b.enabled = true;
        e.Tick();
        Assert.Contains("Update@2", b.Events);
    }
}

public class SceneLookupTests
{
    /// <summary>
    /// Joins and leaves in the enable hooks, so membership follows both the object's active state
    /// and the script's own enabled flag.
    /// </summary>
    private sealed class Member : Script
    {
        protected override void OnEnable() => gameObject.Scene.Join(this);
        protected override void OnDisable() => gameObject.Scene.Leave(this);
    }

    [Fact]
    public void A_roster_lists_its_members_while_they_are_active()
    {
        Member a = null!, b = null!;
        var (e, s) = Fixture.Make(sc =>
        {
            a = sc.Create("a").AddComponent<Member>();
            b = sc.Create("b").AddComponent<Member>();
        });
        // Fetched once and read after each change: the roster is a live view, not a snapshot.
        var roster = s.Roster<Member>();
        Assert.Equal([a, b], roster);
        b.gameObject.SetActive(false);
        Assert.Equal([a], roster);
        b.gameObject.SetActive(true);
        // Switching off the script alone is enough to leave, although its object stays active.
        a.enabled = false;
        Assert.Equal([b], roster);
        s.Destroy(b.gameObject);
        e.Tick();
        Assert.Empty(roster);
    }

    [Fact]
    public void World_poses_follow_every_move_of_an_ancestor()
    {
        var (_, s) = Fixture.Make(_ => { });
        var root = s.Create("root");
        var mid = s.Create("mid", root, new System.Numerics.Vector3(0, 0, 10));
        var leaf = s.Create("leaf", mid, new System.Numerics.Vector3(1, 0, 0));
        Assert.Equal(new System.Numerics.Vector3(1, 0, 10), leaf.position, new Vec3Comparer(1e-4f));
        root.localPosition = new System.Numerics.Vector3(5, 0, 0);
        Assert.Equal(new System.Numerics.Vector3(6, 0, 10), leaf.position, new Vec3Comparer(1e-4f));
        root.eulerAngles = new System.Numerics.Vector3(0, 90, 0);
        // The yaw turns mid's offset (0, 0, 10) into (10, 0, 0) and leaf's (1, 0, 0) into (0, 0,
        // -1); with root at (5, 0, 0) they add up to (15, 0, -1).
        Assert.Equal(new System.Numerics.Vector3(15, 0, -1), leaf.position, new Vec3Comparer(1e-3f));
        Assert.Equal(90f, leaf.eulerAngles.Y, 2);
        // Keeping the world pose means the local one is recalculated on detaching; from then on
        // root's moves no longer reach the leaf.
        leaf.SetParent(null, keepWorld: true);
        root.localPosition = System.Numerics.Vector3.Zero;
        Assert.Equal(new System.Numerics.Vector3(15, 0, -1), leaf.position, new Vec3Comparer(1e-3f));
    }

    [Fact]
    public void Scene_walks_go_depth_first_in_child_order()
    {
        var (_, s) = Fixture.Make(sc =>
        {
            var a = sc.Create("a");
            var a1 = sc.Create("a1", a);
            sc.Create("a1x", a1);
            sc.Create("a2", a);
            sc.Create("b");
        });
        // The whole subtree of a comes before its sibling b, and a1x before a2.
        Assert.Equal(["a", "a1", "a1x", "a2", "b"], s.AllObjects().Select(o => o.name));
        Assert.Equal(["a1", "a1x"], s.Find("a1")!.SelfAndDescendants().Select(o => o.name));
    }
}
