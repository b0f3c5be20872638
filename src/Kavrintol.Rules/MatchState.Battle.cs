namespace Kavrintol.Rules;

public sealed partial class MatchState
{
    /// <summary>Resolves the arrival of <see cref="selectedChess"/> (already on <paramref name="grid"/>) at a point that
    /// held <paramref name="crashedChess"/>.</summary>
    public void CheckChessDead(Chess? crashedChess, Grid? grid)
    {
        var attacker = selectedChess;
        if (attacker is null)
            return;
        if (crashedChess is null)
        {
            if (grid is not null)
                grid.chess = attacker;
            return;
        }
        var (selfDead, targetDead) = Fight(attacker.Type, crashedChess.Type);
        ChessDead(attacker, selfDead, crashedChess, targetDead);
    }

    /// <summary>The attacker of the battle not yet played out; the selection may be cancelled before the outcome is.</summary>
    internal Chess? battleAttacker;

    /// <summary>Who dies when <paramref name="attacker"/> moves onto <paramref name="defender"/>.</summary>
    public static (bool attackerDies, bool defenderDies) Fight(ChessType attacker, ChessType defender)
    {
        if (defender == ChessType.Landmine)
        {
            return attacker switch
            {
                ChessType.Squad => (false, true),
                ChessType.Bomb => (true, true),
                _ => (true, false),
            };
        }
        if (defender == ChessType.Bomb || attacker == ChessType.Bomb)
            return (true, true);
        if (defender == ChessType.Flag)
            return (false, true);
        int a = (int)attacker, d = (int)defender;
        return (a <= d, d <= a);
    }

    /// <summary>Records the outcome of a battle.</summary>
    public void ChessDead(Chess selfChess, bool selfDead, Chess targetChess, bool targetDead)
    {
        attackedChess = targetChess;
        battleAttacker = selfChess;
        var point = targetChess.grid;
        if (selfDead && !targetDead)
        {
            deadSelfChess = selfChess;
            deadTargetChess = null;
        }
        else if (!selfDead && targetDead)
        {
            deadSelfChess = null;
            deadTargetChess = targetChess;
            if (point is not null)
                point.chess = selfChess;
        }
        else if (selfDead && targetDead)
        {
            deadSelfChess = selfChess;
            deadTargetChess = targetChess;
            if (point is not null)
                point.chess = null;
            selfChess.grid = null;
            targetChess.grid = null;
        }
        else
        {
            deadSelfChess = null;
            deadTargetChess = null;
        }
    }

    public bool isCanSwap(Chess chess) => selectedChess is not null && isCanSwap(chess, selectedChess);

    /// <summary>May the held piece and the tapped piece exchange points in the setting phase?</summary>
    public static bool isCanSwap(Chess chess, Chess selectedChess) => WhySwapRefused(chess, selectedChess) == SwapRefusal.None;

    /// <summary>Why the held piece and the tapped piece may not exchange points in the setting phase, the first rule
    /// broken in this order: a piece off the board, the flag off a headquarters, a landmine out of the two back rows, a
    /// bomb in the front row; <see cref="SwapRefusal.None"/> when the swap is allowed.</summary>
    public static SwapRefusal WhySwapRefused(Chess chess, Chess selectedChess)
    {
        var at = chess.grid;
        var from = selectedChess.grid;
        if (at is null || from is null)
            return SwapRefusal.OffBoard;
        if ((selectedChess.Type == ChessType.Flag && at.Type != GridType.Camp) || (chess.Type == ChessType.Flag && from.Type != GridType.Camp))
            return SwapRefusal.FlagOffHeadquarters;
        if ((selectedChess.Type == ChessType.Landmine && at.y >= 2) || (chess.Type == ChessType.Landmine && from.y >= 2))
            return SwapRefusal.LandmineOutOfBackRows;
        if ((selectedChess.Type == ChessType.Bomb && at.y == 5) || (chess.Type == ChessType.Bomb && from.y == 5))
            return SwapRefusal.BombInFrontRow;
        return SwapRefusal.None;
    }

    /// <summary>Exchanges the points of two pieces and their entries in the board's piece list.</summary>
    public void SwapPoints(Chess selectedChess, Chess chess)
    {
        var a = selectedChess.grid;
        var b = chess.grid;
        if (a is null || b is null || selectedChess == chess)
            return;
        selectedChess.grid = b;
        b.chess = selectedChess;
        chess.grid = a;
        a.chess = chess;
        // The list stays in position order; pieces of different seats keep their entries (each seat is one block).
        if (selectedChess.playerID != chess.playerID)
            return;
        var list = board.chess;
        int i = Array.IndexOf(list, selectedChess), j = Array.IndexOf(list, chess);
        if (i >= 0 && j >= 0)
            (list[i], list[j]) = (list[j], list[i]);
    }
}
