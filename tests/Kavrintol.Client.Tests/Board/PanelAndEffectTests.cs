/*
 * Checks the playing widgets, seat panels and effects against the state of the game on a manual
 * clock. Some tests change the game's objects directly and let the harness's per-frame updates
 * pick that up; others start an effect by a text command such as "death 2". Advance is used where
 * ordinary frames are exact enough, and AdvanceFine with its 1 ms frames where a check sits close
 * to a time limit. Seats are counted in two ways: ImgColor, nameList, chatBubble and lblChat start
 * at 0 for seat 1, while the timers, photos and per-seat effects are indexed by the seat number
 * itself.
 */
using System.Numerics;
using Kavrintol.Client.BoardScreen;
using Kavrintol.Rules;

namespace Kavrintol.Client.Tests.BoardScreen;

public class PanelAndEffectTests
{
    [Fact]
    public void The_turn_mark_and_the_clock_follow_the_player_on_turn()
    {
        using var h = new BoardHarness();
        h.Match.ReadyAndStart();
        h.Advance(0.1f);
        Assert.True(h.Playing.Root.Active);
        Assert.True(h.Playing.PlayerThinking[1].Active);
        Assert.True(h.Playing.lblPlayerTimer[1].Parent!.Active);
        Assert.True(h.Playing.Btn_me.Active);
        Assert.Equal("game_btn_lblSkip (5)", h.Playing.BtnSkip.Text);
        Assert.True(h.Playing.ImgMe.Active);

        var game = h.Game;
        // MoveChess takes only the target, so the piece to move must be selected first.
        game.selectedChess = game.grids[1, 2, 5]!.chess;
        game.MoveChess(game.grids[5, 1, 0]!);
        h.Advance(0.4f);

        Assert.Same(game.players[2], game.currentPlayer);
        // Range starts at 1 because PlayerThinking is indexed by seat number; the second value,
        // true, is therefore seat 2.
        Assert.Equal([false, true, false, false], Enumerable.Range(1, 4).Select(s => h.Playing.PlayerThinking[s].Active));
        Assert.False(h.Playing.lblPlayerTimer[1].Parent!.Active);
        Assert.True(h.Playing.lblPlayerTimer[2].Parent!.Active);
        Assert.Equal(game.timerText[2], h.Playing.lblPlayerTimer[2].Text);
        Assert.False(h.Playing.Btn_me.Active);
        Assert.False(h.Playing.ImgMe.Active);
    }

    [Fact]
    public void The_wall_clock_shows_the_local_time_and_the_last_ten_seconds_shrink_each_new_number()
    {
        using var h = new BoardHarness();
        // Replaces the clock source with a fixed time. 9:05:59 must read 09:05, padded and with
        // the seconds cut, and one second later the text must turn to 09:06.
        h.Playing.now = () => new DateTime(2026, 12, 23, 9, 5, 59);
        h.Match.ReadyAndStart();
        h.Advance(0.1f);
        Assert.Equal("09:05", h.Playing.lblTime.Text);
        h.Playing.now = () => new DateTime(2026, 12, 23, 9, 6, 0);
        h.Advance(0.1f);
        Assert.Equal("09:06", h.Playing.lblTime.Text);

        var clock = h.Playing.lblPlayerTimer[1];
        // Samples the number's scale every 20 ms and returns the smallest seen, since a single
        // reading could fall where the number is whole again.
        float Smallest(float seconds)
        {
            float min = 1f;
            for (float t = 0; t < seconds; t += 0.02f)
            {
                h.AdvanceFine(0.02f);
                min = Math.Min(min, clock.Scale.X);
            }
            return min;
        }
        // The first 8 s lie before the last ten seconds, so the scale never leaves 1. The next 5 s
        // reach into them, and the number shrinks to about 0.7.
        Assert.Equal(1f, Smallest(8f));
        Assert.InRange(Smallest(5f), 0.69f, 0.72f);
    }

    [Fact]
    public void My_turn_raises_the_please_move_hint_and_fades_it()
    {
        using var h = new BoardHarness();
        h.Match.ReadyAndStart();
        // Lets any hint from the start of the turn fade first, so what is seen below comes from
        // the ShowPleaseMove call.
        h.Advance(3f);
        var label = h.Playing.lblPleaseMove;
        var place = h.Playing.PleaseMovePlace;
        Assert.Equal(0f, label.Alpha);

        h.Game.ShowPleaseMove();
        h.AdvanceFine(0.02f);
        Assert.Equal(1f, label.Alpha);
        // The hint rises while it fades: it starts 30 to 44 below its place, stands 22 below at
        // 0.35 s still fully visible, and ends 2 below with alpha 0.
        Assert.InRange(label.LocalPosition.Y, place.Y - 44, place.Y - 30);
        h.AdvanceFine(0.33f);
        Assert.Equal(place.Y - 22, label.LocalPosition.Y, 1);
        Assert.Equal(1f, label.Alpha);
        h.Advance(1.6f);
        Assert.Equal(place.Y - 2, label.LocalPosition.Y, 1);
        Assert.Equal(0f, label.Alpha);
    }

