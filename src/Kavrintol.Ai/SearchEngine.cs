using System.Diagnostics;
using System.Runtime.CompilerServices;
using Kavrintol.Rules;

[assembly: InternalsVisibleTo("Kavrintol.Ai.Tests")]

namespace Kavrintol.Ai;

/// <summary>What a searching player spends on one move: how many draws of the hidden kinds it searches, how many
/// actions deep (each seat's turn is one), how many battles it follows beyond that, and how many positions it may
/// visit per draw. A fixed budget gives the same move for the same question whatever the machine.</summary>
public readonly record struct SearchBudget(int Samples, int Depth, int BattleDepth, int NodesPerSample)
{
    /// <summary>Whether its Divisions and higher leave pieces that may be landmines to its engineers.</summary>
    public bool SparesTopPieces { get; init; }

    public static SearchBudget For(Strength strength) => strength switch
    {
        Strength.Easy => new SearchBudget(2, 1, 1, 1_000),
        Strength.Normal => new SearchBudget(8, 2, 2, 4_000),
        _ => new SearchBudget(16, 2, 2, 5_000) { SparesTopPieces = true },
    };
}

/// <summary>Determinized search: for each draw of the hidden kinds it builds the full position, searches it by
/// alpha-beta over the referee's apply and undo (the seats of the two teams taking turns, battles followed past
/// the depth), and adds up every first action's value; the best sum is the move.</summary>
internal sealed class SearchEngine
{
    private const int MaxPly = 24;
    private const int ActionRoom = 512;
    /// <summary>Draws of the hidden kinds that make up the average worth of a hidden piece.</summary>
    private const int WorthDraws = 24;
    /// <summary>How far below a draw's best first action another is searched exactly.</summary>
    private const double RootMargin = 4;

    private readonly Evaluation evaluation;
    private readonly IPositionSource source;
    private readonly double[] worth;
    /// <summary>By piece id: the share of the draws in which the piece is a landmine.</summary>
    private readonly double[] mineShare;
    private Referee referee = null!;
    private readonly MatchAction[][] actions = new MatchAction[MaxPly][];
    private readonly double[][] keys = new double[MaxPly][];
    private readonly Stopwatch clock = new();
    private TimeSpan limit;
    private long nodes;
    private long nodeCap;
    private bool aborted;
    private int rootSeat;

    public SearchEngine(int playerCount, IPositionSource source)
    {
        evaluation = new Evaluation(playerCount);
        this.source = source;
        worth = new double[playerCount * Formations.PieceCount];
        mineShare = new double[playerCount * Formations.PieceCount];
        for (int i = 0; i < MaxPly; i++)
        {
            actions[i] = new MatchAction[ActionRoom];
            keys[i] = new double[ActionRoom];
        }
    }

    /// <summary>Positions visited by the last search.</summary>
    public long Nodes => nodes;

    /// <summary>The seat's worth of every piece by id, as the last <see cref="Prepare"/> made it.</summary>
    public ReadOnlySpan<double> PieceWorth => worth;

    /// <summary>Takes in the view and works out the worth of every piece (the average over draws for hidden ones).</summary>
    public void Prepare(SeatView view, Random rng)
    {
        source.Observe(view);
        Array.Clear(worth);
        Array.Clear(mineShare);
        var shown = view.Pieces;
        for (int d = 0; d < WorthDraws; d++)
        {
            var r = source.Sample(rng);
            for (int id = 0; id < worth.Length; id++)
            {
                var kind = r.Piece(id).Type;
                worth[id] += Evaluation.Worth(kind);
                if (kind == ChessType.Landmine)
                    mineShare[id] += 1.0 / WorthDraws;
            }
        }
        for (int id = 0; id < worth.Length; id++)
            worth[id] = shown[id].KindKnown ? Evaluation.Worth(shown[id].Kind) : worth[id] / WorthDraws;
    }

    /// <summary>Draws one full position for the search.</summary>
    public Referee Load(SeatView view, Random rng) => referee = source.Sample(rng);

