/*
 * Plays the headless client on its board screen and checks what the panels there show and how they
 * react. Each test starts a local match from the menu; the replay test first plays a short one to
 * its end and accepts the replay offered. Input goes in as pointer and key events or as calls on
 * the page, and its effects are checked after Step has run the app's frames, which Click also
 * does. The board and the UI have separate cameras, so places on the two are compared in screen
 * pixels.
 */
using System.Numerics;
using Kavrintol.Client.App;
using Kavrintol.Client.BoardScreen;
using Kavrintol.Client.Lib;
using Kavrintol.Client.Match;
using Kavrintol.Client.Replay;
using Kavrintol.Engine;
using Kavrintol.Rules;

namespace Kavrintol.Client.Tests.App;

/// <summary>The board screen's panels in the whole client: ready marks, team tags, the battle log's key, the replay
/// bar, its notices and speeds.</summary>
public sealed class BoardPanelsFlowTests : AppFlowFixture
{
    /// <summary>
    /// Looked up afresh on each use, because opening a replay changes what the app shows.
    /// </summary>
    private Node Ui => app.Screens.Current!.Layers.First(l => l.Name == KavrintolApp.UiLayer).Root;

    /// <summary>A node's rectangle in the UI's world: a sprite by its size, a label by its text's measure.</summary>
    private static (Vector2 Min, Vector2 Max) Rect(Node node)
    {
        // Other nodes count as a point, which still overlaps a rectangle it lies strictly inside.
        // The position is taken as the centre: a 40 by 20 sprite at (100, 50) spans (80, 40) to
        // (120, 60).
        var size = node switch
        {
            Sprite s => s.Size,
            Label l => l.Measure(),
            _ => Vector2.Zero,
        };
        var c = node.WorldPosition2;
        return (c - (size / 2), c + (size / 2));
    }

    /// <summary>
    /// Strict comparisons, so rectangles that only share an edge do not overlap: 0 to 10 and 10 to
    /// 20 fail on 10 &lt; 10.
    /// </summary>
    private static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    /// <summary>
    /// Returns before Ready is pressed, so a caller that wants play must click BtnReady and step
    /// through the start.
    /// </summary>
    private GameController OpenLocalMatch()
    {
        Click(Menu.buttons["Btn4PlayLocal"]);
        return FindGame()!;
    }

    [Fact]
    public void Ready_marks_lie_on_the_seats_pictures_clear_of_every_name_and_grade()
    {
        var game = OpenLocalMatch();
        Step(0.5f);
        var panel = game.readyPanel!;
        // Found in tree order, which must be seat order: info[seat - 1] is paired with marks[seat
        // - 1] below.
        var info = Descendants(Ui).OfType<Sprite>().Where(s => s.Name.StartsWith("ipad_playerInfo", StringComparison.Ordinal)).ToList();
        Assert.Equal(4, info.Count);
        // Two filled labels for each of the four seats make eight; empty ones have nothing to
        // cover.
        var texts = info.SelectMany(p => p.Children.OfType<Label>()).Where(l => l.Text.Length > 0).ToList();
        Assert.Equal(8, texts.Count);
        var marks = new Node?[] { panel.Ready.FindChild("ImgReady"), panel.lblP2Ready, panel.lblP3Ready, panel.lblP4Ready };
        for (int seat = 1; seat <= 4; seat++)
        {
            var mark = Rect(marks[seat - 1]!);
            Assert.All(texts, t => Assert.False(Overlap(mark, Rect(t)), $"seat {seat}'s ready mark covers \"{t.Text}\""));
            // Without this, a mark moved far from its seat would still pass the check above.
            Assert.True(Overlap(mark, Rect(info[seat - 1].FindChild("ipad_ImgColor")!)), $"seat {seat}'s ready mark is off its picture");
        }
    }

    [Fact]
    public void Seat_panels_tag_my_team_and_the_other_team_and_the_log_key_folds_the_log()
    {
        var game = OpenLocalMatch();
        Click(game.readyPanel!.BtnReady);
        Step(3.8f);
        var tags = Descendants(Ui).OfType<Label>().Where(l => l.Name == "lblTeam").ToList();
        Assert.Equal(4, tags.Count);
        string mine = app.Localization.Get("team_mine"), other = app.Localization.Get("team_other");
        Assert.Equal([mine, other, mine, other], tags.Select(t => t.Text));
        Assert.All(tags, t => Assert.True(t.ActiveInHierarchy));

        var log = app.CurrentParts!.BattleLog!;
        Assert.True(log.IsOpen);

        // The screen tells the head that draws it which palette its seats are painted in.
        Assert.DoesNotContain(SeatPalette.ScreenTag, app.Screens.Current!.Root.Tags);
        // Set through a static method rather than on this screen, so it is switched off again
        // before the test goes on.
        SeatPalette.SetColourBlind(true);
        Assert.Contains(SeatPalette.ScreenTag, app.Screens.Current!.Root.Tags);
        SeatPalette.SetColourBlind(false);

        // The wheel over the log is the log's: the board zooms only under the pointer elsewhere.
        var uiCamera = app.Screens.Current!.Layers.First(l => l.Name == KavrintolApp.UiLayer).Camera;
        // Both scrolls below are by 2, so only the pointer's place can explain the different
        // outcomes.
        float size = game.camera.OrthographicSize;
        app.Loop.Input.Pointer.Move(uiCamera.WorldToScreen(log.Background.WorldPosition2));
        app.Loop.Input.Pointer.Scroll(2);
        Step(0.5f);
        Assert.Equal(size, game.camera.OrthographicSize);
        app.Loop.Input.Pointer.Move(game.camera.WorldToScreen(game.boardParent.LocalToWorld(System.Numerics.Vector2.Zero)));
        app.Loop.Input.Pointer.Scroll(2);
        Step(0.5f);
        Assert.NotEqual(size, game.camera.OrthographicSize);
        app.Loop.Input.Keys.Tap(Key.Log);
        Step(0.1f);
        Assert.False(log.IsOpen);
        app.Loop.Input.Keys.Tap(Key.Log);
        Step(0.1f);
        Assert.True(log.IsOpen);
    }

