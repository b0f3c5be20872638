/*
 * Checks the ways out of a match: the exit question, leaving for the menu, offering or answering a
 * draw, and the in-game exit dialog. The fakes stand for the match, the server link and the rejoin
 * display, and are handed to a DialogController built on the harness. A test sets the match state,
 * opens a dialog, presses a button by its text key and then compares the recorded requests and
 * screen changes. Leaving through the exit question is delayed, so those tests advance the clock
 * before reading the results.
 */
using Kavrintol.Client.Dialogs;
using Kavrintol.Client.Lib;
using Kavrintol.Rules;

namespace Kavrintol.Client.Tests.Dialogs;

/// <summary>
/// Starts as a running game with the player still in it, so a test sets just what differs. The
/// phase is writable because leaving sets it to End, which the tests read back.
/// </summary>
internal sealed class FakeExitMatch : IExitMatch
{
    public Phase phase { get; set; } = Phase.Playing;
    public bool IsDrawButtonVisible { get; set; }
    public PlayerState MyState { get; set; } = PlayerState.Playing;
    public int formationBacks;

    public void FormationBack() => formationBacks++;
}

/// <summary>
/// Notes each request as a short word in call order, so one comparison checks what was sent, how
/// often and in which sequence.
/// </summary>
internal sealed class FakeExitServer : IExitServer
{
    public List<string> Sent { get; } = [];

    public void StopGame() => Sent.Add("StopGame");
    public void TellServerToEscape() => Sent.Add("Escape");
    public void TellServerIWantToDraw() => Sent.Add("Draw");
    public void ReplyDrawRequest(bool accept) => Sent.Add("Reply " + accept);
    public void LeaveRoom(bool isGameRoom) => Sent.Add("LeaveRoom");
}

/// <summary>
/// Counts how often the display was asked to appear; showing it does not change IsShowingLoading,
/// which a test would have to set itself.
/// </summary>
internal sealed class FakeRejoin : IRejoinDialog
{
    public bool IsShowingLoading { get; set; }
    public int shownIn;

    public void ShowIn() => shownIn++;
}

public sealed class ExitFlowTests : IDisposable
{
    private readonly DialogHarness h = new();
    private readonly DialogController dialogs;
    private readonly FakeExitMatch match = new();
    private readonly FakeExitServer server = new();
    private readonly FakeRejoin rejoin = new();

    public ExitFlowTests()
    {
        dialogs = new DialogController(h.Loop, h.Services) { Match = match, Server = server, DialogRejoin = rejoin };
        h.Ui.AddChild(dialogs.Root);
    }

    public void Dispose() => h.Dispose();

    private DialogMessage Message => dialogs.DialogMessage;

    /// <summary>
    /// Finds the button by its translated label, since its position depends on the question asked:
    /// "back" is second in the questions here, and the draw button third. The frame after the click
    /// lets the answer be handled.
    /// </summary>
    private void Press(string key)
    {
        var index = Array.IndexOf(Message.buttonNames, "T:" + key);
        Assert.True(index >= 0, $"no button {key} in [{string.Join(", ", Message.buttonNames)}]");
        new[] { Message.button1, Message.button2, Message.button3 }[index].Click();
        h.Frame();
    }

