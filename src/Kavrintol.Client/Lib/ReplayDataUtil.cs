using Kavrintol.Client.Storage;
using K = Kavrintol.Client.Storage.StoreValueKind;

namespace Kavrintol.Client.Lib;

/// <summary>
/// The match-state file "savedata2": what is needed to resume or replay the last match (replay turns,
/// turn counter, player states, last room, chat transcripts, kill statistics, last marquee line).
/// Every key, with its type and cipher flag, is in <see cref="Keys"/>; "lai" is the only enciphered one.
/// </summary>
public static class ReplayDataUtil
{
    public static readonly string pathPrefix = StoreRegistry.ReplayFileName + StoreAddress.TagSeparator;

    public const string ReplayString = "ReplayString";
    public const string ChatAllRecord = "car";
    public const string ChatPartyRecord = "cpr";
    public const string MarqueeLastMsg = "mlm";
    public const string TurnID = "tid";
    public const string DrawChance = "dcc";
    public const string SkipChance = "scc";
    public const string LastPlayerState = "lps";
    public const string LastRoomName = "lrn";
    public const string LastRoomID = "lai";
    public const string LastActionTime = "lrt";
    public const string LastGroupID = "lgi";
    public const string PlayerStates = "pss";
    public const string LastStepCount = "lsc";
    /// <summary>While a local match runs: the server seat on turn + 1; 0 (or absent) otherwise.</summary>
    public const string LocalMatchTurn = "lmt";
    public const string ScoreList = "scl";
    public const string RecordList = "rcl";
    public const string NicknameList = "nnl";
    public const string PhotoIDList = "pil";
    public const string KilledSupreme = "KilledSupreme";
    public const string KilledCorps = "KilledCorps";
    public const string KilledDivision = "KilledDivision";
    public const string KilledBrigadier = "KilledBrigadier";
    public const string KilledRegiment = "KilledRegiment";
    public const string KilledBattalion = "KilledBattalion";
    public const string KilledCompany = "KilledCompany";
    public const string KilledPlatoon = "KilledPlatoon";
    public const string KilledSquad = "KilledSquad";
    public const string KilledBomb = "KilledBomb";
    public const string KilledLandmine = "KilledLandmine";
    public const string KilledFlag = "KilledFlag";

    /// <summary>Format of "lrt".</summary>
    public const string DateFormat = "MM/dd/yyyy H:mm:ss";

    /// <summary>How an empty "lrt" is read.</summary>
    public const string EmptyLastActionTime = "01/01/2014 1:01:01";

    /// <summary>The key table of "savedata2".</summary>
    public static IReadOnlyList<StoreKeyInfo> Keys { get; } =
    [
        new(nameof(ReplayString), ReplayString, K.StringList, false, null),
        new(nameof(ChatAllRecord), ChatAllRecord, K.String, false, ""),
        new(nameof(ChatPartyRecord), ChatPartyRecord, K.String, false, ""),
        new(nameof(MarqueeLastMsg), MarqueeLastMsg, K.String, false, ""),
        new(nameof(TurnID), TurnID, K.Int, false, 0),
        new(nameof(DrawChance), DrawChance, K.Int, false, 3),
        new(nameof(SkipChance), SkipChance, K.IntArray, false, null),
        new(nameof(LastPlayerState), LastPlayerState, K.IntArray, false, null),
        new(nameof(LastRoomName), LastRoomName, K.String, false, ""),
        new(nameof(LastRoomID), LastRoomID, K.Int, true, -1),
        new(nameof(LastActionTime), LastActionTime, K.String, false, ""),
        new(nameof(LastGroupID), LastGroupID, K.String, false, ""),
        new(nameof(PlayerStates), PlayerStates, K.IntArray, false, null),
        new(nameof(LastStepCount), LastStepCount, K.Int, false, 0),
        new(nameof(LocalMatchTurn), LocalMatchTurn, K.Int, false, 0),
        new(nameof(ScoreList), ScoreList, K.IntArray, false, null),
        new(nameof(RecordList), RecordList, K.StringArray, false, null),
        new(nameof(NicknameList), NicknameList, K.StringArray, false, null),
        new(nameof(PhotoIDList), PhotoIDList, K.StringArray, false, null),
        new(nameof(KilledSupreme), KilledSupreme, K.Int, false, 0),
        new(nameof(KilledCorps), KilledCorps, K.Int, false, 0),
        new(nameof(KilledDivision), KilledDivision, K.Int, false, 0),
        new(nameof(KilledBrigadier), KilledBrigadier, K.Int, false, 0),
        new(nameof(KilledRegiment), KilledRegiment, K.Int, false, 0),
        new(nameof(KilledBattalion), KilledBattalion, K.Int, false, 0),
        new(nameof(KilledCompany), KilledCompany, K.Int, false, 0),
        new(nameof(KilledPlatoon), KilledPlatoon, K.Int, false, 0),
        new(nameof(KilledSquad), KilledSquad, K.Int, false, 0),
        new(nameof(KilledBomb), KilledBomb, K.Int, false, 0),
        new(nameof(KilledLandmine), KilledLandmine, K.Int, false, 0),
        new(nameof(KilledFlag), KilledFlag, K.Int, false, 0),
    ];

