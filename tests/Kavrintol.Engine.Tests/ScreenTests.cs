/*
 * Tests screens from loading to unloading, together with the pointer and key input that reaches
 * their nodes. Most tests build a screen through LoadWith on a shared camera that maps one world
 * unit to one pixel, then feed input in pixels and step the clock. Input takes effect when a frame
 * runs, so an assertion has to follow a step. Hit tests and draw lists are read straight from the
 * screen without one.
 */
using System.Collections;
using System.Numerics;
using Kavrintol.Engine;

namespace Kavrintol.Engine.Tests;

public class ScreenTests
{
    private readonly TestLoop t = new();
    private readonly ScreenManager screens;
    private readonly Camera2D camera = new() { WindowSize = new Vector2(1280, 800), OrthographicSize = 400 };

    public ScreenTests() => screens = new ScreenManager(t.Loop);

    // With this camera a world point (x, y) is the pixel (640 + x, 400 - y).
    private static Vector2 Px(float x, float y) => new(640 + x, 400 - y);

    /// <summary>
    /// Press and release land in separate frames, and the pointer moves before it is released, so a
    /// drag off or onto a button is seen as such.
    /// </summary>
    private void Tap(Vector2 down, Vector2 up)
    {
        t.Loop.Input.Pointer.Down(down);
        t.Clock.Step();
        t.Loop.Input.Pointer.Move(up);
        t.Loop.Input.Pointer.Up(up);
        t.Clock.Step();
    }

    /// <summary>
    /// The builder runs inside Load, so locals it assigns are set when this returns.
    /// </summary>
    private Screen LoadWith(Action<Layer> build)
    {
        screens.Register("Test", s => build(s.AddLayer("UI", camera)));
        return screens.Load("Test");
    }

    [Fact]
    public void Unloading_a_screen_destroys_its_nodes_and_stops_their_timers_and_tweens()
    {
        Node? piece = null;
        var fired = new List<string>();
        IEnumerator Forever()
        {
            while (true)
            {
                fired.Add("routine");
                yield return Wait.Seconds(0.1f);
            }
        }

        screens.Register("Game", s =>
        {
            piece = s.AddLayer("Board", camera).Root.AddChild(new Node("piece"));
            // One call is owned by a node and the next by the screen itself, so both kinds of
            // owner are covered by the unload.
            s.Scheduler.Invoke(piece, "Later", 0.5f, () => fired.Add("node call"));
            s.Scheduler.Invoke(s, "ScreenCall", 0.5f, () => fired.Add("screen call"));
            s.Scheduler.StartRoutine(piece, Forever());
            s.Tweener.MoveTo(piece, new Vector2(100, 0), 1f, id: "move");
        });
        screens.Register("MainMenu", _ => { });
        var game = screens.Load("Game");
        // The routine logged once as it started, during Load. Clearing that leaves only what runs
        // after the unload.
        fired.Clear();

        screens.Load("MainMenu");
        Assert.True(game.IsDestroyed);
        Assert.True(piece!.IsDestroyed);
        Assert.False(t.Tweener.IsTweening("move"));
        // Twice the delay of the two calls and ten periods of the routine, so anything that
        // survived would have fired.
        t.Clock.Advance(1);
        Assert.Empty(fired);
        Assert.Equal(0, t.Scheduler.PendingCount);
        Assert.Equal("MainMenu", screens.Current?.Name);
    }

    [Fact]
    public void The_window_size_reaches_the_cameras_of_current_and_later_layers()
    {
        var screen = LoadWith(_ => { });
        screens.WindowSize = new Vector2(1600, 800);
        var later = screen.AddLayer("Later", new Camera2D());
        Assert.Equal(new Vector2(1600, 800), camera.WindowSize);
        // The picture keeps its 1280 by 800 shape in the wider window and is centred: (1600 -
        // 1280) / 2 = 160 pixels stay free on the left. The second camera was given no size of its
        // own, so the value must come from the manager.
        Assert.Equal(new RectF(160, 0, 1280, 800), later.Camera.Viewport);
    }