    /// <summary>
    /// Replay comes before the playing questions, and a visible draw button matters only while a
    /// live game runs: the End row has it and still gets the plain question. The question with the
    /// draw button is the one that cannot be cancelled. Moving counts as running, so its button
    /// says leave and not exit, while a player who has died gets "exit" again.
    /// </summary>
    public static TheoryData<Phase, bool, PlayerState, bool, string, string[], bool> Cases => new()
    {
        // phase, replay, own state, draw button, message, buttons, cancellable
        { Phase.Setting, false, PlayerState.Preparing, false, "confirm_exit", ["exit", "back"], true },
        { Phase.End, false, PlayerState.Playing, true, "confirm_exit", ["exit", "back"], true },
        { Phase.Playing, true, PlayerState.Playing, false, "confirm_exit_replay", ["exit", "back"], true },
        { Phase.Playing, false, PlayerState.Playing, true, "confirm_exit_playing", ["game_btn_lblLeave", "back", "game_btn_lblDraw"], false },
        { Phase.Moving, false, PlayerState.Playing, false, "confirm_exit", ["game_btn_lblLeave", "back"], true },
        { Phase.Playing, false, PlayerState.Died, false, "confirm_exit_died", ["exit", "back"], true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Exit_button_asks_the_question_of_the_moment(Phase phase, bool replay, PlayerState state, bool drawButton, string message, string[] buttons, bool cancellable)
    {
        match.phase = phase;
        match.MyState = state;
        match.IsDrawButtonVisible = drawButton;
        h.Hub.isReplay = replay;
        dialogs.OnExitClicked();
        Assert.True(Message.isActive); // snapped into place
        Assert.Equal("T:" + message, Message.lblMessage.Text);
        Assert.Equal(buttons.Select(b => "T:" + b), Message.buttonNames);
        Assert.Equal(cancellable, Message.cancellable);
    }

    /// <summary>
    /// What is sent depends on the moment: before the game starts StopGame, in a running game
    /// Escape, in a replay nothing. LeaveRoom follows in the two live cases.
    /// </summary>
    [Theory]
    [InlineData(Phase.Setting, false, "exit", "StopGame,LeaveRoom")]
    [InlineData(Phase.Playing, true, "exit", "")]
    [InlineData(Phase.Playing, false, "game_btn_lblLeave", "Escape,LeaveRoom")]
    public void Leaving_sends_its_requests_and_returns_to_the_menu_after_the_delay(Phase phase, bool replay, string button, string expected)
    {
        match.phase = phase;
        h.Hub.isReplay = replay;
        dialogs.OnExitClicked();
        Press(button);
        Assert.Equal(1, rejoin.shownIn);
        // Pressing the button shows the rejoin display at once but must not change the screen yet;
        // that waits for LeaveDelay. The extra 0.05 s keeps the check clear of the exact boundary.
        Assert.Empty(h.Scenes);
        h.Advance(DialogController.LeaveDelay + 0.05);
        Assert.Equal(expected, string.Join(",", server.Sent));
        Assert.Equal([GameUtil.SCENE_MAIN_MENU], h.Scenes);
        Assert.True(h.Hub.IsShowAds);
        Assert.Equal(Phase.End, match.phase);
        Assert.Equal(0, h.Stack.GetDialogCount());
    }

    [Fact]
    public void A_player_already_out_leaves_with_exit_and_still_escapes()
    {
        // The button label changes to "exit" for a player who is out, but the game itself is still
        // running, so the requests are the same as for leaving.
        match.MyState = PlayerState.Died;
        dialogs.OnExitClicked();
        Press("exit");
        h.Advance(0.5);
        Assert.Equal(["Escape", "LeaveRoom"], server.Sent);
    }

    [Fact]
    public void With_the_formation_editor_open_exit_goes_straight_to_its_back_action()
    {
        match.phase = Phase.Setting;
        // With this flag set no question is put: the click goes to FormationBack and the stack
        // stays empty.
        h.Hub.isFormation = true;
        dialogs.OnExitClicked();
        Assert.Equal(1, match.formationBacks);
        Assert.Equal(0, h.Stack.GetDialogCount());
    }

    [Theory]
    [InlineData(true, "Draw")]
    [InlineData(false, "Draw")]
    public void Draw_from_the_exit_question_goes_to_the_link_online_and_locally_and_back_sends_nothing(bool online, string expected)
    {
        match.IsDrawButtonVisible = true;
        h.Hub.isOnline = online;
        dialogs.OnExitClicked();
        Press("game_btn_lblDraw");
        Assert.False(Message.Root.Active);
        // Opens the question a second time on the same dialog and declines. The list must still
        // hold the single Draw from the first round, and the second of waiting shows that no
        // delayed leave was started.
        dialogs.OnExitClicked();
        Press("back");
        h.Advance(1);
        Assert.Equal(expected, string.Join(",", server.Sent));
        Assert.Empty(h.Scenes);
    }

    [Fact]
    public void A_draw_offer_left_alone_is_rejected_exactly_once()
    {
        var draw = dialogs.DialogDraw;
        draw.ShowDialog("Ann");
        Assert.Equal("T:player_xxT:draw_request", draw.lblMessage.Text); // "#" has nothing to fill in these test texts
        // Just short of the ten second limit; the next step makes 10.1 s and brings the refusal.
        // Another 11 s would cover a second full period if the timer started again.
        h.Advance(9.9);
        Assert.Empty(server.Sent);
        h.Advance(0.2);
        Assert.Equal(["Reply False"], server.Sent);
        Assert.False(draw.Root.Active);
        h.Advance(11);
        Assert.Single(server.Sent);
    }

    [Theory]
    [InlineData(true, "Reply True")]
    [InlineData(false, "Reply False")]
    public void Answering_a_draw_offer_sends_one_reply_and_stops_the_timeout(bool accept, string expected)
    {
        var draw = dialogs.DialogDraw;
        // Takes effect although the dialogs already exist, because the harness looks up its Texts
        // property at each request and does not hold on to the first delegate.
        h.Texts = key => key == "player_xx" ? "# asks: " : key;
        draw.ShowDialog("Ann");
        Assert.StartsWith("Ann asks: ", draw.lblMessage.Text);
        if (accept)
            draw.OnAcceptClicked();
        else
            draw.OnRejectClicked();
        // A late press after the answer. In the refusing row it would turn the answer round if it
        // counted, so the list must still hold the first reply alone.
        draw.OnAcceptClicked();
        h.Advance(12);
        Assert.Equal([expected], server.Sent);
    }

    [Fact]
    public void Closing_a_draw_offer_by_back_sends_nothing()
    {
        dialogs.DialogDraw.ShowDialog("Ann");
        // Back dismisses the offer without an answer and must also stop its timer: 12 s later
        // there is still no refusal.
        h.PressBack();
        h.Advance(12);
        Assert.Empty(server.Sent);
    }

    /// <summary>
    /// Columns are phase, replay, visible draw button, expected question and whether the third
    /// button appears. The last row shows that a replay hides the draw button even when the match
    /// would show it.
    /// </summary>
    [Theory]
    [InlineData(Phase.Setting, false, false, "confirm_exit", false)]
    [InlineData(Phase.Playing, false, true, "confirm_exit_playing", true)]
    [InlineData(Phase.Playing, false, false, "confirm_exit", false)]
    [InlineData(Phase.Playing, true, true, "confirm_exit_replay", false)]
    public void In_game_exit_dialog_sets_itself_up_from_the_match(Phase phase, bool replay, bool drawButton, string message, bool withDraw)
    {
        match.phase = phase;
        match.IsDrawButtonVisible = drawButton;
        h.Hub.isReplay = replay;
        var exit = dialogs.DialogExit;
        exit.ShowDialog(true);
        Assert.Equal("T:" + message, exit.lblMessage.Text);
        Assert.Equal(withDraw, exit.button3.Active);
        Assert.Equal(phase == Phase.Playing && !replay ? "T:game_btn_lblLeave" : "T:ok", exit.lblButton1.Text);
        // Unlike the exit question, this goes to the menu without waiting, so the clock is not
        // moved. Outside a replay it sends Escape in each row, even before the game has started.
        exit.OnEscapeClicked();
        Assert.Equal(replay ? "" : "Escape", string.Join(",", server.Sent));
        Assert.Equal([GameUtil.SCENE_MAIN_MENU], h.Scenes);
    }

    [Fact]
    public void In_game_exit_dialog_offline_draw_goes_to_the_local_link_which_asks_the_other_seats()
    {
        match.IsDrawButtonVisible = true;
        h.Hub.isOnline = false;
        dialogs.DialogExit.ShowDialog(true);
        // Offline play uses the same IExitServer link as online play, so the request is recorded
        // there; the dialog closes without sending an escape.
        dialogs.DialogExit.OnDrawClicked();
        Assert.False(dialogs.DialogExit.isActive);
        Assert.Equal(["Draw"], server.Sent);
    }
}
