/*
 * Supplies ready-made protocol messages to tests. The small builders make payloads, rooms and
 * settings, `All` places them in theory rows of a label and a message, and `Messages` drops the
 * labels. The fuzz tests encode the result of `Messages` once and use those frames as the starting
 * point for mutation, so a row added to `All` also widens what they cover. Nothing is cached here:
 * each call builds new objects.
 */
using Kavrintol.Protocol;

namespace Kavrintol.Protocol.Tests;

/// <summary>Messages of every kind, with every value type and the null forms of the optional fields.</summary>
internal static class WireSamples
{
    /// <summary>
    /// The room request and room response rows both carry this payload. Each gets its own instance,
    /// so changing one cannot affect the other.
    /// </summary>
    public static SFSObject Move() => SFSObject.NewInstance()
        .PutInt(ServerConstants.SENDER_INDEX, 2)
        .PutInt(ParamKeys.ActionId, 57)
        .PutUtfString(ParamKeys.ActionString, "c3d4e5")
        .PutInt(ServerConstants.PLAYER_INDEX, 3)
        .PutInt(ServerConstants.TIME_PASSED, 412);

    /// <summary>
    /// The `ia` values sit on encoding edges: 127 is the largest MessagePack positive fixint, 128
    /// needs a wider form, and -33 is just below the negative fixint limit of -32. `o` and `oa`
    /// cover nesting, including objects with no entries.
    /// </summary>
    public static SFSObject EveryType() => SFSObject.NewInstance()
        .PutBool("b", true)
        .PutInt("i", -1_000_000)
        .PutLong("l", long.MinValue)
        .PutUtfString("s", "Zoë ✓ 北")
        .PutUtfString("e", "")
        .PutBoolArray("ba", [true, false, true])
        .PutIntArray("ia", [0, -1, int.MaxValue, int.MinValue, 127, 128, -33])
        .PutUtfStringArray("sa", ["a", "", "ünï"])
        .PutSFSObject("o", SFSObject.NewInstance().PutInt("x", 1).PutSFSObject("deeper", SFSObject.NewInstance()))
        .PutSFSArray("oa", [SFSObject.NewInstance().PutBool("t", false), SFSObject.NewInstance()])
        .PutIntArray("empty", []);

    /// <summary>
    /// Only the id varies, so it alone tells apart the two rooms of the find result.
    /// </summary>
    public static RoomInfo Room(int id = 7) => new(id, "NR1_0114302201234", "NR1", true, false, true, 3, 4, 0, 0);

    /// <summary>
    /// The two create-room rows differ only in the password, which isolates its null form.
    /// </summary>
    public static RoomSettings Settings(string? password) => new(
        "NR1_0114302201235", "NR1", 4, 0, true, true, password, 4, true, ZoneConstants.ExtensionId, ZoneConstants.ExtensionClass);

    /// <summary>
    /// Keep the message in the second column, because `Messages` reads it by position. A null last
    /// argument to an extension request or response gives the zone form, and 12 gives the room
    /// form.
    /// </summary>
    public static TheoryData<string, Message> All() => new()
    {
        { "login", new LoginRequest("guest", "x", ZoneConstants.ZoneName, SFSObject.NewInstance().PutInt("ve", 120).PutUtfString("cc", "DE").PutUtfString("dt", "A").PutUtfString("di", "").PutUtfString("pw", "blankEntry")) },
        { "zone request", new ExtensionRequest(ServerConstants.GET_MY_RECORD, SFSObject.NewInstance(), null) },
        { "room request", new ExtensionRequest(ServerConstants.ACT_GAME + ServerConstants.MOVE_CHESS, Move(), 12) },
        { "quick join", new QuickJoinGameRequest(MatchExpression.FreeGameRoom("NR1_0114302201234"), ["NR1"], 12) },
        { "quick join, no room to leave", new QuickJoinGameRequest(new MatchExpression([]), [], null) },
        { "find rooms", new FindRoomsRequest(MatchExpression.NameIs("NR1_0114302201234"), "NR1", 10) },
        { "join with password", new JoinRoomRequest(12, "ab", 3) },
        { "join without password", new JoinRoomRequest(int.MaxValue, null, null) },
        { "create room", new CreateRoomRequest(Settings(null)) },
        { "create room with password", new CreateRoomRequest(Settings("zz")) },
        { "leave room", new LeaveRoomRequest(-1) },
        { "login ok", new LoginOk("u123456", EveryType()) },
        { "login error", new LoginError(ErrorCodes.Banned, "banned") },
        { "zone response", new ExtensionResponse(ServerConstants.GET_USER_COUNT, SFSObject.NewInstance().PutInt("c", 1), null) },
        { "room response", new ExtensionResponse(ServerConstants.MOVE_CHESS, Move(), 12) },
        { "room joined", new RoomJoined(Room()) },
        { "room join error", new RoomJoinError(ErrorCodes.RoomFull, "room full") },
        { "room added", new RoomAdded(Room(8)) },
        { "room creation error", new RoomCreationError(1, "") },
        { "room find result", new RoomFindResult([Room(1), Room(2)]) },
        { "room find result, none", new RoomFindResult([]) },
        { "moderator message", new ModeratorMessage("Maintenance at 02:00", "admin") },
        { "disconnected", new Disconnected("idle") },
    };

    /// <summary>
    /// The cast is needed because a row exposes its columns as plain objects.
    /// </summary>
    public static IEnumerable<Message> Messages() => All().Select(row => (Message)row[1]);
}
