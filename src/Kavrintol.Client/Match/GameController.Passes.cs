using System.Globalization;
using Kavrintol.Client.Lib;
using Kavrintol.Rules;

namespace Kavrintol.Client.Match;

public sealed partial class GameController
{
    public const float DrawReplyWait = 15f;

    /// <summary>Pass chances shown per local seat (index 0 unused), the pass button text and whether it shows.</summary>
    public readonly string[] skipLabels = ["", "", "", "", ""];
    public bool passButtonShown;
    public bool drawButtonShown;
    public bool resignButtonShown;

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    private string Name(Player p) => p.NickName;

    // ---- passes ----

    public void OnPassClicked()
    {
        // The button passes the turn of a seat played at this device, never a computer player's.
        if (phase != Phase.Playing || !PlaysHere(currentPlayer))
            return;
        audioUtil.PlayButtonClickSound();
        SkipThisRound();
    }

    /// <summary>Passes the turn (the pass button, or a time-out in a local match).</summary>
    public void SkipThisRound()
    {
        using var saves = Storage.StoreRegistry.Batch();
        ChessCancelClicked();
        var p = currentPlayer;
        if (p is null)
            return;
        if (p.passChance <= 0)
        {
            // Online the server decides what a time-out without passes costs; here the board's rules do.
            if (!gameSFSController.RefereesHere)
                return;
            gameSFSController.TellServerPassOnLocalTimeout();
            if (playerCount == 4)
            {
                phase = Phase.Moving;
                rules.PlayerDead(p);
                thisTurnMovingString = "";
                SwitchPlayerDelay(3f);
            }
            else
            {
                // On the two-player board the player is out, and with it the match, as the referee has it.
                rules.PlayerDead(p);
                phase = Phase.End;
                GameEnded(p.index == 1 ? GetOpponentGroupOfMe() : me?.group ?? 0, false);
            }
            return;
        }
        // The pass plays when the link relays it back. Where the board's rules referee, a computer player's seat
        // passes on its time-out as any seat does.
        if (PlaysHere(p) || gameSFSController.RefereesHere)
            gameSFSController.TellServerToPass(turnId);
    }

    public void PlayerPassed(int playerServerIndex, int nextPlayerServerIndex, int actionTimePassed)
    {
        using var saves = Storage.StoreRegistry.Batch();
        var p = GetPlayerByServerIndex(playerServerIndex);
        bool local = gameSFSController.RefereesHere;
        phase = Phase.Moving;
        AddStepCount();
        if (p is not null)
        {
            thisTurnMovingString = "--" + Num(p.index);
            p.passChance = Math.Max(0, p.passChance - 1);
            UpdateSkipLabel();
            if (!local)
            {
                presentation.AddSystemChat(Localize("game_dialog_message_lblPlayerSkipChance")
                    .Replace("#", Name(p), StringComparison.Ordinal).Replace("%", Num(p.passChance), StringComparison.Ordinal));
            }
        }
        ChessCancelClicked();
        // A pass made on this device passes the turn at once; a relayed one after a short pause, so it is seen.
        SwitchToPlayer(nextPlayerServerIndex >= 5 ? -1 : nextPlayerServerIndex, false, actionTimePassed, local ? 0f : Wait(0.5f));
    }

    public void PlayerEscaped(int playerServerIndex, int nextPlayerServerIndex, int actionTimePassed)
    {
        using var saves = Storage.StoreRegistry.Batch();
        var p = GetPlayerByServerIndex(playerServerIndex);
        if (p is not null)
        {
            thisTurnMovingString = "-e" + Num(p.index);
            p.isEscaped = true;
            p.escapeTimes++;
            presentation.AddSystemChat(Localize("player_xx").Replace("#", Name(p), StringComparison.Ordinal) + Localize("escape"));
            rules.PlayerDead(p);
        }
        if (nextPlayerServerIndex is >= 0 and <= 8)
        {
            AddStepCount();
            SwitchToPlayer(nextPlayerServerIndex, false, actionTimePassed, Wait(0.5f));
            return;
        }
        recorder.RecordWithinTurn(turnId, thisTurnMovingString);
        PlayActionInQueueDelay(2f);
    }

