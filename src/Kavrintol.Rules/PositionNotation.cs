using System.Globalization;

namespace Kavrintol.Rules;

/// <summary>The text form of a seat's pieces shared by the client and the game server: one entry per piece of the
/// seat, in list order, separated by "|"; an entry is chessID "," server seat of the point's area "," x "," y, or
/// "0" for a piece that was eaten.</summary>
public static class PositionNotation
{
    /// <summary>The piece string of a player: one entry per piece of that seat, separated by "|".</summary>
    public static string WritePieces(MatchState match, Player? player)
    {
        if (player is null)
            return "";
        var sb = new System.Text.StringBuilder();
        foreach (var c in match.board.chess)
        {
            if (c.playerID != player.index)
                continue;
            int seat = c.grid is null ? 0 : match.GetServerIndexByLocalIndex(c.grid.playerID);
            sb.Append(WritePiece(c, seat)).Append('|');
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
    public static int ReadPieces(MatchState match, int playerIndex, string? chessesStr)
    {
        if (playerIndex <= 0 || string.IsNullOrEmpty(chessesStr))
            return 0;
        var entries = chessesStr.Split('|');
        int skipped = 0;
        int j = 0;
        foreach (var c in match.board.chess)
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
            var target = match.board.GetGrid(match.GetLocalIndexByServerIndex(seat), x, y);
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
        foreach (var c in match.board.chess)
        {
            if (c.playerID == playerIndex && c.active && c.grid is null)
                c.active = false;
        }
        return skipped;
    }

    /// <summary>The entry of one piece: chessID, server seat of its area, x, y; "0" when it was eaten or is off the board.</summary>
    public static string WritePiece(Chess piece, int areaServerSeat)
    {
        if (piece.isEaten || piece.grid is not { } grid)
            return "0";
        return string.Create(CultureInfo.InvariantCulture, $"{piece.chessID},{areaServerSeat},{grid.x},{grid.y}");
    }

    private static bool TryInt(string s, out int value) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
}
