/*
 * Exercises the behaviour shared by the dialogs through DialogMessage: sliding in and out, the
 * dialog stack, closing by Back or background tap, button layout, callbacks and text wrapping.
 * Each test gets a new harness with one message dialog over an inactive background, and stacking
 * tests add a second dialog on that same background. A test shows a dialog, moves the manual clock
 * or sends input, then reads the dialog, the stack and the background. The last argument of
 * ShowDialog decides the timing: true puts the dialog in place at once, false makes it slide.
 * Button answers are read after a further frame.
 */
using System.Numerics;
using Kavrintol.Client.Dialogs;
using Kavrintol.Engine;

namespace Kavrintol.Client.Tests.Dialogs;

public sealed class DialogFrameworkTests : IDisposable
{
    private readonly DialogHarness h = new();
    private readonly DialogMessage message;
    private readonly DialogBackground background = new();

    public DialogFrameworkTests()
    {
        // The background joins the layer before the dialogs and starts inactive, so a later Active
        // value of true shows that a dialog switched it on.
        h.Ui.AddChild(background);
        background.Active = false;
        message = new DialogMessage(h.Loop, h.Services, background);
        message.AttachTo(h.Ui);
    }

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Shares the fixture's background, which lets a test see that it stays on while another dialog
    /// is still open.
    /// </summary>
    private DialogMessage NewMessage(string name)
    {
        var d = new DialogMessage(h.Loop, h.Services, background, name);
        d.AttachTo(h.Ui);
        return d;
    }

    [Fact]
    public void Slide_in_takes_three_tenths_and_only_then_accepts_closing()
    {
        message.ShowDialog("t", "m", ["a"], true, null, false);
        Assert.Equal(DialogBase.DefaultHidePosX, message.Root.LocalPosition.X);
        Assert.True(message.isDisplaying);
        Assert.True(background.Active);
        // Half of the 0.3 s slide: the dialog is displayed and moving but not yet active. The
        // later step of 0.2 s brings the total to at least 0.35 s, past the end.
        h.Advance(0.15);
        Assert.False(message.isActive);
        Assert.NotEqual(DialogBase.DefaultHidePosX, message.Root.LocalPosition.X);
        h.PressBack(); // still sliding: ignored
        Assert.Same(message, h.Stack.GetTopDialog());
        h.Advance(0.2);
        Assert.True(message.isActive);
        Assert.Equal(0f, message.Root.LocalPosition.X, 3);
    }

    [Fact]
    public void Slide_out_keeps_the_dialog_on_top_but_inactive_until_it_has_left()
    {
        message.ShowDialog("t", "m", ["a"], true, null, true);
        // False asks for a slide. The dialog loses isActive at once but keeps its place on the
        // stack, so Back cannot reach a dialog beneath it while it moves out.
        message.HideDialog(false);
        Assert.False(message.isActive);
        h.Advance(0.15);
        Assert.Same(message, h.Stack.GetTopDialog());
        h.PressBack(); // hiding: ignored, no click
        Assert.Equal(0, h.Clicks);
        // At about 0.35 s the slide is over and the stack entry is gone, but the nodes stay active
        // until 0.4 s. The last step passes that second mark.
        h.Advance(0.2);
        Assert.Equal(0, h.Stack.GetDialogCount());
        Assert.Equal(750f, message.Root.LocalPosition.X, 3);
        Assert.True(message.Root.Active); // deactivated with the background 0.4 s after the hide began
        h.Advance(0.1);
        Assert.False(message.Root.Active);
        Assert.False(background.Active);
    }

