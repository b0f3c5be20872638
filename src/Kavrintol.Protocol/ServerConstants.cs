namespace Kavrintol.Protocol;

/// <summary>Command codes and parameter keys of the game messages. Outgoing room commands are a prefix
/// ("in." before the start, "ga." during the match) and a two-letter code; the server answers with the bare code.
/// Several short strings are both a command and a key ("cs", "gr", "pc", "se", "pi").</summary>
public static class ServerConstants
{
    public const string ACT_INIT = "in.";
    public const string ACT_GAME = "ga.";

    // Zone-level requests (no prefix).
    public const string GET_USER_COUNT = "gc";
    public const string GET_MY_RECORD = "gr";

    // Room commands.
    public const string SEND_MY_INFO = "sm";
    public const string ALL_PLAYER_INFO = "ap";
    public const string PLAYER_LEFT = "pl";
    public const string READY_CHANGE = "rc";
    public const string START_GAME = "sg";
    public const string CAN_START_GAME = "cs";
    public const string PLAYER_LEFT_BEFORE_START = "pb";
    public const string PASS = "ps";
    public const string MOVE_CHESS = "mc";
    public const string PLAYER_DIE = "pd";
    public const string GAME_ENDED = "ge";
    public const string RESIGN = "rs";
    public const string DRAW_REQUEST = "dw";
    public const string DRAW_REPLY = "dr";
    public const string GET_REJOIN_DATA = "gg";
    public const string PLAYER_STATE_CHANGE = "pc";
    public const string ESCAPE = "es";
    public const string ALIVE = "al";
    public const string SEND_EMOJI = "se";
    public const string SEND_INPUT_MESSAGE = "sn";

    // Keys named by the protocol's own constants.
    public const string PLAYER_INDEX = "pi";
    public const string SENDER_INDEX = "si";
    public const string TIME_PASSED = "tp";
}

/// <summary>The remaining parameter keys of the game messages.</summary>
public static class ParamKeys
{
    public const string ActionId = "ai";
    public const string ActionString = "as";
    public const string PassState = "pc";
    public const string Disconnected = "td";
    public const string WinningTeam = "wi";
    public const string SecondSeat = "p2";
    public const string IsReady = "ir";
    public const string Formations = "cs";
    public const string UserIds = "id";
    public const string NickName = "nn";
    public const string PhotoIds = "pt";
    public const string Records = "gr";
    public const string Score = "sc";
    public const string Escapes = "et";
    public const string States = "st";
    public const string DisconnectedFlags = "is";
    public const string LastKnownAction = "la";
    public const string Escaped = "ep";
    public const string RoomStage = "se";
    public const string FirstActionId = "sa";
    public const string Actions = "aa";
    public const string ActionTimes = "at";
    public const string LastActionTime = "lt";
    public const string Agrees = "ia";
    public const string RefusingSeat = "di";
    public const string EmojiId = "ei";
    public const string Message = "mg";
    public const string ChatTarget = "ti";

    // Login parameters and answer.
    public const string Version = "ve";
    public const string CountryCode = "cc";
    public const string DeviceType = "dt";
    public const string DeviceId = "di";
    public const string Password = "pw";
    public const string PhotoId = "pi";
    public const string ServerVersion = "sv";
    public const string AdsOff = "pc";
    public const string PassChances = "ps";
    public const string RoundTime = "rt";
    public const string ServiceClosed = "dl";
    /// <summary>The per-user secret a new guest receives in the login answer and sends as "pw" from then on.</summary>
    public const string Secret = "ky";
}

/// <summary>Player state codes in "ap" and "gg".</summary>
public static class PlayerStateCodes
{
    public const int Preparing = 0;
    public const int Ready = 1;
    public const int Playing = 2;
    public const int Died = 3;
    public const int Left = 4;
}

/// <summary>"st" in "pc" during a match.</summary>
public static class PlayerStateChange
{
    public const int Disconnected = 0;
    public const int Back = 1;
    public const int Left = 2;
}

/// <summary>The zone, the room group and the room settings the client and the server agree on.</summary>
public static class ZoneConstants
{
    public const string ZoneName = "Kavrintol";
    public const string RoomGroup = "NR1";
    public const string CasualRoomPrefix = "CAS_";
    public const int SocketPort = 9933;
    public const int HttpPort = 8080;
    public const string ExtensionId = "KavrintolSFS";
    public const string ExtensionClass = "com.quenbar.sfs.kavrintol.KavrintolRoomExtension";
    public const int MaxUsers = 4;
    public const int MaxSpectators = 0;
    public const int MinPlayersToStart = 4;
    public const string GuestName = "guest";
    /// <summary>Seat given in "pi" when there is no next seat.</summary>
    public const int NoNextSeat = 9;
    /// <summary>"wi" above this is a draw; a client reports a draw as 9.</summary>
    public const int DrawAbove = 4;
    public const int DrawReported = 9;
}

/// <summary>Login refusal codes ("errorCode") and room-join error codes.</summary>
public static class ErrorCodes
{
    public const int LoginFailed = 2;
    public const int Banned = 4;
    public const int AlreadyLoggedIn = 6;
    public const int ServerFull = 7;
    public const int ZoneInactive = 8;
    /// <summary>The user is already in the room it asked to join (the client leaves and joins again).</summary>
    public const int AlreadyJoined = 19;
    public const int RoomFull = 20;
    public const int RoomNotFound = 21;
    public const int WrongRoomPassword = 22;
}
