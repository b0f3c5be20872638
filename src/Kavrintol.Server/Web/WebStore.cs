using Kavrintol.Protocol;
using Kavrintol.Server.Data;
using System.Data.Common;
using Microsoft.EntityFrameworkCore;

namespace Kavrintol.Server.Web;

/// <summary>The outcome of a nickname change.</summary>
public enum RenameResult
{
    Done,
    /// <summary>Another user has set that name.</summary>
    Taken,
    /// <summary>The name breaks the nickname rule.</summary>
    Invalid,
    UnknownUser,
}

/// <summary>One user as the console lists it.</summary>
public sealed record UserRow(string UserId, string? NickName, int Wins, int Draws, int Losses, int Score, bool Banned, DateTime? LastLoginUtc);

/// <summary>One user's ranking figures.</summary>
internal readonly record struct RankSource(string UserId, string? NickName, int Wins, int Draws, int Losses, int Score);

/// <summary>One seat of a finished match within the day's window.</summary>
internal readonly record struct RecentSeat(string UserId, int ScoreChange, int? Outcome);

/// <summary>The web API's and the console's use of the game database: names, news, settings, the ranking sources.</summary>
public sealed class WebStore(Func<GameDbContext> contexts)
{
    // SQLite takes one writer at a time and makes the others sleep and retry; renames queue here instead.
    private readonly SemaphoreSlim sqliteWriter = new(1, 1);

    public const string NewestVersionKey = "vgu", LowestVersionKey = "vfu", UpdateUrlKey = "url";

    /// <summary>Sets a user's nickname when it keeps the rule and no other user has it.</summary>
    public async Task<RenameResult> RenameAsync(string userId, string name, CancellationToken ct = default)
    {
        if (NickNameRules.Check(name) != NickNameProblem.None)
            return RenameResult.Invalid;
        await using var db = contexts();
        bool gated = db.Database.IsSqlite();
        if (gated)
            await sqliteWriter.WaitAsync(ct);
        try
        {
            return await RenameAsync(db, userId, name, ct);
        }
        finally
        {
            if (gated)
                sqliteWriter.Release();
        }
    }

    /// <summary>One statement: the unique index on set names refuses a name another user has.</summary>
    private static async Task<RenameResult> RenameAsync(GameDbContext db, string userId, string name, CancellationToken ct)
    {
        try
        {
            int changed = await db.Users.Where(u => u.UserId == userId).ExecuteUpdateAsync(s => s.SetProperty(u => u.NickName, name), ct);
            return changed > 0 ? RenameResult.Done : RenameResult.UnknownUser;
        }
        catch (DbException e) when (IsUniqueViolation(e))
        {
            return RenameResult.Taken;
        }
    }

    private static bool IsUniqueViolation(DbException e) => e switch
    {
        Microsoft.Data.Sqlite.SqliteException lite => lite.SqliteErrorCode == 19, // SQLITE_CONSTRAINT
        Npgsql.PostgresException pg => pg.SqlState == Npgsql.PostgresErrorCodes.UniqueViolation,
        _ => false,
    };

    /// <summary>Users whose id or nickname starts with the text (all users, newest first, when it is empty).</summary>
    public async Task<List<UserRow>> SearchUsersAsync(string text, int limit, CancellationToken ct = default)
    {
        await using var db = contexts();
        var q = db.Users.AsNoTracking();
        if (text.Length > 0)
            q = q.Where(u => u.UserId.StartsWith(text) || (u.NickName != null && u.NickName.StartsWith(text)));
        return await q.OrderByDescending(u => u.Id).Take(limit)
            .Select(u => new UserRow(u.UserId, u.NickName, u.Record == null ? 0 : u.Record.Wins, u.Record == null ? 0 : u.Record.Draws,
                u.Record == null ? 0 : u.Record.Losses, u.Record == null ? 0 : u.Record.Score, u.Banned, u.LastLoginUtc))
            .ToListAsync(ct);
    }

    public async Task<Dictionary<string, string?>> NickNamesAsync(IEnumerable<string> userIds, CancellationToken ct = default)
    {
        var ids = userIds.Distinct().ToArray();
        await using var db = contexts();
        return await db.Users.AsNoTracking().Where(u => ids.Contains(u.UserId)).ToDictionaryAsync(u => u.UserId, u => u.NickName, ct);
    }

