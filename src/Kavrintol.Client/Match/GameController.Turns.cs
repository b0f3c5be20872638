using System.Globalization;
using Kavrintol.Client.Lib;
using Kavrintol.Engine;
using Kavrintol.Rules;

namespace Kavrintol.Client.Match;

public sealed partial class GameController
{
    public const float SettingTimeLimit = 300f;
    public const float ReadyTimeLimit = 900f;
    public const float OfflineReadyDelay = LocalMatchServer.ReadyDelay;

    /// <summary>Clock label text of local seats 1-4 (index 0 unused) and which one is shown.</summary>
    public readonly string[] timerText = ["", "", "", "", ""];
    public int timerShownSeat;
    public bool timerRed;
    /// <summary>Seats 2-4 marked ready in the setting phase (index by local seat): the one record of readiness,
    /// which the setting panel's marks show.</summary>
    public bool[] seatReady => session.seatReady;
    public int pleaseMoveShown;

    /// <summary>The frame driver: clocks of the setting, ready and playing phases, the liveness countdown and the board input.</summary>
    public void Update(float dt)
    {
        if (NoteHold())
            return;
        if (!isRestoring)
        {
            switch (phase)
            {
                case Phase.Setting when mode != MatchMode.Formation:
                    settingBoardTime += dt;
                    if (settingBoardTime > SettingTimeLimit && !gameUtil.isTimeoutLeaveTable)
                    {
                        if (!isFormation)
                            phase = Phase.End;
                        ForceLeaveTable();
                    }
                    break;
                case Phase.Ready:
                    settingBoardTime += dt;
                    if (settingBoardTime > ReadyTimeLimit && !gameUtil.isTimeoutLeaveTable)
                    {
                        phase = Phase.End;
                        ForceLeaveTable();
                    }
                    break;
                case Phase.Playing:
                    UpdateTurnClock(dt);
                    break;
            }
            // The link is told now and then that this board is alive (a local link lets it pass).
            tellServerAliveCountDown -= dt;
            if (tellServerAliveCountDown < 0)
            {
                gameSFSController.TellServerThatImAlive();
                CancelTellServerAliveCountdown();
            }
            if (!isReplay)
                CheckTouch();
        }
    }

    private void UpdateTurnClock(float dt)
    {
        bool running = curTime < roundTime;
        bool ranOut = session.AdvanceClock(dt);
        // A silent server while the clock runs (and the board waits for a relay) is asked whether it is there.
        if (running && curTime > 12 && !canAction && !hasPingSent)
        {
            hasPingSent = true;
            gameSFSController.PingServer(true);
        }
        if (ranOut)
        {
            // Where the board's rules referee, they pass the turn (or put the player out); otherwise the server is
            // told the clock ran out here and decides.
            if (gameSFSController.RefereesHere)
            {
                SkipThisRound();
            }
            else if (canAction)
            {
                canAction = false;
                if (actionQueue.Count == 0 && currentPlayer == me)
                    gameSFSController.TellServerPassOnLocalTimeout();
            }
        }
        UpdateTimerLabel();
    }

    public void CancelTellServerAliveCountdown() => tellServerAliveCountDown = 60;

    public void ForceLeaveTable()
    {
        gameSFSController.TellServerChangeTable(false);
        gameUtil.isTimeoutLeaveTable = true;
        // Online the server takes the player off the table and the link returns to the menu; a local table has no
        // server, so it goes back to the menu itself, where the time-out is told.
        if (gameSFSController.RefereesHere)
            services.GoToMenu();
    }

    public static string getTimerString(float t) => TwoDigits[Math.Max(0, (int)t % 60)];

    /// <summary>"00" … "59", made once: the clock is read every frame.</summary>
    private static readonly string[] TwoDigits = [.. Enumerable.Range(0, 60).Select(i => i.ToString("D2", CultureInfo.InvariantCulture))];

    public void ResetTimer(Player player)
    {
        if (player.index is >= 1 and <= 4)
            timerText[player.index] = getTimerString(roundTime);
    }

    public void SetTimerLabel()
    {
        timerShownSeat = currentPlayer?.index ?? 0;
    }

    public void UpdateTimerLabel()
    {
        var p = currentPlayer;
        if (p is null || p.IsEnded() || p.index is < 1 or > 4)
            return;
        float r = roundTime - curTime;
        timerRed = r is > 0 and <= 10;
        if (r <= 0 || r > 10)
            audioUtil.StopCountDownSound();
        else if (!isRestoring)
            audioUtil.PlayCountDownSound();
        string text = r <= 0 ? "" : getTimerString(r);
        timerText[p.index] = text;
    }

    /// <summary>Continues the server's clock of the last action.</summary>
    public void SyncActionTime(int serverActionTimePassed)
    {
        if (session.SyncActionTime(serverActionTimePassed))
            UpdateTimerLabel();
    }

    /// <summary>When the server's start message arrived (set by the server link).</summary>
    public DateTime? matchStartTime { get => session.matchStartTime; set => session.matchStartTime = value; }

    // ---- readiness ----

    public void OnReadyClicked()
    {
        phase = Phase.Ready;
        settingBoardTime = 0;
        ChessCancelClicked();
        cameraController?.StartToZoomOut();
        if (cameraController is not null)
            cameraController.canZoom = false;
        IAMReady();
    }

    public void IAMReady() => gameSFSController.TellServerReadyStateChange(true, board.GetPlayerChessesString(rules, me));

