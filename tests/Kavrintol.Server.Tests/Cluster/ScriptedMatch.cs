using System.Diagnostics;
using Kavrintol.Protocol;

namespace Kavrintol.Server.Tests.Cluster;

/// <summary>
/// Four guests in one room, each on the silo its seat's port names, through the start of a match; then moves chosen
/// by the mirror of the seat on turn, each checked to reach every listening seat with the same si, ai and text.
/// </summary>
internal sealed class ScriptedMatch : IDisposable
{
    private ScriptedMatch(ClusterPlayer[] bySeat, MatchMirror mirror, string roomName)
    {
        BySeat = bySeat;
        Mirror = mirror;
        RoomName = roomName;
    }

    public ClusterPlayer[] BySeat { get; }

    public MatchMirror Mirror { get; }

    public string RoomName { get; }

    public int RoomId => BySeat[0].RoomId;

    /// <summary>Player n logs in on ports[n % ports.Length]; the first creates the room, the others join it.</summary>
    public static async Task<ScriptedMatch> StartAsync(IReadOnlyList<int> ports, string roomName)
    {
        var players = new List<ClusterPlayer>();
        try
        {
            for (int n = 0; n < 4; n++)
                players.Add(await ClusterPlayer.GuestAsync(ports[n % ports.Count]));
            await players[0].CreateRoomAsync(roomName);
            for (int n = 1; n < 4; n++)
                await players[n].JoinRoomAsync(players[0].RoomId);

            // Each learns its seat from the roster.
            foreach (var p in players)
            {
                p.SendRoom(ServerConstants.ACT_INIT + ServerConstants.SEND_MY_INFO, new SFSObject());
                SFSObject ap;
                do
                    ap = await p.NextRoomAsync(ServerConstants.ALL_PLAYER_INFO);
                while (ap.GetUtfStringArray(ParamKeys.UserIds)!.Count(x => x.Length > 0) < 4);
                p.Seat = Array.IndexOf(ap.GetUtfStringArray(ParamKeys.UserIds)!, p.UserId);
                Assert.InRange(p.Seat, 0, 3);
            }
            var bySeat = players.OrderBy(p => p.Seat).ToArray();
            Assert.Equal([0, 1, 2, 3], bySeat.Select(p => p.Seat));

            foreach (var p in bySeat)
                p.SendRoom(ServerConstants.ACT_INIT + ServerConstants.READY_CHANGE, new SFSObject()
                    .PutInt(ServerConstants.SENDER_INDEX, p.Seat).PutBool(ParamKeys.IsReady, true)
                    .PutUtfString(ParamKeys.Formations, MatchMirror.FormationOf(p.Seat)));
            SFSObject? start = null;
            foreach (var p in bySeat)
                start = await p.NextRoomAsync(ServerConstants.START_GAME);
            foreach (var p in bySeat)
                p.SendRoom(ServerConstants.ACT_INIT + ServerConstants.CAN_START_GAME, new SFSObject().PutInt(ServerConstants.SENDER_INDEX, p.Seat));
            foreach (var p in bySeat)
                await p.NextRoomAsync(ServerConstants.CAN_START_GAME);
            return new ScriptedMatch(bySeat, new MatchMirror(start!), roomName);
        }
        catch
        {
            players.ForEach(p => p.Dispose());
            throw;
        }
    }

    /// <summary>Plays moves; returns the time from each move's send to its relay reaching the last seat.</summary>
    public async Task<List<TimeSpan>> PlayAsync(int moves)
    {
        var times = new List<TimeSpan>();
        for (int i = 0; i < moves; i++)
            times.Add(await MoveAsync());
        return times;
    }

    /// <summary>The seat on turn sends a legal move (again every <paramref name="resendEvery"/> while no relay comes,
    /// as a client does whose request went to a silo that died); every seat must hear it. Returns the time from the
    /// first send to the last seat's relay.</summary>
    public async Task<TimeSpan> MoveAsync(TimeSpan? resendEvery = null, TimeSpan? giveUpAfter = null)
    {
        int seat = Mirror.CurrentSeat, ai = Mirror.Turn;
        var mover = BySeat[seat];
        var request = new SFSObject().PutInt(ServerConstants.SENDER_INDEX, seat).PutInt(ParamKeys.ActionId, ai)
            .PutUtfString(ParamKeys.ActionString, Mirror.LegalMove());
        var watch = Stopwatch.StartNew();
        ExtensionResponse relay;
        while (true)
        {
            mover.SendRoom(ServerConstants.ACT_GAME + ServerConstants.MOVE_CHESS, request.Clone());
            try
            {
                relay = await mover.NextAsync<ExtensionResponse>(r => IsRelayOf(r, ai), resendEvery);
                break;
            }
            catch (TimeoutException) when (resendEvery is not null && watch.Elapsed < (giveUpAfter ?? TimeSpan.FromSeconds(45)))
            {
            }
        }
        foreach (var p in BySeat.Where(p => p != mover))
            await p.NextAsync<ExtensionResponse>(r => IsRelayOf(r, ai));
        var took = watch.Elapsed;
        string text = relay.Params.GetUtfString(ParamKeys.ActionString)!;
        Assert.Equal(seat, relay.Params.GetInt(ServerConstants.SENDER_INDEX));
        Mirror.Apply(text);
        Assert.Equal(Mirror.CurrentSeat, relay.Params.GetInt(ServerConstants.PLAYER_INDEX));
        return took;
    }

    private static bool IsRelayOf(ExtensionResponse r, int ai) =>
        r.Command == ServerConstants.MOVE_CHESS && r.Params.GetInt(ParamKeys.ActionId) == ai;

    /// <summary>Every seat heard the same relays, and they are the mirror's moves.</summary>
    public void AssertAllHeardTheSame()
    {
        var expected = Mirror.Moves;
        foreach (var p in BySeat)
        {
            // A seat that logged in again may hear a relay twice (once before, once after); the order and the
            // set of distinct actions must match.
            var heard = p.Relays.Where(r => r.Command == ServerConstants.MOVE_CHESS).DistinctBy(r => r.ActionId).ToList();
            Assert.Equal(Enumerable.Range(0, expected.Count), heard.Select(r => r.ActionId));
            Assert.Equal(expected, heard.Select(r => r.Text!));
        }
    }

    public void Dispose()
    {
        foreach (var p in BySeat)
            p.Dispose();
    }
}
