using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Kavrintol.Rules;

/// <summary>The seat-neutral referee of a match: asked with absolute seats (0..3, team = seat &amp; 1), it says
/// what is legal, applies actions with their whole outcome, undoes them, and tells each seat what it may know.</summary>
/// <remarks>
/// <para>A seat is the player of the <see cref="MatchState"/> whose <see cref="Player.serverIndex"/> it is; the
/// state may be in any local frame (<see cref="MatchState.CreateAbsolute"/> makes one in the absolute frame).
/// Pieces and points are named by their ids in that state.</para>
/// <para>Applying an action goes through the same arrival, battle and elimination code as the client's match,
/// without its presentation: no events to <see cref="MatchState.events"/>, no faces turned up, no replay or
/// restore modes, no delays. Rules of the actions:</para>
/// <list type="bullet">
/// <item>A move, a pass, a resignation and a time-out come only from the seat on turn; an escape from any seat
/// still in. Each of them counts as an action, except an escape of a seat not on turn, which leaves the turn
/// where it is.</item>
/// <item>A pass needs a pass chance and uses one. A time-out is a pass while a chance is left; with none left
/// the seat is out, as in a local match (on the two-player board that ends the match).</item>
/// <item>After each action the match ends when a team is out (both partners; on the two-player board the one
/// seat), or at once when a flag is taken on the two-player board; otherwise the turn passes to the next seat
/// still in, in the order of <see cref="MatchState.GetNextPlayerIndex"/>.</item>
/// </list>
/// <para>Nothing is allocated per call once the buffers have grown to the depth of play; not thread-safe.</para>
/// </remarks>
public sealed class Referee
{
    private const int PlayerSaveFields = 3;

    private readonly MatchState state;
    private readonly Board board;
    private readonly int seats;
    private readonly int[] pieceSeat;
    private readonly byte[] known;
    private readonly byte everyone;
    private int revealed;

    private struct PieceSave
    {
        public int Id;
        public int Grid;
        public bool Active;
    }

    private struct MaskSave
    {
        public int Id;
        public byte Old;
    }

    private struct Frame
    {
        public int PieceLog;
        public int MaskLog;
        public int Battles;
        public int Moves;
        public int Current;
        public int Steps;
        public Phase Phase;
        public int Dead1;
        public int Dead2;
        public int Revealed;
    }

    // The logs start small and double when full: a server holds a referee per room, and a whole match rarely
    // needs more than a few hundred frames, while a search's make/undo reuses the first few.
    private PieceSave[] pieceLog = new PieceSave[256];
    private int pieceLogCount;
    private readonly int[] touchStamp;
    private int touchGeneration;
    private MaskSave[] maskLog = new MaskSave[128];
    private int maskLogCount;
    private Frame[] frames = new Frame[64];
    private int frameCount;
    private readonly int playerStride;
    private int[] playerLog;
    private TurnEvent[] events = new TurnEvent[64];
    private int eventCount;
    private BattleRecord[] battles = new BattleRecord[64];
    private int battleCount;
    private MoveRecord[] moves = new MoveRecord[128];
    private int moveCount;
    /// <summary>By piece id: its point when the match began; all −1 when the referee took it after its first action.</summary>
    private readonly int[] startPoints;
    /// <summary>By seat: the action that showed its flag, read while its bit of <see cref="revealed"/> is set.</summary>
    private readonly int[] flagShownAt = new int[4];
    /// <summary>By seat: the action that put it out, read while it is out.</summary>
    private readonly int[] outAt = new int[4];
    /// <summary>The way the move <see cref="Validate"/> last passed takes.</summary>
    private MoveKind validatedKind;
    /// <summary>Room for every action of one seat in one position (far more than a seat ever has).</summary>
    private const int ActionRoom = 1024;
    private MatchAction[][] perftActions = [];

