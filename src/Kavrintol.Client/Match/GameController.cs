using System.Numerics;
using Kavrintol.Client.Entity;
using Kavrintol.Client.Lib;
using Kavrintol.Client.Markers;
using Kavrintol.Client.Replay;
using Kavrintol.Engine;
using Kavrintol.Rules;

namespace Kavrintol.Client.Match;

/// <summary>How the board screen was opened.</summary>
public enum MatchMode
{
    Online,
    Local,
    Formation,
    Replay,
}

/// <summary>
/// The match controller of the board screen: phases and the turn cycle, the action strings and the action queue,
/// setup and restore, board input, the presentation of moves and battles, passes, draws, resignation and escape.
/// The rules themselves live in <see cref="MatchState"/>; this class drives them on the screen's clock and shows
/// what they decide.
/// </summary>
public sealed partial class GameController : IMatchClient, IReplayHost, IMarkerHost, IMatchEvents, IDisposable, Dialogs.IExitMatch
{
    /// <summary>World units between two neighbouring virtual cells of the board.</summary>
    public const float CellSize = BoardGeometry.CellSize;

    /// <summary>Width of a piece on this board, in world units (the height is 0.62 of it).</summary>
    public float PieceWidth => playerCount == 2 ? 14f : 9f;
    public float PieceHeight => PieceWidth * 0.62f;
    public const float HiddenOffset = -10000f;

    private readonly GameLoop loop;
    private readonly GameUtil gameUtil;
    private readonly AudioUtil audioUtil;
    private readonly Func<string, string> localize;
    private readonly ClientServices services;

    public readonly MatchState rules;
    public readonly MatchMode mode;
    public readonly GameSFSController gameSFSController;
    public readonly MatchPresentation presentation;
    public readonly ReplayController replayController;
    /// <summary>What the match keeps in the match-state store as it runs.</summary>
    public readonly MatchRecorder recorder;

    /// <summary>The board object: parent of every point, piece and mark; owner of the board's timers.</summary>
    public readonly Node boardParent;
    public readonly Camera2D camera;

    private readonly GridView[] gridViews;
    private readonly ChessView[] chessViews;

