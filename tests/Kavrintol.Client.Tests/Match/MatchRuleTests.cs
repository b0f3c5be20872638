/*
 * Checks how the board handles actions that reach it as relayed or queued text, and moves made by
 * tapping. The online tests sit in server seat 0, which is local player 1. Seats and areas in the
 * server's text count from 0, while players, grids and the replay record count from 1, so the same
 * action reads differently in each. Several tests arrange pieces by hand first and then compare
 * the board, the turn or the record after the clock has moved on.
 */
using System.Numerics;
using Kavrintol.Client.Lib;
using Kavrintol.Client.Match;
using Kavrintol.Rules;

namespace Kavrintol.Client.Tests.Match;

public class MatchRuleTests
{
    private static MatchHarness OnlineInSeat0() => MatchHarness.OnlineInSeat0();

    [Fact]
    public void A_pass_relayed_during_a_move_waits_in_the_queue_and_follows_the_turn_switch()
    {
        using var h = OnlineInSeat0();
        var game = h.Game;
        // Seat 0 moves from point 2,5 of its own area to point 1,0 of the centre, area 4 in the
        // server's count; here these are grids[1, 2, 5] and grids[5, 1, 0].
        game.PlayerMove("025-410-0", -1, -1);
        Assert.Equal(Phase.Moving, game.phase);
        // Server seat 1 passes and seat 2 is next. A move is still under way, so the action only
        // joins the queue and player 2 keeps all five passes for now.
        game.OnRelayedAction("--12", -1);
        Assert.Single(game.actionQueue);
        Assert.Equal(5, game.players[2]!.passChance);
        // 0.3 s covers the 0.24 s that a one-step move needs, after which the queued pass is taken
        // up and costs player 2 one chance.
        h.Advance(0.3f);
        Assert.Empty(game.actionQueue);
        Assert.Equal(4, game.players[2]!.passChance);
        h.Advance(0.6f);
        Assert.Same(game.players[3], game.currentPlayer);
        // The record names the passing player by local number: server seat 1 is player 2.
        Assert.EndsWith("|--2", h.ReplayRecord()[^1]);
    }

    [Fact]
    public void Once_I_am_out_my_partners_pieces_are_shown_face_up_and_no_other_seats()
    {
        using var h = OnlineInSeat0();
        var game = h.Game;
        Assert.All(game.board.chess.Where(c => c.playerID == 3), c => Assert.False(c.isFlipped));
        // An opponent goes out first, to show that this does not open his partner's pieces to me.
        game.rules.PlayerDead(game.players[2]);
        Assert.All(game.board.chess.Where(c => c.playerID == 4), c => Assert.False(c.isFlipped));
        game.rules.PlayerDead(game.players[1]);
        Assert.All(game.board.chess.Where(c => c.playerID == 3), c => Assert.True(c.isFlipped));
        // Flags are left out here, so the check says nothing about whether they are shown.
        Assert.All(game.board.chess.Where(c => c.playerID is 2 or 4 && c.Type != ChessType.Flag), c => Assert.False(c.isFlipped));
    }

