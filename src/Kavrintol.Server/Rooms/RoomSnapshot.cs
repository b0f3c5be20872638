namespace Kavrintol.Server.Rooms;

/// <summary>Everything a room is, as plain data: what the host persists after every change, so that
/// <see cref="RoomState.Restore"/> gives the same room on any silo. The rules state is not stored: it is rebuilt
/// from the four formations, the first seat and <see cref="RulesActions"/>, which the shared referee replays
/// exactly. Times are on the clock the host passes as "now" (a clock every host of the room shares).</summary>
public sealed record RoomSnapshot
{
    public const int CurrentVersion = 1;

    public int Version { get; init; } = CurrentVersion;
    public RoomOptions Options { get; init; } = new();
    /// <summary>Seeds the computer seats' formations and thinking.</summary>
    public int BotSeed { get; init; }
    public RoomStage Stage { get; init; }
    /// <summary>By seat; null for an empty seat.</summary>
    public SeatSnapshot?[] Seats { get; init; } = new SeatSnapshot?[4];
    /// <summary>Seats users had before they left a room still preparing, by user id.</summary>
    public Dictionary<string, int> FormerSeats { get; init; } = [];
    /// <summary>By seat: a computer player was asked for and has not come yet.</summary>
    public bool[] ComputerRequested { get; init; } = new bool[4];
    /// <summary>When the room began waiting for its fourth player; null while it is full or has no person.</summary>
    public TimeSpan? WaitingSince { get; init; }
    public int FirstSeat { get; init; } = -1;
    public TimeSpan MatchStart { get; init; }
    public RecordedAction[] RulesActions { get; init; } = [];
    public LoggedAction[] Log { get; init; } = [];
    /// <summary>The clients' turn number: actions that passed the turn.</summary>
    public int TurnCounter { get; init; }
    public TimeSpan TurnStartedAt { get; init; }
    /// <summary>The seat whose draw offer is open, −1 when none.</summary>
    public int DrawOfferer { get; init; } = -1;
    /// <summary>By seat, for the open offer: <see cref="RoomState.DrawNotAsked"/>, pending, refused or agreed.</summary>
    public int[] DrawAnswers { get; init; } = new int[4];
    public TimeSpan DrawSince { get; init; }
    /// <summary>By seat: draw offers made.</summary>
    public int[] DrawOffers { get; init; } = new int[4];
    /// <summary>With <see cref="RoomStage.Ended"/>: the winning team, null for a draw.</summary>
    public int? WinnerTeam { get; init; }
    public bool AgreedDraw { get; init; }
    public TimeSpan EndedAt { get; init; }
    /// <summary>"ge" went out.</summary>
    public bool EndSent { get; init; }
}

/// <summary>One taken seat of a <see cref="RoomSnapshot"/>.</summary>
public sealed record SeatSnapshot
{
    public string UserId { get; init; } = "";
    public string NickName { get; init; } = "";
    public string PhotoId { get; init; } = "";
    public PlayerRecord Record { get; init; }
    /// <summary>Seated as a computer player.</summary>
    public bool IsComputer { get; init; }
    /// <summary>A computer plays the seat for a person who left the match.</summary>
    public bool ComputerPlays { get; init; }
    public bool Connected { get; init; } = true;
    /// <summary>The person left the running match.</summary>
    public bool LeftForGood { get; init; }
    public bool Ready { get; init; }
    public int[]? Formation { get; init; }
    public bool Confirmed { get; init; }
    public TimeSpan LastHeard { get; init; }
    public bool SilenceReported { get; init; }
    /// <summary>"ai" and command of the seat's last accepted action, to drop an exact resend.</summary>
    public int LastActionId { get; init; } = -1;
    public string? LastCommand { get; init; }
}