    [Fact]
    public void Back_closes_only_the_top_dialog()
    {
        var second = NewMessage("Second");
        message.ShowDialog("t", "m", ["a"], true, null, true);
        second.ShowDialog("t", "m", ["a"], true, null, true);
        // The first Back must leave the background on, because the lower dialog still needs it;
        // the second empties the stack and switches it off. One click sound is counted for the
        // first close.
        h.PressBack();
        Assert.False(second.Root.Active);
        Assert.Same(message, h.Stack.GetTopDialog());
        Assert.True(background.Active);
        Assert.Equal(1, h.Clicks);
        h.PressBack();
        Assert.Equal(0, h.Stack.GetDialogCount());
        Assert.False(background.Active);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Back_and_background_tap_close_only_a_cancellable_dialog(bool cancellable)
    {
        message.ShowDialog("t", "m", ["a"], cancellable, null, true);
        h.PressBack();
        Assert.Equal(!cancellable, message.Root.Active);
        // Shown again so that the tap meets an open dialog in both rows: Back has closed the
        // cancellable one, while the other is still displayed.
        message.ShowDialog("t", "m", ["a"], cancellable, null, true);
        h.Tap(new Vector2(500, 350)); // outside the panel
        Assert.Equal(!cancellable, message.Root.Active);
    }

    [Fact]
    public void A_tap_on_the_panel_does_not_close_and_a_tap_on_the_background_closes_only_the_top()
    {
        var second = NewMessage("Second");
        message.ShowDialog("t", "m", ["a"], true, null, true);
        second.ShowDialog("t", "m", ["a"], true, null, true);
        // This point lies on the panel, which takes the tap. The next one, (-600, -380), becomes
        // pixel (40, 780), near the corner of the 1280 by 800 window and clear of the panel.
        h.Tap(new Vector2(0, 60));
        Assert.True(second.Root.Active);
        h.Tap(new Vector2(-600, -380));
        Assert.False(second.Root.Active);
        Assert.Same(message, h.Stack.GetTopDialog());
    }

    [Fact]
    public void Showing_a_displayed_dialog_again_does_not_push_it_twice()
    {
        message.ShowDialog("t", "m", ["a"], true, null, true);
        message.ShowDialog("t", "m2", ["a"], true, null, true);
        Assert.Single(h.Stack.DialogList);
    }

    [Fact]
    public void Stack_pops_the_top_whoever_asks_and_ignores_an_empty_pop()
    {
        var second = NewMessage("Second");
        // Works on the stack directly, without showing anything. Three adds leave two entries
        // because the repeated dialog is ignored.
        h.Stack.AddToDialogList(message);
        h.Stack.AddToDialogList(message);
        h.Stack.AddToDialogList(second);
        Assert.Equal(2, h.Stack.GetDialogCount());
        // Takes no argument, so the caller cannot choose what is removed: the top entry goes. The
        // third call below meets an empty stack and must do nothing.
        h.Stack.RemoveFromDialogList();
        Assert.Same(message, h.Stack.GetTopDialog());
        h.Stack.RemoveFromDialogList();
        h.Stack.RemoveFromDialogList();
        Assert.Null(h.Stack.GetTopDialog());
    }

    [Fact]
    public void Going_to_the_menu_empties_the_stack_and_destroyed_dialogs_drop_out()
    {
        message.ShowDialog("t", "m", ["a"], true, null, true);
        h.Services.GoToMenu();
        Assert.Equal(0, h.Stack.GetDialogCount());
        message.ShowDialog("t", "m", ["a"], true, null, true);
        // The dialog is destroyed without being hidden first, so nothing has popped it; the stack
        // itself has to stop reporting it as the top.
        message.Root.Destroy();
        Assert.Null(h.Stack.GetTopDialog());
    }

    /// <summary>
    /// Columns are labels, which of the three buttons are visible, and their x positions in button
    /// order. With three buttons the first is in the middle, the second on the right and the third
    /// on the left.
    /// </summary>
    public static TheoryData<string[], bool[], float[]> Layouts => new()
    {
        { ["one"], [true, false, false], [0] },
        { ["one", "two"], [true, true, false], [-DialogStyle.TwoButtonX, DialogStyle.TwoButtonX] },
        { ["one", "two", "three"], [true, true, true], [0, DialogStyle.ThreeButtonX, -DialogStyle.ThreeButtonX] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Buttons_are_laid_out_by_count_and_each_reports_its_own_label(string[] names, bool[] visible, float[] xs)
    {
        var buttons = new[] { message.button1, message.button2, message.button3 };
        // Shows the dialog afresh for each button, since an answer closes it. With three labels
        // the loop runs three times and the taps must yield "one", "two" and "three" in turn.
        for (var i = 0; i < names.Length; i++)
        {
            string? got = null;
            message.ShowDialog("t", "m", names, true, s => got = s);
            Assert.Equal(visible, buttons.Select(b => b.Active));
            Assert.Equal(xs, buttons.Take(names.Length).Select(b => b.LocalPosition.X));
            Assert.Equal(names, buttons.Take(names.Length).Select(b => b.Text));
            h.Tap(buttons[i]);
            // The tap already takes two frames, one for press and one for release; this further
            // frame lets the answer arrive.
            h.Frame();
            Assert.Equal(names[i], got);
            Assert.False(message.Root.Active);
        }
        // The buttons never overlap each other and stay on the panel.
        message.ShowDialog("t", "m", names, true, null);
        var shown = buttons.Where(b => b.Active).OrderBy(b => b.LocalPosition.X).ToList();
        // Sorted from left to right, neighbours do not overlap when their centres are at least
        // half the sum of their widths apart. Touching edges pass.
        for (var i = 1; i < shown.Count; i++)
            Assert.True(shown[i].LocalPosition.X - shown[i - 1].LocalPosition.X >= (shown[i].Size.X + shown[i - 1].Size.X) / 2);
        Assert.All(shown, b => Assert.True(Math.Abs(b.LocalPosition.X) + (b.Size.X / 2) <= DialogStyle.PanelSize.X / 2));
    }

    [Fact]
    public void Second_button_of_a_one_button_dialog_reports_the_first_and_a_double_press_answers_once()
    {
        var got = new List<string>();
        message.ShowDialog("t", "m", ["only"], true, got.Add);
        // The second button has no label of its own here, so it must answer with "only". The press
        // of the first button that follows comes after the answer was taken and must add nothing,
        // even after two frames.
        message.Btn2Clicked();
        message.Btn1Clicked();
        h.Frame();
        h.Frame();
        Assert.Equal(["only"], got);
    }

    [Fact]
    public void Closing_by_back_calls_no_callback_and_an_empty_title_is_the_common_title()
    {
        var got = new List<string>();
        message.ShowDialog("", "m", ["a"], true, got.Add);
        Assert.Equal("T:" + DialogMessage.CommonTitleKey, message.lblTitle.Text);
        h.PressBack();
        h.Frame();
        Assert.Empty(got);
    }

    [Fact]
    public void Service_localises_keys_and_answers_with_the_key()
    {
        IDialogService service = message;
        string? got = null;
        // Title, message and buttons are given as keys and shown translated, but the callback gets
        // the plain key: the button reads "T:cancel" and the answer is "cancel". Callers can
        // therefore compare answers without knowing the language.
        service.ShowMessage("attention", "conn_lost", ["retry", "cancel"], s => got = s, false);
        Assert.True(service.IsAnyOpen);
        Assert.Equal(("T:attention", "T:conn_lost", "T:cancel"), (message.lblTitle.Text, message.lblMessage.Text, message.button2.Text));
        Assert.False(service.CloseTopIfCancellable());
        message.Btn2Clicked();
        h.Frame();
        Assert.Equal("cancel", got);
        // Unlike ShowMessage, this shows the message as given, which suits text that is already
        // composed; "Ann left" gets no "T:" prefix.
        service.ShowMessageText("", "Ann left", ["ok"], null, true);
        Assert.Equal("Ann left", message.lblMessage.Text);
        Assert.True(service.CloseTopIfCancellable());
        Assert.False(service.IsAnyOpen);
    }

    [Fact]
    public void A_callback_may_open_the_same_dialog_again()
    {
        // The callback shows the dialog that is just closing. The close must not undo the new
        // showing, and the stack must end with one entry, not two.
        message.ShowDialog("t", "first", ["next"], true, _ => message.ShowDialog("t", "second", ["ok"], true, null));
        message.Btn1Clicked();
        h.Frame();
        Assert.True(message.Root.Active);
        Assert.Equal("second", message.lblMessage.Text);
        Assert.Single(h.Stack.DialogList);
    }

    [Fact]
    public void Long_messages_wrap_to_the_panel_and_keep_colour_codes_whole()
    {
        // Thirty wide letters without a space force breaks inside the run. At font size 24 a wide
        // letter measures 24, so a width of 240 holds ten and the run needs at least three lines.
        var text = "[FF0000]" + new string('字', 30) + "[-] and some words that go on";
        var wrapped = DialogStyle.Wrap(text, 240, 24);
        // Spaces are removed from both sides because a break may take the place of a space; every
        // other character must survive in order.
        Assert.Equal(text.Replace(" ", ""), wrapped.Replace("\n", "").Replace(" ", ""));
        Assert.Contains("[FF0000]", wrapped);
        // PlainText is measured because colour codes are not drawn and must not count towards the
        // width.
        Assert.All(new Label(text: wrapped, fontSize: 24).PlainText.Split('\n'), l => Assert.True(MonospaceFontMetrics.Instance.MeasureWidth(l, 24) <= 240));
    }
}