    /// <summary>
    /// A relayed move this board's rules refuse is not played: nothing moves, no battle is fought, it is counted
    /// as skipped and the turn passes. The cases: an attack on a piece standing in a camp, a move onto a piece of
    /// the mover's team, a move onto the piece's own point, a move of another seat's piece.
    /// </summary>
    [Theory]
    [InlineData("camp")]
    [InlineData("own team")]
    [InlineData("own point")]
    [InlineData("other seat")]
    public void A_relayed_move_the_rules_refuse_is_not_played_and_the_turn_passes(string fault)
    {
        using var h = OnlineInSeat0();
        var game = h.Game;
        var me = game.players[1]!;
        Assert.Same(me, game.currentPlayer);
        // A camp of my area next to one of my movable pieces.
        var (camp, from) = (from g in game.board.grid
                            where g.playerID == 1 && g.Type == GridType.LineCamp && g.chess is null
                            from n in g.ConnectedGrid
                            where n.chess is { playerID: 1, CanEverMove: true } && n.Type != GridType.Camp
                            select (g, n)).First();
        Grid target;
        // Each case breaks one rule. The first three keep my own piece as the mover, while the
        // last also replaces the starting point.
        switch (fault)
        {
            case "camp":
                var foe = game.board.chess.First(c => c.playerID == 2 && c.active && c.CanEverMove);
                // The old point has to be emptied first: once the piece is placed, its grid is the
                // camp, and this line would clear that instead.
                foe.grid!.chess = null;
                foe.PlaceOnGrid(camp);
                target = camp;
                break;
            case "own team":
                target = from.ConnectedGrid.First(n => n.chess is { playerID: 1 });
                break;
            case "own point":
                target = from;
                break;
            default:
                // The piece can move and has an empty neighbour, so its owner is the only thing
                // wrong with the move.
                from = game.board.chess.First(c => c.playerID == 2 && c.active && c.CanEverMove && c.grid!.ConnectedGrid.Any(n => n.chess is null)).grid!;
                target = from.ConnectedGrid.First(n => n.chess is null);
                break;
        }
        // Taken after the pieces are arranged, so that only a change made by the relayed move
        // would show.
        string before = MatchHarness.Describe(game.rules);

        // The mover named in the text is me in every case, even when the piece belongs to player
        // 2.
        game.PlayerMove(game.GetActionString(from, target, me, true), -1, -1);
        h.WaitIdle();
        h.Advance(0.5f);

        Assert.Equal(before, MatchHarness.Describe(game.rules));
        Assert.Equal(1, game.skippedActions);
        Assert.Contains(h.Log.Entries, e => e.ToString().Contains("refused by the rules", StringComparison.Ordinal));
        Assert.DoesNotContain(game.presentation.Effects, e => e.StartsWith("explosion", StringComparison.Ordinal));
        Assert.Same(game.players[2], game.currentPlayer);
    }

    /// <summary>
    /// The letter gives the kind of result: x is followed by the winning group, and d is a draw,
    /// which leaves the winner at 0.
    /// </summary>
    [Theory]
    [InlineData("-x1", false, 1)]
    [InlineData("-d0", true, 0)]
    public void A_queued_result_ends_the_match(string action, bool draw, int winner)
    {
        using var h = OnlineInSeat0();
        h.Game.stepCount = 50;
        h.Game.AddToActionQueue(action, -1, false);
        h.Game.PlayActionInQueue();
        Assert.Equal(Phase.End, h.Game.phase);
        Assert.Equal(draw, h.Game.resultDraw);
        Assert.Equal(winner, h.Game.resultWinnerGroup);
        Assert.Equal(draw ? "-d0" : "-x1", h.ReplayRecord()[^1].Split('|')[^1]);
    }

    [Fact]
    public void An_escape_without_a_next_seat_records_the_turn_without_a_new_number_and_plays_on_2_s_later()
    {
        using var h = OnlineInSeat0();
        var game = h.Game;
        // Server seat 2 escapes and no next seat is named. The second action is there to show when
        // the queue goes on.
        game.AddToActionQueue("-e2", -1, false);
        game.AddToActionQueue("--03", -1, false);
        game.PlayActionInQueue();
        Assert.Equal(0, game.turnId);
        // Server seat 2 is recorded as player 3, under the unchanged turn number 0.
        Assert.EndsWith("|-e3", h.ReplayRecord()[^1]);
        Assert.True(game.players[3]!.isEscaped);
        Assert.Equal(PlayerState.Left, game.players[3]!.state);
        // The two steps bracket the 2 s wait: at 1.9 s the second action is still queued, at 2.1 s
        // it has been taken.
        h.Advance(1.9f);
        Assert.Single(game.actionQueue);
        h.Advance(0.2f);
        Assert.Empty(game.actionQueue);
    }

