using Kavrintol.Client.Match;
using Kavrintol.Client.Replay;
using Kavrintol.Rules;

namespace Kavrintol.Client.Tests.Match;

/// <summary>Seeded random local matches played to the end by taps, time-outs and resignations. After every
/// turn: the board's invariants, the recorded snapshot equals the board, and (now and then) rebuilding the
/// board from that snapshot reproduces it; at the end the result follows from who is out and the 40-action rule.</summary>
public class RandomMatchTests
{
    /// <summary>Plays one match to its end; true when the local player resigned in it.</summary>
    internal static bool PlayRandomMatch(int playerCount, int seed)
    {
        bool resigned = false;
        using var h = new MatchHarness(playerCount);
        var game = h.Game;
        h.ReadyAndStart();
        var rng = new Random(seed);
        int lastTurn = game.turnId;
        for (int turn = 0; turn < 1200 && game.phase != Phase.End; turn++)
        {
            int roll = rng.Next(100);
            if (roll == 0 && game.currentPlayer == game.me)
            {
                MatchDriver.Resign(h);
                resigned = true;
            }
            else if (roll < 6)
                MatchDriver.TimeOut(h);
            else if (!MatchDriver.TapRandomMove(h, rng))
                MatchDriver.TimeOut(h);
            h.WaitIdle(12f);

            string where = $"seed {seed} turn {turn}";
            AssertBoard(game.rules, where);
            if (playerCount == 4 && game.turnId != lastTurn)
            {
                lastTurn = game.turnId;
                var record = h.ReplayRecord();
                Assert.True(record.Count == game.turnId + 5, $"{where}: {record.Count} entries for turn {game.turnId}");
                if (game.phase != Phase.End)
                {
                    Assert.Equal(Pieces(record[^1]), Pieces(ReplayRecord.WriteTurn(game.turnId, game.board.chess, "")));
                    if (turn % 9 == 0)
                    {
                        var before = MatchHarness.Describe(game.rules);
                        Assert.True(game.replayController.SetChessOfTurn(game.turnId, false, false), where);
                        Assert.Equal(before, MatchHarness.Describe(game.rules));
                        AssertBoard(game.rules, where + " after restore");
                    }
                }
            }
        }
        Assert.Equal(Phase.End, game.phase);
        AssertResult(game);
        return resigned;
    }

    private static string[] Pieces(string entry)
    {
        var f = entry.Split('|');
        return f[1..^1];
    }

    private static void AssertBoard(MatchState m, string where)
    {
        foreach (var g in m.board.grid)
        {
            if (g.chess is { } c)
                Assert.True(c.grid == g && c.active, $"{where}: point {g} holds {c}");
        }
        foreach (var c in m.board.chess)
        {
            if (c.active)
                Assert.True(c.grid?.chess == c, $"{where}: {c} is not on its point");
            else
                Assert.True(c.grid is null || c.grid.chess != c, $"{where}: hidden {c} holds a point");
            if (c.active && c.Type == ChessType.Flag)
                Assert.Equal(GridType.Camp, c.grid!.Type);
        }
    }

    private static void AssertResult(GameController game)
    {
        var seats = game.players.Skip(1).Take(game.playerCount).ToArray();
        if (game.stepCount < 40)
        {
            Assert.True(game.resultDraw, $"{game.stepCount} actions must give a draw");
            return;
        }
        if (game.playerCount == 4)
        {
            bool localOut = seats[0]!.IsEnded() && seats[2]!.IsEnded();
            bool otherOut = seats[1]!.IsEnded() && seats[3]!.IsEnded();
            Assert.True(localOut || otherOut, "the match ended with both teams in");
            Assert.Equal(localOut && otherOut, game.resultDraw);
            if (!game.resultDraw)
                Assert.Equal(localOut ? seats[1]!.group : seats[0]!.group, game.resultWinnerGroup);
        }
        else if (!game.resultDraw)
        {
            // The flag taken or the player out: the winner is the other seat.
            Assert.Contains(game.resultWinnerGroup, seats.Select(p => p!.group));
        }
    }

    /// <summary>Matches per board size; the soak (KAVRINTOL_SOAK_MATCHES=n) plays n of each from other seeds.</summary>
    [Theory]
    [InlineData(4, 1, 120)]
    [InlineData(2, 100000, 80)]
    public void Random_matches_keep_board_record_and_result_consistent(int playerCount, int firstSeed, int count)
    {
        if (int.TryParse(Environment.GetEnvironmentVariable("KAVRINTOL_SOAK_MATCHES"), out int soak) && soak > 0)
        {
            count = soak;
            firstSeed += 1_000_000;
        }
        int resignations = 0;
        for (int seed = firstSeed; seed < firstSeed + count; seed++)
        {
            if (PlayRandomMatch(playerCount, seed))
                resignations++;
        }
        // Some matches end or go on after a resignation, some are played out.
        Assert.InRange(resignations, 1, count - 1);
    }
}
