/*
 * Brings a match on a BoardHarness to an outcome and checks the result dialog, the stored counts
 * and the dialogs that follow. ShowResult both updates the records and opens the dialog, while
 * Show with a ready MatchResult just displays it. Preferences are seeded after the harness is
 * built and before the outcome, because the expected numbers build on them. Time then has to be
 * advanced for the timed steps, such as the rate prompt and the close button.
 */
using Kavrintol.Client.Lib;
using Kavrintol.Rules;

namespace Kavrintol.Client.Tests.BoardScreen;

/// <summary>
/// Seats are numbered from 1: seat 1 is my own, seat 3 my partner's, and seats 2 and 4 belong to
/// the opponents, which explains the signs expected on the rows. Where a streak of 0 is expected,
/// GetInt gets a fallback of -1, so a missing value cannot pass for a stored 0.
/// </summary>
public class ResultDialogTests
{
    [Fact]
    public void A_third_win_in_a_row_prompts_to_rate_1_5_s_after_opening_and_a_fourth_does_not()
    {
        using var h = new BoardHarness();
        // A stored streak of 2 makes this win the third in a row, and the non-zero count and score
        // show whether each one moves: 7 becomes 8, 30 stays.
        PrefsUtil.SaveValue(PrefsUtil.ContinueWinTime, 2, false);
        PrefsUtil.SaveValue(PrefsUtil.WinCount, 7, false);
        PrefsUtil.SaveValue(PrefsUtil.Score, 30, false);

        h.ShowResult(MatchOutcome.Win);

        Assert.True(h.Result.isActive);
        Assert.Equal(3, PrefsUtil.GetInt(PrefsUtil.ContinueWinTime, 0, false));
        // A local match changes no score; the counts follow the result.
        Assert.Equal("+0", h.Result.lblAddExp.Text);
        Assert.Equal(30, PrefsUtil.GetInt(PrefsUtil.Score, 0, false));
        Assert.Equal(8, PrefsUtil.GetInt(PrefsUtil.WinCount, 0, false));
        // The steps straddle two moments: 0.99 s and then 1.01 s around the interstitial at one
        // second, 1.49 s and then 1.51 s around the prompt at one and a half, which is also when
        // the dialog becomes ready.
        h.AdvanceFine(0.99f);
        Assert.Equal(0, h.Interstitials);
        h.AdvanceFine(0.02f);
        Assert.Equal(1, h.Interstitials);
        Assert.False(h.Result.isReady);
        h.AdvanceFine(0.48f);
        Assert.Empty(h.Dialogs.Open);
        h.AdvanceFine(0.02f);
        Assert.True(h.Result.isReady);
        var prompt = h.Dialogs.Top!;
        Assert.Equal("rateNow_Title", prompt.Message);
        Assert.Equal(["rateNow_btn", "no"], prompt.Buttons);
        Assert.Equal(0, PrefsUtil.GetInt(PrefsUtil.ContinueWinTime, -1, false));
        h.Dialogs.Press("rateNow_btn");
        Assert.Equal(["market://details?id=com.quenbar.kavrintolonline"], h.Urls);
        Assert.True(PrefsUtil.GetBool(PrefsUtil.HasCommented, false, false));

        using var next = new BoardHarness();
        // The streak starts at the 0 the prompt left, so the fourth win makes it 1 and falls short
        // of another prompt.
        PrefsUtil.SaveValue(PrefsUtil.ContinueWinTime, 0, false);
        next.ShowResult(MatchOutcome.Win);
        next.Advance(2f);
        Assert.True(next.Result.isReady);
        Assert.Empty(next.Dialogs.History);
        Assert.Equal(1, PrefsUtil.GetInt(PrefsUtil.ContinueWinTime, 0, false));
    }

    [Fact]
    public void A_loss_after_my_partner_escaped_costs_me_nothing_but_counts_and_the_partner_row_shows_minus_8()
    {
        using var h = new BoardHarness();
        var game = h.Game;
        game.isOnline = true;
        var me = game.players[1]!;
        me.score = 20;
        // Seat 3's escape is what spares me: the loss shows +0 and keeps my 20 points, while the
        // -8 goes to the escaped player's row.
        game.players[3]!.isEscaped = true;
        PrefsUtil.SaveValue(PrefsUtil.ContinueWinTime, 2, false);

        h.ShowResult(MatchOutcome.Lose);

        Assert.Equal("+0", h.Result.lblAddExp.Text);
        Assert.Equal(20, PrefsUtil.GetInt(PrefsUtil.Score, 0, false));
        Assert.Equal(1, PrefsUtil.GetInt(PrefsUtil.LoseCount, 0, false));
        Assert.Equal(0, PrefsUtil.GetInt(PrefsUtil.ContinueWinTime, -1, false));
        Assert.Equal("-8", h.Result.player3Item.lblAddExp.Text);
        Assert.Equal(Kavrintol.Client.BoardScreen.BoardUi.NegativeScore, h.Result.player3Item.lblAddExp.Color);
        Assert.Equal("+4", h.Result.player2Item.lblAddExp.Text);
        Assert.Equal("+4", h.Result.player4Item.lblAddExp.Text);
        Assert.Equal("dialogResult_lose", h.Result.ImgResult.SpriteName);
        // The escaped partner's own count does not rise.
        Assert.Equal(0, game.players[3]!.loseCount);
        Assert.Equal(1, game.players[2]!.winCount);
    }

