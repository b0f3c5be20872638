namespace Kavrintol.Rules;

/// <summary>How a four-player match stands after a turn, seen from the local team (local seats 1 and 3).</summary>
public enum MatchEnd
{
    None = 0,
    /// <summary>All four players are out.</summary>
    Draw = 1,
    /// <summary>Local seats 1 and 3 are out.</summary>
    LocalTeamLost = 2,
    /// <summary>Local seats 2 and 4 are out.</summary>
    LocalTeamWon = 3,
}

/// <summary>What <see cref="MatchState.PlayDeathChess"/> decided, for the presentation.</summary>
public struct DeathResult
{
    public BattleOutcome outcome;
    public Chess? attacker;
    public Chess? defender;
    /// <summary>At least one player was put out.</summary>
    public bool playerPutOut;
    /// <summary>At least one flag reveal started.</summary>
    public bool flagRevealStarted;
    /// <summary>Two-player board: a flag was captured and the match ended.</summary>
    public bool flagCapturedEndsMatch;
    /// <summary>With <see cref="flagCapturedEndsMatch"/>: the captured flag was the local player's.</summary>
    public bool ownFlagCaptured;
}

public sealed partial class MatchState
{
    /// <summary>Actions below which a finished match counts as a draw.</summary>
    public const int MinimumStepsForResult = 40;
    /// <summary>Winner group sent for a draw.</summary>
    public const int DrawGroup = 9;

    /// <summary>The player has no piece that can move.</summary>
    /// <remarks>Only a piece on its own back row can be found unable: at x = 0, 2 or 4 with a landmine straight
    /// in front of it. A piece hemmed in by others still counts as able to move.</remarks>
    public bool IsPlayerDeadWithNoChess(Player? player)
    {
        if (player is null)
            return true;
        var (first, end) = board.SeatRange(player.index);
        var list = board.chess;
        for (int i = first; i < end; i++)
        {
            var c = list[i];
            if (!c.active || c.playerID != player.index || c.grid is null)
                continue;
            var g = c.grid;
            if (g.Type == GridType.Camp || c.Type == ChessType.Landmine)
                continue;
            if (g.playerID != player.index || g.y != 0)
                return false;
            if (g.x is 0 or 2 or 4)
            {
                if (IsChessCanMove(c))
                    return false;
                continue;
            }
            return false;
        }
        return true;
    }

    /// <summary>The piece, of <paramref name="player"/>, stands where <see cref="IsPlayerDeadWithNoChess"/> counts it as
    /// able to move (off the headquarters and off its owner's back row, not a landmine), so the player is not out
    /// for want of a movable piece; the quick answer after a quiet move, which leaves the moved piece so.</summary>
    private static bool KeepsMovablePiece(Player? player, Chess? piece) =>
        player is not null && piece is { active: true, grid: { } g } && piece.playerID == player.index
        && piece.Type != ChessType.Landmine && g.Type != GridType.Camp && (g.playerID != player.index || g.y != 0);

    /// <summary>False only when the point straight in front of the piece in its own area is linked to it and holds a landmine.</summary>
    public bool IsChessCanMove(Chess chess)
    {
        var g = chess.grid;
        if (g is null)
            return true;
        var front = Lookup(g.playerID, g.x, g.y + 1);
        return front is null || !g.IsConnectedTo(front) || front.chess?.Type != ChessType.Landmine;
    }

    /// <summary>Puts a player out: state, partner's pieces face up for the local player, pieces off the board,
    /// seat recorded. Returns whether anything happened.</summary>
    public bool PlayerDead(Player? player) => PutOut(player, present: true);

