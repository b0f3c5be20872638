using System.Globalization;
using System.Text.RegularExpressions;
using Kavrintol.Client.Storage;
using Kavrintol.Engine;
using Kavrintol.Protocol;
using Kavrintol.Rules;

namespace Kavrintol.Client.Lib;

/// <summary>
/// The session hub: the one object that outlives screen changes. It holds who the player is, the server
/// connection, the joined room and the flags that tell the next screen what to do, and a few shared
/// helpers over them (last-room record, stored score, piece names and sprites, chat filter, device class). The
/// parts of the client reach each other through the <see cref="ClientServices"/> they are built with, not through
/// this. Main thread only.
/// </summary>
public sealed partial class GameUtil
{
    public static string SCENE_MAIN_MENU = "MainMenu";
    public static string SCENE_GAME = "Game";

    public const string LANGUAGE_EN_US = "EN-US";
    public const string LANGUAGE_ZH_HK = "ZH-HK";
    public const string LANGUAGE_ZH_CN = "ZH-CN";
    public const string DEFAULT_PHOTO = "avatar_grey";

    /// <summary>Command-line option and environment variable that force the phone or tablet layout.</summary>
    public const string LayoutOption = "--layout";
    public const string LayoutEnvironmentVariable = "KAVRINTOL_LAYOUT";

    /// <summary>Screens with a diagonal above this many inches are tablets.</summary>
    public const double TabletDiagonalInches = 6.5;

    /// <summary>An automatic return to a room after leaving the match is offered within this time.</summary>
    public static readonly TimeSpan AutoRejoinMaxAge = TimeSpan.FromSeconds(60);

    /// <summary>A last-room record older than this is dropped.</summary>
    public static readonly TimeSpan LastRoomMaxAge = TimeSpan.FromMinutes(15);

    // One hub and one HD flag for the process (a test's ambient scope has its own).
    private static readonly Ambient<GameUtil?> instance = new(() => null);
    private static readonly Ambient<bool> hdVersion = new(() => false);

    /// <summary>Use the high-resolution picture sets; once set it stays set.</summary>
    public static bool IsHDVersion
    {
        get => hdVersion.Value;
        set => hdVersion.Value = value;
    }

    public bool isOnline;
    public bool isLoggedIn;
    public string myId = "";
    public string myNickName = "";
    public Player? me;
    public bool IsShowAds;
    /// <summary>Kill statistics of the current match (typed when the kill-statistics record exists).</summary>
    public object? killedChess;
    public int PlayerCount = 4;
    public bool isFormation;
    public bool isReplay;
    public List<string>? replayList;
    public bool isRejoin;
    /// <summary>The next local board resumes the interrupted local match from the match-state store.</summary>
    public bool resumeLocalMatch;
    public bool isFromResume;
    /// <summary>The chosen room group.</summary>
    public Entity.RoomGroup? currentRoomGroup;
    public GamePage targetMainMenuScenePage = GamePage.MainMenu;
    public bool isTablet;
    public ISmartFox? smartFox;
    /// <summary>The logged-in user as the server named it.</summary>
    public SFSUser? serverUser;
    /// <summary>Whether advertisements show; the login answer's "pc" switches them off.</summary>
    public bool adsDisplay = true;
    public ISFSRoom? sfsRoom;
    public bool isTimeoutLeaveTable;
    public bool showGate;
    public float loadingBarX;
    public bool rejoinAfterConnectionLost;
    public bool hasSetBoardAtlases;
    public string countryCode = "";
    /// <summary>The page component shown last (typed when the menu pages exist).</summary>
    public object? currentGamePage;
    public int passChance = 5;
    public float roundTime = 20.9f;
    public string serverVersion = "";

    /// <summary>The clock of the last-room record (local time).</summary>
    public Func<DateTime> Now = () => DateTime.Now;

    /// <summary>A layout forced by "--layout phone|tablet" or KAVRINTOL_LAYOUT instead of the screen's own.</summary>
    public ForcedLayout ForcedLayout;

    private GameUtil()
    {
    }

    public static GameUtil GetInstance()
    {
        GameUtil? hub = instance.Value;
        if (hub == null)
        {
            hub = new GameUtil();
            instance.Value = hub;
            hub.Init();
        }
        return hub;
    }

    private void Init()
    {
        isOnline = true;
        isLoggedIn = false;
        ForcedLayout = ParseLayout(Environment.GetCommandLineArgs(), Environment.GetEnvironmentVariable);
        ApplyForcedLayout();
    }

    public int MyServerIndex() => me?.serverIndex ?? -1;

    public string GetMySavedId() => PrefsUtil.GetString(PrefsUtil.UserId, "", false);

