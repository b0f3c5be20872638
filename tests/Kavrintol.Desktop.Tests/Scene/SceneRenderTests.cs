/*
 * Checks the offscreen renderer at three levels: single pixels of a small probe screen, the
 * caching of the board art, and the memory allocated by repeated draws. The probe screen is built,
 * rendered to a PNG and loaded back once by a fixture, and the pixel tests only read that shared
 * image. The caching and allocation tests build screens of their own, because they must draw the
 * same screen several times. Probe positions follow from the node positions in Build, so moving a
 * node there means recalculating the pixels in its test.
 */
using System.Numerics;
using Kavrintol.Desktop.Scene;
using Kavrintol.Engine;
using Kavrintol.Rules;
using EScreen = Kavrintol.Engine.Screen;

namespace Kavrintol.Desktop.Tests.Scene;

/// <summary>A small screen of the client's kinds of node, drawn offscreen once and probed pixel by pixel. Design
/// pixels: the UI camera shows world (0, 0) at (640, 400) with y turned downwards.</summary>
public sealed class SceneRender
{
    /// <summary>
    /// The builder is registered before Load asks for it by name, and the PNG is written before it
    /// is read back. The tests therefore see the picture after a trip through the file, not the
    /// renderer's memory.
    /// </summary>
    public SceneRender()
    {
        Loop = new GameLoop(new MemoryLog());
        var screens = new ScreenManager(Loop) { WindowSize = new Vector2(1280, 800) };
        screens.Register("Probe", Build);
        Screen = screens.Load("Probe");
        Path = System.IO.Path.Combine(AppContext.BaseDirectory, "renders", "scene-probe.png");
        OffscreenScene.RenderPng(Screen, Path);
        Image = RenderedImage.Load(Path);
    }

    public GameLoop Loop { get; }
    public EScreen Screen { get; }
    public string Path { get; }
    public RenderedImage Image { get; }
    public Sprite Mirrored { get; private set; } = null!;

    private void Build(EScreen screen)
    {
        // An orthographic size of 400 is half the view's height, so 800 world units fill 800
        // pixels and one unit is one pixel: world (x, y) lands on pixel (640 + x, 400 - y).
        var ui = screen.AddLayer("UI", new Camera2D { OrthographicSize = 400 });
        ui.Root.AddChild(new Sprite("Panel", "dialog_panel", new Vector2(300, 200)) { LocalPosition = new Vector3(-300, 100, 0) });
        ui.Root.AddChild(new Button("Ok", "OK", new Vector2(200, 60), "dialog_button") { LocalPosition = new Vector3(250, 100, 0) });
        ui.Root.AddChild(new Label("Text", "[ff0000]red[-] text", 64) { LocalPosition = new Vector3(0, -120, 1), Alignment = TextAlign.Left });
        ui.Root.AddChild(new Sprite("Piece", "chess_blue", new Vector2(120, 75)) { LocalPosition = new Vector3(-400, -280, 0) });
        // Half a panel (fill 0.5) mirrored: the shown half must stay on the node's own left, which is the screen's right.
        Mirrored = ui.Root.AddChild(new Sprite("Half", "chess_green", new Vector2(200, 60))
        {
            LocalPosition = new Vector3(300, -280, 0),
            Scale = new Vector3(-1, 1, 1),
            FillAmount = 0.5f,
        });
        // Drawn under the panel (lower depth) and so hidden by it.
        ui.Root.AddChild(new Sprite("Hidden", "chess_red", new Vector2(100, 60)) { LocalPosition = new Vector3(-300, 100, -1) });
        // Inactive: not drawn.
        ui.Root.AddChild(new Sprite("Off", "chess_yellow", new Vector2(100, 60)) { LocalPosition = new Vector3(0, 300, 0), Active = false });
    }
}

/// <summary>
/// xUnit makes one SceneRender for the class and hands it to each test's instance. The shared
/// collection keeps these tests from running in parallel with other classes of the same collection.
/// </summary>
[Collection(RenderCollection.Name)]
public sealed class SceneRenderTests : IClassFixture<SceneRender>
{
    private readonly SceneRender render;

    public SceneRenderTests(SceneRender render) => this.render = render;

    /// <summary>
    /// Each channel is compared by itself and the tolerance is inclusive: with 18, a wanted red of
    /// 68 accepts 50 to 86.
    /// </summary>
    private static bool Near((int R, int G, int B) c, (int R, int G, int B) want, int tolerance) =>
        Math.Abs(c.R - want.R) <= tolerance && Math.Abs(c.G - want.G) <= tolerance && Math.Abs(c.B - want.B) <= tolerance;

