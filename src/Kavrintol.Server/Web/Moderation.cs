using Kavrintol.Protocol;
using Kavrintol.Server.Data;
using Kavrintol.Server.Grains;
using Kavrintol.Server.Net;

namespace Kavrintol.Server.Web;

/// <summary>What an operator does to users: moderator messages (kept in the database and delivered to whoever is
/// connected) and bans (a banned user's session is closed and its next login refused).</summary>
public sealed class Moderation(GameStore store, ConnectionHub hub, IGrainFactory grains, TimeProvider clock, ILogger<Moderation> log)
{
    public const int MaxText = 1024;

    /// <summary>Sends the text to one user (<paramref name="to"/>) or to every logged-in user of this silo; the
    /// number of sessions it reached, or null when the one user is not connected (the message is kept all the same).</summary>
    public async Task<int?> SendAsync(string? to, string text, string sender = "admin")
    {
        await store.AddModeratorMessageAsync(string.IsNullOrEmpty(to) ? null : to, sender, text, clock.GetUtcNow().UtcDateTime);
        var frame = WireCodec.EncodeFrame(new ModeratorMessage(text, sender));
        if (string.IsNullOrEmpty(to))
        {
            int n = 0;
            foreach (var session in hub.Sessions.Where(x => x.UserId is not null))
            {
                session.SendFrame(frame);
                n++;
            }
            log.LogInformation("moderator message to all: {Count} sessions", n);
            return n;
        }
        if (await grains.GetGrain<IUserGrain>(to).Current() is not { } where)
            return null;
        await where.Hub.Deliver(where.SessionId, [frame]);
        log.LogInformation("moderator message to {UserId}", to);
        return 1;
    }

    /// <summary>Bans or lifts the ban of a user; a banned user's current session is closed. False for an unknown user.</summary>
    public async Task<bool> SetBannedAsync(string userId, bool banned)
    {
        if (!await store.SetBannedAsync(userId, banned))
            return false;
        log.LogInformation("user {UserId} {What}", userId, banned ? "banned" : "no longer banned");
        if (banned && await grains.GetGrain<IUserGrain>(userId).Current() is { } where)
            await where.Hub.Close(where.SessionId, "banned");
        return true;
    }
}
