using Kavrintol.Rules;

namespace Kavrintol.Client.Lib;

/// <summary>
/// The picture names built on a seat's colour (<see cref="SeatColour"/>): the face-up piece "chess_red", the flag
/// "ipad_img_show_flag_red" and the panel swatch "ipad_ImgRed" ("ipad_ImgRed_hd" in the high-definition set). The
/// names are made once, so a frame that sets them builds no strings.
/// </summary>
public static class SeatPictures
{
    private static readonly int RedSeat = SeatColour.SeatOf(SeatColour.Red);
    private static readonly int GreenSeat = SeatColour.SeatOf(SeatColour.Green);
    private static readonly string[] Pieces = Table(c => "chess_" + c);
    private static readonly string[] Flags = Table(c => "ipad_img_show_flag_" + c);
    private static readonly string[] Swatches = Table(c => "ipad_Img" + Capitalised(c));
    private static readonly string[] HdSwatches = Table(c => "ipad_Img" + Capitalised(c) + "_hd");

    /// <summary>The face-up piece of server seat <paramref name="serverSeat"/>; a seat outside 0..3 shows red.</summary>
    public static string Piece(int serverSeat) => Pieces[Or(serverSeat, RedSeat)];

    /// <summary>The flag shown when server seat <paramref name="serverSeat"/> loses its flag; a seat outside 0..3
    /// shows green.</summary>
    public static string Flag(int serverSeat) => Flags[Or(serverSeat, GreenSeat)];

    /// <summary>The colour swatch on the panel of server seat <paramref name="serverSeat"/>, from the
    /// high-definition set when <paramref name="hd"/>; a seat outside 0..3 shows green.</summary>
    public static string Swatch(int serverSeat, bool hd) => (hd ? HdSwatches : Swatches)[Or(serverSeat, GreenSeat)];

    /// <summary>A colour name with its first letter in capitals, as the swatch names spell it ("Red").</summary>
    private static string Capitalised(string colour) =>
        colour.Length == 0 ? colour : char.ToUpperInvariant(colour[0]) + colour[1..];

    private static int Or(int serverSeat, int fallback) => (uint)serverSeat < (uint)SeatColour.Count ? serverSeat : fallback;

    private static string[] Table(Func<string, string> name) => SeatColour.Names.Select(name).ToArray();
}