    [Fact]
    public void Loading_an_unknown_screen_says_what_to_do()
    {
        var ex = Assert.Throws<ArgumentException>(() => screens.Load("Nope"));
        Assert.Contains("Register", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Active_nodes_of_the_current_screen_tick_every_frame()
    {
        var ticks = 0;
        Node? panel = null;
        LoadWith(layer =>
        {
            panel = layer.Root.AddChild(new Node("panel"));
            panel.AddChild(new Node("child")).Ticked += _ => ticks++;
        });
        t.Clock.AdvanceFrames(2);
        // Only the parent is switched off. The child's ticks stop with it, so the count stays at
        // the 2 from the first two frames.
        panel!.Active = false;
        t.Clock.AdvanceFrames(2);
        Assert.Equal(2, ticks);
    }

    [Theory]
    [InlineData(0, 0, 0, 0, true)] // press and release on the button
    [InlineData(0, 0, 300, 0, false)] // dragged off before release
    [InlineData(300, 0, 0, 0, false)] // pressed elsewhere, released on it
    public void Click_fires_on_release_over_the_pressed_button(float dx, float dy, float ux, float uy, bool clicked)
    {
        // The button is 100 wide and centred on the origin, so it reaches from -50 to 50 and a
        // point at x = 300 is well clear of it.
        var clicks = 0;
        LoadWith(layer => layer.Root.AddChild(new Button("ok", "OK", new Vector2(100, 40))).Clicked += _ => clicks++);
        Tap(Px(dx, dy), Px(ux, uy));
        Assert.Equal(clicked ? 1 : 0, clicks);
    }

    [Fact]
    public void Press_and_release_fed_between_two_frames_still_click()
    {
        var clicks = 0;
        LoadWith(layer => layer.Root.AddChild(new Button("ok", "OK", new Vector2(100, 40))).Clicked += _ => clicks++);
        t.Loop.Input.Pointer.Down(Px(0, 0));
        t.Loop.Input.Pointer.Up(Px(0, 0));
        // Both edges arrive in one frame. If only the final pointer state were looked at, the
        // pointer would seem never to have been down and the click would be lost.
        t.Clock.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_disabled_hidden_or_covered_button_is_not_clicked()
    {
        var clicks = 0;
        Button? button = null;
        Node? cover = null;
        LoadWith(layer =>
        {
            button = layer.Root.AddChild(new Button("ok", "OK", new Vector2(100, 40)));
            button.Clicked += _ => clicks++;
            // Spans the whole window at a greater depth. FitCollider is what lets it catch the
            // pointer, and it returns the sprite, so the call can be passed on to AddChild.
            cover = layer.Root.AddChild(new Sprite("dim", null, new Vector2(1280, 800)) { Depth = 50 }.FitCollider());
        });
        // Each tap has one obstacle: first the cover, then the disabled state, then the hidden
        // button.
        Tap(Px(0, 0), Px(0, 0));
        cover!.Active = false;
        button!.Interactable = false;
        Tap(Px(0, 0), Px(0, 0));
        button.Interactable = true;
        button.Active = false;
        Tap(Px(0, 0), Px(0, 0));
        Assert.Equal(0, clicks);
        button.Active = true;
        // With nothing in the way the same tap clicks. This proves that the zero above comes from
        // the obstacles and not from a missed position.
        Tap(Px(0, 0), Px(0, 0));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Upper_layers_are_hit_first_and_report_their_world_point()
    {
        var screen = LoadWith(layer => layer.Root.AddChild(new Sprite("board", null, new Vector2(100, 100)) { HitCategory = "Grid" }.FitCollider()));
        // Size 4 shows 8 units over 800 pixels, so one unit is 100 pixels and the dialog of 0.5
        // covers 25 pixels to either side of the centre. The board, on the other camera, covers
        // 50.
        var top = screen.AddLayer("Dialogs", new Camera2D { WindowSize = new Vector2(1280, 800), OrthographicSize = 4 });
        var dialog = top.Root.AddChild(new Sprite("dialog", null, new Vector2(0.5f, 0.5f)).FitCollider());

        var hit = screen.HitTestScreen(Px(0, 0));
        Assert.Same(dialog, hit?.Node);
        // A category filter looks past the dialog, which lacks it, to the board below.
        Assert.Equal("Grid", screen.HitTestScreen(Px(0, 0), "Grid")?.Node.HitCategory);
        // 40 pixels from the centre is outside the dialog but still on the board, so the hit falls
        // through to the lower layer.
        Assert.Equal("board", screen.HitTestScreen(Px(-40, 0))?.Node.Name);
        // Drawing goes the opposite way to hit testing: the lower layer comes first and the upper
        // one last, each root before its child.
        Assert.Equal(new[] { "UI", "board", "Dialogs", "dialog" }, screen.DrawList().Select(d => d.Node.Name));
    }

    [Fact]
    public void Slider_follows_the_pointer_and_clamps()
    {
        Slider? slider = null;
        var seen = new List<float>();
        LoadWith(layer =>
        {
            slider = layer.Root.AddChild(new Slider("volume", new Vector2(200, 20), handleSprite: "knob"));
            slider.ValueChanged += seen.Add;
        });
        // The handle travels the full width of 200, from -100 to 100, and value 0 puts it at the
        // left end.
        Assert.Equal(-100f, slider!.Handle!.LocalPosition.X);
        t.Loop.Input.Pointer.Down(Px(50, 0));
        t.Clock.Step();
        // The pointer is at x = 50, and (50 + 100) / 200 = 0.75.
        Assert.Equal(0.75f, slider!.Value, 3);
        // The handle follows the value.
        Assert.Equal(50f, slider.Handle.LocalPosition.X, 3);
        t.Loop.Input.Pointer.Move(Px(500, 0));
        t.Clock.Step();
        Assert.Equal(1f, slider.Value);
        t.Loop.Input.Pointer.Up(Px(500, 0));
        t.Clock.Step();
        // The changes to 0.75 and 1 were reported. The release at the same place alters nothing
        // and adds no third event.
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void Key_and_pointer_edges_last_one_frame_and_held_time_grows()
    {
        var keys = t.Loop.Input.Keys;
        var pointer = t.Loop.Input.Pointer;
        keys.Down(Key.Back);
        pointer.Down(Vector2.Zero);
        keys.Type("你好");
        t.Clock.Step(0.1f);
        Assert.True(keys.WentDown(Key.Back));
        Assert.True(pointer.WentDown);
        // The frame of the press counts as zero. Held time then grows by the length of each later
        // frame, to 0.1 and 0.2.
        Assert.Equal(0f, pointer.HeldTime);
        Assert.Equal("你好", keys.Text);

        keys.Up(Key.Back);
        t.Clock.Step(0.1f);
        Assert.True(keys.WentUp(Key.Back));
        Assert.False(keys.WentDown(Key.Back));
        Assert.False(pointer.WentDown);
        Assert.Equal(0.1f, pointer.HeldTime, 4);
        // Typed text lasts one frame, like the edges, so a reader has to pick it up in the frame
        // in which it arrives.
        Assert.Equal("", keys.Text);

        t.Clock.Step(0.1f);
        Assert.False(keys.WentUp(Key.Back));
        Assert.Equal(0.2f, pointer.HeldTime, 4);
    }
}
