/*
 * Draws the same text twice, once free and once with a fit width, and compares the light pixels of
 * both in the saved picture. The small screen is registered, loaded, rendered to a PNG and read
 * back, and Ink then finds the edges of each label. The free label is the measure for the fitted
 * one's height.
 */
using System.Numerics;
using Kavrintol.Desktop.Scene;
using Kavrintol.Engine;
using EScreen = Kavrintol.Engine.Screen;

namespace Kavrintol.Desktop.Tests.Scene;

/// <summary>A label wider than its fit width is drawn narrowed to it, its letters keeping their height.</summary>
[Collection(RenderCollection.Name)]
public sealed class FitWidthRenderTests
{
    [Theory]
    [InlineData("Lieutenant", 120f)]
    [InlineData("炸弹地雷", 100f)]
    public void A_long_name_is_narrowed_to_its_fit_width_and_keeps_its_height(string text, float fit)
    {
        var loop = new GameLoop(new MemoryLog());
        var screens = new ScreenManager(loop) { WindowSize = new Vector2(1280, 800) };
        screens.Register("Fit", screen =>
        {
            // With this camera size one world unit is one design pixel, so FitWidth can be
            // compared with pixel counts directly.
            var ui = screen.AddLayer("UI", new Camera2D { OrthographicSize = 400 });
            ui.Root.AddChild(new Label("Free", text, 40) { LocalPosition = new Vector3(0, 150, 1) });
            ui.Root.AddChild(new Label("Fitted", text, 40) { LocalPosition = new Vector3(0, -150, 1), FitWidth = fit });
        });
        // Both rows write this path, so each reads its picture before the other draws.
        var path = Path.Combine(AppContext.BaseDirectory, "renders", "fit-width.png");
        OffscreenScene.RenderPng(screens.Load("Fit"), path);
        var image = RenderedImage.Load(path);

        // Ink of a label: light pixels in the band around its centre line (design y = 400 ∓ 150).
        (int Left, int Right, int Top, int Bottom) Ink(int centreY)
        {
            // The starting values are reversed so that the first light pixel sets all four edges.
            int left = int.MaxValue, right = -1, top = int.MaxValue, bottom = -1;
            for (int y = centreY - 40; y < centreY + 40; y++)
            {
                for (int x = 200; x < 1080; x++)
                {
                    var c = image.At(x, y);
                    if (c.R > 160 && c.G > 160 && c.B > 160)
                        (left, right, top, bottom) = (Math.Min(left, x), Math.Max(right, x), Math.Min(top, y), Math.Max(bottom, y));
                }
            }
            return (left, right, top, bottom);
        }
        var free = Ink(250);
        var fitted = Ink(550);
        Assert.True(free.Right - free.Left > fit, $"the free label is {free.Right - free.Left} wide");
        // For a fit of 120 the ink may be 96 to 122 wide, so a label narrowed far too much fails
        // as well.
        Assert.InRange(fitted.Right - fitted.Left, fit * 0.8f, fit + 2);
        Assert.InRange(fitted.Bottom - fitted.Top, free.Bottom - free.Top - 1, free.Bottom - free.Top + 1);
    }
}
