using System.Globalization;

namespace Kavrintol.Protocol;

/// <summary>The settings of the game rooms the client creates.</summary>
public static class GameRoomSettings
{
    /// <summary>
    /// A public game room for four players, no spectators, four to start, the game's extension. Its name is the
    /// group's server name and "_" (or <see cref="ZoneConstants.CasualRoomPrefix"/> when no group is chosen), the
    /// local time as "ddHHmmssfff" and <paramref name="lastDigit"/> (0 to 8); its group is the chosen one, else
    /// <see cref="ZoneConstants.RoomGroup"/>.
    /// </summary>
    public static RoomSettings Create(string? groupServerName, DateTime localTime, int lastDigit)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(lastDigit);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(lastDigit, 8);
        bool hasGroup = !string.IsNullOrEmpty(groupServerName);
        string prefix = hasGroup ? groupServerName + "_" : ZoneConstants.CasualRoomPrefix;
        string name = prefix + localTime.ToString("ddHHmmssfff", CultureInfo.InvariantCulture) + lastDigit.ToString(CultureInfo.InvariantCulture);
        return new RoomSettings(
            Name: name,
            GroupId: hasGroup ? groupServerName! : ZoneConstants.RoomGroup,
            MaxUsers: ZoneConstants.MaxUsers,
            MaxSpectators: ZoneConstants.MaxSpectators,
            IsGame: true,
            IsPublic: true,
            Password: null,
            MinPlayersToStart: ZoneConstants.MinPlayersToStart,
            NotifyGameStarted: true,
            ExtensionId: ZoneConstants.ExtensionId,
            ExtensionClass: ZoneConstants.ExtensionClass);
    }

    /// <summary>The same, named with the current local time and a random digit.</summary>
    public static RoomSettings Create(string? groupServerName = ZoneConstants.RoomGroup, Random? random = null) =>
        Create(groupServerName, DateTime.Now, (random ?? Random.Shared).Next(0, 9));
}
