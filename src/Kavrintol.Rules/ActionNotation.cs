using System.Globalization;
using System.Text;

namespace Kavrintol.Rules;

/// <summary>The text forms of actions shared by the client and the game server.</summary>
/// <remarks>
/// <para>Move: from-point "-" to-point "-" mover, each point three digits (area, x, y). The server form names
/// areas by server seat (the centre is 4) with centre points turned into seat 0's view, and the mover by seat;
/// the local form names areas and the mover by local index of the given <see cref="MatchState"/> (the centre is 5),
/// as its board shows them. A missing point gives "--" and the mover.</para>
/// <para>Queued forms (seats): pass "--" S [N], escape "-e" S [N], resignation "-r" S [N] (N the next seat),
/// end "-x" W (winner group) or "-d" W (a draw). Recorded forms: "--" L, "-e" L, "-r" L (local index) and the
/// result "-d0" (draw), "-x0" (the local team won), "-x1" (it lost).</para>
/// <para>A <see cref="MatchState"/> gives the seat mapping: areas by <see cref="Player.serverIndex"/>, and the
/// centre rotation by the seat of its local player (none in the frame of <see cref="MatchState.CreateAbsolute"/>).</para>
/// </remarks>
public static class ActionNotation
{
    /// <summary>The action string of a move (<see cref="MatchState.GetActionString"/>).</summary>
    public static string WriteMove(MatchState match, Grid? from, Grid? target, Player? mover, bool serverForm)
    {
        int digit = mover is null ? 0 : serverForm ? mover.serverIndex : mover.index;
        return WriteMove(match, from, target, digit, serverForm);
    }