    [Fact]
    public void Panels_show_each_seat_in_its_colour_and_an_emptied_seat_flips_to_the_empty_picture()
    {
        using var h = new BoardHarness();
        h.Advance(0.5f);
        Assert.Equal(["ipad_ImgRed", "ipad_ImgYellow", "ipad_ImgBlue", "ipad_ImgGreen"], h.Info.ImgColor.Select(s => s.SpriteName));
        Assert.Equal(h.Game.players[3]!.NickName, h.Info.nameList[2].Text);
        h.Panel.PlayerReady(3);

        // Nothing is told to the panel; its update has to notice the empty seat. Name and ready
        // label go at once, but the picture turns over, so at 0.1 s it is still blue and at 0.3 s
        // the empty one.
        h.Game.players[3] = null;
        h.Advance(0.1f);
        Assert.Equal("", h.Info.nameList[2].Text);
        Assert.False(h.Panel.lblP3Ready!.Active);
        Assert.Equal("ipad_ImgBlue", h.Info.ImgColor[2].SpriteName);
        h.Advance(0.2f);
        Assert.Equal("ipad_ImgNull", h.Info.ImgColor[2].SpriteName);
        Assert.Equal(0f, h.Info.chatBubble[2].Scale.X);
    }

    [Fact]
    public void A_dead_player_keeps_the_dead_picture_through_a_refresh()
    {
        using var h = new BoardHarness();
        h.Advance(0.5f);
        h.Game.players[2]!.state = PlayerState.Died;
        h.Advance(0.1f);
        Assert.Equal("ipad_ImgDead", h.Info.ImgColor[1].SpriteName);
        // A refresh sets the pictures anew, and the 0.5 s wait gives a wrong flip back to the
        // seat's colour time to show.
        h.Info.RefreshPlayerInfo();
        h.Advance(0.5f);
        Assert.Equal("ipad_ImgDead", h.Info.ImgColor[1].SpriteName);
    }

    [Theory]
    [InlineData(19f, false)]
    [InlineData(21f, true)]
    public void A_disconnection_sign_shows_only_after_20_s_without_reconnection(float reconnectAfter, bool shown)
    {
        using var h = new BoardHarness();
        h.Match.ReadyAndStart();
        h.Game.players[3]!.isDisconnected = true;
        h.Advance(reconnectAfter);
        h.Game.players[3]!.isDisconnected = false;
        // Read before another frame runs, so this is the sign as it stood at the moment of
        // reconnection.
        Assert.Equal(shown, h.Playing.ImgPlayerDC[3]!.Active);
        // In the 19 s case this passes the 20 s mark as well (19 + 5 = 24), so a reconnection must
        // also cancel a sign that was still due.
        h.Advance(5f);
        Assert.False(h.Playing.ImgPlayerDC[3]!.Active);
    }

    [Fact]
    public void A_second_chat_message_keeps_the_bubble_open_until_5_3_s_after_it()
    {
        using var h = new BoardHarness();
        var bubble = h.Info.chatBubble[1];
        h.Info.ShowBubbleMsg(h.Game.players[2]!, "hello");
        h.AdvanceFine(3f);
        h.Info.ShowBubbleMsg(h.Game.players[2]!, "again");
        // Alone, the first message would close the bubble at 5.3 s. The second came at 3 s and
        // moves that to 8.3 s: still open at 8.15 s, closed at 8.35 s.
        h.AdvanceFine(5.15f);
        Assert.Equal("again", h.Info.lblChat[1].Text);
        Assert.Equal(1f, bubble.Scale.X, 3);
        h.AdvanceFine(0.2f);
        Assert.Equal(0f, bubble.Scale.X, 3);
    }

    [Fact]
    public void The_explosion_steps_through_nine_frames_0_07_s_apart_and_is_gone_0_5_s_after_the_last()
    {
        using var h = new BoardHarness();
        var e = h.Effects.explosionEffect;
        var piece = h.Game.board.chess[30];
        // The command carries the piece's id, from which the effect finds the place to appear.
        h.Effects.Play("explosion " + piece.id);
        var view = h.Game.GetChessView(piece)!;
        Assert.Equal(new Vector2(view.LocalPosition.X, view.LocalPosition.Y), new Vector2(e.sprite.LocalPosition.X, e.sprite.LocalPosition.Y));
        Assert.Equal("explode_1", e.sprite.SpriteName);
        var frames = new List<string?>();
        for (int i = 0; i < 9; i++)
        {
            // The half step at the start puts every sample in the middle of a frame, at 0.035 s,
            // 0.105 s and so on up to 0.595 s, so small rounding cannot pick the neighbouring
            // picture.
            h.AdvanceFine(i == 0 ? 0.035f : 0.07f);
            frames.Add(e.sprite.SpriteName);
        }
        Assert.Equal(["explode_1", "explode_2", "explode_3", "explode_4", "explode_5", "explode_6", "explode_7", "explode_8", "explode_9"], frames);
        // Frame 9 came at 0.56 s; the picture goes at 1.06 s.
        h.AdvanceFine(0.45f);
        Assert.True(e.sprite.Active);
        h.AdvanceFine(0.04f);
        Assert.False(e.sprite.Active);
        // Once gone, the sprite is back on its first picture and parked at Y -500, ready for the
        // next explosion.
        Assert.Equal("explode_1", e.sprite.SpriteName);
        Assert.Equal(-500f, e.sprite.LocalPosition.Y);
    }

