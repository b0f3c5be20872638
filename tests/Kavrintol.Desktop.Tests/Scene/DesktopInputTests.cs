/*
 * Feeds made-up mouse and keyboard states to DesktopInput and checks what the game loop's pointer
 * and keys report. A frame is one Apply followed by one loop.Update, and results are read after
 * the update. Wheel turns and key presses come from the change between frames, so a test keeps one
 * DesktopInput and one loop throughout. Typed characters go in through OnTextInput before Apply,
 * and the clipboard is the function given to the constructor. A few tests check only the window
 * geometry of DesignSpace and WindowMinimum.
 */
using System.Numerics;
using Kavrintol.Desktop.Scene;
using Kavrintol.Engine;
using Microsoft.Xna.Framework.Input;
using XKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Kavrintol.Desktop.Tests.Scene;

public sealed class DesktopInputTests
{
    /// <summary>
    /// The wheel stays at 0 here, so frames built with this helper bring no turn. The buttons after
    /// left are middle, right and the two extra ones.
    /// </summary>
    private static MouseState Mouse(int x, int y, bool left = false) =>
        new(x, y, 0, left ? ButtonState.Pressed : ButtonState.Released, ButtonState.Released, ButtonState.Released,
            ButtonState.Released, ButtonState.Released);

    private static KeyboardState Keys(params XKeys[] keys) => new(keys);

    /// <summary>
    /// The sizes cover a window of the design's own shape (1280 x 800, and 2560 x 1600 at twice the
    /// scale), wider ones with bars at the sides, and a square one with bars above and below.
    /// </summary>
    public static TheoryData<int, int, float, float, float> Windows() => new()
    {
        // window width, height, camera orthographic size, world x, world y
        { 1280, 800, 100, 37, -22 },
        { 1920, 1080, 100, 37, -22 },
        { 1000, 1000, 100, -81, 64 },
        { 800, 480, 400, 512, -300 },
        { 2560, 1600, 400, -630, 395 },
    };

    /// <summary>A point drawn into the design surface and letterboxed into the window shows at a window pixel; the
    /// mouse pressed there must reach the same world point through the camera.</summary>
    [Theory]
    [MemberData(nameof(Windows))]
    public void A_click_where_a_point_is_drawn_lands_on_that_point(int width, int height, float size, float wx, float wy)
    {
        var window = new Vector2(width, height);
        var camera = new Camera2D { OrthographicSize = size, WindowSize = window };
        var world = new Vector2(wx, wy);
        // Goes the way a drawn point goes, world to design to window pixel, so that the input can
        // then be checked as the exact way back.
        var design = Vector2.Transform(world, DesignSpace.WorldToDesign(camera));
        var pixel = DesignSpace.DesignToWindow(design, window);

        var loop = new GameLoop(new MemoryLog());
        var input = new DesktopInput(() => null);
        // A mouse reports whole pixels, so the drawn position is rounded, moving it by up to half
        // a pixel on each axis.
        input.Apply(loop.Input, Mouse((int)MathF.Round(pixel.X), (int)MathF.Round(pixel.Y), left: true), Keys());
        loop.Update(0.016f);

        var pointer = loop.Input.Pointer;
        Assert.True(pointer.WentDown);
        var back = camera.ScreenToWorld(pointer.Position);
        // Half a pixel on both axes is about 0.71 pixel along the diagonal, so the world units of
        // one pixel are enough tolerance.
        Assert.InRange(Vector2.Distance(back, world), 0, camera.UnitsPerPixel);
        // Uses the pixel before rounding, so only floating-point error is left and the limit can
        // be tight.
        Assert.InRange(Vector2.Distance(DesignSpace.WindowToDesign(pixel, window), design), 0, 0.01f);
    }

