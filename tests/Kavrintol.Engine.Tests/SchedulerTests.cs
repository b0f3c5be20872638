/*
 * Tests delayed and repeating calls, coroutine-like sequences and the order of work within one
 * frame. Calls are keyed by owner and name, sequences by owner or by the handle that starting them
 * returns. Nothing runs until the test clock moves, except the first part of a sequence, which
 * runs inside StartRoutine. Callbacks write to a shared log list, and the tests compare its
 * content and order. Advance moves the clock by a span of time, while Step runs a single frame of
 * a chosen or default length.
 */
using System.Collections;
using Kavrintol.Engine;

namespace Kavrintol.Engine.Tests;

public class SchedulerTests
{
    private readonly TestLoop t = new();
    private readonly object owner = new();
    private readonly List<string> log = [];

    [Fact]
    public void Delayed_call_fires_once_at_its_time_and_not_before()
    {
        t.Scheduler.Invoke(owner, "Go", 0.3f, () => log.Add("go"));
        // Stops just short of the due time, then adds the last hundredth. The extra second at the
        // end would expose a call that stayed queued after firing.
        t.Clock.Advance(0.29);
        Assert.Empty(log);
        Assert.True(t.Scheduler.IsInvoking(owner, "Go"));
        t.Clock.Advance(0.01);
        Assert.Equal(["go"], log);
        Assert.False(t.Scheduler.IsInvoking(owner, "Go"));
        t.Clock.Advance(1);
        Assert.Single(log);
    }

    [Fact]
    public void Zero_delay_runs_on_the_next_update_not_at_once()
    {
        // Even with no delay the callback must not run inside Invoke, so a caller can finish its
        // own work first.
        t.Scheduler.Invoke(owner, "Now", 0f, () => log.Add("now"));
        Assert.Empty(log);
        t.Clock.Step();
        Assert.Equal(["now"], log);
    }

    [Fact]
    public void Calls_due_in_one_frame_run_by_due_time_then_by_scheduling_order()
    {
        // One long frame makes all four due together. Due times give d (0), then a and c (both
        // 0.1), then b (0.2). The tie goes to a because it was scheduled first, although c has
        // another owner.
        t.Scheduler.Invoke(owner, "b", 0.2f, () => log.Add("b"));
        t.Scheduler.Invoke(owner, "a", 0.1f, () => log.Add("a"));
        t.Scheduler.Invoke(new object(), "c", 0.1f, () => log.Add("c"));
        t.Scheduler.Invoke(owner, "d", 0f, () => log.Add("d"));
        t.Clock.Step(0.5f);
        Assert.Equal(["d", "a", "c", "b"], log);
    }

    [Fact]
    public void Cancel_by_name_and_by_owner()
    {
        var other = new object();
        t.Scheduler.Invoke(owner, "A", 0.1f, () => log.Add("A"));
        // The same owner and name may be pending twice. The cancel below must remove both, so
        // neither "A" nor "A2" reaches the log, while the same name under another owner stays.
        t.Scheduler.Invoke(owner, "A", 0.2f, () => log.Add("A2"));
        t.Scheduler.Invoke(owner, "B", 0.1f, () => log.Add("B"));
        t.Scheduler.Invoke(other, "A", 0.1f, () => log.Add("otherA"));

        t.Scheduler.CancelInvoke(owner, "A");
        Assert.False(t.Scheduler.IsInvoking(owner, "A"));
        Assert.True(t.Scheduler.IsInvoking(other, "A"));
        t.Clock.Advance(0.5);
        Assert.Equal(["B", "otherA"], log);

        t.Scheduler.Invoke(owner, "C", 0.1f, () => log.Add("C"));
        t.Scheduler.Invoke(other, "C", 0.1f, () => log.Add("otherC"));
        // Without a name the cancel covers whatever this owner has pending, and the other owner's
        // call of the same name still fires.
        t.Scheduler.CancelInvoke(owner);
        Assert.False(t.Scheduler.IsInvoking(owner));
        t.Clock.Advance(0.5);
        Assert.Equal(["B", "otherA", "otherC"], log);
    }

