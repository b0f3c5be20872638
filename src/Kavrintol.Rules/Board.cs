using System.Globalization;

namespace Kavrintol.Rules;

/// <summary>All points and pieces of one board.</summary>
public sealed class Board
{
    /// <summary>4 (four-player board) or 2.</summary>
    public readonly int playerCount;
    public readonly Grid[] grid;
    /// <summary>Every piece; each seat's 25 pieces in position order (entries swap when pieces swap in the setting phase).</summary>
    public Chess[] chess = [];
    /// <summary>Every piece by <see cref="Chess.id"/>; never reordered.</summary>
    internal Chess[] pieceById = [];
    /// <summary>Every rail line, its points in order along it; line id i + 1 is entry i (see <see cref="Grid.Rail"/>).</summary>
    internal Grid[][] railLines = [];

    private readonly Grid?[] lookup = new Grid?[6 * 5 * 6];

    internal Board(int playerCount, Grid[] grid)
    {
        this.playerCount = playerCount;
        this.grid = grid;
        foreach (var g in grid)
            lookup[Key(g.playerID, g.x, g.y)] = g;
    }

    private static int Key(int area, int x, int y) => (area * 5 + x) * 6 + y;

    /// <summary>Where seat <paramref name="index"/>'s pieces lie in <see cref="chess"/>: each seat's 25 pieces form one
    /// block (pieces only ever swap with pieces of their own seat). The whole list for an index outside the seats.</summary>
    public (int first, int end) SeatRange(int index)
    {
        int first = (index - 1) * Formations.PieceCount;
        return first >= 0 && first + Formations.PieceCount <= chess.Length ? (first, first + Formations.PieceCount) : (0, chess.Length);
    }

    /// <summary>The point of area <paramref name="area"/> at (x, y), or null.</summary>
    public Grid? GetGrid(int area, int x, int y) =>
        (uint)area <= 5 && (uint)x < 5 && (uint)y < 6 ? lookup[Key(area, x, y)] : null;

    /// <summary>Every active piece of local seat <paramref name="index"/> turns face up and loses its marker.</summary>
    public void FlipPlayerChesses(int index)
    {
        foreach (var c in chess)
        {
            if (c.playerID != index || !c.active)
                continue;
            c.isFlipped = true;
            c.isMarked = false;
            c.markID = 0;
            c.RefreshType();
        }
    }

    public void ShowPlayerChesses(int index) => SetActive(index, true);

    public void HidePlayerChesses(int index) => SetActive(index, false);

    private void SetActive(int index, bool value)
    {
        foreach (var c in chess)
        {
            if (c.playerID == index)
                c.active = value;
        }
    }

    /// <summary>The formation of local seat <paramref name="index"/>: its pieces' chessIDs in list order.</summary>
    public int[] GetFormation(int index)
    {
        var result = new int[Formations.PieceCount];
        int n = 0;
        foreach (var c in chess)
        {
            if (c.playerID == index && n < result.Length)
                result[n++] = c.chessID;
        }
        return result;
    }

    /// <summary>Writes a formation into the chessIDs of seat <paramref name="index"/>'s pieces, in list order.
    /// A shorter array updates only its own length.</summary>
    public void ApplyFormation(int index, ReadOnlySpan<int> formation)
    {
        int n = 0;
        foreach (var c in chess)
        {
            if (c.playerID != index)
                continue;
            if (n >= formation.Length)
                break;
            c.chessID = formation[n++];
            c.RefreshType();
        }
    }

    /// <summary>The piece string of a player: one entry per piece of that seat, separated by "|".</summary>
    public string GetPlayerChessesString(MatchState match, Player? player)
    {
        if (player is null)
            return "";
        var sb = new System.Text.StringBuilder();
        foreach (var c in chess)
        {
            if (c.playerID != player.index)
                continue;
            int seat = c.grid is null ? 0 : match.GetServerIndexByLocalIndex(c.grid.playerID);
            sb.Append(c.GetServerString(seat)).Append('|');
        }
        if (sb.Length > 0)
            sb.Length--;
        return sb.ToString();
    }

    /// <summary>Reads a piece string back for local seat <paramref name="playerIndex"/>.</summary>
    /// <returns>The number of entries that were skipped because they did not parse or named no point.</returns>
    /// <remarks>
    /// Entry j belongs to the j-th piece of the seat in list order; "0" marks the piece eaten. Entries beyond the
    /// seat's pieces are not read. When two entries name the same point, the later one wins and the piece it
    /// displaced, left without a point, is hidden, so every shown piece keeps exactly one point.
    /// </remarks>
    public int SetPlayerChesses(MatchState match, int playerIndex, string? chessesStr)
    {
        if (playerIndex <= 0 || string.IsNullOrEmpty(chessesStr))
            return 0;
        var entries = chessesStr.Split('|');
        int skipped = 0;
        int j = 0;
        foreach (var c in chess)
        {
            if (c.playerID != playerIndex)
                continue;
            if (j >= entries.Length)
                break;
            string entry = entries[j++];
            if (entry == "0")
            {
                c.isEaten = true;
                continue;
            }
            var f = entry.Split(',');
            if (f.Length != 4 || !TryInt(f[0], out int chessID) || !TryInt(f[1], out int seat)
                || !TryInt(f[2], out int x) || !TryInt(f[3], out int y))
            {
                skipped++;
                continue;
            }
            var target = GetGrid(match.GetLocalIndexByServerIndex(seat), x, y);
            if (target is null)
            {
                skipped++;
                continue;
            }
            c.chessID = chessID;
            c.RefreshType();
            c.active = true;
            c.PlaceOnGrid(target);
        }
        foreach (var c in chess)
        {
            if (c.playerID == playerIndex && c.active && c.grid is null)
                c.active = false;
        }
        return skipped;
    }

    private static bool TryInt(string s, out int value) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
}
