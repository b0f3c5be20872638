using Kavrintol.Client.Match;
using Kavrintol.Rules;

namespace Kavrintol.Client.Tests.Match;

/// <summary>An online board in each of the four seats plays against a stand-in server that keeps its own board
/// and plays the other three seats: every action crosses the wire in server form, the board's own moves wait for
/// the server's relay, and after every turn the board, read in the server's terms, is the server's.</summary>
public class OnlineLinkTests
{
    private readonly Move[] moves = new Move[512];

    [Theory]
    [InlineData(0, 7)]
    [InlineData(1, 8)]
    [InlineData(2, 9)]
    [InlineData(3, 10)]
    public void A_board_in_any_seat_follows_the_server_move_for_move(int seat, int seed)
    {
        var server = new FakeMatchServer();
        using var h = MatchHarness.OnlineInSeat(seat, server);
        var game = h.Game;
        server.Client = game;
        server.StartWithFormationsOf(game.rules);
        Assert.Equal(FakeMatchServer.Describe(server.State), FakeMatchServer.Describe(game.rules));

        var rng = new Random(seed);
        int ownMoves = 0, turnsWithCentre = 0;
        for (int turn = 0; turn < 160 && game.phase != Phase.End && server.State.phase != Phase.End; turn++)
        {
            Assert.Equal(server.CurrentSeat, game.currentPlayer!.serverIndex);
            if (server.CurrentSeat == seat)
            {
                int n = game.rules.ListMoves(game.currentPlayer, moves);
                if (n == 0 || rng.Next(20) == 0)
                {
                    game.OnPassClicked();
                }
                else
                {
                    var move = moves[rng.Next(n)];
                    h.Tap(game.rules.PieceOf(move).grid!);
                    h.Tap(game.rules.TargetOf(move));
                    // Nothing moves on the board before the server relays the move back.
                    Assert.Equal(Phase.Playing, game.phase);
                    ownMoves++;
                }
            }
            else
            {
                server.PlayForCurrentSeat(rng);
            }
            server.Deliver();
            h.WaitIdle();
            h.Advance(0.6f);
            Assert.Empty(server.Refused);
            string board = FakeMatchServer.Describe(game.rules);
            Assert.Equal(FakeMatchServer.Describe(server.State), board);
            turnsWithCentre += board.Contains("@4", StringComparison.Ordinal) ? 1 : 0;
        }
        // The centre, the one place where the seats' views are turned, was played through.
        Assert.True(turnsWithCentre > 5, $"pieces stood in the centre in {turnsWithCentre} turns");
        Assert.True(ownMoves > 10, $"the board in seat {seat} made {ownMoves} moves");
        Assert.Equal(0, game.skippedActions);
    }
}