    public async Task<List<ModeratorNote>> RecentModeratorMessagesAsync(int limit, CancellationToken ct = default)
    {
        await using var db = contexts();
        return await db.ModeratorMessages.AsNoTracking().OrderByDescending(m => m.Id).Take(limit).ToListAsync(ct);
    }

    public async Task<List<NewsItem>> NewsAsync(CancellationToken ct = default)
    {
        await using var db = contexts();
        return await db.News.AsNoTracking().OrderBy(n => n.Language).ThenBy(n => n.Country).ToListAsync(ct);
    }

    /// <summary>Writes the news of a language and country (adding it when there is none yet).</summary>
    public async Task SaveNewsAsync(NewsItem item, DateTime nowUtc, CancellationToken ct = default)
    {
        await using var db = contexts();
        var row = await db.News.FirstOrDefaultAsync(n => n.Language == item.Language && n.Country == item.Country, ct);
        if (row is null)
            db.News.Add(row = new NewsItem { Language = item.Language, Country = item.Country });
        row.NewsId = item.NewsId;
        row.IntervalDays = item.IntervalDays;
        row.Title = item.Title;
        row.Content = item.Content;
        row.UpdatedUtc = nowUtc;
        await db.SaveChangesAsync(ct);
    }

    public async Task<bool> DeleteNewsAsync(long id, CancellationToken ct = default)
    {
        await using var db = contexts();
        return await db.News.Where(n => n.Id == id).ExecuteDeleteAsync(ct) > 0;
    }

    public async Task<Dictionary<string, string>> SettingsAsync(CancellationToken ct = default)
    {
        await using var db = contexts();
        return await db.ServiceSettings.AsNoTracking().ToDictionaryAsync(s => s.Key, s => s.Value, ct);
    }

    public async Task SaveSettingsAsync(IReadOnlyDictionary<string, string> values, CancellationToken ct = default)
    {
        await using var db = contexts();
        var rows = await db.ServiceSettings.ToDictionaryAsync(s => s.Key, ct);
        foreach (var (k, v) in values)
        {
            if (rows.TryGetValue(k, out var row))
                row.Value = v;
            else
                db.ServiceSettings.Add(new ServiceSetting { Key = k, Value = v });
        }
        await db.SaveChangesAsync(ct);
    }

    /// <summary>Every user with at least one counted match, with the figures the rankings order by.</summary>
    internal async Task<List<RankSource>> RankSourcesAsync(CancellationToken ct = default)
    {
        await using var db = contexts();
        return await db.Users.AsNoTracking()
            .Where(u => u.Record != null && u.Record.Wins + u.Record.Draws + u.Record.Losses > 0)
            .Select(u => new RankSource(u.UserId, u.NickName, u.Record!.Wins, u.Record.Draws, u.Record.Losses, u.Record.Score))
            .ToListAsync(ct);
    }

    /// <summary>The user seats of the matches that finished since the given time, with each seat's score change and
    /// its outcome (1 win, 0 draw, -1 loss).</summary>
    internal async Task<List<RecentSeat>> RecentSeatsAsync(DateTime sinceUtc, CancellationToken ct = default)
    {
        await using var db = contexts();
        var matches = await db.Matches.AsNoTracking().Where(m => m.FinishedUtc >= sinceUtc)
            .Select(m => new { m.Seats, m.ScoreChanges, m.WinnerTeam }).ToListAsync(ct);
        var seats = new List<RecentSeat>(matches.Count * 4);
        foreach (var m in matches)
        {
            string[] users = m.Seats.Split(',');
            string[] changes = m.ScoreChanges.Split(',');
            for (int seat = 0; seat < users.Length; seat++)
            {
                if (users[seat].Length == 0)
                    continue;
                int change = seat < changes.Length && int.TryParse(changes[seat], out int c) ? c : 0;
                int outcome = m.WinnerTeam is not { } w ? 0 : (seat & 1) == w ? 1 : -1;
                seats.Add(new RecentSeat(users[seat], change, outcome));
            }
        }
        return seats;
    }
}
