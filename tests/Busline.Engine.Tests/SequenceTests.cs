/*
 * Checks how the engine runs sequences (iterator methods) and scheduled calls against its tick
 * clock. Setup builds a game with a Probe on one object; a test starts work on that probe,
 * advances the engine with Run, then reads Events, where a mark appears as its name, an at sign
 * and the tick it happened on. Expected ticks follow from 60 ticks to a second, so a 0.5 s wait
 * covers 30. Because a scene starts at tick 0 and Run moves the clock by the given count, changing
 * one Run shifts the expected ticks that come after it.
 */
using System.Collections;
using Busline.Engine.Scenes;
using Busline.Engine.Sequences;

namespace Busline.Engine.Tests;

public class SequenceTests
{
    /// <summary>
    /// Marks a step and then waits, so n steps give n waits, and "end" comes one wait after the
    /// last step. With two steps and a wait of 1 s begun at tick 0, the marks fall at 0, 60 and
    /// 120.
    /// </summary>
    private static IEnumerator Steps(Probe p, double wait, int steps = 3)
    {
        for (int i = 0; i < steps; i++)
        {
            p.Mark($"step{i}");
            yield return Wait.ForSeconds(wait);
        }
        p.Mark("end");
    }

    /// <summary>
    /// The probe is assigned inside the scene-building callback, so it may be read only after Make
    /// has returned; the null! merely satisfies the compiler until then.
    /// </summary>
    private static (GameEngine, Scene, Probe) Setup()
    {
        Probe probe = null!;
        var (e, s) = Fixture.Make(sc => probe = sc.Create("runner").AddComponent<Probe>());
        return (e, s, probe);
    }

    [Fact]
    public void First_step_runs_at_once_and_each_wait_resumes_at_its_tick()
    {
        var (e, _, p) = Setup();
        e.Run(10);
        p.StartSequence(Steps(p, 1.5));
        // Checked before the engine runs again: the part up to the first yield executes inside
        // StartSequence itself, not on the next tick.
        Assert.Contains("step0@10", p.Events);
        e.Run(300);
        // Begun at tick 10: 1.5 s later is tick 100, then 190, then the end at 280.
        Assert.Equal(new[] { "step0@10", "step1@100", "step2@190", "end@280" }, p.Events.Where(x => x.StartsWith("step") || x.StartsWith("end")));
    }

    [Theory]
    [InlineData(0.1, 6)]     // float noise must not push it to 7
    [InlineData(14.5, 870)]
    [InlineData(0.3, 18)]
    [InlineData(0.001, 1)]   // rounds up to the next tick
    [InlineData(0, 1)]       // never resumes in the same tick
    public void A_wait_covers_the_ticks_up_to_and_including_its_end(double seconds, long ticks)
    {
        var (e, _, p) = Setup();
        p.StartSequence(Steps(p, seconds, steps: 1));
        // Two ticks beyond the expected one, so an end that comes slightly late is still recorded
        // and shows up with the wrong tick number.
        e.Run((int)ticks + 2);
        Assert.Contains($"end@{ticks}", p.Events);
    }

    [Fact]
    public void Hiding_the_object_ends_the_sequence_for_good()
    {
        // The 1 s wait would end at tick 60. The object is hidden at 30 and shown at 40, so a
        // sequence that was merely paused would still go on to mark step1 during the last run.
        var (e, _, p) = Setup();
        p.StartSequence(Steps(p, 1));
        e.Run(30);
        p.gameObject.SetActive(false);
        e.Run(10);
        p.gameObject.SetActive(true); // shown again before the wait would have ended
        e.Run(200);
        Assert.Equal(new[] { "step0@0" }, p.Events.Where(x => x.StartsWith("step") || x.StartsWith("end")));
    }

    [Fact]
    public void Hiding_a_parent_ends_sequences_below_it()
    {
        Probe child = null!;
        GameObject parent = null!;
        var (e, _) = Fixture.Make(sc =>
        {
            parent = sc.Create("parent");
            child = sc.Create("child", parent).AddComponent<Probe>();
        });
        // The wait would end at tick 30. Hiding the parent at tick 10 must reach the child, which
        // the OnDisable mark confirms, and the run to tick 110 leaves ample time for a surviving
        // sequence to show itself.
        child.StartSequence(Steps(child, 0.5));
        e.Run(10);
        parent.SetActive(false);
        e.Run(100);
        Assert.DoesNotContain(child.Events, x => x.StartsWith("step1"));
        Assert.Contains("OnDisable@10", child.Events);
    }

