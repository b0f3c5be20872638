using Kavrintol.Protocol;

namespace Kavrintol.Client.Entity;

/// <summary>A group of rooms the player plays in; matching reads only <see cref="serverName"/>, the server's group id
/// and the prefix of the names of the rooms this client creates.</summary>
public sealed class RoomGroup
{
    public int id;
    public string serverName = ZoneConstants.RoomGroup;
    public string displayName = "";
    public int coinsRequired;
    public int coinsBase;
    public int maxRatio = 1;
    public bool showAds = true;
}
