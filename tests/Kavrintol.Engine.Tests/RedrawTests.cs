/*
 * Tests the loop's redraw signal against a small tree with one hidden branch, which the
 * constructor puts on a loaded screen. The usual path is to settle, make a change, step the clock
 * once and take the signal. Settling has to come first, because a signal left over from setup or
 * an earlier step would be credited to the change under test. xUnit builds a new instance for
 * every test case, so one case can alter these shared nodes without affecting the next.
 */
using System.Numerics;
using Kavrintol.Engine;

namespace Kavrintol.Engine.Tests;

/// <summary>The picture is asked for again exactly when something shown changes, animates or is answered.</summary>
public class RedrawTests
{
    private readonly TestLoop t = new();
    private readonly ScreenManager screens;
    private readonly Camera2D camera = new() { WindowSize = new Vector2(1280, 800), OrthographicSize = 400 };
    private readonly Layer layer;
    private readonly Sprite sprite = new("Piece", "piece", new Vector2(40, 20));
    private readonly Label label = new("Clock", "20");
    private readonly Button button = new("Ok", "OK", new Vector2(100, 40));
    private readonly Node hidden = new("Hidden") { Active = false };
    private readonly Label hiddenLabel = new("HiddenText", "x");

    public RedrawTests()
    {
        screens = new ScreenManager(t.Loop);
        // The layer exists only once the registered builder has run, which happens inside Load.
        // The local carries it out of the lambda so that the readonly field can be assigned here.
        Layer? made = null;
        screens.Register("Test", s => made = s.AddLayer("UI", camera));
        screens.Load("Test");
        layer = made!;
        layer.Root.AddChild(sprite);
        layer.Root.AddChild(label);
        layer.Root.AddChild(button);
        // AddChild returns the child, so the label hangs below the inactive node. Its own Active
        // is left alone: it is hidden only through its parent.
        layer.Root.AddChild(hidden).AddChild(hiddenLabel);
        // Gives the "tag removed" case something to remove.
        sprite.Tags.Add("board4");
        Settle();
    }

    /// <summary>Frames until nothing is pending, then the signal is taken.</summary>
    private void Settle()
    {
        // Stepping before taking matters: a signal raised during these frames is dropped together
        // with the older ones.
        t.Clock.AdvanceFrames(3);
        t.Loop.Redraw.Take();
    }

    /// <summary>True when the frame after <paramref name="change"/> wants a new picture.</summary>
    private bool RedrawAfter(Action change)
    {
        Settle();
        change();
        t.Clock.Step();
        // Taken after the step, so a signal counts whether the change raised it at once or the
        // next frame noticed it.
        return t.Loop.Redraw.Take();
    }

    /// <summary>
    /// Keys for the switch in the theory below. A new entry needs an arm there, or the case fails
    /// with ArgumentOutOfRangeException.
    /// </summary>
    public static TheoryData<string> ShownChanges =>
    [
        "position", "rotation", "scale", "colour", "alpha", "hide", "text", "font size", "alignment", "markup", "fit width", "sprite name",
        "sprite size", "texture offset", "texture tiling", "fill", "button disabled", "new child", "removed child", "destroyed",
        "camera moved", "camera zoomed", "window resized", "shown again", "tag added", "tag removed",
    ];

    [Theory]
    [MemberData(nameof(ShownChanges))]
    public void Every_change_of_something_shown_asks_for_a_new_picture(string change)
    {
        // The change is only wrapped here and runs later, inside RedrawAfter, once the setup's own
        // signals are gone. Values differ from those set up in the fields, such as text "19"
        // against "20" or camera size 200 against 400, because setting an equal value would raise
        // nothing.
        Action act = change switch
        {
            "position" => () => sprite.LocalPosition = new Vector3(5, 0, 0),
            "rotation" => () => sprite.Rotation = 90,
            "scale" => () => label.Scale = new Vector3(0.7f, 0.7f, 1),
            "colour" => () => sprite.Color = Rgba.Black,
            "alpha" => () => sprite.Alpha = 0.5f,
            "hide" => () => sprite.Active = false,
            "text" => () => label.Text = "19",
            "font size" => () => label.FontSize = 30,
            "alignment" => () => label.Alignment = TextAlign.Left,
            "markup" => () => label.UseMarkup = false,
            "fit width" => () => label.FitWidth = 30,
            "sprite name" => () => sprite.SpriteName = "other",
            "sprite size" => () => sprite.Size = new Vector2(1, 1),
            "texture offset" => () => sprite.TextureOffset = new Vector2(0.5f, 0),
            "texture tiling" => () => sprite.TextureTiling = new Vector2(2, 1),
            "fill" => () => sprite.FillAmount = 0.5f,
            "button disabled" => () => button.Interactable = false,
            "new child" => () => layer.Root.AddChild(new Sprite("New", "piece", Vector2.One)),
            "removed child" => () => label.SetParent(null),
            "destroyed" => sprite.Destroy,
            "camera moved" => () => camera.Position = new Vector2(10, 0),
            "camera zoomed" => () => camera.OrthographicSize = 200,
            "window resized" => () => screens.WindowSize = new Vector2(900, 600),
            "shown again" => () => hidden.Active = true,
            "tag added" => () => screens.Current!.Root.Tags.Add("palette"),
            "tag removed" => () => sprite.Tags.Remove("board4"),
            _ => throw new ArgumentOutOfRangeException(nameof(change)),
        };
        Assert.True(RedrawAfter(act), change);
    }

