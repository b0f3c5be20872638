/*
 * Feeds the board an action whose start and end are the same point, once relayed during another
 * move and once written into a replay record. Both tests let the clock run and then check that the
 * board has left the moving phase with the pieces where they were. The skipped action still uses
 * up its place: the turn passes on, or the replay step is counted.
 */
using Kavrintol.Client.Lib;
using Kavrintol.Client.Match;
using Kavrintol.Client.Replay;
using Kavrintol.Rules;

namespace Kavrintol.Client.Tests.Match;

/// <summary>A move onto the piece's own point ("015-015-0") is refused like any other illegal action, wherever it
/// comes from: the board never stays in its moving state, and a replay goes on stepping.</summary>
public class OwnPointActionTests
{
    [Fact]
    public void An_own_point_move_relayed_while_a_move_is_shown_is_skipped_and_the_match_goes_on()
    {
        using var h = MatchHarness.OnlineInSeat0();
        var game = h.Game;
        // Puts the board into its moving phase, so the action relayed below arrives while a move
        // is still being shown.
        game.PlayerMove("025-410-0", -1, -1);
        Assert.Equal(Phase.Moving, game.phase);
        var next = game.players[2]!;
        var piece = game.board.chess.First(c => c.playerID == 2 && c.active && c.CanEverMove && c.grid!.Type != GridType.Camp);
        // The same grid is given as start and target, which makes the own-point action for seat 2,
        // next on turn.
        game.OnRelayedAction(game.GetActionString(piece.grid, piece.grid, next, true), -1);
        string placed = piece.grid!.ToString();

        h.WaitIdle();
        h.Advance(1f);

        Assert.NotEqual(Phase.Moving, game.phase);
        Assert.Equal(1, game.skippedActions);
        Assert.Equal(placed, piece.grid!.ToString());
        // Seat 2's turn is spent although its action was skipped.
        Assert.Same(game.players[3], game.currentPlayer);
    }

    [Fact]
    public void An_own_point_move_in_a_replay_record_is_skipped_and_next_and_back_still_step()
    {
        using var h = new MatchHarness();
        h.ReadyAndStart();
        var rng = new Random(5);
        for (int t = 0; t < 4; t++)
        {
            // A turn without a tapped move is timed out, so each round passes a turn.
            if (!MatchDriver.TapRandomMove(h, rng))
                MatchDriver.TimeOut(h);
        }
        var record = h.ReplayRecord();
        // The first turn's move is edited to end where it starts.
        string action = ReplayRecord.ActionOf(record[5]);
        // The cutting below relies on this fixed shape, so a first turn without a move fails here.
        Assert.Matches("^[0-9]{3}-[0-9]{3}-[0-9]$", action);
        // For example, "015-025-0" gives "015", "-", "015" and the tail "-0", which makes
        // "015-015-0".
        string own = action[..3] + "-" + action[..3] + action[7..];
        // The action is the end of the entry, so it is cut off by its length and the edited one
        // appended.
        record[5] = record[5][..^action.Length] + own;

        // The record goes into the shared GameUtil instance before the replay starts.
        GameUtil.GetInstance().replayList = record;
        h.Start(MatchMode.Replay);
        var game = h.Game;
        var bar = game.replayController.ReplayUIController;
        string before = MatchHarness.Describe(game.rules);

        bar.OnNextClicked();
        h.Advance(3f);

        Assert.False(game.replayController.IsPlaying);
        Assert.NotEqual(Phase.Moving, game.phase);
        // The skipped action counts as a step, though the board is unchanged.
        Assert.Equal(1, bar.curStep);
        Assert.Equal(before, MatchHarness.Describe(game.rules));
        bar.OnNextClicked();
        h.Advance(3f);
        Assert.Equal(2, bar.curStep);
        Assert.False(game.replayController.IsPlaying);
        bar.OnBackClicked();
        Assert.Equal(1, bar.curStep);
    }
}