    [Theory]
    // wheel values of three frames (120 a notch, away from the player positive), the notches each frame brings
    [InlineData(0, -240, -240, 0f, -2f, 0f)]
    [InlineData(500, 620, 680, 0f, 1f, 0.5f)]
    public void The_wheel_reaches_the_pointer_in_notches_a_frame(int first, int second, int third, float n1, float n2, float n3)
    {
        var loop = new GameLoop(new MemoryLog());
        var input = new DesktopInput(() => null);
        var seen = new List<float>();
        foreach (int value in new[] { first, second, third })
        {
            // The wheel value is a running total, and a frame's notches are its change divided by
            // 120: 500 to 620 gives 1, and 620 to 680 gives 0.5. The first frame has nothing to
            // compare with, so 500 gives 0.
            input.Apply(loop.Input, new MouseState(10, 10, value, ButtonState.Released, ButtonState.Released, ButtonState.Released,
                ButtonState.Released, ButtonState.Released), Keys());
            loop.Update(0.016f);
            // Read in every frame, because the value covers that frame alone: in the first row the
            // total rests at -240 and the third frame reads 0, not -2 again.
            seen.Add(loop.Input.Pointer.Wheel);
        }
        Assert.Equal([n1, n2, n3], seen);
    }

    [Theory]
    // window width, height, and what a resize must grow it to (null: large enough)
    [InlineData(1280, 800, null, null)]
    [InlineData(880, 550, null, null)]
    [InlineData(640, 400, 880, 550)]
    [InlineData(1600, 500, 1600, 550)]
    [InlineData(850, 900, 880, 900)]
    public void A_window_smaller_than_the_minimum_is_grown_to_it(int width, int height, int? grownWidth, int? grownHeight)
    {
        // Each side is raised on its own: 1600 x 500 keeps its width and becomes 1600 x 550. A
        // window of exactly 880 x 550 is large enough and gives null.
        var grown = WindowMinimum.Clamp(new Vector2(width, height));
        Assert.Equal(grownWidth is null ? null : new Vector2(grownWidth.Value, grownHeight!.Value), grown);
        // The rows above spell out 880 and 550, so a change of the minimum has to be made there
        // too.
        Assert.Equal((880, 550), (WindowMinimum.Width, WindowMinimum.Height));
    }

    [Fact]
    public void The_wheel_the_right_button_and_Home_reach_the_client()
    {
        var loop = new GameLoop(new MemoryLog());
        var input = new DesktopInput(() => null);
        var pointer = loop.Input.Pointer;
        // The right button is the third of the five button arguments, after left and middle.
        MouseState At(int wheel, bool right) => new(10, 20, wheel, ButtonState.Released, ButtonState.Released,
            right ? ButtonState.Pressed : ButtonState.Released, ButtonState.Released, ButtonState.Released);

        // The first frame learns where the wheel stands; a turn of two notches up is then passed on once.
        input.Apply(loop.Input, At(600, false), Keys());
        loop.Update(0.016f);
        Assert.Equal(0, pointer.Wheel);
        // From 600 to 840 is 240, two notches. The right button and Home go down in the same
        // frame, to show that none of the three hides another.
        input.Apply(loop.Input, At(840, true), Keys(XKeys.Home));
        loop.Update(0.016f);
        // The last value checks that the right button does not count as a press of the main one.
        Assert.Equal((2f, true, true, false), (pointer.Wheel, pointer.SecondaryWentDown, pointer.IsSecondaryPressed, pointer.IsPressed));
        Assert.True(loop.Input.Keys.WentDown(Key.ResetView));
        // From 840 to 720 is one notch back, while the button and the key are let go together.
        input.Apply(loop.Input, At(720, false), Keys());
        loop.Update(0.016f);
        Assert.Equal((-1f, true, false), (pointer.Wheel, pointer.SecondaryWentUp, pointer.IsSecondaryPressed));
        Assert.True(loop.Input.Keys.WentUp(Key.ResetView));
    }

    [Fact]
    public void The_design_surface_sits_in_the_middle_of_a_wide_window()
    {
        // The height limits the scale: 1080 / 800 = 1.35, so the surface is 1280 x 1.35 = 1728
        // wide and (1920 - 1728) / 2 = 96 is left on each side.
        var box = DesignSpace.Letterbox(new Vector2(1920, 1080));
        Assert.Equal(new RectF(96, 0, 1728, 1080), box);
        Assert.Equal(new Vector2(96, 0), DesignSpace.DesignToWindow(Vector2.Zero, new Vector2(1920, 1080)));
    }