    /// <summary>A referee over <paramref name="state"/>, which it changes as actions are applied. What each seat
    /// knows starts from the state: its own pieces, its partner's once it is out, and the flag of every seat still
    /// in whose Supreme is off the board.</summary>
    public Referee(MatchState state)
    {
        this.state = state;
        board = state.board;
        seats = state.playerCount == 2 ? 2 : 4;
        everyone = (byte)((1 << seats) - 1);
        var byId = board.pieceById;
        pieceSeat = new int[byId.Length];
        known = new byte[byId.Length];
        touchStamp = new int[byId.Length];
        startPoints = new int[byId.Length];
        playerStride = state.players.Length * PlayerSaveFields;
        playerLog = new int[frames.Length * playerStride];
        foreach (var c in byId)
        {
            pieceSeat[c.id] = state.OwnerOf(c)?.serverIndex ?? c.serverID;
            known[c.id] = (byte)(1 << (pieceSeat[c.id] & 3));
            startPoints[c.id] = state.stepCount == 0 && c.active && c.grid is { } g ? g.id : -1;
        }
        for (int s = 0; s < seats; s++)
        {
            flagShownAt[s] = outAt[s] = state.stepCount;
            if (SeatEnded(s))
            {
                if (seats == 4)
                    ShowSeatTo(s ^ 2, s, record: false);
                continue;
            }
            foreach (var c in byId)
            {
                if (pieceSeat[c.id] == s && c.Type == ChessType.Supreme && !c.active)
                {
                    revealed |= 1 << s;
                    if (FlagOf(s) is { } flag)
                        known[flag.id] = everyone;
                }
            }
        }
    }

    public MatchState State => state;

    /// <summary>Seats at the table: 4, or 2 on the two-player board.</summary>
    public int SeatCount => seats;

    /// <summary>The seat on turn, −1 when none.</summary>
    public int CurrentSeat => state.currentPlayer?.serverIndex ?? -1;

    /// <summary>Actions applied and not undone.</summary>
    public int Depth => frameCount;

    /// <summary>Bit s is set when seat s's flag has been revealed.</summary>
    public int RevealedFlags => revealed;

    /// <summary>Every battle of the actions applied, oldest first; every seat sees them all.</summary>
    public ReadOnlySpan<BattleRecord> Battles => battles.AsSpan(0, battleCount);

    /// <summary>Every move of the actions applied, oldest first; every seat sees them all.</summary>
    public ReadOnlySpan<MoveRecord> Moves => moves.AsSpan(0, moveCount);

    /// <summary>The player of absolute seat <paramref name="seat"/>, or null.</summary>
    public Player? PlayerOf(int seat) => (uint)seat < (uint)seats ? state.GetPlayerByServerIndex(seat) : null;

    /// <summary>The absolute seat of a piece's owner.</summary>
    public int SeatOf(Chess piece) => pieceSeat[piece.id];

    /// <summary>The piece with <see cref="Chess.id"/> <paramref name="id"/>.</summary>
    public Chess Piece(int id) => board.pieceById[id];

    /// <summary>The point with <see cref="Grid.id"/> <paramref name="id"/>.</summary>
    public Grid Point(int id) => board.grid[id];

    /// <summary>May the owner of <paramref name="piece"/> move it onto <paramref name="target"/> now? The one legality
    /// path: the turn, then every rule of <see cref="MatchState.CanMove"/>.</summary>
    public bool CanMove(Chess piece, Grid target, out MoveKind kind, out MoveRefusal why)
    {
        kind = MoveKind.None;
        if (state.phase != Phase.Playing)
        {
            why = MoveRefusal.NotPlaying;
            return false;
        }
        if (pieceSeat[piece.id] != CurrentSeat)
        {
            why = MoveRefusal.NotYourTurn;
            return false;
        }
        return state.CanMove(piece, target, out kind, out why);
    }

    /// <summary>Why the owner of <paramref name="piece"/> may not move it onto <paramref name="target"/> now: the
    /// turn, then <see cref="MatchState.WhyNot"/>; <see cref="MoveRefusal.None"/> when the move is legal.</summary>
    public MoveRefusal WhyNot(Chess piece, Grid target)
    {
        if (state.phase != Phase.Playing)
            return MoveRefusal.NotPlaying;
        if (pieceSeat[piece.id] != CurrentSeat)
            return MoveRefusal.NotYourTurn;
        return state.WhyNot(piece, target);
    }

