/*
 * Checks the step bar of the replay viewer: its buttons, slider and auto-play, and what each makes
 * the controller show or play. The constructor records a match of eight turns, loads the step
 * total and puts the board at step 0, so each test starts there. curStep is the selected step and
 * lastStep the one last shown; dragging changes only the first, and releasing brings them
 * together. FakeReplayHost notes a move without carrying it out, so after a forward step the board
 * still shows the snapshot before it.
 */
using Kavrintol.Client.Replay;
using Kavrintol.Engine;

namespace Kavrintol.Client.Tests.Replay;

public sealed class ReplayUIControllerTests : ReplayFixture
{
    /// <summary>
    /// Eight makes each slider value step / 8 exact as a float, so the tests can compare values
    /// without a tolerance.
    /// </summary>
    private const int Turns = 8;

    private readonly FakeReplayHost host = new();
    private readonly ReplayController replay;
    private readonly ReplayUIController bar;
    private readonly List<PieceState[]> snapshots;

    public ReplayUIControllerTests()
    {
        replay = new ReplayController(host);
        bar = replay.ReplayUIController;
        // Recording leaves the board at the last turn, so it has to come before the step total is
        // read and the board is set back to turn 0.
        snapshots = RecordMatch(replay, host, Turns);
        host.IsPlayingBack = true;
        Assert.Equal(Turns, replay.GetDataForUI());
        replay.SetChessOfTurn(0, false, true);
        host.Moves.Clear();
    }

    private void AssertBoardIs(int step)
    {
        // Compares place, visibility and number but not the face, because the viewer turns pieces
        // face up whatever was recorded.
        Assert.Equal(snapshots[step].Select(s => s.Place), States(host.Rules).Select(s => s.Place));
        AssertBoardInvariants(host.Rules);
    }

    private void GoTo(int step)
    {
        // Moving the slider only selects a step; the release makes the jump. A forward jump also
        // plays its last turn, so the moves are cleared to let a test count its own.
        bar.OnChange((float)step / bar.totalStep);
        bar.OnDragFinished();
        host.Moves.Clear();
    }

    [Fact]
    public void SetData_starts_both_steps_and_the_labels()
    {
        Assert.Equal((8, 0, 0, "8", "0", 0f), (bar.totalStep, bar.curStep, bar.lastStep, bar.lblTotalStep, bar.lblCurStep, bar.uiScrollBarValue));
        Assert.Equal(ReplayUIController.PlaySprite, bar.btnReplayPlay);
        Assert.Equal("ipad_btn_replay_play", ReplayUIController.PlaySprite);
        Assert.Equal("ipad_btn_replay_pause", ReplayUIController.PauseSprite);
        Assert.Equal(3f, bar.autoPlayTime);
    }

    /// <summary>
    /// The step is the slider value times the total, rounded, with halves going to the even number:
    /// 0.625 of 4 is 2.5 and gives 2. Values outside 0 to 1 are held to the ends, so 1.5 of 6 gives
    /// 6 and not 9.
    /// </summary>
    [Theory]
    [InlineData(6, 0.25f, 2)] // 1.5 rounds to the even 2
    [InlineData(6, 0.75f, 4)] // 4.5 rounds to the even 4
    [InlineData(6, 0f, 0)]
    [InlineData(6, 1f, 6)]
    [InlineData(6, 0.5f, 3)]
    [InlineData(4, 0.125f, 0)] // 0.5
    [InlineData(4, 0.375f, 2)] // 1.5
    [InlineData(4, 0.625f, 2)] // 2.5
    [InlineData(6, 1.5f, 6)] // beyond the slider
    [InlineData(6, -0.5f, 0)]
    [InlineData(0, 0.7f, 0)]
    public void Dragging_selects_the_rounded_step_and_changes_only_the_label(int total, float value, int step)
    {
        bar.SetData(total, 0);
        int refreshed = host.Refreshed.Count;
        bar.OnChange(value);
        Assert.Equal(step, bar.curStep);
        Assert.Equal(step, bar.CurStep);
        Assert.Equal(step.ToString(System.Globalization.CultureInfo.InvariantCulture), bar.lblCurStep);
        Assert.Equal(0, bar.lastStep);
        // No piece is refreshed and no move played during the drag; the board waits for the
        // release.
        Assert.Equal(refreshed, host.Refreshed.Count);
        Assert.Empty(host.Moves);
    }

