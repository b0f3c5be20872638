using Microsoft.Extensions.Options;

namespace Kavrintol.Server.Grains;

/// <summary>
/// The zone's list of rooms, kept up to date by the rooms. A room that emptied stays findable by name for the
/// keep time, then it is dropped.
/// </summary>
public sealed class LobbyGrain(IOptionsMonitor<ServerOptions> options, TimeProvider clock) : Grain, ILobbyGrain
{
    private readonly Dictionary<int, RoomListing> rooms = [];
    private int nextId;

    public Task<RoomListing[]> Match(ConditionDto[] conditions, string[] groups, int limit)
    {
        var e = ConditionDto.ToExpression(conditions);
        var found = rooms.Values
            .Where(r => groups.Contains(r.GroupId) && r.UserCount < r.MaxUsers && r.EmptySinceUtc is null && e.Matches(r.ToInfo()))
            .OrderByDescending(r => r.UserCount).ThenBy(r => r.Id)
            .Take(Math.Clamp(limit, 1, 32)).ToArray();
        return Task.FromResult(found);
    }

    public Task<RoomListing[]> Find(ConditionDto[] conditions, string group, int limit)
    {
        Sweep();
        var e = ConditionDto.ToExpression(conditions);
        var found = rooms.Values.Where(r => r.GroupId == group && e.Matches(r.ToInfo()))
            .OrderBy(r => r.Id).Take(Math.Clamp(limit, 1, 100)).ToArray();
        return Task.FromResult(found);
    }

    public Task<int> Create(string name, string group, string? password)
    {
        Sweep();
        if (rooms.Values.Any(r => r.Name == name))
            return Task.FromResult(0);
        int id = ++nextId;
        rooms[id] = new RoomListing(id, name, group, !string.IsNullOrEmpty(password), false, 0, Protocol.ZoneConstants.MaxUsers,
            password, null);
        return Task.FromResult(id);
    }

    public Task<RoomListing?> Get(int roomId) => Task.FromResult(rooms.GetValueOrDefault(roomId));

    public Task Update(RoomListing listing)
    {
        rooms[listing.Id] = listing;
        if (listing.Id > nextId)
            nextId = listing.Id;
        return Task.CompletedTask;
    }

    private void Sweep()
    {
        var cutoff = clock.GetUtcNow().UtcDateTime - TimeSpan.FromMinutes(options.CurrentValue.EmptyRoomKeepMinutes);
        foreach (var r in rooms.Values.Where(r => r.EmptySinceUtc < cutoff).ToList())
            rooms.Remove(r.Id);
    }
}
