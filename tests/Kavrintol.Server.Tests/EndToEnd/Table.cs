using Kavrintol.Protocol;
using Kavrintol.Rules;
using AiFormations = Kavrintol.Ai.Formations;

namespace Kavrintol.Server.Tests.EndToEnd;

/// <summary>
/// Four guests at one room of a live server, taken through what the game client does before a match (quick join,
/// or a new room for the first; "in.sm"; a formation with "in.rc"; "in.cs" after "sg"), each with its own board.
/// </summary>
internal sealed class Table : IDisposable
{
    private Table(TestPlayer[] bySeat, SeatBoard[] boards, string roomName)
    {
        BySeat = bySeat;
        Boards = boards;
        RoomName = roomName;
    }

    /// <summary>The players by seat.</summary>
    public TestPlayer[] BySeat { get; }

    /// <summary>Each seat's own board (a rejoining player keeps its board in the same place).</summary>
    public SeatBoard[] Boards { get; }

    public string RoomName { get; }

    /// <summary>Logs four guests in, seats them in one room and starts the match; returns once every seat has its
    /// board from "sg" and has confirmed the start.</summary>
    public static async Task<Table> StartAsync(LiveServer server, int seed)
    {
        var rng = new Random(seed);
        var players = new List<TestPlayer>();
        try
        {
            for (int i = 0; i < 4; i++)
            {
                var p = await server.ConnectAsync("player" + i);
                players.Add(p);
                await p.LoginAsGuestAsync();
                await p.QuickJoinOrCreateAsync(rng);
            }
            Assert.Single(players.Select(p => p.RoomId).Distinct());
            Assert.Equal(4, players.Select(p => p.UserId).Distinct().Count());

            foreach (var p in players)
                p.SendRoom(ServerConstants.ACT_INIT + ServerConstants.SEND_MY_INFO, SFSObject.NewInstance());
            var bySeat = new TestPlayer[4];
            foreach (var p in players)
            {
                var ap = await p.WaitForAsync<ExtensionResponse>(r => r.Command == ServerConstants.ALL_PLAYER_INFO
                    && r.Params.GetUtfStringArray(ParamKeys.UserIds)?.Count(id => id.Length > 0) == 4);
                var ids = ap.Params.GetUtfStringArray(ParamKeys.UserIds)!;
                Assert.Equal(players.Select(x => x.UserId), ids);
                bySeat[Array.IndexOf(ids, p.UserId)] = p;
            }

            for (int seat = 0; seat < 4; seat++)
            {
                bySeat[seat].SendRoom(ServerConstants.ACT_INIT + ServerConstants.READY_CHANGE, SFSObject.NewInstance()
                    .PutInt(ServerConstants.SENDER_INDEX, seat).PutBool(ParamKeys.IsReady, true)
                    .PutUtfString(ParamKeys.Formations, FormationString(seat, rng)));
            }
            var boards = new SeatBoard[4];
            string[]? first = null;
            for (int seat = 0; seat < 4; seat++)
            {
                var p = bySeat[seat];
                var sg = (await p.WaitForRoomAsync(ServerConstants.START_GAME)).Params;
                var formations = sg.GetUtfStringArray(ParamKeys.Formations)!;
                first ??= formations;
                Assert.Equal(first, formations);
                int passes = p.Login!.Data.GetInt(ParamKeys.PassChances);
                boards[seat] = SeatBoard.FromStart(seat, formations, sg.GetInt(ServerConstants.PLAYER_INDEX), passes);
                p.SendRoom(ServerConstants.ACT_INIT + ServerConstants.CAN_START_GAME, SFSObject.NewInstance());
            }
            return new Table(bySeat, boards, bySeat[0].Room!.Name);
        }
        catch
        {
            players.ForEach(p => p.Dispose());
            throw;
        }
    }

    /// <summary>A formation of the computer players' kind, written as the client writes its pieces for "in.rc".</summary>
    public static string FormationString(int seat, Random rng)
    {
        var match = MatchState.CreateAbsolute(4);
        match.board.ApplyFormation(seat + 1, AiFormations.Create(rng));
        return PositionNotation.WritePieces(match, match.GetPlayerByServerIndex(seat));
    }