    /// <summary>Every action <paramref name="seat"/> may take now: its legal moves (as
    /// <see cref="MatchState.ListMoves"/> lists them), then a pass when it has a chance left. Nothing for a seat not
    /// on turn. Escapes, resignations and time-outs are always open to the rules and are not listed.</summary>
    /// <returns>The number of actions written; stops when <paramref name="buffer"/> is full.</returns>
    public int ListActions(int seat, Span<MatchAction> buffer)
    {
        if (state.phase != Phase.Playing || seat != CurrentSeat || PlayerOf(seat) is not { } player || player.IsEnded())
            return 0;
        var sink = new ActionSink<AllMoves>(buffer, seat);
        int count = state.ListMoves(player, ref sink);
        if (player.passChance > 0 && count < buffer.Length)
            buffer[count++] = MatchAction.ForPass(seat);
        return count;
    }

    /// <summary>The attacks <paramref name="seat"/> may make now: the moves of <see cref="ListActions"/> that end on a
    /// piece (always an enemy's, as no move ends on its own team), in the order listed there; no pass.</summary>
    /// <returns>The number of actions written; stops when <paramref name="buffer"/> is full.</returns>
    /// <remarks>Listed as the moves are, each target kept only when it holds a piece, so it costs no more than
    /// <see cref="ListActions"/>.</remarks>
    public int ListAttacks(int seat, Span<MatchAction> buffer)
    {
        if (state.phase != Phase.Playing || seat != CurrentSeat || PlayerOf(seat) is not { } player || player.IsEnded())
            return 0;
        var sink = new ActionSink<Attacks>(buffer, seat);
        return state.ListMoves(player, ref sink);
    }

