namespace Kavrintol.Rules;

/// <summary>How a battle ended.</summary>
public enum BattleOutcome
{
    None = 0,
    BothDied = 1,
    AttackerDied = 2,
    DefenderDied = 3,
}

/// <summary>What the rules decide, told to whoever presents the match, in the order it happens.
/// Every method has an empty default, so a listener implements only what it shows.</summary>
public interface IMatchEvents
{
    /// <summary>A player is put out; its pieces are still on the board (they leave right after).</summary>
    void PlayerDead(Player player) { }

    /// <summary>A piece of a player put out leaves the board from <paramref name="from"/>.</summary>
    void PieceRemoved(Chess piece, Grid from) { }

    /// <summary>Every piece of local seat <paramref name="seat"/> was turned face up (the partner's, once the local
    /// player is out).</summary>
    void PiecesTurnedFaceUp(int seat) { }

    /// <summary>A flag reveal of <paramref name="player"/> starts; the presenter calls <see cref="MatchState.RevealFlag"/> when it is shown.</summary>
    void FlagRevealStarted(Player player) { }
}
