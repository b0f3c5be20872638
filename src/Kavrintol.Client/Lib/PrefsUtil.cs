/*
 * Gives typed access to the key-value store behind StoreRegistry.Prefs. A caller names a value by
 * one of the key constants and passes it, with an encryption flag, to a save or get method. These
 * methods forward to one shared StoreWrapper, and all but SaveValue also tell it which
 * StoreValueKind to use. Only GetInt works on the result afterwards, through StoredValues.Int. The
 * class keeps no copy of stored values, so each read goes to the wrapper. A new key needs both a
 * constant and a row in Keys, which the wrapper receives as its key table.
 */
using Kavrintol.Client.Storage;
using K = Kavrintol.Client.Storage.StoreValueKind;

namespace Kavrintol.Client.Lib;

/// <summary>
/// The preferences and account file "savedata1": user id and login data, records and score, saved
/// formations, sound switch, news already seen, ad and leave time stamps. Every key, with its type
/// and cipher flag, is in <see cref="Keys"/>.
/// </summary>
public static class PrefsUtil
{
    /// <summary>
    /// The file name followed by the tag separator, the same two parts the storage classes define,
    /// so neither is spelled out again here. The wrapper takes it as its prefix.
    /// </summary>
    public static readonly string pathPrefix = StoreRegistry.PrefsFileName + StoreAddress.TagSeparator;

    /// <summary>
    /// The constant's text, not its name, is the key in the saved file. Changing "ifp" or any text
    /// below would leave values already saved under the old key unread. Its row in Keys ends in
    /// true, while the other Bool rows end in false.
    /// </summary>
    public const string IsFirstPlay = "ifp";
    public const string LastLoadSaveID = "llsID";
    /// <summary>
    /// An int array like the ten numbered slots, but its key does not follow the "gs" pattern, so
    /// GridSaveKey cannot produce it.
    /// </summary>
    public const string LastGridSave = "LastGridSave";
    /// <summary>
    /// The ten slot texts must stay equal to what GridSaveKey builds: GridSaveKey(1) gives "gs1"
    /// and GridSaveKey(10) gives "gs10". That method does not check its range, so slot 11 would
    /// give "gs11", which has no row in Keys.
    /// </summary>
    public const string GridSave1 = "gs1";
    public const string GridSave2 = "gs2";
    public const string GridSave3 = "gs3";
    public const string GridSave4 = "gs4";
    public const string GridSave5 = "gs5";
    public const string GridSave6 = "gs6";
    public const string GridSave7 = "gs7";
    public const string GridSave8 = "gs8";
    public const string GridSave9 = "gs9";
    public const string GridSave10 = "gs10";
    public const string HasCommented = "com";
    /// <summary>
    /// Held as an Int starting from 0, unlike LeaveTime and DisplayInterstitialTime, which are
    /// text.
    /// </summary>
    public const string ContinueWinTime = "cwt";
    /// <summary>
    /// Stored in the negative: true means off, and its row holds false.
    /// </summary>
    public const string IsFXOff = "ifo";
    /// <summary>
    /// Text in DateFormat, or "" as its row has it, so a reader must handle empty text before
    /// parsing. In .NET date formats "/" and ":" stand for the culture's separators, so write and
    /// read it under the same culture.
    /// </summary>
    public const string LeaveTime = "lvt";
    public const string UserId = "id";
    public const string Nickname = "nn";
    /// <summary>
    /// Keys sets the cipher flag for this one, UserIdValidator and OriginalPID, but not for UserId
    /// or Nickname. Callers pass the flag themselves on each call, so it has to agree with the row.
    /// </summary>
    public const string Password = "pwd";
    public const string UserIdValidator = "ivo";
    public const string Score = "scr";
    public const string EscapeTimes = "ets";
    public const string WinCount = "wno";
    public const string DrawCount = "dno";
    public const string LoseCount = "lno";
    /// <summary>
    /// A string list, read with GetStringList, which can return null.
    /// </summary>
    public const string NewsViewed = "nvd";
    public const string DisplayInterstitialTime = "dit";
    public const string OriginalPID = "opd";
    /// <summary>Who plays each seat of a local table (<see cref="Match.LocalSeats"/>).</summary>
    public const string LocalSeatChoice = "lsts";
    /// <summary>The seats are painted in the colour-blind-safe palette (<see cref="SeatPalette"/>).</summary>
    public const string ColourBlindPalette = "cbp";

    // Reserved: nothing writes or reads these, and their keys stay taken.
    public const string DisplayTutorial = "dpt";
    /// <summary>
    /// Like the other reserved keys, it has a row in Keys with null in place of a StoreValueKind.
    /// </summary>
    public const string Email = "ema";
    public const string UpdatedName = "unm";
    public const string ReceivedLocalNotificationCount = "rnc";
    public const string FacebookID = "fid";
    public const string IOSAppTrackingTransparency = "itt";
    public const string AgreedSubmitRecord = "asr";

    /// <summary>Format of "lvt" and "dit".</summary>
    public const string DateFormat = "MM/dd/yyyy HH:mm:ss";

