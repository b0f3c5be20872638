using Kavrintol.Client.Lib;
using Kavrintol.Rules;
using Microsoft.Xna.Framework;

namespace Kavrintol.Desktop.Rendering;

/// <summary>Every colour of the board in one place, so the look can be tuned without touching the drawing code.</summary>
public static class BoardPalette
{
    /// <summary>The frame is drawn in the colour-blind-safe palette: set from the screen drawn (its
    /// <see cref="SeatPalette.ScreenTag"/>) before anything of it is painted.</summary>
    public static bool ColourBlind { get; set; }

    /// <summary>The piece colour of server seat <paramref name="serverSeat"/> in the palette the frame is drawn in (the
    /// standard red, yellow, blue and green, or the colour-blind-safe one); seats outside 0..3 as seat 0.</summary>
    public static Color Seat(int serverSeat) => Xna(SeatPalette.Colour(serverSeat, ColourBlind));

    /// <summary>Number of seat colours.</summary>
    public static int SeatCount => SeatColour.Count;

    /// <summary>Text on a piece of the given seat: dark on a light face (the yellow, the sky blue), cream on the others.</summary>
    public static Color PieceText(int serverSeat) => IsLight(serverSeat) ? new Color(58, 36, 8) : new Color(255, 252, 244);

    /// <summary>The soft shadow under a piece label.</summary>
    public static Color PieceTextShadow(int serverSeat) =>
        IsLight(serverSeat) ? new Color(255, 236, 170, 150) : new Color(0, 0, 0, 150);

    private static bool IsLight(int serverSeat)
    {
        var c = SeatPalette.Colour(serverSeat, ColourBlind);
        return (0.299f * c.R) + (0.587f * c.G) + (0.114f * c.B) > 0.6f;
    }

    private static Color Xna(Kavrintol.Engine.Rgba c) => new(c.R, c.G, c.B, c.A);

    public static readonly Color BackgroundInner = new(70, 50, 38);
    public static readonly Color BackgroundOuter = new(22, 15, 11);

    public static readonly Color FrameLight = new(150, 100, 62);
    public static readonly Color FrameDark = new(84, 52, 30);

    public static readonly Color FieldInner = new(240, 224, 186);
    public static readonly Color FieldOuter = new(222, 198, 150);

    public static readonly Color Road = new(120, 90, 62);
    public static readonly Color RailBed = new(52, 38, 28);
    public static readonly Color RailTie = new(246, 236, 212);

    public static readonly Color StationFill = new(248, 238, 214);
    public static readonly Color StationEdge = new(112, 84, 58);

    public static readonly Color CampFill = new(250, 243, 224);
    public static readonly Color CampEdge = new(104, 78, 54);

    public static readonly Color HeadquartersFill = new(214, 160, 120);
    public static readonly Color HeadquartersEdge = new(128, 44, 30);

    public static readonly Color CentreFill = new(226, 204, 160);
    public static readonly Color CentreEdge = new(140, 108, 76);

    /// <summary>How strongly an area is washed with its seat colour (0..1).</summary>
    public const float AreaWash = 0.15f;
}