    public void OnCancelClicked()
    {
        phase = Phase.Setting;
        scheduler.CancelInvoke(boardParent, "AllPlayerReady");
        scheduler.CancelInvoke(boardParent, "StartAfterReady");
        gameSFSController.TellServerReadyStateChange(false, "");
    }

    /// <summary>The setting-phase panel, which keeps the ready marks of the seats (set by the board screen).</summary>
    public BoardScreen.GameBoardBtnController? readyPanel;

    /// <summary>Every other seat turns ready (with the ready sound when one was not yet); the panel's marks follow.</summary>
    public void AllPlayerReady()
    {
        bool any = false;
        for (int i = 2; i <= playerCount; i++)
            any |= !seatReady[i];
        if (any)
            audioUtil.PlayReady();
        for (int i = 2; i <= playerCount; i++)
            seatReady[i] = true;
        readyPanel?.Update();
    }

    /// <summary>The own seat is ready (the ready phase) and so is every other.</summary>
    public bool IsAllPlayerReady()
    {
        if (phase != Phase.Ready || playerCount is not (2 or 4))
            return false;
        for (int i = 2; i <= playerCount; i++)
        {
            if (!seatReady[i])
                return false;
        }
        return true;
    }

    public void APlayerIsReady(int i)
    {
        if (i is >= 2 and <= 4)
        {
            seatReady[i] = true;
            board.ShowPlayerChesses(i);
            foreach (var c in board.chess)
                UpdateChessVisibility(c);
        }
    }

    public void APlayerIsNotReady(int i)
    {
        if (i is >= 2 and <= 4)
            seatReady[i] = false;
    }

    public void RemovePlayer(int i)
    {
        if (i >= 1 && i < players.Length)
            players[i] = null;
    }

    // ---- turn switching ----

    public Player? GetPlayerByServerIndex(int serverIndex) => rules.GetPlayerByServerIndex(serverIndex);

    public Player? GetPlayerByLocalIndex(int i) => rules.GetPlayerByLocalIndex(i);

    public int GetNextPlayerIndex(Player player) => rules.GetNextPlayerIndex(player);

    public int GetMyPartnerServerIndex()
    {
        foreach (var p in players)
        {
            if (p is not null && p != me && p.index is >= 1 and <= 4 && me is not null && p.group == me.group)
                return p.serverIndex;
        }
        return 10;
    }

    public void SetCurrentPlayerByServerIndex(int serverIndex)
    {
        currentPlayer = GetPlayerByServerIndex(serverIndex);
        canAction = currentPlayer is not null && currentPlayer == me;
    }

    public void SwitchPlayerDelay(float f) => Invoke("SwitchPlayer", Wait(f), () => SwitchPlayer(true, true, -1));

    public void SwitchToPlayer(int playerServerIndex, bool checkGameEnded, int actionTimePassed, float f)
    {
        if (playerServerIndex >= 0)
            targetNextPlayerIndex = rules.GetLocalIndexByServerIndex(playerServerIndex);
        Invoke("SwitchPlayer", Wait(f), () => SwitchPlayer(true, checkGameEnded, actionTimePassed));
    }

    public void ChangePlayer(int playerServerIndex, int serverTimePassed, int lastActionTime)
    {
        targetNextPlayerIndex = rules.GetLocalIndexByServerIndex(playerServerIndex);
        SwitchPlayer(false, false, -1);
        SyncActionTime(lastActionTime);
    }

    /// <summary>The turn passes on: the turn is recorded, the end of the match tested, the next player chosen
    /// and the next queued action played.</summary>
    public void SwitchPlayer(bool saveActionStringForReplay, bool checkGameEnded, int actionTimePassed)
    {
        // Saves that could not be written are tried again at each turn.
        Storage.StoreRegistry.RetryUnwritten();
        using var saves = Storage.StoreRegistry.Batch();
        if (actionTimePassed <= 0 && lastMoveTime >= 0)
            actionTimePassed = lastMoveTime;
        lastMoveTime = -1;
        SyncActionTime(actionTimePassed);
        if (phase != Phase.End)
            phase = Phase.Playing;

        if (session.EndTurn(saveActionStringForReplay, checkGameEnded, me))
            return;
        if (playerCount == 4 && currentPlayer == me && presentation.Top is { } dialog && dialog.Buttons.Length > 1)
            presentation.Press(dialog.Buttons[1]);
        session.GiveTurnToNext(me);
        NoteLocalTurn();

        // The clock was set from the server's time of the action above; it is not reset here.
        SetTimerLabel();
        disableTargetSymbolNow();
        if (currentPlayer == me)
        {
            ShowPleaseMove();
            SetDrawButton();
            SetResignButton();
            markerDialog?.ShowOut();
            DisableMarkerTargetSymbol();
        }
        SetCanZoom();
        PlayActionInQueue();
    }

    /// <summary>Zooming is allowed on the local player's turn and in the setting phase; otherwise the view zooms out.</summary>
    public void SetCanZoom()
    {
        if (cameraController is not { } cam)
            return;
        cam.canZoom = phase == Phase.Setting || PlaysHere(currentPlayer);
        if (!cam.canZoom && cam.LastScaleOf(me) == 1)
            cam.StartToZoomOut();
    }

    /// <summary>The lens shown while the pointer is held on the board (set by the board screen).</summary>
    public Camera.MagnifierController? magnifier;

    /// <summary>The board camera's controller (set by the board screen).</summary>
    public Camera.GameCameraController? cameraController;

    public void ShowPleaseMove()
    {
        if (!isRestoring)
            pleaseMoveShown++;
    }
}