    /// <summary>The number of sequences of <paramref name="depth"/> actions that may be played from now, each one an
    /// action <see cref="ListActions"/> lists for the seat on turn. Every action is applied and undone, so the match
    /// is left exactly as it was. A sequence cut short by the end of the match is not counted; depth 0 counts the
    /// empty sequence. Allocates only the first time a depth is reached.</summary>
    /// <exception cref="InvalidOperationException">A listed action was refused (the listing and the legality test
    /// disagree).</exception>
    public long Perft(int depth)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(depth);
        if (perftActions.Length < depth)
        {
            var grown = new MatchAction[depth][];
            perftActions.CopyTo(grown, 0);
            for (int i = perftActions.Length; i < depth; i++)
                grown[i] = new MatchAction[ActionRoom];
            perftActions = grown;
        }
        return CountSequences(depth);
    }

    private long CountSequences(int depth)
    {
        if (depth == 0)
            return 1;
        var buffer = perftActions[depth - 1];
        int n = ListActions(CurrentSeat, buffer);
        long total = 0;
        for (int i = 0; i < n; i++)
        {
            if (!TryApply(buffer[i], out _, out var why))
                throw new InvalidOperationException($"listed action {buffer[i]} refused: {why}");
            total += depth == 1 ? 1 : CountSequences(depth - 1);
            Undo();
        }
        return total;
    }

    /// <summary>Which moves an <see cref="ActionSink{TKeep}"/> keeps, as a type, so each kind of list gets its own code.</summary>
    private interface IKeep
    {
        static abstract bool AttacksOnly { get; }
    }

    private readonly struct AllMoves : IKeep
    {
        public static bool AttacksOnly => false;
    }

    private readonly struct Attacks : IKeep
    {
        public static bool AttacksOnly => true;
    }

    private readonly ref struct ActionSink<TKeep> : MatchState.IMoveSink where TKeep : struct, IKeep
    {
        private readonly ref MatchAction first;
        private readonly int capacity;
        /// <summary>The first half of every move of the seat: its kind and seat, as they lie in a <see cref="MatchAction"/>.</summary>
        private readonly ulong head;

        public ActionSink(Span<MatchAction> buffer, int seat)
        {
            first = ref MemoryMarshal.GetReference(buffer);
            capacity = buffer.Length;
            head = (ulong)(uint)seat << 32 | (byte)ActionKind.Move;
        }

        public readonly int Capacity => capacity;

        public readonly bool AttacksOnly => TKeep.AttacksOnly;

        /// <summary>Writes the action in two halves: kind and seat, then piece and target (the field order of
        /// <see cref="MatchAction"/>).</summary>
        public readonly void Put(int index, int pieceId, int targetId, MoveKind kind)
        {
            ref ulong at = ref Unsafe.As<MatchAction, ulong>(ref Unsafe.Add(ref first, index));
            at = head;
            Unsafe.Add(ref at, 1) = (uint)pieceId | (ulong)(uint)targetId << 32;
        }

        /// <summary>Eight actions in four stores: each the fixed half, then piece and target.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly void PutTargets(int index, int pieceId, Vector512<byte> targets, int n, int steps)
        {
            ref ulong at = ref Unsafe.As<MatchAction, ulong>(ref Unsafe.Add(ref first, index));
            var fixedHalf = Vector512.Create(head);
            var piece = Vector512.Create((ulong)(uint)pieceId);
            var second = piece | Avx512F.ConvertToVector512UInt64(targets.GetLower().GetLower()) << 32;
            Avx512F.PermuteVar8x64x2(fixedHalf, MatchState.FirstFourActions, second).StoreUnsafe(ref at);
            Avx512F.PermuteVar8x64x2(fixedHalf, MatchState.LastFourActions, second).StoreUnsafe(ref at, 8);
            for (int i = 8; i < n; i += 8)
            {
                second = piece | MatchState.EightTargets(targets, i >> 3) << 32;
                Avx512F.PermuteVar8x64x2(fixedHalf, MatchState.FirstFourActions, second).StoreUnsafe(ref at, (nuint)(2 * i));
                Avx512F.PermuteVar8x64x2(fixedHalf, MatchState.LastFourActions, second).StoreUnsafe(ref at, (nuint)(2 * i + 8));
            }
        }
    }

    /// <summary>Why <paramref name="action"/> would be refused now; <see cref="MoveRefusal.None"/> when it is legal.</summary>
    public MoveRefusal Check(in MatchAction action) => Validate(action, out _, out _, out _);

    /// <summary>Applies an action: refuses anything illegal (changing nothing), otherwise plays it with its whole
    /// outcome and passes the turn; <paramref name="result"/> tells what happened.</summary>
    public bool TryApply(in MatchAction action, out TurnResult result, out MoveRefusal why)
    {
        why = Validate(action, out var player, out var piece, out var target);
        if (why != MoveRefusal.None)
        {
            result = default;
            return false;
        }
        PushFrame();
        eventCount = 0;
        int seat = action.Seat;
        var outcome = BattleOutcome.None;
        bool passesTurn = true;
        bool flagEnds = false;
        state.referee = this;
        try
        {
            switch (action.Kind)
            {
                case ActionKind.Move:
                    outcome = ApplyMove(seat, piece!, target!, out flagEnds);
                    break;
                case ActionKind.Pass:
                    state.phase = Phase.Moving;
                    Pass(seat, player!);
                    break;
                case ActionKind.TimeOut:
                    state.phase = Phase.Moving;
                    Emit(TurnEventKind.TimedOut, seat);
                    if (player!.passChance > 0)
                    {
                        Pass(seat, player);
                    }
                    else
                    {
                        state.stepCount++;
                        state.PutOut(player, present: false);
                    }
                    break;
                case ActionKind.Resign:
                    state.phase = Phase.Moving;
                    state.stepCount++;
                    Emit(TurnEventKind.Resigned, seat);
                    state.PutOut(player, present: false);
                    break;
                case ActionKind.Escape:
                    passesTurn = seat == CurrentSeat;
                    if (passesTurn)
                        state.stepCount++;
                    player!.isEscaped = true;
                    Emit(TurnEventKind.Escaped, seat);
                    state.PutOut(player, present: false);
                    break;
            }
        }
        finally
        {
            state.referee = null;
        }
        result = Finish(action, outcome, passesTurn, flagEnds);
        return true;
    }

    private BattleOutcome ApplyMove(int seat, Chess piece, Grid target, out bool flagEnds)
    {
        var from = piece.grid!;
        state.phase = Phase.Moving;
        state.BeginMove(piece, target);
        state.stepCount++;
        if (moveCount == moves.Length)
            Array.Resize(ref moves, moves.Length * 2);
        moves[moveCount++] = new MoveRecord(state.stepCount, seat, piece.id, from.id, target.id, validatedKind == MoveKind.Squad);
        Emit(TurnEventKind.Moved, seat, piece.id, target.id, from.id);
        var outcome = BattleOutcome.None;
        if (state.attackedChess is { } defender)
        {
            bool attackerDies = state.deadSelfChess is not null, defenderDies = state.deadTargetChess is not null;
            outcome = (attackerDies, defenderDies) switch
            {
                (true, true) => BattleOutcome.BothDied,
                (true, false) => BattleOutcome.AttackerDied,
                (false, true) => BattleOutcome.DefenderDied,
                _ => BattleOutcome.None,
            };
            int defenderSeat = pieceSeat[defender.id];
            if (battleCount == battles.Length)
                Array.Resize(ref battles, battles.Length * 2);
            battles[battleCount++] = new BattleRecord(state.stepCount, seat, piece.id, defenderSeat, defender.id, target.id, outcome);
            Emit(TurnEventKind.Battle, seat, piece.id, target.id, defender.id, outcome);
            if (attackerDies)
                Emit(TurnEventKind.PieceRemoved, seat, piece.id, target.id);
            if (defenderDies)
                Emit(TurnEventKind.PieceRemoved, defenderSeat, defender.id, target.id);
        }
        var death = state.ResolveArrival(present: false);
        state.selectedChess = null;
        flagEnds = death.flagCapturedEndsMatch;
        return outcome;
    }

    private void Pass(int seat, Player player)
    {
        player.passChance--;
        state.stepCount++;
        Emit(TurnEventKind.Passed, seat, other: player.passChance);
    }

    private TurnResult Finish(in MatchAction action, BattleOutcome outcome, bool passesTurn, bool flagEnds)
    {
        bool ended;
        int winning = -1;
        if (flagEnds)
        {
            ended = true;
            winning = action.Seat & 1;
        }
        else
        {
            // The match's own end rule, in the state's frame: the team of its local seat 1 first.
            var (firstOut, secondOut) = state.TeamsOut();
            ended = firstOut || secondOut;
            if (ended && !(firstOut && secondOut))
            {
                int firstTeam = (state.players[1]?.serverIndex ?? 0) & 1;
                winning = firstOut ? firstTeam ^ 1 : firstTeam;
            }
        }
        state.player1DeadServerIndex = -1;
        state.player2DeadServerIndex = -1;
        int next = -1;
        bool countsAsDraw = false;
        if (ended)
        {
            state.phase = Phase.End;
            countsAsDraw = winning < 0 || state.stepCount < MatchState.MinimumStepsForResult;
            Emit(TurnEventKind.MatchEnded, -1, other: winning);
        }
        else
        {
            state.phase = Phase.Playing;
            var current = state.currentPlayer;
            if (current is not null && (passesTurn || current.IsEnded()))
                state.currentPlayer = state.players[state.GetNextPlayerIndex(current)];
            next = CurrentSeat;
            Emit(TurnEventKind.NextTurn, next);
        }
        return new TurnResult(this, action, eventCount, outcome, next, ended, ended ? winning : -1, countsAsDraw);
    }

    private MoveRefusal Validate(in MatchAction action, out Player? player, out Chess? piece, out Grid? target)
    {
        player = null;
        piece = null;
        target = null;
        if (action.Kind > ActionKind.TimeOut || (uint)action.Seat >= (uint)seats)
            return MoveRefusal.BadAction;
        if (state.phase != Phase.Playing)
            return MoveRefusal.NotPlaying;
        player = PlayerOf(action.Seat);
        if (player is null || player.IsEnded())
            return MoveRefusal.SeatOut;
        if (action.Kind != ActionKind.Escape && action.Seat != CurrentSeat)
            return MoveRefusal.NotYourTurn;
        switch (action.Kind)
        {
            case ActionKind.Move:
                if ((uint)action.PieceId >= (uint)board.pieceById.Length || (uint)action.TargetId >= (uint)board.grid.Length)
                    return MoveRefusal.BadAction;
                piece = board.pieceById[action.PieceId];
                target = board.grid[action.TargetId];
                if (pieceSeat[piece.id] != action.Seat)
                    return MoveRefusal.NotYourPiece;
                state.CanMove(piece, target, out validatedKind, out var why);
                return why;
            case ActionKind.Pass:
                return player.passChance > 0 ? MoveRefusal.None : MoveRefusal.NoPassLeft;
            default:
                return MoveRefusal.None;
        }
    }

    /// <summary>Reverts the last applied action exactly: points and visibility of pieces, player states, pass
    /// chances and escapes, the seat on turn, the action count, the phase, the dead-seat fields, revealed flags,
    /// what each seat knows, the battle log and the move log.</summary>
    /// <exception cref="InvalidOperationException">Nothing is left to undo.</exception>
    public void Undo()
    {
        if (frameCount == 0)
            throw new InvalidOperationException("no action to undo");
        ref var f = ref frames[--frameCount];
        var byId = board.pieceById;
        var grids = board.grid;
        for (int i = pieceLogCount - 1; i >= f.PieceLog; i--)
        {
            var c = byId[pieceLog[i].Id];
            if (c.grid is { } g && g.chess == c)
                g.chess = null;
        }
        for (int i = f.PieceLog; i < pieceLogCount; i++)
        {
            ref var save = ref pieceLog[i];
            var c = byId[save.Id];
            c.active = save.Active;
            c.grid = save.Grid >= 0 ? grids[save.Grid] : null;
            if (c.grid is not null)
                c.grid.chess = c;
        }
        pieceLogCount = f.PieceLog;
        for (int i = maskLogCount - 1; i >= f.MaskLog; i--)
            known[maskLog[i].Id] = maskLog[i].Old;
        maskLogCount = f.MaskLog;
        var players = state.players;
        int baseIndex = frameCount * playerStride;
        for (int i = 0; i < players.Length && i * PlayerSaveFields < playerStride; i++)
        {
            if (players[i] is not { } p)
                continue;
            int k = baseIndex + i * PlayerSaveFields;
            p.state = (PlayerState)playerLog[k];
            p.passChance = playerLog[k + 1];
            p.isEscaped = playerLog[k + 2] != 0;
        }
        state.currentPlayer = (uint)f.Current < (uint)players.Length ? players[f.Current] : null;
        state.stepCount = f.Steps;
        state.phase = f.Phase;
        state.player1DeadServerIndex = f.Dead1;
        state.player2DeadServerIndex = f.Dead2;
        revealed = f.Revealed;
        battleCount = f.Battles;
        moveCount = f.Moves;
        state.selectedChess = state.attackedChess = state.deadSelfChess = state.deadTargetChess = state.battleAttacker = null;
        eventCount = 0;
    }

    /// <summary>Whether <paramref name="seat"/> may know the kind of <paramref name="piece"/>: its own pieces, its
    /// partner's once the seat is out, and revealed flags.</summary>
    public bool IsKnownTo(int seat, Chess piece) => (uint)seat < (uint)seats && (known[piece.id] >> seat & 1) != 0;

    /// <summary>Fills <paramref name="view"/> with what <paramref name="seat"/> may know now.</summary>
    public void FillView(int seat, SeatView view)
    {
        var byId = board.pieceById;
        view.Begin(seat, byId.Length, CurrentSeat, state.phase, state.stepCount);
        for (int s = 0; s < 4; s++)
        {
            var p = PlayerOf(s);
            view.SeatOut[s] = s < seats && (p is null || p.IsEnded());
            view.PassChances[s] = p?.passChance ?? 0;
            view.FlagShownAt[s] = s < seats && (revealed >> s & 1) != 0 ? flagShownAt[s] : -1;
            view.OutAt[s] = s < seats && view.SeatOut[s] ? outAt[s] : -1;
        }
        foreach (var c in byId)
        {
            bool k = IsKnownTo(seat, c);
            int point = c.active && c.grid is { } g ? g.id : -1;
            view.SetPiece(c.id, new PieceView(pieceSeat[c.id], point, k ? c.Type : ChessType.Flag, k));
        }
        view.SetBattles(Battles);
        view.SetMoves(Moves, startPoints);
    }

    internal ReadOnlySpan<TurnEvent> EventSpan(int count) => events.AsSpan(0, Math.Min(count, eventCount));

    // ---- hooks of the shared arrival path (called only while this referee applies an action) ----

    /// <summary>Remembers a piece's point and visibility before the action first changes them.</summary>
    internal void Touch(Chess c)
    {
        if (touchStamp[c.id] == touchGeneration)
            return;
        touchStamp[c.id] = touchGeneration;
        if (pieceLogCount == pieceLog.Length)
            Array.Resize(ref pieceLog, pieceLog.Length * 2);
        pieceLog[pieceLogCount++] = new PieceSave { Id = c.id, Grid = c.grid?.id ?? -1, Active = c.active };
    }

    internal void OnPlayerOut(Player player)
    {
        int seat = player.serverIndex;
        outAt[seat & 3] = state.stepCount;
        Emit(TurnEventKind.PlayerOut, seat);
        if (seats == 4)
            ShowSeatTo(seat ^ 2, seat, record: true);
    }

    internal void OnPieceRemoved(Chess c, Grid from) => Emit(TurnEventKind.PieceRemoved, pieceSeat[c.id], c.id, from.id);

    internal void OnFlagReveal(Player owner)
    {
        int seat = owner.serverIndex;
        if ((revealed >> (seat & 3) & 1) == 0)
            flagShownAt[seat & 3] = state.stepCount;
        revealed |= 1 << (seat & 3);
        var flag = FlagOf(seat);
        if (flag is not null)
            SetKnown(flag.id, everyone);
        Emit(TurnEventKind.FlagRevealed, seat, flag?.id ?? -1, flag?.grid?.id ?? -1);
    }

    // ---- internals ----

    private bool SeatEnded(int seat) => PlayerOf(seat) is not { } p || p.IsEnded();

    private Chess? FlagOf(int seat)
    {
        foreach (var c in board.pieceById)
        {
            if (pieceSeat[c.id] == seat && c.active && c.Type == ChessType.Flag)
                return c;
        }
        return null;
    }

    /// <summary>Every piece of <paramref name="ownerSeat"/> becomes known to <paramref name="viewer"/>.</summary>
    private void ShowSeatTo(int ownerSeat, int viewer, bool record)
    {
        byte bit = (byte)(1 << viewer);
        for (int id = 0; id < known.Length; id++)
        {
            if (pieceSeat[id] != ownerSeat)
                continue;
            if (record)
                SetKnown(id, (byte)(known[id] | bit));
            else
                known[id] |= bit;
        }
    }

    private void SetKnown(int id, byte mask)
    {
        if (known[id] == mask)
            return;
        if (maskLogCount == maskLog.Length)
            Array.Resize(ref maskLog, maskLog.Length * 2);
        maskLog[maskLogCount++] = new MaskSave { Id = id, Old = known[id] };
        known[id] = mask;
    }

    private void PushFrame()
    {
        if (frameCount == frames.Length)
        {
            Array.Resize(ref frames, frames.Length * 2);
            Array.Resize(ref playerLog, frames.Length * playerStride);
        }
        if (++touchGeneration == int.MaxValue)
        {
            Array.Clear(touchStamp);
            touchGeneration = 1;
        }
        var players = state.players;
        int baseIndex = frameCount * playerStride;
        for (int i = 0; i < players.Length && i * PlayerSaveFields < playerStride; i++)
        {
            if (players[i] is not { } p)
                continue;
            int k = baseIndex + i * PlayerSaveFields;
            playerLog[k] = (int)p.state;
            playerLog[k + 1] = p.passChance;
            playerLog[k + 2] = p.isEscaped ? 1 : 0;
        }
        frames[frameCount++] = new Frame
        {
            PieceLog = pieceLogCount,
            MaskLog = maskLogCount,
            Battles = battleCount,
            Moves = moveCount,
            Current = state.currentPlayer?.index ?? -1,
            Steps = state.stepCount,
            Phase = state.phase,
            Dead1 = state.player1DeadServerIndex,
            Dead2 = state.player2DeadServerIndex,
            Revealed = revealed,
        };
    }

    private void Emit(TurnEventKind kind, int seat, int piece = -1, int grid = -1, int other = -1, BattleOutcome outcome = BattleOutcome.None)
    {
        if (eventCount == events.Length)
            Array.Resize(ref events, events.Length * 2);
        events[eventCount++] = new TurnEvent(kind, seat, piece, grid, other, outcome);
    }
}
