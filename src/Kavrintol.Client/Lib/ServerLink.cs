namespace Kavrintol.Client.Lib;

/// <summary>The game-server connection as the session hub sees it; the server link fills it in.</summary>
public interface ISmartFox
{
    bool IsConnected { get; }

    void RemoveAllEventListeners();

    void Disconnect();
}

/// <summary>A joined game room.</summary>
public interface ISFSRoom
{
    int Id { get; }

    string Name { get; }
}
