/*
 * Checks values that belong to the process until a scope is opened, and to that scope while it is
 * open. An Ambient makes its value with a factory on first use, and AmbientScope.Open returns an
 * object whose disposal brings back the values in force before. The tests follow this through
 * assignment, parallel flows, work handed to other threads, nesting, and the callbacks that end a
 * scope's values.
 */
namespace Kavrintol.Engine.Tests;

public class AmbientTests
{
    /// <summary>
    /// A reference type, so that Same and NotSame can tell one made value from another even when
    /// their numbers are equal.
    /// </summary>
    private sealed class Counter
    {
        public int Value;
    }

    [Fact]
    public void A_scope_has_fresh_values_of_its_own_and_the_process_values_are_back_once_it_ends()
    {
        var ambient = new Ambient<Counter>(() => new Counter());
        Counter process = ambient.Value;
        process.Value = 7;

        using (AmbientScope.Open())
        {
            Assert.True(AmbientScope.IsOpen);
            Counter inScope = ambient.Value;
            Assert.NotSame(process, inScope);
            Assert.Equal(0, inScope.Value);
            Assert.Same(inScope, ambient.Value);
            // Assigning inside the scope replaces the scope's value only; the process counter
            // still holds 7 afterwards.
            ambient.Value = new Counter { Value = 3 };
            Assert.Equal(3, ambient.Value.Value);
        }

        Assert.False(AmbientScope.IsOpen);
        Assert.Same(process, ambient.Value);
        Assert.Equal(7, ambient.Value.Value);
    }

    [Fact]
    public async Task Flows_running_at_the_same_time_each_see_only_their_own_scope()
    {
        var ambient = new Ambient<int>(() => -1);
        // Holds each flow until both have assigned their value. Without it one flow could finish
        // before the other starts, and a shared value would go unnoticed.
        using var bothSet = new Barrier(2);
        int Run(int mine)
        {
            using var scope = AmbientScope.Open();
            ambient.Value = mine;
            bothSet.SignalAndWait(TimeSpan.FromSeconds(30));
            return ambient.Value;
        }

        int[] seen = await Task.WhenAll(Task.Run(() => Run(1)), Task.Run(() => Run(2)));

        // WhenAll returns results in the order of its arguments, not of completion, so the
        // sequence is fixed. The -1 after it shows that neither flow wrote to the process value.
        Assert.Equal([1, 2], seen);
        Assert.Equal(-1, ambient.Value);
    }

    [Fact]
    public async Task Work_started_inside_a_scope_uses_the_scope_wherever_it_runs()
    {
        var ambient = new Ambient<Counter>(() => new Counter());
        Counter process = ambient.Value;
        using var scope = AmbientScope.Open();
        Counter mine = ambient.Value;

        // A new thread, a task and a queued pool item each take the caller's execution context
        // with them, which is how the scope is expected to reach all three.
        Counter? onThread = null;
        var thread = new Thread(() => onThread = ambient.Value);
        thread.Start();
        thread.Join();
        Counter onTask = await Task.Run(() => ambient.Value);
        using var queued = new ManualResetEventSlim();
        Counter? onPool = null;
        ThreadPool.QueueUserWorkItem(_ =>
        {
            onPool = ambient.Value;
            // Changes the object through the pool thread's view of it. The count of 1 in the
            // scope's counter and 0 in the process counter shows which one was reached.
            Interlocked.Increment(ref onPool.Value);
            queued.Set();
        });
        Assert.True(queued.Wait(TimeSpan.FromSeconds(30)));

        Assert.Same(mine, onThread);
        Assert.Same(mine, onTask);
        Assert.Same(mine, onPool);
        Assert.Same(mine, ambient.Value);
        Assert.Equal(1, mine.Value);
        Assert.Equal(0, process.Value);
    }

    [Fact]
    public void Scopes_nest_and_one_ended_out_of_order_drops_out_when_the_later_one_ends()
    {
        var ambient = new Ambient<Counter>(() => new Counter());
        Counter process = ambient.Value;
        var outer = AmbientScope.Open();
        Counter inOuter = ambient.Value;
        var middle = AmbientScope.Open();
        var inner = AmbientScope.Open();
        Counter inInner = ambient.Value;

        // Ending the middle scope early must not disturb the inner one, which is still current.
        // When the inner one ends, the middle is skipped and the outer returns.
        middle.Dispose();
        Assert.Same(inInner, ambient.Value);
        inner.Dispose();
        Assert.Same(inOuter, ambient.Value);
        // Disposing either scope a second time must change nothing; in particular it must not end
        // the outer scope.
        inner.Dispose();
        middle.Dispose();
        Assert.Same(inOuter, ambient.Value);
        outer.Dispose();
        Assert.Same(process, ambient.Value);
        Assert.False(AmbientScope.IsOpen);
    }

    [Fact]
    public void A_scope_ends_the_values_it_made_latest_first_once_and_all_of_them_when_one_fails()
    {
        var ended = new List<string>();
        var plain = new Ambient<string>(() => "plain", v => ended.Add(v));
        var failing = new Ambient<string>(() => "failing", v =>
        {
            ended.Add(v);
            throw new InvalidOperationException("cannot close " + v);
        });
        // Made before the scope opens, so it belongs to the process and must not appear among the
        // ended values.
        _ = plain.Value;
        var scope = AmbientScope.Open();
        _ = plain.Value;
        plain.Value = "replaced";
        _ = failing.Value;

        // The failing value was made last and is ended first. Its exception reaches the caller
        // only after the remaining value has been ended too, and the second Dispose adds nothing
        // to the list. For the replaced value, the callback gets the replacement and not the
        // string the factory made.
        var error = Assert.Throws<InvalidOperationException>(scope.Dispose);
        scope.Dispose();

        Assert.Equal("cannot close failing", error.Message);
        Assert.Equal(["failing", "replaced"], ended);
        Assert.Equal("plain", plain.Value);
    }
}