    [Fact]
    public void A_call_that_reschedules_itself_runs_once_per_update_and_sees_itself_as_not_pending()
    {
        var runs = 0;
        void Tick()
        {
            runs++;
            // A call leaves the pending set before its callback runs, so this is true each time
            // and the call queues itself again. If it still counted as pending, the runs would
            // stop at 1.
            if (!t.Scheduler.IsInvoking(owner, "Tick"))
                t.Scheduler.Invoke(owner, "Tick", 0f, Tick);
        }

        t.Scheduler.Invoke(owner, "Tick", 0f, Tick);
        // Three updates give exactly three runs. A zero delay set from inside a callback has to
        // wait for the next update, otherwise the first one would never end.
        t.Clock.AdvanceFrames(3);
        Assert.Equal(3, runs);
    }

    [Fact]
    public void A_call_may_cancel_a_later_call_due_in_the_same_update()
    {
        t.Scheduler.Invoke(owner, "First", 0.1f, () =>
        {
            log.Add("first");
            t.Scheduler.CancelInvoke(owner, "Second");
        });
        t.Scheduler.Invoke(owner, "Second", 0.1f, () => log.Add("second"));
        // One step makes both calls due at once. "Second" is already due when it is cancelled, so
        // the scheduler must check again just before running each call.
        t.Clock.Step(0.2f);
        Assert.Equal(["first"], log);
    }