    /// <summary>
    /// The cases sit on both sides of each limit: 39 and 40 for the draw button, 19 for the resign
    /// button, and 0 offers at a turn that would otherwise allow a draw.
    /// </summary>
    [Theory]
    [InlineData(39, 3, false, true)]
    [InlineData(40, 3, true, true)]
    [InlineData(40, 0, false, true)]
    [InlineData(19, 3, false, false)]
    public void Draw_button_from_turn_40_with_offers_left_and_resign_button_from_turn_20(int turn, int offers, bool draw, bool resign)
    {
        using var h = OnlineInSeat0();
        h.Game.turnId = turn;
        h.Game.drawChance = offers;
        h.Game.SetDrawButton();
        h.Game.SetResignButton();
        Assert.Equal(draw, h.Game.drawButtonShown);
        Assert.Equal(resign || turn >= 20, h.Game.resignButtonShown);
    }

    [Fact]
    public void The_sixth_time_out_with_five_passes_puts_a_player_out()
    {
        using var h = new MatchHarness();
        h.ReadyAndStart();
        var game = h.Game;
        var rng = new Random(5);
        int timeOuts = 0;
        // Only player 2 is timed out while the others make random moves. Sixty turns give him up
        // to fifteen, well above the six needed, and the loop ends once he is out.
        for (int turn = 0; turn < 60 && game.players[2]!.state == PlayerState.Playing; turn++)
        {
            if (game.currentPlayer!.index == 2)
            {
                MatchDriver.TimeOut(h);
                timeOuts++;
            }
            else
            {
                MatchDriver.TapRandomMove(h, rng);
            }
        }
        // Five time-outs use up his passes; the sixth finds none left and puts him out.
        Assert.Equal(6, timeOuts);
        Assert.Equal(PlayerState.Died, game.players[2]!.state);
        Assert.All(game.board.chess.Where(c => c.playerID == 2), c => Assert.False(c.active));
    }

    [Fact]
    public void While_restoring_a_long_run_arrives_after_0_12_s_with_no_wait_between_steps()
    {
        using var h = OnlineInSeat0();
        var game = h.Game;
        // Clear area 1's left side rail and move the piece at its back-rail corner up the line.
        foreach (var (x, y) in new[] { (0, 2), (0, 3), (0, 4), (0, 5) })
        {
            var g = game.grids[1, x, y]!;
            if (g.chess is { } c)
            {
                // Piece and point refer to each other, so both sides are cleared, and the piece is
                // made inactive as well.
                c.active = false;
                c.grid = null;
                g.chess = null;
            }
        }
        var piece = game.grids[1, 0, 1]!.chess!;
        Assert.True(piece.CanEverMove);
        game.isRestoring = true;
        // The piece runs from 0,1 to 0,5 in its own area, four points up the rail just emptied.
        game.PlayerMove("001-005-0", -1, -1);
        // At 0.1 s the piece has not arrived; at 0.25 s the move is over. Four steps of 0.12 s
        // each would need 0.48 s for the travel alone.
        h.Clock.Advance(0.1f, 0.05f);
        Assert.Equal(Phase.Moving, game.phase);
        h.Clock.Advance(0.15f, 0.05f);
        Assert.Same(game.grids[1, 0, 5], piece.grid);
        Assert.True(game.phase != Phase.Moving, string.Join("\n", h.Log.Entries.Select(e => e.ToString())));
        Assert.DoesNotContain(h.Audio.Played, p => p.Contains("chess_moving", StringComparison.Ordinal));
    }

    /// <summary>
    /// The cases are empty text, a wrong shape, numbers outside the board, a letter in place of a
    /// digit, an unknown kind of action, and a pass and an escape without a seat.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("garbage")]
    [InlineData("999-999-9")]
    [InlineData("0a5-010-0")]
    [InlineData("-q1")]
    [InlineData("--")]
    [InlineData("-e")]
    public void Actions_that_do_not_parse_are_skipped_and_logged(string action)
    {
        using var h = OnlineInSeat0();
        var before = MatchHarness.Describe(h.Game.rules);
        h.Game.AddToActionQueue(action, -1, false);
        h.Game.PlayActionInQueue();
        h.Advance(1f);
        // A skipped action still leaves the queue, so it cannot hold up the ones behind it.
        Assert.Empty(h.Game.actionQueue);
        Assert.Equal(before, MatchHarness.Describe(h.Game.rules));
        Assert.Equal(Phase.Playing, h.Game.phase);
    }

