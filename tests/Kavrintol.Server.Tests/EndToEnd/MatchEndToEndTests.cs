/*
 * Plays one seeded match per case with four concurrent clients, then compares what the clients saw
 * with what the server kept. The relays must match across seats, the boards built from them must
 * agree, and the stored records must equal those the server sends on request.
 */
using Kavrintol.Protocol;
using Xunit.Abstractions;

namespace Kavrintol.Server.Tests.EndToEnd;

/// <summary>Whole matches against the real server on loopback, played by four protocol clients.</summary>
public sealed class MatchEndToEndTests(ITestOutputHelper output)
{
    /// <summary>The record a seat should have after its first match, as (wins, draws, losses) and score.</summary>
    internal static (int[] Counts, int Score) FirstMatchRecord(int seat, int? winnerTeam) => winnerTeam switch
    {
        null => ([0, 1, 0], 0),
        { } w when (seat & 1) == w => ([1, 0, 0], 4),
        _ => ([0, 0, 1], -4),
    };

    /// <summary>
    /// The seed picks rooms and formations, and seat s plays from seed * 10 + s: 11 gives 110 to
    /// 113.
    /// </summary>
    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    public async Task Four_guests_play_a_whole_match_hear_the_same_relays_and_get_their_records(int seed)
    {
        // Declared before the table so that it is disposed after it: the clients close first, then
        // the host stops.
        await using var server = await LiveServer.StartAsync();
        using var table = await Table.StartAsync(server, seed);

        await table.PlayAllAsync(seed);

        foreach (var p in table.BySeat)
        {
            Assert.Contains(p.Inbox, m => m is ExtensionResponse { Command: ServerConstants.CAN_START_GAME });
            Assert.Equal(table.BySeat[0].Relays, p.Relays);
        }
        Assert.True(table.BySeat[0].Relays.Count > 40, $"only {table.BySeat[0].Relays.Count} relays");
        var pictures = table.Boards.Select(b => b.Picture()).ToArray();
        // Each board puts its own seat at local index 1, so only pictures in server naming can be
        // compared.
        Assert.All(pictures, pic => Assert.Equal(pictures[0], pic));
        int? winner = table.Boards[0].WinnerTeam;
        output.WriteLine($"{table.BySeat[0].Relays.Count} relays, {table.Boards[0].Match.stepCount} actions, winner team {winner?.ToString() ?? "none (draw)"}");

        Assert.Equal(1, await server.Store.CountMatchesAsync());
        for (int seat = 0; seat < 4; seat++)
        {
            var p = table.BySeat[seat];
            // With winner 1, seats 1 and 3 expect [1, 0, 0] and 4, seats 0 and 2 [0, 0, 1] and -4.
            var (counts, score) = FirstMatchRecord(seat, winner);
            var stored = await server.Store.GetRecordAsync(p.UserId);
            Assert.Equal(counts, stored.WinDrawLoss);
            Assert.Equal(score, stored.Score);
            p.Client.SendZoneRequest(ServerConstants.GET_MY_RECORD, SFSObject.NewInstance());
            var gr = await p.WaitForAsync<ExtensionResponse>(r => r.RoomId is null && r.Command == ServerConstants.GET_MY_RECORD);
            Assert.Equal(counts, gr.Params.GetIntArray(ParamKeys.Records)!);
            Assert.Equal(score, gr.Params.GetInt(ParamKeys.Score));
        }
        Assert.Empty(server.Escaped());
    }
}
