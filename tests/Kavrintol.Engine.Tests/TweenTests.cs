/*
 * Checks easing curves directly, and tweens through a game loop whose time the tests move by hand.
 * Most tests start a tween on a fresh node, advance the clock by a chosen span and read the
 * property back, so each expected value follows from duration, delay and ease. Starting a tween
 * does not change the node; values move when the clock advances, so the order of start, advance
 * and assert matters. Values partway are compared to a few decimals, while several end values must
 * match exactly.
 */
using System.Numerics;
using Kavrintol.Engine;

namespace Kavrintol.Engine.Tests;

public class TweenTests
{
    /// <summary>
    /// xUnit creates a new instance of this class for each test case, so no tween or clock time
    /// carries over between cases.
    /// </summary>
    private readonly TestLoop t = new();

    /// <summary>
    /// The in-out curves have a row in each half because the halves use different formulas.
    /// QuadInOut at 0.25 is 2 × 0.25² = 0.125, and at 0.75 it is 1 − 2 × 0.25² = 0.875. The Back
    /// rows fall outside 0 to 1 because those curves overshoot.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.QuadIn, 0.5f, 0.25f)]
    [InlineData(Ease.QuadOut, 0.5f, 0.75f)]
    [InlineData(Ease.QuadInOut, 0.25f, 0.125f)]
    [InlineData(Ease.QuadInOut, 0.75f, 0.875f)]
    [InlineData(Ease.QuintInOut, 0.25f, 0.015625f)]
    [InlineData(Ease.QuintInOut, 0.75f, 0.984375f)]
    [InlineData(Ease.SineIn, 0.5f, 0.2928932f)]
    [InlineData(Ease.SineOut, 0.5f, 0.7071068f)]
    [InlineData(Ease.SineInOut, 0.25f, 0.1464466f)]
    [InlineData(Ease.BackIn, 0.5f, -0.0876975f)]
    [InlineData(Ease.BackOut, 0.5f, 1.0876975f)]
    [InlineData(Ease.ExpoInOut, 0.25f, 0.015625f)]
    [InlineData(Ease.ExpoInOut, 0.75f, 0.984375f)]
    public void Ease_values(Ease ease, float progress, float expected) =>
        Assert.Equal(expected, Easing.Apply(ease, progress), 5);

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_and_ends_at_1_and_clamps(Ease ease)
    {
        Assert.Equal(0f, Easing.Apply(ease, 0f), 5);
        Assert.Equal(1f, Easing.Apply(ease, 1f), 5);
        // Progress outside 0 to 1 is pulled to the nearer end, so a late update cannot run past
        // the target.
        Assert.Equal(1f, Easing.Apply(ease, 7f), 5);
        Assert.Equal(0f, Easing.Apply(ease, -1f), 5);
    }

    /// <summary>
    /// Built from the enum itself, so a newly added ease is tested without editing a list.
    /// </summary>
    public static TheoryData<Ease> AllEases() => new(Enum.GetValues<Ease>());

    /// <summary>
    /// X travels from 0 to 100, so the expected value is 100 times the eased progress: QuadIn at
    /// half time gives 0.25 and so 25. The BackOut row passes 100, which shows that progress is
    /// clamped but the eased result is not.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25, 25f)]
    [InlineData(Ease.QuadIn, 0.5, 25f)]
    [InlineData(Ease.SineOut, 0.5, 70.71068f)]
    [InlineData(Ease.BackOut, 0.5, 108.76975f)]
    [InlineData(Ease.ExpoInOut, 1.0, 100f)]
    public void Move_reaches_the_eased_value_at_a_chosen_time(Ease ease, double seconds, float expectedX)
    {
        var node = new Node { LocalPosition = new Vector3(0, 5, 7) };
        t.Tweener.MoveTo(node, new Vector3(100, 5, 7), 1f, ease);
        t.Clock.Advance(seconds);
        Assert.Equal(expectedX, node.LocalPosition.X, 2);
        Assert.Equal(7, node.LocalPosition.Z);
    }

