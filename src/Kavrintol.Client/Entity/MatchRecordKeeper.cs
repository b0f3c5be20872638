using Kavrintol.Client.Lib;
using Kavrintol.Rules;

namespace Kavrintol.Client.Entity;

/// <summary>
/// Keeps a match result in the records: my score ("scr") and the count of my outcome ("wno", "dno" or "lno") are
/// stored, the run of wins ("cwt") follows the outcome, the other seats' records change in memory only, and the
/// kill counts start afresh for the next match.
/// </summary>
public static class MatchRecordKeeper
{
    public static void Keep(MatchResult result, KilledChess kills)
    {
        if (result.Me is { } me && !result.Ranked)
        {
            // A local match's seat record is not the stored one: start from what this device keeps.
            me.score = GameUtil.GetInstance().GetScoreFromSave();
            me.winCount = PrefsUtil.GetInt(PrefsUtil.WinCount, 0, false);
            me.drawCount = PrefsUtil.GetInt(PrefsUtil.DrawCount, 0, false);
            me.loseCount = PrefsUtil.GetInt(PrefsUtil.LoseCount, 0, false);
        }
        for (int seat = 1; seat < result.Seats.Length; seat++)
        {
            if (result.Seats[seat] is { } p && result.Scores[seat] is { } score)
                MatchScoring.Apply(p, score);
        }
        if (result.Me is { } own && result.MyScore is { } mine)
            Store(own, mine);
        PrefsUtil.SaveValue(PrefsUtil.ContinueWinTime,
            MatchScoring.NextWinStreak(PrefsUtil.GetInt(PrefsUtil.ContinueWinTime, 0, false), result.Outcome), false);
        kills.NewKilledChessData();
    }

    private static void Store(Player me, SeatScore mine)
    {
        GameUtil.GetInstance().SaveScore(me.score);
        if (!mine.CountsResult)
            return;
        switch (mine.Outcome)
        {
            case MatchOutcome.Win:
                PrefsUtil.SaveValue(PrefsUtil.WinCount, me.winCount, false);
                break;
            case MatchOutcome.Draw:
                PrefsUtil.SaveValue(PrefsUtil.DrawCount, me.drawCount, false);
                break;
            case MatchOutcome.Lose:
                PrefsUtil.SaveValue(PrefsUtil.LoseCount, me.loseCount, false);
                break;
        }
    }
}
