using System.Globalization;
using Kavrintol.Client.Lib;
using Kavrintol.Protocol;
using Kavrintol.Rules;

namespace Kavrintol.Client.Entity;

/// <summary>The parts of the player record that need the store, the server's data or the localisation.</summary>
public static class PlayerRecords
{
    /// <summary>The seat record used at login and for rosters, with the built-in grade table.</summary>
    public static Player NewSeatRecord(int _index, string _id, string _nickname, string _photoId, int _group, int _serverIndex, int _passChance) =>
        new(_index, _id, _nickname, _photoId, _group, _serverIndex, _passChance, GradeTable.Thresholds);

    /// <summary>Whether this is the record of the logged-in user (<see cref="GameUtil.myId"/>).</summary>
    public static bool IsOwnRecord(this Player player)
    {
        string myId = GameUtil.GetInstance().myId;
        return !string.IsNullOrEmpty(myId) && player.id == myId;
    }

    /// <summary>
    /// With "gr" holding exactly three ints: win, draw, lose (stored for the own record). Other "gr" values
    /// change nothing. Without "gr": the own record loads the stored counts, any other gets 0, 0, 0.
    /// </summary>
    public static void SetMyGameRecords(this Player player, ISFSObject sfsObj)
    {
        const string key = "gr";
        bool own = player.IsOwnRecord();
        if (sfsObj.ContainsKey(key))
        {
            int[]? gr = sfsObj.GetIntArray(key);
            if (gr is not { Length: 3 })
            {
                return;
            }
            player.winCount = StoredValues.Count(gr[0]);
            player.drawCount = StoredValues.Count(gr[1]);
            player.loseCount = StoredValues.Count(gr[2]);
            if (own)
            {
                PrefsUtil.SaveValue(PrefsUtil.WinCount, player.winCount, false);
                PrefsUtil.SaveValue(PrefsUtil.DrawCount, player.drawCount, false);
                PrefsUtil.SaveValue(PrefsUtil.LoseCount, player.loseCount, false);
            }
            return;
        }
        player.winCount = own ? PrefsUtil.GetInt(PrefsUtil.WinCount, 0, false) : 0;
        player.drawCount = own ? PrefsUtil.GetInt(PrefsUtil.DrawCount, 0, false) : 0;
        player.loseCount = own ? PrefsUtil.GetInt(PrefsUtil.LoseCount, 0, false) : 0;
    }

    /// <summary>With "sc": the score (stored under "scr" for the own record); without: the own record loads it, any other gets 0.</summary>
    public static void SetMyScore(this Player player, ISFSObject sfsObj) =>
        player.score = TakeOrLoad(player, sfsObj, "sc", PrefsUtil.Score);

    /// <summary>With "et": the escape count (stored under "ets" for the own record); without: the own record loads it, any other gets 0.</summary>
    public static void SetMyEscapeTimes(this Player player, ISFSObject sfsObj) =>
        player.escapeTimes = TakeOrLoad(player, sfsObj, "et", PrefsUtil.EscapeTimes);

    /// <summary>Wins, "win", losses, "lose", draws, "draw", joined without separators.</summary>
    public static string GetGameRecordDisplay(this Player player, Func<string, string> localize) =>
        player.winCount.ToString(CultureInfo.InvariantCulture) + localize("win")
        + player.loseCount.ToString(CultureInfo.InvariantCulture) + localize("lose")
        + player.drawCount.ToString(CultureInfo.InvariantCulture) + localize("draw");

    /// <summary>The text of "grade_" and the grade number.</summary>
    public static string GetGradeName(this Player player, Func<string, string> localize) =>
        localize(GradeNameKey(player.GetGrade()));

    public static string GradeNameKey(int grade) => "grade_" + grade.ToString(CultureInfo.InvariantCulture);

    private static int TakeOrLoad(Player player, ISFSObject sfsObj, string key, string storeKey)
    {
        bool own = player.IsOwnRecord();
        if (sfsObj.ContainsKey(key))
        {
            int value = sfsObj.GetInt(key);
            // Only the own record is kept on this device; another player's value must not replace it.
            if (own)
            {
                PrefsUtil.SaveValue(storeKey, value, false);
            }
            return value;
        }
        return own ? PrefsUtil.GetInt(storeKey, 0, false) : 0;
    }
}