    private static string WriteMove(MatchState match, Grid? from, Grid? target, int moverDigit, bool serverForm)
    {
        var sb = new StringBuilder(10);
        if (from is not null && target is not null)
        {
            AppendPoint(match, sb, from, serverForm);
            sb.Append('-');
            AppendPoint(match, sb, target, serverForm);
        }
        else
        {
            sb.Append('-');
        }
        sb.Append('-');
        sb.Append(moverDigit.ToString(CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    private static void AppendPoint(MatchState match, StringBuilder sb, Grid g, bool serverForm)
    {
        var (area, x, y) = serverForm ? ServerPoint(match, g) : (g.playerID, g.x, g.y);
        sb.Append((char)('0' + area)).Append((char)('0' + x)).Append((char)('0' + y));
    }

    /// <summary>A point as the server names it: the area's server seat (4 for the centre) and x, y, centre points
    /// turned into seat 0's view.</summary>
    public static (int Area, int X, int Y) ServerPoint(MatchState match, Grid g)
    {
        int x = g.x, y = g.y;
        match.ConvertGridXYToServerMessage(g.playerID, ref x, ref y);
        return (match.GetServerIndexByLocalIndex(g.playerID), x, y);
    }

    /// <summary>The point of <paramref name="match"/>'s board that the server names (area as server seat, 4 the
    /// centre, centre coordinates in seat 0's view); null when there is none.</summary>
    public static Grid? LocalPoint(MatchState match, int serverArea, int x, int y)
    {
        int area = match.GetLocalIndexByServerIndex(serverArea);
        match.ConvertGridXYFromServerMessage(area, ref x, ref y);
        return match.GridAt(area, x, y);
    }

    /// <summary>Reads the two points of a move string (<see cref="MatchState.TryReadMove"/>). With
    /// <paramref name="serverForm"/> the areas are turned from server seats into local indexes (0 when a seat maps
    /// to no local seat) and centre points into the local view.</summary>
    /// <returns>False when the text is no move: empty, no two non-empty point parts, or a point part that is not
    /// three digits.</returns>
    public static bool TryReadMove(MatchState match, string? text, bool serverForm, out MoveCommand move)
    {
        move = default;
        if (string.IsNullOrEmpty(text))
            return false;
        var parts = text.Split('-');
        if (parts.Length < 2 || parts[0].Length == 0 || parts[1].Length == 0)
            return false;
        if (!TryDigits(parts[0], out int fa, out int fx, out int fy) || !TryDigits(parts[1], out int ta, out int tx, out int ty))
            return false;
        int mover = parts.Length > 2 && parts[2].Length > 0 && char.IsAsciiDigit(parts[2][0]) ? parts[2][0] - '0' : -1;
        if (serverForm)
        {
            fa = match.GetLocalIndexByServerIndex(fa);
            ta = match.GetLocalIndexByServerIndex(ta);
            match.ConvertGridXYFromServerMessage(fa, ref fx, ref fy);
            match.ConvertGridXYFromServerMessage(ta, ref tx, ref ty);
        }
        move = new MoveCommand(fa, fx, fy, ta, tx, ty, mover);
        return true;
    }

    private static bool TryDigits(string part, out int a, out int x, out int y)
    {
        a = x = y = 0;
        if (part.Length < 3 || !char.IsAsciiDigit(part[0]) || !char.IsAsciiDigit(part[1]) || !char.IsAsciiDigit(part[2]))
            return false;
        a = part[0] - '0';
        x = part[1] - '0';
        y = part[2] - '0';
        return true;
    }

    /// <summary>"--" seat [next]: a queued pass.</summary>
    public static string WritePass(int seat, int nextSeat = -1) => WriteEvent('-', seat, nextSeat);

    /// <summary>"-e" seat [next]: a queued escape.</summary>
    public static string WriteEscape(int seat, int nextSeat = -1) => WriteEvent('e', seat, nextSeat);

    /// <summary>"-r" seat [next]: a queued resignation.</summary>
    public static string WriteResign(int seat, int nextSeat = -1) => WriteEvent('r', seat, nextSeat);

    private static string WriteEvent(char kind, int seat, int nextSeat)
    {
        Span<char> text = ['-', kind, (char)('0' + seat), (char)('0' + nextSeat)];
        return new string(text[..((uint)nextSeat <= 9 ? 4 : 3)]);
    }

    /// <summary>The queued end: "-d0" for a draw, else "-x" and the winner group.</summary>
    public static string WriteEnd(int winnerGroup, bool isDraw) =>
        isDraw ? "-d0" : "-x" + winnerGroup.ToString(CultureInfo.InvariantCulture);

    /// <summary>The recorded result of a match (<see cref="MatchState.GetEndActionString"/>): "-d0" for a draw
    /// (declared, or fewer than 40 actions), "-x0" when <paramref name="winnerGroup"/> is the local player's group,
    /// "-x1" otherwise.</summary>
    public static string WriteRecordedEnd(MatchState match, int winnerGroup, bool isDraw)
    {
        if (match.IsDrawResult(isDraw))
            return "-d0";
        return winnerGroup == (match.Me?.group ?? 0) ? "-x0" : "-x1";
    }

    /// <summary>Reads a server-form move ("AXY-AXY-S") or a queued pass, escape or resignation ("--S[N]", "-eS[N]",
    /// "-rS[N]") as an action on <paramref name="match"/>: a move names the piece standing on its from-point and
    /// the seat written as the mover (the piece owner's seat when none is written).</summary>
    /// <param name="nextSeat">The next seat a queued form carries, −1 when none.</param>
    /// <returns>False for anything else, a move whose from-point holds no piece, or a point not on this board.</returns>
    public static bool TryParseAction(MatchState match, string? text, out MatchAction action, out int nextSeat)
    {
        action = default;
        nextSeat = -1;
        if (string.IsNullOrEmpty(text))
            return false;
        if (TryReadMove(match, text, serverForm: true, out var mv))
        {
            var from = match.GridAt(mv.FromArea, mv.FromX, mv.FromY);
            var to = match.GridAt(mv.ToArea, mv.ToX, mv.ToY);
            if (from?.chess is not { } piece || to is null)
                return false;
            int seat = mv.MoverDigit >= 0 ? mv.MoverDigit : match.OwnerOf(piece)?.serverIndex ?? piece.serverID;
            action = MatchAction.ForMove(seat, piece, to);
            return true;
        }
        if (text.Length < 3 || text[0] != '-' || !char.IsAsciiDigit(text[2]))
            return false;
        var kind = text[1] switch
        {
            '-' => ActionKind.Pass,
            'e' => ActionKind.Escape,
            'r' => ActionKind.Resign,
            _ => (ActionKind)255,
        };
        if (kind == (ActionKind)255)
            return false;
        if (text.Length > 3 && char.IsAsciiDigit(text[3]))
            nextSeat = text[3] - '0';
        action = new MatchAction(kind, text[2] - '0', -1, -1);
        return true;
    }

    /// <summary>The server form of an action on <paramref name="match"/>: a move (written before it is applied, while
    /// the piece still stands on its from-point) as "AXY-AXY-S", a pass, escape or resignation in its queued form
    /// without a next seat. A time-out has no text form.</summary>
    public static bool TryFormat(MatchState match, in MatchAction action, out string text)
    {
        text = "";
        switch (action.Kind)
        {
            case ActionKind.Move:
                var board = match.board;
                if ((uint)action.PieceId >= (uint)board.pieceById.Length || (uint)action.TargetId >= (uint)board.grid.Length)
                    return false;
                var from = board.pieceById[action.PieceId].grid;
                if (from is null)
                    return false;
                text = WriteMove(match, from, board.grid[action.TargetId], action.Seat, serverForm: true);
                return true;
            case ActionKind.Pass:
                text = WritePass(action.Seat);
                return true;
            case ActionKind.Escape:
                text = WriteEscape(action.Seat);
                return true;
            case ActionKind.Resign:
                text = WriteResign(action.Seat);
                return true;
            default:
                return false;
        }
    }
}
