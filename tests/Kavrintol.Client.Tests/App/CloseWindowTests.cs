/*
 * Asks the headless client to close from the menu, during match setup, in play and after the end.
 * The tests read two signals: the bool from AskBeforeClosing, true when the close has to wait, and
 * platform.QuitRequested, which shows that the app itself has asked to quit. StartMatch brings the
 * board to the wanted phase, then Message reads or answers the dialog of the current screen. A
 * Step comes between asking and reading, since the dialog is looked at only after some frames have
 * run.
 */
using Kavrintol.Client.Dialogs;
using Kavrintol.Client.Match;
using Kavrintol.Rules;

namespace Kavrintol.Client.Tests.App;

/// <summary>Closing the window: mid-match the exit button's question is asked first; elsewhere it closes at once.</summary>
public sealed class CloseWindowTests : AppFlowFixture
{
    private DialogMessage Message => app.CurrentParts!.DialogController!.DialogMessage;

    /// <summary>
    /// With play false the board stays at setup with the ready button untouched; with true it is
    /// pressed and 3.8 s are stepped, after which the phase must be Playing.
    /// </summary>
    private void StartMatch(bool play)
    {
        Click(Menu.buttons["Btn4PlayLocal"]);
        if (!play)
            return;
        Click(FindGame()!.readyPanel!.BtnReady);
        Step(3.8f);
        Assert.Equal(Phase.Playing, FindGame()!.phase);
    }

    [Fact]
    public void On_the_menu_the_window_closes_at_once()
    {
        Step(1f);
        // False leaves the closing to the caller, so the app raises no quit request of its own.
        Assert.False(app.AskBeforeClosing());
        Assert.False(platform.QuitRequested);
    }

    [Theory]
    [InlineData(false, "confirm_exit")]
    [InlineData(true, DialogController.CloseKeptQuestion)]
    public void Mid_match_the_close_waits_for_the_exit_buttons_question(bool inPlay, string question)
    {
        StartMatch(inPlay);
        Assert.True(app.AskBeforeClosing());
        Step(0.5f);
        Assert.True(Message.IsDisplaying);
        Assert.Equal(question, Message.MessageKey);
        // A second close while the question is open asks nothing more.
        Assert.True(app.AskBeforeClosing());
        Assert.Equal(1, DialogUtil.GetInstance().GetDialogCount());
        Assert.False(platform.QuitRequested);
    }

    [Fact]
    public void Going_back_keeps_the_match_and_the_next_close_asks_again()
    {
        StartMatch(play: true);
        app.AskBeforeClosing();
        Step(0.5f);
        // Button 1 goes back to the match, button 0 leaves.
        Message.PressButton(1);
        Step(1f);
        Assert.False(Message.IsDisplaying);
        Assert.False(platform.QuitRequested);
        Assert.Equal(Phase.Playing, FindGame()!.phase);
        Assert.True(app.AskBeforeClosing());
        Step(0.5f);
        Assert.True(Message.IsDisplaying);
    }

    [Fact]
    public void Closing_a_local_match_in_play_keeps_it_for_the_next_start()
    {
        StartMatch(play: true);
        var game = FindGame()!;
        app.AskBeforeClosing();
        Step(0.5f);
        Message.PressButton(0);
        Step(0.5f);
        Assert.True(platform.QuitRequested);
        // No escape: the match stays in play and the next start offers to resume it.
        Assert.Equal(Phase.Playing, game.phase);
        Assert.NotNull(LocalMatchResume.PendingTurn());
    }

    [Fact]
    public void Leaving_ends_the_match_as_the_exit_button_does_and_then_closes_the_program()
    {
        StartMatch(play: false);
        var game = FindGame()!;
        app.AskBeforeClosing();
        Step(0.5f);
        Message.PressButton(0);
        Assert.False(platform.QuitRequested);
        // Here the quit waits for LeaveDelay, so it must be absent right after the press; the
        // extra 0.1 s carries the clock past the delay.
        Step(DialogController.LeaveDelay + 0.1f);
        Assert.True(platform.QuitRequested);
        Assert.Equal(Phase.End, game.phase);
        // It closes instead of going back to the menu.
        Assert.Equal(Kavrintol.Client.App.Screens.Game, app.Screens.Current!.Name);
    }

    [Fact]
    public void After_the_match_has_ended_the_window_closes_at_once()
    {
        StartMatch(play: true);
        var game = FindGame()!;
        game.GameEnded(game.players[2]!.group, false);
        Step(6f);
        Assert.Equal(Phase.End, game.phase);
        Assert.False(app.AskBeforeClosing());
    }
}
