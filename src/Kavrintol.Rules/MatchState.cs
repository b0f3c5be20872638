namespace Kavrintol.Rules;

/// <summary>The rules' view of one match: the board, the seats, whose turn it is and the bookkeeping of the
/// current battle. Every rule of the game is an operation here; the match controller of the client and the
/// game server drive it and present what it decides.</summary>
/// <remarks>Pure and deterministic: no clock, no randomness, no I/O. Not thread-safe; one owner at a time.</remarks>
public sealed partial class MatchState
{
    public readonly Board board;
    /// <summary>4 (four-player board) or 2.</summary>
    public readonly int playerCount;
    /// <summary>Indexed by local index; entry 0 stays empty. A local four-player match has a pseudo-player 5
    /// owning the centre.</summary>
    public Player?[] players;
    public Player? currentPlayer;
    public Phase phase = Phase.Setting;

    /// <summary>Index [playerID, x, y].</summary>
    public readonly Grid?[,,] grids = new Grid?[6, 6, 6];
    /// <summary>[server seat] → local index; entry 4 → 5 (the centre).</summary>
    public int[]? serverIndexToLocalIndexMapping;

    public Chess? selectedChess;
    public Chess? attackedChess;
    public Chess? deadSelfChess;
    public Chess? deadTargetChess;

    /// <summary>Actions played in this match (moves, passes, escapes, resigns).</summary>
    public int stepCount;
    public int player1DeadServerIndex = -1;
    public int player2DeadServerIndex = -1;


    /// <summary>Receives what the rules decide, for presentation. Null: nothing is told.</summary>
    public IMatchEvents? events;

    /// <summary>The referee applying an action right now, which records every change for its undo; null otherwise.</summary>
    internal Referee? referee;

    public MatchState(Board board, Player?[] players)
    {
        this.board = board;
        playerCount = board.playerCount;
        this.players = players;
        int side = playerCount == 2 ? BoardTemplate.TwoPlayerMatrixSide : BoardTemplate.FourPlayerMatrixSide;
        matrixRail = new byte[side, side];
        pathFinder = new PathFinder(side);
        squadQueue = new int[board.grid.Length + 1];
        visited = new int[board.grid.Length + 1];
        stamp = new int[board.grid.Length + 1];
        InitGrid();
        RefreshServerIndexToLocalIndexMapping();
    }

    /// <summary>A match in the absolute frame, for the game server and computer players: the player of seat s
    /// (0..3; 0 and 1 on the two-player board) sits at local index s + 1 and owns area s + 1, so areas and the
    /// centre are named as the server names them (the centre rotation is the identity). Every seat is playing
    /// with <paramref name="passChance"/> passes, seat 0 is on turn and the phase is <see cref="Phase.Playing"/>;
    /// the pieces stand by the formation for empty slot 1 until <see cref="Board.ApplyFormation"/> changes them.</summary>
    public static MatchState CreateAbsolute(int playerCount, int passChance = 5)
    {
        var board = BoardTemplate.Create(playerCount == 2 ? 2 : 4);
        var players = new Player?[board.playerCount + 1];
        for (int s = 0; s < board.playerCount; s++)
        {
            players[s + 1] = new Player
            {
                index = s + 1,
                serverIndex = s,
                group = s & 1,
                state = PlayerState.Playing,
                passChance = passChance,
                nickname = "Seat " + (char)('0' + s),
            };
        }
        var match = new MatchState(board, players);
        match.InitChess();
        match.phase = Phase.Playing;
        match.currentPlayer = players[1];
        return match;
    }

    /// <summary>The local player (always local seat 1).</summary>
    public Player? Me => players.Length > 1 ? players[1] : null;

    /// <summary>Files every point under [playerID, x, y] and, with <paramref name="giveOwners"/>, gives it the
    /// player of its area as owner (a recorded match played back leaves points without one).</summary>
    public void InitGrid(bool giveOwners = true)
    {
        foreach (var g in board.grid)
        {
            if (giveOwners)
                g.owner = g.playerID < players.Length ? players[g.playerID] : null;
            grids[g.playerID, g.x, g.y] = g;
        }
    }

    /// <summary>Gives every piece its owner and owner's seat from the players array.</summary>
    public void InitChess()
    {
        foreach (var c in board.chess)
        {
            var p = c.playerID < players.Length ? players[c.playerID] : null;
            c.owner = p;
            if (p is not null)
            {
                c.serverID = p.serverIndex;
                c.team = p.group;
            }
        }
    }

    public Player? GetPlayerByLocalIndex(int index)
    {
        foreach (var p in players)
        {
            if (p is not null && p.index == index)
                return p;
        }
        return null;
    }

    public Player? GetPlayerByServerIndex(int serverIndex)
    {
        int local = GetLocalIndexByServerIndex(serverIndex);
        return local > 0 && local < players.Length ? players[local] : null;
    }

    /// <summary>The group of the first present player whose group differs; 0 when none.</summary>
    public int GetOpponentGroupID(int myGroupID)
    {
        foreach (var p in players)
        {
            if (p is not null && p.index is >= 1 and <= 4 && p.group != myGroupID)
                return p.group;
        }
        return 0;
    }

    /// <summary>The owner of a piece: its owner reference, else the player of its seat.</summary>
    internal Player? OwnerOf(Chess c) =>
        c.owner ?? (c.playerID < players.Length ? players[c.playerID] : null);

    /// <summary>Team of a piece: its owner's group (kept on the piece by <see cref="InitChess"/>).</summary>
    internal static int GroupOf(Chess c) => c.team;
}