    /// <summary>
    /// Plays the seat's side of the match until "ge" (true), or until <paramref name="stop"/> says so before a turn
    /// of its own is sent (false): every relay is played on the seat's board, and on its turn it sends the action its
    /// policy picks. The seat whose action ended the match reports the end with "ga.ge".
    /// </summary>
    public async Task<bool> PlayAsync(int seat, Random rng, Func<SeatBoard, bool>? stop = null)
    {
        var p = BySeat[seat];
        var board = Boards[seat];
        int sentFor = -1;
        while (true)
        {
            if (stop?.Invoke(board) == true)
                return false;
            if (board.MyTurn && sentFor != board.TurnCounter)
            {
                var (command, data) = board.Request(board.Choose(rng));
                p.SendRoom(command, data);
                sentFor = board.TurnCounter;
            }
            var m = await p.NextAsync();
            Assert.True(m is not null, $"seat {seat}: the connection ended mid-match ({p.LostReason})");
            if (m is not ExtensionResponse { RoomId: not null } r)
                continue;
            switch (r.Command)
            {
                case ServerConstants.MOVE_CHESS or ServerConstants.PASS or ServerConstants.ESCAPE or ServerConstants.RESIGN:
                    board.ApplyRelay(r.Command, r.Params);
                    if (board.Ended && r.Params.GetInt(ServerConstants.SENDER_INDEX) == seat)
                    {
                        p.SendRoom(ServerConstants.ACT_GAME + ServerConstants.GAME_ENDED, SFSObject.NewInstance()
                            .PutInt(ServerConstants.PLAYER_INDEX, -1).PutInt(ParamKeys.WinningTeam, board.WinnerTeam ?? ZoneConstants.DrawReported));
                    }
                    break;
                case ServerConstants.GAME_ENDED:
                    Assert.True(board.Ended, $"seat {seat}: ge while its board plays on");
                    Assert.Equal(board.WinnerTeam ?? ZoneConstants.DrawReported, r.Params.GetInt(ParamKeys.WinningTeam));
                    return true;
            }
        }
    }

    /// <summary>Every seat plays to the end.</summary>
    public Task PlayAllAsync(int seed) =>
        Task.WhenAll(Enumerable.Range(0, 4).Select(s => Task.Run(() => PlayAsync(s, new Random(seed * 10 + s)))));

    /// <summary>
    /// A seat whose connection was cut comes back as the game client does: a new connection logs in with the
    /// seat's user id and secret, finds the room by its name, joins it by id and asks for what it missed with
    /// "ga.gg" ("la" = its turn number − 1). The answer's actions are played on the board it kept; relays that
    /// arrived meanwhile and the answer already covers are dropped, the newer ones played after it.
    /// </summary>
    public async Task<SFSObject> RejoinAsync(LiveServer server, int seat)
    {
        var old = BySeat[seat];
        var board = Boards[seat];
        var p = await server.ConnectAsync(old.Name + "-back");
        BySeat[seat] = p;
        Message answer = null!;
        for (int attempt = 0; attempt < 20; attempt++)
        {
            answer = await p.LoginAsync(old.UserId, old.Secret);
            // The server may not have seen the cut yet: the older session still holds the user for a moment.
            if (answer is not LoginError { ErrorCode: ErrorCodes.AlreadyLoggedIn })
                break;
            await Task.Delay(100);
        }
        Assert.IsType<LoginOk>(answer);
        await p.RejoinByNameAsync(RoomName);
        p.SendRoom(ServerConstants.ACT_GAME + ServerConstants.GET_REJOIN_DATA, SFSObject.NewInstance().PutInt(ParamKeys.LastKnownAction, board.TurnCounter - 1));
        var meanwhile = new List<ExtensionResponse>();
        SFSObject gg;
        while (true)
        {
            var r = await p.WaitForAsync<ExtensionResponse>(r => r.RoomId is not null);
            if (r.Command == ServerConstants.GET_REJOIN_DATA)
            {
                gg = r.Params;
                break;
            }
            if (r.Command is ServerConstants.MOVE_CHESS or ServerConstants.PASS or ServerConstants.ESCAPE or ServerConstants.RESIGN)
                meanwhile.Add(r);
        }
        Assert.Equal(1, gg.GetInt(ParamKeys.RoomStage));
        Assert.False(gg.ContainsKey(ParamKeys.Escaped));
        Assert.Equal(board.TurnCounter, gg.GetInt(ParamKeys.FirstActionId));
        foreach (var entry in gg.GetUtfStringArray(ParamKeys.Actions) ?? [])
            board.ApplyLogged(entry);
        foreach (var r in meanwhile.Where(r => r.Params.GetInt(ParamKeys.ActionId) >= board.TurnCounter))
            board.ApplyRelay(r.Command, r.Params);
        return gg;
    }

    public void Dispose()
    {
        foreach (var p in BySeat)
            p.Dispose();
    }
}
