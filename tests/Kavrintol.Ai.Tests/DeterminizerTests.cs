/*
 * Checks that the full positions a Determinizer draws agree with what one seat can see of a match.
 * A referee fills a SeatView for the seat, Beliefs is built from that view, and the sampler takes
 * both, so they must be made in that order. Samples are then compared with the view and the
 * beliefs, or drawn by the hundred to count how often a kind falls on a piece. Each random source
 * has a fixed seed, so a failure repeats.
 */
using Kavrintol.Rules;

namespace Kavrintol.Ai.Tests;

public class DeterminizerTests
{
    /// <summary>Positions of random matches, every few actions, with the seat that sees them.</summary>
    public static IEnumerable<(Referee Referee, int Seat, int Seed)> Positions(int playerCount, int firstSeed, int matches, int every)
    {
        var buffer = new MatchAction[1100];
        for (int seed = firstSeed; seed < firstSeed + matches; seed++)
        {
            // One source sets up the match and plays it, so the seed alone fixes each position.
            var rng = new Random(seed);
            var r = Matches.RandomStart(playerCount, rng);
            // The cap ends a match that does not finish by itself. It also keeps ply below 10,000,
            // so seed * 10,000 + ply differs for each position of each match.
            for (int ply = 0; ply < 1500 && r.State.phase == Phase.Playing; ply++)
            {
                // The seat changes with each position: at every 37 with 4 players, ply 74 gives 74
                // / 37 % 4 = seat 2. The referee handed out is the live one and is played on
                // afterwards, so a caller must be done with it, and leave it unchanged, before
                // asking for the next.
                if (ply % every == 0)
                    yield return (r, ply / every % playerCount, seed * 10_000 + ply);
                Matches.PlayRandom(r, rng, buffer);
            }
        }
    }

    [Theory]
    [InlineData(4, 1, false)]
    [InlineData(2, 400, false)]
    [InlineData(4, 1, true)]
    [InlineData(2, 400, true)]
    public void Samples_look_to_the_seat_like_the_match_and_keep_every_belief_and_count(int playerCount, int firstSeed, bool byStart)
    {
        var view = new SeatView();
        var seen = new SeatView();
        var real = new MatchAction[1100];
        var sampled = new MatchAction[1100];
        int samples = 0, listingsCompared = 0;
        foreach (var (r, seat, seed) in Positions(playerCount, firstSeed, 6, 37))
        {
            r.FillView(seat, view);
            var beliefs = new Beliefs(view);
            // One sampler serves all eight draws, so anything a draw left behind would show in the
            // later ones.
            var sampler = new Determinizer(view, beliefs, byStart);
            var rng = new Random(seed);
            for (int i = 0; i < 8; i++)
            {
                var s = sampler.Sample(rng);
                samples++;
                string at = $"seed {seed} seat {seat} sample {i}";
                for (int owner = 0; owner < playerCount; owner++)
                {
                    // Ids run in blocks of 25 per seat, so owner 2 has 50 to 74. Sorted, the
                    // numbers of a block must be exactly 0 to 24: a sample may shuffle an owner's
                    // pieces but not double or lose one.
                    var numbers = Enumerable.Range(owner * 25, 25).Select(id => s.Piece(id).chessID).Order();
                    Assert.True(numbers.SequenceEqual(Enumerable.Range(0, 25)), $"{at}: seat {owner} has numbers {string.Join(",", numbers)}");
                }
                for (int id = 0; id < view.Pieces.Length; id++)
                    Assert.True(beliefs.May(id, s.Piece(id).Type), $"{at}: piece {id} is a {s.Piece(id).Type}, believed {KindSet.Describe(beliefs.MaskOf(id))}");
                s.FillView(seat, seen);
                // (a seat out shows no flag in the sample, whatever it showed before it went out)
                for (int id = 0; id < view.Pieces.Length; id++)
                {
                    var pv = view.Pieces[id];
                    // One difference is let through: the owner is out, the piece is off the board
                    // (PointId below 0), the view has it as a flag, and the sample's view differs
                    // in KindKnown alone.
                    if (!(view.SeatOut[pv.OwnerSeat] && pv.PointId < 0 && pv.Kind == ChessType.Flag && seen.Pieces[id] == pv with { KindKnown = false }))
                        Assert.True(pv == seen.Pieces[id], $"{at}: piece {id} looks different: {pv} / {seen.Pieces[id]}");
                }
                Assert.Equal((view.CurrentSeat, view.StepCount, view.Phase), (seen.CurrentSeat, seen.StepCount, seen.Phase));
                Assert.Equal(view.SeatOut, seen.SeatOut);
                Assert.Equal(view.PassChances, seen.PassChances);
                // (a seat out keeps no shown flag in the sample: its pieces are off the board)
                for (int o = 0; o < playerCount; o++)
                    Assert.True(view.SeatOut[o] || (view.FlagShownAt[o] >= 0) == (seen.FlagShownAt[o] >= 0), $"{at}: seat {o}'s flag");
                // The real listing is compared only when the viewing seat is on turn, and as a
                // set, so the order of actions does not matter.
                if (seat == r.CurrentSeat)
                {
                    int n = r.ListActions(seat, real), k = s.ListActions(seat, sampled);
                    Assert.True(real.AsSpan(0, n).ToArray().ToHashSet().SetEquals(sampled.AsSpan(0, k).ToArray()), $"{at}: the listings differ");
                    listingsCompared++;
                }
                // Whoever is on turn in the sample, an action it lists must also be one it
                // accepts.
                int moves = s.ListActions(s.CurrentSeat, sampled);
                if (moves > 0)
                {
                    Assert.True(s.TryApply(sampled[rng.Next(moves)], out _, out var why), $"{at}: {why}");
                    // While an action is applied to the sample the sampler refuses to draw, so the
                    // Undo must come before the next pass of the loop.
                    Assert.Throws<InvalidOperationException>(() => sampler.Sample(rng));
                    s.Undo();
                }
            }
        }
        // Guards against a pass that checked too little, such as matches that ended early or
        // positions where the seat was seldom on turn.
        Assert.True(samples > 150 && listingsCompared > 20, $"{samples} samples, {listingsCompared} listings compared");
    }

