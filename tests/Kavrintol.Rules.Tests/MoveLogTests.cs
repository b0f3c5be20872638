/*
 * Compares the move log and the history in each seat's view with records the tests keep
 * themselves. The first test plays two known moves, so the expected entries can be written out.
 * The second plays seeded random matches, refills every seat's view after each action and then
 * undoes the match to its start. Views are reused between calls, so FillView has to replace
 * whatever they held before.
 */
using Kavrintol.Rules;

namespace Kavrintol.Rules.Tests;

/// <summary>The referee's move log and the public history a seat's view carries with it: every move with its way,
/// the points the pieces began on, when flags were shown and seats went out.</summary>
public class MoveLogTests
{
    [Fact]
    public void An_engineers_turn_on_the_rails_is_logged_as_one_only_an_engineer_makes()
    {
        var m = MatchState.CreateAbsolute(4);
        foreach (var c in m.board.chess)
        {
            // Point and piece refer to each other, so both links are cut. The point is reached
            // through c.grid and must be cleared first.
            if (c.grid is not null)
                c.grid.chess = null;
            c.grid = null;
            c.active = false;
        }
        var squad = m.Place(1, 0, 3, ChessType.Squad);
        var corps = m.Place(2, 0, 3, ChessType.Corps);
        var other = m.Place(3, 2, 0, ChessType.Company);
        m.Place(4, 2, 0, ChessType.Company);
        // The referee is created after the pieces are placed, and StartPoints is expected to give
        // the points held at this moment.
        var r = new Referee(m);
        // Read before the moves, because each piece's grid then changes.
        int from = squad.grid!.id, corpsFrom = corps.grid!.id;

        Assert.True(r.TryApply(MatchAction.ForMove(0, squad, m.At(1, 2, 1)), out _, out _));
        Assert.True(r.TryApply(MatchAction.ForMove(1, corps, m.At(2, 0, 1)), out _, out _));
        var view = new SeatView();
        r.FillView(2, view);
        // Seats in the log count from 0 while Place counts from 1, so the Squad of player 1 is
        // logged under seat 0. The last field is true only for the Squad's way with a turn.
        Assert.Equal(
            [new MoveRecord(1, 0, squad.id, from, m.At(1, 2, 1).id, true), new MoveRecord(2, 1, corps.id, corpsFrom, m.At(2, 0, 1).id, false)],
            view.Moves.ToArray());
        // The start point stays the first one although the Squad has moved on; a piece that is not
        // on the board has -1.
        Assert.Equal(from, view.StartPoints[squad.id]);
        Assert.Equal(other.grid!.id, view.StartPoints[other.id]);
        Assert.Equal(-1, view.StartPoints[m.board.chess.First(c => !c.active).id]);

        // Undo takes back only the second move, so the first record must remain in the refilled
        // view.
        r.Undo();
        r.FillView(2, view);
        Assert.Equal([new MoveRecord(1, 0, squad.id, from, m.At(1, 2, 1).id, true)], view.Moves.ToArray());
        Assert.Equal(from, view.StartPoints[squad.id]);
    }

