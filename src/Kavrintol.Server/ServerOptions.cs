using Kavrintol.Protocol;

namespace Kavrintol.Server;

public enum DatabaseProvider
{
    Sqlite,
    Postgres,
}

public enum ClusteringMode
{
    /// <summary>One silo in this process, nothing to set up.</summary>
    Localhost,
    /// <summary>Several silos meeting in a PostgreSQL database (ADO.NET clustering and grain storage).</summary>
    AdoNet,
}

/// <summary>
/// The server's settings, bound from the "Server" section of appsettings.json, environment variables
/// (Server__SocketPort=...) and the command line (--Server:SocketPort=...), as ASP.NET Core binds any options.
/// </summary>
public sealed class ServerOptions
{
    public const string Section = "Server";

    /// <summary>TCP port of the framed protocol.</summary>
    public int SocketPort { get; set; } = ZoneConstants.SocketPort;

    /// <summary>HTTP port: /health, /ws (the same frames over a WebSocket), the web API.</summary>
    public int HttpPort { get; set; } = ZoneConstants.HttpPort;

    /// <summary>Listen on every address instead of loopback only.</summary>
    public bool ListenAnyAddress { get; set; }

    /// <summary>Folder of the SQLite database and other files; relative to the working folder. Created when missing.</summary>
    public string DataFolder { get; set; } = "data";

    public DatabaseProvider Database { get; set; } = DatabaseProvider.Sqlite;

    /// <summary>SQLite file name inside <see cref="DataFolder"/>.</summary>
    public string SqliteFile { get; set; } = "kavrintol.db";

    /// <summary>Npgsql connection string; used by the PostgreSQL database and by ADO.NET clustering.</summary>
    public string? PostgresConnectionString { get; set; }

    public ClusteringMode Clustering { get; set; } = ClusteringMode.Localhost;

    /// <summary>Orleans cluster id and service id (all silos of one installation share them).</summary>
    public string ClusterId { get; set; } = "kavrintol";

    public string ServiceId { get; set; } = "kavrintol";

    /// <summary>Silo-to-silo port and gateway port of this silo (AdoNet clustering: one pair per silo on a machine).</summary>
    public int SiloPort { get; set; } = 11111;

    public int GatewayPort { get; set; } = 30000;

    /// <summary>Seconds a player has for one turn (the login answer's "rt"; the room adds its grace).</summary>
    public int RoundTimeSeconds { get; set; } = 20;

    /// <summary>Passes a player may make in one match before a pass becomes an escape (the login answer's "ps").</summary>
    public int PassBudget { get; set; } = 5;

    /// <summary>Seconds a room waits for its fourth player before computer players take the free seats.</summary>
    public int BotWaitSeconds { get; set; } = 20;

    /// <summary>Most users logged in at once on this silo; a login beyond it is refused (server full).</summary>
    public int MaxUsers { get; set; } = 20_000;

    /// <summary>While set, logins are refused (zone inactive) and the record answer carries "dl".</summary>
    public bool Maintenance { get; set; }

    /// <summary>Key of the admin endpoints; empty turns them off.</summary>
    public string AdminKey { get; set; } = "";

    /// <summary>The login answer's "sv".</summary>
    public string ServerVersion { get; set; } = "1.0";

    /// <summary>Failed logins allowed per address, and per user id, within <see cref="LoginAttemptWindowSeconds"/>.</summary>
    public int LoginAttemptsPerAddress { get; set; } = 20;

    public int LoginAttemptsPerUser { get; set; } = 5;

    public int LoginAttemptWindowSeconds { get; set; } = 300;

    /// <summary>PBKDF2 rounds of the stored secret's hash (the secret itself is 256 random bits).</summary>
    public int SecretHashIterations { get; set; } = 1000;

    /// <summary>An older session of the same user heard within these seconds keeps the user; a silent one is replaced.</summary>
    public int LiveSessionSeconds { get; set; } = 20;

    /// <summary>Seconds of silence after which a logged-in user is disconnected.</summary>
    public int IdleSeconds { get; set; } = 90;

    /// <summary>Strength of the computer players: "easy", "normal" or "hard".</summary>
    public string ComputerStrength { get; set; } = "normal";

    /// <summary>Worker threads on which computer players think (one pool per silo, shared by all its rooms).</summary>
    public int ComputerThreads { get; set; } = Math.Max(1, Environment.ProcessorCount / 2);

    /// <summary>Questions that may wait for a computer player's worker; beyond it a computer seat passes at once.</summary>
    public int ComputerQueueLength { get; set; } = 1000;

    /// <summary>Milliseconds a computer player may take for one move, time in the queue included (at most half the
    /// round time).</summary>
    public int ComputerMoveMilliseconds { get; set; } = 2000;

    /// <summary>Minutes a room stays findable by name after its last player left.</summary>
    public int EmptyRoomKeepMinutes { get; set; } = 15;

    public string SqlitePath() => Path.GetFullPath(Path.Combine(DataFolder, SqliteFile));
}