    [Fact]
    public void Next_plays_the_turn_and_is_ignored_at_the_last_step_and_while_playing()
    {
        int closes = 0;
        // Counts the calls and returns true. A step that is really taken closes the top dialog;
        // the ignored clicks and the drag further down leave the count at 1.
        bar.closeTopDialog = () => ++closes > 0;
        bar.OnNextClicked();
        Assert.Equal((1, 1, "1", 1f / 8), (bar.curStep, bar.lastStep, bar.lblCurStep, bar.uiScrollBarValue));
        Assert.Equal([("act1", false, -1)], host.Moves);
        Assert.Equal(1, closes);

        // Stands for a move still being animated. Both buttons must do nothing until it ends, or
        // the steps would no longer match the board.
        replay.IsPlaying = true;
        bar.OnNextClicked();
        bar.OnBackClicked();
        Assert.Equal(1, bar.curStep);
        Assert.Single(host.Moves);
        replay.IsPlaying = false;

        GoTo(8);
        bar.OnNextClicked();
        Assert.Equal((8, 8, 1f), (bar.curStep, bar.lastStep, bar.uiScrollBarValue));
        Assert.Empty(host.Moves);
        Assert.Equal(1, closes);
    }

    [Fact]
    public void Back_shows_the_snapshot_without_playing_and_stops_at_zero()
    {
        GoTo(3);
        bar.OnBackClicked();
        Assert.Equal((2, 2, "2"), (bar.curStep, bar.lastStep, bar.lblCurStep));
        AssertBoardIs(2);
        Assert.Empty(host.Moves);

        bar.OnBackClicked();
        bar.OnBackClicked();
        // From step 2 two clicks reach 0, and this third one has nowhere to go.
        bar.OnBackClicked();
        Assert.Equal((0, 0, 0f), (bar.curStep, bar.lastStep, bar.uiScrollBarValue));
        AssertBoardIs(0);
    }

    [Fact]
    public void A_forward_jump_shows_the_snapshot_before_and_plays_the_last_turn_a_backward_jump_only_shows()
    {
        GoTo(2);
        bar.OnChange(7f / 8);
        Assert.Equal((7, 2), (bar.curStep, bar.lastStep));
        bar.OnDragFinished();
        Assert.Equal((7, 7, 7f / 8), (bar.curStep, bar.lastStep, bar.uiScrollBarValue));
        // The jump from 2 to 7 shows snapshot 6 and hands act7 to the host. The intermediate turns
        // aren't played.
        AssertBoardIs(6);
        Assert.Equal([("act7", false, -1)], host.Moves);

        host.Moves.Clear();
        bar.OnChange(3f / 8);
        bar.OnDragFinished();
        Assert.Equal((3, 3), (bar.curStep, bar.lastStep));
        // Going back needs no animation, so the board is at step 3 itself, not at the one before.
        AssertBoardIs(3);
        Assert.Empty(host.Moves);

        // Released where it started: nothing happens.
        int refreshed = host.Refreshed.Count;
        bar.OnChange(3f / 8);
        bar.OnDragFinished();
        Assert.Equal(refreshed, host.Refreshed.Count);
        Assert.Empty(host.Moves);
    }

