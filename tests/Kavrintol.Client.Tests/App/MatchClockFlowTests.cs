/*
 * Drives the client as a player would, by clicks, key taps and stepped time, and then reads the
 * game's clock, selection and labels. StartLocal takes a test from the menu to a match in play,
 * and Find looks up widgets by name on the current screen. State such as the hub's online flag or
 * the stored counts is set before the step that depends on it.
 */
using Kavrintol.Client.App;
using Kavrintol.Client.Dialogs;
using Kavrintol.Client.Lib;
using Kavrintol.Client.Match;
using Kavrintol.Engine;
using Kavrintol.Rules;

namespace Kavrintol.Client.Tests.App;

/// <summary>The local match's clocks on the whole client: what holds them, the pause and its cover, and the menu's
/// record after a match.</summary>
public sealed class MatchClockFlowTests : AppFlowFixture
{
    private GameController StartLocal(string button = "Btn4PlayLocal")
    {
        Click(Menu.buttons[button]);
        var game = FindGame()!;
        Click(game.readyPanel!.BtnReady);
        Step(3.8f);
        Assert.Equal(Phase.Playing, game.phase);
        return game;
    }

    /// <summary>
    /// Read afresh on every use, so a lookup after a screen change searches the new screen and not
    /// the one the test began on.
    /// </summary>
    private Node Ui => app.Screens.Current!.Layers.First(l => l.Name == KavrintolApp.UiLayer).Root;

    private Node Find(string name) => Descendants(Ui).First(n => n.Name == name);

    public enum Hold
    {
        ExitDialog,
        SurrenderConfirmation,
        WindowAway,
        PauseKey,
        PauseButton,
    }

    [Theory]
    [InlineData(Hold.ExitDialog)]
    [InlineData(Hold.SurrenderConfirmation)]
    [InlineData(Hold.WindowAway)]
    [InlineData(Hold.PauseKey)]
    [InlineData(Hold.PauseButton)]
    public void The_local_turn_clock_stands_still_while_it_is_held_and_runs_on_after(Hold hold)
    {
        var game = StartLocal();
        Step(2f);
        float before = game.curTime;
        Action release;
        switch (hold)
        {
            case Hold.ExitDialog:
                Click((Button)Find("BtnExit"));
                release = () => DialogUtil.GetInstance().GetTopDialog()!.OnCloseClicked(null);
                break;
            case Hold.SurrenderConfirmation:
                // The turn number is written straight into the game, so no turns have to be played
                // before the resign button is set and clicked.
                game.turnId = 20;
                game.SetResignButton();
                game.OnResignClicked();
                release = () => DialogUtil.GetInstance().GetTopDialog()!.OnCloseClicked(null);
                break;
            case Hold.WindowAway:
                platform.IsInForeground = false;
                release = () => platform.IsInForeground = true;
                break;
            case Hold.PauseKey:
                app.Loop.Input.Keys.Tap(Key.Pause);
                release = () => app.Loop.Input.Keys.Tap(Key.Pause);
                break;
            default:
                Click((Button)Find("BtnPause"));
                release = () => Click((Button)Find("BtnResume"));
                break;
        }
        Step(0.2f);
        float held = game.curTime;
        Assert.InRange(held - before, 0f, 0.5f);
        // Two full turn lengths pass, so a clock that still ran would have used up this seat's
        // turn; the exact equality and the unchanged current player both rule that out.
        Step(2 * game.roundTime);
        Assert.Equal(held, game.curTime);
        Assert.Same(game.players[1], game.currentPlayer);
        // Dialogs and an absent window hold the clock too, but the cover shows only for the pause
        // key and the pause button.
        bool paused = hold is Hold.PauseKey or Hold.PauseButton;
        Assert.Equal(paused, Find("PauseCover").Active);

        release();
        Step(1f);
        Assert.False(game.IsClockHeld);
        Assert.False(Find("PauseCover").Active);
        // curTime counts upwards, so a second after the release it has grown by about one: held at
        // 2.2, it may now read 2.7 to 3.7.
        Assert.InRange(game.curTime - held, 0.5f, 1.5f);
    }

    [Fact]
    public void While_paused_a_click_on_the_board_selects_nothing()
    {
        var game = StartLocal();
        Click((Button)Find("BtnPause"));
        var engineer = game.board.grid.First(g => g is { playerID: 1, x: 2, y: 5 });
        ClickBoard(game, engineer);
        Assert.Null(game.selectedChess);
        Click((Button)Find("BtnResume"));
        // The same click on the same point now selects, which shows that the pause blocked it
        // before and not a wrong target.
        ClickBoard(game, engineer);
        Assert.NotNull(game.selectedChess);
    }

    [Fact]
    public void An_online_board_offers_no_pause()
    {
        app.Hub.isOnline = true;
        app.Screens.Load(Screens.Game);
        Step(0.2f);
        Assert.False(Find("BtnPause").Active);
        app.Loop.Input.Keys.Tap(Key.Pause);
        Step(0.2f);
        Assert.False(FindGame()!.isPausedByPlayer);
    }

    [Theory]
    [InlineData("Btn2Play", false)]
    [InlineData("Btn4PlayLocal", false)]
    [InlineData("Btn2Play", true)]
    public void After_leaving_a_local_match_the_menu_shows_the_stored_record(string button, bool loggedIn)
    {
        if (loggedIn)
        {
            // The local seat carries the logged-in player's id.
            PrefsUtil.SaveValue(PrefsUtil.UserId, "u42", false);
            app.Hub.isLoggedIn = true;
            app.Hub.myId = "u42";
        }
        PrefsUtil.SaveValue(PrefsUtil.WinCount, 1, false);
        PrefsUtil.SaveValue(PrefsUtil.LoseCount, 2, false);
        PrefsUtil.SaveValue(PrefsUtil.DrawCount, 3, false);
        StartLocal(button);
        Click((Button)Find("BtnExit"));
        app.CurrentParts!.Dialogs!.PressButton(0);
        Step(2f);
        Assert.Equal(Screens.MainMenu, app.Screens.Current!.Name);
        // The three counts differ, so swapped labels would fail, and the leading space keeps a
        // count such as 11 from passing as 1.
        Assert.EndsWith(" 1", Menu.lblWin.Text, StringComparison.Ordinal);
        Assert.EndsWith(" 2", Menu.lblLose.Text, StringComparison.Ordinal);
        Assert.EndsWith(" 3", Menu.lblDraw.Text, StringComparison.Ordinal);
    }
}
