using System.Reflection;
using Npgsql;

namespace Kavrintol.Server.Sql;

/// <summary>
/// The Orleans tables of the ADO.NET providers (clustering and grain storage) in PostgreSQL. On a silo's start the
/// scripts of Sql/Orleans run once against a database that lacks their tables, each in its own transaction, under
/// an advisory lock so that silos starting together neither race nor run a script twice. A database that has the
/// tables is left as it is.
/// </summary>
public static class OrleansSchema
{
    /// <summary>The scripts in the order they run, each with the table whose presence says it has run.</summary>
    public static readonly IReadOnlyList<(string Script, string Table)> Scripts =
    [
        ("PostgreSQL-Main.sql", "orleansquery"),
        ("PostgreSQL-Clustering.sql", "orleansmembershiptable"),
        ("PostgreSQL-Persistence.sql", "orleansstorage"),
    ];

    /// <summary>The query keys the Orleans 10.4 clustering and storage providers read at start.</summary>
    public static readonly IReadOnlyList<string> RequiredQueries =
    [
        "UpdateIAmAlivetimeKey", "InsertMembershipVersionKey", "InsertMembershipKey", "UpdateMembershipKey",
        "MembershipReadRowKey", "MembershipReadAllKey", "DeleteMembershipTableEntriesKey", "GatewaysQueryKey",
        "CleanupDefunctSiloEntriesKey", "CleanupDefunctSiloEntryKey",
        "WriteToStorageKey", "ReadFromStorageKey", "ClearStorageKey", "DeleteStorageKey",
    ];

    /// <summary>Key of the session advisory lock held while a silo brings its databases up to date.</summary>
    private const long StartLockKey = 0x4b61_7672_696e_746f; // "Kavrinto"

    /// <summary>Runs the scripts whose tables are missing; returns their names. Throws when a database that has
    /// the tables lacks a query the providers need (made by other scripts: it needs its own upgrade).</summary>
    public static async Task<IReadOnlyList<string>> EnsureAsync(NpgsqlConnection connection, CancellationToken ct = default)
    {
        var ran = new List<string>();
        foreach (var (script, table) in Scripts)
        {
            if (await TableExistsAsync(connection, table, ct))
                continue;
            await using var tx = await connection.BeginTransactionAsync(ct);
            await using (var cmd = new NpgsqlCommand(Read(script), connection, tx))
                await cmd.ExecuteNonQueryAsync(ct);
            await tx.CommitAsync(ct);
            ran.Add(script);
        }
        var missing = RequiredQueries.Except(await QueryKeysAsync(connection, ct)).ToList();
        if (missing.Count > 0)
            throw new InvalidOperationException(
                $"The Orleans tables of this database lack the queries {string.Join(", ", missing)}; "
                + "upgrade them with the Orleans migration scripts, or start on an empty database");
        return ran;
    }

    /// <summary>Opens a connection holding the start lock; disposing it releases the lock.</summary>
    public static async Task<NpgsqlConnection> LockAsync(string connectionString, CancellationToken ct = default)
    {
        var connection = new NpgsqlConnection(connectionString);
        try
        {
            await connection.OpenAsync(ct);
            await using var cmd = new NpgsqlCommand("SELECT pg_advisory_lock(@key)", connection);
            cmd.Parameters.AddWithValue("key", StartLockKey);
            await cmd.ExecuteNonQueryAsync(ct);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    /// <summary>The text of one of the scripts (embedded in this assembly).</summary>
    public static string Read(string script)
    {
        string name = $"Kavrintol.Server.Sql.Orleans.{script}";
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(name)
            ?? throw new InvalidOperationException($"missing resource {name}");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    private static async Task<bool> TableExistsAsync(NpgsqlConnection connection, string table, CancellationToken ct)
    {
        await using var cmd = new NpgsqlCommand("SELECT to_regclass(@name) IS NOT NULL", connection);
        cmd.Parameters.AddWithValue("name", table);
        return (bool)(await cmd.ExecuteScalarAsync(ct))!;
    }

    private static async Task<HashSet<string>> QueryKeysAsync(NpgsqlConnection connection, CancellationToken ct)
    {
        var keys = new HashSet<string>(StringComparer.Ordinal);
        if (!await TableExistsAsync(connection, "orleansquery", ct))
            return keys;
        await using var cmd = new NpgsqlCommand("SELECT QueryKey FROM OrleansQuery", connection);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
            keys.Add(r.GetString(0));
        return keys;
    }
}
