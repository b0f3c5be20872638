using Kavrintol.Client.Lib;
using Kavrintol.Client.Match;
using Kavrintol.Client.Replay;
using Kavrintol.Client.Storage;
using Kavrintol.Engine;
using Kavrintol.Rules;

namespace Kavrintol.Client.Tests.Replay;

/// <summary>A match controller stand-in over a real four-player board; it records what the replay asks of it.</summary>
internal sealed class FakeReplayHost : IReplayHost
{
    public FakeReplayHost(Player?[]? players = null)
    {
        Board board = BoardTemplate.Create(4);
        Rules = new MatchState(board, players ?? ReplayFixture.FourPlayers());
        Rules.InitChess();
    }

    public MatchState Rules { get; }

    public bool IsPlayingBack { get; set; }

    public GameLoop Loop { get; } = new();

    public object TimerOwner { get; } = new();

    public List<(string command, bool isServerMessage, int next)> Moves { get; } = [];

    public int DestroyedMarks { get; private set; }

    public List<Chess> Refreshed { get; } = [];

    public List<Chess> VisibilityUpdates { get; } = [];

    public void MoveChess(string command, bool isServerMessage, int targetNextPlayerIndex) =>
        Moves.Add((command, isServerMessage, targetNextPlayerIndex));

    public void DestroyLastMovementItems() => DestroyedMarks++;

    public void RefreshChessView(Chess chess) => Refreshed.Add(chess);

    public void UpdateChessVisibility(Chess chess) => VisibilityUpdates.Add(chess);
}

/// <summary>What a snapshot says of one piece, for comparing boards.</summary>
internal readonly record struct PieceState(int id, Grid? grid, bool active, int chessID, int playerID, int serverID, bool isFlipped, bool isMarked, int markID)
{
    public static PieceState Of(Chess c) => new(c.id, c.active ? c.grid : null, c.active, c.chessID, c.playerID, c.serverID, c.isFlipped, c.isMarked, c.markID);

    /// <summary>Where and whether it stands, without the face.</summary>
    public (int, Grid?, bool, int) Place => (id, grid, active, chessID);
}

/// <summary>A temp data folder, a fresh session hub and captured log lines for one test.</summary>
public abstract class ReplayFixture : IDisposable
{
    internal static readonly DateTime Now = new(2024, 6, 1, 9, 5, 7, DateTimeKind.Local);

    private readonly TestScope state = new();
    protected readonly LogSink log = new();
    private readonly LogSink storeLog = new();
    private readonly IDisposable logScope;

    protected ReplayFixture()
    {
        StoreRegistry.Use(state.Folder.Path, logSink: storeLog.Add);
        GameUtil.GetInstance().Now = () => Now;
        logScope = SharedLog.Use(log);
    }

    public void Dispose()
    {
        logScope.Dispose();
        state.Dispose();
        GC.SuppressFinalize(this);
        // Every store access uses the key table's type and cipher flag.
        Assert.DoesNotContain(storeLog.Lines, l => l.Contains("was used", StringComparison.Ordinal));
    }

    /// <summary>Grade table: 0, 100, 200, 300, ...</summary>
    internal static readonly int[] Grades = [0, 100, 200, 300, 400, 500];

    /// <summary>Four players; this client sits on server seat 2, so local seats 1..4 are server seats 2, 3, 0, 1.</summary>
    internal static Player?[] FourPlayers()
    {
        var players = new Player?[5];
        for (int seat = 1; seat <= 4; seat++)
        {
            int server = (seat + 1) % 4;
            players[seat] = new Player(seat, "id" + seat, "nick" + seat, "", server & 1, server, 5, Grades) { score = seat * 100 + 50 };
        }
        return players;
    }

    /// <summary>Every shown piece is its point's piece, no point holds a hidden piece, no piece has two points.</summary>
    internal static void AssertBoardInvariants(MatchState rules)
    {
        foreach (Chess c in rules.board.chess)
        {
            if (c.active)
            {
                Assert.NotNull(c.grid);
                Assert.Same(c, c.grid!.chess);
            }
        }
        foreach (Grid g in rules.board.grid)
        {
            if (g.chess != null)
            {
                Assert.True(g.chess.active, $"hidden piece {g.chess} is the piece of {g}");
                Assert.Same(g, g.chess.grid);
            }
        }
    }

    internal static PieceState[] States(MatchState rules) => [.. rules.board.chess.Select(PieceState.Of)];

    /// <summary>A free point of the board (the centre first).</summary>
    internal static Grid FreeGrid(MatchState rules, int skip = 0) =>
        rules.board.grid.Where(g => g.chess == null).Skip(skip).First();

    /// <summary>
    /// A recorded match of <paramref name="turns"/> turns after the start: on turn t a piece of seat ((t − 1) mod 4) + 1
    /// moves to a free point, every third turn one piece is captured; the action text is "act" + t.
    /// Returns the snapshot of each turn (index = turn).
    /// </summary>
    internal static List<PieceState[]> RecordMatch(ReplayController replay, FakeReplayHost host, int turns)
    {
        MatchState rules = host.Rules;
        rules.board.FlipPlayerChesses(1);
        replay.SavePlayerData(rules.players);
        replay.SaveTurn(0, rules.board.chess, "");
        var snapshots = new List<PieceState[]> { States(rules) };
        for (int t = 1; t <= turns; t++)
        {
            int seat = (t - 1) % 4 + 1;
            Chess mover = rules.board.chess.Where(c => c.playerID == seat && c.active && c.CanEverMove).Skip(t).First();
            mover.PlaceOnGrid(FreeGrid(rules, t));
            if (t % 3 == 0)
            {
                Chess victim = rules.board.chess.First(c => c.playerID == (seat % 4) + 1 && c.active && c != mover);
                victim.grid!.chess = null;
                victim.grid = null;
                victim.active = false;
            }
            replay.SaveTurn(t, rules.board.chess, "act" + t);
            snapshots.Add(States(rules));
        }
        return snapshots;
    }
}