    /// <summary>The one way a player is put out. <paramref name="present"/>: the client's match, which tells
    /// <see cref="events"/>; without it (the <see cref="Referee"/>) only the rules' state changes.</summary>
    internal bool PutOut(Player? player, bool present)
    {
        if (player is null || player.IsEnded())
            return false;
        player.state = player.isEscaped ? PlayerState.Left : PlayerState.Died;
        if (present)
            events?.PlayerDead(player);
        referee?.OnPlayerOut(player);
        foreach (var c in board.chess)
        {
            if (!c.active || c.playerID != player.index)
                continue;
            referee?.Touch(c);
            var g = c.grid;
            if (g is not null)
            {
                if (present)
                    events?.PieceRemoved(c, g);
                referee?.OnPieceRemoved(c, g);
                if (g.chess == c)
                    g.chess = null;
                c.grid = null;
            }
            c.active = false;
        }
        if (player1DeadServerIndex == -1)
            player1DeadServerIndex = player.serverIndex;
        else
            player2DeadServerIndex = player.serverIndex;
        return true;
    }

    /// <summary>Turns face up the flag standing on either headquarters of the player's area.</summary>
    public void RevealFlag(Player player)
    {
        for (int x = 1; x <= 3; x += 2)
        {
            var c = Lookup(player.index, x, 0)?.chess;
            if (c is not null && c.Type == ChessType.Flag)
            {
                c.isFlipped = true;
                c.RefreshType();
            }
        }
    }

    /// <summary>Plays the outcome of the move just made by the current player: dead pieces leave, players without
    /// a flag or a movable piece are put out, flag reveals start.</summary>
    /// <remarks>With <paramref name="eliminate"/> false (a recorded match played back, whose record says who
    /// is out) nobody is put out: only the battle's pieces leave and flag reveals start.</remarks>
    public DeathResult PlayDeathChess(bool eliminate = true) => ResolveArrival(present: true, eliminate);

    /// <summary>The one arrival path, shared by the client's match and the <see cref="Referee"/>.
    /// <paramref name="present"/>: the client's match, which is told what happens; without it only the rules'
    /// state changes. <paramref name="eliminate"/>: players left without a flag or a movable piece are put out.</summary>
    internal DeathResult ResolveArrival(bool present, bool eliminate = true)
    {
        var result = new DeathResult();
        var mover = currentPlayer;
        var attacker = attackedChess is not null ? battleAttacker ?? selectedChess : null;
        battleAttacker = null;
        var defender = attackedChess;
        bool selfDead = deadSelfChess is not null;
        bool targetDead = deadTargetChess is not null;
        result.attacker = attacker;
        result.defender = defender;
        result.outcome = (selfDead, targetDead) switch
        {
            (true, true) => BattleOutcome.BothDied,
            (true, false) => BattleOutcome.AttackerDied,
            (false, true) => BattleOutcome.DefenderDied,
            _ => BattleOutcome.None,
        };
        bool anyOut = false;

        if (result.outcome == BattleOutcome.None && eliminate && !KeepsMovablePiece(mover, selectedChess) && IsPlayerDeadWithNoChess(mover))
            anyOut |= PutOut(mover, present);

        attackedChess = null;

        Player? attackerOwner = selfDead ? OwnerOf(deadSelfChess!) : null;
        bool attackerReveal = false;
        if (selfDead)
        {
            var a = deadSelfChess!;
            a.active = false;
            attackerReveal = a.Type == ChessType.Supreme;
            if (!targetDead)
            {
                if (eliminate && IsPlayerDeadWithNoChess(attackerOwner) && PutOut(attackerOwner, present))
                {
                    anyOut = true;
                    attackerReveal = false;
                }
                if (attackerReveal && attackerOwner is not null)
                    result.flagRevealStarted |= StartReveal(attackerOwner, present);
            }
        }

        if (targetDead)
        {
            var d = deadTargetChess!;
            var owner = OwnerOf(d);
            d.active = false;
            bool reveal = d.Type == ChessType.Supreme;
            bool putOutHere = false;
            if (d.Type == ChessType.Flag)
            {
                if (playerCount == 4)
                {
                    if (eliminate)
                    {
                        putOutHere = PutOut(owner, present);
                        anyOut |= putOutHere;
                        if (mover is not null && !mover.IsEnded() && IsPlayerDeadWithNoChess(mover))
                            anyOut |= PutOut(mover, present);
                    }
                }
                else
                {
                    phase = Phase.End;
                    result.flagCapturedEndsMatch = true;
                    result.ownFlagCaptured = d.playerID == 1;
                }
            }
            if (eliminate && !putOutHere && owner is not null && !owner.IsEnded() && IsPlayerDeadWithNoChess(owner))
                anyOut |= PutOut(owner, present);
            else if (reveal && owner is not null)
                result.flagRevealStarted |= StartReveal(owner, present);

            if (selfDead)
            {
                if (eliminate && attackerOwner is not null && !attackerOwner.IsEnded() && IsPlayerDeadWithNoChess(attackerOwner))
                    anyOut |= PutOut(attackerOwner, present);
                else if (attackerReveal && attackerOwner is not null)
                    result.flagRevealStarted |= StartReveal(attackerOwner, present);
            }
        }

        foreach (var c in (ReadOnlySpan<Chess?>)[deadSelfChess, deadTargetChess])
        {
            if (c?.grid is { } g)
            {
                if (g.chess == c)
                    g.chess = null;
                c.grid = null;
            }
        }
        deadSelfChess = null;
        deadTargetChess = null;
        result.playerPutOut = anyOut;
        return result;
    }