    [Fact]
    public void Hidden_kinds_vary_from_sample_to_sample_and_a_seed_repeats_its_sample()
    {
        var r = Matches.RandomStart(4, new Random(5));
        var view = new SeatView();
        r.FillView(0, view);
        var beliefs = new Beliefs(view);
        var sampler = new Determinizer(view, beliefs);
        var kinds = new HashSet<ChessType>[view.Pieces.Length];
        for (int id = 0; id < kinds.Length; id++)
            kinds[id] = [];
        var rng = new Random(1);
        for (int i = 0; i < 300; i++)
        {
            var s = sampler.Sample(rng);
            // Ids 0 to 24 are seat 0's own pieces, which it knows, so the hidden ones start at 25.
            for (int id = 25; id < kinds.Length; id++)
                kinds[id].Add(s.Piece(id).Type);
        }
        // As many kinds must turn up as the beliefs allow. That none lies outside the beliefs is
        // checked by the test above.
        for (int id = 25; id < kinds.Length; id++)
            Assert.Equal(KindSet.Size(beliefs.MaskOf(id)), kinds[id].Count);
        // The sampler has already drawn 300 times here, so equal results show that a draw depends
        // on the random source passed in and not on earlier draws.
        Assert.Equal(Kinds(sampler.Sample(new Random(9))), Kinds(sampler.Sample(new Random(9))));
        Assert.NotEqual(Kinds(sampler.Sample(new Random(9))), Kinds(sampler.Sample(new Random(10))));
    }

    /// <summary>
    /// Turns the kinds into text at once, in board order, so that a later draw cannot change a
    /// result already taken.
    /// </summary>
    private static string Kinds(Referee r) => string.Join(",", r.State.board.chess.Select(c => (int)c.Type));

    /// <summary>The sampler reads only the view: two positions a seat cannot tell apart give the same samples.</summary>
    [Theory]
    [InlineData(4, 30, false)]
    [InlineData(2, 60, false)]
    [InlineData(4, 30, true)]
    public void Same_seed_same_samples_for_positions_the_seat_cannot_tell_apart(int playerCount, int firstSeed, bool byStart)
    {
        int swaps = 0;
        foreach (var (r, seat, seed) in Positions(playerCount, firstSeed, 4, 29))
        {
            swaps += LeakCheck.AssertSameResult(view =>
            {
                var sampler = new Determinizer(view, new Beliefs(view), byStart);
                // Made inside the delegate because LeakCheck calls it several times: a shared
                // source would have moved on, and the answers would differ without any leak.
                var rng = new Random(seed);
                return string.Join("/", Enumerable.Range(0, 4).Select(_ => Kinds(sampler.Sample(rng))));
            }, r, seat, new Random(seed), swaps: 3);
        }
        Assert.True(swaps > 20, $"{swaps} swaps");
    }

