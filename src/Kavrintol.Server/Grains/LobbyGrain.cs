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
/// keep time, then it is dropped. The list lives in grain storage, so it outlives the silo that held it: a new
/// room's id is saved before it is handed out (ids never restart), and the rooms' later updates are saved within
/// a second.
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

    private Dictionary<int, RoomListing> Rooms => saved.State.Rooms;

    public override Task OnActivateAsync(CancellationToken ct)
    {
        this.RegisterGrainTimer(SaveIfChanged, SaveDelay, SaveDelay);
        if (Rooms.Count > 0)
            log.LogInformation("lobby: {Count} rooms restored, last id {LastId}", Rooms.Count, saved.State.LastId);
        return Task.CompletedTask;
    }

    public override Task OnDeactivateAsync(DeactivationReason reason, CancellationToken ct) => SaveIfChanged(ct);

    public Task<RoomListing[]> Match(ConditionDto[] conditions, string[] groups, int limit)
    {
        var e = ConditionDto.ToExpression(conditions);
        var found = Rooms.Values
            .Where(r => groups.Contains(r.GroupId) && r.UserCount < r.MaxUsers && r.EmptySinceUtc is null && e.Matches(r.ToInfo()))
            .OrderByDescending(r => r.UserCount).ThenBy(r => r.Id)
            .Take(Math.Clamp(limit, 1, 32)).ToArray();
        return Task.FromResult(found);
    }

    public Task<RoomListing[]> Find(ConditionDto[] conditions, string group, int limit)
    {
        Sweep();
        var e = ConditionDto.ToExpression(conditions);
        var found = Rooms.Values.Where(r => r.GroupId == group && e.Matches(r.ToInfo()))
            .OrderBy(r => r.Id).Take(Math.Clamp(limit, 1, 100)).ToArray();
        return Task.FromResult(found);
    }

    public async Task<int> Create(string name, string group, string? password)
    {
        Sweep();
        if (Rooms.Values.Any(r => r.Name == name))
            return 0;
        int id = ++saved.State.LastId;
        Rooms[id] = new RoomListing(id, name, group, !string.IsNullOrEmpty(password), false, 0, Protocol.ZoneConstants.MaxUsers,
            password, null);
        await saved.WriteStateAsync();
        dirty = false;
        return id;
    }

    public Task<RoomListing?> Get(int roomId) => Task.FromResult(Rooms.GetValueOrDefault(roomId));

    public Task Update(RoomListing listing)
    {
        if (!Rooms.TryGetValue(listing.Id, out var old) || old != listing)
        {
            Rooms[listing.Id] = listing;
            dirty = true;
        }
        if (listing.Id > saved.State.LastId)
            saved.State.LastId = listing.Id;
        return Task.CompletedTask;
    }

    private void Sweep()
    {
        var cutoff = clock.GetUtcNow().UtcDateTime - TimeSpan.FromMinutes(options.CurrentValue.EmptyRoomKeepMinutes);
        foreach (var r in Rooms.Values.Where(r => r.EmptySinceUtc < cutoff).ToList())
        {
            Rooms.Remove(r.Id);
            dirty = true;
        }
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