    public string GetOriginalPID() => PrefsUtil.GetString(PrefsUtil.OriginalPID, "", true);

    public int GetScoreFromSave() => PrefsUtil.GetInt(PrefsUtil.Score, 0, false);

    public void SaveScore(int score) => PrefsUtil.SaveValue(PrefsUtil.Score, score, false);

    /// <summary>The device's reachability test. On the desktop there is none of its own (a failed connection
    /// tells), so it reports a network; the tests give their own.</summary>
    public Func<bool> InternetReachable = () => true;

    public bool HasInternetConnection() => InternetReachable();

    /// <summary>The device's country code: the cached one; without a native service to ask, "".</summary>
    public string GetCountryCode() => countryCode;

    public void DisconnectFromServer(ISmartFox? connection)
    {
        if (connection is { IsConnected: true })
        {
            isLoggedIn = false;
            connection.RemoveAllEventListeners();
            connection.Disconnect();
        }
    }

    public void TrackScreen(string screenName)
    {
        _ = screenName;
    }

    public void TrackEvent(string gaCategory, string gaAction, string gaLabel, long gaValue)
    {
        _ = (gaCategory, gaAction, gaLabel, gaValue);
    }

    /// <summary>
    /// The advice mail as a mail link: to <paramref name="supportAddress"/>, the subject "<paramref name="subject"/>
    /// (system nickname - user id)" where the system is the family the game runs on ("Linux", "Windows"), the body three
    /// empty lines and then the game version, the operating system with its version and the device model, a line each. Subject and body are percent-encoded whole, so a nickname holding "&amp;" or "?"
    /// stays part of the subject instead of starting another field of the link.
    /// </summary>
    public static string AdviceMailUrl(string supportAddress, string subject, string nickname, string userId, string version, string os, string model,
        string system)
    {
        string fullSubject = subject + " (" + system + " " + nickname + " - " + userId + ")";
        string body = "\n\n\nGame Version: " + version + "\nDevice OS: " + os + "\nDevice Model: " + model;
        return "mailto:" + supportAddress + "?subject=" + Uri.EscapeDataString(fullSubject) + "&body=" + Uri.EscapeDataString(body);
    }

    // ---- last room ----

    /// <summary>
    /// The room of an unfinished match ("lai"), or -1. With <paramref name="checkTime"/> the record must be young
    /// enough: 60 s with <paramref name="checkAutoRejoinOnQuitGame"/> (an older record gives -1 and stays),
    /// otherwise 15 minutes (an older record is cleared).
    /// </summary>
    public int GetLastRoomID(bool checkTime, bool checkAutoRejoinOnQuitGame)
    {
        int roomId = ReplayDataUtil.GetInt(ReplayDataUtil.LastRoomID, -1, true);
        if (roomId < 0 || !checkTime)
        {
            return roomId;
        }
        if (IsLastRoomTooOld(checkAutoRejoinOnQuitGame))
        {
            if (!checkAutoRejoinOnQuitGame)
            {
                CleanLastRoomInfo();
            }
            return -1;
        }
        return roomId;
    }

    public bool IsLastRoomTooOld(bool checkAutoRejoinOnQuitGame)
    {
        string text = ReplayDataUtil.GetString(ReplayDataUtil.LastActionTime, "", false);
        if (text.Length == 0)
        {
            text = ReplayDataUtil.EmptyLastActionTime;
        }
        if (!DateTime.TryParseExact(text, ReplayDataUtil.DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out DateTime last))
        {
            last = DateTime.MinValue;
        }
        TimeSpan age = Now() - last;
        return age > (checkAutoRejoinOnQuitGame ? AutoRejoinMaxAge : LastRoomMaxAge);
    }

    public void CleanLastRoomInfo() => ReplayDataUtil.SaveValue(ReplayDataUtil.LastRoomID, -1, true);

    public void UpdateLastActionTime() =>
        ReplayDataUtil.SaveValue(ReplayDataUtil.LastActionTime, Now().ToString(ReplayDataUtil.DateFormat, CultureInfo.InvariantCulture), false);

    // ---- pieces ----

    /// <summary>The localisation key of a piece kind's name; "_4Player" is added on phones at a four-player table; "" for an unknown kind.</summary>
    public string GetChessLocName(int _type)
    {
        string name = _type switch
        {
            (int)ChessType.Flag => "Chess_Flag",
            (int)ChessType.Squad => "Chess_Squad",
            (int)ChessType.Platoon => "Chess_Platoon",
            (int)ChessType.Company => "Chess_Company",
            (int)ChessType.Battalion => "Chess_Battalion",
            (int)ChessType.Regiment => "Chess_Regiment",
            (int)ChessType.Brigadier => "Chess_Brigadier",
            (int)ChessType.Division => "Chess_Division",
            (int)ChessType.Corps => "Chess_Corps",
            (int)ChessType.Supreme => "Chess_Supreme",
            (int)ChessType.Bomb => "Chess_Bomb",
            (int)ChessType.Landmine => "Chess_Landmine",
            _ => "",
        };
        if (name.Length > 0 && !isTablet && PlayerCount == 4)
        {
            name += "_4Player";
        }
        return name;
    }

