using System.Numerics;
using Kavrintol.Client.Lib;
using Kavrintol.Client.Match;
using Kavrintol.Client.Storage;
using Kavrintol.Engine;
using Kavrintol.Rules;

namespace Kavrintol.Client.Tests.Match;

/// <summary>A board screen on a manual clock with a fresh store: tap, advance, look.</summary>
internal sealed class MatchHarness : IDisposable
{
    public const float Frame = 1f / 30f;

    private readonly TestScope state = new();
    public readonly GameLoop Loop;
    public readonly ManualClock Clock;
    public readonly Camera2D Camera;
    public readonly Node Root = new("Game");
    public readonly NullAudio Audio = new();
    public readonly MemoryLog Log = new();
    public GameController Game { get; private set; } = null!;

    /// <param name="seats">Who plays the seats of a local table, as the settings remember it; by default people
    /// play every seat at the device, in turn.</param>
    public MatchHarness(int playerCount = 4, MatchMode mode = MatchMode.Local, bool memoryStore = true, Action<GameUtil>? setup = null,
        GameSFSController? link = null, SeatChoice[]? seats = null, IStoreFileOps? ops = null)
    {
        Link = link;
        if (memoryStore)
            StoreRegistry.UseInMemory(state.Folder.Path, _ => { });
        else
            StoreRegistry.Use(state.Folder.Path, ops, _ => { });
        LocalSeats.Save(playerCount, seats ?? LocalSeats.AllPeople(playerCount));
        var hub = GameUtil.GetInstance();
        hub.PlayerCount = playerCount;
        hub.isTablet = true;
        hub.Now = () => new DateTime(2026, 12, 22, 12, 0, 0, DateTimeKind.Local);
        setup?.Invoke(hub);
        Services = new ClientServices(hub, key => (Texts ?? (k => k))(key), Scenes.Add);
        Loop = new GameLoop(Log);
        Clock = new ManualClock(Loop);
        Camera = new Camera2D { OrthographicSize = 110, WindowSize = new Vector2(1280, 800) };
        Start(mode);
    }

    /// <summary>What the match and the board's parts are built with; screen changes go to <see cref="Scenes"/>.</summary>
    public ClientServices Services { get; }

    /// <summary>The screens asked for, in order.</summary>
    public List<string> Scenes { get; } = [];

    /// <summary>The texts the next <see cref="Start"/> gives the match (keys as they are when null).</summary>
    public Func<string, string>? Texts { get; set; }

    /// <summary>The board's link to the server the next <see cref="Start"/> gives the match (a recorder when null).</summary>
    public GameSFSController? Link { get; set; }

    public void Start(MatchMode mode)
    {
        Game?.Dispose();
        Game = new GameController(Loop, Root, Camera, mode, Link, localize: Texts, audio: AudioUtil.Install(Audio), services: Services);
        if (Game.gameSFSController is LocalMatchServer local)
        {
            // Computer players think where they are asked, with a fixed seed; their answers still come through the
            // loop's inbox, at the next frame.
            local.RunThinking = work => work();
            local.Seed = 1;
        }
        Loop.AddFrameCallback(Game.Update);
    }

    /// <summary>The local match's link (a local board only).</summary>
    public LocalMatchServer LocalLink => (LocalMatchServer)Game.gameSFSController;

    public void Advance(float seconds) => Clock.Advance(seconds, Frame);

    /// <summary>An online board in server seat 0 (local seat = server seat + 1), the match started with seat 0 on turn.</summary>
    public static MatchHarness OnlineInSeat0() => OnlineInSeat(0);

    /// <summary>An online board in server seat <paramref name="seat"/>: local seat 1 is that seat, 2 the next one
    /// round the table, 3 the partner, 4 the one before; the match started with server seat 0 on turn.</summary>
    public static MatchHarness OnlineInSeat(int seat, GameSFSController? link = null)
    {
        var h = new MatchHarness(mode: MatchMode.Online, link: link);
        var game = h.Game;
        var players = new Player?[5];
        for (int i = 1; i <= 4; i++)
        {
            int server = (seat + i - 1) % 4;
            players[i] = new Player(i, i.ToString(System.Globalization.CultureInfo.InvariantCulture), "P" + i, GameUtil.DEFAULT_PHOTO, server % 2, server, 5, null) { state = PlayerState.Playing };
        }
        game.players = players;
        GameUtil.GetInstance().me = players[1];
        game.rules.RefreshServerIndexToLocalIndexMapping();
        game.InitGrid();
        game.InitChess();
        game.SetCurrentPlayerByServerIndex(0);
        game.GameStart();
        return h;
    }

    /// <summary>Presses and releases the mouse over a world point, as a person would (a held click).</summary>
    public void Tap(Vector2 world)
    {
        var pixel = Camera.WorldToScreen(world);
        Loop.Input.Pointer.Down(pixel);
        Clock.Step(Frame);
        Loop.Input.Pointer.Up(pixel);
        Clock.Step(Frame);
    }

    public void Tap(Grid g) => Tap(Game.GridPosition(g));

    /// <summary>Readies the local seat and waits for the simulated readiness of the others and the start.</summary>
    public void ReadyAndStart()
    {
        Game.OnReadyClicked();
        Advance(3.7f);
        Assert.Equal(Phase.Playing, Game.phase);
    }

    /// <summary>Waits until the board is idle again (the turn has passed), at most <paramref name="limit"/> seconds.</summary>
    public void WaitIdle(float limit = 10f)
    {
        for (float t = 0; t < limit && Game.phase == Phase.Moving; t += Frame)
            Clock.Step(Frame);
    }

    /// <summary>The board as text: every piece's point, number and flags, for comparisons.</summary>
    public static string Describe(MatchState m) =>
        string.Join(";", m.board.chess.Select(c => c.active && c.grid is not null
            ? $"{c.id}:{c.grid.playerID}{c.grid.x}{c.grid.y}/{c.chessID}/{(c.isFlipped ? 1 : 0)}"
            : $"{c.id}:-"))
        + "|" + string.Join(",", m.players.Skip(1).Take(4).Select(p => p is null ? "-" : ((int)p.state).ToString()));

    public List<string> ReplayRecord() => ReplayDataUtil.GetStringList(ReplayDataUtil.ReplayString, false) ?? [];

    /// <summary>The test's data folder (the stores' when the store is not in memory).</summary>
    public string DataFolder => state.Folder.Path;

    public void Dispose()
    {
        Game.Dispose();
        state.Dispose();
    }
}