    /// <summary>The key of formation slot 1..10: "gs" and the slot number.</summary>
    public static string GridSaveKey(int slot) => "gs" + slot.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The key table of "savedata1".</summary>
    public static IReadOnlyList<StoreKeyInfo> Keys { get; } =
    [
        new(nameof(IsFirstPlay), IsFirstPlay, K.Bool, false, true),
        new(nameof(LastLoadSaveID), LastLoadSaveID, K.Int, false, 1),
        new(nameof(LastGridSave), LastGridSave, K.IntArray, true, null),
        new(nameof(GridSave1), GridSave1, K.IntArray, true, null),
        new(nameof(GridSave2), GridSave2, K.IntArray, true, null),
        new(nameof(GridSave3), GridSave3, K.IntArray, true, null),
        new(nameof(GridSave4), GridSave4, K.IntArray, true, null),
        new(nameof(GridSave5), GridSave5, K.IntArray, true, null),
        new(nameof(GridSave6), GridSave6, K.IntArray, true, null),
        new(nameof(GridSave7), GridSave7, K.IntArray, true, null),
        new(nameof(GridSave8), GridSave8, K.IntArray, true, null),
        new(nameof(GridSave9), GridSave9, K.IntArray, true, null),
        new(nameof(GridSave10), GridSave10, K.IntArray, true, null),
        new(nameof(HasCommented), HasCommented, K.Bool, false, false),
        new(nameof(ContinueWinTime), ContinueWinTime, K.Int, false, 0),
        new(nameof(IsFXOff), IsFXOff, K.Bool, false, false),
        new(nameof(LeaveTime), LeaveTime, K.String, false, ""),
        new(nameof(UserId), UserId, K.String, false, ""),
        new(nameof(Nickname), Nickname, K.String, false, ""),
        new(nameof(Password), Password, K.String, true, ""),
        new(nameof(UserIdValidator), UserIdValidator, K.String, true, ""),
        new(nameof(Score), Score, K.Int, false, 0),
        new(nameof(EscapeTimes), EscapeTimes, K.Int, false, 0),
        new(nameof(WinCount), WinCount, K.Int, false, 0),
        new(nameof(DrawCount), DrawCount, K.Int, false, 0),
        new(nameof(LoseCount), LoseCount, K.Int, false, 0),
        new(nameof(NewsViewed), NewsViewed, K.StringList, false, null),
        new(nameof(DisplayInterstitialTime), DisplayInterstitialTime, K.String, false, ""),
        new(nameof(OriginalPID), OriginalPID, K.String, true, ""),
        new(nameof(LocalSeatChoice), LocalSeatChoice, K.IntArray, false, null),
        new(nameof(ColourBlindPalette), ColourBlindPalette, K.Bool, false, false),
        new(nameof(DisplayTutorial), DisplayTutorial, null, false, null),
        new(nameof(Email), Email, null, false, null),
        new(nameof(UpdatedName), UpdatedName, null, false, null),
        new(nameof(ReceivedLocalNotificationCount), ReceivedLocalNotificationCount, null, false, null),
        new(nameof(FacebookID), FacebookID, null, false, null),
        new(nameof(IOSAppTrackingTransparency), IOSAppTrackingTransparency, null, false, null),
        new(nameof(AgreedSubmitRecord), AgreedSubmitRecord, null, false, null),
    ];

    /// <summary>
    /// Must stay below pathPrefix and Keys: static initialisers run in textual order, so placed
    /// higher it would receive null for them. The store is passed as a delegate, so
    /// StoreRegistry.Prefs is read when the wrapper asks for it, not while this class initialises.
    /// </summary>
    private static readonly StoreWrapper wrapper =
        new(pathPrefix, () => StoreRegistry.Prefs, new StoreKeyTable(StoreRegistry.PrefsFileName, Keys));

    public static string GetPath(string tag, bool encryption) => wrapper.GetPath(tag, encryption);

    /// <summary>Stores one int, bool or string (float and long too), keeping its own type.</summary>
    public static void SaveValue(string tag, object valueToSave, bool encryption) => wrapper.SaveValue(tag, valueToSave, encryption);

    /// <summary>
    /// Names the kind explicitly, where SaveValue leaves it to the value's own type. Null is
    /// accepted and handed on to the wrapper.
    /// </summary>
    public static void SaveIntegerArray(string tag, int[]? valueToSave, bool encryption) => wrapper.Save(tag, K.IntArray, valueToSave, encryption);

    public static void SaveStringList(string tag, List<string>? valueToSave, bool encryption) => wrapper.Save(tag, K.StringList, valueToSave, encryption);

    /// <summary>The stored int, or the default, held to what its key allows (<see cref="StoredValues.Int"/>).</summary>
    public static int GetInt(string tag, int defaultValue, bool encryption) =>
        StoredValues.Int(tag, wrapper.GetScalar(tag, defaultValue, encryption, K.Int));

    /// <summary>
    /// Unlike GetInt, the wrapper's result is returned as it comes, with no StoredValues step.
    /// </summary>
    public static bool GetBool(string tag, bool defaultValue, bool encryption) => wrapper.GetScalar(tag, defaultValue, encryption, K.Bool);

    public static string GetString(string tag, string defaultValue, bool encryption) => wrapper.GetScalar(tag, defaultValue, encryption, K.String);

    public static float GetFloat(string tag, float defaultValue, bool encryption) => wrapper.GetScalar(tag, defaultValue, encryption, K.Float);

    public static long GetLong(string tag, long defaultValue, bool encryption) => wrapper.GetScalar(tag, defaultValue, encryption, K.Long);

    /// <summary>
    /// Takes no default, so callers must be ready for null, for example when loading a formation
    /// slot.
    /// </summary>
    public static int[]? GetIntArray(string tag, bool encryption) => wrapper.GetCollection<int[]>(tag, encryption, K.IntArray);

    public static List<string>? GetStringList(string tag, bool encryption) => wrapper.GetCollection<List<string>>(tag, encryption, K.StringList);

    /// <summary>Whether the key exists, whatever flag it was saved with.</summary>
    public static bool HasKey(string tag) => wrapper.HasKey(tag);
}
