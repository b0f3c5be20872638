namespace Kavrintol.Server.Grains;

/// <summary>
/// Which session owns a user. A new login takes the user from an older session only when that one no longer
/// answers (closed, its silo gone, or silent past the live window); the older one is then closed.
/// </summary>
public sealed class UserGrain(ILogger<UserGrain> log) : Grain, IUserGrain
{
    private SessionAddress? current;

    public async Task<bool> Claim(SessionAddress session, int liveSeconds)
    {
        if (current is { } old && !Same(old, session))
        {
            bool live;
            try
            {
                live = await old.Hub.IsLive(old.SessionId, liveSeconds).WaitAsync(TimeSpan.FromSeconds(3));
            }
            catch (Exception e) when (e is TimeoutException or OrleansException)
            {
                live = false;
            }
            if (live)
                return false;
            log.LogInformation("user {UserId}: a newer login replaces session {Session}", this.GetPrimaryKeyString(), old.SessionId);
            try
            {
                await old.Hub.Close(old.SessionId, "replaced by a newer login");
            }
            catch (OrleansException)
            {
            }
        }
        current = session;
        return true;
    }

    public Task Release(long sessionId)
    {
        if (current is { } c && c.SessionId == sessionId)
        {
            current = null;
            DeactivateOnIdle();
        }
        return Task.CompletedTask;
    }

    public Task<SessionAddress?> Current() => Task.FromResult(current);

    private static bool Same(SessionAddress a, SessionAddress b) => a.SessionId == b.SessionId && a.Hub.Equals(b.Hub);
}
