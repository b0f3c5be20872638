/*
 * Checks the kinds that Beliefs holds possible for each piece against a real Referee. Three tests
 * build small boards with Position and Place, apply actions and read the resulting sets from seat
 * 0's view; the other two play seeded random matches and compare the sets with the true kinds. The
 * SeatView is a reused buffer, so FillView has to run after an action and before Beliefs reads the
 * view, in its constructor or in Update.
 */
using Kavrintol.Rules;

namespace Kavrintol.Ai.Tests;

public class BeliefsTests
{
    /// <summary>A four-seat match with no piece on the board but those <paramref name="place"/> puts there.</summary>
    internal static Referee Position(Action<MatchState> place, int playerCount = 4)
    {
        var m = MatchState.CreateAbsolute(playerCount);
        foreach (var c in m.board.chess)
        {
            // The grid's side of the link goes first, since the piece's own reference is what
            // leads to the grid.
            if (c.grid is not null)
                c.grid.chess = null;
            c.grid = null;
            // Inactive marks a piece as free for Place to take.
            c.active = false;
        }
        place(m);
        // The referee is built last, so it starts from the finished position, including a current
        // player that the callback set.
        return new Referee(m);
    }

    internal static Chess Place(MatchState m, int seat, int area, int x, int y, ChessType kind)
    {
        // Takes a piece the seat has not placed yet, so two calls for one kind give two pieces.
        // First throws when none of that kind is left.
        var piece = m.board.chess.First(c => c.serverID == seat && !c.active && c.Type == kind);
        piece.active = true;
        piece.PlaceOnGrid(m.board.GetGrid(area, x, y)!);
        return piece;
    }

    /// <summary>
    /// Each row lists the kinds that would have given the same outcome. A Corps that beats a
    /// Division could have beaten any of the seven kinds up to Division; one that dies together
    /// with its target met a Corps or a Bomb. Supreme is absent from the Bomb row because a fallen
    /// Supreme shows its flag, and none is shown there.
    /// </summary>
    [Theory]
    [InlineData(ChessType.Corps, ChessType.Division, "Squad|Platoon|Company|Battalion|Regiment|Brigadier|Division")]
    [InlineData(ChessType.Corps, ChessType.Corps, "Corps|Bomb")]
    [InlineData(ChessType.Corps, ChessType.Supreme, "Supreme|Landmine")]
    [InlineData(ChessType.Squad, ChessType.Landmine, "Landmine")]
    [InlineData(ChessType.Platoon, ChessType.Squad, "Squad")]
    [InlineData(ChessType.Bomb, ChessType.Division, "Squad|Platoon|Company|Battalion|Regiment|Brigadier|Division|Corps|Bomb|Landmine")]
    public void A_battle_narrows_the_defender_to_the_kinds_that_give_its_outcome(ChessType attacker, ChessType defender, string expected)
    {
        Chess a = null!, d = null!;
        var r = Position(m =>
        {
            a = Place(m, 0, 1, 2, 2, attacker);
            // This piece and the ones placed below stay out of the battle, so each seat still has
            // a piece on the board whichever side falls.
            Place(m, 0, 1, 0, 5, ChessType.Company);
            d = Place(m, 1, 1, 2, 1, defender);
            Place(m, 1, 2, 2, 2, ChessType.Platoon);
            // Seat 1 has its Supreme on the board in each row. When the defender is that Supreme,
            // Place would find no second one.
            if (defender != ChessType.Supreme)
                Place(m, 1, 2, 0, 2, ChessType.Supreme);
            Place(m, 2, 3, 2, 2, ChessType.Company);
            Place(m, 3, 4, 2, 2, ChessType.Company);
        });
        var view = new SeatView();
        r.FillView(0, view);
        var beliefs = new Beliefs(view);
        // Before the battle only Flag is ruled out, so the narrowing checked below comes from the
        // attack.
        Assert.Equal(KindSet.All & ~KindSet.Of(ChessType.Flag), beliefs.MaskOf(d.id));
        Assert.True(r.TryApply(MatchAction.ForMove(0, a, d.grid!), out _, out var why), $"{why}");
        r.FillView(0, view);
        beliefs.Update(view);
        Assert.Equal(expected, KindSet.Describe(beliefs.MaskOf(d.id)));
        // Seat 0 owns the attacker and knows its kind, also in the rows where the attacker dies.
        Assert.Equal(KindSet.Of(attacker), beliefs.MaskOf(a.id));
    }

