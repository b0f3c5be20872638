/*
 * Runs the game store against a real SQLite file: one test covers the schema migrations, the other
 * the recording of a finished match. Each test owns its TempDatabase, so they share no rows. The
 * first builds it with the constructor, which migrates nothing; the second goes through
 * CreateAsync, which migrates before any row is written.
 */
using Kavrintol.Rules;
using Kavrintol.Server.Data;
using Microsoft.EntityFrameworkCore;

namespace Kavrintol.Server.Tests;

public sealed class StoreTests
{
    [Fact]
    public async Task Migrations_create_the_schema_on_a_fresh_sqlite_file_and_apply_again_as_a_no_op()
    {
        using var db = new TempDatabase();
        // Building the store must not create the file, or the check after the migration would
        // prove nothing.
        Assert.False(File.Exists(db.Options.SqlitePath()));

        await db.Store.MigrateAsync();
        await db.Store.MigrateAsync();

        Assert.True(File.Exists(db.Options.SqlitePath()));
        await using var ctx = GameDb.Factory(db.Options)();
        Assert.Empty(await ctx.Database.GetPendingMigrationsAsync());
        Assert.Equal(ctx.Database.GetMigrations(), await ctx.Database.GetAppliedMigrationsAsync());
        Assert.Equal(0, await ctx.Users.CountAsync());
    }

    [Fact]
    public async Task A_finished_match_updates_all_four_records_in_one_transaction()
    {
        using var db = await TempDatabase.CreateAsync();
        var now = DateTime.UtcNow;
        var ids = new string[4];
        for (int i = 0; i < 4; i++)
            ids[i] = (await db.Store.CreateGuestAsync("h", "d", null, now)).UserId;
        // Team 0 (seats 0 and 2) wins; seat 3 fled, so its partner (seat 1) loses nothing.
        var ends = new SeatAtEnd?[] { new(0, false), new(1, false), new(0, false), new(1, true) };
        var scores = MatchScoring.Score(0, ends, ranked: true);
        var report = new FinishedMatchReport(7, "NR1_x", 0,
            [.. Enumerable.Range(0, 4).Select(i => new SeatResult(ids[i], scores[i], ends[i]!.Value.Escaped))],
            ["mc:a", "-e31"], now, now);

        await db.Store.RecordFinishedMatchAsync(report);

        var records = await db.Store.GetRecordsAsync(ids);
        // Seats 0 and 2 each get a win and 4 points. Seat 1 has its loss counted but keeps score
        // 0, while seat 3 has no loss counted, only -8 points and the escape in the last number.
        Assert.Equal(new RecordView(1, 0, 0, 4, 0), records[ids[0]]);
        Assert.Equal(new RecordView(0, 0, 1, 0, 0), records[ids[1]]);
        Assert.Equal(new RecordView(1, 0, 0, 4, 0), records[ids[2]]);
        Assert.Equal(new RecordView(0, 0, 0, -8, 1), records[ids[3]]);
        Assert.Equal(1, await db.Store.CountMatchesAsync());

        // A report the database refuses (no room name) leaves every record as it was.
        var broken = report with { RoomName = null! };
        await Assert.ThrowsAnyAsync<Exception>(() => db.Store.RecordFinishedMatchAsync(broken));
        // A partly saved report would show here as a second win and 8 points for seat 0.
        Assert.Equal(records, await db.Store.GetRecordsAsync(ids));
        Assert.Equal(1, await db.Store.CountMatchesAsync());
    }
}
