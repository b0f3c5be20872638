/*
 * Plays short stretches of a local table with people at every seat and checks the board, the turn
 * and the replay record afterwards. A move comes in either as two taps through the input or by
 * setting selectedChess and calling MoveChess. Time passes only when a test advances the clock, so
 * a phase can be examined while a piece is still on its way.
 */
using Kavrintol.Client.Lib;
using Kavrintol.Client.Match;
using Kavrintol.Rules;

namespace Kavrintol.Client.Tests.Match;

public class LocalMatchTests
{
    [Fact]
    public void A_tapped_move_is_shown_then_the_turn_passes_and_is_recorded()
    {
        using var h = new MatchHarness();
        var game = h.Game;
        Assert.Equal(Phase.Setting, game.phase);
        h.ReadyAndStart();
        Assert.Same(game.players[1], game.currentPlayer);
        Assert.Equal(5, h.ReplayRecord().Count);

        // Seat 1's piece on its front row steps forward into the centre.
        var from = game.grids[1, 2, 5]!;
        var piece = from.chess!;
        var to = game.grids[5, 1, 0]!;
        h.Tap(from);
        Assert.Same(piece, game.selectedChess);
        h.Tap(to);
        Assert.Equal(Phase.Moving, game.phase);
        // The piece already belongs to its new point while the phase is still Moving; the turn
        // changes only later.
        Assert.Same(to, piece.grid);
        h.Advance(0.3f);
        Assert.Equal(Phase.Playing, game.phase);
        Assert.Same(game.players[2], game.currentPlayer);
        var record = h.ReplayRecord();
        Assert.Equal(6, record.Count);
        // Area, x and y of both points, then the mover: grids[1, 2, 5] to grids[5, 1, 0] by player
        // 1.
        Assert.EndsWith("|125-510-1", record[^1]);
        Assert.Equal(1, game.turnId);
        Assert.Contains("audio/SFX/chess_moving", h.Audio.Played);
    }

    [Fact]
    public void A_one_step_move_takes_0_12_s_to_arrive_and_0_12_s_more_to_be_resolved()
    {
        using var h = new MatchHarness();
        h.ReadyAndStart();
        var game = h.Game;
        var from = game.grids[1, 2, 5]!;
        var to = game.grids[5, 1, 0]!;
        game.selectedChess = from.chess;
        game.MoveChess(to);
        // 0.2 s lies between the arrival at 0.12 s and the end at 0.24 s; the next step brings the
        // total to 0.26 s.
        h.Clock.Advance(0.2f, 0.01f);
        Assert.Equal(Phase.Moving, game.phase);
        h.Clock.Advance(0.06f, 0.01f);
        Assert.Equal(Phase.Playing, game.phase);

        // The glow comes 0.3 s after the arrival, unless the move's marks are cleared before (a replay stepping back).
        game.DestroyLastMovementItems();
        // At 0.46 s the glow would be due, since 0.12 + 0.3 is 0.42 s; staying at 10000 shows that
        // the clearing cancelled it.
        h.Clock.Advance(0.2f, 0.01f);
        Assert.Equal(10000f, game.ImgLastMoveGlow.LocalPosition.Y);
    }

    [Fact]
    public void Once_I_am_out_my_partners_pieces_show_their_faces_and_names()
    {
        using var h = new MatchHarness();
        h.ReadyAndStart();
        var partner = h.Game.board.chess.Where(c => c.active && c.playerID == 3).ToList();
        Assert.All(partner, c => Assert.Equal("", h.Game.GetChessView(c)!.lblName.Text));

        MatchDriver.Resign(h);

        Assert.All(partner.Where(c => c.active), c =>
        {
            var view = h.Game.GetChessView(c)!;
            Assert.NotEqual("", view.lblName.Text);
            Assert.Equal("chess_blue", view.uiSprite.SpriteName);
        });
    }
}
