using System.Security.Cryptography;
using Kavrintol.Rules;
using Microsoft.EntityFrameworkCore;

namespace Kavrintol.Server.Data;

/// <summary>A user's record as the login answer and the room roster show it.</summary>
public readonly record struct RecordView(int Wins, int Draws, int Losses, int Score, int Escapes)
{
    public int[] WinDrawLoss => [Wins, Draws, Losses];

    public static RecordView Of(PlayerRecord? r) => r is null ? default : new(r.Wins, r.Draws, r.Losses, r.Score, r.Escapes);
}

/// <summary>One seat of a finished match: its user (null for a computer seat), its score and whether it fled.</summary>
public readonly record struct SeatResult(string? UserId, SeatScore? Score, bool Escaped);

/// <summary>What a room hands to the store when its match ends.</summary>
public sealed record FinishedMatchReport(
    int RoomId,
    string RoomName,
    int? WinnerTeam,
    IReadOnlyList<SeatResult> Seats,
    IReadOnlyList<string> ActionLog,
    DateTime StartedUtc,
    DateTime FinishedUtc);

/// <summary>
/// The game's use of the database: accounts, records, finished matches and moderator messages. Each call uses
/// its own short-lived context.
/// </summary>
public sealed class GameStore(Func<GameDbContext> contexts)
{
    /// <summary>Brings the schema up to date (creates the database on the first start).</summary>
    public async Task MigrateAsync(CancellationToken ct = default)
    {
        await using var db = contexts();
        await db.Database.MigrateAsync(ct);
        // Readers never wait for a writer and a write is one append: the journal mode is kept in the file.
        if (db.Database.IsSqlite())
            await db.Database.ExecuteSqlRawAsync("PRAGMA journal_mode=WAL;", ct);
    }

    /// <summary>A new guest account with a fresh unique user id and an empty record.</summary>
    public async Task<UserAccount> CreateGuestAsync(string secretHash, string deviceId, string? countryCode, DateTime nowUtc, CancellationToken ct = default)
    {
        for (int attempt = 0; ; attempt++)
        {
            await using var db = contexts();
            var user = new UserAccount
            {
                UserId = NewUserId(),
                SecretHash = secretHash,
                DeviceId = deviceId,
                CountryCode = countryCode,
                CreatedUtc = nowUtc,
                LastLoginUtc = nowUtc,
                Record = new PlayerRecord(),
            };
            db.Users.Add(user);
            try
            {
                await db.SaveChangesAsync(ct);
                return user;
            }
            catch (DbUpdateException) when (attempt < 3)
            {
                // An id already taken (vanishingly rare): draw another.
            }
        }
    }

    public async Task<UserAccount?> FindUserAsync(string userId, CancellationToken ct = default)
    {
        await using var db = contexts();
        return await db.Users.AsNoTracking().Include(u => u.Record).FirstOrDefaultAsync(u => u.UserId == userId, ct);
    }

    public async Task<RecordView> GetRecordAsync(string userId, CancellationToken ct = default)
    {
        await using var db = contexts();
        var record = await db.Users.AsNoTracking().Where(u => u.UserId == userId).Select(u => u.Record).FirstOrDefaultAsync(ct);
        return RecordView.Of(record);
    }

    /// <summary>The records of several users at once (absent ids give an empty record).</summary>
    public async Task<Dictionary<string, RecordView>> GetRecordsAsync(IEnumerable<string> userIds, CancellationToken ct = default)
    {
        var ids = userIds.Distinct().ToArray();
        await using var db = contexts();
        var rows = await db.Users.AsNoTracking().Where(u => ids.Contains(u.UserId))
            .Select(u => new { u.UserId, u.Record }).ToListAsync(ct);
        return rows.ToDictionary(r => r.UserId, r => RecordView.Of(r.Record));
    }

    public async Task TouchLoginAsync(string userId, string deviceId, DateTime nowUtc, CancellationToken ct = default)
    {
        await using var db = contexts();
        await db.Users.Where(u => u.UserId == userId)
            .ExecuteUpdateAsync(s => s.SetProperty(u => u.LastLoginUtc, nowUtc).SetProperty(u => u.DeviceId, deviceId), ct);
    }

    public async Task<bool> SetBannedAsync(string userId, bool banned, CancellationToken ct = default)
    {
        await using var db = contexts();
        return await db.Users.Where(u => u.UserId == userId).ExecuteUpdateAsync(s => s.SetProperty(u => u.Banned, banned), ct) > 0;
    }

    /// <summary>
    /// Keeps a finished match and applies every seat's score to its record, all in one transaction: either the
    /// match and all four records are written, or nothing is.
    /// </summary>
    public async Task<long> RecordFinishedMatchAsync(FinishedMatchReport report, CancellationToken ct = default)
    {
        await using var db = contexts();
        await using var tx = await db.Database.BeginTransactionAsync(ct);
        var ids = report.Seats.Select(s => s.UserId).OfType<string>().Distinct().ToArray();
        var users = await db.Users.Include(u => u.Record).Where(u => ids.Contains(u.UserId)).ToDictionaryAsync(u => u.UserId, ct);
        foreach (var seat in report.Seats)
        {
            if (seat.UserId is null || seat.Score is not { } score || !users.TryGetValue(seat.UserId, out var user))
                continue;
            var r = user.Record ??= new PlayerRecord();
            r.Score += score.ScoreChange;
            if (seat.Escaped)
                r.Escapes++;
            if (score.CountsResult)
            {
                switch (score.Outcome)
                {
                    case MatchOutcome.Win: r.Wins++; break;
                    case MatchOutcome.Draw: r.Draws++; break;
                    case MatchOutcome.Lose: r.Losses++; break;
                }
            }
        }
        var match = new FinishedMatch
        {
            RoomId = report.RoomId,
            RoomName = report.RoomName,
            WinnerTeam = report.WinnerTeam,
            Seats = string.Join(",", report.Seats.Select(s => s.UserId ?? "")),
            ScoreChanges = string.Join(",", report.Seats.Select(s => s.Score?.ScoreChange ?? 0)),
            ActionLog = string.Join("\n", report.ActionLog),
            StartedUtc = report.StartedUtc,
            FinishedUtc = report.FinishedUtc,
        };
        db.Matches.Add(match);
        await db.SaveChangesAsync(ct);
        await tx.CommitAsync(ct);
        return match.Id;
    }

    public async Task<long> AddModeratorMessageAsync(string? toUserId, string sender, string text, DateTime nowUtc, CancellationToken ct = default)
    {
        await using var db = contexts();
        var note = new ModeratorNote { ToUserId = toUserId, Sender = sender, Text = text, SentUtc = nowUtc };
        db.ModeratorMessages.Add(note);
        await db.SaveChangesAsync(ct);
        return note.Id;
    }

    public async Task<int> CountMatchesAsync(CancellationToken ct = default)
    {
        await using var db = contexts();
        return await db.Matches.CountAsync(ct);
    }

    /// <summary>"k" and 15 base-32 digits: 75 random bits, never "guest".</summary>
    private static string NewUserId()
    {
        const string digits = "abcdefghijkmnpqrstuvwxyz23456789";
        Span<byte> bytes = stackalloc byte[15];
        RandomNumberGenerator.Fill(bytes);
        Span<char> chars = stackalloc char[16];
        chars[0] = 'k';
        for (int i = 0; i < bytes.Length; i++)
            chars[i + 1] = digits[bytes[i] & 31];
        return new string(chars);
    }
}
