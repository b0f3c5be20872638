using BenchmarkDotNet.Attributes;
using Kavrintol.Rules;

namespace Kavrintol.Benchmarks;

/// <summary>
/// A ply: every legal move of the player on turn listed (all pieces, all three kinds of move), then one of them
/// played with its battle and elimination checks and the turn passed on. Positions are mid-game: a random match
/// is played 60 plies in from built-in formations, and play restarts from that position when the match ends or
/// wanders 200 plies on, so every measured ply is a mid-game one.
/// </summary>
[MemoryDiagnoser]
public class PlyBenchmarks
{
    private const int PliesPerInvoke = 1000;
    private MatchState match = null!;
    private PositionSnapshot midGame = null!;
    private readonly Move[] moves = new Move[512];
    private uint rng = 2463534242;
    private int sinceRestore;
    private Chess? engineer;
    private Grid farTarget = null!;
    private readonly List<Grid> path = new(64);

    [GlobalSetup]
    public void Setup()
    {
        var players = new Player?[5];
        for (int i = 1; i <= 4; i++)
            players[i] = new Player { index = i, serverIndex = i - 1, group = (i - 1) % 2, state = PlayerState.Playing };
        match = new MatchState(BoardTemplate.Create(4), players);
        match.InitChess();
        for (int s = 1; s <= 4; s++)
            match.board.ApplyFormation(s, Formations.EmptySlot(s + 2));
        match.phase = Phase.Playing;
        match.currentPlayer = players[1];
        for (int i = 0; i < 60; i++)
            PlayOne();
        midGame = new PositionSnapshot(match);

        // The engineer query: play on until an engineer stands on a rail point with a far rail target it can reach.
        var query = new PositionSnapshot(match);
        for (int i = 0; i < 2000 && engineer is null; i++)
        {
            if (match.phase == Phase.End)
                midGame.Restore(match);
            PlayOne();
            foreach (var c in match.board.chess)
            {
                if (!c.active || c.Type != ChessType.Squad || !c.grid!.IsRail)
                    continue;
                match.selectedChess = c;
                var far = match.board.grid.FirstOrDefault(g => g.IsRail && g.chess is null && Distance(c.grid, g) >= 10 && match.isMoveSquad(g));
                if (far is null)
                    continue;
                engineer = c;
                farTarget = far;
                query.Capture(match);
                break;
            }
        }
        if (engineer is null)
            throw new InvalidOperationException("no engineer position found");
        query.Restore(match);
        match.selectedChess = engineer;
        sinceRestore = 0;
    }

    private int Distance(Grid a, Grid b) =>
        Math.Abs(match.GetVirtualX(a) - match.GetVirtualX(b)) + Math.Abs(match.GetVirtualY(a) - match.GetVirtualY(b));

    private uint Next()
    {
        rng ^= rng << 13;
        rng ^= rng >> 17;
        rng ^= rng << 5;
        return rng;
    }

    private void PlayOne()
    {
        var player = match.currentPlayer!;
        int n = match.ListMoves(player, moves);
        if (n == 0)
            match.PlayPass();
        else
            match.PlayMove(moves[(int)(Next() % (uint)n)]);
        match.EndTurn();
    }

    [Benchmark(OperationsPerInvoke = PliesPerInvoke)]
    public int Ply()
    {
        for (int i = 0; i < PliesPerInvoke; i++)
        {
            if (match.phase == Phase.End || ++sinceRestore > 200)
            {
                midGame.Restore(match);
                sinceRestore = 0;
            }
            PlayOne();
        }
        return match.stepCount;
    }

    /// <summary>Listing alone, in the mid-game position (each benchmark runs in its own process from the setup).</summary>
    [Benchmark]
    public int ListMovesOnly() => match.ListMoves(match.currentPlayer!, moves);

    /// <summary>One engineer run test (<c>isMoveSquad</c>): the search over the rail links to a far target.</summary>
    [Benchmark]
    public bool EngineerRunQuery() => match.isMoveSquad(farTarget);

    /// <summary>The path shown for that run (<c>GetSquadPath</c>): the rail matrix rebuilt and the A* search.</summary>
    [Benchmark]
    public int EngineerRunPath() => match.GetSquadPath(farTarget, path) ? path.Count : 0;
}
