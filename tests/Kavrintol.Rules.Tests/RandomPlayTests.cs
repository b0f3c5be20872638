/*
 * Plays seeded random matches directly on the match state and checks each position as it is
 * reached. The first test checks board invariants after each turn and, at intervals, compares the
 * move listing with the full legality test. The second lists moves twice in each position, once
 * with listPointByPoint set and once without, and requires the same moves in the same order. Both
 * share one loop: list for the current player, check, play a listed move or pass, then call
 * EndTurn. The helpers set selectedChess on the live match and clear it again, so play can go on
 * afterwards.
 */
using Kavrintol.Rules;

namespace Kavrintol.Rules.Tests;

/// <summary>Random legal play from random built-in formations keeps the board's invariants, and the move
/// listing agrees with the full legality test in every position reached.</summary>
public class RandomPlayTests
{
    /// <summary>
    /// The pattern matches any int and is there to name the draw. k runs from 0 to 12: 0 to 4 give
    /// Default(1) to Default(5), 5 to 12 give EmptySlot(1) to EmptySlot(8), so a draw of 7 gives
    /// EmptySlot(3).
    /// </summary>
    private static int[] RandomFormation(Random rng) =>
        rng.Next(13) is int k && k < 5 ? Formations.Default(k + 1) : Formations.EmptySlot(k - 4);

    [Theory]
    [InlineData(4, 1, 60)]
    [InlineData(2, 1000, 60)]
    public void Random_matches_keep_the_invariants(int playerCount, int firstSeed, int matches)
    {
        var moves = new Move[512];
        int finished = 0;
        for (int seed = firstSeed; seed < firstSeed + matches; seed++)
        {
            // One generator per seed drives both formations and moves, so the seed in a failure
            // message is enough to replay that match.
            var rng = new Random(seed);
            var m = TestBoards.Start(playerCount);
            for (int s = 1; s <= playerCount; s++)
                m.board.ApplyFormation(s, RandomFormation(rng));
            // Taken once the formations stand, since they decide where the immovable pieces start.
            var fixedPieces = m.board.chess.Where(c => !c.CanEverMove).ToDictionary(c => c, c => c.grid);

            for (int ply = 0; ply < 1500 && m.phase != Phase.End; ply++)
            {
                var player = m.currentPlayer!;
                int n = m.ListMoves(player, moves);
                // The full comparison tries each piece of the player on each point, so it runs on
                // one ply in 41. It comes before the move, while the listing still describes the
                // position.
                if (ply % 41 == 0)
                    AssertListingAgrees(m, player, moves.AsSpan(0, n));
                // A pass is forced when nothing is listed and otherwise comes up about once in 50
                // plies.
                if (n == 0 || rng.Next(50) == 0)
                    m.PlayPass();
                else
                    m.PlayMove(moves[rng.Next(n)]);
                m.EndTurn();

                TestBoards.AssertInvariants(m);
                // A captured piece is exempt; one still active must stand where its formation put
                // it.
                foreach (var (piece, start) in fixedPieces)
                    Assert.True(!piece.active || piece.grid == start, $"seed {seed}: {piece} moved from {start}");
                // Players are numbered from 1, so slot 0 is skipped.
                foreach (var p in m.players.Skip(1))
                {
                    if (p!.IsEnded())
                        Assert.DoesNotContain(m.board.chess, c => c.playerID == p.index && c.active);
                }
            }
            if (m.phase == Phase.End)
                finished++;
        }
        // Most random matches reach a result; a few wander until the ply cap.
        Assert.True(finished > matches / 2, $"only {finished} of {matches} matches ended");
    }

