/*
 * Checks the queue through which other threads hand work to the loop. Post may be called from any
 * thread, and the item then waits until a clock step runs a frame, which drains the queue on the
 * thread that steps. The test thread does the stepping here and so acts as the loop's thread. Both
 * forms of Post are covered: a plain action, and a static callback with its state passed beside
 * it.
 */
using Kavrintol.Engine;

namespace Kavrintol.Engine.Tests;

/// <summary>Work posted to the loop from other threads runs on the loop's thread, in the next frame.</summary>
public class InboxTests
{
    private readonly TestLoop t = new();
    private readonly List<string> ran = [];

    /// <summary>
    /// The state for the typed form of Post. It carries the target list along, because a static
    /// lambda cannot capture it.
    /// </summary>
    private sealed record Message(int Thread, int Index, List<(int Thread, int Index, int RanOn)> Into);

    [Fact]
    public void Posts_from_several_threads_all_run_in_each_threads_order_on_the_loops_thread_in_the_next_frame()
    {
        const int threads = 4;
        const int perThread = 500;
        var seen = new List<(int Thread, int Index, int RanOn)>(); // touched on the loop's thread only
        // One place more than there are posters, for the test thread, so that posting and stepping
        // start together.
        using var start = new Barrier(threads + 1);
        var posters = Enumerable.Range(0, threads).Select(n => new Thread(() =>
        {
            start.SignalAndWait();
            for (var i = 0; i < perThread; i++)
            {
                // A for loop has one variable for all its rounds, and the posted lambda runs
                // later, so it needs its own copy of the number.
                var index = i;
                // Switches between the two forms of Post within one thread, so the order check
                // below also proves that they share one queue.
                if (i % 2 == 0)
                    t.Loop.Inbox.Post(() => seen.Add((n, index, Environment.CurrentManagedThreadId)));
                else
                    t.Loop.Inbox.Post(static m => m.Into.Add((m.Thread, m.Index, Environment.CurrentManagedThreadId)), new Message(n, index, seen));
            }
        })).ToList();
        posters.ForEach(p => p.Start());

        start.SignalAndWait();
        // The loop keeps running while the posters post, so drains interleave with posts.
        while (posters.Exists(p => p.IsAlive))
            t.Clock.Step();
        posters.ForEach(p => p.Join());
        t.Clock.Step(); // everything posted by now runs in this one frame

        Assert.Equal(threads * perThread, seen.Count);
        Assert.Equal(0, t.Loop.Inbox.Count);
        Assert.All(seen, s => Assert.Equal(Environment.CurrentManagedThreadId, s.RanOn));
        // Order is promised only within one poster; items of different threads may mix in any way,
        // so each thread's items are picked out and compared alone.
        for (var n = 0; n < threads; n++)
            Assert.Equal(Enumerable.Range(0, perThread), seen.Where(s => s.Thread == n).Select(s => s.Index));
        Assert.Empty(t.Log.Entries);
    }

    [Fact]
    public void A_post_waits_for_the_next_frame_and_runs_before_the_scheduler()
    {
        var owner = new object();
        t.Loop.AddFrameCallback(_ => ran.Add("frame"));
        t.Scheduler.Invoke(owner, "Due", 0f, () => ran.Add("scheduled"));
        t.Loop.Inbox.Post(() => ran.Add("posted"));
        // Post only queues, even when called on the loop's own thread.
        Assert.Empty(ran);

        t.Clock.Step();

        // This is the order inside one frame: frame callbacks, then the inbox, then the scheduler.
        // Work that arrives from outside can thus affect what is due in the same frame.
        Assert.Equal(["frame", "posted", "scheduled"], ran);
    }

    [Fact]
    public void Items_posted_while_the_inbox_drains_wait_for_the_next_frame()
    {
        t.Loop.Inbox.Post(() =>
        {
            ran.Add("first");
            t.Loop.Inbox.Post(() => ran.Add("posted by first"));
            t.Clock.Step(); // a nested frame runs nothing of the inbox: the outer drain has the rest
        });
        t.Loop.Inbox.Post(() => ran.Add("second"));

        t.Clock.Step();
        Assert.Equal(["first", "second"], ran);
        // The item posted during the drain is still waiting. Neither the nested step nor the rest
        // of the outer drain may take it, so an item that keeps posting itself cannot hold a frame
        // forever.
        Assert.Equal(1, t.Loop.Inbox.Count);

        t.Clock.Step();
        Assert.Equal(["first", "second", "posted by first"], ran);
        Assert.Empty(t.Log.Entries);
    }

    [Fact]
    public void An_item_that_throws_is_logged_and_the_others_and_the_loop_go_on()
    {
        t.Loop.Inbox.Post(() => ran.Add("before"));
        // The text travels as state into the exception, so finding it in the log shows that the
        // entry carries the exception's message.
        t.Loop.Inbox.Post<string>(static text => throw new InvalidOperationException(text), "broken answer");
        t.Loop.Inbox.Post(() => ran.Add("after"));
        t.Scheduler.Invoke(new object(), "Due", 0f, () => ran.Add("scheduled"));

        t.Clock.Step();
        t.Loop.Inbox.Post(() => ran.Add("next frame"));
        t.Clock.Step();

        Assert.Equal(["before", "after", "scheduled", "next frame"], ran);
        var (level, message) = Assert.Single(t.Log.Entries);
        Assert.Equal(LogLevel.Error, level);
        Assert.Contains("broken answer", message, StringComparison.Ordinal);
    }

    [Fact]
    public void After_the_loop_is_disposed_waiting_and_new_posts_are_dropped_with_a_log_line()
    {
        t.Loop.Inbox.Post(() => ran.Add("waiting"));
        t.Loop.Dispose();
        // Posts from another thread after disposal, where the call must return normally: an
        // exception left uncaught on this thread would end the test process.
        var poster = new Thread(() => t.Loop.Inbox.Post(() => ran.Add("late")));
        poster.Start();
        poster.Join();
        t.Loop.Inbox.Post(static list => list.Add("late, typed"), ran);
        // A second Dispose must add no line of its own, which the count of three also checks.
        t.Loop.Dispose();

        t.Clock.Step();

        Assert.Empty(ran);
        Assert.Equal(0, t.Loop.Inbox.Count);
        Assert.Equal(3, t.Log.Entries.Count); // the dropped waiting item, then one line per late post
        Assert.All(t.Log.Entries, e => Assert.Equal(LogLevel.Warning, e.Level));
    }

    [Fact]
    public void A_warm_inbox_takes_typed_posts_of_objects_and_runs_them_without_allocating()
    {
        var counter = new Counter();
        void Frame()
        {
            // The lambda is static and the counter is an object, so a post needs neither a closure
            // nor boxing.
            for (var i = 0; i < 64; i++)
                t.Loop.Inbox.Post(static c => c.Value++, counter);
            t.Clock.Step();
            t.Clock.Step(); // and an empty one
        }
        // The first round lets the queue grow to its working size and creates the cached delegate,
        // so that only later rounds are measured.
        Frame();

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 0; frame < 10; frame++)
            Frame();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // One warming round and ten measured ones of 64 posts each make 704, which shows that the
        // rounds without allocation really did the work.
        Assert.Equal(11 * 64, counter.Value);
    }

    private sealed class Counter
    {
        public int Value;
    }
}
