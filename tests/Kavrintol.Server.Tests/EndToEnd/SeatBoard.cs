using System.Globalization;
using System.Text;
using Kavrintol.Protocol;
using Kavrintol.Rules;

namespace Kavrintol.Server.Tests.EndToEnd;

/// <summary>
/// One client's own board of an online match, built as the game client builds it: its own seat at local index 1,
/// the others by server order, the four formations of "sg" read onto it, the first seat on turn. Relayed actions
/// are read in their server forms and played through the shared referee, which must accept every one; the
/// client's turn number ("ai") follows the actions that passed the turn.
/// </summary>
internal sealed class SeatBoard
{
    private readonly MatchAction[] buffer = new MatchAction[1024];

    private SeatBoard(int seat, MatchState match)
    {
        Seat = seat;
        Match = match;
        Referee = new Referee(match);
    }

    public int Seat { get; }

    public MatchState Match { get; }

    public Referee Referee { get; }

    private int turnCounter;

    /// <summary>The "ai" of the next action (safe to read from another task, which a test watching a seat does).</summary>
    public int TurnCounter
    {
        get => Volatile.Read(ref turnCounter);
        private set => Volatile.Write(ref turnCounter, value);
    }

    public bool Ended { get; private set; }

    /// <summary>The winning team once <see cref="Ended"/>, null for a draw.</summary>
    public int? WinnerTeam { get; private set; }

    public bool MyTurn => !Ended && Referee.CurrentSeat == Seat;

    public static SeatBoard FromStart(int seat, string[] formations, int firstSeat, int passChances)
    {
        Assert.Equal(4, formations.Length);
        var board = BoardTemplate.Create(4);
        var players = new Player?[5];
        for (int s = 0; s < 4; s++)
        {
            int index = ((s - seat + 4) % 4) + 1;
            players[index] = new Player
            {
                index = index,
                serverIndex = s,
                group = s & 1,
                state = PlayerState.Playing,
                passChance = passChances,
                nickname = "seat " + s.ToString(CultureInfo.InvariantCulture),
            };
        }
        var match = new MatchState(board, players);
        match.InitChess();
        for (int s = 0; s < 4; s++)
            Assert.Equal(0, match.board.SetPlayerChesses(match, match.GetLocalIndexByServerIndex(s), formations[s]));
        match.phase = Phase.Playing;
        match.currentPlayer = match.GetPlayerByServerIndex(firstSeat);
        return new SeatBoard(seat, match);
    }

    /// <summary>Plays a relayed "mc", "ps", "es" or "rs" (bare command) on this board, checking what the server
    /// stamped on it against this board's own rules.</summary>
    public void ApplyRelay(string command, SFSObject p)
    {
        Assert.False(Ended, $"seat {Seat}: {command} relayed after the end");
        int si = p.GetInt(ServerConstants.SENDER_INDEX);
        Assert.Equal(TurnCounter, p.GetInt(ParamKeys.ActionId));
        MatchAction action;
        switch (command)
        {
            case ServerConstants.MOVE_CHESS:
                string text = p.GetUtfString(ParamKeys.ActionString) ?? "";
                Assert.True(ActionNotation.TryParseAction(Match, text, out action, out _), $"seat {Seat} cannot read move {text}");
                Assert.Equal(ActionKind.Move, action.Kind);
                Assert.Equal(si, action.Seat);
                break;
            case ServerConstants.PASS:
                action = p.GetInt(ParamKeys.PassState) < 0 ? MatchAction.ForEscape(si) : MatchAction.ForPass(si);
                break;
            case ServerConstants.ESCAPE:
                action = MatchAction.ForEscape(si);
                break;
            case ServerConstants.RESIGN:
                action = MatchAction.ForResign(si);
                break;
            default:
                throw new ArgumentException("not an action: " + command);
        }
        bool onTurn = Referee.CurrentSeat == si;
        Assert.True(Referee.TryApply(action, out var result, out var why), $"seat {Seat}: the relayed {command} {p} is illegal here ({why})");
        bool passesTurn = action.Kind != ActionKind.Escape || onTurn;
        if (passesTurn)
            TurnCounter++;
        int expectedNext = result.Ended || !passesTurn ? ZoneConstants.NoNextSeat : result.NextSeat;
        Assert.Equal(expectedNext, p.GetInt(ServerConstants.PLAYER_INDEX));
        if (action.Kind == ActionKind.Escape)
            Assert.Equal(!result.Ended ? -1 : result.CountsAsDraw ? ZoneConstants.DrawReported : result.WinningTeam, p.GetInt(ParamKeys.WinningTeam));
        if (result.Ended)
        {
            Ended = true;
            WinnerTeam = result.CountsAsDraw || result.WinningTeam < 0 ? null : result.WinningTeam;
        }
    }