    [Fact]
    public void Pressing_moving_and_releasing_reach_the_pointer_and_hover_moves_pass_without_a_press()
    {
        var loop = new GameLoop(new MemoryLog());
        var input = new DesktopInput(() => null);
        var pointer = loop.Input.Pointer;

        input.Apply(loop.Input, Mouse(10, 20), Keys());
        loop.Update(0.016f);
        Assert.Equal(new Vector2(10, 20), pointer.Position);
        Assert.False(pointer.IsPressed);

        // The press comes with a move, so DownPosition must be the place of this frame and not the
        // hovered 10, 20.
        input.Apply(loop.Input, Mouse(11, 21, left: true), Keys());
        loop.Update(0.016f);
        Assert.True(pointer.WentDown);
        Assert.Equal(new Vector2(11, 21), pointer.DownPosition);

        input.Apply(loop.Input, Mouse(30, 40, left: true), Keys());
        loop.Update(0.016f);
        Assert.True(pointer.IsPressed);
        Assert.Equal(new Vector2(30, 40), pointer.Position);

        // The release also moves the mouse, and the pointer must end where it was let go.
        input.Apply(loop.Input, Mouse(31, 41), Keys());
        loop.Update(0.016f);
        Assert.True(pointer.WentUp);
        Assert.Equal(new Vector2(31, 41), pointer.Position);
    }

    /// <summary>
    /// Alt with Enter asks for fullscreen and must not reach the client as Enter as well. The last
    /// row is a key that maps to none of the three.
    /// </summary>
    public static TheoryData<XKeys[], bool, bool, bool> KeyCases() => new()
    {
        // keys held this frame, Back held, Enter held, fullscreen asked
        { [XKeys.Escape], true, false, false },
        { [XKeys.Back], true, false, false },
        { [XKeys.Enter], false, true, false },
        { [XKeys.LeftAlt, XKeys.Enter], false, false, true },
        { [XKeys.RightAlt, XKeys.Enter], false, false, true },
        { [XKeys.F11], false, false, true },
        { [XKeys.A], false, false, false },
    };

    [Theory]
    [MemberData(nameof(KeyCases))]
    public void Keys_map_to_the_client_keys(XKeys[] held, bool back, bool enter, bool fullscreen)
    {
        var loop = new GameLoop(new MemoryLog());
        var input = new DesktopInput(() => null);
        // The fullscreen wish is returned by Apply itself as a flag and does not pass through the
        // loop's keys.
        var request = input.Apply(loop.Input, Mouse(0, 0), Keys(held));
        loop.Update(0.016f);
        Assert.Equal(back, loop.Input.Keys.WentDown(Key.Back));
        Assert.Equal(enter, loop.Input.Keys.WentDown(Key.Enter));
        Assert.Equal(fullscreen, request.HasFlag(WindowRequest.ToggleFullscreen));

        input.Apply(loop.Input, Mouse(0, 0), Keys());
        loop.Update(0.016f);
        // A key that was never reported down must not be reported up, so the same expected value
        // serves for both edges.
        Assert.Equal(back, loop.Input.Keys.WentUp(Key.Back));
        Assert.False(loop.Input.Keys.IsHeld(Key.Back));
        Assert.False(loop.Input.Keys.IsHeld(Key.Enter));
    }

    [Theory]
    [InlineData(new[] { XKeys.P }, true)]
    [InlineData(new[] { XKeys.Pause }, true)]
    [InlineData(new[] { XKeys.LeftControl, XKeys.P }, false)]
    [InlineData(new[] { XKeys.O }, false)]
    public void P_and_the_Pause_key_are_the_clients_pause(XKeys[] held, bool pause)
    {
        var loop = new GameLoop(new MemoryLog());
        var input = new DesktopInput(() => null);
        input.Apply(loop.Input, Mouse(0, 0), Keys(held));
        loop.Update(0.016f);
        // Ctrl+P is left out although P is held, so the shortcut does not pause the match.
        Assert.Equal(pause, loop.Input.Keys.WentDown(Key.Pause));
        input.Apply(loop.Input, Mouse(0, 0), Keys());
        loop.Update(0.016f);
        Assert.Equal(pause, loop.Input.Keys.WentUp(Key.Pause));
    }

