using Kavrintol.Client.Match;
using Kavrintol.Rules;
using Microsoft.Xna.Framework;

namespace Kavrintol.Desktop.Rendering;

/// <summary>Where the four-player board lies on screen: a uniform scale from the board's virtual square grid
/// (X and Y from 0 to 18, Y = 0 at the bottom) into a viewport, with seat 1's area at the bottom.</summary>
/// <remarks>One virtual cell is <see cref="Unit"/> pixels, a whole number so that every point falls on a pixel.
/// All sizes of the drawn shapes derive from it.</remarks>
public sealed class BoardLayout
{
    /// <summary>The largest virtual coordinate of a point.</summary>
    public const int VirtualMax = BoardGeometry.VirtualMax;

    /// <summary>Field and frame beyond the outermost points, in cells, on every side.</summary>
    public const float ExtentUnits = 1.05f;

    /// <summary>The field's margin around the outermost points, in cells (the frame lies outside it).</summary>
    public const float FieldMarginUnits = 0.72f;

    /// <summary>The frame's width, in cells.</summary>
    public const float FrameUnits = 0.26f;

    private BoardLayout(Rectangle viewport, int unit, Point origin)
    {
        Viewport = viewport;
        Unit = unit;
        Origin = origin;
    }

    /// <summary>The screen area the board was fitted into.</summary>
    public Rectangle Viewport { get; }

    /// <summary>Pixels per virtual cell.</summary>
    public int Unit { get; }

    /// <summary>Screen pixel of virtual (0, 0).</summary>
    public Point Origin { get; }

    /// <summary>Screen pixel of the board's centre, virtual (9, 9).</summary>
    public Vector2 Centre => ToScreen(VirtualMax / 2f, VirtualMax / 2f);

    /// <summary>The square the whole board (field and frame) takes on screen.</summary>
    public Rectangle Bounds
    {
        get
        {
            int extent = (int)MathF.Ceiling(ExtentUnits * Unit);
            var topLeft = ToScreen(0, VirtualMax);
            int side = VirtualMax * Unit + 2 * extent;
            return new Rectangle((int)topLeft.X - extent, (int)topLeft.Y - extent, side, side);
        }
    }

    /// <summary>Size of a piece on screen (wider than tall).</summary>
    public Point PieceSize => new(Even(0.88f * Unit), Even(0.62f * Unit));

    /// <summary>Size of the empty slot drawn at an ordinary or rail point.</summary>
    public Point StationSize => new(Even(0.80f * Unit), Even(0.54f * Unit));

    /// <summary>Size of the oval of a camp.</summary>
    public Point CampSize => new(Even(0.98f * Unit), Even(0.80f * Unit));

    /// <summary>Size of the headquarters frame.</summary>
    public Point HeadquartersSize => new(Even(1.0f * Unit), Even(0.86f * Unit));

    /// <summary>Fits the board into <paramref name="viewport"/>, centred, as large as whole-pixel cells allow.</summary>
    public static BoardLayout Fit(Rectangle viewport)
    {
        float side = Math.Min(viewport.Width, viewport.Height);
        int unit = Math.Max(4, (int)MathF.Floor(side / (VirtualMax + 2 * ExtentUnits)));
        int cx = viewport.X + viewport.Width / 2;
        int cy = viewport.Y + viewport.Height / 2;
        var origin = new Point(cx - VirtualMax / 2 * unit, cy + VirtualMax / 2 * unit);
        return new BoardLayout(viewport, unit, origin);
    }

    /// <summary>A layout of exactly <paramref name="unit"/> pixels per cell with virtual (0, 0) at <paramref name="origin"/>,
    /// for a board drawn where someone else decided (a scene's camera).</summary>
    public static BoardLayout WithUnit(Rectangle viewport, int unit, Point origin) =>
        new(viewport, Math.Max(4, unit), origin);

    /// <summary>Screen position of virtual (<paramref name="vx"/>, <paramref name="vy"/>); Y grows upwards on the board.</summary>
    public Vector2 ToScreen(float vx, float vy) => new(Origin.X + vx * Unit, Origin.Y - vy * Unit);

    /// <summary>Virtual coordinates of a point of the four-player board.</summary>
    public static Point VirtualOf(Grid grid)
    {
        var (x, y) = BoardTemplate.VirtualCell(grid, 4);
        return new Point(x, y);
    }

    /// <summary>Screen position of a point.</summary>
    public Vector2 PositionOf(Grid grid)
    {
        var v = VirtualOf(grid);
        return ToScreen(v.X, v.Y);
    }

    private static int Even(float pixels) => Math.Max(2, (int)MathF.Round(pixels / 2f) * 2);
}
