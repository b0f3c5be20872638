using System.Globalization;
using Kavrintol.Client.Match;
using Kavrintol.Rules;

namespace Kavrintol.Client.Tests.Match;

/// <summary>
/// A stand-in for the game server in tests: it keeps its own board in the server's seats (seat s at index s + 1,
/// so no seat's view is rotated), checks every action a client sends with its own referee, plays the seats
/// that no client holds, and relays what it accepts. Every message, both ways, is written out to its wire text
/// and read back before anyone sees it, so nothing reaches the other side that the wire could not carry.
/// </summary>
internal sealed class FakeMatchServer : GameSFSController
{
    private const char Sep = '\u001f';
    private readonly MatchAction[] actions = new MatchAction[512];

    /// <summary>The server's board, in the absolute frame.</summary>
    public readonly MatchState State;
    private Referee? referee;
    private readonly Queue<string> toClient = new();

    /// <summary>The board of the client that holds one seat.</summary>
    public IMatchClient? Client { get; set; }

    /// <summary>Client actions the referee refused.</summary>
    public List<string> Refused { get; } = [];

    public FakeMatchServer()
    {
        IsOnline = true;
        var players = new Player?[5];
        for (int seat = 0; seat < 4; seat++)
        {
            players[seat + 1] = new Player(seat + 1, "s" + seat.ToString(CultureInfo.InvariantCulture), "S" + seat.ToString(CultureInfo.InvariantCulture),
                "", seat % 2, seat, 5, null) { state = PlayerState.Playing };
        }
        State = new MatchState(BoardTemplate.Create(4), players);
        State.InitGrid();
        State.InitChess();
    }

    private Referee Referee => referee ?? throw new InvalidOperationException("the match has not started");

    public int CurrentSeat => State.currentPlayer?.serverIndex ?? -1;

    /// <summary>Takes every seat's formation from a client's board (the ready messages carry the same piece
    /// strings) and starts play with seat 0.</summary>
    public void StartWithFormationsOf(MatchState client)
    {
        for (int seat = 0; seat < 4; seat++)
        {
            var pieces = client.board.GetPlayerChessesString(client, client.GetPlayerByServerIndex(seat));
            Assert.Equal(0, State.board.SetPlayerChesses(State, seat + 1, Wire(pieces)));
        }
        State.InitChess();
        State.phase = Phase.Playing;
        State.currentPlayer = State.players[1];
        referee = new Referee(State);
    }

    // ---- what a client sends ----

    public override void TellServerMoveChess(string actionServerForm, int turnId)
    {
        base.TellServerMoveChess(actionServerForm, turnId);
        var f = Read(Write("ga.mc", actionServerForm, turnId));
        if (!TryMove(f[1]))
            Refused.Add(f[1]);
    }

    public override void TellServerToPass(int turnId)
    {
        base.TellServerToPass(turnId);
        Read(Write("ga.pb", turnId));
        if (!TryPass(CurrentSeat))
            Refused.Add("pass");
    }

    // ---- the seats no client holds ----

    /// <summary>Plays a random legal move (or a pass when there is none) for the seat on turn.</summary>
    public void PlayForCurrentSeat(Random rng)
    {
        var p = State.currentPlayer!;
        int n = Referee.ListActions(p.serverIndex, actions);
        var moves = actions.AsSpan(0, n).ToArray().Where(a => a.Kind == ActionKind.Move).ToArray();
        if (moves.Length == 0)
        {
            Assert.True(TryPass(p.serverIndex));
            return;
        }
        var move = moves[rng.Next(moves.Length)];
        string action = State.GetActionString(Referee.Piece(move.PieceId).grid, Referee.Point(move.TargetId), p, true);
        Assert.True(TryMove(action), action);
    }

    /// <summary>Hands the client everything relayed since the last call.</summary>
    public void Deliver()
    {
        while (toClient.Count > 0)
        {
            var f = Read(toClient.Dequeue());
            int time = int.Parse(f[^1], CultureInfo.InvariantCulture);
            switch (f[0])
            {
                case "mc":
                    Client?.OnMoveRelayed(f[1], time);
                    break;
                case "pc":
                    Client?.OnPassRelayed(Int(f[1]), Int(f[2]), time);
                    break;
            }
        }
    }

    private bool TryMove(string action)
    {
        if (!State.TryReadMove(action, true, out var mv))
            return false;
        var piece = State.GridAt(mv.FromArea, mv.FromX, mv.FromY)?.chess;
        var target = State.GridAt(mv.ToArea, mv.ToX, mv.ToY);
        if (piece is null || target is null || !Referee.TryApply(MatchAction.ForMove(mv.MoverDigit, piece, target), out _, out _))
            return false;
        toClient.Enqueue(Write("mc", action, -1));
        return true;
    }

    private bool TryPass(int seat)
    {
        if (!Referee.TryApply(MatchAction.ForPass(seat), out _, out _))
            return false;
        toClient.Enqueue(Write("pc", seat, CurrentSeat, -1));
        return true;
    }

    // ---- the wire ----

    private static string Write(string command, params object[] fields) =>
        command + Sep + string.Join(Sep, fields.Select(f => Convert.ToString(f, CultureInfo.InvariantCulture)));

    private static string[] Read(string line) => line.Split(Sep);

    private static string Wire(string text) => Read(Write("x", text))[1];

    private static int Int(string s) => int.Parse(s, CultureInfo.InvariantCulture);

    /// <summary>The board in the server's terms: each active piece as owner seat, number, area seat and point (centre
    /// points as seat 0 sees them), and each seat's state — the same text whichever seat's view it is taken from.</summary>
    public static string Describe(MatchState m)
    {
        var pieces = new List<string>();
        foreach (var c in m.board.chess)
        {
            if (!c.active || c.grid is not { } g)
                continue;
            int x = g.x, y = g.y;
            m.ConvertGridXYToServerMessage(g.playerID, ref x, ref y);
            pieces.Add($"{c.serverID}/{c.chessID}@{m.GetServerIndexByLocalIndex(g.playerID)}{x}{y}");
        }
        pieces.Sort(StringComparer.Ordinal);
        var states = Enumerable.Range(0, 4).Select(s => m.GetPlayerByServerIndex(s) is { } p ? ((int)p.state).ToString(CultureInfo.InvariantCulture) : "-");
        return string.Join(" ", pieces) + " | " + string.Join(",", states);
    }
}