    [Fact]
    public void The_end_banner_hides_the_pieces_at_once_and_opens_the_result_3_4_s_later()
    {
        using var h = new BoardHarness();
        h.Match.ReadyAndStart();
        h.Game.presentation.PlayEffect("lose");
        // The effect is played twice on purpose: the cover count and the lose count must both end
        // at 1, so a repeat may not record or open a second result.
        h.Game.presentation.PlayEffect("lose");
        h.Match.Clock.Step(0.001f);

        var banner = h.Effects.gameEndEffect.ImgGameEnd;
        Assert.True(banner.Active);
        Assert.Equal("gameEnd_lose", banner.SpriteName);
        Assert.All(h.Game.board.chess, c => Assert.False(h.Game.GetChessView(c)!.Active));
        Assert.False(h.Playing.Root.Active);
        Assert.Contains("audio/SFX/lose", h.Match.Audio.Played);
        h.AdvanceFine(0.8f);
        Assert.Equal(0.5f, banner.Scale.X, 3);
        // Adds up to 3.191 s, just before the cover; 0.02 s later it is up. The result follows by
        // 3.411 s, so the board is covered before the dialog opens.
        h.AdvanceFine(2.39f);
        Assert.Equal(0, h.Covers);
        h.AdvanceFine(0.02f);
        Assert.Equal(1, h.Covers);
        Assert.False(h.Result.isActive);
        h.AdvanceFine(0.2f);
        Assert.True(h.Result.isActive);
        Assert.Equal("dialogResult_lose", h.Result.ImgResult.SpriteName);
        Assert.Equal(1, Lib.PrefsUtil.GetInt(Lib.PrefsUtil.LoseCount, 0, false));
    }

    /// <summary>
    /// The command counts seats from 0 and the effects from 1, so "flag 2" appears at seat 3 in
    /// blue.
    /// </summary>
    [Theory]
    [InlineData(0, 1, "ipad_img_show_flag_red")]
    [InlineData(2, 3, "ipad_img_show_flag_blue")]
    [InlineData(3, 4, "ipad_img_show_flag_green")]
    public void A_flag_reveal_shows_the_seat_colour_flag_at_that_seat(int serverSeat, int localSeat, string sprite)
    {
        using var h = new BoardHarness();
        h.Effects.Play("flag " + serverSeat);
        var flag = h.Effects.showPlayerFlagEffect[localSeat].imgFlag;
        Assert.Equal(sprite, flag.SpriteName);
        h.AdvanceFine(0.5f);
        Assert.Equal(Vector3.One, flag.Scale);
        h.AdvanceFine(1.3f);
        Assert.Equal(0f, flag.Scale.Y, 3);
    }

    [Fact]
    public void The_dead_sign_drops_in_1_s_and_leaves_1_5_s_later()
    {
        using var h = new BoardHarness();
        var dead = h.Effects.showPlayerDeadEffect[2];
        h.Effects.Play("death 2");
        // The sign starts above at 50 and drops to -50 within 1.01 s. It holds there at 2.46 s,
        // and by 2.56 s sign and rock are both parked far away at 50000.
        Assert.Equal(50f, dead.ImgDead.LocalPosition.Y);
        Assert.Equal(-35f, dead.ImgRock.LocalPosition.Y);
        h.AdvanceFine(1.01f);
        Assert.Equal(-50f, dead.ImgDead.LocalPosition.Y, 3);
        h.AdvanceFine(1.45f);
        Assert.Equal(-50f, dead.ImgDead.LocalPosition.Y, 3);
        h.AdvanceFine(0.1f);
        Assert.Equal(50000f, dead.ImgDead.LocalPosition.Y);
        Assert.Equal(50000f, dead.ImgRock.LocalPosition.Y);
    }

    [Fact]
    public void A_battle_where_both_die_flashes_both_owners_red_for_1_s()
    {
        using var h = new BoardHarness();
        h.Match.ReadyAndStart();
        h.Advance(0.1f);
        var game = h.Game;
        // Pieces 0 and 40 belong to seats 1 and 2. No battle is played; the flash is called
        // directly, and seat 3 is checked to show that bystanders stay white.
        var mine = game.board.chess[0];
        var theirs = game.board.chess[40];
        h.Playing.PlayerTurnRed(mine, theirs);
        h.Advance(0.5f);
        Assert.Equal(BoardUi.Red, h.Playing.ImgPlayerPhoto[1].Color);
        Assert.Equal(BoardUi.Red, h.Playing.ImgPlayerPhoto[2].Color);
        Assert.Equal(Engine.Rgba.White, h.Playing.ImgPlayerPhoto[3].Color);
        h.Advance(0.6f);
        Assert.Equal(Engine.Rgba.White, h.Playing.ImgPlayerPhoto[1].Color);
    }
}
