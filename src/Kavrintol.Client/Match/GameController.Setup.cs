using System.Numerics;
using Kavrintol.Client.Entity;
using Kavrintol.Client.Lib;
using Kavrintol.Client.Replay;
using Kavrintol.Engine;
using Kavrintol.Rules;

namespace Kavrintol.Client.Match;

public sealed partial class GameController
{
    /// <summary>Creation of the match screen in its mode.</summary>
    private void Start()
    {
        if (isReplay)
        {
            phase = Phase.End;
            rules.InitGrid(giveOwners: false);
            replayController.Init();
            SeatReplayPlayers();
            replayController.GetDataForUI();
            replayController.SetChessOfTurn(0, false, true);
            return;
        }
        phase = Phase.Setting;
        if (!isOnline)
            StartGameLocally();
        if (mode == MatchMode.Local && gameUtil.resumeLocalMatch)
        {
            gameUtil.resumeLocalMatch = false;
            ResumeLocalMatch();
        }
    }

    /// <summary>Puts an interrupted local match back at the turn it reached: the local link's copy of the match is
    /// set up from the record's start and plays every recorded action (so the computer players know what their seats
    /// saw); the board takes the record's last snapshot, the stored counters, states and pass chances, and the seat
    /// on turn with a full clock. False (a fresh setting phase) when there is nothing to resume or the record does not
    /// play back.</summary>
    public bool ResumeLocalMatch()
    {
        using var saves = Storage.StoreRegistry.Batch();
        int seatOnTurn = LocalMatchResume.StoredSeatOnTurn();
        var link = gameSFSController as LocalMatchServer;
        bool readable = playerCount == 4 && link is not null && seatOnTurn >= 0 && LocalMatchResume.PendingTurn() is not null
            && replayController.SetChessOfTurn(0, true, false) && replayController.SetChessOfTurn(0, false, false);
        if (readable)
        {
            // The start: every seat's formation, seat 1 on turn, as the link's copy began.
            phase = Phase.Playing;
            currentPlayer = players[1];
            var history = replayController.turnList!.Skip(ReplayRecord.PlayerEntryCount + 1)
                .Select(e => ReplayRecord.TryParseTurn(e, out _, out _, out string action) ? action : "?").ToList();
            readable = link!.ResumePlay(history) && replayController.SetChessOfTurn(0, true, false);
        }
        if (!readable)
        {
            LocalMatchResume.Clear();
            phase = Phase.Setting;
            currentPlayer = players[1];
            replayController.ResetBoard();
            InitChess();
            return false;
        }
        RestoreStoredCounters();
        for (int i = 2; i <= playerCount; i++)
            seatReady[i] = true;
        var onTurn = GetPlayerByServerIndex(seatOnTurn);
        currentPlayer = onTurn is { } t && t.IsEnded() ? players[GetNextPlayerIndex(t)] : onTurn;
        foreach (var c in board.chess)
            RefreshChessView(c);
        curTime = 0;
        canAction = PlaysHere(currentPlayer);
        SetTimerLabel();
        UpdateSkipLabel();
        SetDrawButton();
        SetResignButton();
        SetCanZoom();
        link!.ContinueResumed();
        if (currentPlayer == me)
            ShowPleaseMove();
        return true;
    }

    /// <summary>The players of a replay, from the record's player entries: seat, server seat, nickname and team (seats 1
    /// and 3 against 2 and 4), so that the replayed battles find each piece's owner and a revealed flag its seat.</summary>
    private void SeatReplayPlayers()
    {
        var list = new Player?[playerCount == 4 ? 6 : 3];
        foreach (var seat in replayController.SetPlayerData())
        {
            if (seat.seat >= list.Length || seat.serverSeat is < 0 or > 3)
                continue;
            list[seat.seat] = PlayerRecords.NewSeatRecord(seat.seat, seat.seat.ToString(System.Globalization.CultureInfo.InvariantCulture), SeatNames.Shown(seat.nickname, Localize),
                GameUtil.DEFAULT_PHOTO, seat.seat % 2 == 1 ? 1 : 2, seat.serverSeat, 0);
            list[seat.seat]!.state = PlayerState.Playing;
        }
        players = list;
        rules.RefreshServerIndexToLocalIndexMapping();
    }

