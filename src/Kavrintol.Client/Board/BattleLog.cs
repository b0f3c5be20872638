using Kavrintol.Client.Replay;
using Kavrintol.Rules;

namespace Kavrintol.Client.BoardScreen;

/// <summary>What one line of the battle log tells.</summary>
public enum BattleLogKind
{
    /// <summary>A piece moved to an empty point.</summary>
    Move,
    /// <summary>A piece attacked another; <see cref="BattleLogEntry.Outcome"/> says how it ended.</summary>
    Attack,
    Pass,
    Escape,
    Resign,
    /// <summary>A seat is out of the match (its pieces left the board).</summary>
    Out,
    /// <summary>A seat's flag was turned face up.</summary>
    FlagShown,
    /// <summary>The match is over: the local seat's team won.</summary>
    Victory,
    /// <summary>The match is over: the other team won.</summary>
    Defeat,
    Draw,
}

/// <summary>How an attack ended, seen from the attacker.</summary>
public enum BattleLogOutcome
{
    None,
    /// <summary>The defender was removed; the attacker stands on the point.</summary>
    Won,
    /// <summary>The attacker was removed; the defender stays.</summary>
    Lost,
    BothRemoved,
}

/// <summary>A point by its area (local seat 1..4, 5 the centre) and x, y, as the record writes it.</summary>
public readonly record struct LogPoint(int Area, int X, int Y);

/// <summary>
/// One line of the battle log, as the local seat knows it: seats are local seats with their server seats (for the
/// colour and team), ranks are named only where the seat saw the piece (its own, or one face up), otherwise null.
/// <see cref="Step"/> is the snapshot it came from (1 for the first turn), so a replay shows the lines up to its step.
/// </summary>
public sealed record BattleLogEntry(int Step, int Turn, BattleLogKind Kind, int Seat = 0, int ServerSeat = -1)
{
    public LogPoint From { get; init; }
    public LogPoint To { get; init; }
    /// <summary>The moving or attacking piece's rank, when the seat saw it.</summary>
    public ChessType? Rank { get; init; }
    /// <summary>The defending seat of an attack.</summary>
    public int OtherSeat { get; init; }
    public int OtherServerSeat { get; init; } = -1;
    /// <summary>The defender's rank, when the seat saw it.</summary>
    public ChessType? OtherRank { get; init; }
    public BattleLogOutcome Outcome { get; init; }
}

/// <summary>
/// Reads what happened in a turn from two board snapshots (the record's piece records before and after it) and the
/// turn's action text. The live board and the replay both feed it snapshots in the record's own form, so a replay's
/// log is the log of the match as it was played. Only what the local seat (seat 1 of the record) saw is named: a
/// rank is read from a piece record when the piece is the seat's own or lies face up.
/// </summary>
public static class BattleLogReader
{
    /// <summary>The rank of a piece as the local seat knows it, or null.</summary>
    public static ChessType? KnownRank(in PieceRecord piece) =>
        piece.IsValid && piece.onBoard && (piece.seat == 1 || piece.isFlipped) ? Chess.KindOf(piece.chessID, ChessType.Flag) : null;

    /// <summary>Adds the lines of one turn to <paramref name="into"/>. <paramref name="serverSeatOf"/> gives the
    /// server seat of a local seat (−1 when unknown).</summary>
    public static void Describe(int step, int turn, PieceRecord[] before, PieceRecord[] after, string action, Func<int, int> serverSeatOf,
        List<BattleLogEntry> into)
    {
        action ??= "";
        int actingSeat = 0;
        if (action.Length >= 3 && action[0] == '-' && char.IsAsciiDigit(action[2]))
        {
            int seat = action[2] - '0';
            var kind = action[1] switch
            {
                '-' => BattleLogKind.Pass,
                'e' => BattleLogKind.Escape,
                'r' => BattleLogKind.Resign,
                _ => (BattleLogKind?)null,
            };
            if (kind is { } k)
            {
                actingSeat = seat;
                into.Add(new BattleLogEntry(step, turn, k, seat, serverSeatOf(seat)));
            }
            else
            {
                // The recorded end: the last move, read from the snapshots, comes before it.
                if (MovedPiece(before, after) is var (from, to))
                    DescribeMove(step, turn, before, after, from, to, into);
                AddChanges(step, turn, before, after, 0, serverSeatOf, into);
                into.Add(new BattleLogEntry(step, turn, action[1] == 'd' ? BattleLogKind.Draw : seat == 0 ? BattleLogKind.Victory : BattleLogKind.Defeat));
                return;
            }
        }
        else if (TryReadMove(action, out var from, out var to))
        {
            DescribeMove(step, turn, before, after, from, to, into);
        }
        AddChanges(step, turn, before, after, actingSeat, serverSeatOf, into);
    }

