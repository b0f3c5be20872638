using Kavrintol.Rules;

namespace Kavrintol.Client.Match;

public sealed partial class GameController
{
    /// <summary>Opens the curtain that covers the board while a running match is rebuilt (set by the server link).</summary>
    public Action? hideRestoreCover;

    /// <summary>The rebuild of a running match is over: the board plays on its own clock again and the curtain opens.</summary>
    public void EndRestore()
    {
        bool was = isRestoring;
        isRestoring = false;
        if (was)
            hideRestoreCover?.Invoke();
    }

    /// <summary>Moves what the rejoin list still holds (actions relayed while the match was fetched, not covered by
    /// it) to the end of the action queue. True when there was any.</summary>
    public bool TakeRejoinQueue()
    {
        var pending = actionQueueDuringGettingRejoinData;
        if (pending.Count == 0)
            return false;
        actionQueue.AddRange(pending);
        pending.Clear();
        return true;
    }

    /// <summary>Rebuilds the table from server seats to local seats after the players changed.</summary>
    public void RefreshServerIndexToLocalIndexMapping() => rules.RefreshServerIndexToLocalIndexMapping();

    public int GetLocalIndexByServerIndex(int serverIndex) => rules.GetLocalIndexByServerIndex(serverIndex);

    /// <summary>A chat line of the match saying that a player left the table.</summary>
    public void ShowPlayerLeftMsgToChat(string nickname) =>
        presentation.AddSystemChat(Localize("player_xx").Replace("#", nickname, StringComparison.Ordinal) + Localize("player_left"));

    /// <summary>The pieces of every local seat shown or hidden as the setting phase has them: the own always, another
    /// seat's once it is ready, none on an empty seat.</summary>
    public void ShowPiecesBySeatState()
    {
        for (int i = 1; i <= 4; i++)
        {
            var p = i < players.Length ? players[i] : null;
            if (p is not null && (i == 1 || p.state == PlayerState.Ready))
                board.ShowPlayerChesses(i);
            else
                board.HidePlayerChesses(i);
        }
        foreach (var c in board.chess)
            UpdateChessVisibility(c);
    }

    /// <summary>Every piece's picture taken again from the rules (after formations were read in).</summary>
    public void RefreshAllChessViews()
    {
        foreach (var c in board.chess)
            RefreshChessView(c);
    }
}