    /// <summary>Sets up a match played on this device: the players of every seat, points, pieces.</summary>
    public void StartGameLocally()
    {
        int pass = gameUtil.passChance;
        var list = new Player?[playerCount == 4 ? 6 : 3];
        string myName = SeatNames.Shown(StoredValues.Nickname(PrefsUtil.GetString(PrefsUtil.Nickname, "", false)), Localize);
        if (myName.Length == 0)
            myName = Localize("menu_guest");
        list[1] = PlayerRecords.NewSeatRecord(1, gameUtil.GetMySavedId(), myName, GameUtil.DEFAULT_PHOTO, 1, 0, pass);
        list[2] = PlayerRecords.NewSeatRecord(2, "2", Localize("player_2"), GameUtil.DEFAULT_PHOTO, 2, 1, pass);
        if (playerCount == 4)
        {
            list[3] = PlayerRecords.NewSeatRecord(3, "3", Localize("player_3"), GameUtil.DEFAULT_PHOTO, 1, 2, pass);
            list[4] = PlayerRecords.NewSeatRecord(4, "4", Localize("player_4"), GameUtil.DEFAULT_PHOTO, 2, 3, pass);
            list[5] = PlayerRecords.NewSeatRecord(5, "5", "Center", GameUtil.DEFAULT_PHOTO, 0, 4, pass);
        }
        for (int i = 1; i <= playerCount; i++)
            list[i]!.state = PlayerState.Playing;
        players = list;
        NameLocalSeats();
        rules.RefreshServerIndexToLocalIndexMapping();
        InitGrid();
        InitChess();
        currentPlayer = list[1];
        gameUtil.me = list[1];
    }

    /// <summary>Files the points; a played-back match leaves them without owners.</summary>
    /// <summary>The names on a local table's other seats follow who plays them: "Player 2" for a person, "Computer
    /// (normal)" and so on for a computer player (the choice of the setting phase, as remembered).</summary>
    public void NameLocalSeats()
    {
        if (mode != MatchMode.Local)
            return;
        var seats = LocalSeats.Load(playerCount);
        for (int i = 2; i <= playerCount && i < players.Length; i++)
        {
            if (players[i] is not { } p || p.serverIndex >= seats.Length)
                continue;
            var choice = seats[p.serverIndex];
            p.nickname = Localize(choice.IsComputer ? choice.TextKey : i switch { 2 => "player_2", 3 => "player_3", _ => "player_4" });
        }
    }

    public void InitGrid() => rules.InitGrid(giveOwners: !isReplay);

    /// <summary>Gives every piece its owner and seat, loads the local player's formation and refreshes the pictures.</summary>
    public void InitChess()
    {
        LoadLastPlayGrid();
        rules.InitChess();
        foreach (var c in board.chess)
        {
            if (c.playerID == 1)
                c.isFlipped = true;
            if (mode == MatchMode.Formation && c.playerID != 1)
                c.active = false;
            if (c.grid is not null && c.active)
                c.grid.chess = c;
            RefreshChessView(c);
        }
    }

    /// <summary>The local player's formation from the last chosen slot, or the built-in one of that number.</summary>
    public void LoadLastPlayGrid()
    {
        int slot = PrefsUtil.GetInt(PrefsUtil.LastLoadSaveID, 1, false);
        var saved = PrefsUtil.GetIntArray(PrefsUtil.GridSaveKey(slot), true);
        var formation = saved is { Length: > 0 } ? saved : Formations.EmptySlot(slot);
        board.ApplyFormation(1, formation);
    }

    public void SaveLastPlayGrid() => PrefsUtil.SaveIntegerArray(PrefsUtil.LastGridSave, board.GetFormation(1), true);

    /// <summary>Starts play once every seat is ready.</summary>
    public void GameStart()
    {
        using var saves = Storage.StoreRegistry.Batch();
        gameUtil.TrackEvent("Game Playing", "New Game Start", "", 0);
        phase = Phase.Playing;
        PlayStartGameAnim();
        turnId = 0;
        canAction = PlaysHere(currentPlayer);
        SaveLastPlayGrid();
        presentation.CloseTop();
        foreach (var c in board.chess)
            UpdateChessVisibility(c);
        drawChance = 3;
        recorder.RecordStart(players, thisTurnMovingString, drawChance);
        NoteLocalTurn();
        curTime = 0;
        SetTimerLabel();
        ResetSkipChance();
        UpdateSkipLabel();
        if (currentPlayer == me)
            ShowPleaseMove();
        presentation.Chat?.MatchStarted();
    }

    /// <summary>A four-player local match keeps its seat on turn, so an interruption can be resumed there.</summary>
    private void NoteLocalTurn()
    {
        if (mode == MatchMode.Local && playerCount == 4 && phase != Phase.End && currentPlayer is { } p)
            LocalMatchResume.NoteTurn(p.serverIndex);
    }

    public void PlayStartGameAnim()
    {
        if (isRestoring)
            return;
        audioUtil.PlayBegin();
        presentation.PlayEffect("start");
    }

    /// <summary>Stores the states of local seats 1-4 ("lps"; 0 for an empty seat).</summary>
    private void SaveLastPlayerStates() => recorder.RecordPlayerStates();