    [Fact]
    public void Delay_holds_the_tween_and_the_start_value_is_read_when_it_ends()
    {
        var node = new Node();
        t.Tweener.MoveTo(node, new Vector2(100, 0), 1f, delay: 0.5f);
        t.Clock.Advance(0.4);
        Assert.Equal(0, node.LocalPosition.X);
        node.LocalPosition = new Vector3(50, 0, 0); // moved by someone else during the delay
        t.Clock.Advance(0.6); // 0.5 into the tween
        // The delay used 0.5 of the 1.0 seconds, so the tween is halfway from 50 to 100. A start
        // value read at the call would give 50 here.
        Assert.Equal(75, node.LocalPosition.X, 2);
    }

    [Fact]
    public void Completion_runs_once_at_the_end_and_the_value_lands_exactly()
    {
        var node = new Node();
        var done = 0;
        var tween = t.Tweener.MoveTo(node, new Vector2(10, 20), 0.3f, Ease.SineInOut, onComplete: () => done++);
        t.Clock.Advance(0.29);
        Assert.Equal(0, done);
        t.Clock.Advance(0.01);
        Assert.Equal(1, done);
        // Compared without tolerance, so the last update has to land on the target itself and not
        // on a rounded interpolation.
        Assert.Equal(new Vector3(10, 20, 0), node.LocalPosition);
        Assert.True(tween.IsDone);
        t.Clock.Advance(1);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Zero_duration_lands_on_the_next_update_with_completion()
    {
        var node = new Node();
        var done = false;
        t.Tweener.ScaleTo(node, new Vector3(2, 2, 1), 0f, onComplete: () => done = true);
        // Even a zero duration writes nothing inside the call; the value and the callback both
        // wait for the next update.
        Assert.Equal(Vector3.One, node.Scale);
        Assert.False(done);
        t.Clock.Step();
        Assert.Equal(new Vector3(2, 2, 1), node.Scale);
        Assert.True(done);
    }

    /// <summary>
    /// Stopped halfway, the node stays at 50 and the callback is skipped; with complete set, it
    /// jumps to 100 and the callback runs once.
    /// </summary>
    [Theory]
    [InlineData(false, 50f, 0)]
    [InlineData(true, 100f, 1)]
    public void Stop_by_id_with_or_without_completing(bool complete, float expectedX, int expectedDone)
    {
        var node = new Node();
        var done = 0;
        t.Tweener.MoveTo(node, new Vector2(100, 0), 1f, id: "DialogAppear", onComplete: () => done++);
        t.Clock.Advance(0.5);
        Assert.True(t.Tweener.IsTweening("DialogAppear"));

        t.Tweener.Stop("DialogAppear", complete);
        Assert.False(t.Tweener.IsTweening("DialogAppear"));
        t.Clock.Advance(1);
        Assert.Equal(expectedX, node.LocalPosition.X, 2);
        Assert.Equal(expectedDone, done);
    }

    [Fact]
    public void A_tween_waiting_for_its_delay_counts_as_tweening_and_stops_by_id()
    {
        var node = new Node();
        t.Tweener.AlphaTo(node, 0f, 0.2f, delay: 1f, id: "fade");
        Assert.True(t.Tweener.IsTweening("fade"));
        t.Tweener.Stop("fade");
        // Two seconds outlast the 1 second delay plus the 0.2 second fade, so a tween that
        // survived the stop would have changed alpha.
        t.Clock.Advance(2);
        Assert.Equal(1f, node.Alpha);
    }

    [Fact]
    public void Stop_all_of_a_node_leaves_other_nodes_running()
    {
        var a = new Node();
        var b = new Node();
        t.Tweener.MoveTo(a, new Vector2(10, 0), 1f);
        t.Tweener.RotateBy(a, 90, 1f);
        t.Tweener.MoveTo(b, new Vector2(10, 0), 1f);
        t.Tweener.StopAll(a);
        t.Clock.Advance(1);
        Assert.Equal(Vector3.Zero, a.LocalPosition);
        Assert.Equal(0, a.Rotation);
        Assert.Equal(10, b.LocalPosition.X, 3);
    }

    [Fact]
    public void A_new_tween_of_the_same_property_replaces_the_running_one_when_it_starts()
    {
        var node = new Node();
        var firstDone = false;
        t.Tweener.MoveTo(node, new Vector2(100, 0), 1f, onComplete: () => firstDone = true);
        t.Tweener.MoveTo(node, new Vector2(-100, 0), 1f, delay: 0.5f);
        t.Tweener.AlphaTo(node, 0f, 1f); // another property is not affected
        t.Clock.Advance(0.5);
        // The second move exists from the start but takes over only once its delay ends, so the
        // first one still brings X to 50.
        Assert.Equal(50, node.LocalPosition.X, 2);
        t.Clock.Advance(1);
        Assert.Equal(-100, node.LocalPosition.X, 2);
        Assert.Equal(0f, node.Alpha, 3);
        Assert.False(firstDone);
    }

    [Fact]
    public void Destroying_the_node_drops_its_tweens_without_completion()
    {
        var node = new Node();
        var done = false;
        t.Tweener.MoveTo(node, new Vector2(100, 0), 1f, id: "move", onComplete: () => done = true);
        t.Clock.Advance(0.5);
        node.Destroy();
        // Checked before the clock moves again: the id must be free as soon as the node is
        // destroyed.
        Assert.False(t.Tweener.IsTweening("move"));
        t.Clock.Advance(1);
        Assert.False(done);
        Assert.Equal(0, t.Tweener.Count);
    }

    [Fact]
    public void Move_by_is_relative_and_a_flat_move_keeps_the_depth_that_changes_meanwhile()
    {
        var node = new Node { LocalPosition = new Vector3(10, 10, 7) };
        t.Tweener.MoveBy(node, new Vector2(1.5f, -1.5f), 1f);
        t.Clock.Advance(0.5);
        node.Depth = 9;
        t.Clock.Advance(0.5);
        // X is 10 + 1.5 and Y is 10 − 1.5. Z keeps the 9 set halfway, because a move given a
        // Vector2 leaves depth alone.
        Assert.Equal(new Vector3(11.5f, 8.5f, 9), node.LocalPosition);
    }

    [Fact]
    public void Rotate_to_takes_the_short_way_round()
    {
        var node = new Node { Rotation = 350 };
        // Turning from 350 to 10 is +20 or −340. The shorter way wins and the angle runs on past
        // 360 without wrapping.
        t.Tweener.RotateTo(node, 10, 1f);
        t.Clock.Advance(0.5);
        Assert.Equal(360f, node.Rotation, 2);
        t.Clock.Advance(0.5);
        Assert.Equal(370f, node.Rotation, 2); // same heading as 10
    }

    [Fact]
    public void Colour_tweens_every_channel()
    {
        var node = new Node { Color = Rgba.White };
        t.Tweener.ColorTo(node, new Rgba(0.5f, 0.5f, 0.5f, 0f), 1f);
        t.Clock.Advance(0.5);
        Assert.Equal(0.75f, node.Color.R, 3);
        Assert.Equal(0.5f, node.Color.A, 3);
    }

    [Fact]
    public void Restart_loop_scrolls_a_texture_offset_for_ever_without_completing()
    {
        var bar = new Sprite("bar");
        var done = false;
        t.Tweener.OffsetBy(bar, new Vector2(-0.5f, 0), 1f, loop: TweenLoop.Restart, onComplete: () => done = true);
        t.Clock.Advance(2.25);
        // After 2.25 cycles the third is a quarter done: −0.5 × 0.25 = −0.125. The last argument
        // is a tolerance, not a number of decimals.
        Assert.Equal(-0.125, bar.TextureOffset.X, 1e-4);
        Assert.False(done);
    }

    [Fact]
    public void A_paused_tween_does_not_count_the_paused_time()
    {
        var node = new Node();
        var tween = t.Tweener.MoveTo(node, new Vector2(100, 0), 1f).Pause();
        // Longer than the whole duration, so any counted pause time would show as movement.
        t.Clock.Advance(5);
        Assert.Equal(0, node.LocalPosition.X);
        tween.Play();
        t.Clock.Advance(0.25);
        Assert.Equal(25, node.LocalPosition.X, 2);
    }

    [Fact]
    public void A_completion_may_start_the_next_tween()
    {
        var node = new Node();
        // The callback adds a tween while the tweener is finishing another, so its update has to
        // cope with additions made during completion.
        t.Tweener.MoveTo(node, new Vector2(10, 0), 0.1f, onComplete: () =>
            t.Tweener.MoveTo(node, new Vector2(10, 10), 0.1f));
        t.Clock.Advance(0.5);
        Assert.Equal(new Vector3(10, 10, 0), node.LocalPosition);
    }
}