    public void PlayerResigned(int playerServerIndex, int nextPlayerServerIndex, int actionTimePassed)
    {
        using var saves = Storage.StoreRegistry.Batch();
        var p = GetPlayerByServerIndex(playerServerIndex);
        AddStepCount();
        if (p is not null)
        {
            phase = Phase.Moving;
            thisTurnMovingString = "-r" + Num(p.index);
            presentation.AddSystemChat(Localize("player_xx").Replace("#", Name(p), StringComparison.Ordinal) + Localize("resign"));
            rules.PlayerDead(p);
        }
        // The server sends the end a resignation brings; where the board's rules referee, they test it at the switch.
        SwitchToPlayer(nextPlayerServerIndex >= 5 ? -1 : nextPlayerServerIndex, gameSFSController.RefereesHere, actionTimePassed, Wait(3f));
    }

    public void ResetSkipChance()
    {
        recorder.RecordPassChances([gameUtil.passChance, gameUtil.passChance, gameUtil.passChance, gameUtil.passChance]);
        for (int i = 1; i <= 4 && i < players.Length; i++)
        {
            if (players[i] is { } p)
                p.passChance = gameUtil.passChance;
        }
    }

    public void LoadSkipChance()
    {
        var chances = recorder.StoredPassChances();
        if (chances is null)
            return;
        for (int i = 1; i <= 4 && i < players.Length && i - 1 < chances.Length; i++)
        {
            if (players[i] is { } p)
                p.passChance = Math.Max(0, chances[i - 1]);
        }
        UpdateSkipLabel();
    }

    public void UpdateSkipLabel()
    {
        var chances = new int[4];
        for (int i = 1; i <= 4; i++)
        {
            var p = i < players.Length ? players[i] : null;
            skipLabels[i] = p is not null && i <= playerCount ? Num(p.passChance) : "";
            chances[i - 1] = p?.passChance ?? 0;
        }
        recorder.RecordPassChances(chances);
        passButtonShown = (me?.passChance ?? 0) > 0;
    }

    // ---- draw offers ----

    public void SetDrawButton() =>
        drawButtonShown = me is { state: PlayerState.Playing } && !isInDrawCheckingProcess && drawChance > 0 && turnId >= 40;

    public void SetDrawButtonActive(bool isActive) => drawButtonShown = isActive && drawChance > 0;

    public void OnDrawClicked()
    {
        if (phase != Phase.Playing || !(isOnline || gameSFSController.RefereesHere))
            return;
        audioUtil.PlayButtonClickSound();
        StartWaitDrawReply();
        gameSFSController.TellServerIWantToDraw();
        gameUtil.TrackEvent("Game Playing", "Draw Requested", "", 0);
    }

    public void StartWaitDrawReply()
    {
        isInDrawCheckingProcess = true;
        scheduler.CancelInvoke(boardParent, "ResetWaitingDrawReplyStatus");
        Invoke("ResetWaitingDrawReplyStatus", DrawReplyWait, ResetWaitingDrawReplyStatus);
    }

    public void ResetWaitingDrawReplyStatus()
    {
        if (boardParent.IsDestroyed)
            return;
        isInDrawCheckingProcess = false;
        SetDrawButton();
    }

    public void ShowDrawRequestDialog(Player player)
    {
        StartWaitDrawReply();
        SetDrawButton();
        presentation.ShowDrawOffer(Name(player));
    }

    /// <summary>A local match asks a person's seat at this device whether it takes another seat's draw offer.</summary>
    public void AskSeatForDraw(Player seat, Player from, Action<bool> answer) =>
        presentation.ShowDialog(new MatchDialog("", Localize("draw_offer_local").Replace("%", Name(from), StringComparison.Ordinal)
            .Replace("#", Name(seat), StringComparison.Ordinal), ["yes", "no"], a => answer(a == "yes"), false, MessageIsText: true));

