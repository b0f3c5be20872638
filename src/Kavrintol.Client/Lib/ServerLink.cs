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

/// <summary>
/// The server's typed parameter object, as far as the client records read it. A getter of a key that is
/// absent or holds another type gives 0, false or null.
/// </summary>
public interface ISFSObject
{
    bool ContainsKey(string key);

    int GetInt(string key);

    bool GetBool(string key);

    string? GetUtfString(string key);

    int[]? GetIntArray(string key);

    string[]? GetUtfStringArray(string key);
}