    private static void DescribeMove(int step, int turn, PieceRecord[] before, PieceRecord[] after, LogPoint from, LogPoint to, List<BattleLogEntry> into)
    {
        int a = IndexAt(before, from);
        if (a < 0)
            return;
        int d = IndexAt(before, to);
        var attacker = before[a];
        var entry = new BattleLogEntry(step, turn, d < 0 ? BattleLogKind.Move : BattleLogKind.Attack, attacker.seat, attacker.serverSeat)
        {
            From = from,
            To = to,
            Rank = KnownRank(attacker),
        };
        if (d >= 0)
        {
            bool attackerStays = a < after.Length && after[a].onBoard;
            bool defenderStays = d < after.Length && after[d].onBoard;
            entry = entry with
            {
                OtherSeat = before[d].seat,
                OtherServerSeat = before[d].serverSeat,
                OtherRank = KnownRank(before[d]),
                Outcome = attackerStays ? BattleLogOutcome.Won : defenderStays ? BattleLogOutcome.Lost : BattleLogOutcome.BothRemoved,
            };
        }
        into.Add(entry);
    }

    /// <summary>Flags turned face up and seats whose last piece left the board (not the seat that escaped or resigned,
    /// whose own line says so).</summary>
    private static void AddChanges(int step, int turn, PieceRecord[] before, PieceRecord[] after, int actingSeat, Func<int, int> serverSeatOf,
        List<BattleLogEntry> into)
    {
        int n = Math.Min(before.Length, after.Length);
        for (int i = 0; i < n; i++)
        {
            var p = after[i];
            if (p.IsValid && p.onBoard && p.isFlipped && before[i].onBoard && !before[i].isFlipped && Chess.KindOf(p.chessID, ChessType.Squad) == ChessType.Flag)
                into.Add(new BattleLogEntry(step, turn, BattleLogKind.FlagShown, p.seat, p.serverSeat) { To = new LogPoint(p.area, p.x, p.y) });
        }
        for (int seat = 1; seat <= 4; seat++)
        {
            if (seat == actingSeat)
                continue;
            if (CountOf(before, seat) > 0 && CountOf(after, seat) == 0)
                into.Add(new BattleLogEntry(step, turn, BattleLogKind.Out, seat, serverSeatOf(seat)));
        }
    }

    private static int CountOf(PieceRecord[] pieces, int seat)
    {
        int count = 0;
        foreach (var p in pieces)
        {
            if (p.IsValid && p.onBoard && p.seat == seat)
                count++;
        }
        return count;
    }

    /// <summary>The one piece that stands on the board in both snapshots at another point, or null.</summary>
    private static (LogPoint From, LogPoint To)? MovedPiece(PieceRecord[] before, PieceRecord[] after)
    {
        int n = Math.Min(before.Length, after.Length);
        for (int i = 0; i < n; i++)
        {
            var (b, a) = (before[i], after[i]);
            if (b.onBoard && a.onBoard && (b.area, b.x, b.y) != (a.area, a.x, a.y))
                return (new LogPoint(b.area, b.x, b.y), new LogPoint(a.area, a.x, a.y));
        }
        return null;
    }