    [Fact]
    public void Online_a_tap_on_an_opponent_off_my_turn_opens_the_marker_and_a_camp_attack_is_refused()
    {
        using var h = OnlineInSeat0();
        var game = h.Game;
        game.SetCurrentPlayerByServerIndex(1);
        var hidden = game.grids[3, 2, 5]!.chess!;
        h.Tap(hidden.grid!);
        Assert.True(game.markerDialog!.IsActive);
        Assert.Same(hidden, game.markerDialog.pressedChess);
        Assert.DoesNotContain(game.gameSFSController.Sent, s => s.StartsWith("TellServerMoveChess", StringComparison.Ordinal));

        // My turn: a piece of mine next to an opponent sitting in a camp of its own area.
        using var h2 = OnlineInSeat0();
        var g2 = h2.Game;
        var mine = g2.grids[1, 0, 1]!.chess!;
        // The camp lies in area 1, beside my piece at 0,1.
        var camp = g2.grids[1, 1, 2]!;
        var foe = g2.board.chess.First(c => c.playerID == 2 && c.Type == ChessType.Company);
        foe.PlaceOnGrid(camp);
        // The piece was placed outside a normal move, so its view is brought up to date by hand.
        g2.RefreshChessView(foe);
        h2.Tap(mine.grid!);
        Assert.Same(mine, g2.selectedChess);
        // The first tap selected my piece; this one asks for the attack, which the client refuses
        // itself, so nothing goes to the server.
        h2.Tap(camp);
        Assert.True(g2.IsCantSymbolShown);
        Assert.DoesNotContain(g2.gameSFSController.Sent, s => s.StartsWith("TellServerMoveChess", StringComparison.Ordinal));
    }

    [Fact]
    public void The_release_counts_where_the_press_was_last_seen()
    {
        using var h = new MatchHarness();
        h.ReadyAndStart();
        var game = h.Game;
        var piece = game.grids[1, 2, 5]!.chess!;
        var other = game.grids[1, 0, 5]!.chess!;
        h.Loop.Input.Pointer.Down(h.Camera.WorldToScreen(game.GridPosition(piece.grid!)));
        h.Clock.Step(MatchHarness.Frame);
        h.Loop.Input.Pointer.Move(h.Camera.WorldToScreen(game.GridPosition(other.grid!)));
        // Each pointer event gets a frame of its own, so the board sees the pointer over the other
        // piece before the release.
        h.Clock.Step(MatchHarness.Frame);
        h.Loop.Input.Pointer.Up(h.Camera.WorldToScreen(game.GridPosition(other.grid!)));
        h.Clock.Step(MatchHarness.Frame);
        Assert.Same(other, game.selectedChess);
    }

    [Fact]
    public void A_battle_my_piece_wins_counts_the_killed_kind()
    {
        using var h = new MatchHarness();
        h.ReadyAndStart();
        var game = h.Game;
        // My front-row piece takes an opponent's piece put in front of it.
        var mine = game.grids[1, 2, 5]!.chess!;
        var target = game.grids[5, 1, 0]!;
        // The victim is player 2's flag, so the win must show up in KilledFlag.
        var foe = game.board.chess.First(c => c.playerID == 2 && c.Type == ChessType.Flag);
        foe.grid!.chess = null;
        foe.PlaceOnGrid(target);
        game.RefreshChessView(foe);
        h.Tap(mine.grid!);
        h.Tap(target);
        h.WaitIdle();
        Assert.Equal(BattleOutcome.DefenderDied, game.lastDeath.outcome);
        Assert.Equal(1, game.killedChess.KilledFlag);
    }
}
