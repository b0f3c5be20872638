/*
 * Interprets the blocks of moves.txt as small scripts, one test case per block. Cases hands out
 * the block names, Fixture loads the file again and picks the block by name, and Run carries out
 * its lines from top to bottom. The lines share one board and one selected piece, so pieces must
 * be placed before "select", and "select" must come before any line that asks about targets, kinds
 * or ways.
 */
using Kavrintol.Rules;

namespace Kavrintol.Rules.Tests;

/// <summary>Runs the readable position fixtures of Fixtures/moves.txt.</summary>
public class MoveFixtureTests
{
    public static TheoryData<string> Cases()
    {
        var data = new TheoryData<string>();
        foreach (var c in FixtureCase.Load())
            data.Add(c.Name);
        return data;
    }

    /// <summary>
    /// Single throws when two blocks have the same name, so names in the file must be unique.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Fixture(string name) => FixtureCase.Load().Single(c => c.Name == name).Run();

    private sealed record FixtureCase(string Name, List<(int Line, string[] Words)> Steps)
    {
        public static List<FixtureCase> Load() =>
            [.. FixtureBlocks.Read("moves.txt", "case ").Select(b => new FixtureCase(b.Name, b.Lines))];

        public void Run()
        {
            // The size is needed before the board exists, so it is looked up ahead of the loop.
            // With no "board" line, FirstOrDefault gives a tuple whose Words is null, the pattern
            // fails and 4 is used.
            int boardSize = Steps.FirstOrDefault(s => s.Words[0] == "board").Words is { } b ? int.Parse(b[1]) : 4;
            var m = TestBoards.Empty(boardSize);
            Chess? selected = null;
            foreach (var (line, w) in Steps)
            {
                string at = $"moves.txt line {line}";
                switch (w[0])
                {
                    case "board":
                        break;
                    case "current":
                        m.currentPlayer = m.players[int.Parse(w[1])];
                        break;
                    case "piece":
                        var g = m.At(w[1]);
                        m.Place(g.playerID, g.x, g.y, Enum.Parse<ChessType>(w[2]), w.Length > 3 ? int.Parse(w[3]) : 0);
                        break;
                    case "select":
                        selected = m.At(w[1]).chess ?? throw new InvalidOperationException($"{at}: nothing to select");
                        break;
                    case "targets":
                        // "targets none" leaves an empty list, which demands that the piece has no
                        // move. Both sides are sorted, so the order of points in the file does not
                        // matter.
                        var expected = w.Skip(1).Where(x => x != "none").Order().ToList();
                        Assert.True(expected.SequenceEqual(Targets(m, selected!)),
                            $"{at}: expected {string.Join(" ", expected)}\n  actual {string.Join(" ", Targets(m, selected!))}");
                        break;
                    case "count":
                        Assert.True(int.Parse(w[1]) == Targets(m, selected!).Count, $"{at}: {Targets(m, selected!).Count} targets");
                        break;
                    case "kind":
                        // DecideMoveKind reads the selection from the match, and "select" only
                        // sets the local variable, so it is copied over here.
                        m.selectedChess = selected;
                        Assert.True(Enum.Parse<MoveKind>(w[2]) == m.DecideMoveKind(m.At(w[1])), $"{at}: kind {m.DecideMoveKind(m.At(w[1]))}");
                        break;
                    case "path":
                        m.selectedChess = selected;
                        var target = m.At(w[1]);
                        var path = new List<Grid>();
                        Assert.True(m.GetPath(m.DecideMoveKind(target), target, path), $"{at}: no path");
                        // The expected points start at the fourth word; the third is not read.
                        // Unlike "targets", the order counts, since this is the way itself.
                        Assert.True(w.Skip(3).SequenceEqual(path.Select(TestBoards.Name)), $"{at}: path {string.Join(" ", path.Select(TestBoards.Name))}");
                        break;
                    case "route":
                        // "route" names only the target and checks that the way is sound, for
                        // cases where the exact points are not to be fixed.
                        AssertRoute(m, selected!, m.At(w[1]), at);
                        break;
                    default:
                        // Throwing keeps a mistyped word from passing as a check that never ran.
                        throw new InvalidOperationException($"{at}: unknown word {w[0]}");
                }
            }
        }

        /// <summary>The legal targets by the full test, checked against the move listing, which must agree exactly.</summary>
        private static List<string> Targets(MatchState m, Chess piece)
        {
            var byTest = m.LegalTargets(piece)
                .Select(TestBoards.Name).Order().ToList();
            var owner = m.players[piece.playerID]!;
            var moves = new Move[256];
            int n = m.ListMoves(owner, moves);
            // ListMoves covers all pieces of the owner, so the moves are narrowed to this piece.
            // Both lists are sorted and compared whole, so a target listed twice would fail as
            // well.
            var listed = moves.Take(n).Where(x => m.PieceOf(x) == piece).Select(x => TestBoards.Name(m.TargetOf(x))).Order().ToList();
            Assert.Equal(byTest, listed);
            return byTest;
        }

        private static void AssertRoute(MatchState m, Chess piece, Grid target, string at)
        {
            m.selectedChess = piece;
            var kind = m.DecideMoveKind(target);
            var path = new List<Grid>();
            Assert.True(m.GetPath(kind, target, path), $"{at}: no path");
            Assert.Same(target, path[^1]);
            // Starting from the piece's own point also checks the first link: for a way A, B,
            // target the pairs are start-A, A-B and B-target.
            var prev = piece.grid!;
            foreach (var g in path)
            {
                Assert.True(prev.IsConnectedTo(g), $"{at}: {prev} and {g} are not linked in {string.Join(" ", path.Select(TestBoards.Name))}");
                // The target may hold a piece to be attacked; only the points on the way to it
                // must be empty.
                if (g != target)
                    Assert.True(g.chess is null, $"{at}: the route passes {g}");
                prev = g;
            }
        }
    }
}
