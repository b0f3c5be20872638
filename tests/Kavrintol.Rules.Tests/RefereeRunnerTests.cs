/*
 * Drives random matches through Referee.TryApply and checks three things: the events match the
 * change in the position, views do not give away hidden pieces, and undoing back to depth zero
 * restores the starting description. Activity and out flags are copied before each action, because
 * the event check compares them with the state afterwards. The view check runs on every third ply
 * and works by trading the kinds of two pieces, refilling the views and trading back. Starting
 * positions and the text description come from RefereeTests.
 */
using Kavrintol.Rules;

namespace Kavrintol.Rules.Tests;

/// <summary>Whole random matches played through the referee alone, every seat by turn: the events of each action
/// tell what changed, and no seat's view ever depends on a piece it may not know.</summary>
public class RefereeRunnerTests
{
    [Theory]
    [InlineData(4, 1, 16)]
    [InlineData(2, 500, 16)]
    public void Random_matches_tell_every_change_and_never_show_a_hidden_piece(int playerCount, int firstSeed, int matches)
    {
        var actions = new MatchAction[1100];
        int seats = playerCount;
        // One view per seat, allocated once and refilled by FillView at each check.
        var before = Enumerable.Range(0, seats).Select(_ => new SeatView()).ToArray();
        var after = Enumerable.Range(0, seats).Select(_ => new SeatView()).ToArray();
        int ended = 0, swapsChecked = 0;
        for (int seed = firstSeed; seed < firstSeed + matches; seed++)
        {
            var rng = new Random(seed);
            var r = RefereeTests.RandomStart(playerCount, rng, passChance: 3);
            var m = r.State;
            string start = RefereeTests.Describe(r);
            for (int ply = 0; ply < 2000 && m.phase == Phase.Playing; ply++)
            {
                int seat = r.CurrentSeat;
                int n = r.ListActions(seat, actions);
                // Of 500 draws, 0 to 2 give an escape of a random seat, a resignation and a
                // time-out; the other 497 take a listed action, or a time-out when none is listed.
                var action = rng.Next(500) switch
                {
                    0 => MatchAction.ForEscape(rng.Next(seats)),
                    1 => MatchAction.ForResign(seat),
                    2 => MatchAction.ForTimeOut(seat),
                    _ => n > 0 ? actions[rng.Next(n)] : MatchAction.ForTimeOut(seat),
                };
                // Indexed by piece id, and copied now because TryApply changes the pieces in
                // place.
                var wasActive = m.board.pieceById.Select(c => c.active).ToArray();
                var wasOut = Enumerable.Range(0, seats).Select(s => r.PlayerOf(s)!.IsEnded()).ToArray();
                if (!r.TryApply(action, out var result, out var why))
                {
                    // The one refusal that random play may meet is the escape of a seat already
                    // out. The ply is still used up, but there is no result to check.
                    Assert.True(action.Kind == ActionKind.Escape && wasOut[action.Seat], $"seed {seed} ply {ply}: {action} refused: {why}");
                    continue;
                }
                string at = $"seed {seed} ply {ply} {action}";
                TestBoards.AssertInvariants(m);
                AssertEventsTellTheChange(r, result, wasActive, wasOut, at);
                if (ply % 3 == 0)
                    swapsChecked += AssertHiddenPiecesDoNotShow(r, rng, before, after, at);
            }
            if (m.phase == Phase.End)
                ended++;
            // Each accepted action adds one to the depth, so this walks back to the position
            // described in start.
            while (r.Depth > 0)
                r.Undo();
            Assert.Equal(start, RefereeTests.Describe(r));
        }
        Assert.True(ended > matches / 2, $"only {ended} of {matches} matches ended");
        // Guards against passing emptily: the view comparison is skipped when the two drawn pieces
        // are of one kind or the seat knows either of them.
        Assert.True(swapsChecked > 1000, $"only {swapsChecked} swaps checked");
    }

