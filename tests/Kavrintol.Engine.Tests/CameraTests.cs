/*
 * Checks the camera's arithmetic between window pixels and world units. The window size and the
 * design aspect give a viewport, centred with bars where the shapes differ, and the conversions in
 * both directions work relative to that viewport. Pixels count downwards while the world's y axis
 * points up.
 */
using System.Numerics;
using Kavrintol.Engine;

namespace Kavrintol.Engine.Tests;

public class CameraTests
{
    /// <summary>
    /// The default design aspect is 1280:800, or 1.6. At 1600 by 800 the height allows a width of
    /// 800 * 1.6 = 1280, and the spare 320 pixels split into bars of 160. An empty window must give
    /// an empty viewport and not a division by zero.
    /// </summary>
    [Theory]
    [InlineData(1280, 800, 0, 0, 1280, 800)]
    [InlineData(1600, 800, 160, 0, 1280, 800)] // wider: bars left and right
    [InlineData(1280, 1000, 0, 100, 1280, 800)] // taller: bars top and bottom
    [InlineData(640, 400, 0, 0, 640, 400)]
    [InlineData(0, 0, 0, 0, 0, 0)]
    public void Letterbox_keeps_the_design_aspect(float w, float h, float x, float y, float vw, float vh) =>
        Assert.Equal(new RectF(x, y, vw, vh), new Camera2D { WindowSize = new Vector2(w, h) }.Viewport);

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(1600, 800)]
    [InlineData(1000, 1200)]
    public void Screen_to_world_and_back_round_trips(float w, float h)
    {
        var cam = new Camera2D { WindowSize = new Vector2(w, h), Position = new Vector2(30, -20), OrthographicSize = 5.5f };
        // The corners of the window can lie on the bars, outside the viewport, and must still
        // convert back to within two decimals.
        foreach (var pixel in new[] { new Vector2(0, 0), new Vector2(w / 3, h / 7), new Vector2(w, h) })
        {
            var back = cam.WorldToScreen(cam.ScreenToWorld(pixel));
            Assert.Equal(pixel.X, back.X, 2);
            Assert.Equal(pixel.Y, back.Y, 2);
        }
    }

    [Fact]
    public void Viewport_corners_map_to_the_visible_world_with_y_up()
    {
        // OrthographicSize is half the visible height, so 400 over 800 pixels makes one unit per
        // pixel, and the 1280-pixel viewport reaches 640 to each side of x = 10.
        var cam = new Camera2D { WindowSize = new Vector2(1600, 800), Position = new Vector2(10, 0), OrthographicSize = 400 };
        Assert.Equal(new Vector2(10 - 640, 400), cam.ScreenToWorld(new Vector2(160, 0)));
        Assert.Equal(new Vector2(10 + 640, -400), cam.ScreenToWorld(new Vector2(1440, 800)));
        Assert.Equal(new Vector2(10, 0), cam.ScreenToWorld(new Vector2(800, 400)));
        Assert.False(cam.IsInViewport(new Vector2(100, 400))); // on the left bar
    }

    [Fact]
    public void Without_a_design_aspect_the_camera_fills_the_window()
    {
        var cam = new Camera2D { WindowSize = new Vector2(1600, 800), DesignAspect = null };
        Assert.Equal(new RectF(0, 0, 1600, 800), cam.Viewport);
        Assert.Equal(1600, cam.VisibleWorld.Width, 3);
    }
}