    [Theory]
    [InlineData(new[] { XKeys.L }, true)]
    [InlineData(new[] { XKeys.LeftControl, XKeys.L }, false)]
    [InlineData(new[] { XKeys.LeftAlt, XKeys.L }, false)]
    public void L_is_the_battle_log_s_key(XKeys[] held, bool log)
    {
        var loop = new GameLoop(new MemoryLog());
        var input = new DesktopInput(() => null);
        input.Apply(loop.Input, Mouse(0, 0), Keys(held));
        loop.Update(0.016f);
        // Ctrl or Alt held with L keeps the log key from being reported, on the press as well as
        // on the release below.
        Assert.Equal(log, loop.Input.Keys.WentDown(Key.Log));
        input.Apply(loop.Input, Mouse(0, 0), Keys());
        loop.Update(0.016f);
        Assert.Equal(log, loop.Input.Keys.WentUp(Key.Log));
    }

    [Fact]
    public void Escape_and_Backspace_together_are_one_press_of_Back()
    {
        var loop = new GameLoop(new MemoryLog());
        var input = new DesktopInput(() => null);
        input.Apply(loop.Input, Mouse(0, 0), Keys(XKeys.Escape));
        loop.Update(0.016f);
        // Both keys stand for Back, which stays held while either is down. Changing over from
        // Escape to Backspace therefore gives neither a second press nor a release.
        input.Apply(loop.Input, Mouse(0, 0), Keys(XKeys.Escape, XKeys.Back));
        loop.Update(0.016f);
        Assert.False(loop.Input.Keys.WentDown(Key.Back));
        input.Apply(loop.Input, Mouse(0, 0), Keys(XKeys.Back));
        loop.Update(0.016f);
        Assert.False(loop.Input.Keys.WentUp(Key.Back));
        Assert.True(loop.Input.Keys.IsHeld(Key.Back));
    }

    [Fact]
    public void Committed_text_is_typed_without_control_characters_but_with_backspace()
    {
        var loop = new GameLoop(new MemoryLog());
        var input = new DesktopInput(() => null);
        foreach (char c in "司令\r\t\u007fa\b")
            input.OnTextInput(c);
        input.Apply(loop.Input, Mouse(0, 0), Keys());
        loop.Update(0.016f);
        Assert.Equal("司令a\b", loop.Input.Keys.Text);
    }

    [Theory]
    [InlineData("粘贴 text", "粘贴 text")]
    [InlineData(null, "")]
    [InlineData("", "")]
    public void Ctrl_V_types_the_clipboard_and_not_the_v(string? clipboard, string typed)
    {
        var loop = new GameLoop(new MemoryLog());
        var input = new DesktopInput(() => clipboard);
        // The character comes in before the key state that shows Ctrl held, so the v is already
        // waiting when Apply has to replace it with the clipboard's text. A null clipboard types
        // nothing.
        input.OnTextInput('v');
        input.Apply(loop.Input, Mouse(0, 0), Keys(XKeys.LeftControl, XKeys.V));
        loop.Update(0.016f);
        Assert.Equal(typed, loop.Input.Keys.Text);

        // Held on, the shortcut does not paste again.
        input.Apply(loop.Input, Mouse(0, 0), Keys(XKeys.LeftControl, XKeys.V));
        loop.Update(0.016f);
        Assert.Equal("", loop.Input.Keys.Text);
    }

    [Fact]
    public void Keys_held_when_the_window_loses_the_focus_are_released()
    {
        var loop = new GameLoop(new MemoryLog());
        var input = new DesktopInput(() => null);
        input.Apply(loop.Input, Mouse(0, 0), Keys(XKeys.Escape));
        loop.Update(0.016f);
        // Escape is still in the keyboard state, but an inactive window counts as having no keys
        // held, so Back goes up instead of sticking.
        input.Apply(loop.Input, Mouse(0, 0), Keys(XKeys.Escape), windowActive: false);
        loop.Update(0.016f);
        Assert.True(loop.Input.Keys.WentUp(Key.Back));
    }
}
