using Microsoft.Extensions.Options;

namespace Kavrintol.Server.Grains;

/// <summary>What the lobby keeps in grain storage: every listed room and the last room id handed out.</summary>
[GenerateSerializer]
public sealed class LobbyGrainState
{
    [Id(0)] public Dictionary<int, RoomListing> Rooms { get; set; } = [];
    [Id(1)] public int LastId { get; set; }
}

/// <summary>
/// The zone's list of rooms, kept up to date by the rooms. A room that emptied stays findable by name for the
/// keep time, then it is dropped. With storage shared by several silos the list outlives the silo that held it: a
/// new room's id is saved before it is handed out (ids never restart), and the rooms' later updates are saved
/// within a second. With the one process's memory storage (which dies with the process, rooms and all) the list
/// is saved when the lobby deactivates.
/// </summary>
public sealed class LobbyGrain(
    [PersistentState("lobby", ServerHost.RoomStorage)] IPersistentState<LobbyGrainState> saved,
    IOptionsMonitor<ServerOptions> options,
    TimeProvider clock,
    ILogger<LobbyGrain> log) : Grain, ILobbyGrain
{
    /// <summary>How long a room's update may wait before the list is saved.</summary>
    private static readonly TimeSpan SaveDelay = TimeSpan.FromSeconds(1);

    private bool dirty;
    private bool durable;

    // Indexes over the saved list, rebuilt on activation: the rooms a quick join may take, by group, fullest
    // first; every room by group, by id; the names; and the emptied rooms, oldest first, for the sweep.
    private readonly Dictionary<string, SortedSet<(int Fewer, int Id)>> open = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SortedSet<int>> byGroup = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> names = new(StringComparer.Ordinal); // listed rooms of each name
    private readonly SortedSet<(DateTime Since, int Id)> emptied = [];

    private Dictionary<int, RoomListing> Rooms => saved.State.Rooms;

    public override Task OnActivateAsync(CancellationToken ct)
    {
        durable = options.CurrentValue.Clustering == ClusteringMode.AdoNet;
        if (durable)
            this.RegisterGrainTimer(SaveIfChanged, SaveDelay, SaveDelay);
        foreach (var r in Rooms.Values)
            Index(r);
        if (Rooms.Count > 0)
            log.LogInformation("lobby: {Count} rooms restored, last id {LastId}", Rooms.Count, saved.State.LastId);
        return Task.CompletedTask;
    }

    public override Task OnDeactivateAsync(DeactivationReason reason, CancellationToken ct) => SaveIfChanged(ct);

    public Task<RoomListing[]> Match(ConditionDto[] conditions, string[] groups, int limit)
    {
        var e = ConditionDto.ToExpression(conditions);
        int take = Math.Clamp(limit, 1, 32);
        // Each group's free rooms come fullest first (then by id); the groups' runs are merged in that order.
        var found = new List<RoomListing>(take);
        foreach (string g in groups.Distinct())
        {
            if (!open.TryGetValue(g, out var set))
                continue;
            int inGroup = 0;
            foreach (var (_, id) in set)
            {
                var r = Rooms[id];
                if (!e.Matches(r.ToInfo()))
                    continue;
                found.Add(r);
                if (++inGroup == take)
                    break;
            }
        }
        var best = found.OrderByDescending(r => r.UserCount).ThenBy(r => r.Id).Take(take).ToArray();
        return Task.FromResult(best);
    }

    public Task<RoomListing[]> Find(ConditionDto[] conditions, string group, int limit)
    {
        Sweep();
        var e = ConditionDto.ToExpression(conditions);
        int take = Math.Clamp(limit, 1, 100);
        var found = new List<RoomListing>(take);
        if (byGroup.TryGetValue(group, out var ids))
        {
            foreach (int id in ids)
            {
                var r = Rooms[id];
                if (!e.Matches(r.ToInfo()))
                    continue;
                found.Add(r);
                if (found.Count == take)
                    break;
            }
        }
        return Task.FromResult(found.ToArray());
    }

    public async Task<int> Create(string name, string group, string? password)
    {
        Sweep();
        if (names.ContainsKey(name))
            return 0;
        int id = ++saved.State.LastId;
        var listing = new RoomListing(id, name, group, !string.IsNullOrEmpty(password), false, 0, Protocol.ZoneConstants.MaxUsers,
            password, null);
        Put(listing);
        if (durable)
        {
            await saved.WriteStateAsync();
            dirty = false;
        }
        else
        {
            dirty = true;
        }
        return id;
    }

    public Task<RoomListing[]> Occupied(int limit) =>
        Task.FromResult(Rooms.Values.Where(r => r.UserCount > 0).OrderBy(r => r.Id).Take(Math.Clamp(limit, 1, 1000)).ToArray());

    public Task<RoomListing?> Get(int roomId) => Task.FromResult(Rooms.GetValueOrDefault(roomId));

    public Task Update(RoomListing listing)
    {
        if (!Rooms.TryGetValue(listing.Id, out var old) || old != listing)
        {
            Put(listing);
            dirty = true;
        }
        if (listing.Id > saved.State.LastId)
            saved.State.LastId = listing.Id;
        return Task.CompletedTask;
    }

    private void Sweep()
    {
        var cutoff = clock.GetUtcNow().UtcDateTime - TimeSpan.FromMinutes(options.CurrentValue.EmptyRoomKeepMinutes);
        while (emptied.Count > 0 && emptied.Min is var (since, id) && since < cutoff)
        {
            Unindex(Rooms[id]);
            Rooms.Remove(id);
            dirty = true;
        }
    }

    /// <summary>Lists the room (in place of what it was).</summary>
    private void Put(RoomListing listing)
    {
        if (Rooms.TryGetValue(listing.Id, out var old))
            Unindex(old);
        Rooms[listing.Id] = listing;
        Index(listing);
    }

    private static bool Open(RoomListing r) => r.UserCount < r.MaxUsers && r.EmptySinceUtc is null;

    private void Index(RoomListing r)
    {
        if (Open(r))
            SetOf(open, r.GroupId).Add((-r.UserCount, r.Id));
        SetOf(byGroup, r.GroupId).Add(r.Id);
        names[r.Name] = names.GetValueOrDefault(r.Name) + 1;
        if (r.EmptySinceUtc is { } since)
            emptied.Add((since, r.Id));
    }

    private void Unindex(RoomListing r)
    {
        if (open.TryGetValue(r.GroupId, out var free) && free.Remove((-r.UserCount, r.Id)) && free.Count == 0)
            open.Remove(r.GroupId);
        if (byGroup.TryGetValue(r.GroupId, out var all) && all.Remove(r.Id) && all.Count == 0)
            byGroup.Remove(r.GroupId);
        if (names.TryGetValue(r.Name, out int n))
        {
            if (n <= 1)
                names.Remove(r.Name);
            else
                names[r.Name] = n - 1;
        }
        if (r.EmptySinceUtc is { } since)
            emptied.Remove((since, r.Id));
    }

    private static SortedSet<T> SetOf<T>(Dictionary<string, SortedSet<T>> sets, string group)
    {
        if (!sets.TryGetValue(group, out var set))
            sets[group] = set = [];
        return set;
    }

    private async Task SaveIfChanged(CancellationToken ct)
    {
        if (!dirty)
            return;
        dirty = false;
        try
        {
            await saved.WriteStateAsync(ct);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            dirty = true;
            log.LogWarning(e, "lobby: the room list could not be saved; trying again");
        }
    }
}
