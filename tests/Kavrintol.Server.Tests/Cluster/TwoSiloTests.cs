using System.Diagnostics;
using Kavrintol.Protocol;
using Xunit.Abstractions;

namespace Kavrintol.Server.Tests.Cluster;

/// <summary>Two silos as processes on one PostgreSQL database; the one holding the room is killed mid-match.</summary>
public sealed class TwoSiloFailoverTests(ITestOutputHelper output)
{
    [PostgresFact]
    public async Task A_match_split_over_two_silos_survives_the_kill_of_the_silo_holding_its_room()
    {
        await using var db = await ScratchDatabase.CreateAsync("failover");
        // The first start creates the Orleans tables and the game's schema; the second finds them.
        await using var a = await SiloProcess.StartAsync(db.ConnectionString);
        await using var b = await SiloProcess.StartAsync(db.ConnectionString);
        output.WriteLine($"silo start on PostgreSQL: {a.StartTime.TotalMilliseconds:F0} ms (empty database), {b.StartTime.TotalMilliseconds:F0} ms");
        var silos = new[] { a, b };

        // Seats 0 and 2 on one silo, 1 and 3 on the other (players alternate; seats follow the join order).
        using var match = await ScriptedMatch.StartAsync([a.SocketPort, b.SocketPort], "NR1_failover");
        Assert.Equal(2, match.BySeat.Select(p => p.Port).Distinct().Count());
        var relayTimes = await match.PlayAsync(6);
        match.AssertAllHeardTheSame();
        output.WriteLine($"relay across silos: {string.Join(", ", relayTimes.Select(t => $"{t.TotalMilliseconds:F0}"))} ms");

        int? roomSilo = await a.SiloPortOfAsync("room", match.RoomId);
        var doomed = Assert.Single(silos, s => s.SiloPort == roomSilo);
        var survivor = silos.Single(s => s != doomed);
        var lost = match.BySeat.Where(p => p.Port == doomed.SocketPort).ToList();
        Assert.Equal(2, lost.Count);

        var watch = Stopwatch.StartNew();
        doomed.Kill();
        foreach (var p in lost)
            await p.WaitLostAsync();
        foreach (var p in match.BySeat)
            p.Patience = FailoverPatience;

        // A client whose connection died logs in again on the survivor, finds the room by name, rejoins and asks
        // for what it missed: the whole log, nothing lost.
        foreach (var p in lost)
        {
            await Retry(() => p.LoginAgainAsync(survivor.SocketPort));
            int id = 0;
            await Retry(async () => id = await p.FindRoomAsync(match.RoomName));
            Assert.Equal(match.RoomId, id);
            await Retry(() => p.JoinRoomAsync(id));
            p.SendRoom(ServerConstants.ACT_GAME + ServerConstants.GET_REJOIN_DATA, new SFSObject().PutInt(ParamKeys.LastKnownAction, -1));
            var gg = await p.NextRoomAsync(ServerConstants.GET_REJOIN_DATA);
            Assert.Equal(1, gg.GetInt(ParamKeys.RoomStage));
            Assert.Equal(match.Mirror.Moves, gg.GetUtfStringArray(ParamKeys.Actions)!);
            Assert.Equal(match.Mirror.CurrentSeat, gg.GetInt(ServerConstants.PLAYER_INDEX));
            output.WriteLine($"{watch.Elapsed.TotalMilliseconds:F0} ms: seat {p.Seat} back in the room");
        }
        output.WriteLine($"kill to all four seated on the survivor: {watch.Elapsed.TotalMilliseconds:F0} ms");

        // The room goes on from the database on the survivor: the turn counter and the board are where they were.
        var first = await match.MoveAsync(resendEvery: TimeSpan.FromSeconds(3));
        output.WriteLine($"kill to the first relay after it: {watch.Elapsed.TotalMilliseconds:F0} ms (that move {first.TotalMilliseconds:F0} ms)");
        await match.PlayAsync(5);
        match.AssertAllHeardTheSame();
        Assert.All(match.BySeat, p => Assert.Equal(survivor.SocketPort, p.Port));
        // The game's own tables live in the same database.
        Assert.Equal(4, await db.ScalarAsync<long>("SELECT count(*) FROM \"Users\""));
    }

    /// <summary>How long a client waits for an answer while the cluster may still route to the dead silo.</summary>
    internal static readonly TimeSpan FailoverPatience = TimeSpan.FromSeconds(3);

    /// <summary>Repeats a step that may fall on the dead silo before the cluster has declared it dead.</summary>
    internal static async Task Retry(Func<Task> step, int attempts = 15)
    {
        for (int i = 1; ; i++)
        {
            try
            {
                await step();
                return;
            }
            catch (TimeoutException) when (i < attempts)
            {
            }
        }
    }
}

/// <summary>The lobby's rooms outlive the silo that held the lobby.</summary>
public sealed class LobbyFailoverTests(ITestOutputHelper output)
{
    [PostgresFact]
    public async Task After_the_lobby_silo_is_killed_room_ids_go_on_and_old_rooms_are_found_by_name()
    {
        await using var db = await ScratchDatabase.CreateAsync("lobby");
        // Both start at once on the empty database: one creates the tables, the other waits its turn.
        var starting = new[] { SiloProcess.StartAsync(db.ConnectionString), SiloProcess.StartAsync(db.ConnectionString) };
        await using var a = await starting[0];
        await using var b = await starting[1];
        output.WriteLine($"two silos started together: {a.StartTime.TotalMilliseconds:F0} ms, {b.StartTime.TotalMilliseconds:F0} ms");

        using var creator = await ClusterPlayer.GuestAsync(a.SocketPort);
        await creator.CreateRoomAsync("NR1_kept");
        Assert.Equal(1, creator.RoomId);
        int? lobbySilo = await a.SiloPortOfAsync("lobby");
        var doomed = a.SiloPort == lobbySilo ? a : b;
        var survivor = doomed == a ? b : a;

        var watch = Stopwatch.StartNew();
        doomed.Kill();
        ClusterPlayer? next = null;
        await TwoSiloFailoverTests.Retry(async () => next = await ClusterPlayer.GuestAsync(survivor.SocketPort, TwoSiloFailoverTests.FailoverPatience));
        using var _ = next;
        int found = 0;
        await TwoSiloFailoverTests.Retry(async () => found = await next!.FindRoomAsync("NR1_kept"));
        output.WriteLine($"kill to the old room found: {watch.Elapsed.TotalMilliseconds:F0} ms");
        Assert.Equal(1, found);
        await TwoSiloFailoverTests.Retry(() => next!.CreateRoomAsync("NR1_after"));
        Assert.Equal(2, next!.RoomId);
        Assert.Equal(survivor.SiloPort, await survivor.SiloPortOfAsync("lobby"));
    }
}
