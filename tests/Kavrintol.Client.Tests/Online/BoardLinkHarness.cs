using Kavrintol.Client.Dialogs;
using Kavrintol.Client.Lib;
using Kavrintol.Client.Match;
using Kavrintol.Client.Tests.Match;
using Kavrintol.Protocol;
using Kavrintol.Rules;

namespace Kavrintol.Client.Tests.Online;

/// <summary>An online board on a manual clock whose server link runs over a <see cref="FakeSmartFox"/> in a joined
/// room: the test plays the server with <see cref="Receive"/> and reads what the board sent.</summary>
internal sealed class BoardLinkHarness : IDisposable
{
    public const int RoomId = 12;
    public static readonly DateTime Start = new(2026, 12, 22, 12, 0, 0, DateTimeKind.Local);
    public static readonly string[] Ids = ["u0", "u1", "u2", "u3"];

    public readonly MatchHarness Board;
    public readonly FakeSmartFox Connection = new() { IsConnected = true };
    public readonly DialogController Dialogs;

    /// <param name="mySeat">The seat of this client's user ("u" + seat).</param>
    /// <param name="beforeStart">Changes to the hub before the link starts (a rejoin, say).</param>
    public BoardLinkHarness(int mySeat = 0, Action<GameUtil>? beforeStart = null)
    {
        MySeat = mySeat;
        MatchHarness? board = null;
        Board = new MatchHarness(mode: MatchMode.Online, setup: hub =>
        {
            // The hub's clock runs with the board's.
            hub.Now = () => Start + TimeSpan.FromSeconds(board?.Loop.Clock.Time ?? 0);
            hub.smartFox = Connection;
            hub.isLoggedIn = true;
            hub.me = new Player(1, Ids[mySeat], "me", GameUtil.DEFAULT_PHOTO, 0, 0, 5, null);
            hub.myNickName = "me";
        });
        board = Board;
        Connection.PutInRoom(new RoomInfo(RoomId, "NR1_t", ZoneConstants.RoomGroup, true, false, false, 4, 4, 0, 0));
        Hub.sfsRoom = Connection.LastJoinedRoom;
        beforeStart?.Invoke(Hub);
        Dialogs = new DialogController(Board.Loop, Board.Services);
        Board.Root.AddChild(Dialogs.Root);
        Link.StartOnline(new BoardLinkParts(Board.Loop, Board.Services, Board.Root, Dialogs));
        Step();
    }

    public int MySeat { get; }

    public GameController Game => Board.Game;

    public GameSFSController Link => Board.Game.gameSFSController;

    public GameUtil Hub => GameUtil.GetInstance();

    public void Step() => Board.Clock.Step(MatchHarness.Frame);

    public void Advance(float seconds) => Board.Advance(seconds);

    /// <summary>A room message from the server, handled at the next fixed step.</summary>
    public void Receive(string command, SFSObject obj)
    {
        Connection.Answer(new ExtensionResponse(command, obj, RoomId));
        Step();
        Step();
    }

    public List<ExtensionRequest> Requests => [.. Connection.SentOf<ExtensionRequest>()];

    public List<string> Commands => [.. Requests.Select(r => r.Command)];

    /// <summary>The key of the message dialog on show, or null.</summary>
    public string? ShownMessage => Dialogs.DialogMessage.isDisplaying ? Dialogs.DialogMessage.MessageKey : null;

    public static SFSObject Roster(string[]? ids = null, int[]? states = null) => SFSObject.NewInstance()
        .PutUtfStringArray(ParamKeys.UserIds, ids ?? Ids)
        .PutIntArray(ParamKeys.Escapes, [0, 0, 0, 0])
        .PutIntArray(ParamKeys.States, states ?? [0, 0, 0, 0])
        .PutBoolArray(ParamKeys.DisconnectedFlags, [false, false, false, false])
        .PutIntArray(ParamKeys.Score, [10, 20, 30, 40])
        .PutUtfStringArray(ParamKeys.Records, ["1,0,0", "0,1,0", "0,0,1", "2,0,0"])
        .PutUtfStringArray(ParamKeys.NickName, ["A", "B", "C", "D"])
        .PutUtfStringArray(ParamKeys.PhotoIds, ["p", "p", "p", "p"]);

    /// <summary>The formation strings of the four seats as the server sends them in "sg".</summary>
    public static string[] Formations()
    {
        var abs = MatchState.CreateAbsolute(4);
        return [.. Enumerable.Range(0, 4).Select(s => PositionNotation.WritePieces(abs, abs.players[s + 1]))];
    }

    /// <summary>Seated by the roster and started with <paramref name="firstSeat"/> on turn.</summary>
    public void SeatAndStart(int firstSeat = 0)
    {
        Receive(ServerConstants.ALL_PLAYER_INFO, Roster());
        Receive(ServerConstants.START_GAME, SFSObject.NewInstance().PutInt(ServerConstants.SENDER_INDEX, (MySeat + 1) % 4)
            .PutUtfStringArray(ParamKeys.Formations, Formations()).PutInt(ServerConstants.PLAYER_INDEX, firstSeat));
        Receive(ServerConstants.CAN_START_GAME, SFSObject.NewInstance());
    }

    /// <summary>A relayed action object: sender, this board's turn number, next seat and server time.</summary>
    public SFSObject Action(int sender, int next, int tp = 1, int? ai = null) => SFSObject.NewInstance()
        .PutInt(ServerConstants.SENDER_INDEX, sender).PutInt(ParamKeys.ActionId, ai ?? Game.turnId)
        .PutInt(ServerConstants.PLAYER_INDEX, next).PutInt(ServerConstants.TIME_PASSED, tp);

    /// <summary>A legal move of the seat on turn, in server form, read from this board.</summary>
    public string AnyMoveOfCurrent() => AnyMoveOf(Game.currentPlayer!.serverIndex);

    /// <summary>A legal move of a seat, in server form, read from this board (whoever is on turn).</summary>
    public string AnyMoveOf(int seat)
    {
        var player = Game.GetPlayerByServerIndex(seat)!;
        var moves = new Move[256];
        Game.rules.ListMoves(player, moves);
        var m = moves[0];
        return Game.GetActionString(Game.rules.PieceOf(m).grid, Game.rules.TargetOf(m), player, true);
    }

    public void Dispose() => Board.Dispose();
}