    [Fact]
    public void Online_win_and_loss_change_my_score_by_4()
    {
        using var h = new BoardHarness();
        h.Game.isOnline = true;
        h.Game.players[1]!.score = 10;
        h.ShowResult(MatchOutcome.Win);
        Assert.Equal("+4", h.Result.lblAddExp.Text);
        // Online play turns a win into points: 10 + 4 = 14 reaches the store, and my partner's row
        // gets the same +4 as mine.
        Assert.Equal(14, PrefsUtil.GetInt(PrefsUtil.Score, 0, false));
        Assert.Equal("-4", h.Result.player2Item.lblAddExp.Text);
        Assert.Equal("+4", h.Result.player3Item.lblAddExp.Text);
    }

    [Fact]
    public void A_draw_shows_plus_0_on_every_row_except_an_escaped_player()
    {
        using var h = new BoardHarness();
        h.Game.isOnline = true;
        h.Game.players[4]!.isEscaped = true;
        // One captured corps is counted before the match ends. The dialog must take the number
        // before the counter is cleared, since it shows x 1 while KilledCorps is already 0 at the
        // end.
        h.Game.killedChess.SaveKilledChess(ChessType.Corps);

        h.ShowResult(MatchOutcome.Draw);

        Assert.Equal("+0", h.Result.lblAddExp.Text);
        Assert.Equal("+0", h.Result.player2Item.lblAddExp.Text);
        Assert.Equal("+0", h.Result.player3Item.lblAddExp.Text);
        Assert.Equal("-8", h.Result.player4Item.lblAddExp.Text);
        Assert.Equal(1, PrefsUtil.GetInt(PrefsUtil.DrawCount, 0, false));
        Assert.Equal("x 1", h.Result.lblCorps.Text);
        Assert.Equal("x 0", h.Result.lblFlag.Text);
        Assert.Equal(0, h.Game.killedChess.KilledCorps);
    }

    [Fact]
    public void The_dialog_shows_the_result_it_is_given_and_leaves_the_records_alone()
    {
        using var h = new BoardHarness();
        var game = h.Game;
        game.players[1]!.score = 10;
        PrefsUtil.SaveValue(PrefsUtil.Score, 10, false);
        var kills = new int[12];
        kills[0] = 2;
        var result = Kavrintol.Client.Entity.MatchResult.Of(game.me, game.players, MatchOutcome.Win, true, kills);

        h.Result.Show(result);

        Assert.Equal("dialogResult_win", h.Result.ImgResult.SpriteName);
        Assert.Equal("+4", h.Result.lblAddExp.Text);
        Assert.Equal("-4", h.Result.player2Item.lblAddExp.Text);
        Assert.Equal("x 2", h.Result.lblSupreme.Text);
        // Neither the store nor the player object moves, although the row says +4: with Show the
        // score stays 10 and does not become 14.
        Assert.Equal(10, PrefsUtil.GetInt(PrefsUtil.Score, 0, false));
        Assert.Equal(0, PrefsUtil.GetInt(PrefsUtil.WinCount, 0, false));
        Assert.Equal((10, 0), (game.players[1]!.score, game.players[1]!.winCount));
    }

    [Fact]
    public void Empty_seats_leave_their_rows_empty()
    {
        // With two players, seats 3 and 4 have no player, and their labels must hold an empty
        // string instead of a name or +0.
        using var h = new BoardHarness(playerCount: 2);
        h.ShowResult(MatchOutcome.Win);
        Assert.Equal("", h.Result.player3Item.lblName.Text);
        Assert.Equal("", h.Result.player4Item.lblAddExp.Text);
        Assert.Equal(h.Game.players[2]!.NickName, h.Result.player2Item.lblName.Text);
    }

    [Theory]
    [InlineData(true, "ok", "Game")]
    [InlineData(true, "cancel", "MainMenu")]
    [InlineData(false, "ok", "MainMenu")]
    public void Closing_offers_the_replay_when_one_was_recorded(bool replay, string answer, string scene)
    {
        using var h = new BoardHarness();
        // Replacing the delegate picks the branch without recording a match. With a replay, ok
        // leads to the Game scene and cancel to the menu; without one, ok leads to the menu.
        h.Result.hasReplay = () => replay;
        h.ShowResult(MatchOutcome.Draw);
        // A close request straight after opening is ignored; the one made 1.1 s later works.
        h.Result.OnCloseClicked(null);
        Assert.True(h.Result.isActive);
        h.Advance(1.1f);

        h.Result.OnCloseClicked(h.Result.BtnClose);

        Assert.False(h.Result.isActive);
        var offer = h.Dialogs.Top!;
        Assert.Equal(replay ? "game_dialog_message_lblSeeReplay" : "game_dialog_message_lblNoReplay", offer.Message);
        Assert.False(offer.Cancellable);
        // The offer cannot be dismissed by closing the top dialog, so one of its buttons has to
        // choose the next scene.
        Assert.False(h.Dialogs.CloseTopIfCancellable());
        h.Dialogs.Press(answer);
        Assert.Equal([scene], h.Scenes);
        Assert.Contains("audio/SFX/mouse_click3", h.Match.Audio.Played);
    }

