using Kavrintol.Server.Grains;
using Kavrintol.Server.Login;
using Microsoft.Extensions.Options;

namespace Kavrintol.Server.Net;

/// <summary>Presence through the user grains: a login claims its user for its session on this silo.</summary>
public sealed class GrainPresence(ConnectionHub hub, IGrainFactory grains, IOptionsMonitor<ServerOptions> options) : IPresence
{
    public int LocalUserCount => hub.LoggedInCount;

    public async Task<ClaimResult> ClaimAsync(string userId, LoginPeer peer)
    {
        if (!hub.TryGet(peer.SessionId, out var session))
            return ClaimResult.HeldByLiveSession;
        bool ok = await grains.GetGrain<IUserGrain>(userId).Claim(hub.AddressOf(session), options.CurrentValue.LiveSessionSeconds);
        return ok ? ClaimResult.Claimed : ClaimResult.HeldByLiveSession;
    }
}