    public void ShowDrawRejectedDialog(Player player)
    {
        presentation.HideDrawOffer();
        isInDrawCheckingProcess = false;
        if (player != me)
            presentation.ShowDialog(new MatchDialog("", Localize("player_xx").Replace("#", Name(player), StringComparison.Ordinal) + Localize("draw_rejected"), ["ok"], null, true, MessageIsText: true));
    }

    // ---- resignation ----

    public void SetResignButton() => resignButtonShown = turnId >= 20;

    public void OnResignClicked()
    {
        if (phase != Phase.Playing || !canAction)
            return;
        ShowConfirmResignDialog();
    }

    /// <summary>The resignation is sent through the match's link; it plays when the link relays it back.</summary>
    public void ShowConfirmResignDialog() =>
        presentation.ShowDialog(new MatchDialog("", "resign_confirm", ["game_btn_lblResign", "back"], answer =>
        {
            if (answer != "game_btn_lblResign")
                return;
            audioUtil.PlayButtonClickSound();
            ChessCancelClicked();
            gameSFSController.TellServerIWantToResign();
            gameUtil.TrackEvent("Game Playing", "Resigned", "", 0);
        }, true));

    // ---- players who left ----

    public void SetPlayerLeftState(int playerIndex, bool isEscpaed)
    {
        var p = GetPlayerByServerIndex(playerIndex);
        if (p is null)
            return;
        p.isEscaped = isEscpaed;
        if (p.state == PlayerState.Left)
            return;
        p.state = PlayerState.Left;
        presentation.AddSystemChat(Localize("player_xx").Replace("#", Name(p), StringComparison.Ordinal) + Localize("player_left"));
    }

    public void UpdatePlayerLeftStatesFromSave()
    {
        var states = recorder.StoredServerSeatStates();
        if (states is null)
            return;
        for (int seat = 0; seat < 4 && seat < states.Length; seat++)
        {
            if (states[seat] == 9)
                SetPlayerLeftState(seat, false);
            else if (states[seat] == 4)
                SetPlayerLeftState(seat, true);
        }
    }

    // ---- end of the match ----

    /// <summary>The result: the last replay turn, the end effect. Called once per match.</summary>
    public void GameEnded(int winnerGroupIndex, bool isDraw)
    {
        using var saves = Storage.StoreRegistry.Batch();
        if (gameEnded)
            return;
        gameEnded = true;
        phase = Phase.End;
        if (mode == MatchMode.Local)
            LocalMatchResume.Clear();
        audioUtil.StopCountDownSound();
        bool draw = rules.IsDrawResult(isDraw);
        resultDraw = draw;
        resultWinnerGroup = winnerGroupIndex;
        if (players.Length < 2)
            return;
        thisTurnMovingString = rules.GetEndActionString(winnerGroupIndex, isDraw);
        turnId++;
        recorder.RecordTurn(turnId, thisTurnMovingString);
        presentation.PlayEffect(EndEffectName(winnerGroupIndex, isDraw));
        DestroyLastMovementItems();
        markerDialog?.ShowOut();
        DisableMarkerTargetSymbol();
        onGameEnded?.Invoke();
    }

    /// <summary>
    /// The one choice of the end banner for a result, on either board, read from the replay's end action: "draw"
    /// ("-d0") when the match is declared drawn or ended after fewer than 40 actions, "win" ("-x0") when my team won,
    /// otherwise "lose". The result dialog shows the banner's outcome and the records keep it.
    /// </summary>
    public string EndEffectName(int winnerGroupIndex, bool isDraw) => rules.GetEndActionString(winnerGroupIndex, isDraw) switch
    {
        "-d0" => "draw",
        "-x0" => "win",
        _ => "lose",
    };

    private bool gameEnded;
    public bool resultDraw;
    public int resultWinnerGroup = -1;
    /// <summary>Raised once when the result is decided (the result screen opens from it).</summary>
    public Action? onGameEnded;
}