    /// <summary>
    /// Each kind of evidence gets its own piece: the squad turns a corner, the corps takes one
    /// plain step and the landmine stays where it is.
    /// </summary>
    [Fact]
    public void Moves_rule_out_the_pieces_that_never_move_and_a_turn_on_the_rails_shows_an_engineer()
    {
        Chess squad = null!, corps = null!, still = null!;
        var r = Position(m =>
        {
            Place(m, 0, 1, 2, 2, ChessType.Company);
            squad = Place(m, 1, 2, 0, 3, ChessType.Squad);
            corps = Place(m, 1, 2, 4, 3, ChessType.Corps);
            still = Place(m, 1, 2, 4, 0, ChessType.Landmine);
            Place(m, 2, 3, 2, 2, ChessType.Company);
            Place(m, 3, 4, 2, 2, ChessType.Company);
            // Gives seat 1 the first turn, as its move is the first action applied; the index into
            // players is one above the seat number here.
            m.currentPlayer = m.players[2];
        });
        var view = new SeatView();
        r.FillView(0, view);
        var beliefs = new Beliefs(view);
        // From (0, 3) to (2, 1) both coordinates change in one move, which leaves only Squad
        // possible.
        Assert.True(r.TryApply(MatchAction.ForMove(1, squad, r.State.board.GetGrid(2, 2, 1)!), out _, out _));
        r.FillView(0, view);
        beliefs.Update(view);
        Assert.Equal(KindSet.Of(ChessType.Squad), beliefs.MaskOf(squad.id));
        // The other seats pass in turn order until seat 1 may move again. Beliefs is not updated
        // in between, so the next Update takes in four actions at once: three passes and a move.
        Assert.True(r.TryApply(MatchAction.ForPass(2), out _, out _));
        Assert.True(r.TryApply(MatchAction.ForPass(3), out _, out _));
        Assert.True(r.TryApply(MatchAction.ForPass(0), out _, out _));
        Assert.True(r.TryApply(MatchAction.ForMove(1, corps, r.State.board.GetGrid(2, 4, 2)!), out _, out _));
        r.FillView(0, view);
        beliefs.Update(view);
        Assert.False(beliefs.May(corps.id, ChessType.Flag) || beliefs.May(corps.id, ChessType.Landmine));
        // A single step is open to a Bomb and to a Supreme alike, so neither may be dropped.
        Assert.True(beliefs.May(corps.id, ChessType.Bomb) && beliefs.May(corps.id, ChessType.Supreme));
        Assert.True(beliefs.May(still.id, ChessType.Landmine));
    }

    /// <summary>
    /// Seat 0 gives up its bomb to bring down seat 1's Supreme, then the test follows what the
    /// shown flag says about seat 1's other pieces.
    /// </summary>
    [Fact]
    public void A_fallen_supreme_is_known_by_the_flag_it_shows_and_the_counts_clear_the_others()
    {
        Chess supreme = null!, flag = null!, bomb = null!, other = null!;
        var r = Position(m =>
        {
            supreme = Place(m, 1, 2, 0, 2, ChessType.Supreme);
            flag = Place(m, 1, 2, 1, 0, ChessType.Flag);
            other = Place(m, 1, 2, 2, 2, ChessType.Company);
            bomb = Place(m, 0, 2, 0, 3, ChessType.Bomb);
            Place(m, 0, 1, 2, 2, ChessType.Company);
            Place(m, 2, 3, 2, 2, ChessType.Company);
            Place(m, 3, 4, 2, 2, ChessType.Company);
        });
        var view = new SeatView();
        r.FillView(0, view);
        var beliefs = new Beliefs(view);
        // Both kinds are still open before the attack, so the exact sets below are learned from
        // it.
        Assert.True(beliefs.May(flag.id, ChessType.Flag) && beliefs.May(other.id, ChessType.Supreme));
        Assert.True(r.TryApply(MatchAction.ForMove(0, bomb, supreme.grid!), out var result, out _));
        // Both pieces dying would fit many defenders; the flag that is now shown is what singles
        // out Supreme.
        Assert.Equal(BattleOutcome.BothDied, result.Outcome);
        r.FillView(0, view);
        beliefs.Update(view);
        Assert.Equal(KindSet.Of(ChessType.Supreme), beliefs.MaskOf(supreme.id));
        Assert.Equal(KindSet.Of(ChessType.Flag), beliefs.MaskOf(flag.id));
        // A seat has one Supreme and one Flag. With both located, no other piece of seat 1 may
        // keep either kind.
        foreach (int id in beliefs.PiecesOf(1))
        {
            if (id != supreme.id && id != flag.id)
                Assert.False(beliefs.May(id, ChessType.Supreme) || beliefs.May(id, ChessType.Flag), $"{id}: {KindSet.Describe(beliefs.MaskOf(id))}");
        }
    }

