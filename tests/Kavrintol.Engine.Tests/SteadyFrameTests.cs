/*
 * Measures the allocations of a busy screen and tests what happens when callbacks change the
 * structures being walked. The first test builds the load, warms it up and then counts bytes over
 * 60 frames, with exact call counts proving that the work really ran. The others add, remove, move
 * or destroy things from inside a callback, or run the whole loop again from there, and compare
 * the order or number of calls. The tests share the loop, the screen manager and the camera, which
 * are new for each test.
 */
using System.Collections;
using System.Numerics;
using Kavrintol.Engine;

namespace Kavrintol.Engine.Tests;

/// <summary>
/// A steady frame (nothing new being created) must not allocate, and the reusable snapshots behind that must
/// behave like fresh copies when the tree, the callbacks or the timers change while they are being walked.
/// </summary>
public class SteadyFrameTests
{
    private readonly TestLoop t = new();
    private readonly ScreenManager screens;
    private readonly Camera2D camera = new() { WindowSize = new Vector2(1280, 800), OrthographicSize = 400 };

    public SteadyFrameTests() => screens = new ScreenManager(t.Loop);

    [Fact]
    public void A_steady_frame_of_a_busy_screen_allocates_nothing()
    {
        var ticks = 0;
        var timerCalls = 0;
        var routineSteps = 0;
        var frameCalls = 0;
        var queries = 0;
        Layer? board = null;
        screens.Register("Busy", s => board = s.AddLayer("Board", camera));
        var screen = screens.Load("Busy");
        var nodes = new List<Node>();
        for (var group = 0; group < 20; group++)
        {
            var parent = board!.Root.AddChild(new Node("Group " + group) { Depth = group % 3 });
            for (var i = 0; i < 15; i++)
            {
                // Group 0's first sprite lands on (-200, -200), the point that the frame callback
                // below tests for a hit.
                var sprite = parent.AddChild(new Sprite("Piece " + i, "piece", new Vector2(20, 20)) { LocalPosition = new Vector3(i * 30 - 200, group * 20 - 200, i % 4) });
                sprite.FitCollider();
                sprite.HitCategory = "Chess";
                sprite.AddChild(new Label("Mark", "x", 12) { Depth = 1 });
                nodes.Add(sprite);
            }
            parent.Ticked += _ => ticks++;
        }
        // 20 groups of 15 sprites with one label each make 620 nodes, plus the root.
        Assert.True(board!.Root.DrawOrder().Count > 600);
        for (var i = 0; i < 40; i++)
        {
            // The highest index is 39 * 7 = 273 of 300. The tweens loop, so none of them ends and
            // is freed during the measurement.
            var n = nodes[i * 7];
            screen.Tweener.MoveBy(n, new Vector2(0, 6), 0.8f, Ease.QuadInOut, loop: TweenLoop.PingPong);
            screen.Tweener.RotateBy(n, 360, 2f, loop: TweenLoop.Restart);
            screen.Tweener.AlphaTo(n, 0.3f, 1f, Ease.SineInOut, loop: TweenLoop.PingPong);
        }
        for (var i = 0; i < 10; i++)
            screen.Scheduler.InvokeRepeating(nodes[i], "Blink", 0.05f, 0.05f + (i * 0.01f), () => timerCalls++);
        // Every pass spends two frames, one for each way of waiting for the next one, so both are
        // part of the measured load.
        IEnumerator Pulse()
        {
            while (true)
            {
                routineSteps++;
                yield return null;
                yield return Wait.NextFrame;
            }
        }
        screen.Scheduler.StartRoutine(nodes[3], Pulse());
        using var frameHook = t.Loop.AddFrameCallback(_ =>
        {
            frameCalls++;
            // The lookups run inside the frame so that they are measured too. The sprite at the
            // tested point is 20 wide and shifts by at most 6 while it turns, so the point stays
            // on it and the condition holds in all 180 frames.
            if (screen.Tweener.IsTweening(nodes[0]) && screen.Scheduler.IsInvoking(nodes[1], "Blink")
                && screen.Tweener.Count > 0 && screen.Scheduler.PendingCount > 0
                && board.Root.HitTest(new Vector2(-200, -200), "Chess") is not null)
                queries++;
        });
        // The pointer is held and dragged over the board the whole time.
        t.Loop.Input.Pointer.Down(new Vector2(440, 600));
        // Warm-up: reused buffers reach their full size and the code paths run before counting
        // starts. Two seconds also take the looping tweens past their turning points.
        t.Clock.AdvanceFrames(120);

        // The counter covers this thread only, so tests running in parallel do not disturb it. It
        // works because Step does its work on the calling thread.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 60; i++)
        {
            t.Loop.Input.Pointer.Move(new Vector2(440 + i, 600));
            t.Clock.Step();
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // 120 frames of warm-up and 60 measured ones make 180, with one tick per group in each.
        Assert.Equal(180 * 20, ticks);
        Assert.Equal(180, frameCalls);
        Assert.Equal(180, queries);
        Assert.True(timerCalls > 100);
        Assert.Equal(1 + 90, routineSteps); // its first step runs at the start, then one every other frame
        Assert.Empty(t.Log.Entries);
    }

    [Fact]
    public void A_tick_that_changes_the_tree_affects_the_walk_like_a_snapshot()
    {
        var ticked = new List<string>();
        Layer? layer = null;
        screens.Register("Tree", s => layer = s.AddLayer("UI", camera));
        screens.Load("Tree");
        var root = layer!.Root;
        var a = root.AddChild(new Node("A"));
        var b = root.AddChild(new Node("B"));
        var c = root.AddChild(new Node("C"));
        var moved = c.AddChild(new Node("C1"));
        a.Ticked += _ =>
        {
            ticked.Add("A");
            // The list is cleared between the frames, so this holds in the second one too and the
            // branch runs again. The "New" added then waits for a third frame, which is why only
            // one is expected.
            if (ticked.Count == 1)
            {
                b.Destroy();                          // a later sibling leaves: not ticked
                root.AddChild(new Node("New")).Ticked += _ => ticked.Add("New"); // added: next frame
                moved.SetParent(a);                   // moved under the ticking node: ticks with it, once
            }
        };
        b.Ticked += _ => ticked.Add("B");
        c.Ticked += _ => ticked.Add("C");
        moved.Ticked += _ => ticked.Add("C1");

        t.Clock.Step();
        // C1 comes right after A, so a node's children are listed after its own tick, whereas the
        // root's children were listed before A ran. C1 must not tick again under C.
        Assert.Equal(["A", "C1", "C"], ticked);
        ticked.Clear();
        t.Clock.Step();
        Assert.Equal(["A", "C1", "C", "New"], ticked);
    }

    [Fact]
    public void Callbacks_added_or_removed_by_a_callback_follow_the_snapshot_of_that_frame()
    {
        var ran = new List<string>();
        IDisposable? later = null;
        IDisposable? added = null;
        t.Loop.AddFrameCallback(_ =>
        {
            ran.Add("first");
            // Runs before the later callback has had its turn, so removal takes effect within the
            // same frame, while an addition waits for the next.
            later?.Dispose();
            added ??= t.Loop.AddFrameCallback(_ => ran.Add("added"));
        });
        later = t.Loop.AddFrameCallback(_ => ran.Add("later"));

        t.Clock.Step();
        Assert.Equal(["first"], ran);
        ran.Clear();
        t.Clock.Step();
        Assert.Equal(["first", "added"], ran);
        ran.Clear();
        added!.Dispose();
        // Disposing twice must be harmless. The variable stays set, so the first callback does not
        // register a new one in the last frame.
        added.Dispose();
        t.Clock.Step();
        Assert.Equal(["first"], ran);
    }

    [Fact]
    public void Repeating_calls_and_sequences_survive_a_nested_update_run_from_a_callback()
    {
        var owner = new Node("Owner");
        var calls = new List<string>();
        var nested = false;
        t.Scheduler.InvokeRepeating(owner, "Tick", 0.1f, 0.1f, () =>
        {
            calls.Add("tick");
            // Allows a single nested frame, since every step could otherwise make the call due
            // again and recurse.
            if (nested)
                return;
            nested = true;
            t.Clock.Step(); // drives the whole loop from inside the call
        });
        IEnumerator Steps()
        {
            while (true)
            {
                calls.Add("step");
                yield return Wait.Seconds(0.1f);
            }
        }
        t.Scheduler.StartRoutine(owner, Steps());
        // Drops the step logged while the sequence started, so only those from updates are
        // counted.
        calls.Clear();

        t.Clock.Advance(0.5);

        // Due at 0.1, 0.2, 0.3, 0.4 and 0.5. The nested frame adds only a sixtieth of a second,
        // far from a sixth call, so a higher count would mean that something ran twice.
        Assert.Equal(5, calls.Count(c => c == "tick"));
        Assert.Equal(5, calls.Count(c => c == "step"));
        Assert.True(t.Scheduler.IsInvoking(owner, "Tick"));
        // The repeating call and the sequence are each still queued exactly once, so the nested
        // update neither lost nor doubled an entry.
        Assert.Equal(2, t.Scheduler.PendingCount);
        Assert.Empty(t.Log.Entries);
    }
}