    /// <summary>Drawn by where pieces started, the hidden piece between the two headquarters (where sound formations
    /// most often lay a landmine by the flag) is a landmine far more often than one at the end of the row before them.</summary>
    [Fact]
    public void Drawn_by_start_a_piece_beside_the_headquarters_is_likelier_a_landmine()
    {
        var r = Matches.RandomStart(4, new Random(8));
        var view = new SeatView();
        r.FillView(0, view);
        var beliefs = new Beliefs(view);
        var board = r.State.board;
        // Area 2 is where seat 1 starts, so both pieces are hidden from seat 0.
        int Piece(int x, int y) => board.GetGrid(2, x, y)!.chess!.id;
        int between = Piece(2, 0), end = Piece(0, 1);
        // Counts the samples out of 600 in which the piece is a landmine. The source restarts at
        // the same seed, so the calls in the failure message repeat the asserted counts.
        int Mines(bool byStart, int id)
        {
            var sampler = new Determinizer(view, beliefs, byStart);
            var rng = new Random(4);
            int n = 0;
            for (int i = 0; i < 600; i++)
                n += sampler.Sample(rng).Piece(id).Type == ChessType.Landmine ? 1 : 0;
            return n;
        }
        Assert.True(Mines(true, between) > 2 * Mines(true, end), $"{Mines(true, between)} / {Mines(true, end)}");
        // The same piece drawn without regard to its start is the baseline, which shows that
        // byStart makes the difference.
        Assert.True(Mines(true, between) > Mines(false, between), $"{Mines(true, between)} / {Mines(false, between)}");
    }

    /// <summary>Well into a match, a hidden piece its owner has left where it started while moving others is drawn
    /// a bomb (kept back to guard) more often than plain counting gives, and the pieces that moved the more often
    /// the strong ones.</summary>
    [Fact]
    public void Drawn_by_start_pieces_left_standing_are_likelier_bombs()
    {
        var buffer = new MatchAction[1100];
        var rng = new Random(12);
        var r = Matches.RandomStart(4, rng);
        var view = new SeatView();
        for (int ply = 0; ply < 240 && r.State.phase == Phase.Playing; ply++)
        {
            int seat = r.CurrentSeat;
            int n = r.ListActions(seat, buffer);
            // Unlike Matches.PlayRandom, this adds no random resignations or escapes, which could
            // put seat 1 out. A time-out is used only when nothing is listed.
            r.TryApply(n > 0 ? buffer[rng.Next(n)] : MatchAction.ForTimeOut(seat), out _, out _);
        }
        r.FillView(0, view);
        // The pieces counted below are seat 1's, ids 25 to 49, so that seat must still be playing.
        Assert.False(view.SeatOut[1]);
        var moved = new HashSet<int>();
        foreach (var m in view.Moves)
            moved.Add(m.PieceId);
        var beliefs = new Beliefs(view);
        // Keeps pieces on the board with no recorded move that may be a bomb but are not settled.
        // A piece with a single possible kind would count alike in both modes and blur the
        // comparison.
        var standing = Enumerable.Range(25, 25).Where(id => view.Pieces[id].PointId >= 0 && !moved.Contains(id) && beliefs.May(id, ChessType.Bomb) && KindSet.Size(beliefs.MaskOf(id)) > 1).ToArray();
        Assert.True(standing.Length >= 3, $"{standing.Length} pieces left standing");
        // Adds up bombs over all the standing pieces in 400 samples, so one sample can add more
        // than one.
        int Bombs(bool byStart)
        {
            var sampler = new Determinizer(view, beliefs, byStart);
            var draws = new Random(6);
            int count = 0;
            for (int i = 0; i < 400; i++)
            {
                var sample = sampler.Sample(draws);
                count += standing.Count(id => sample.Piece(id).Type == ChessType.Bomb);
            }
            return count;
        }
        // Needs a clear margin: 500 against 400 passes, since 1.2 * 400 is 480, but 470 would not.
        Assert.True(Bombs(true) > 1.2 * Bombs(false), $"{Bombs(true)} / {Bombs(false)}");
    }
}