    [Fact]
    public void Frames_in_which_nothing_changes_ask_for_nothing()
    {
        Settle();
        // The signal is taken in every pass, so a single stray request fails the test and the
        // message names its frame.
        for (int i = 0; i < 120; i++)
        {
            // Setting what is already there is no change.
            sprite.LocalPosition = sprite.LocalPosition;
            label.Text = label.Text;
            sprite.Color = sprite.Color;
            t.Clock.Step();
            Assert.False(t.Loop.Redraw.Take(), $"frame {i}");
        }
    }

    [Fact]
    public void Changes_of_hidden_or_detached_nodes_ask_for_nothing_until_they_are_shown()
    {
        // Never attached to the layer at first, so its text can change without anything on screen
        // changing. The second assertion attaches it, and only that asks for a picture.
        var detached = new Label("Detached", "a");
        Assert.False(RedrawAfter(() =>
        {
            hiddenLabel.Text = "changed";
            hiddenLabel.LocalPosition = new Vector3(3, 3, 0);
            detached.Text = "b";
        }));
        Assert.True(RedrawAfter(() => layer.Root.AddChild(detached)));
    }

    [Fact]
    public void A_running_tween_keeps_the_picture_animating_until_it_ends_and_a_delayed_one_only_once_it_starts()
    {
        Settle();
        // At 60 frames per second the delay ends with frame 15 (index 14) and the movement with
        // frame 45 (index 44).
        t.Tweener.MoveTo(sprite, new Vector2(100, 0), 0.5f, delay: 0.25f);
        var wanted = new List<bool>();
        for (int i = 0; i < 60; i++)
        {
            t.Clock.Step();
            wanted.Add(t.Loop.Redraw.Take());
        }
        // 60 frames per second: 15 frames of delay, 30 of movement, then still.
        Assert.All(wanted.Take(14), w => Assert.False(w));
        // Indexes 15 to 44 are the 30 moving frames. Indexes 14, 45 and 46 are left unchecked, as
        // rounding of the summed frame times may shift either edge by a frame.
        Assert.All(wanted.Skip(15).Take(30), w => Assert.True(w));
        Assert.All(wanted.Skip(47), w => Assert.False(w));
    }

    [Fact]
    public void A_tween_of_a_value_keeps_animating_whatever_it_drives()
    {
        float driven = 0;
        Settle();
        // The callback writes only a local, so no node changes. The signal must therefore come
        // from the running tween itself, and the positive value shows that it advanced in that
        // same frame.
        t.Tweener.Value(sprite, 0, 1, 0.2f, v => driven = v);
        t.Clock.Step();
        Assert.True(t.Loop.Redraw.Take());
        Assert.True(driven > 0);
    }

    [Theory]
    [InlineData("pointer moved")]
    [InlineData("pointer pressed")]
    [InlineData("wheel")]
    [InlineData("key")]
    [InlineData("text typed")]
    public void Input_asks_for_a_new_picture(string what)
    {
        Action act = what switch
        {
            "pointer moved" => () => t.Loop.Input.Pointer.Move(new Vector2(17, 23)),
            "pointer pressed" => () => t.Loop.Input.Pointer.Down(t.Loop.Input.Pointer.Position),
            "wheel" => () => t.Loop.Input.Pointer.Scroll(1),
            "key" => () => t.Loop.Input.Keys.Tap(Key.Enter),
            _ => () => t.Loop.Input.Keys.Type("a"),
        };
        // The message names the input that failed. Text typed is the default arm, so a new
        // InlineData entry without its own arm would silently test typing.
        Assert.True(RedrawAfter(act), what);
        // The same position fed again is no movement.
        Assert.False(RedrawAfter(() => t.Loop.Input.Pointer.Move(t.Loop.Input.Pointer.Position)));
    }

    [Fact]
    public void Loading_a_screen_asks_for_its_first_picture_and_an_unloaded_screen_asks_for_nothing()
    {
        var old = screens.Current!;
        Settle();
        screens.Register("Next", _ => { });
        screens.Load("Next");
        // No frame is stepped between Load and this check, so the load itself has to raise the
        // signal.
        Assert.True(t.Loop.Redraw.Take());
        // A node kept from the old screen changes nothing on the new one.
        Assert.True(old.IsDestroyed);
        // The camera belongs to a layer of the destroyed screen. Moving it would ask for a picture
        // if the old screen were still being watched.
        Assert.False(RedrawAfter(() => camera.Position = new Vector2(50, 50)));
    }
}
