using System.Text;

namespace Kavrintol.Rules;

/// <summary>The two points of a move read from an action string, in local terms.</summary>
public readonly record struct MoveCommand(int FromArea, int FromX, int FromY, int ToArea, int ToX, int ToY, int MoverDigit);

public sealed partial class MatchState
{
    /// <summary>The action string of a move: from-point "-" to-point "-" mover. The server form names areas by
    /// server seat (centre points turned into seat 0's view) and the mover by seat; the local form uses local
    /// indexes. A missing point gives "--" and the mover.</summary>
    public string GetActionString(Grid? fromGrid, Grid? targetGrid, Player? turnPlayer, bool isServerMessage)
    {
        var sb = new StringBuilder(10);
        if (fromGrid is not null && targetGrid is not null)
        {
            AppendPoint(sb, fromGrid, isServerMessage);
            sb.Append('-');
            AppendPoint(sb, targetGrid, isServerMessage);
        }
        else
        {
            sb.Append('-');
        }
        sb.Append('-');
        int mover = turnPlayer is null ? 0 : isServerMessage ? turnPlayer.serverIndex : turnPlayer.index;
        sb.Append(mover.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    private void AppendPoint(StringBuilder sb, Grid g, bool isServerMessage)
    {
        int x = g.x, y = g.y;
        int area = g.playerID;
        if (isServerMessage)
        {
            area = GetServerIndexByLocalIndex(g.playerID);
            ConvertGridXYToServerMessage(g.playerID, ref x, ref y);
        }
        sb.Append((char)('0' + area)).Append((char)('0' + x)).Append((char)('0' + y));
    }

    /// <summary>Reads the two points of a move string. With <paramref name="isServerMessage"/> the areas are turned
    /// from server seats into local indexes (0 when a seat maps to no local seat) and centre points into the local view.</summary>
    /// <returns>False when the text is no move: empty, no two non-empty point parts, or a point part that is not
    /// three digits.</returns>
    public bool TryReadMove(string? command, bool isServerMessage, out MoveCommand move)
    {
        move = default;
        if (string.IsNullOrEmpty(command))
            return false;
        var parts = command.Split('-');
        if (parts.Length < 2 || parts[0].Length == 0 || parts[1].Length == 0)
            return false;
        if (!TryDigits(parts[0], out int fa, out int fx, out int fy) || !TryDigits(parts[1], out int ta, out int tx, out int ty))
            return false;
        int mover = parts.Length > 2 && parts[2].Length > 0 && char.IsAsciiDigit(parts[2][0]) ? parts[2][0] - '0' : -1;
        if (isServerMessage)
        {
            fa = GetLocalIndexByServerIndex(fa);
            ta = GetLocalIndexByServerIndex(ta);
            ConvertGridXYFromServerMessage(fa, ref fx, ref fy);
            ConvertGridXYFromServerMessage(ta, ref tx, ref ty);
        }
        move = new MoveCommand(fa, fx, fy, ta, tx, ty, mover);
        return true;
    }

    private static bool TryDigits(string part, out int a, out int x, out int y)
    {
        a = x = y = 0;
        if (part.Length < 3 || !char.IsAsciiDigit(part[0]) || !char.IsAsciiDigit(part[1]) || !char.IsAsciiDigit(part[2]))
            return false;
        a = part[0] - '0';
        x = part[1] - '0';
        y = part[2] - '0';
        return true;
    }

    /// <summary>The point of area <paramref name="area"/> at (x, y) on this board, or null.</summary>
    public Grid? GridAt(int area, int x, int y) => Lookup(area, x, y);
}
