using Kavrintol.Rules;

namespace Kavrintol.Client.Entity;

/// <summary>
/// The result of a finished match as the result screen shows it: my outcome, every seat's record and score change
/// (by local seat 1–4; seat 3 is my partner), and the enemy pieces I destroyed by kind.
/// </summary>
public sealed class MatchResult
{
    /// <summary>Local seats 1–4 (entry 0 unused).</summary>
    public const int SeatCount = 5;

    /// <summary>My outcome.</summary>
    public required MatchOutcome Outcome { get; init; }
    /// <summary>The winning team; null for a draw.</summary>
    public required int? WinnerTeam { get; init; }
    /// <summary>Played online: only then do scores change.</summary>
    public required bool Ranked { get; init; }
    /// <summary>My record (the own record of this device).</summary>
    public required Player? Me { get; init; }
    /// <summary>The match had a player array; without one the other seats' rows stay unfilled.</summary>
    public required bool HasSeats { get; init; }
    /// <summary>The players by local seat; seat 1 is <see cref="Me"/>.</summary>
    public required Player?[] Seats { get; init; }
    /// <summary>What the match gives each seat, by local seat.</summary>
    public required SeatScore?[] Scores { get; init; }
    /// <summary>The enemy pieces I destroyed, in the order of <see cref="KilledChess.Keys"/>.</summary>
    public required int[] Kills { get; init; }

    public SeatScore? MyScore => Scores[1];

    /// <summary>
    /// The result of a match that ended with <paramref name="myOutcome"/> for me: a win is my team's, a loss the other
    /// team's. <paramref name="players"/> is the match's player array by local seat.
    /// </summary>
    public static MatchResult Of(Player? me, IReadOnlyList<Player?>? players, MatchOutcome myOutcome, bool ranked, int[] kills)
    {
        var seats = new Player?[SeatCount];
        seats[1] = me ?? Seat(players, 1);
        for (int i = 2; i < SeatCount; i++)
            seats[i] = Seat(players, i);
        int myTeam = seats[1]?.group ?? 0;
        int? winner = myOutcome switch
        {
            MatchOutcome.Win => myTeam,
            MatchOutcome.Lose => OtherTeam(seats, myTeam),
            _ => null,
        };
        var atEnd = new SeatAtEnd?[SeatCount];
        for (int i = 1; i < SeatCount; i++)
        {
            if (seats[i] is { } p)
                atEnd[i] = new SeatAtEnd(p.group, p.isEscaped);
        }
        return new MatchResult
        {
            Outcome = myOutcome,
            WinnerTeam = winner,
            Ranked = ranked,
            Me = me,
            HasSeats = players is not null,
            Seats = seats,
            Scores = MatchScoring.Score(winner, atEnd, ranked),
            Kills = kills,
        };
    }

    private static Player? Seat(IReadOnlyList<Player?>? players, int seat) =>
        players is not null && seat < players.Count ? players[seat] : null;

    /// <summary>The team of the first seat not in mine; a team number other than mine when every seat is in mine.</summary>
    private static int OtherTeam(Player?[] seats, int myTeam)
    {
        foreach (var p in seats)
        {
            if (p is not null && p.group != myTeam)
                return p.group;
        }
        return myTeam + 1;
    }
}
