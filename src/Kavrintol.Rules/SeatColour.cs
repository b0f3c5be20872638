namespace Kavrintol.Rules;

/// <summary>
/// The colour of each server seat: 0 red, 1 yellow, 2 blue, 3 green. A seat's pieces, flag and panel swatch are
/// named after its colour ("chess_red", "ipad_ImgRed"), and a head that paints the seats in its own shades looks
/// them up by these names.
/// </summary>
public static class SeatColour
{
    public const string Red = "red";
    public const string Yellow = "yellow";
    public const string Blue = "blue";
    public const string Green = "green";

    /// <summary>The colour names in lower case, indexed by server seat.</summary>
    public static readonly IReadOnlyList<string> Names = [Red, Yellow, Blue, Green];

    /// <summary>Number of seat colours: one for each server seat 0..3.</summary>
    public static int Count => Names.Count;

    /// <summary>The colour name of server seat <paramref name="serverSeat"/>; null for a seat outside 0..3.</summary>
    public static string? NameOf(int serverSeat) => (uint)serverSeat < (uint)Names.Count ? Names[serverSeat] : null;

    /// <summary>The server seat whose colour is <paramref name="name"/> (lower case, as in <see cref="Names"/>);
    /// -1 for a name that is no seat colour.</summary>
    public static int SeatOf(string name)
    {
        for (int i = 0; i < Names.Count; i++)
        {
            if (string.Equals(Names[i], name, StringComparison.Ordinal))
                return i;
        }
        return -1;
    }
}