    /// <summary>The stored turn counters, seat states, draw and pass chances of the running match.</summary>
    private void RestoreStoredCounters()
    {
        var stored = recorder.StoredCounters();
        turnId = stored.TurnId;
        stepCount = stored.StepCount;
        if (stored.States is { } states)
        {
            for (int i = 1; i <= 4 && i - 1 < states.Length; i++)
            {
                if (i < players.Length && players[i] is { } p)
                    p.state = states[i - 1];
            }
        }
        drawChance = stored.DrawChance;
        LoadSkipChance();
    }

    /// <summary>Rebuilds a running match after a return: the last recorded snapshot, the stored counters and
    /// states, then the missed actions through the queue without waits.</summary>
    public void RestoreBoardAfterRejoin(int startActionId, string[]? actionStrArray, int[]? actionTimeArray)
    {
        using var saves = Storage.StoreRegistry.Batch();
        isRestoring = true;
        replayController.SetChessOfTurn(0, true, false);
        RestoreStoredCounters();
        UpdateSkipLabel();
        SetTimerLabel();
        presentation.Chat?.LoadChatData();
        phase = Phase.Playing;
        if (startActionId >= 0 && actionStrArray is { Length: > 0 } && actionTimeArray is { Length: > 0 })
        {
            for (int i = 0; i < actionStrArray.Length; i++)
                AddToActionQueue(actionStrArray[i], i < actionTimeArray.Length ? actionTimeArray[i] : -1, false);
            CheckDuplicatedActionDuringRejoin();
            PlayActionInQueue();
            return;
        }
        EndRestore();
        if (TakeRejoinQueue())
            PlayActionInQueue();
    }

    // ---- pictures ----

    /// <summary>After a language change: every piece's name (or guess mark) in the new language, where it stands.</summary>
    public void RelabelPieces()
    {
        foreach (var chess in board.chess)
        {
            if (GetChessView(chess) is not { } view)
                continue;
            view.lblName.Text = chess.isFlipped ? PieceName(chess.Type) : "";
            if (!chess.isFlipped && chess.isMarked)
                Markers.ChessMarks.SetMarkType(chess, view, localize);
        }
    }

    /// <summary>After a language change: every seat with a default name ("Guest", "Player 2", a computer player) takes
    /// it in the new language; a name of the player's own stays.</summary>
    public void RelabelSeatNames()
    {
        foreach (var p in players)
        {
            if (p is not null && SeatNames.KeyOf(p.nickname) is { } key)
                p.nickname = Localize(key);
        }
    }

    /// <summary>Re-derives a piece's kind, face picture and name, and puts its picture on its point.</summary>
    public void RefreshChessView(Chess chess)
    {
        chess.RefreshType();
        var view = GetChessView(chess);
        if (view is null)
            return;
        view.uiSprite.SpriteName = gameUtil.GetChessSpriteName(chess.serverID, chess.isFlipped, chess.isMarked)
            ?? (playerCount == 2 ? GameUtil.TwoPlayerChessSpriteName(chess.serverID) : view.uiSprite.SpriteName);
        view.lblName.Text = chess.isFlipped ? PieceName(chess.Type) : "";
        if (!chess.isFlipped && chess.isMarked)
            Markers.ChessMarks.SetMarkType(chess, view, localize);
        if (chess.grid is not null)
        {
            var p = GridPosition(chess.grid);
            view.LocalPosition = new Vector3(p, view.LocalPosition.Z);
        }
        UpdateChessVisibility(chess);
    }

    /// <summary>
    /// The name shown on a piece: the kind's full name where it fits on the piece, else its usual short form (the
    /// "_4Player" text). Chinese names are the two-character names and always fit.
    /// </summary>
    public string PieceName(ChessType type)
    {
        string key = gameUtil.GetChessLocName((int)type);
        string name = Localize(key);
        if (!key.EndsWith("_4Player", StringComparison.Ordinal) && !NameFits(name, PieceWidth))
        {
            string shortName = Localize(key + "_4Player");
            if (shortName != key + "_4Player")
                name = shortName;
        }
        return name;
    }

    /// <summary>Whether <paramref name="name"/> fits on a piece of <paramref name="pieceWidth"/> at the name's letter
    /// size, narrowed by at most a tenth: a wide (CJK) letter is as wide as it is tall, a Latin one about 0.6 of it.</summary>
    public static bool NameFits(string name, float pieceWidth)
    {
        float em = 0;
        foreach (var rune in name.EnumerateRunes())
            em += rune.Value >= 0x2E80 ? 1f : 0.6f;
        return em * pieceWidth * ChessView.NameFontShare * 0.9f <= pieceWidth * ChessView.NameWidthShare;
    }

    public void UpdateChessVisibility(Chess chess)
    {
        var view = GetChessView(chess);
        if (view is not null)
            view.Active = chess.active;
    }
}