    /// <summary>
    /// The sprite of a piece by its seat: the seat colour's face (<see cref="SeatPictures.Piece"/>: "chess_red" …, red
    /// outside seats 0..3);
    /// "_f" is added unless the device is a tablet and the piece is flipped or marked. Null at a two-player table.
    /// </summary>
    public string? GetChessSpriteName(int serverID, bool isFlipped, bool isMarked)
    {
        if (PlayerCount == 2)
        {
            return null;
        }
        string name = TwoPlayerChessSpriteName(serverID);
        if (!(isTablet && (isFlipped || isMarked)))
        {
            name += "_f";
        }
        return name;
    }

    /// <summary>The face-up picture of a seat colour: on the two-player board the piece template's picture, which the
    /// face logic above leaves alone (the name label tells face up from face down).</summary>
    public static string TwoPlayerChessSpriteName(int serverID) => SeatPictures.Piece(serverID);

    // ---- text ----

    public const int MaxMessageLength = 50;

    /// <summary>Cuts a chat text to 50 characters and masks two words; an empty or missing text comes back as it is.</summary>
    public string? FilterMessage(string? message)
    {
        if (string.IsNullOrEmpty(message))
        {
            return message;
        }
        if (message.Length > MaxMessageLength)
        {
            int cut = MaxMessageLength;
            // Never keep half of a surrogate pair.
            if (char.IsHighSurrogate(message[cut - 1]))
            {
                cut--;
            }
            message = message[..cut];
        }
        return message.Replace("Fuck", "Fxxk", StringComparison.Ordinal).Replace("fuck", "fxxk", StringComparison.Ordinal);
    }

    /// <summary>
    /// A name is invalid when it holds a character that is neither a word character nor white space, or when
    /// it begins or ends with a space (the rule the server checks too).
    /// </summary>
    public bool HasInvalidChar(string? name) => NickNameRules.HasInvalidChar(name);

    /// <summary>The longest nickname, in characters.</summary>
    public const int MaxNickNameLength = NickNameRules.MaxLength;

    // ---- screen type ----

    /// <summary>
    /// Decides the device class from the screen: a diagonal above 6.5 inches is a tablet (unless a layout is
    /// forced), and a width above 1300 px on a phone or 1500 px on a tablet turns on the HD pictures for good.
    /// A dpi of 0 or less counts as 96.
    /// </summary>
    public void CheckScreenType(int widthPx, int heightPx, float dpi)
    {
        double d = dpi > 0 && float.IsFinite(dpi) ? dpi : 96.0;
        double diagonal = Math.Sqrt(Math.Pow(widthPx / d, 2) + Math.Pow(heightPx / d, 2));
        isTablet = diagonal > TabletDiagonalInches;
        ApplyForcedLayout();
        NoteScreenWidth(widthPx);
    }

    /// <summary>The window grew to <paramref name="widthPx"/>: past the device class's width the HD pictures are
    /// turned on for good (the device class itself stays as decided at start).</summary>
    public void NoteScreenWidth(int widthPx)
    {
        if (widthPx > (isTablet ? 1500 : 1300))
        {
            IsHDVersion = true;
        }
    }

    /// <summary>The forced layout from "--layout phone|tablet" (wins) or KAVRINTOL_LAYOUT; an unknown value is logged and ignored.</summary>
    public static ForcedLayout ParseLayout(string[] args, Func<string, string?> environment)
    {
        string? value = CommandLine.GetOption(args, LayoutOption);
        string source = LayoutOption;
        if (string.IsNullOrWhiteSpace(value))
        {
            value = environment(LayoutEnvironmentVariable);
            source = LayoutEnvironmentVariable;
        }
        if (string.IsNullOrWhiteSpace(value))
        {
            return ForcedLayout.None;
        }
        switch (value.Trim().ToLowerInvariant())
        {
            case "phone":
                return ForcedLayout.Phone;
            case "tablet":
                return ForcedLayout.Tablet;
            default:
                SharedLog.Warn($"session: {source} \"{value}\" is neither phone nor tablet; the screen decides");
                return ForcedLayout.None;
        }
    }

    private void ApplyForcedLayout()
    {
        if (ForcedLayout != ForcedLayout.None)
        {
            isTablet = ForcedLayout == ForcedLayout.Tablet;
        }
    }
}