    private static int IndexAt(PieceRecord[] pieces, LogPoint at)
    {
        for (int i = 0; i < pieces.Length; i++)
        {
            var p = pieces[i];
            if (p.IsValid && p.onBoard && p.area == at.Area && p.x == at.X && p.y == at.Y)
                return i;
        }
        return -1;
    }

    /// <summary>Reads the local form of a move, "AXY-AXY-S".</summary>
    private static bool TryReadMove(string action, out LogPoint from, out LogPoint to)
    {
        from = to = default;
        var parts = action.Split('-');
        if (parts.Length < 2 || !TryPoint(parts[0], out from) || !TryPoint(parts[1], out to))
            return false;
        return true;
    }

    private static bool TryPoint(string part, out LogPoint point)
    {
        point = default;
        if (part.Length != 3 || !char.IsAsciiDigit(part[0]) || !char.IsAsciiDigit(part[1]) || !char.IsAsciiDigit(part[2]))
            return false;
        point = new LogPoint(part[0] - '0', part[1] - '0', part[2] - '0');
        return true;
    }

    /// <summary>
    /// The whole log of a replay record: entries 0..3 are the players (which give each local seat its server seat),
    /// entry 4 + n the board after turn n. Snapshot n is step n.
    /// </summary>
    public static List<BattleLogEntry> FromRecord(IReadOnlyList<string>? record)
    {
        var entries = new List<BattleLogEntry>();
        if (record is null || record.Count <= ReplayRecord.PlayerEntryCount)
            return entries;
        var seats = SeatsOfRecord(record);
        PieceRecord[]? before = null;
        for (int i = ReplayRecord.PlayerEntryCount; i < record.Count; i++)
        {
            if (!ReplayRecord.TryParseTurn(record[i], out int turn, out var pieces, out string action))
                continue;
            if (before is not null)
                Describe(i - ReplayRecord.PlayerEntryCount, turn, before, pieces, action, s => seats[s], entries);
            before = pieces;
        }
        return entries;
    }

    /// <summary>Server seat by local seat (index 1..4; −1 unknown) from a record's player entries.</summary>
    public static int[] SeatsOfRecord(IReadOnlyList<string> record)
    {
        var seats = new[] { -1, -1, -1, -1, -1 };
        for (int i = 0; i < ReplayRecord.PlayerEntryCount && i < record.Count; i++)
        {
            var f = (record[i] ?? "").Split(ReplayRecord.Separator);
            if (f.Length >= 4 && ReplayRecord.IsPlainNumber(f[^2], out int seat) && seat is >= 1 and <= 4 && ReplayRecord.IsPlainNumber(f[^1], out int server))
                seats[seat] = server;
        }
        return seats;
    }
}

/// <summary>The lines of the match so far and how many of them a replay's position shows.</summary>
public sealed class BattleLog
{
    private readonly List<BattleLogEntry> entries = [];
    private int shownSteps = int.MaxValue;

    /// <summary>Raised after lines were added, replaced or the shown part changed.</summary>
    public event Action? Changed;

    /// <summary>Every line known, oldest first.</summary>
    public IReadOnlyList<BattleLogEntry> All => entries;

    /// <summary>The lines shown: in a replay only those up to its step.</summary>
    public IEnumerable<BattleLogEntry> Shown => entries.Where(e => e.Step <= shownSteps);

    public int ShownCount => entries.Count(e => e.Step <= shownSteps);

    public void Add(IEnumerable<BattleLogEntry> lines)
    {
        int before = entries.Count;
        entries.AddRange(lines);
        if (entries.Count != before)
            Changed?.Invoke();
    }

    public void Replace(IEnumerable<BattleLogEntry> lines)
    {
        entries.Clear();
        entries.AddRange(lines);
        Changed?.Invoke();
    }

    /// <summary>Shows the lines of steps 1..<paramref name="step"/> only (a replay's position).</summary>
    public void ShowUpTo(int step)
    {
        if (step == shownSteps)
            return;
        shownSteps = step;
        Changed?.Invoke();
    }
}
