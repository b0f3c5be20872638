using System.Collections.Concurrent;
using Kavrintol.Server.Grains;

namespace Kavrintol.Server.Net;

/// <summary>
/// This silo's sessions by number, and the grain observer through which grains anywhere in the cluster reach
/// them. Its reference is made once the silo runs.
/// </summary>
public sealed class ConnectionHub(IGrainFactory grains, TimeProvider clock) : IConnectionHub
{
    private readonly ConcurrentDictionary<long, ClientSession> sessions = new();
    private long nextId;
    private IConnectionHub? reference;
    private int loggedIn;

    public IConnectionHub Reference => reference ??= grains.CreateObjectReference<IConnectionHub>(this);

    public int SessionCount => sessions.Count;

    /// <summary>Sessions that finished a login.</summary>
    public int LoggedInCount => Volatile.Read(ref loggedIn);

    public IEnumerable<ClientSession> Sessions => sessions.Values;

    public ClientSession Open(string address)
    {
        var s = new ClientSession(Interlocked.Increment(ref nextId), address, clock);
        sessions[s.Id] = s;
        return s;
    }

    public void MarkLoggedIn() => Interlocked.Increment(ref loggedIn);

    public void Remove(ClientSession session)
    {
        if (sessions.TryRemove(session.Id, out _) && session.UserId is not null)
            Interlocked.Decrement(ref loggedIn);
    }

    public bool TryGet(long id, out ClientSession session) => sessions.TryGetValue(id, out session!);

    public SessionAddress AddressOf(ClientSession session) => new(Reference, session.Id);

    public Task Deliver(long sessionId, byte[][] frames)
    {
        if (sessions.TryGetValue(sessionId, out var s))
        {
            foreach (var f in frames)
                s.SendFrame(f);
        }
        return Task.CompletedTask;
    }

    public Task DeliverMany(long[] sessionIds, byte[][][] frames)
    {
        for (int i = 0; i < sessionIds.Length && i < frames.Length; i++)
            Deliver(sessionIds[i], frames[i]);
        return Task.CompletedTask;
    }

    /// <summary>One frame to a session of this silo, from a grain of this process (no call through the silo).</summary>
    public void DeliverHere(long sessionId, byte[] frame)
    {
        if (sessions.TryGetValue(sessionId, out var s))
            s.SendFrame(frame);
    }

    public Task<bool> IsLive(long sessionId, int withinSeconds) =>
        Task.FromResult(sessions.TryGetValue(sessionId, out var s) && s.IsHeardWithin(TimeSpan.FromSeconds(withinSeconds)));

    public Task Close(long sessionId, string reason)
    {
        if (sessions.TryGetValue(sessionId, out var s))
            s.Close(reason);
        return Task.CompletedTask;
    }
}
