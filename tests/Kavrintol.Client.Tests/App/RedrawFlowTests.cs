using System.Numerics;
using Kavrintol.Client.App;
using Kavrintol.Client.Match;
using Kavrintol.Rules;
using Kavrintol.Engine;

namespace Kavrintol.Client.Tests.App;

/// <summary>The whole client asks for a new picture only when what it shows changes: a menu or a board waiting for a
/// move asks for none between the clock's seconds.</summary>
public sealed class RedrawFlowTests : AppFlowFixture
{
    private const float Frame = 1f / 60;

    /// <summary>Runs <paramref name="frames"/> frames and tells, frame by frame, whether a new picture was asked for.</summary>
    private List<bool> Frames(int frames, Action<int>? before = null)
    {
        var asked = new List<bool>(frames);
        for (int i = 0; i < frames; i++)
        {
            before?.Invoke(i);
            app.Update(Frame);
            asked.Add(app.Loop.Redraw.Take());
        }
        return asked;
    }

    /// <summary>A local match in play, my turn, the start banner and the "please move" hint gone.</summary>
    private GameController WaitingBoard()
    {
        Click(Menu.buttons["Btn4PlayLocal"]);
        var game = FindGame()!;
        Click(game.readyPanel!.BtnReady);
        Step(3.8f);
        Assert.Equal(Phase.Playing, game.phase);
        Step(1.5f);
        Assert.Same(game.me, game.currentPlayer);
        Assert.False(game.timerRed);
        app.Loop.Redraw.Take();
        return game;
    }

    private Label MyClock() => Descendants(app.CurrentParts!.Ui.Root).OfType<Label>().Single(l => l.Name == "lblPlayer1Timer");

    [Fact]
    public void The_idle_menu_asks_for_no_picture()
    {
        Step(2f);
        app.Loop.Redraw.Take();
        Assert.DoesNotContain(true, Frames(5 * 60));
    }

    [Fact]
    public void A_board_waiting_for_a_move_asks_for_a_picture_exactly_when_its_clock_shows_a_new_second()
    {
        var game = WaitingBoard();
        var clock = MyClock();
        var asked = new List<bool>();
        var changed = new List<bool>();
        string shown = clock.Text;
        for (int i = 0; i < 5 * 60 && !game.timerRed; i++)
        {
            app.Update(Frame);
            asked.Add(app.Loop.Redraw.Take());
            changed.Add(clock.Text != shown);
            shown = clock.Text;
        }
        Assert.Equal(changed, asked);
        Assert.InRange(asked.Count(a => a), 3, 6);
    }

    [Fact]
    public void A_tween_keeps_the_picture_animating_while_it_runs()
    {
        var game = WaitingBoard();
        game.ShowPleaseMove();
        var asked = Frames(20);
        Assert.All(asked.Take(10), a => Assert.True(a));
    }

    [Fact]
    public void Opening_a_dialog_asks_for_a_picture_and_the_open_dialog_only_for_the_clock_seconds()
    {
        WaitingBoard();
        var dialogs = app.CurrentParts!.DialogController!;
        Assert.False(dialogs.DialogMessage.Root.ActiveInHierarchy);
        dialogs.OnExitClicked();
        var asked = Frames(60);
        Assert.True(dialogs.DialogMessage.Root.ActiveInHierarchy);
        Assert.True(asked[0]);
        Assert.InRange(asked.Skip(1).Count(a => a), 0, 2);
    }

    [Fact]
    public void Input_asks_for_a_picture_and_stillness_after_it_asks_for_none()
    {
        Step(2f);
        app.Loop.Redraw.Take();
        app.Loop.Input.Pointer.Move(new Vector2(100, 700));
        var asked = Frames(30);
        Assert.True(asked[0]);
        Assert.DoesNotContain(true, asked.Skip(1));
        app.Loop.Input.Keys.Type("x");
        Assert.True(Frames(1)[0]);
    }

    [Fact]
    public void The_last_ten_seconds_of_a_turn_allocate_nothing_frame_by_frame()
    {
        var game = WaitingBoard();
        while (!game.timerRed)
            app.Update(Frame);
        // The first red second starts the count-down sound; after it nothing is allocated.
        Frames(60);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5 * 60; i++)
            app.Update(Frame);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(game.timerRed);
        Assert.Equal(0, allocated);
        // The number still shrinks each second.
        float smallest = 1f;
        for (int i = 0; i < 60; i++)
        {
            app.Update(Frame);
            smallest = Math.Min(smallest, MyClock().Scale.X);
        }
        Assert.InRange(smallest, 0.69f, 0.75f);
    }
}
