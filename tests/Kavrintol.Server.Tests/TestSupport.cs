using Kavrintol.Server.Data;
using Microsoft.Extensions.Options;

namespace Kavrintol.Server.Tests;

/// <summary>Options that a test may change between calls.</summary>
internal sealed class TestOptions<T>(T value) : IOptionsMonitor<T>
{
    public T CurrentValue { get; set; } = value;

    public T Get(string? name) => CurrentValue;

    public IDisposable? OnChange(Action<T, string?> listener) => null;
}

/// <summary>A fresh SQLite database file in a temporary folder, migrated, removed at the end.</summary>
internal sealed class TempDatabase : IDisposable
{
    public TempDatabase()
    {
        Folder = Directory.CreateTempSubdirectory("kavrintol-db-").FullName;
        Options = new ServerOptions { DataFolder = Folder };
        Store = new GameStore(GameDb.Factory(Options));
    }

    public string Folder { get; }

    public ServerOptions Options { get; }

    public GameStore Store { get; }

    public static async Task<TempDatabase> CreateAsync()
    {
        var db = new TempDatabase();
        await db.Store.MigrateAsync();
        return db;
    }

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A clock the test moves by hand.</summary>
internal sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = start;

    public override DateTimeOffset GetUtcNow() => Now;
}
