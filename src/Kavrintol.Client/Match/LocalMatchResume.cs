using System.Globalization;
using Kavrintol.Client.Dialogs;
using Kavrintol.Client.Lib;
using Kavrintol.Client.Replay;

namespace Kavrintol.Client.Match;

/// <summary>
/// A four-player local match interrupted by closing the window, a crash or a power cut: while it runs the seat on
/// turn is kept beside the match's own record (its turn snapshots, counters and states), so the next start can offer
/// to resume it at the turn it reached, or to abandon it. The mark goes when the match ends or is left.
/// </summary>
public static class LocalMatchResume
{
    /// <summary>The match runs and <paramref name="serverSeat"/> is on turn.</summary>
    public static void NoteTurn(int serverSeat) => ReplayDataUtil.SaveValue(ReplayDataUtil.LocalMatchTurn, serverSeat + 1, false);

    /// <summary>The match is over or was left: nothing to resume.</summary>
    public static void Clear()
    {
        if (ReplayDataUtil.GetInt(ReplayDataUtil.LocalMatchTurn, 0, false) != 0)
            ReplayDataUtil.SaveValue(ReplayDataUtil.LocalMatchTurn, 0, false);
    }

    /// <summary>The server seat on turn in the interrupted match, or −1.</summary>
    public static int StoredSeatOnTurn() => ReplayDataUtil.GetInt(ReplayDataUtil.LocalMatchTurn, 0, false) - 1;

    /// <summary>The turn an interrupted local match reached, when one can be resumed: it is marked, its record holds a
    /// readable snapshot and no result. Null otherwise.</summary>
    public static int? PendingTurn()
    {
        if (StoredSeatOnTurn() is < 0 or > 3)
            return null;
        var record = ReplayDataUtil.GetStringList(ReplayDataUtil.ReplayString, false);
        if (record is null || record.Count <= ReplayRecord.PlayerEntryCount
            || !ReplayRecord.TryParseTurn(record[^1], out int turn, out _, out string action)
            || action.StartsWith("-x", StringComparison.Ordinal) || action.StartsWith("-d", StringComparison.Ordinal))
            return null;
        return turn;
    }

    /// <summary>Asks at the start whether an interrupted local match is resumed or abandoned; true when it asked.
    /// <paramref name="resume"/> opens the board that resumes it.</summary>
    public static bool Offer(IDialogService? dialogs, Func<string, string> localize, Action resume)
    {
        if (dialogs is null || PendingTurn() is not { } turn)
            return false;
        string text = localize("resume_local_match").Replace("#", turn.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        dialogs.ShowMessageText("", text, [ResumeButton, AbandonButton], answer =>
        {
            if (answer == ResumeButton)
                resume();
            else
                Clear();
        }, false);
        return true;
    }

    public const string ResumeButton = "resume_match";
    public const string AbandonButton = "abandon_match";
}
