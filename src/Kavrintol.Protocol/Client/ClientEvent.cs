namespace Kavrintol.Protocol;

public enum ClientEventKind : byte
{
    /// <summary>The connection is up; requests may be sent.</summary>
    Connected,
    /// <summary>The connection could not be made (<see cref="ClientEvent.Reason"/> says why). No other event follows.</summary>
    ConnectFailed,
    /// <summary>A message from the server (<see cref="ClientEvent.Message"/>).</summary>
    Received,
    /// <summary>The connection is gone (<see cref="ClientEvent.Reason"/> says why). No other event follows.</summary>
    ConnectionLost,
}

/// <summary>
/// What happened on a <see cref="ProtocolClient"/>'s connection, in order. A connection gives
/// <see cref="ClientEventKind.ConnectFailed"/>, or <see cref="ClientEventKind.Connected"/>, its received
/// messages and one <see cref="ClientEventKind.ConnectionLost"/>.
/// </summary>
public sealed record ClientEvent(ClientEventKind Kind, Message? Message, string? Reason)
{
    /// <summary>The reason of the loss that <see cref="ProtocolClient.Disconnect"/> causes.</summary>
    public const string ManualReason = "manual";

    public static ClientEvent Connected { get; } = new(ClientEventKind.Connected, null, null);

    public static ClientEvent ConnectFailed(string reason) => new(ClientEventKind.ConnectFailed, null, reason);

    public static ClientEvent Received(Message message) => new(ClientEventKind.Received, message, null);

    public static ClientEvent ConnectionLost(string reason) => new(ClientEventKind.ConnectionLost, null, reason);
}