    /// <summary>
    /// Counts matching pixels in a rectangle whose right and bottom edges are excluded, so regions
    /// that share an edge, such as x 630 to 760 and 760 to 1000, count no pixel twice.
    /// </summary>
    private int Count(int x0, int y0, int x1, int y1, Func<(int R, int G, int B), bool> match)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                if (match(render.Image.At(x, y)))
                    n++;
            }
        }
        return n;
    }

    [Fact]
    public void The_render_is_the_design_size()
    {
        Assert.Equal(1280, render.Image.Width);
        Assert.Equal(800, render.Image.Height);
    }

    [Fact]
    public void The_panel_shows_its_own_colour_at_its_centre_over_what_lies_below_it()
    {
        // World (-300, 100) is design pixel (340, 300); the panel's gradient is a dark warm brown there.
        var c = render.Image.At(340, 300);
        // The sprite "Hidden" has the same centre at a lower depth, so this pixel also tells
        // whether the panel was drawn over it.
        Assert.True(Near(c, (68, 48, 34), 18), $"panel centre is {c}");
        // The order of the channels catches a wrong hue that the tolerance lets through: (50, 55,
        // 50) is within 18 of the wanted colour but is not a warm brown.
        Assert.True(c.R > c.G && c.G > c.B, $"panel centre is {c}");
    }

    [Fact]
    public void The_red_run_is_red_and_the_rest_of_the_label_keeps_the_label_colour()
    {
        // The label starts at x = 640 and is centred on y = 520.
        static bool Red((int R, int G, int B) c) => c.R > 180 && c.G < 80 && c.B < 80;
        static bool White((int R, int G, int B) c) => c.R > 200 && c.G > 200 && c.B > 200;
        // The split at x = 760 lies between the red word and the rest of the label. The final
        // check for no red beyond it shows that the [-] tag really ended the colour.
        int red = Count(630, 480, 760, 560, Red);
        int white = Count(760, 480, 1000, 560, White);
        Assert.True(red > 100, $"{red} red pixels in the first run");
        Assert.True(white > 100, $"{white} white pixels in the second run");
        Assert.Equal(0, Count(760, 480, 1000, 560, Red));
    }

    [Fact]
    public void The_button_is_drawn_with_its_caption()
    {
        // World (250, 100) is design pixel (890, 300).
        var edge = render.Image.At(800, 300);
        // The button spans x 790 to 990, so x = 800 is ten pixels inside its left edge, on the
        // body and away from the caption in the middle.
        Assert.True(edge.R > 140 && edge.R > edge.B + 60, $"button body is {edge}");
        Assert.True(Count(860, 285, 920, 315, c => c.R > 220 && c.G > 220 && c.B > 220) > 20, "the caption is drawn");
    }

    [Fact]
    public void The_piece_face_is_in_its_seat_colour()
    {
        // World (-400, -280) is design pixel (240, 680).
        var c = render.Image.At(240, 680);
        Assert.True(c.B > c.R + 60 && c.B > 100, $"piece centre is {c}");
    }

    [Fact]
    public void A_mirrored_half_filled_sprite_shows_the_half_on_its_own_left()
    {
        // World (300, -280) is design pixel (940, 680); mirrored, the node's left edge lies at x = 1040.
        static bool Green((int R, int G, int B) c) => c.G > c.R + 40 && c.G > c.B + 20;
        // The whole sprite would span x 840 to 1040; 990 and 890 are the middles of its two
        // halves. If the fill ignored the mirroring, the two results would be swapped.
        Assert.True(Green(render.Image.At(990, 680)), $"right of centre is {render.Image.At(990, 680)}");
        Assert.False(Green(render.Image.At(890, 680)), $"left of centre is {render.Image.At(890, 680)}");
    }

    [Fact]
    public void An_inactive_node_is_not_drawn()
    {
        // World (0, 300) is design pixel (640, 100): only the background there.
        var c = render.Image.At(640, 100);
        // The inactive sprite would cover x 590 to 690 and y 70 to 130, so this pixel is its
        // centre.
        Assert.True(c.R < 80 && c.G < 60, $"background is {c}");
    }

    /// <summary>The board art is painted once and then drawn from its cached picture, the same frame after frame, its
    /// pieces let go.</summary>
    [Fact]
    public void The_board_art_is_painted_once_and_drawn_from_its_cache()
    {
        var screens = new ScreenManager(new GameLoop(new MemoryLog())) { WindowSize = new Vector2(1280, 800) };
        screens.Register("Art", screen =>
        {
            var board = screen.AddLayer("Board", new Camera2D { OrthographicSize = 100 });
            board.Root.AddChild(new Node("BoardArt")).Tags.Add("board4");
        });
        var screen = screens.Load("Art");
        var (paints, builds, same) = OffscreenScene.Run(null, (device, t) =>
        {
            using var target = new Microsoft.Xna.Framework.Graphics.RenderTarget2D(device, 1280, 800);
            var first = new Microsoft.Xna.Framework.Color[1280 * 800];
            var later = new Microsoft.Xna.Framework.Color[1280 * 800];
            // The counters may already have moved before this test, so only the differences are
            // judged. No paint at all is accepted too, as the art may already be cached.
            int paintsBefore = t.Renderer.BoardArt.Paints, buildsBefore = t.Renderer.BoardArt.CacheBuilds;
            // The first frame is kept in one array and the next two share the other, so the
            // comparison is between the first and the third frame.
            for (int i = 0; i < 3; i++)
            {
                device.SetRenderTarget(target);
                device.Clear(Kavrintol.Desktop.Rendering.BoardPalette.BackgroundOuter);
                t.Renderer.Draw(t.Batch, screen);
                // The target has to be released from the device before its pixels can be read.
                device.SetRenderTarget(null);
                target.GetData(i == 0 ? first : later);
            }
            return (t.Renderer.BoardArt.Paints - paintsBefore, t.Renderer.BoardArt.CacheBuilds - buildsBefore, first.AsSpan().SequenceEqual(later));
        });
        Assert.True(paints <= 1 && builds <= 1, $"{paints} paints and {builds} cache builds for three frames");
        Assert.True(same, "a later frame drew the art differently from the first");
    }

    /// <summary>Once every picture is painted and every text laid out, drawing a screen again allocates nothing, however
    /// many nodes it has (the board art included, drawn from its cached picture).</summary>
    [Fact]
    public void Drawing_a_screen_again_allocates_nothing()
    {
        static EScreen Busy(int pieces)
        {
            var screens = new ScreenManager(new GameLoop(new MemoryLog())) { WindowSize = new Vector2(1280, 800) };
            screens.Register("Busy", screen =>
            {
                var board = screen.AddLayer("Board", new Camera2D { OrthographicSize = 100 });
                var art = board.Root.AddChild(new Node("BoardArt") { Depth = -100 });
                art.Tags.Add("board4");
                var ui = screen.AddLayer("UI", new Camera2D { OrthographicSize = 400 });
                ui.Root.AddChild(new Sprite("Panel", "panel", new Vector2(300, 200)));
                for (int i = 0; i < pieces; i++)
                {
                    // Lays the pieces out in rows of 19, ten units apart: piece 20 is in column 1
                    // and row 1, at (-80, -80), with depth 7 + 20 % 3 = 9. Colours, depths and
                    // rotations vary so that the pieces are not identical draws.
                    var piece = board.Root.AddChild(new Sprite($"Piece {i}", "chess_" + SeatColour.Names[i % 4],
                        new Vector2(17, 10.5f)) { LocalPosition = new Vector3(i % 19 * 10 - 90, i / 19 * 10 - 90, 7 + i % 3), Rotation = i });
                    // Even pieces share one coloured Chinese text, while odd ones each have a text
                    // of their own, so 200 pieces bring 100 different plain texts to lay out.
                    piece.AddChild(new Label("Name", i % 2 == 0 ? "[ffff00]司令[-]" : "Mine " + i, 5) { Depth = 1 });
                }
                ui.Root.AddChild(new Button("Ok", "OK", new Vector2(200, 60), "btn"));
            });
            return screens.Load("Busy");
        }

        // Three warm-up draws let pictures and texts be prepared before the 20 measured frames.
        // One piece and 200 are both measured, so a cost per node and a fixed cost per frame can
        // be told apart when the assertion shows the pair.
        long one = OffscreenScene.AllocatedBytesPerDraws(Busy(1), warmUp: 3, frames: 20);
        long many = OffscreenScene.AllocatedBytesPerDraws(Busy(200), warmUp: 3, frames: 20);
        Assert.Equal((0L, 0L), (one, many));
    }
}
