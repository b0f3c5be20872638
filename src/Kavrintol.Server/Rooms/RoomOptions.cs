namespace Kavrintol.Server.Rooms;

/// <summary>The timing and limits a room plays by. The round time and the pass budget are what the login answer
/// tells the clients ("rt", "ps"), so the room enforces exactly what the clients were told.</summary>
public sealed record RoomOptions
{
    /// <summary>Seconds of a turn as the clients count them.</summary>
    public TimeSpan RoundTime { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>Added to <see cref="RoundTime"/> before the room passes a silent player's turn for it (the clients
    /// start their clock after the move animation, and their own time-out must reach the room first).</summary>
    public TimeSpan Grace { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>Passes each seat may make; a pass beyond them becomes an escape.</summary>
    public int PassBudget { get; init; } = 5;

    /// <summary>How long a room with a person in it waits for its fourth player before it asks for computer players.</summary>
    public TimeSpan BotWait { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>How long the four seats have to confirm a start ("in.cs") before it fails ("pb").</summary>
    public TimeSpan StartConfirmTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How long a seat has to answer a draw offer; silence counts as a refusal.</summary>
    public TimeSpan DrawAnswerTimeout { get; init; } = TimeSpan.FromSeconds(12);

    /// <summary>Draw offers each seat may make in a match (the client allows as many).</summary>
    public int DrawOffersPerSeat { get; init; } = 3;

    /// <summary>Turns to be played before a draw may be offered (the client shows its draw button from then on).</summary>
    public int DrawMinimumTurns { get; init; } = 40;

    /// <summary>How long after the end the room waits for a client's end report before it sends "ge" on its own
    /// (a client drops a "ge" that arrives before its last move is shown).</summary>
    public TimeSpan EndReportWait { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>A person silent this long is reported to the host, which disconnects it ("ga.al" every 60 s keeps it).</summary>
    public TimeSpan KeepAlive { get; init; } = TimeSpan.FromSeconds(90);

    /// <summary>The longest the host should let a turn stay open: the round time and the grace.</summary>
    public TimeSpan TurnLimit => RoundTime + Grace;
}
