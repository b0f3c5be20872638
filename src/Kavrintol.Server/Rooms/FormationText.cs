using System.Globalization;
using System.Text;
using RulesFormations = Kavrintol.Rules.Formations;

namespace Kavrintol.Server.Rooms;

/// <summary>A seat's formation as the client sends it in "in.rc": the piece string, one entry per piece
/// ("chessID,seat,x,y", separated by "|"), every piece on a starting position of the seat's own area.</summary>
public static class FormationText
{
    /// <summary>The piece string of a formation (chessIDs by position index) for <paramref name="seat"/>, in position order.</summary>
    public static string Write(int seat, ReadOnlySpan<int> formation)
    {
        var sb = new StringBuilder(25 * 9);
        for (int i = 0; i < formation.Length; i++)
        {
            var (x, y) = RulesFormations.PositionOf(i);
            if (i > 0)
                sb.Append('|');
            sb.Append(formation[i].ToString(CultureInfo.InvariantCulture)).Append(',')
                .Append((char)('0' + seat)).Append(',').Append((char)('0' + x)).Append(',').Append((char)('0' + y));
        }
        return sb.ToString();
    }

    /// <summary>Reads a formation sent by <paramref name="seat"/>: exactly 25 entries, each naming the seat's own
    /// area and a distinct starting position, and the whole keeping the placement rules
    /// (<see cref="RulesFormations.IsValid"/>).</summary>
    /// <param name="why">Why it was refused, for the log.</param>
    public static bool TryRead(int seat, string? text, out int[] formation, out string why)
    {
        formation = [];
        if (string.IsNullOrEmpty(text))
        {
            why = "no formation";
            return false;
        }
        var entries = text.Split('|');
        if (entries.Length != RulesFormations.PieceCount)
        {
            why = $"{entries.Length} pieces";
            return false;
        }
        var result = new int[RulesFormations.PieceCount];
        Array.Fill(result, -1);
        foreach (var entry in entries)
        {
            var f = entry.Split(',');
            if (f.Length != 4 || !TryInt(f[0], out int id) || !TryInt(f[1], out int area) || !TryInt(f[2], out int x) || !TryInt(f[3], out int y))
            {
                why = "an entry does not parse";
                return false;
            }
            if (area != seat)
            {
                why = "a piece outside the seat's area";
                return false;
            }
            int index = RulesFormations.IndexOf(x, y);
            if (index < 0 || result[index] >= 0)
            {
                why = index < 0 ? "a piece off the starting positions" : "two pieces on one point";
                return false;
            }
            result[index] = id;
        }
        if (!RulesFormations.IsValid(result))
        {
            why = "it breaks the placement rules";
            return false;
        }
        formation = result;
        why = "";
        return true;
    }

    private static bool TryInt(string s, out int value) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value);
}
