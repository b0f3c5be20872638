/*
 * Checks the referee's count of legal action sequences against the table in perft.txt.
 * PerftPosition turns a block of the file into a referee: formations first, then the listed
 * actions, and the "depth" lines become the expected counts. One test compares Perft with the
 * table and makes sure the match is unchanged, one recounts shallow depths by brute force, and one
 * watches allocation. The counts work by applying and undoing on a single match, so each apply
 * needs its matching undo.
 */
using Kavrintol.Rules;

namespace Kavrintol.Rules.Tests;

/// <summary>The counted move table of Fixtures/perft.txt: legal action sequences from fixed positions, counted
/// by applying and undoing every action.</summary>
public class PerftTests
{
    public static TheoryData<string> Positions()
    {
        var data = new TheoryData<string>();
        foreach (var p in PerftPosition.Load())
            data.Add(p.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Positions))]
    public void Counts_match_the_table_and_leave_the_match_as_it_was(string name)
    {
        var position = PerftPosition.Load().Single(p => p.Name == name);
        var r = position.Build();
        string before = RefereeTests.Describe(r);
        int depth = r.Depth;
        // All depths run on the same referee, so an action left applied by one count would disturb
        // the next.
        foreach (var (d, expected, line) in position.Counts)
            Assert.True(expected == r.Perft(d), $"perft.txt line {line}: depth {d} counts {r.Perft(d)}, the table says {expected}");
        Assert.Equal(before, RefereeTests.Describe(r));
        Assert.Equal(depth, r.Depth);
    }

    [Theory]
    [MemberData(nameof(Positions))]
    public void The_first_two_depths_agree_with_asking_every_piece_and_point(string name)
    {
        // An independent count: every (piece, point) pair of the seat on turn and a pass, each asked of Check.
        var position = PerftPosition.Load().Single(p => p.Name == name);
        var r = position.Build();
        foreach (var (d, expected, _) in position.Counts)
        {
            // Asking about every piece and point at every position grows too quickly for greater
            // depths.
            if (d <= 2)
                Assert.Equal(expected, CountByAsking(r, d));
        }
    }

    [Fact]
    public void Counting_allocates_nothing_once_the_buffers_have_grown()
    {
        var r = PerftPosition.Load().Single(p => p.Name == "four-player mid-game").Build();
        // The first count lets the buffers grow; only the second is measured. The results are
        // compared after the measurement, so that comparison cannot add to the bytes.
        long first = r.Perft(3);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long again = r.Perft(3);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - bytes);
        Assert.Equal(first, again);
    }

    private static long CountByAsking(Referee r, int depth)
    {
        // A finished sequence counts as one. Depth 1 therefore gives the number of legal actions,
        // and depth 2 the sum of the replies to each.
        if (depth == 0)
            return 1;
        var legal = new List<MatchAction>();
        int seat = r.CurrentSeat;
        // A negative seat means nobody is on turn. The list stays empty and the total is 0, so a
        // match that ends early adds no sequence at the greater depth.
        if (seat >= 0)
        {
            foreach (var c in r.State.board.pieceById)
            {
                foreach (var g in r.State.board.grid)
                {
                    var move = MatchAction.ForMove(seat, c, g);
                    if (r.Check(move) == MoveRefusal.None)
                        legal.Add(move);
                }
            }
            if (r.Check(MatchAction.ForPass(seat)) == MoveRefusal.None)
                legal.Add(MatchAction.ForPass(seat));
        }
        long total = 0;
        foreach (var a in legal)
        {
            // Check allowed the action, so TryApply must accept it too. The undo below restores
            // the position before the next action in the list is tried.
            Assert.True(r.TryApply(a, out _, out _));
            total += CountByAsking(r, depth - 1);
            r.Undo();
        }
        return total;
    }

    private sealed record PerftPosition(string Name, List<(int Line, string[] Words)> Lines)
    {
        public List<(int Depth, long Count, int Line)> Counts =>
            Lines.Where(l => l.Words[0] == "depth").Select(l => (int.Parse(l.Words[1]), long.Parse(l.Words[2]), l.Line)).ToList();

        public static List<PerftPosition> Load() =>
            [.. FixtureBlocks.Read("perft.txt", "position ").Select(b => new PerftPosition(b.Name, b.Lines))];

        public Referee Build()
        {
            // Size and passes are needed to create the match, so they are read ahead of the loop,
            // with 4 and 5 when the block does not name them.
            int board = Word("board") is { } b ? int.Parse(b[1]) : 4;
            int passes = Word("passes") is { } p ? int.Parse(p[1]) : 5;
            var m = MatchState.CreateAbsolute(board, passes);
            // Every seat gets a formation first, so a block need only name the seats that differ.
            // Seats are numbered from 0 in the file and from 1 in ApplyFormation.
            for (int s = 0; s < board; s++)
                m.board.ApplyFormation(s + 1, Formations.EmptySlot(1));
            Referee? r = null;
            foreach (var (line, w) in Lines)
            {
                string at = $"perft.txt line {line}";
                switch (w[0])
                {
                    case "board" or "passes" or "depth":
                        break;
                    case "formation":
                        // The referee exists from the first "play" line on, so formations have to
                        // come before it.
                        Assert.True(r is null, $"{at}: a formation after the first action");
                        int n = int.Parse(w[3]);
                        m.board.ApplyFormation(int.Parse(w[1]) + 1, w[2] switch
                        {
                            "default" => Formations.Default(n),
                            "slot" => Formations.EmptySlot(n),
                            _ => throw new InvalidOperationException($"{at}: unknown formation {w[2]}"),
                        });
                        break;
                    case "play":
                        r ??= new Referee(m);
                        foreach (var text in w.Skip(1))
                        {
                            // Each text is parsed against the match as the earlier actions left
                            // it, so parsing and applying must alternate.
                            Assert.True(ActionNotation.TryParseAction(m, text, out var action, out _), $"{at}: {text} is no action");
                            Assert.True(r.TryApply(action, out _, out var why), $"{at}: {text} refused: {why}");
                        }
                        break;
                    default:
                        throw new InvalidOperationException($"{at}: unknown word {w[0]}");
                }
            }
            // A block without a "play" line still needs a referee, at the opening position.
            return r ?? new Referee(m);
        }

        private string[]? Word(string word) => Lines.Select(l => l.Words).FirstOrDefault(w => w[0] == word);
    }
}
