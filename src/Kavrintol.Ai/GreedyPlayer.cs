/*
 * Chooses by looking one action ahead, without searching replies. ChooseAction feeds the view to
 * the belief source, lists the seat's moves on one sampled position, tallies the kinds over
 * several samples, then scores battles by average gain and quiet moves by distance gained. A
 * battle above the threshold beats every quiet move. The belief source, geometry and buffers are
 * kept between calls, so one instance must not serve two calls at once.
 */
using Kavrintol.Rules;

namespace Kavrintol.Ai;

/// <summary>A baseline: attacks the piece its beliefs say it beats (the battle with the best average gain, when
/// that gain is clearly positive; a flag always), otherwise makes the move that brings a piece nearest to the
/// headquarters of the other team. Ties go by the seed; a pass only when it has no move; takes a draw never.</summary>
public sealed class GreedyPlayer(int seat) : IComputerPlayer
{
    private const int Draws = 32;
    private readonly BeliefSource source = new();
    private SearchGeometry? geometry;
    private readonly MatchAction[] moves = new MatchAction[1024];
    /// <summary>
    /// Flat table, one row of KindCount cells per piece id: how many draws gave that piece that
    /// kind.
    /// </summary>
    private int[] counts = [];

    public int Seat { get; } = seat;

    public MatchAction ChooseAction(in MoveRequest request)
    {
        var view = request.View;
        var rng = new Random(request.Seed);
        int pieceCount = view.Pieces.Length;
        if (counts.Length != pieceCount * KindSet.KindCount)
        {
            geometry = SearchGeometry.ForPieces(pieceCount);
            counts = new int[pieceCount * KindSet.KindCount];
        }
        source.Observe(view);
        var referee = source.Sample(rng);
        int listed = referee.ListActions(view.Seat, moves), n = 0;
        for (int i = 0; i < listed; i++)
        {
            // Packs the moves to the front in place; n never passes i, so no unread entry is
            // overwritten.
            if (moves[i].Kind == ActionKind.Move)
                moves[n++] = moves[i];
        }
        if (n == 0)
            return MatchAction.ForPass(view.Seat);
        Array.Clear(counts);
        for (int d = 0; d < Draws; d++)
        {
            // The position already sampled for the listing counts as the first draw, so each row
            // sums to Draws.
            var r = d == 0 ? referee : source.Sample(rng);
            for (int id = 0; id < pieceCount; id++)
                counts[id * KindSet.KindCount + KindSet.BitOf(r.Piece(id).Type)]++;
        }
        var pieces = view.Pieces;
        int bestAttack = -1;
        // Starting at 0.5 makes this the bar a battle must exceed; equal gains keep the earlier
        // listed one.
        double bestGain = 0.5;
        int bestStep = -1, stepTies = 0, bestAdvance = int.MinValue;
        for (int i = 0; i < n; i++)
        {
            var a = moves[i];
            var mine = pieces[a.PieceId];
            int defender = DefenderAt(pieces, a.TargetId);
            if (defender >= 0)
            {
                double gain = 0;
                for (int k = 0; k < KindSet.KindCount; k++)
                {
                    int c = counts[defender * KindSet.KindCount + k];
                    if (c == 0)
                        continue;
                    var kind = KindSet.KindAt(k);
                    var (attackerDies, defenderDies) = MatchState.Fight(mine.Kind, kind);
                    double g = (defenderDies ? (kind == ChessType.Flag ? 1000 : Evaluation.Worth(kind)) : 0)
                        - (attackerDies ? Evaluation.Worth(mine.Kind) : 0);
                    // Weights by the share of draws: a flag in 1 of 32 adds 1000 * 1 / 32 = 31.25,
                    // less any loss of the attacker.
                    gain += g * c / Draws;
                }
                if (gain > bestGain)
                {
                    bestGain = gain;
                    bestAttack = i;
                }
                continue;
            }
            // Positive when the piece gets closer: from 7 away to 4 gives 3. Retreats score
            // negative but still qualify.
            int advance = Nearest(view, mine.PointId) - Nearest(view, a.TargetId);
            if (advance > bestAdvance)
            {
                bestAdvance = advance;
                bestStep = i;
                stepTies = 1;
            }
            else if (advance == bestAdvance && rng.Next(++stepTies) == 0)
            {
                // The second tie replaces the pick with chance 1/2, the third with 1/3, so tied
                // steps are equally likely.
                bestStep = i;
            }
        }
        if (bestAttack >= 0)
            return moves[bestAttack];
        // No step exists when every move is a battle below the bar; one of those is then drawn at
        // random.
        return bestStep >= 0 ? moves[bestStep] : moves[rng.Next(n)];
    }

    private static int DefenderAt(ReadOnlySpan<PieceView> pieces, int point)
    {
        for (int id = 0; id < pieces.Length; id++)
        {
            if (pieces[id].PointId == point)
                return id;
        }
        return -1;
    }

    /// <summary>Moves from <paramref name="point"/> to the nearest headquarters of a seat of the other team still in.</summary>
    private int Nearest(SeatView view, int point)
    {
        int best = SearchGeometry.Far;
        // Teams are split by seat parity: seat 2 starts at 1 and visits 1, 3. With no seat left,
        // Far is returned.
        for (int s = (view.Seat & 1) ^ 1; s < geometry!.Headquarters.Length; s += 2)
        {
            if (view.SeatOut[s])
                continue;
            foreach (int hq in geometry.Headquarters[s])
                best = Math.Min(best, geometry.Distance(point, hq));
        }
        return best;
    }

    public bool AcceptsDraw(SeatView view) => false;
}