    [Fact]
    public void A_step_that_hides_its_own_object_runs_to_its_end()
    {
        var (e, _, p) = Setup();
        IEnumerator HideSelf()
        {
            // This runs inside StartSequence, so the object goes inactive while its own sequence
            // is executing. The current step must still reach its yield; what is dropped is the
            // resumption due 6 ticks later.
            p.gameObject.SetActive(false);
            p.Mark("after-hide");
            yield return Wait.ForSeconds(0.1);
            p.Mark("never");
        }
        p.StartSequence(HideSelf());
        e.Run(20);
        Assert.Contains("after-hide@0", p.Events);
        Assert.DoesNotContain(p.Events, x => x.StartsWith("never"));
    }

    [Fact]
    public void Loading_another_scene_ends_every_sequence_and_scheduled_call()
    {
        var (e, _, p) = Setup();
        e.RegisterScene("other", _ => { });
        p.StartSequence(Steps(p, 0.5));
        p.Invoke(() => p.Mark("call"), 0.5);
        var handle = p.StartSequence(Steps(p, 0.5));
        e.LoadScene("other");
        Assert.True(handle.IsRunning); // the load waits for the frame boundary
        e.Run(100);
        Assert.False(handle.IsRunning);
        Assert.Equal("other", e.ActiveScene!.Name);
        // Two sequences were started and each marked step0 at once, hence 2. Their next steps and
        // the scheduled call were due 30 ticks on, well within the 100 ticks run, so the zeros
        // show they were dropped by the load.
        Assert.Equal(2, p.Count("step0"));
        Assert.Equal(0, p.Count("step1"));
        Assert.Equal(0, p.Count("call"));
    }

    [Fact]
    public void Beginning_a_sequence_twice_runs_two_independent_copies()
    {
        // The copies are 30 ticks apart and each waits 60 ticks a step, so their marks interleave:
        // 0, 60, 120 for the first and 30, 90, 150 for the second.
        var (e, _, p) = Setup();
        p.StartSequence(Steps(p, 1, steps: 2));
        e.Run(30);
        p.StartSequence(Steps(p, 1, steps: 2));
        e.Run(200);
        Assert.Equal(new[] { "step0@0", "step0@30", "step1@60", "step1@90", "end@120", "end@150" },
            p.Events.Where(x => x.StartsWith("step") || x.StartsWith("end")));
    }

    [Fact]
    public void Scheduled_calls_run_once_at_their_tick_and_end_like_sequences()
    {
        var (e, _, p) = Setup();
        e.Run(5);
        p.Invoke(() => p.Mark("call"), 1.0);
        e.Run(200);
        Assert.Equal(new[] { "call@65" }, p.Events.Where(x => x.StartsWith("call")));

        // Scheduled at tick 205 and due at 235. The object stays hidden until 265, so the due tick
        // passes while it is hidden, and the last run shows that an overdue call does not fire
        // when the object returns.
        p.Invoke(() => p.Mark("hidden-call"), 0.5);
        p.gameObject.SetActive(false);
        e.Run(60);
        p.gameObject.SetActive(true);
        e.Run(60);
        Assert.Equal(0, p.Count("hidden-call"));
    }

    [Fact]
    public void Entries_due_at_the_same_tick_run_in_the_order_they_were_begun()
    {
        var (e, _, p) = Setup();
        IEnumerator Named(string n) { yield return Wait.ForSeconds(1); p.Mark(n); }
        // A scheduled call sits between two sequences, all due at tick 60, so the order holds
        // across both kinds of entry and not just within one.
        p.StartSequence(Named("a"));
        p.Invoke(() => p.Mark("b"), 1);
        p.StartSequence(Named("c"));
        e.Run(70);
        // The filter keeps marks whose name is a single letter a, b or c, which leaves out other
        // events the probe records.
        Assert.Equal(new[] { "a@60", "b@60", "c@60" }, p.Events.Where(x => x[0] is 'a' or 'b' or 'c' && x[1] == '@'));
    }

    [Fact]
    public void Yielding_null_waits_exactly_one_tick_and_sequences_can_wait_on_each_other()
    {
        var (e, _, p) = Setup();
        IEnumerator Inner() { yield return Wait.ForSeconds(0.5); p.Mark("inner-done"); }
        IEnumerator Outer()
        {
            yield return null;
            p.Mark("after-null");
            // Reached at tick 1, so Inner's 30-tick wait ends at 31. Outer resumes one tick after
            // Inner has finished, not in the same tick, which gives 32.
            yield return p.StartSequence(Inner());
            p.Mark("outer-done");
        }
        p.StartSequence(Outer());
        e.Run(60);
        Assert.Contains("after-null@1", p.Events);
        Assert.Contains("inner-done@31", p.Events);
        Assert.Contains("outer-done@32", p.Events);
    }
}
