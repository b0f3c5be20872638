using System.Globalization;

namespace Kavrintol.Rules;

/// <summary>
/// One person at the table or in a list: identity, seat, team, match state, the win/draw/lose record,
/// score, escapes and the grade that follows from the score.
/// </summary>
public class Player
{
    /// <summary>User id (the server user name); read through <see cref="ID"/>.</summary>
    public string id = "";
    /// <summary>Display name; read through <see cref="NickName"/>.</summary>
    public string nickname = "";
    /// <summary>Avatar id; "avatar_grey" is the default avatar.</summary>
    public string photoId = "";
    /// <summary>Pass chances left in the match.</summary>
    public int passChance = 5;
    /// <summary>Team: seat parity, 0 for seats 0 and 2, 1 for seats 1 and 3.</summary>
    public int group;
    public PlayerState state;
    /// <summary>The server reported the player disconnected.</summary>
    public bool isDisconnected;
    /// <summary>The player fled this match.</summary>
    public bool isEscaped;
    /// <summary>Colour side of the two-colour piece look (false in four-player records).</summary>
    public bool isRed;
    /// <summary>Local seat 1..4 (1 = this client); 0 for the own record before a roster arrives.</summary>
    public int index;
    /// <summary>Seat 0..3 in the room.</summary>
    public int serverIndex;
    public int winCount;
    public int drawCount;
    public int loseCount;
    public int score;
    /// <summary>Grade thresholds: the minimum score of each grade, ascending.</summary>
    public int[]? scoreLevelList;
    /// <summary>Matches fled.</summary>
    public int escapeTimes;
    /// <summary>Position in a ranking list.</summary>
    public int rank;

    public Player()
    {
    }

    /// <summary>The seat record used at login and for rosters; <paramref name="scoreLevelList"/> is the grade table.</summary>
    public Player(int _index, string _id, string _nickname, string _photoId, int _group, int _serverIndex, int _passChance, int[]? scoreLevelList)
    {
        index = _index;
        id = _id ?? "";
        nickname = _nickname ?? "";
        photoId = _photoId ?? "";
        group = _group;
        serverIndex = _serverIndex;
        passChance = _passChance;
        isRed = false;
        state = PlayerState.Preparing;
        this.scoreLevelList = scoreLevelList;
    }

    /// <summary>A ranking-list entry (no grade table).</summary>
    public Player(int _rank, string _id, string _nickname, int _winCount, int _drawCount, int _loseCount, int _score)
    {
        rank = _rank;
        id = _id ?? "";
        nickname = _nickname ?? "";
        winCount = _winCount;
        drawCount = _drawCount;
        loseCount = _loseCount;
        score = _score;
    }

    public string ID => id;

    /// <summary>The nickname, or the user id (or "") when the nickname is empty.</summary>
    public string NickName => string.IsNullOrEmpty(nickname) ? id ?? "" : nickname;

    public string PhotoId
    {
        get => photoId;
        set => photoId = value;
    }

    public int PassChance
    {
        get => passChance;
        set => passChance = value;
    }

    public bool IsEnded() => state is PlayerState.Died or PlayerState.Left;

    /// <summary>The record text: win, draw and lose counts joined by commas ("12,3,4").</summary>
    public string GetRecordStr() =>
        string.Join(",", winCount.ToString(CultureInfo.InvariantCulture), drawCount.ToString(CultureInfo.InvariantCulture),
            loseCount.ToString(CultureInfo.InvariantCulture));

    /// <summary>Reads a record text; fewer than three parts change nothing, a part that is not a number gives 0.</summary>
    public void SetGameRecords(string? recordStr)
    {
        if (string.IsNullOrEmpty(recordStr))
        {
            return;
        }
        string[] parts = recordStr.Split(',');
        if (parts.Length < 3)
        {
            return;
        }
        winCount = ParseCount(parts[0]);
        drawCount = ParseCount(parts[1]);
        loseCount = ParseCount(parts[2]);
    }

    /// <summary>[win, draw, lose].</summary>
    public int[] GetRecordArray() => [winCount, drawCount, loseCount];

    /// <summary>Going down from the last threshold, the first one the score reaches; 0 when none is reached.</summary>
    public int GetGrade()
    {
        if (scoreLevelList == null)
        {
            return 0;
        }
        for (int i = scoreLevelList.Length - 1; i >= 0; i--)
        {
            if (score >= scoreLevelList[i])
            {
                return i;
            }
        }
        return 0;
    }

    private static int ParseCount(string part) =>
        int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0;
}