    [Fact]
    public void A_throwing_call_is_logged_and_the_others_still_run()
    {
        // Scheduled first with the same due time, so it throws before "Good" has had its turn. The
        // logged message has to carry the call's name so that the culprit can be found.
        t.Scheduler.Invoke(owner, "Bad", 0.1f, () => throw new InvalidOperationException("boom"));
        t.Scheduler.Invoke(owner, "Good", 0.1f, () => log.Add("good"));
        t.Clock.Advance(0.2);
        Assert.Equal(["good"], log);
        Assert.Equal(1, t.Log.ErrorCount);
        Assert.Contains("Bad", t.Log.Entries[0].Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Repeating_call_stops_when_cancelled_from_its_own_callback()
    {
        var runs = 0;
        t.Scheduler.InvokeRepeating(owner, "Spin", 0.05f, 0.05f, () =>
        {
            // The period would allow about 20 runs in the second below. Cancelling from inside the
            // third must also prevent the repeat from being queued again after the callback
            // returns.
            if (++runs == 3)
                t.Scheduler.CancelInvoke(owner, "Spin");
        });
        t.Clock.Advance(1);
        Assert.Equal(3, runs);
        Assert.False(t.Scheduler.IsInvoking(owner, "Spin"));
    }

    /// <summary>
    /// Goes through four kinds of wait: a time, a single frame, a condition and a nested sequence.
    /// Each log line marks the point reached after one of them.
    /// </summary>
    private IEnumerator Sequence(Func<bool> gate)
    {
        log.Add($"start {t.Loop.Clock.Time:0.00}");
        yield return Wait.Seconds(0.5f);
        log.Add($"after 0.5 {t.Loop.Clock.Time:0.00}");
        yield return null;
        log.Add("next frame");
        yield return Wait.Until(gate);
        log.Add("gate open");
        yield return Inner();
        log.Add($"end {t.Loop.Clock.Time:0.00}");
    }

    private IEnumerator Inner()
    {
        log.Add("inner");
        yield return Wait.Seconds(0.2f);
        log.Add("inner done");
    }

    [Fact]
    public void Sequence_resumes_after_each_kind_of_wait()
    {
        var open = false;
        var routine = t.Scheduler.StartRoutine(owner, Sequence(() => open));
        Assert.Equal(["start 0.00"], log); // runs at once up to its first wait

        t.Clock.Advance(0.5);
        Assert.Equal("after 0.5 0.50", log[^1]);
        t.Clock.Step();
        Assert.Equal("next frame", log[^1]);
        // A whole second passes with the gate shut, so the condition is not given up after a
        // while.
        t.Clock.Advance(1);
        Assert.Equal("next frame", log[^1]);

        open = true;
        t.Clock.Step();
        // Once the gate is open, one update runs on into the nested sequence up to its own first
        // wait, without spending a frame on entering it.
        Assert.Equal(["gate open", "inner"], log[^2..]);
        Assert.True(routine.IsRunning);
        t.Clock.Advance(0.2);
        // The outer sequence continues in the update in which the inner one ends, so both lines
        // are there after the same advance.
        Assert.Equal("inner done", log[^2]);
        Assert.StartsWith("end", log[^1], StringComparison.Ordinal);
        Assert.True(routine.IsDone);
    }

    /// <summary>
    /// Never ends by itself, so only a stop from outside can silence it. It logs index 0 at the
    /// start and the next index after every 0.1 seconds.
    /// </summary>
    private IEnumerator Ticks(string name)
    {
        for (var i = 0; ; i++)
        {
            log.Add($"{name}{i}");
            yield return Wait.Seconds(0.1f);
        }
    }

    [Fact]
    public void Sequences_stop_by_handle_by_owner_and_with_their_node()
    {
        var node = new Node("piece");
        var byHandle = t.Scheduler.StartRoutine(owner, Ticks("h"));
        // The control: its owner is not stopped, so its ticks must be the only ones left.
        t.Scheduler.StartRoutine(new object(), Ticks("o"));
        var otherOwner = new object();
        t.Scheduler.StartRoutine(otherOwner, Ticks("x"));
        var ofNode = t.Scheduler.StartRoutine(node, Ticks("n"));
        t.Scheduler.Invoke(node, "Later", 0.3f, () => log.Add("later"));

        byHandle.Stop();
        t.Scheduler.StopRoutines(otherOwner);
        node.Destroy();
        Assert.False(t.Scheduler.IsInvoking(node, "Later"));
        Assert.True(ofNode.IsDone);
        // Drops the index 0 lines written as the sequences started. In the next 0.35 seconds the
        // survivor ticks at 0.1, 0.2 and 0.3, and the node's call at 0.3 would show up too if
        // Destroy had not cancelled it.
        log.Clear();
        t.Clock.Advance(0.35);
        Assert.Equal(["o1", "o2", "o3"], log);
    }

    [Fact]
    public void A_throwing_sequence_is_stopped_and_logged()
    {
        static IEnumerator Bad()
        {
            // Moves the throw into a later update, so that it is the scheduler's update and not
            // StartRoutine that meets it.
            yield return null;
            throw new InvalidOperationException("bad step");
        }

        var routine = t.Scheduler.StartRoutine(owner, Bad());
        t.Clock.AdvanceFrames(2);
        Assert.True(routine.IsDone);
        Assert.Equal(1, t.Log.ErrorCount);
    }

    [Fact]
    public void A_sequence_can_wait_for_another_sequence()
    {
        IEnumerator Child()
        {
            yield return Wait.Seconds(0.3f);
            log.Add("child");
        }

        IEnumerator Parent(Routine child)
        {
            yield return child;
            log.Add("parent");
        }

        var child = t.Scheduler.StartRoutine(owner, Child());
        t.Scheduler.StartRoutine(owner, Parent(child));
        t.Clock.Advance(0.3);
        Assert.Equal(["child"], log);
        // Waiting on a started routine costs one more update after it ends, unlike yielding an
        // enumerator directly, where the outer sequence goes on in the same update.
        t.Clock.Step();
        Assert.Equal(["child", "parent"], log);
    }

    [Fact]
    public void Loop_runs_frame_then_fixed_steps_then_scheduler_then_tweens()
    {
        var node = new Node();
        t.Loop.AddFrameCallback(_ => log.Add("frame"));
        t.Loop.AddFixedStepCallback(dt => log.Add($"fixed {dt:0.00}"));
        t.Scheduler.Invoke(owner, "call", 0f, () => log.Add("call"));
        t.Tweener.Value(node, 0, 1, 0, _ => log.Add("tween"));

        // 0.05 seconds hold two fixed steps of 0.02 and leave 0.01 over. The zero-delay call and
        // the zero-length tween are both finished in this frame, so neither appears in the next
        // one.
        t.Clock.Step(0.05f);
        Assert.Equal(["frame", "fixed 0.02", "fixed 0.02", "call", "tween"], log);
        log.Clear();
        t.Clock.Step(0.01f); // 0.01 left over plus 0.01
        Assert.Equal(["frame", "fixed 0.02"], log);
    }

    [Fact]
    public void Frame_callback_can_remove_itself_and_a_throwing_one_does_not_stop_the_frame()
    {
        // Declared before the assignment because the lambda captures it. The callback first runs
        // in a frame, by which time it holds the registration.
        IDisposable? self = null;
        self = t.Loop.AddFrameCallback(_ =>
        {
            log.Add("once");
            self!.Dispose();
        });
        t.Loop.AddFrameCallback(_ => throw new InvalidOperationException());
        t.Loop.AddFrameCallback(_ => log.Add("after"));
        t.Clock.AdvanceFrames(2);
        Assert.Equal(["once", "after", "after"], log);
        // The throwing callback stays registered and fails once in each of the two frames.
        Assert.Equal(2, t.Log.ErrorCount);
    }
}