    private bool StartReveal(Player owner, bool present)
    {
        if (present)
            events?.FlagRevealStarted(owner);
        referee?.OnFlagReveal(owner);
        return true;
    }

    private bool IsSeatEnded(int index) =>
        index >= players.Length || players[index] is not { } p || p.IsEnded();

    /// <summary>Which teams are out, by the rules of either board: a team is out when every seat of it is out (both
    /// partners; on the two-player board its one seat). The teams by local index: the team of local seat 1 (seats 1
    /// and 3) first, the other (2 and 4) second. The one end rule of the board's match and of the referee.</summary>
    internal (bool FirstOut, bool SecondOut) TeamsOut() => playerCount == 4
        ? (IsSeatEnded(1) && IsSeatEnded(3), IsSeatEnded(2) && IsSeatEnded(4))
        : (IsSeatEnded(1), IsSeatEnded(2));

    /// <summary>The end-of-match test of the four-player board: a team is out when both partners are out.
    /// When the match is over the phase becomes <see cref="Phase.End"/>.</summary>
    public MatchEnd TestGameEnd()
    {
        if (playerCount != 4)
            return MatchEnd.None;
        var (localOut, otherOut) = TeamsOut();
        if (!localOut && !otherOut)
            return MatchEnd.None;
        phase = Phase.End;
        return localOut && otherOut ? MatchEnd.Draw : localOut ? MatchEnd.LocalTeamLost : MatchEnd.LocalTeamWon;
    }

    /// <summary>The winning group of a finished match (<see cref="DrawGroup"/> for a draw), from the team that is
    /// still in, whoever made the last move.</summary>
    public int WinnerGroup(MatchEnd end)
    {
        int mine = Me?.group ?? 0;
        return end switch
        {
            MatchEnd.Draw => DrawGroup,
            MatchEnd.LocalTeamWon => mine,
            MatchEnd.LocalTeamLost => GetOpponentGroupID(mine),
            _ => -1,
        };
    }

    /// <summary>A finished match counts as a draw when declared so or when fewer than 40 actions were played.</summary>
    public bool IsDrawResult(bool isDraw) => isDraw || stepCount < MinimumStepsForResult;

    /// <summary>The action string of the last recorded turn of a match: "-d0" draw, "-x0" the local team won, "-x1" lost.</summary>
    public string GetEndActionString(int winnerGroupIndex, bool isDraw) =>
        ActionNotation.WriteRecordedEnd(this, winnerGroupIndex, isDraw);

    /// <summary>The next local index after the player's, round the table, that holds a player still in;
    /// the player's own index when there is none.</summary>
    public int GetNextPlayerIndex(Player player)
    {
        int seats = playerCount == 2 ? 2 : 4;
        int i = player.index;
        for (int step = 0; step < seats; step++)
        {
            i = i % seats + 1;
            if (i < players.Length && players[i] is { } p && !p.IsEnded())
                return i;
        }
        return player.index;
    }
}