    /// <summary>The seat's moves in the view (the same in every draw: they depend on its own kinds and on who
    /// stands where), without passes, into <paramref name="buffer"/>.</summary>
    public int RootMoves(SeatView view, Random rng, Span<MatchAction> buffer)
    {
        Load(view, rng);
        int n = referee.ListActions(view.Seat, buffer);
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            if (buffer[i].Kind == ActionKind.Move)
                buffer[m++] = buffer[i];
        }
        return m;
    }

    /// <summary>The searched action of the seat of <paramref name="view"/>; a pass only when it has no move.</summary>
    public MatchAction Choose(SeatView view, SearchBudget budget, TimeSpan timeCap, int seed)
    {
        clock.Restart();
        limit = timeCap;
        aborted = false;
        nodes = 0;
        rootSeat = view.Seat;
        var rng = new Random(seed);
        Prepare(view, rng);
        var root = new MatchAction[ActionRoom];
        int count = RootMoves(view, rng, root);
        if (count == 0)
            return MatchAction.ForPass(view.Seat);
        if (count == 1)
            return root[0];
        if (budget.SparesTopPieces)
            count = SpareTopPieces(view, root, count);
        var total = new double[count];
        var last = new double[count];
        // Equal sums are settled by the seed, not by the listing's order.
        for (int i = 0; i < count; i++)
            total[i] = rng.NextDouble() * 1e-6;
        int done = 0, lastFilled = 0;
        var order = new int[count];
        for (int i = 0; i < count; i++)
            order[i] = i;
        for (int k = 0; k < Math.Max(1, budget.Samples); k++)
        {
            Load(view, rng);
            lastFilled = 0;
            // The moves best so far first, so the window closes early; a move more than the margin below the
            // draw's best keeps the bound it was refuted with.
            if (k > 0)
                Array.Sort(order, (x, y) => total[y].CompareTo(total[x]));
            double bestHere = double.NegativeInfinity;
            for (int j = 0; j < count && !aborted; j++)
            {
                int i = order[j];
                // Every first action gets the same share of the draw's positions.
                nodeCap = nodes + Math.Max(16, budget.NodesPerSample / count);
                if (!referee.TryApply(root[i], out _, out _))
                {
                    last[i] = -2 * Evaluation.Win;
                    lastFilled = j + 1;
                    continue;
                }
                last[i] = Search(budget.Depth - 1, budget.BattleDepth, bestHere - RootMargin, double.PositiveInfinity, 1);
                referee.Undo();
                bestHere = Math.Max(bestHere, last[i]);
                if (!aborted)
                    lastFilled = j + 1;
            }
            if (aborted)
                break;
            for (int i = 0; i < count; i++)
                total[i] += last[i];
            done++;
        }
        if (done == 0)
        {
            // Stopped by the clock in the first draw: the moves it reached, by their one value.
            for (int i = 0; i < count; i++)
                total[i] += Array.IndexOf(order, i) < lastFilled ? last[i] : -3 * Evaluation.Win;
        }
        int best = 0;
        for (int i = 1; i < count; i++)
        {
            if (total[i] > total[best])
                best = i;
        }
        return root[best];
    }

    /// <summary>Keeps the seat's Divisions and higher off pieces that may be landmines while it has an engineer to
    /// find out with (a lost Supreme also shows the flag): those attacks are dropped from the root moves, unless
    /// nothing else is left. The draws alone would send them: a headquarters that may hold the flag outweighs the
    /// piece. Returns the moves kept, in the listing's order.</summary>
    private int SpareTopPieces(SeatView view, MatchAction[] root, int count)
    {
        var shown = view.Pieces;
        bool engineer = false;
        for (int id = 0; id < shown.Length; id++)
        {
            if (shown[id].OwnerSeat == view.Seat && shown[id].PointId >= 0 && shown[id].Kind == ChessType.Squad)
                engineer = true;
        }
        if (!engineer)
            return count;
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            var a = root[i];
            var kind = shown[a.PieceId].Kind;
            if (kind is ChessType.Supreme or ChessType.Corps or ChessType.Division
                && referee.Point(a.TargetId).chess is { } target && mineShare[target.id] > 0)
                continue;
            root[kept++] = a;
        }
        return kept == 0 ? count : kept;
    }

    /// <summary>The value of the loaded position for the seat's team, averaged over <paramref name="draws"/> draws
    /// with battles followed <paramref name="battleDepth"/> deep.</summary>
    public double Appraise(SeatView view, int draws, int battleDepth, int seed)
    {
        clock.Restart();
        limit = TimeSpan.FromSeconds(1);
        aborted = false;
        nodes = 0;
        nodeCap = long.MaxValue;
        rootSeat = view.Seat;
        var rng = new Random(seed);
        Prepare(view, rng);
        double sum = 0;
        for (int k = 0; k < draws; k++)
        {
            Load(view, rng);
            sum += Quiesce(battleDepth, double.NegativeInfinity, double.PositiveInfinity, 0);
        }
        return sum / Math.Max(1, draws);
    }

    private double Evaluate() => evaluation.Score(referee, rootSeat, worth);

    private double Terminal(int ply)
    {
        double v = evaluation.Score(referee, rootSeat, worth);
        // A win found sooner is better; a loss put off is better.
        return v > 0 ? v - 100 * ply : v < 0 ? v + 100 * ply : 0;
    }

    private bool Tick()
    {
        nodes++;
        if ((nodes & 127) == 0 && clock.Elapsed > limit)
            aborted = true;
        return aborted;
    }

    private double Search(int depth, int battleDepth, double alpha, double beta, int ply)
    {
        if (Tick())
            return Evaluate();
        if (referee.State.phase == Phase.End)
            return Terminal(ply);
        if (depth <= 0 || nodes > nodeCap || ply >= MaxPly - 1)
            return Quiesce(nodes > nodeCap ? 0 : battleDepth, alpha, beta, ply);
        int seat = referee.CurrentSeat;
        bool max = (seat & 1) == (rootSeat & 1);
        var buffer = actions[ply];
        int n = List(seat, buffer, ply, attacksOnly: false);
        if (n == 0)
            return Evaluate();
        double best = max ? double.NegativeInfinity : double.PositiveInfinity;
        for (int i = 0; i < n; i++)
        {
            if (!referee.TryApply(buffer[i], out _, out _))
                continue;
            double v = Search(depth - 1, battleDepth, alpha, beta, ply + 1);
            referee.Undo();
            Improve(max, v, ref best, ref alpha, ref beta);
            if (alpha >= beta || aborted)
                break;
        }
        return double.IsInfinity(best) ? Evaluate() : best;
    }

    /// <summary>Takes a child's value into the best so far and narrows the window from the side to move.</summary>
    private static void Improve(bool max, double v, ref double best, ref double alpha, ref double beta)
    {
        if (max)
        {
            if (v > best)
                best = v;
            if (best > alpha)
                alpha = best;
        }
        else
        {
            if (v < best)
                best = v;
            if (best < beta)
                beta = best;
        }
    }

    /// <summary>The position's value once the seat on turn has chosen between standing pat and one of its attacks.</summary>
    private double Quiesce(int battleDepth, double alpha, double beta, int ply)
    {
        double stand = Evaluate();
        if (battleDepth <= 0 || ply >= MaxPly - 1 || aborted)
            return stand;
        int seat = referee.CurrentSeat;
        if (seat < 0)
            return stand;
        bool max = (seat & 1) == (rootSeat & 1);
        // Standing pat is a quiet move, after which the next seat may still start a battle: a piece left next to a
        // stronger one of the seat after the partner is seen lost.
        if (battleDepth >= 2)
            stand = StandAside(seat, battleDepth, alpha, beta, ply, stand);
        if (max ? stand >= beta : stand <= alpha)
            return stand;
        if (max)
            alpha = Math.Max(alpha, stand);
        else
            beta = Math.Min(beta, stand);
        var buffer = actions[ply];
        int n = List(seat, buffer, ply, attacksOnly: true);
        double best = stand;
        for (int i = 0; i < n; i++)
        {
            if (Tick())
                break;
            if (!referee.TryApply(buffer[i], out _, out _))
                continue;
            double v = referee.State.phase == Phase.End ? Terminal(ply + 1) : Quiesce(battleDepth - 1, alpha, beta, ply + 1);
            referee.Undo();
            Improve(max, v, ref best, ref alpha, ref beta);
            if (alpha >= beta)
                break;
        }
        return best;
    }

    /// <summary>The value of the seat on turn making no battle: the next seat then may start its own battles.
    /// The search's own position gives the seat a pass for it (taken back with the undo).</summary>
    private double StandAside(int seat, int battleDepth, double alpha, double beta, int ply, double stand)
    {
        var player = referee.PlayerOf(seat);
        if (player is null)
            return stand;
        int chances = player.passChance;
        player.passChance = Math.Max(1, chances);
        double v = stand;
        if (referee.TryApply(MatchAction.ForPass(seat), out _, out _))
        {
            nodes++;
            v = referee.State.phase == Phase.End ? Terminal(ply + 1) : Quiesce(battleDepth - 1, alpha, beta, ply + 1);
            referee.Undo();
        }
        player.passChance = chances;
        return v;
    }

    /// <summary>The seat's moves, battles first and the most gainful of them first (as this draw decides them);
    /// a pass only when there is no move. With <paramref name="attacksOnly"/>, only the battles.</summary>
    private int List(int seat, MatchAction[] buffer, int ply, bool attacksOnly)
    {
        // The attacks are the listed moves onto a piece, in the listing's order, so either list gives the same battles.
        int n = attacksOnly ? referee.ListAttacks(seat, buffer) : referee.ListActions(seat, buffer);
        var key = keys[ply];
        int m = 0;
        bool pass = false;
        for (int i = 0; i < n; i++)
        {
            var a = buffer[i];
            if (a.Kind != ActionKind.Move)
            {
                pass = true;
                continue;
            }
            var target = referee.Point(a.TargetId).chess;
            if (target is null)
            {
                if (attacksOnly)
                    continue;
                buffer[m] = a;
                key[m++] = 0;
                continue;
            }
            var attacker = referee.Piece(a.PieceId);
            var (attackerDies, defenderDies) = MatchState.Fight(attacker.Type, target.Type);
            double gain = (defenderDies ? (target.Type == ChessType.Flag ? 1000 : worth[target.id]) : 0)
                - (attackerDies ? worth[attacker.id] : 0);
            // A battle this draw says is lost is not followed past the depth; in the tree it comes last.
            if (attacksOnly && gain <= -1)
                continue;
            buffer[m] = a;
            key[m++] = gain >= 0 ? 100 + gain : -1 + gain / 1000;
        }
        if (m == 0 && pass && !attacksOnly)
        {
            buffer[0] = MatchAction.ForPass(seat);
            return 1;
        }
        // Insertion sort by key, highest first; stable, so equal keys keep the listing's order.
        for (int i = 1; i < m; i++)
        {
            var a = buffer[i];
            double k = key[i];
            int j = i - 1;
            while (j >= 0 && key[j] < k)
            {
                buffer[j + 1] = buffer[j];
                key[j + 1] = key[j];
                j--;
            }
            buffer[j + 1] = a;
            key[j + 1] = k;
        }
        return m;
    }
}