    private static readonly StoreWrapper wrapper =
        new(pathPrefix, () => StoreRegistry.Replay, new StoreKeyTable(StoreRegistry.ReplayFileName, Keys));

    public static string GetPath(string tag, bool encryption) => wrapper.GetPath(tag, encryption);

    /// <summary>Stores one int, bool or string (float and long too), keeping its own type.</summary>
    public static void SaveValue(string tag, object valueToSave, bool encryption) => wrapper.SaveValue(tag, valueToSave, encryption);

    public static void SaveIntegerArray(string tag, int[]? valueToSave, bool encryption) => wrapper.Save(tag, K.IntArray, valueToSave, encryption);

    public static void SaveStringArray(string tag, string[]? valueToSave, bool encryption) => wrapper.Save(tag, K.StringArray, valueToSave, encryption);

    public static void SaveStringList(string tag, List<string>? valueToSave, bool encryption) => wrapper.Save(tag, K.StringList, valueToSave, encryption);

    /// <summary>Adds <paramref name="entry"/> at the end of the stored list, as <see cref="SaveStringList"/> of the longer
    /// list would, at the same cost however long the list is (a key without a list gets a list of that entry).
    /// Returns the number of entries the stored list holds now.</summary>
    public static int AppendToStringList(string tag, string entry, bool encryption) => wrapper.Append(tag, entry, encryption);

    public static int GetInt(string tag, int defaultValue, bool encryption) => wrapper.GetScalar(tag, defaultValue, encryption, K.Int);

    public static bool GetBool(string tag, bool defaultValue, bool encryption) => wrapper.GetScalar(tag, defaultValue, encryption, K.Bool);

    public static string GetString(string tag, string defaultValue, bool encryption) => wrapper.GetScalar(tag, defaultValue, encryption, K.String);

    public static float GetFloat(string tag, float defaultValue, bool encryption) => wrapper.GetScalar(tag, defaultValue, encryption, K.Float);

    public static long GetLong(string tag, long defaultValue, bool encryption) => wrapper.GetScalar(tag, defaultValue, encryption, K.Long);

    public static int[]? GetIntArray(string tag, bool encryption) => wrapper.GetCollection<int[]>(tag, encryption, K.IntArray);

    public static string[]? GetStringArray(string tag, bool encryption) => wrapper.GetCollection<string[]>(tag, encryption, K.StringArray);

    public static List<string>? GetStringList(string tag, bool encryption) => wrapper.GetCollection<List<string>>(tag, encryption, K.StringList);

    /// <summary>Whether the key exists, whatever flag it was saved with.</summary>
    public static bool HasKey(string tag) => wrapper.HasKey(tag);
}
