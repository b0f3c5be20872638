/*
 * Tests the scoped replacement of a log that code reaches statically. Use puts a log in place and
 * returns a scope whose disposal brings back the one before it, down to the console log when no
 * scope is open. The current log belongs to the running flow, so parallel flows do not see each
 * other's.
 */
namespace Kavrintol.Engine.Tests;

public class SharedLogTests
{
    /// <summary>
    /// The Guid keeps a line distinct from any other text that may reach the log.
    /// </summary>
    private static string Unique(string what) => $"{what} {Guid.NewGuid():N}";

    [Fact]
    public void A_scope_takes_the_lines_with_their_level_and_the_log_before_it_is_back_once_it_ends()
    {
        var outer = new MemoryLog();
        var inner = new MemoryLog();
        string first = Unique("first"), second = Unique("second"), third = Unique("third");
        using (SharedLog.Use(outer))
        {
            SharedLog.Warn(first);
            using (SharedLog.Use(inner))
            {
                SharedLog.Error(second, new InvalidOperationException("broken"));
            }
            SharedLog.Info(third);
        }

        Assert.Contains((LogLevel.Warning, first), outer.Entries);
        Assert.Contains((LogLevel.Info, third), outer.Entries);
        Assert.DoesNotContain(outer.Entries, e => e.Message.StartsWith(second, StringComparison.Ordinal));
        // Matched by its start, because the text of the exception follows the message in the same
        // entry.
        var error = Assert.Single(inner.Entries, e => e.Message.StartsWith(second, StringComparison.Ordinal));
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains("InvalidOperationException: broken", error.Message, StringComparison.Ordinal);
        Assert.Same(ConsoleLog.Instance, SharedLog.Current);
    }

    [Fact]
    public void Ending_a_scope_twice_does_not_undo_a_later_scope()
    {
        var first = new MemoryLog();
        var later = new MemoryLog();
        IDisposable scope = SharedLog.Use(first);
        scope.Dispose();
        using (SharedLog.Use(later))
        {
            // By now another scope is open. A second Dispose that restored its predecessor again
            // would throw out the later log.
            scope.Dispose();
            Assert.Same(later, SharedLog.Current);
        }
        Assert.Same(ConsoleLog.Instance, SharedLog.Current);
    }

    [Fact]
    public async Task Flows_running_at_the_same_time_each_keep_their_own_log_and_hand_it_to_the_work_they_start()
    {
        var logs = new[] { new MemoryLog(), new MemoryLog() };
        string[] lines = [Unique("first flow"), Unique("second flow")];
        // Makes the scopes overlap: neither flow writes before both have entered, and neither
        // leaves before both have written. A single static field would then send both lines to the
        // same log.
        using var bothIn = new Barrier(2);
        async Task Run(int i)
        {
            using (SharedLog.Use(logs[i]))
            {
                bothIn.SignalAndWait(TimeSpan.FromSeconds(30));
                // Writes from work started inside the scope, so the log has to travel along with
                // the flow.
                await Task.Run(() => SharedLog.Warn(lines[i]));
                bothIn.SignalAndWait(TimeSpan.FromSeconds(30));
            }
        }

        // Each flow needs its own Task.Run because the barrier blocks its thread. Called directly,
        // the first would wait there before the second could start.
        await Task.WhenAll(Task.Run(() => Run(0)), Task.Run(() => Run(1)));

        Assert.Equal([(LogLevel.Warning, lines[0])], logs[0].Entries);
        Assert.Equal([(LogLevel.Warning, lines[1])], logs[1].Entries);
        Assert.Same(ConsoleLog.Instance, SharedLog.Current);
    }
}
