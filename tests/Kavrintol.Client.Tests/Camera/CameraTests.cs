/*
 * Steps the magnifier lens through 1/60 s frames and checks when it shows and where it sits, then
 * checks that the camera controller scales the board by the shape of the screen.
 */
using System.Numerics;
using Kavrintol.Client.Camera;
using Kavrintol.Engine;

namespace Kavrintol.Client.Tests.Camera;

public class CameraTests
{
    [Theory]
    [InlineData(0.4f, false)]
    [InlineData(0.6f, true)]
    public void The_lens_shows_after_holding_more_than_half_a_second(float hold, bool shown)
    {
        var m = new MagnifierController(new Vector2(1280, 800));
        for (float t = 0; t < hold; t += 1f / 60)
            m.Update(1f / 60, true, true, true, new Vector2(0.5f, 0.3f), Vector2.Zero);
        Assert.Equal(shown, m.isUsingMagnifier);
        m.Update(1f / 60, true, false, false, default, default);
        Assert.False(m.isUsingMagnifier);
    }

    [Fact]
    public void Near_the_top_the_lens_goes_below_the_finger_and_a_dialog_hides_it()
    {
        var m = new MagnifierController(new Vector2(1280, 800));
        for (float t = 0; t < 0.7f; t += 1f / 60)
            m.Update(1f / 60, true, true, true, new Vector2(0.5f, 0.3f), Vector2.Zero);
        // At 0.3 the lens lies at a larger Y than the finger and at 0.9 at a smaller one, so it
        // moves to the other side near the top edge.
        Assert.True(m.LensViewport.Y > 0.3f);
        m.Update(1f / 60, true, true, true, new Vector2(0.5f, 0.9f), Vector2.Zero);
        Assert.True(m.LensViewport.Y < 0.9f);
        m.Update(1f / 60, false, true, true, new Vector2(0.5f, 0.9f), Vector2.Zero);
        Assert.False(m.isUsingMagnifier);
    }

    [Theory]
    [InlineData(1920, 1080, 0.9f)]
    [InlineData(1024, 768, 1f)]
    public void Wide_screens_show_the_board_at_0_9(int w, int h, float scale)
    {
        var loop = new GameLoop();
        var cam = new Camera2D { OrthographicSize = 100 };
        var c = new GameCameraController(cam, new Node("Board"), loop.Tweener, new Vector2(w, h));
        Assert.Equal(scale, c.boardScale);
        // Dividing enlarges the visible area: 100 / 0.9 is about 111.1, so the board looks smaller
        // on the 1920 x 1080 screen.
        Assert.Equal(100 / scale, cam.OrthographicSize, 3);
    }
}
