using Kavrintol.Rules;
using Microsoft.Xna.Framework;

namespace Kavrintol.Desktop.Rendering;

/// <summary>Every colour of the board in one place, so the look can be tuned without touching the drawing code.</summary>
public static class BoardPalette
{
    /// <summary>The shade this head paints each seat colour in.</summary>
    private static Color Shade(string seatColour) => seatColour switch
    {
        SeatColour.Red => new(198, 52, 44),
        SeatColour.Yellow => new(226, 168, 36),
        SeatColour.Blue => new(44, 100, 178),
        SeatColour.Green => new(40, 136, 82),
        _ => throw new ArgumentOutOfRangeException(nameof(seatColour), seatColour, "not a seat colour"),
    };

    /// <summary>Piece colour of each server seat, through the seat's colour.</summary>
    private static readonly Color[] SeatColours = SeatColour.Names.Select(Shade).ToArray();

    /// <summary>The piece colour of server seat <paramref name="serverSeat"/>; seats outside 0..3 are red.</summary>
    public static Color Seat(int serverSeat) =>
        (uint)serverSeat < (uint)SeatColours.Length ? SeatColours[serverSeat] : Shade(SeatColour.Red);

    /// <summary>Number of seat colours.</summary>
    public static int SeatCount => SeatColours.Length;

    /// <summary>Text on a piece of the given seat: dark on the light yellow, cream on the others.</summary>
    public static Color PieceText(int serverSeat) => IsYellow(serverSeat) ? new Color(58, 36, 8) : new Color(255, 252, 244);

    /// <summary>The soft shadow under a piece label.</summary>
    public static Color PieceTextShadow(int serverSeat) =>
        IsYellow(serverSeat) ? new Color(255, 236, 170, 150) : new Color(0, 0, 0, 150);

    private static bool IsYellow(int serverSeat) => SeatColour.NameOf(serverSeat) == SeatColour.Yellow;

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
