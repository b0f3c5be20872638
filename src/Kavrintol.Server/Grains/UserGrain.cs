namespace Kavrintol.Server.Grains;

/// <summary>
/// Which session owns a user. A new login takes the user from an older session only when that one no longer
/// answers (closed, its silo gone, or silent past the live window); the older one is then closed.
/// </summary>
public sealed class UserGrain(ILogger<UserGrain> log) : Grain, IUserGrain
{
    private SessionAddress? current;

    /// <summary>How long the older session's silo has to say whether it is still live; a silo that is gone (or
    /// too slow to tell) loses the user to the new login.</summary>
    private static readonly TimeSpan LiveAnswerTime = TimeSpan.FromSeconds(3);

    public async Task<bool> Claim(SessionAddress session, int liveSeconds)
    {
        if (current is { } old && !Same(old, session))
        {
            bool live;
            try
            {
                live = await old.Hub.IsLive(old.SessionId, liveSeconds).WaitAsync(LiveAnswerTime);
            }
            catch (Exception e)
            {
                // The older session's silo is gone or not answering: its connections are gone with it.
                log.LogInformation("user {UserId}: the silo of session {Session} does not answer ({Error})",
                    this.GetPrimaryKeyString(), old.SessionId, e.GetType().Name);
                live = false;
            }
            if (live)
                return false;
            log.LogInformation("user {UserId}: a newer login replaces session {Session}", this.GetPrimaryKeyString(), old.SessionId);
            // One-way: a dead silo cannot hold the new login up.
            old.Hub.Close(old.SessionId, "replaced by a newer login").Ignore();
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