    public GameController(GameLoop loop, Node parent, Camera2D camera, MatchMode mode, GameSFSController? sfs = null,
        MatchPresentation? presentation = null, Func<string, string>? localize = null, AudioUtil? audio = null, ClientServices? services = null)
    {
        this.loop = loop;
        this.camera = camera;
        this.mode = mode;
        gameUtil = GameUtil.GetInstance();
        audioUtil = audio ?? AudioUtil.GetInstance();
        this.localize = localize ?? (k => k);
        this.services = services ?? new ClientServices(gameUtil, this.localize);
        this.presentation = presentation ?? new MatchPresentation();
        // The link that feeds the board is what tells the kinds of match apart.
        gameSFSController = sfs ?? mode switch
        {
            MatchMode.Local => new LocalMatchServer(),
            MatchMode.Online => new GameSFSController(),
            _ => new ReplayMatchLink(),
        };
        gameSFSController.IsOnline = mode == MatchMode.Online;
        gameSFSController.gameController = this;

        isOnline = mode == MatchMode.Online;
        isReplay = mode == MatchMode.Replay;
        gameUtil.isReplay = isReplay;
        gameUtil.isOnline = isOnline;
        gameUtil.isFormation = mode == MatchMode.Formation;
        // The board is the page shown now, for the app's pause and resume.
        gameUtil.currentGamePage = this;
        if (mode == MatchMode.Formation)
            gameUtil.PlayerCount = 4;
        playerCount = gameUtil.PlayerCount == 2 ? 2 : 4;

        var board = BoardTemplate.Create(playerCount);
        rules = new MatchState(board, new Player?[playerCount == 4 ? 6 : 3]) { events = this };
        session = new MatchSession(rules, gameSFSController, () => gameUtil.Now()) { roundTime = gameUtil.roundTime };
        if (gameSFSController is LocalMatchServer local)
        {
            local.Attach(this, rules, (name, delay, action) => Invoke(name, delay, action), loop.Inbox, loop.Log);
            local.TurnSeconds = session.roundTime;
        }
        boardParent = new Node("Board");
        parent.AddChild(boardParent);

        gridViews = new GridView[board.grid.Length];
        foreach (var g in board.grid)
        {
            var view = new GridView(g, GridPosition(g), playerCount == 2 ? 15f : CellSize);
            boardParent.AddChild(view);
            gridViews[g.id] = view;
        }
        chessViews = new ChessView[board.chess.Length];
        foreach (var c in board.chess)
        {
            var view = new ChessView(c, PieceWidth);
            boardParent.AddChild(view);
            chessViews[c.id] = view;
        }
        ImgSelectedBG = AddFrame("ImgSelectedBg");
        // The target ring and the not-allowed sign show over whatever stands on their point.
        ImgTarget = AddMark("ImgTarget", new Vector2(PieceWidth * 1.15f, PieceHeight * 1.35f), FrameDepth);
        ImgCant = AddMark("ImgCant", new Vector2(PieceHeight * 1.5f, PieceHeight * 1.5f), SignDepth);
        ImgSelectedBg2 = AddFrame("ImgSelectedBg2");
        ImgSelectedBg3 = AddFrame("ImgSelectedBg3");
        // The glow lies under the piece that moved last and spreads well round it.
        ImgLastMoveGlow = AddMark("ImgLastMoveGlow", new Vector2(PieceWidth * 1.9f, PieceHeight * 2.6f), MarkDepth);

        replayController = new ReplayController(this);
        recorder = new MatchRecorder(replayController, rules);
        session.Recorder = recorder;
        session.RestoreEnded = EndRestore;
        markerDialog = new MarkerDialogController(this);
        parent.AddChild(markerDialog.Root);
        killedChess = new KilledChess();
        gameUtil.killedChess = killedChess;
        if (!isReplay)
            killedChess.UpdateNow(isOnline, gameUtil.sfsRoom);
        _ = new BoardScreen.BattleLogFeed(this, battleLog);
        Start();
    }

    /// <summary>Leaves the board: its timers stop with its nodes.</summary>
    public void Dispose()
    {
        (gameSFSController as LocalMatchServer)?.Stop();
        replayController.Dispose();
        boardParent.Destroy();
        markerDialog?.Root.Destroy();
    }

    /// <summary>Depth of the marks on points (under the pieces) and of the frames round a piece (over a resting piece
    /// and its name, under a moving one).</summary>
    public const float MarkDepth = 6, FrameDepth = 8.5f;

    /// <summary>Depth of the not-allowed sign: over resting and moving pieces alike.</summary>
    public const float SignDepth = 13;

    private Sprite AddMark(string name) => AddMark(name, new Vector2(PieceWidth * 1.15f, PieceHeight * 1.35f), MarkDepth);

    /// <summary>A frame round a piece: drawn over it, a little larger, so it shows whatever stands around.</summary>
    private Sprite AddFrame(string name) => AddMark(name, new Vector2(PieceWidth * 1.3f, PieceHeight * 1.6f), FrameDepth);

    private Sprite AddMark(string name, Vector2 size, float depth)
    {
        var s = new Sprite(name, name, size) { LocalPosition = new Vector3(HiddenOffset, HiddenOffset, depth) };
        boardParent.AddChild(s);
        return s;
    }

    // ---- fields of the match (the rules state holds the shared ones) ----

    public readonly int playerCount;
    public bool isOnline;
    public bool isReplay;
    /// <summary>The match apart from this view: queue, clock, counters, link.</summary>
    public readonly MatchSession session;