    /// <summary>Random matches: each move is logged with the way the legality test found for it, every seat's view
    /// carries the same log, a shown flag and a seat put out carry the action that did it, and undo takes it all back.</summary>
    [Theory]
    [InlineData(4, 1, 12)]
    [InlineData(2, 300, 12)]
    public void Every_move_shown_flag_and_seat_out_is_logged_with_its_action_and_undone(int playerCount, int firstSeed, int matches)
    {
        var actions = new MatchAction[1100];
        // One view per seat serves every match of the row, so leftovers from an earlier match
        // would show up in the comparisons.
        var views = Enumerable.Range(0, playerCount).Select(_ => new SeatView()).ToArray();
        int engineerRuns = 0, flagsShown = 0, seatsOut = 0;
        for (int seed = firstSeed; seed < firstSeed + matches; seed++)
        {
            var rng = new Random(seed);
            var r = RefereeTests.RandomStart(playerCount, rng, passChance: 3);
            var m = r.State;
            // Indexed by piece id, as StartPoints is. Each piece must be on the board at the start
            // for this to work.
            var starts = m.board.pieceById.Select(c => c.grid!.id).ToArray();
            var logged = new List<MoveRecord>();
            // There are always four entries, even with two players; the comparisons below use only
            // the first playerCount of them.
            var shownAt = Enumerable.Repeat(-1, 4).ToArray();
            var outAt = Enumerable.Repeat(-1, 4).ToArray();
            for (int ply = 0; ply < 1500 && m.phase == Phase.Playing; ply++)
            {
                int seat = r.CurrentSeat;
                int n = r.ListActions(seat, actions);
                // About one action in 300 is a resignation, which helps matches produce seats
                // going out. A seat with no listed action gets a time-out, so the match still
                // moves on.
                var action = rng.Next(300) == 0 ? MatchAction.ForResign(seat) : n > 0 ? actions[rng.Next(n)] : MatchAction.ForTimeOut(seat);
                var kind = MoveKind.None;
                int from = -1;
                if (action.Kind == ActionKind.Move)
                {
                    // Kind and starting point must be taken before TryApply, since afterwards the
                    // piece stands on the target.
                    Assert.True(r.CanMove(r.Piece(action.PieceId), r.Point(action.TargetId), out kind, out _));
                    from = r.Piece(action.PieceId).grid!.id;
                }
                Assert.True(r.TryApply(action, out var result, out var why), $"{action}: {why}");
                if (action.Kind == ActionKind.Move)
                {
                    // The step count is read after applying, so the first action of a match
                    // carries 1. A way of kind Squad is what the log marks as an engineer's.
                    logged.Add(new MoveRecord(m.stepCount, seat, action.PieceId, from, action.TargetId, kind == MoveKind.Squad));
                    engineerRuns += kind == MoveKind.Squad ? 1 : 0;
                }
                foreach (var e in result.Events)
                {
                    if (e.Kind == TurnEventKind.FlagRevealed)
                    {
                        shownAt[e.Seat] = m.stepCount;
                        flagsShown++;
                    }
                    if (e.Kind == TurnEventKind.PlayerOut)
                    {
                        outAt[e.Seat] = m.stepCount;
                        seatsOut++;
                    }
                }
                for (int v = 0; v < playerCount; v++)
                {
                    r.FillView(v, views[v]);
                    Assert.Equal(logged, views[v].Moves.ToArray());
                    Assert.Equal(starts, views[v].StartPoints.ToArray());
                    Assert.Equal(shownAt.AsSpan(0, playerCount).ToArray(), views[v].FlagShownAt.AsSpan(0, playerCount).ToArray());
                    Assert.Equal(outAt.AsSpan(0, playerCount).ToArray(), views[v].OutAt.AsSpan(0, playerCount).ToArray());
                }
            }
            while (r.Depth > 0)
            {
                r.Undo();
                // Records are dropped by ply and not one per undo, because undoing an action that
                // was no move must leave the log as it is.
                while (logged.Count > 0 && logged[^1].Ply > m.stepCount)
                    logged.RemoveAt(logged.Count - 1);
                Assert.Equal(logged, r.Moves.ToArray());
            }
            r.FillView(0, views[0]);
            // With everything undone all four entries must be -1 again, including those of seats
            // that do not play.
            Assert.All(views[0].FlagShownAt, at => Assert.Equal(-1, at));
            Assert.All(views[0].OutAt, at => Assert.Equal(-1, at));
        }
        // Guards against random play that never reaches the cases under test; the totals run over
        // all matches of the row.
        Assert.True(engineerRuns > 20 && flagsShown > 0 && seatsOut > 0, $"{engineerRuns} engineer runs, {flagsShown} flags shown, {seatsOut} seats out");
    }
}
