/*
 * Answers two commands by switching on the request's name: one reads the user's record from the
 * store, the other reads the presence count, and each reply carries the command it answers.
 */
using Kavrintol.Protocol;
using Kavrintol.Server.Data;
using Microsoft.Extensions.Options;

namespace Kavrintol.Server.Login;

/// <summary>The zone-level requests of a logged-in user: "gr" (own record) and "gc" (a ping, answered with the
/// user count). Anything else is not answered.</summary>
public sealed class ZoneRequests(GameStore store, IPresence presence, IOptionsMonitor<ServerOptions> options)
{
    public async Task<ExtensionResponse?> HandleAsync(string userId, ExtensionRequest request, CancellationToken ct = default)
    {
        switch (request.Command)
        {
            case ServerConstants.GET_MY_RECORD:
            {
                var r = await store.GetRecordAsync(userId, ct);
                var o = new SFSObject()
                    .PutInt(ParamKeys.Score, r.Score)
                    .PutIntArray(ParamKeys.Records, r.WinDrawLoss)
                    .PutInt(ParamKeys.Escapes, r.Escapes);
                // The key is put in only during maintenance and is absent otherwise. The option is
                // read per request, so a changed setting shows in the next reply.
                if (options.CurrentValue.Maintenance)
                    o.PutBool(ParamKeys.ServiceClosed, true);
                return new ExtensionResponse(ServerConstants.GET_MY_RECORD, o, null);
            }
            case ServerConstants.GET_USER_COUNT:
                // This counts the users logged in through this silo, not those of the whole
                // cluster.
                return new ExtensionResponse(ServerConstants.GET_USER_COUNT,
                    new SFSObject().PutInt("uc", presence.LocalUserCount), null);
            default:
                return null;
        }
    }
}