    /// <summary>Plays one entry of a rejoin answer's action list (the queue forms: a move string, "--", "-e", "-r"
    /// with seat and next seat, "-x"/"-d" for the end) on this board.</summary>
    public void ApplyLogged(string entry)
    {
        if (entry.Length == 3 && entry[0] == '-' && entry[1] is 'x' or 'd')
        {
            Assert.True(Ended, $"seat {Seat}: the logged end {entry} while its board plays on");
            return;
        }
        Assert.True(ActionNotation.TryParseAction(Match, entry, out var action, out int next), $"seat {Seat} cannot read the logged {entry}");
        bool onTurn = Referee.CurrentSeat == action.Seat;
        Assert.True(Referee.TryApply(action, out var result, out var why), $"seat {Seat}: the logged {entry} is illegal here ({why})");
        bool passesTurn = action.Kind != ActionKind.Escape || onTurn;
        if (passesTurn)
            TurnCounter++;
        if (next >= 0)
            Assert.Equal(result.Ended || !passesTurn ? ZoneConstants.NoNextSeat : result.NextSeat, next);
        if (result.Ended)
        {
            Ended = true;
            WinnerTeam = result.CountsAsDraw || result.WinningTeam < 0 ? null : result.WinningTeam;
        }
    }

    /// <summary>The action this seat takes on its turn: the move whose battle gains most (a won battle, then a
    /// trade, then a quiet move, a lost battle last), ties by <paramref name="rng"/>; now and then a pass.</summary>
    public MatchAction Choose(Random rng)
    {
        int n = Referee.ListActions(Seat, buffer);
        Assert.True(n > 0, $"seat {Seat} has nothing to do on its turn");
        bool canPass = buffer[n - 1].Kind == ActionKind.Pass;
        if (canPass && (n == 1 || rng.Next(40) == 0))
            return buffer[n - 1];
        int best = int.MinValue, pick = -1, ties = 0;
        for (int i = 0; i < n; i++)
        {
            if (buffer[i].Kind != ActionKind.Move)
                continue;
            Assert.True(Referee.TryApply(buffer[i], out var r, out _));
            int score = r.Ended ? (r.WinningTeam == (Seat & 1) ? 100 : -100) : r.Outcome switch
            {
                BattleOutcome.DefenderDied => 10,
                BattleOutcome.BothDied => 3,
                BattleOutcome.AttackerDied => -10,
                _ => 0,
            };
            Referee.Undo();
            if (score > best)
            {
                best = score;
                pick = i;
                ties = 1;
            }
            else if (score == best && rng.Next(++ties) == 0)
            {
                pick = i;
            }
        }
        return buffer[pick];
    }

    /// <summary>The request of an action in its server form: the command and "si", "ai" (and "as" for a move).</summary>
    public (string Command, SFSObject Params) Request(in MatchAction action)
    {
        var p = SFSObject.NewInstance().PutInt(ServerConstants.SENDER_INDEX, Seat).PutInt(ParamKeys.ActionId, TurnCounter);
        switch (action.Kind)
        {
            case ActionKind.Move:
                Assert.True(ActionNotation.TryFormat(Match, action, out var text));
                return (ServerConstants.ACT_GAME + ServerConstants.MOVE_CHESS, p.PutUtfString(ParamKeys.ActionString, text));
            case ActionKind.Pass:
                return (ServerConstants.ACT_GAME + ServerConstants.PASS, p);
            case ActionKind.Resign:
                return (ServerConstants.ACT_GAME + ServerConstants.RESIGN, p);
            default:
                return (ServerConstants.ACT_GAME + ServerConstants.ESCAPE, p);
        }
    }

    /// <summary>The board as any seat would write it, whatever its own frame: by seat, each piece (by its chessID)
    /// on its point in the server's naming, or gone; then the seat on turn and the seats still in.</summary>
    public string Picture()
    {
        var sb = new StringBuilder();
        for (int s = 0; s < 4; s++)
        {
            sb.Append('s').Append(s).Append(Referee.PlayerOf(s)!.IsEnded() ? " out:" : " in:");
            foreach (var c in Match.board.chess.Where(c => c.serverID == s).OrderBy(c => c.chessID))
            {
                sb.Append(' ').Append(c.chessID).Append('@');
                if (c.active && !c.isEaten && c.grid is { } g)
                {
                    var (area, x, y) = ActionNotation.ServerPoint(Match, g);
                    sb.Append(area).Append(x).Append(y);
                }
                else
                {
                    sb.Append('-');
                }
            }
            sb.Append('\n');
        }
        sb.Append("turn ").Append(Referee.CurrentSeat).Append(", steps ").Append(Match.stepCount);
        return sb.ToString();
    }
}
