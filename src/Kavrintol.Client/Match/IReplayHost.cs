using Kavrintol.Engine;
using Kavrintol.Rules;

namespace Kavrintol.Client.Match;

/// <summary>What the replay recorder and viewer need of the match controller.</summary>
public interface IReplayHost
{
    /// <summary>The rules state: board (points and piece list), players by local seat, current player.</summary>
    MatchState Rules { get; }

    /// <summary>The board plays back a recorded match.</summary>
    bool IsPlayingBack { get; }

    /// <summary>The loop whose scheduler and tweener the board runs on.</summary>
    GameLoop Loop { get; }

    /// <summary>The owner of delayed calls and tweens of the board screen (stopped when the screen unloads).</summary>
    object TimerOwner { get; }

    /// <summary>Plays one action string on the board (local form in a replay), with the normal presentation.</summary>
    void MoveChess(string command, bool isServerMessage, int targetNextPlayerIndex);

    /// <summary>Removes the last move's shadows, arrows and glow.</summary>
    void DestroyLastMovementItems();

    /// <summary>Re-derives a piece's kind, face picture, name and mark text, and puts its picture on its point.</summary>
    void RefreshChessView(Chess chess);

    /// <summary>Shows or hides a piece's picture as <see cref="Chess.active"/> says.</summary>
    void UpdateChessVisibility(Chess chess);
}