    /// <summary>A short local match (a pass first, then moves), ended, and its replay opened.</summary>
    private GameController OpenReplayOfAShortMatch(int moves)
    {
        var game = OpenLocalMatch();
        Click(game.readyPanel!.BtnReady);
        Step(3.8f);
        // Passing before any move makes the pass the replay's first step, which the auto-play
        // check relies on.
        game.OnPassClicked();
        Step(1f);
        var list = new Move[256];
        for (int turn = 0; turn < moves; turn++)
        {
            int n = game.rules.ListMoves(game.currentPlayer!, list);
            // A repeatable, varied pick that stays within the n moves just listed: turn 3 with 10
            // moves gives 21 % 10 = 1.
            var move = list[turn * 7 % n];
            ClickBoard(game, game.rules.PieceOf(move).grid!);
            ClickBoard(game, game.rules.TargetOf(move));
            Step(0.6f);
        }
        game.GameEnded(game.players[2]!.group, false);
        Step(6f);
        // Closing the result brings up the replay offer, whose first button opens the replay.
        FindResult().OnCloseClicked(null);
        Step(0.5f);
        ((Kavrintol.Client.Dialogs.DialogMessage)Kavrintol.Client.Dialogs.DialogUtil.GetInstance().GetTopDialog()!).Btn1Clicked();
        Step(0.5f);
        // Fetched again, because the earlier variable still holds the finished match.
        var replay = FindGame()!;
        Assert.Equal(MatchMode.Replay, replay.mode);
        return replay;
    }

    [Fact]
    public void The_replay_bar_leaves_seat_1_s_points_in_view_a_pass_is_a_notice_and_auto_play_goes_on_at_the_chosen_speed()
    {
        var replay = OpenReplayOfAShortMatch(8);
        var parts = app.CurrentParts!;
        var bar = replay.replayController.ReplayUIController;
        var barNode = (Sprite)parts.TopBar!.ReplayBar!;
        var uiCamera = app.Screens.Current!.Layers.First(l => l.Name == KavrintolApp.UiLayer).Camera;
        var (min, max) = Rect(barNode);
        var a = uiCamera.WorldToScreen(min);
        var b = uiCamera.WorldToScreen(max);
        // Half a piece's width, so the square a piece would fill is tested and not just the
        // point's centre.
        float margin = replay.PieceWidth / 2;
        foreach (var g in replay.board.grid.Where(g => g.playerID == 1))
        {
            foreach (var corner in new[] { new Vector2(-margin, -margin), new Vector2(margin, margin) })
            {
                var p = replay.camera.WorldToScreen(replay.boardParent.LocalToWorld(replay.GridPosition(g) + corner));
                bool inside = p.X > Math.Min(a.X, b.X) && p.X < Math.Max(a.X, b.X) && p.Y > Math.Min(a.Y, b.Y) && p.Y < Math.Max(a.Y, b.Y);
                Assert.False(inside, $"the replay bar covers seat 1's point {g}");
            }
        }

        // Auto-play: the first step is the pass; its notice asks for nothing and the steps go on.
        bar.OnPlayClicked();
        // Far shorter than the base interval: the first step comes at once, without a wait.
        Step(0.2f);
        Assert.Equal(1, bar.curStep);
        Assert.Equal(0, Kavrintol.Client.Dialogs.DialogUtil.GetInstance().GetDialogCount());
        Assert.NotNull(parts.Notice!.Shown);
        Step(ReplayUIController.BaseAutoPlayTime + 0.2f);
        Assert.Equal(2, bar.curStep);

        // At 4× the steps come four times as often.
        var fast = parts.TopBar.BtnSpeed[ReplayUIController.Speeds.ToList().IndexOf(4f)];
        Click(fast);
        Assert.Equal(ReplayUIController.BaseAutoPlayTime / 4, bar.autoPlayTime);
        // Read after the click, which itself runs about 0.2 seconds of auto-play.
        int before = bar.curStep;
        Step(ReplayUIController.BaseAutoPlayTime + 0.1f);
        // One base interval holds four quarter intervals; one step either way allows for where the
        // window falls between steps.
        Assert.InRange(bar.curStep - before, 3, 5);
        Assert.Equal("btn", fast.SpriteName);
        Assert.All(parts.TopBar.BtnSpeed.Where(s => s != fast), s => Assert.Equal("slot_btn", s.SpriteName));
    }
}
