namespace Kavrintol.Server.Data;

/// <summary>A player's account. <see cref="UserId"/> is the name the client logs in with; the secret is kept
/// only as a salted hash.</summary>
public sealed class UserAccount
{
    public long Id { get; set; }

    public string UserId { get; set; } = "";

    /// <summary>The name the player set; null until then. Unique among set names.</summary>
    public string? NickName { get; set; }

    public string? PhotoId { get; set; }

    public string SecretHash { get; set; } = "";

    public string DeviceId { get; set; } = "";

    public string? CountryCode { get; set; }

    public bool Banned { get; set; }

    /// <summary>True for a player who switched advertisements off (the login answer's "pc").</summary>
    public bool AdsOff { get; set; }

    public DateTime CreatedUtc { get; set; }

    public DateTime? LastLoginUtc { get; set; }

    public PlayerRecord? Record { get; set; }
}

/// <summary>Wins, draws, losses, score and escapes of one user; one row per user.</summary>
public sealed class PlayerRecord
{
    public long UserAccountId { get; set; }

    public int Wins { get; set; }

    public int Draws { get; set; }

    public int Losses { get; set; }

    public int Score { get; set; }

    public int Escapes { get; set; }
}

/// <summary>A match that ended, kept with its seats, its result and its whole action log.</summary>
public sealed class FinishedMatch
{
    public long Id { get; set; }

    public string RoomName { get; set; } = "";

    public int RoomId { get; set; }

    /// <summary>The user ids of seats 0–3, comma-separated; an empty entry is a computer seat.</summary>
    public string Seats { get; set; } = "";

    /// <summary>The winning team (0 or 1), or null for a draw.</summary>
    public int? WinnerTeam { get; set; }

    /// <summary>Each seat's score change, comma-separated.</summary>
    public string ScoreChanges { get; set; } = "";

    /// <summary>The match's action log, one queue entry a line.</summary>
    public string ActionLog { get; set; } = "";

    public DateTime StartedUtc { get; set; }

    public DateTime FinishedUtc { get; set; }
}

/// <summary>A message a moderator sent to one user (<see cref="ToUserId"/>) or to all (null).</summary>
public sealed class ModeratorNote
{
    public long Id { get; set; }

    public string? ToUserId { get; set; }

    public string Sender { get; set; } = "";

    public string Text { get; set; } = "";

    public DateTime SentUtc { get; set; }
}
