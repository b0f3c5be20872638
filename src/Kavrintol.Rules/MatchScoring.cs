namespace Kavrintol.Rules;

/// <summary>What a finished match is for one seat; the values are the result types of the record (1 win, 0 draw, −1 loss).</summary>
public enum MatchOutcome
{
    Lose = -1,
    Draw = 0,
    Win = 1,
}

/// <summary>One seat at the end of a match, as the scoring sees it: its team and whether its player fled.</summary>
public readonly record struct SeatAtEnd(int Team, bool Escaped);

/// <summary>
/// What a match gives one seat: the outcome, the points added to the score and whether the outcome's
/// win/draw/lose count goes up (it does not for a player who fled).
/// </summary>
public readonly record struct SeatScore(MatchOutcome Outcome, int ScoreChange, bool CountsResult);

/// <summary>
/// The score rule of a match result and how it changes a player's record. A team's win gives +4, its loss −4
/// (0 when a partner fled), a draw 0; a player who fled gets −8 instead and no count. An unranked match (one played
/// on this device) changes nobody's score, while the counts still follow the result.
/// </summary>
public static class MatchScoring
{
    public const int WinScore = 4, LoseScore = -4, DrawScore = 0, EscapeScore = -8;

    /// <summary>
    /// Every seat's outcome and score change. <paramref name="winnerTeam"/> is the winning team, or null for a draw;
    /// <paramref name="seats"/> is indexed by seat (an empty seat is null, and so is its answer).
    /// </summary>
    public static SeatScore?[] Score(int? winnerTeam, IReadOnlyList<SeatAtEnd?> seats, bool ranked)
    {
        var scores = new SeatScore?[seats.Count];
        for (int i = 0; i < seats.Count; i++)
        {
            if (seats[i] is { } seat)
                scores[i] = ScoreSeat(winnerTeam, seats, i, seat, ranked);
        }
        return scores;
    }

    private static SeatScore ScoreSeat(int? winnerTeam, IReadOnlyList<SeatAtEnd?> seats, int index, SeatAtEnd seat, bool ranked)
    {
        var outcome = winnerTeam is not { } winner ? MatchOutcome.Draw : winner == seat.Team ? MatchOutcome.Win : MatchOutcome.Lose;
        int change = outcome switch
        {
            MatchOutcome.Win => WinScore,
            MatchOutcome.Lose => IsPartnerEscaped(seats, index, seat.Team) ? 0 : LoseScore,
            _ => DrawScore,
        };
        if (seat.Escaped)
            change = EscapeScore;
        return new SeatScore(outcome, ranked ? change : 0, !seat.Escaped);
    }

    /// <summary>Whether another seat of the same team fled.</summary>
    private static bool IsPartnerEscaped(IReadOnlyList<SeatAtEnd?> seats, int index, int team)
    {
        for (int i = 0; i < seats.Count; i++)
        {
            if (i != index && seats[i] is { Escaped: true } other && other.Team == team)
                return true;
        }
        return false;
    }

    /// <summary>Adds the score change to the record and, unless the player fled, one to the count of the outcome.</summary>
    public static void Apply(Player player, SeatScore score)
    {
        player.score += score.ScoreChange;
        if (!score.CountsResult)
            return;
        switch (score.Outcome)
        {
            case MatchOutcome.Win:
                player.winCount++;
                break;
            case MatchOutcome.Draw:
                player.drawCount++;
                break;
            case MatchOutcome.Lose:
                player.loseCount++;
                break;
        }
    }

    /// <summary>Consecutive wins after a match: one more after a win, none after a draw or a loss.</summary>
    public static int NextWinStreak(int streak, MatchOutcome outcome) => outcome == MatchOutcome.Win ? streak + 1 : 0;
}
