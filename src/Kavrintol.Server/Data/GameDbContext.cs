using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Design;

namespace Kavrintol.Server.Data;

/// <summary>
/// The game's database. The model uses only provider-neutral types; each provider has its own derived context
/// so that its migrations live in their own folder (Migrations/Sqlite, Migrations/Postgres).
/// </summary>
public abstract class GameDbContext(DbContextOptions options) : DbContext(options)
{
    public DbSet<UserAccount> Users => Set<UserAccount>();

    public DbSet<PlayerRecord> Records => Set<PlayerRecord>();

    public DbSet<FinishedMatch> Matches => Set<FinishedMatch>();

    public DbSet<ModeratorNote> ModeratorMessages => Set<ModeratorNote>();

    public DbSet<Web.NewsItem> News => Set<Web.NewsItem>();

    public DbSet<Web.ServiceSetting> ServiceSettings => Set<Web.ServiceSetting>();

    protected override void OnModelCreating(ModelBuilder b)
    {
        b.Entity<UserAccount>(e =>
        {
            e.ToTable("Users");
            e.HasKey(u => u.Id);
            e.Property(u => u.UserId).HasMaxLength(64).IsRequired();
            e.HasIndex(u => u.UserId).IsUnique();
            e.Property(u => u.NickName).HasMaxLength(64);
            // Null names are distinct in both SQLite and PostgreSQL: only set names must differ.
            e.HasIndex(u => u.NickName).IsUnique();
            e.Property(u => u.PhotoId).HasMaxLength(64);
            e.Property(u => u.SecretHash).HasMaxLength(256).IsRequired();
            e.Property(u => u.DeviceId).HasMaxLength(128).IsRequired();
            e.Property(u => u.CountryCode).HasMaxLength(8);
            e.HasOne(u => u.Record).WithOne().HasForeignKey<PlayerRecord>(r => r.UserAccountId).OnDelete(DeleteBehavior.Cascade);
        });
        b.Entity<PlayerRecord>(e =>
        {
            e.ToTable("Records");
            e.HasKey(r => r.UserAccountId);
            e.Property(r => r.UserAccountId).ValueGeneratedNever();
        });
        b.Entity<FinishedMatch>(e =>
        {
            e.ToTable("Matches");
            e.HasKey(m => m.Id);
            e.Property(m => m.RoomName).HasMaxLength(128).IsRequired();
            e.Property(m => m.Seats).HasMaxLength(512).IsRequired();
            e.Property(m => m.ScoreChanges).HasMaxLength(64).IsRequired();
            e.Property(m => m.ActionLog).IsRequired();
            e.HasIndex(m => m.FinishedUtc);
        });
        b.Entity<ModeratorNote>(e =>
        {
            e.ToTable("ModeratorMessages");
            e.HasKey(m => m.Id);
            e.Property(m => m.ToUserId).HasMaxLength(64);
            e.Property(m => m.Sender).HasMaxLength(64).IsRequired();
            e.Property(m => m.Text).HasMaxLength(2048).IsRequired();
        });
        Web.WebModel.Configure(b);
    }
}

public sealed class SqliteGameDbContext(DbContextOptions<SqliteGameDbContext> options) : GameDbContext(options);

public sealed class PostgresGameDbContext(DbContextOptions<PostgresGameDbContext> options) : GameDbContext(options);

/// <summary>Options of the configured provider, shared by the host and the design-time factories.</summary>
public static class GameDb
{
    public static DbContextOptions<SqliteGameDbContext> SqliteOptions(string path) =>
        new DbContextOptionsBuilder<SqliteGameDbContext>().UseSqlite($"Data Source={path}").Options;

    public static DbContextOptions<PostgresGameDbContext> PostgresOptions(string connectionString) =>
        new DbContextOptionsBuilder<PostgresGameDbContext>().UseNpgsql(connectionString).Options;

    /// <summary>A context factory for the configured provider; the SQLite file's folder is created.</summary>
    public static Func<GameDbContext> Factory(ServerOptions options)
    {
        if (options.Database == DatabaseProvider.Postgres)
        {
            string cs = options.PostgresConnectionString
                ?? throw new InvalidOperationException("Server:PostgresConnectionString is required for the PostgreSQL database");
            var pg = PostgresOptions(cs);
            return () => new PostgresGameDbContext(pg);
        }
        string path = options.SqlitePath();
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var lite = SqliteOptions(path);
        return () => new SqliteGameDbContext(lite);
    }
}

/// <summary>Used by dotnet-ef to make the SQLite migrations.</summary>
public sealed class SqliteDesignFactory : IDesignTimeDbContextFactory<SqliteGameDbContext>
{
    public SqliteGameDbContext CreateDbContext(string[] args) => new(GameDb.SqliteOptions("design.db"));
}

/// <summary>Used by dotnet-ef to make the PostgreSQL migrations (no connection is opened).</summary>
public sealed class PostgresDesignFactory : IDesignTimeDbContextFactory<PostgresGameDbContext>
{
    public PostgresGameDbContext CreateDbContext(string[] args) =>
        new(GameDb.PostgresOptions("Host=localhost;Database=kavrintol_design"));
}