    public bool canAction { get => session.canAction; set => session.canAction = value; }
    public float roundTime { get => session.roundTime; set => session.roundTime = value; }
    public float curTime { get => session.curTime; set => session.curTime = value; }
    public float settingBoardTime;
    public int targetNextPlayerIndex { get => session.targetNextPlayerIndex; set => session.targetNextPlayerIndex = value; }
    public int lastMoveTime { get => session.lastMoveTime; set => session.lastMoveTime = value; }
    public int turnId { get => session.turnId; set => session.turnId = value; }
    public float tellServerAliveCountDown = 60;
    public bool hasPingSent;
    /// <summary>The formation page of the board screen is open.</summary>
    public bool isFormation;
    public string thisTurnMovingString { get => session.thisTurnMovingString; set => session.thisTurnMovingString = value; }
    public int drawChance = 3;
    public bool isInDrawCheckingProcess;

    /// <summary>Kill statistics of the local player in this match.</summary>
    public readonly KilledChess killedChess;

    /// <summary>Every move and battle of the match as the local seat knows it (the battle log's lines).</summary>
    public readonly BoardScreen.BattleLog battleLog = new();

    public readonly Sprite ImgSelectedBG, ImgTarget, ImgCant, ImgSelectedBg2, ImgSelectedBg3, ImgLastMoveGlow;

    public Kavrintol.Rules.Board board => rules.board;
    public Player?[] players { get => rules.players; set => rules.players = value; }
    public Player? currentPlayer { get => rules.currentPlayer; set => rules.currentPlayer = value; }
    public Phase phase { get => rules.phase; set => rules.phase = value; }
    public Chess? selectedChess { get => rules.selectedChess; set => rules.selectedChess = value; }
    public int stepCount { get => rules.stepCount; set => rules.stepCount = value; }
    public Grid?[,,] grids => rules.grids;
    public Player? me => gameUtil.me;

    public bool IsDrawButtonVisible => drawButtonShown;
    public PlayerState MyState => me?.state ?? PlayerState.Preparing;
    public void FormationBack() => readyPanel?.OnBackClicked();

    /// <summary>A running match is being rebuilt: every wait is 0 s and nothing is heard, shown or reported. The
    /// board's own mode, kept by its session (the hub's rejoin flag follows it for the screens around).</summary>
    public bool isRestoring
    {
        get => session.isRestoring;
        set
        {
            bool ended = session.isRestoring && !value;
            session.isRestoring = value;
            gameUtil.isRejoin = value;
            if (ended)
                presentation.Chat?.LoadLastMsg();
        }
    }

    public GameLoop Loop => loop;
    public MatchState Rules => rules;
    public bool IsPlayingBack => isReplay;
    public object TimerOwner => boardParent;
    public Scheduler scheduler => loop.Scheduler;
    public Tweener tweener => loop.Tweener;
    public string Localize(string key) => localize(key);
    public Vector2 ScreenCentreWorld => camera.Position;

    public ChessView? GetChessView(Chess chess) => (uint)chess.id < (uint)chessViews.Length ? chessViews[chess.id] : null;
    public GridView GetGridView(Grid grid) => gridViews[grid.id];

    /// <summary>World position of a point: its virtual cell on the board, seat 1 at the bottom.</summary>
    public Vector2 GridPosition(Grid g)
    {
        return BoardGeometry.PointPosition(g, playerCount);
    }

    private Referee? referee;

    /// <summary>The rules' referee over this board's state: every move made here or relayed is asked of it. Made at
    /// the first move, once the seats are taken.</summary>
    private Referee Referee => referee ??= new Referee(rules);

    /// <summary>The player's moves are taken from this device's input: the own seat online, a person's seat locally.</summary>
    private bool PlaysHere(Player? p) => session.PlaysHere(p, me);

    private float Wait(float seconds) => isRestoring ? 0f : seconds;

    private void Invoke(string name, float seconds, Action action) => scheduler.Invoke(boardParent, name, seconds, action);
}