    /// <summary>
    /// Taking the flag on the two-player board ends the match at once; before 40 actions it is a draw, and the
    /// banner, the result dialog, the stored counts and the replay's end action all say the same.
    /// </summary>
    [Theory]
    [InlineData(0, "draw", "dialogResult_draw", "-d0", 0, 1)]
    [InlineData(40, "win", "dialogResult_win", "-x0", 1, 0)]
    public void Taking_the_flag_on_the_two_player_board_gives_one_outcome_everywhere(int stepsBefore, string banner, string picture, string endAction, int wins, int draws)
    {
        using var h = new BoardHarness(playerCount: 2);
        h.Match.ReadyAndStart();
        var game = h.Game;
        // The capture itself comes on top of this number, so 0 stays well below the limit and 40
        // is already enough for a win.
        game.stepCount = stepsBefore;
        // One of my pieces attacks a piece of the other seat, whose place the other seat's flag takes.
        var moves = new Move[256];
        // ListMoves fills the front of the buffer and returns how many moves it wrote; the slice
        // keeps the unused rest out of the search.
        int n = game.rules.ListMoves(game.currentPlayer!, moves);
        var move = moves[..n].First(m => game.rules.TargetOf(m).chess is { playerID: 2, Type: not ChessType.Flag });
        var mine = game.rules.PieceOf(move);
        var target = game.rules.TargetOf(move);
        var foe = target.chess!;
        var flag = game.board.chess.First(c => c.playerID == 2 && c.Type == ChessType.Flag);
        var home = flag.grid!;
        // Both squares are emptied first, so neither piece is put down on a square that still
        // refers to the other.
        home.chess = target.chess = null;
        foe.PlaceOnGrid(home);
        flag.PlaceOnGrid(target);
        game.RefreshChessView(foe);
        game.RefreshChessView(flag);

        h.Match.Tap(mine.grid!);
        h.Match.Tap(target);
        h.Match.WaitIdle();
        h.Advance(4f);

        Assert.Equal(Phase.End, game.phase);
        Assert.Equal([banner], game.presentation.Effects.Where(e => e is "win" or "lose" or "draw"));
        Assert.Equal("gameEnd_" + banner, h.Effects.gameEndEffect.ImgGameEnd.SpriteName);
        Assert.True(h.Result.isActive);
        Assert.Equal(picture, h.Result.ImgResult.SpriteName);
        Assert.Equal("+0", h.Result.lblAddExp.Text);
        Assert.Equal(wins, PrefsUtil.GetInt(PrefsUtil.WinCount, 0, false));
        Assert.Equal(draws, PrefsUtil.GetInt(PrefsUtil.DrawCount, 0, false));
        Assert.Equal(0, PrefsUtil.GetInt(PrefsUtil.LoseCount, 0, false));
        // The end action is the last field, split at '|', of the last replay record.
        Assert.Equal(endAction, h.Match.ReplayRecord()[^1].Split('|')[^1]);
    }
}

/// <summary>The result in words: my outcome under the picture, each row's under its picture, titled columns.</summary>
public class ResultWordsTests
{
    [Theory]
    [InlineData(MatchOutcome.Win, "result_victory", "result_defeat", "result_victory")]
    [InlineData(MatchOutcome.Lose, "result_defeat", "result_victory", "result_defeat")]
    [InlineData(MatchOutcome.Draw, "result_draw", "result_draw", "result_draw")]
    public void The_result_says_victory_defeat_or_draw_and_titles_its_columns(MatchOutcome outcome, string mine, string opponents, string partner)
    {
        using var h = new BoardHarness();
        var game = h.Game;
        // The outcome is given directly, so no match is played; seats 2 and 4 get the opposite
        // word of seats 1 and 3, except in a draw.
        h.Result.Show(Kavrintol.Client.Entity.MatchResult.Of(game.me, game.players, outcome, true, new int[12]));
        Assert.Equal(mine, h.Result.lblOutcome.Text);
        Assert.Equal(opponents, h.Result.player2Item.lblResult.Text);
        Assert.Equal(partner, h.Result.player3Item.lblResult.Text);
        Assert.Equal(opponents, h.Result.player4Item.lblResult.Text);
        Assert.Equal(["result_col_result", "result_col_player", "result_col_score", "result_col_grade", "result_col_winrate"], h.Result.columnTitles.Select(t => t.Text));
        // Each title stands over its column.
        Assert.Equal(h.Result.player2Item.lblName.WorldPosition2.X, h.Result.columnTitles[1].WorldPosition2.X);
        Assert.Equal(h.Result.player2Item.lblWinRate.WorldPosition2.X, h.Result.columnTitles[4].WorldPosition2.X);
    }
}
