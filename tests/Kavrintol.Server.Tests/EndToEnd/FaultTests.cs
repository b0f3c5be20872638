/*
 * Plays whole matches over live connections and breaks them in two ways: one seat's socket is
 * closed mid-match, or the server is stopped and a second one started on its folder. Both tests
 * keep what was true before the break (turn counter, ids, secrets, winner) and compare it with
 * what the server answers and stores afterwards.
 */
using Kavrintol.Protocol;

namespace Kavrintol.Server.Tests.EndToEnd;

/// <summary>A lost connection in the middle of a match, and a server that stops and starts again on its database.</summary>
public sealed class FaultTests
{
    /// <summary>
    /// Each row is seed, seat to cut and turn: 21, 1, 12 cuts seat 1 once its board has reached
    /// turn 12 and another seat is to move.
    /// </summary>
    [Theory]
    [InlineData(21, 1, 12)]
    [InlineData(22, 2, 30)]
    public async Task A_seat_cut_mid_match_logs_in_again_rejoins_by_room_name_and_ends_with_the_same_board(int seed, int cutSeat, int cutAtTurn)
    {
        await using var server = await LiveServer.StartAsync();
        using var table = await Table.StartAsync(server, seed);
        var old = table.BySeat[cutSeat];

        // ToArray starts the three tasks now; the lazy query alone would start none before
        // WhenAll. Each seat has its own Random, since one instance must not be shared between
        // threads.
        var others = Enumerable.Range(0, 4).Where(s => s != cutSeat)
            .Select(s => Task.Run(() => table.PlayAsync(s, new Random(seed * 10 + s)))).ToArray();
        // The seat plays until the given turn, with another seat on turn; then its socket goes.
        bool finished = await table.PlayAsync(cutSeat, new Random(seed * 10 + cutSeat), b => b.TurnCounter >= cutAtTurn && !b.MyTurn);
        Assert.False(finished);
        // Read before the socket goes: this board stands still until the rejoin, so a witness
        // board with a higher counter has seen a move the cut seat missed.
        int seenBeforeCut = table.Boards[cutSeat].TurnCounter;
        old.Dispose();
        // The match goes on without it: the seat on turn moves before the cut seat is back.
        int witness = (cutSeat + 1) % 4;
        // Waits at most 500 times 10 ms, about five seconds. The check below that the rejoin
        // answer carries missed actions depends on this move.
        for (int i = 0; i < 500 && table.Boards[witness].TurnCounter <= seenBeforeCut; i++)
            await Task.Delay(10);

        var gg = await table.RejoinAsync(server, cutSeat);
        Assert.True(await table.PlayAsync(cutSeat, new Random(seed * 100)));
        await Task.WhenAll(others);

        var pictures = table.Boards.Select(b => b.Picture()).ToArray();
        Assert.All(pictures, pic => Assert.Equal(pictures[0], pic));
        // Relays are compared among the three uninterrupted seats only, because the cut seat's own
        // stream has a gap.
        var witnesses = Enumerable.Range(0, 4).Where(s => s != cutSeat).Select(s => table.BySeat[s]).ToArray();
        Assert.All(witnesses, w => Assert.Equal(witnesses[0].Relays, w.Relays));
        // The others saw the seat drop and come back.
        var changes = witnesses[0].Inbox.OfType<ExtensionResponse>()
            .Where(r => r.Command == ServerConstants.PLAYER_STATE_CHANGE && r.Params.GetInt(ServerConstants.PLAYER_INDEX) == cutSeat)
            .Select(r => r.Params.GetInt(ParamKeys.States)).ToArray();
        Assert.Equal([PlayerStateChange.Disconnected, PlayerStateChange.Back], changes.Take(2));
        // The answer carried what was missed, with the seconds of each.
        var missed = gg.GetUtfStringArray(ParamKeys.Actions);
        Assert.NotNull(missed);
        Assert.NotEmpty(missed);
        // The two arrays run in parallel: entry i of the times belongs to action i.
        Assert.Equal(missed.Length, gg.GetIntArray(ParamKeys.ActionTimes)!.Length);
        var (counts, score) = MatchEndToEndTests.FirstMatchRecord(cutSeat, table.Boards[0].WinnerTeam);
        var stored = await server.Store.GetRecordAsync(table.BySeat[cutSeat].UserId);
        Assert.Equal(counts, stored.WinDrawLoss);
        Assert.Equal(score, stored.Score);
        Assert.Empty(server.Escaped());
    }

    [Fact]
    public async Task A_restart_on_the_same_sqlite_folder_keeps_every_finished_record_and_every_guest_login()
    {
        await using var first = await LiveServer.StartAsync();
        string[] ids, secrets;
        int? winner;
        // The block closes the four clients before the server stops, so what the second half needs
        // is copied out of the table first.
        using (var table = await Table.StartAsync(first, 31))
        {
            await table.PlayAllAsync(31);
            ids = [.. table.BySeat.Select(p => p.UserId)];
            secrets = [.. table.BySeat.Select(p => p.Secret)];
            winner = table.Boards[0].WinnerTeam;
        }
        // The first server must have stopped before the second opens its folder. Disposal of both
        // waits for the end of the test, the second going first.
        await first.StopAsync();

        await using var second = await LiveServer.StartAsync(first.Folder);

        Assert.Equal(1, await second.Store.CountMatchesAsync());
        for (int seat = 0; seat < 4; seat++)
        {
            var (counts, score) = MatchEndToEndTests.FirstMatchRecord(seat, winner);
            using var p = await second.ConnectAsync("again" + seat);
            // The wrong secret is a real one of the next seat (seat 3 tries seat 0's), so a secret
            // must match its own id. The good login follows on the same connection, which a
            // refusal therefore has to leave open.
            var wrong = await p.LoginAsync(ids[seat], secrets[(seat + 1) % 4]);
            Assert.Equal(ErrorCodes.LoginFailed, Assert.IsType<LoginError>(wrong).ErrorCode);
            var ok = Assert.IsType<LoginOk>(await p.LoginAsync(ids[seat], secrets[seat]));
            Assert.Equal(ids[seat], ok.UserName);
            Assert.False(ok.Data.ContainsKey(ParamKeys.Secret));
            Assert.Equal(counts, ok.Data.GetIntArray(ParamKeys.Records)!);
            Assert.Equal(score, ok.Data.GetInt(ParamKeys.Score));
        }
        Assert.Empty(second.Escaped());
    }
}