    /// <summary>What anyone watching may conclude: read from any seat's view, the public sets are the same, and each
    /// holds the piece's true kind.</summary>
    [Theory]
    [InlineData(4, 41, 6)]
    [InlineData(2, 741, 6)]
    public void Public_sets_are_the_same_from_every_seat_and_hold_the_true_kind(int playerCount, int firstSeed, int matches)
    {
        var buffer = new MatchAction[1100];
        var view = new SeatView();
        int compared = 0;
        // The seed fixes the whole match, so the seed and ply in a failure message are enough to
        // replay it. Seeds 41 to 46 run for the first row.
        for (int seed = firstSeed; seed < firstSeed + matches; seed++)
        {
            var rng = new Random(seed);
            var r = Matches.RandomStart(playerCount, rng);
            for (int ply = 0; ply < 1200 && r.State.phase == Phase.Playing; ply++)
            {
                // A ply without an action still counts towards the limit, so the loop ends in any
                // case. Sets are compared at plies 0, 40, 80 and so on.
                if (!Matches.PlayRandom(r, rng, buffer) || ply % 40 != 0)
                    continue;
                r.FillView(0, view);
                var first = new Beliefs(view, publicOnly: true).Masks.ToArray();
                // Checking seat 0's sets against the true kinds is enough, because the loop below
                // requires the other seats' sets to be equal.
                for (int id = 0; id < first.Length; id++)
                    Assert.True(KindSet.Contains(first[id], r.Piece(id).Type), $"seed {seed} ply {ply}: piece {id} is a {r.Piece(id).Type}, publicly {KindSet.Describe(first[id])}");
                for (int s = 1; s < playerCount; s++)
                {
                    r.FillView(s, view);
                    Assert.True(first.SequenceEqual(new Beliefs(view, publicOnly: true).Masks.ToArray()), $"seed {seed} ply {ply}: seat {s} reads other public sets");
                    compared++;
                }
            }
        }
        // Fails the test if no sampled ply was reached, which would otherwise pass without
        // comparing anything.
        Assert.True(compared > 0);
    }

    /// <summary>Random matches through the referee: after every action, for every seat, each piece's set holds its
    /// true kind, and the sets kept from view to view are those read afresh from the last view.</summary>
    [Theory]
    [InlineData(4, 1, 24)]
    [InlineData(2, 700, 24)]
    public void Every_set_holds_the_true_kind_and_updating_agrees_with_rebuilding(int playerCount, int firstSeed, int matches)
    {
        var buffer = new MatchAction[1100];
        var view = new SeatView();
        long hiddenSets = 0, hiddenKinds = 0, pinned = 0;
        for (int seed = firstSeed; seed < firstSeed + matches; seed++)
        {
            var rng = new Random(seed);
            var r = Matches.RandomStart(playerCount, rng);
            var beliefs = new Beliefs[playerCount];
            // Each seat keeps its own Beliefs for the whole match, started from the view before
            // the first action.
            for (int s = 0; s < playerCount; s++)
            {
                r.FillView(s, view);
                beliefs[s] = new Beliefs(view);
            }
            for (int ply = 0; ply < 1500 && r.State.phase == Phase.Playing; ply++)
            {
                if (!Matches.PlayRandom(r, rng, buffer))
                    continue;
                for (int s = 0; s < playerCount; s++)
                {
                    r.FillView(s, view);
                    // Every other seat reads only every third view, as a player that looks once a round does.
                    if (s != 0 && ply % 3 != 0 && r.State.phase == Phase.Playing)
                        continue;
                    // Seat 0 updates after each action. The others may have several to take in:
                    // with an action at each ply, the update at ply 3 covers plies 1 to 3. An
                    // action that ends the match is read by every seat.
                    beliefs[s].Update(view);
                    for (int id = 0; id < view.Pieces.Length; id++)
                    {
                        var c = r.Piece(id);
                        ushort set = beliefs[s].MaskOf(c.id);
                        Assert.True(KindSet.Contains(set, c.Type),
                            $"seed {seed} ply {ply} seat {s}: piece {c.id} of seat {r.SeatOf(c)} is a {c.Type}, believed {KindSet.Describe(set)}");
                    }
                    // For seats other than 0 the skip above applies too, so during play they are
                    // compared at multiples of 21.
                    if (ply % 7 == 0 || r.State.phase != Phase.Playing)
                    {
                        var fresh = new Beliefs(view);
                        Assert.True(fresh.Masks.SequenceEqual(beliefs[s].Masks), $"seed {seed} ply {ply} seat {s}: updated and rebuilt differ");
                    }
                }
            }
            r.FillView(0, view);
            for (int id = 0; id < view.Pieces.Length; id++)
            {
                var c = r.Piece(id);
                // Pieces whose kind seat 0 knows outright would make the sets look sharper than
                // the deduction is.
                if (view.Pieces[c.id].KindKnown)
                    continue;
                // For 100 hidden pieces the sizes must add up to less than 900, an average below
                // nine kinds; over 24 matches at least 25 pieces must be down to one kind.
                hiddenSets++;
                hiddenKinds += KindSet.Size(beliefs[0].MaskOf(c.id));
                pinned += KindSet.Size(beliefs[0].MaskOf(c.id)) == 1 ? 1 : 0;
            }
        }
        // The sets say something: far fewer kinds than twelve a hidden piece, some pieces pinned down.
        Assert.True(hiddenKinds < hiddenSets * 9 && pinned > matches, $"{hiddenSets} hidden, {hiddenKinds} kinds, {pinned} pinned");
    }
}
