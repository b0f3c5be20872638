namespace Kavrintol.Rules;

/// <summary>One person at the table: identity, seat, team and match state.</summary>
public class Player
{
    public string id = "";
    public string nickname = "";
    public string photoId = "";
    public int passChance = 5;
    /// <summary>Team: seat parity, 0 for seats 0 and 2, 1 for seats 1 and 3.</summary>
    public int group;
    public PlayerState state;
    public bool isDisconnected;
    public bool isEscaped;
    public bool isRed;
    /// <summary>Local seat 1..4 (1 = this client).</summary>
    public int index;
    /// <summary>Seat 0..3 in the room.</summary>
    public int serverIndex;

    public bool IsEnded() => state is PlayerState.Died or PlayerState.Left;
}
