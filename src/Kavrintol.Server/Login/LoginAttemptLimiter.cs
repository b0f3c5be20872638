/*
 * Keeps failure times in two maps, one keyed by address and one by user id, where each key has its
 * own queue under its own lock. LoginService asks IsBlocked before it looks up the account,
 * reports an unknown user or wrong password through Failed, and calls Succeeded once the session
 * has claimed the user. Expired times leave a queue when it is counted, and Failed sweeps out
 * empty keys once the maps together hold more than 100,000.
 */
using System.Collections.Concurrent;

namespace Kavrintol.Server.Login;

/// <summary>
/// Counts failed logins per address and per user id over a sliding window. While either count is at its limit,
/// further attempts are refused without looking at the password.
/// </summary>
public sealed class LoginAttemptLimiter(ServerOptions options, TimeProvider clock)
{
    private readonly ConcurrentDictionary<string, Window> byAddress = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Window> byUser = new(StringComparer.Ordinal);

    private TimeSpan Span => TimeSpan.FromSeconds(options.LoginAttemptWindowSeconds);

    public bool IsBlocked(string address, string userId)
    {
        var now = clock.GetUtcNow();
        return Count(byAddress, address, now) >= options.LoginAttemptsPerAddress
            || Count(byUser, userId, now) >= options.LoginAttemptsPerUser;
    }

    public void Failed(string address, string userId)
    {
        var now = clock.GetUtcNow();
        Add(byAddress, address, now);
        Add(byUser, userId, now);
        if (byAddress.Count + byUser.Count > 100_000)
            Sweep(now);
    }

    /// <summary>A successful login clears the user id's failures (not the address's).</summary>
    public void Succeeded(string userId) => byUser.TryRemove(userId, out _);

    private int Count(ConcurrentDictionary<string, Window> map, string key, DateTimeOffset now) =>
        map.TryGetValue(key, out var w) ? w.Count(now - Span) : 0;

    private static void Add(ConcurrentDictionary<string, Window> map, string key, DateTimeOffset now) =>
        map.GetOrAdd(key, _ => new Window()).Add(now);

    private void Sweep(DateTimeOffset now)
    {
        foreach (var map in new[] { byAddress, byUser })
        {
            foreach (var (key, w) in map)
            {
                // Count has just dropped the expired times, so zero means this key has nothing
                // left in the window.
                if (w.Count(now - Span) == 0)
                    map.TryRemove(key, out _);
            }
        }
    }

    private sealed class Window
    {
        private readonly Queue<DateTimeOffset> times = new();

        public int Count(DateTimeOffset since)
        {
            lock (times)
            {
                // Newer times are queued behind older ones, so the loop stops at the first one
                // still inside. A time exactly on the edge stays: with a 60 s window, a failure at
                // 12:00:00 still counts at 12:01:00.
                while (times.Count > 0 && times.Peek() < since)
                    times.Dequeue();
                return times.Count;
            }
        }

        public void Add(DateTimeOffset at)
        {
            lock (times)
            {
                times.Enqueue(at);
                // Bounds the memory of one key: the 1001st time pushes out the oldest, so Count
                // returns at most 1000.
                if (times.Count > 1000)
                    times.Dequeue();
            }
        }
    }
}
