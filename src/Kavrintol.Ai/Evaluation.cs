using Kavrintol.Rules;

namespace Kavrintol.Ai;

/// <summary>How good a full position is for one seat's team, in pieces' worth (a Supreme is 10): the material of
/// both teams (a hidden piece at what its kind is worth on average, as the seat believes it), each seat's flag and
/// how near the other team's movable pieces stand to it against what guards it, the partner left alone, how near
/// each team's movable pieces stand to the other team's flags, a team's last engineers while the other has landmines,
/// and a little of how freely they move. The same rule for every seat; no randomness.</summary>
public sealed class Evaluation
{
    /// <summary>A won match; a lost one is its negative.</summary>
    public const double Win = 100_000;

    /// <summary>What a seat still in is worth beyond its pieces: the flag and what it keeps on the board.</summary>
    public const double FlagWorth = 30;

    /// <summary>The share of its worth a seat stands to lose when its flag is about to be taken (never all of it:
    /// taking the flag is always worth more than threatening it).</summary>
    public const double DangerShare = 0.3;

    /// <summary>Worth of a seat's movable piece standing one move from an enemy flag, falling off with distance.</summary>
    public const double PressureWorth = 0.6;

    /// <summary>What a team's first and second engineers are worth beyond their kind while the other team has a
    /// landmine left: without one, a flag ringed by landmines can never be taken.</summary>
    public const double FirstEngineerWorth = 3, SecondEngineerWorth = 1;

    /// <summary>Worth of a movable piece standing on a rail.</summary>
    public const double RailWorth = 0.05;

    /// <summary>Threat of an enemy movable piece by its moves to a flag (0, 1, 2, 3; further counts nothing).</summary>
    private static ReadOnlySpan<double> ThreatByDistance => [0, 0.9, 0.35, 0.1];

    private static readonly double[] KindWorths = [0, 2.2, 1.2, 1.8, 2.5, 3.5, 4.5, 6, 8, 10, 4.5, 3];

    /// <summary>What a piece of <paramref name="kind"/> is worth (the flag's worth is its seat's, not its own).</summary>
    public static double Worth(ChessType kind) => KindWorths[KindSet.BitOf(kind)];

    private readonly SearchGeometry geometry;
    private readonly int[] flagPoint = new int[4];
    private readonly double[] seatValue = new double[4];

    public Evaluation(int playerCount) => geometry = SearchGeometry.For(playerCount);

