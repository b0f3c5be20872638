/*
 * Takes a fresh snapshot of the server on each GET. The connection counts come from the injected
 * hub, the action rate from ServerCounters, and the rooms from lobby grain 0, after which each
 * listed room is asked for its own description. Nicknames are read last because the user ids they
 * are looked up by come from those descriptions.
 */
using Kavrintol.Server.Grains;
using Kavrintol.Server.Net;
using Microsoft.AspNetCore.Mvc.RazorPages;

namespace Kavrintol.Server.Web.Admin;

/// <summary>The server's counters and the rooms with players: their seats and who is on turn.</summary>
public sealed class IndexModel(IGrainFactory grains, ConnectionHub hub, ServerCounters counters, WebStore store) : PageModel
{
    public sealed record RoomRow(RoomListing Listing, RoomView? View);

    public List<RoomRow> Rooms { get; private set; } = [];

    public int Connections { get; private set; }

    public int LoggedIn { get; private set; }

    public int Playing { get; private set; }

    public double ActionsPerSecond { get; private set; }

    private Dictionary<string, string?> names = [];

    public string Name(string userId) => names.GetValueOrDefault(userId) ?? "(no name)";

    public async Task OnGetAsync()
    {
        Connections = hub.SessionCount;
        LoggedIn = hub.LoggedInCount;
        ActionsPerSecond = counters.ActionsPerSecond();
        var listed = await grains.GetGrain<ILobbyGrain>(0).Occupied(200);
        // The rooms are asked in parallel. One that times out keeps its lobby listing with a null
        // View, so a slow room cannot fail the whole page; other exceptions still do.
        var views = await Task.WhenAll(listed.Select(async l =>
        {
            try
            {
                return new RoomRow(l, await grains.GetGrain<IRoomGrain>(l.Id).Describe());
            }
            catch (TimeoutException)
            {
                return new RoomRow(l, null);
            }
        }));
        Rooms = [.. views];
        Playing = Rooms.Count(r => r.Listing.GameStarted);
        // Rooms without a view add no seats, and null or empty user ids are dropped before the
        // lookup.
        names = await store.NickNamesAsync(Rooms.SelectMany(r => r.View?.Seats ?? []).Select(s => s.UserId).OfType<string>().Where(id => id.Length > 0));
    }
}