    [Theory]
    [InlineData(4, 7, 30)]
    [InlineData(2, 2000, 30)]
    public void Listing_by_move_programs_writes_the_moves_of_the_point_by_point_listing_in_its_order(int playerCount, int firstSeed, int matches)
    {
        var byPrograms = new Move[512];
        var pointByPoint = new Move[512];
        var actionsByPrograms = new MatchAction[512];
        var actionsPointByPoint = new MatchAction[512];
        for (int seed = firstSeed; seed < firstSeed + matches; seed++)
        {
            var rng = new Random(seed);
            var m = TestBoards.Start(playerCount);
            // Every point has a program, so the whole listing goes that way where the machine can run it.
            Assert.All(m.board.grid, g => Assert.True((m.board.startInfo[g.id + 1] & Board.HasProgram) != 0, $"{g} has no program"));
            for (int s = 1; s <= playerCount; s++)
                m.board.ApplyFormation(s, RandomFormation(rng));
            for (int ply = 0; ply < 1500 && m.phase != Phase.End; ply++)
            {
                var player = m.currentPlayer!;
                // The switch lives on the match, so it is set just before each listing and cleared
                // again before the other one runs.
                m.listPointByPoint = true;
                int expected = m.ListMoves(player, pointByPoint);
                m.listPointByPoint = false;
                int n = m.ListMoves(player, byPrograms);
                // SequenceEqual also fails on unequal lengths, so this covers the count as well as
                // the order.
                Assert.True(pointByPoint.AsSpan(0, expected).SequenceEqual(byPrograms.AsSpan(0, n)), $"seed {seed}, ply {ply}: the listings differ");
                // A buffer too small for all: the same first moves.
                int cut = rng.Next(expected + 1);
                // This overwrites the start of byPrograms, but with the same moves, so the full
                // listing is still there to draw the played move from.
                Assert.Equal(cut, m.ListMoves(player, byPrograms.AsSpan(0, cut)));
                Assert.True(pointByPoint.AsSpan(0, cut).SequenceEqual(byPrograms.AsSpan(0, cut)), $"seed {seed}, ply {ply}: cut at {cut}");
                // The referee's actions are written their own way: the same listing as actions, also when cut.
                var referee = new Referee(m);
                int seat = player.serverIndex;
                m.listPointByPoint = true;
                int expectedActions = referee.ListActions(seat, actionsPointByPoint);
                m.listPointByPoint = false;
                Assert.Equal(expectedActions, referee.ListActions(seat, actionsByPrograms));
                Assert.True(actionsPointByPoint.AsSpan(0, expectedActions).SequenceEqual(actionsByPrograms.AsSpan(0, expectedActions)), $"seed {seed}, ply {ply}: the actions differ");
                Assert.Equal(cut, referee.ListActions(seat, actionsByPrograms.AsSpan(0, cut)));
                Assert.True(actionsPointByPoint.AsSpan(0, cut).SequenceEqual(actionsByPrograms.AsSpan(0, cut)), $"seed {seed}, ply {ply}: actions cut at {cut}");
                if (ply % 17 == 0)
                    AssertKindsAgree(m, player);
                if (n == 0 || rng.Next(50) == 0)
                    m.PlayPass();
                else
                    m.PlayMove(byPrograms[rng.Next(n)]);
                m.EndTurn();
            }
        }
    }

    /// <summary>The kind of move the legality test finds from the move programs is the one it finds point by point,
    /// for every piece of the player and every point.</summary>
    private static void AssertKindsAgree(MatchState m, Player player)
    {
        foreach (var c in m.board.chess.Where(c => c.active && c.playerID == player.index))
        {
            // DecideMoveKind takes just the target; the piece it judges is the selected one.
            m.selectedChess = c;
            foreach (var g in m.board.grid)
            {
                m.listPointByPoint = true;
                var expected = m.DecideMoveKind(g);
                m.listPointByPoint = false;
                Assert.True(expected == m.DecideMoveKind(g), $"{c} -> {g}: {expected} point by point");
            }
        }
        m.selectedChess = null;
    }

    private static void AssertListingAgrees(MatchState m, Player player, ReadOnlySpan<Move> listed)
    {
        var fromListing = new HashSet<(Chess, Grid)>();
        var path = new List<Grid>();
        foreach (var mv in listed)
        {
            var (piece, target) = (m.PieceOf(mv), m.TargetOf(mv));
            // Add returns false for a pair already present, which is how a duplicate shows up.
            Assert.True(fromListing.Add((piece, target)), $"{piece} -> {target} listed twice");
            m.selectedChess = piece;
            Assert.Equal(mv.Kind, m.DecideMoveKind(target));
            // The path shown for a move is the path finder's; it finds one wherever the rules let a piece go.
            Assert.True(m.GetPath(mv.Kind, target, path) && path[^1] == target, $"{piece} -> {target}: no {mv.Kind} path");
        }
        // The legality calls below run with the phase set to Playing; the saved phase is put back
        // so that the match continues as it was.
        var saved = m.phase;
        m.phase = Phase.Playing;
        foreach (var c in m.board.chess)
        {
            if (!c.active || c.playerID != player.index)
                continue;
            m.selectedChess = c;
            foreach (var g in m.board.grid)
            {
                bool legal = m.canMoveChess(g);
                // Equality catches both errors: a legal move missing from the listing and a listed
                // move the full test rejects.
                Assert.True(legal == fromListing.Contains((c, g)), $"{c} -> {g}: full test says {legal}");
            }
        }
        m.selectedChess = null;
        m.phase = saved;
    }
}