    /// <summary>The value of the referee's position for the team of <paramref name="seat"/>: positive is good for
    /// it. <paramref name="worth"/> is the seat's worth of every piece by id (true for the pieces it knows, the
    /// average over its beliefs for the others); the kinds that decide who can move are the position's own.</summary>
    public double Score(Referee referee, int seat, ReadOnlySpan<double> worth)
    {
        var state = referee.State;
        int seats = referee.SeatCount;
        int team = seat & 1;
        if (state.phase == Phase.End)
            return EndValue(referee, team);
        var pieces = state.board.chess;
        Span<bool> seatIn = stackalloc bool[4];
        for (int s = 0; s < seats; s++)
        {
            seatIn[s] = referee.PlayerOf(s) is { } p && !p.IsEnded();
            seatValue[s] = seatIn[s] ? FlagWorth : 0;
            flagPoint[s] = -1;
        }
        double pressure = 0, mobility = 0;
        Span<double> threat = stackalloc double[4];
        threat.Clear();
        Span<double> nextTo = stackalloc double[4];
        nextTo.Clear();
        Span<int> engineers = stackalloc int[2];
        Span<int> mines = stackalloc int[2];
        engineers.Clear();
        mines.Clear();
        foreach (var c in pieces)
        {
            if (!c.active || c.grid is not { } g)
                continue;
            int s = referee.SeatOf(c);
            seatValue[s] += worth[c.id];
            if (c.Type == ChessType.Flag)
                flagPoint[s] = g.id;
            else if (c.Type == ChessType.Squad)
                engineers[s & 1]++;
            else if (c.Type == ChessType.Landmine)
                mines[s & 1]++;
        }
        var threats = ThreatByDistance;
        foreach (var c in pieces)
        {
            if (!c.active || c.grid is not { } g || !c.CanEverMove || g.Type == GridType.Camp)
                continue;
            int s = referee.SeatOf(c);
            double sign = (s & 1) == team ? 1 : -1;
            if (g.IsRail)
                mobility += sign * RailWorth;
            int nearest = SearchGeometry.Far;
            for (int e = (s & 1) ^ 1; e < seats; e += 2)
            {
                if (flagPoint[e] < 0)
                    continue;
                int d = geometry.Distance(g.id, flagPoint[e], c.Type);
                nearest = Math.Min(nearest, d);
                if (d == 1)
                    nextTo[e] += threats[1];
                else if (d < threats.Length)
                    threat[e] += threats[d];
            }
            if (nearest < SearchGeometry.Far)
                pressure += sign * PressureWorth / nearest;
        }
        double total = pressure + mobility;
        for (int t = 0; t < 2; t++)
        {
            if (mines[t ^ 1] == 0)
                continue;
            double keep = (engineers[t] >= 1 ? FirstEngineerWorth : 0) + (engineers[t] >= 2 ? SecondEngineerWorth : 0);
            total += t == team ? keep : -keep;
        }
        for (int s = 0; s < seats; s++)
        {
            if (!seatIn[s])
                continue;
            double danger = flagPoint[s] >= 0 ? Danger(referee, s, flagPoint[s], nextTo[s], threat[s]) : 1;
            // A seat whose partner is out carries its team alone: its flag is the match.
            bool alone = seats == 4 && !seatIn[s ^ 2];
            double value = seatValue[s] * (1 - DangerShare * danger * (alone ? 1.25 : 1));
            total += (s & 1) == team ? value : -value;
        }
        return total;
    }

    /// <summary>How near seat <paramref name="s"/>'s flag is to being taken, 0 to 1: the other team's movable
    /// pieces one move from it (<paramref name="nextTo"/>: they stand next to it and take it on their turn, whoever
    /// guards it), and those further off (<paramref name="further"/>), which must first reach a free point next to
    /// it or beat a guard there: they count by the share of the points next to it that stand open, a guard counting
    /// a little and a landmine or bomb less.</summary>
    private double Danger(Referee referee, int s, int flag, double nextTo, double further)
    {
        if (nextTo + further <= 0)
            return 0;
        double open = 0;
        int points = 0;
        foreach (int n in geometry.Links[flag])
        {
            points++;
            if (referee.Point(n).chess is { } guard && (referee.SeatOf(guard) & 1) == (s & 1))
                open += guard.Type is ChessType.Landmine or ChessType.Bomb ? 0.15 : 0.4;
            else
                open += 1;
        }
        return Math.Min(1, nextTo + further * open / Math.Max(1, points));
    }

    private static double EndValue(Referee referee, int team)
    {
        int seats = referee.SeatCount;
        bool mineIn = false, theirsIn = false;
        Span<bool> hasFlag = stackalloc bool[4];
        foreach (var c in referee.State.board.chess)
        {
            if (c.active && c.Type == ChessType.Flag)
                hasFlag[referee.SeatOf(c) & 3] = true;
        }
        for (int s = 0; s < seats; s++)
        {
            // On the two-player board a taken flag ends the match with its seat still sitting.
            if (referee.PlayerOf(s) is { } p && !p.IsEnded() && hasFlag[s])
            {
                if ((s & 1) == team)
                    mineIn = true;
                else
                    theirsIn = true;
            }
        }
        if (referee.State.stepCount < MatchState.MinimumStepsForResult || mineIn == theirsIn)
            return 0;
        return mineIn ? Win : -Win;
    }
}