    [Fact]
    public void Releasing_while_a_step_plays_snaps_back_to_it()
    {
        GoTo(3);
        // Whole states are kept, faces included, to show that the refused release changes nothing
        // on the board.
        PieceState[] animating = States(host.Rules);
        replay.IsPlaying = true;
        bar.OnChange(5f / 8);
        Assert.Equal("5", bar.lblCurStep);
        bar.OnDragFinished();
        // The label followed the drag to 5, so the release has to reset label, slider and selected
        // step to the step being played.
        Assert.Equal((3, 3, "3", 3f / 8), (bar.curStep, bar.lastStep, bar.lblCurStep, bar.uiScrollBarValue));
        Assert.Empty(host.Moves);
        Assert.Equal(animating, States(host.Rules));
    }

    [Fact]
    public void Auto_play_steps_every_three_seconds_on_the_loop_clock_and_idles_at_the_end()
    {
        // Init is called in this test because it is the one that runs the host's loop.
        replay.Init();
        var clock = new ManualClock(host.Loop);
        bar.OnPlayClicked();
        Assert.Equal((true, ReplayUIController.PauseSprite), (bar.isAutoPlaying, bar.btnReplayPlay));

        // The first loop step after pressing play takes a step at once; the three-second wait
        // applies from then on.
        clock.Step();
        Assert.Equal(1, bar.curStep);
        // 2.9 seconds is just short of the wait, and the next 0.2 seconds passes it.
        clock.Advance(2.9);
        Assert.Equal(1, bar.curStep);
        clock.Advance(0.2);
        Assert.Equal(2, bar.curStep);

        // While a step is animating, the due step is dropped and the wait starts again.
        replay.IsPlaying = true;
        clock.Advance(3.0);
        Assert.Equal(2, bar.curStep);
        replay.IsPlaying = false;
        clock.Advance(2.9);
        Assert.Equal(2, bar.curStep);
        clock.Advance(0.2);
        Assert.Equal(3, bar.curStep);

        GoTo(8);
        // Long enough for several steps. At the last one auto-play stays switched on but has
        // nothing to play.
        clock.Advance(10);
        Assert.Equal(8, bar.curStep);
        Assert.True(bar.isAutoPlaying);
        Assert.Empty(host.Moves);

        bar.OnPlayClicked();
        Assert.Equal((false, ReplayUIController.PlaySprite), (bar.isAutoPlaying, bar.btnReplayPlay));
        bar.OnBackClicked();
        // Play was switched off before stepping back to 7, so time passing must not move the bar
        // forward again.
        clock.Advance(10);
        Assert.Equal(7, bar.curStep);

        // Gone with the screen: the hook no longer runs.
        bar.OnPlayClicked();
        replay.Dispose();
        clock.Advance(10);
        Assert.Equal(7, bar.curStep);
    }

    [Fact]
    public void A_top_bar_button_stops_auto_play_in_replay_mode()
    {
        // With auto-play off, the click must not switch it on.
        bar.OnTop3OptionClicked();
        Assert.False(bar.isAutoPlaying);
        bar.OnPlayClicked();
        bar.OnTop3OptionClicked();
        Assert.Equal((false, ReplayUIController.PlaySprite), (bar.isAutoPlaying, bar.btnReplayPlay));

        // Outside replay mode the same click leaves auto-play running.
        host.IsPlayingBack = false;
        bar.OnPlayClicked();
        bar.OnTop3OptionClicked();
        Assert.True(bar.isAutoPlaying);
    }

    [Fact]
    public void With_no_turn_after_the_start_nothing_moves()
    {
        // Keeps the four player entries and the starting position, which leaves no step to take.
        replay.turnList = replay.turnList![..5];
        Assert.Equal(0, replay.GetDataForUI());
        bar.OnNextClicked();
        bar.OnBackClicked();
        bar.OnChange(1f);
        bar.OnDragFinished();
        // With a total of 0 the slider value must come out as 0; dividing step by total would give
        // not-a-number.
        Assert.Equal((0, 0, 0f), (bar.curStep, bar.lastStep, bar.uiScrollBarValue));
        Assert.Empty(host.Moves);
    }
}
