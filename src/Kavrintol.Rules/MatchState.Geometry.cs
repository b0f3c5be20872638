namespace Kavrintol.Rules;

public sealed partial class MatchState
{
    /// <summary>The rail matrix of the last engineer query, [virtual X, virtual Y]: 1 passable, 0 blocked.</summary>
    public readonly byte[,] matrixRail;

    private int CurrentIndex => currentPlayer?.index ?? 1;

    public int GetVirtualX(Grid? g)
    {
        if (g is null)
            return 0;
        if (playerCount == 2)
            return g.playerID == CurrentIndex ? g.x : 4 - g.x;
        return BoardTemplate.VirtualX4(g.playerID, g.x, g.y);
    }

    public int GetVirtualY(Grid? g)
    {
        if (g is null)
            return 0;
        if (playerCount == 2)
            return g.playerID == CurrentIndex ? g.y : 12 - g.y;
        return BoardTemplate.VirtualY4(g.playerID, g.x, g.y);
    }

    /// <summary>The point at virtual (x, y), or null. A centre cell between two points answers the point on its lower side.</summary>
    public Grid? GetRealGrid(int x, int y)
    {
        if (playerCount == 2)
        {
            if (y < 6)
                return Lookup(CurrentIndex, x, y);
            if (y == 6)
                return null;
            return Lookup(3 - CurrentIndex, 4 - x, 12 - y);
        }
        if (x is >= 7 and <= 11 && y is >= 0 and <= 5)
            return Lookup(1, x - 7, y);
        if (x is >= 0 and <= 5 && y is >= 7 and <= 11)
            return Lookup(2, 11 - y, x);
        if (x is >= 7 and <= 11 && y is >= 13 and <= 18)
            return Lookup(3, 11 - x, 18 - y);
        if (x is >= 13 and <= 18 && y is >= 7 and <= 11)
            return Lookup(4, y - 7, 18 - x);
        if (x is >= 7 and <= 11 && y is >= 7 and <= 11)
            return Lookup(5, (x - 7) / 2, (y - 7) / 2);
        return null;
    }

    private Grid? Lookup(int area, int x, int y) =>
        (uint)area < 6 && (uint)x < 6 && (uint)y < 6 ? grids[area, x, y] : null;

    /// <summary>Rebuilds <see cref="matrixRail"/> for an engineer move onto <paramref name="movedGrid"/>: rail cells
    /// passable, every occupied point but the target blocked (the moving piece's own cell too).</summary>
    public void setRail(Grid? movedGrid)
    {
        BoardTemplate.FillRailCells(matrixRail, playerCount);
        foreach (var g in board.grid)
        {
            if (g.chess is not null && g != movedGrid)
                matrixRail[GetVirtualX(g), GetVirtualY(g)] = 0;
        }
    }

    public void RefreshServerIndexToLocalIndexMapping()
    {
        var map = new int[5];
        map[4] = BoardTemplate.CentreArea;
        foreach (var p in players)
        {
            if (p is not null && (uint)p.serverIndex < 4)
                map[p.serverIndex] = p.index;
        }
        serverIndexToLocalIndexMapping = map;
    }

    public int GetLocalIndexByServerIndex(int serverIndex)
    {
        var map = serverIndexToLocalIndexMapping;
        return map is not null && (uint)serverIndex < (uint)map.Length ? map[serverIndex] : 0;
    }

    public int GetServerIndexByLocalIndex(int localIndex)
    {
        if (localIndex == BoardTemplate.CentreArea)
            return 4;
        if ((uint)localIndex >= (uint)players.Length)
            return 0;
        return players[localIndex]?.serverIndex ?? 0;
    }

    /// <summary>Turns centre coordinates from this client's view into the view of server seat 0.</summary>
    public void ConvertGridXYToServerMessage(int gridLocalID, ref int gridLocalX, ref int gridLocalY)
    {
        if (gridLocalID != BoardTemplate.CentreArea)
            return;
        int x = gridLocalX, y = gridLocalY;
        switch (Me?.serverIndex ?? 0)
        {
            case 1: (gridLocalX, gridLocalY) = (y, 2 - x); break;
            case 2: (gridLocalX, gridLocalY) = (2 - x, 2 - y); break;
            case 3: (gridLocalX, gridLocalY) = (2 - y, x); break;
        }
    }

    /// <summary>Turns centre coordinates of a message (server seat 0's view) into this client's view.</summary>
    public void ConvertGridXYFromServerMessage(int gridLocalID, ref int senderGridLocalX, ref int senderGridLocalY)
    {
        if (gridLocalID != BoardTemplate.CentreArea || serverIndexToLocalIndexMapping is null || (Me?.serverIndex ?? 0) == 0)
            return;
        int x = senderGridLocalX, y = senderGridLocalY;
        switch (serverIndexToLocalIndexMapping[0])
        {
            case 2: (senderGridLocalX, senderGridLocalY) = (y, 2 - x); break;
            case 3: (senderGridLocalX, senderGridLocalY) = (2 - x, 2 - y); break;
            case 4: (senderGridLocalX, senderGridLocalY) = (2 - y, x); break;
        }
    }
}