    /// <summary>The pieces that left the board are exactly those the events remove, the seats put out exactly
    /// those the events name, and the result's next seat and end agree with the match.</summary>
    private static void AssertEventsTellTheChange(Referee r, in TurnResult result, bool[] wasActive, bool[] wasOut, string at)
    {
        var m = r.State;
        var removed = new HashSet<int>();
        var putOut = new HashSet<int>();
        foreach (var e in result.Events)
        {
            // Add fails if a piece is removed twice, and the event must name the seat that owns
            // the piece.
            if (e.Kind == TurnEventKind.PieceRemoved)
                Assert.True(removed.Add(e.PieceId) && e.Seat == r.SeatOf(r.Piece(e.PieceId)), $"{at}: {e}");
            if (e.Kind == TurnEventKind.PlayerOut)
                Assert.True(putOut.Add(e.Seat), $"{at}: {e}");
        }
        var left = m.board.pieceById.Where(c => wasActive[c.id] && !c.active).Select(c => c.id);
        Assert.True(removed.SetEquals(left), $"{at}: removed {string.Join(",", removed.Order())}, left {string.Join(",", left.Order())}");
        // Seats out before the action are left out, so a PlayerOut event for one of them would
        // fail the comparison.
        var nowOut = Enumerable.Range(0, wasOut.Length).Where(s => !wasOut[s] && r.PlayerOf(s)!.IsEnded());
        Assert.True(putOut.SetEquals(nowOut), $"{at}: out {string.Join(",", putOut)}, now out {string.Join(",", nowOut)}");
        // The closing event is either MatchEnded, with the winning team in OtherId, or NextTurn,
        // with the seat to play in Seat.
        var last = result.Events[^1];
        Assert.Equal(m.phase == Phase.End, result.Ended);
        if (result.Ended)
        {
            Assert.Equal((TurnEventKind.MatchEnded, result.WinningTeam), (last.Kind, last.OtherId));
            Assert.Equal(-1, result.NextSeat);
        }
        else
        {
            Assert.Equal((TurnEventKind.NextTurn, r.CurrentSeat), (last.Kind, last.Seat));
            Assert.Equal(r.CurrentSeat, result.NextSeat);
            Assert.False(r.PlayerOf(r.CurrentSeat)!.IsEnded(), $"{at}: the turn went to a seat that is out");
        }
    }

    /// <summary>For each owner, two of its pieces of different kinds trade kinds: every seat that may know
    /// neither sees exactly the same view, while a seat that knows them sees the change. Returns the number of
    /// views compared.</summary>
    private static int AssertHiddenPiecesDoNotShow(Referee r, Random rng, SeatView[] before, SeatView[] after, string at)
    {
        int compared = 0;
        var pieces = r.State.board.pieceById;
        // Filled before any trade. Each trade below is taken back before the next owner's turn, so
        // these views stay a valid base throughout.
        for (int v = 0; v < r.SeatCount; v++)
        {
            r.FillView(v, before[v]);
            AssertOwnPiecesShow(r, before[v], at);
        }
        for (int owner = 0; owner < r.SeatCount; owner++)
        {
            // Captured pieces are included, so their kinds are tested for leaks too.
            var own = pieces.Where(c => r.SeatOf(c) == owner).ToArray();
            var a = own[rng.Next(own.Length)];
            var b = own[rng.Next(own.Length)];
            // Equal kinds, or the same piece drawn twice, would change nothing for the owner to
            // see. Skipping here, before the trade, leaves nothing to take back.
            if (a.Type == b.Type)
                continue;
            TradeKinds(a, b);
            for (int v = 0; v < r.SeatCount; v++)
            {
                r.FillView(v, after[v]);
                if (!r.IsKnownTo(v, a) && !r.IsKnownTo(v, b))
                {
                    Assert.True(before[v].SameAs(after[v]), $"{at}: seat {v} sees the trade of {a} and {b} of seat {owner}");
                    compared++;
                }
                else if (v == owner)
                {
                    Assert.False(before[v].SameAs(after[v]), $"{at}: the owner does not see its own pieces");
                }
            }
            TradeKinds(a, b);
        }
        return compared;
    }

    /// <summary>
    /// Swaps the identities while both pieces keep their points and state. RefreshType must follow
    /// so that Type matches the new chessID. A second call with the same pair restores both.
    /// </summary>
    private static void TradeKinds(Chess a, Chess b)
    {
        (a.chessID, b.chessID) = (b.chessID, a.chessID);
        a.RefreshType();
        b.RefreshType();
    }

    /// <summary>A seat's view shows the kinds of its own pieces, and of its partner's once it is out.</summary>
    private static void AssertOwnPiecesShow(Referee r, SeatView view, string at)
    {
        int seat = view.Seat;
        bool seatOut = r.PlayerOf(seat)!.IsEnded();
        foreach (var c in r.State.board.pieceById)
        {
            int owner = r.SeatOf(c);
            var pv = view.Pieces[c.id];
            Assert.Equal(owner, pv.OwnerSeat);
            Assert.Equal(c.active ? c.grid!.id : -1, pv.PointId);
            // In a four-seat match seat ^ 2 is the partner: 0 pairs with 2 and 1 with 3. With two
            // seats there is no partner to show.
            bool mustShow = owner == seat || (seatOut && r.SeatCount == 4 && owner == (seat ^ 2));
            if (mustShow)
                Assert.True(pv.KindKnown && pv.Kind == c.Type, $"{at}: seat {seat} does not see {c}");
            // An unknown kind is reported as Flag whatever the piece is, so readers must look at
            // KindKnown before trusting Kind.
            if (!pv.KindKnown)
                Assert.Equal(ChessType.Flag, pv.Kind);
        }
        Assert.True(view.Battles.SequenceEqual(r.Battles), $"{at}: seat {seat} misses a battle");
    }
}
