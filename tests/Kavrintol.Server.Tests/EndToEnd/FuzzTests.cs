/*
 * Sends malformed frames and wrongly typed requests to a running server and checks that the damage
 * stays with the connection or request that caused it. The table of refused frames runs on one
 * shared server: BadFrame builds the bytes, and ClosedAsync tells whether the connection ended.
 * The larger test has a server of its own with two rooms, one attacked while the other plays a
 * match. It needs its steps in order: typed requests first, then a chat that marks their end, then
 * mangled frames on separate connections, and last both matches played out and counted.
 */
using System.Buffers.Binary;
using Kavrintol.Protocol;
using Kavrintol.Server.Rooms;
using Kavrintol.Server.Tests.Rooms;

namespace Kavrintol.Server.Tests.EndToEnd;

/// <summary>One live server shared by the cases of a table.</summary>
public sealed class SharedServer : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run; xUnit awaits that before the first case of the class and
    /// DisposeAsync after the last.
    /// </summary>
    internal LiveServer Server { get; private set; } = null!;

    public async Task InitializeAsync() => Server = await LiveServer.StartAsync();

    public async Task DisposeAsync() => await Server.DisposeAsync();
}

/// <summary>Bad input against a running server: frames the codec refuses, frames mangled at random, and requests
/// of a seated player whose keys hold values of the wrong type.</summary>
public sealed class FuzzTests(SharedServer shared) : IClassFixture<SharedServer>
{
    /// <summary>
    /// Limits for the test's own encoder, wide enough (16 MiB a frame, 64 levels) that it can write
    /// the oversized messages the server has to refuse.
    /// </summary>
    private static readonly WireLimits NoLimits = new() { MaxFrameBytes = 1 << 24, MaxDepth = 64, MaxStringBytes = 1 << 20, MaxEntries = 1 << 20 };

    private static byte[] Frame(Message m) => WireCodec.EncodeFrame(m, NoLimits);

    /// <summary>
    /// Writes the given length as four big-endian bytes before the payload without checking that
    /// they agree, so a case can announce more than it sends.
    /// </summary>
    private static byte[] Prefix(uint length, params byte[] payload)
    {
        var bytes = new byte[4 + payload.Length];
        BinaryPrimitives.WriteUInt32BigEndian(bytes, length);
        payload.CopyTo(bytes, 4);
        return bytes;
    }

    /// <summary>
    /// Has no room id, so it works before any room is joined. It serves both as the carrier of bad
    /// data and as a ping whose answer ClosedAsync recognises.
    /// </summary>
    private static ExtensionRequest ZoneRequest(SFSObject p) => new(ServerConstants.GET_USER_COUNT, p, null);

    /// <summary>
    /// Counts the innermost object too: Nested(3) is n holding n holding x = 1.
    /// </summary>
    private static SFSObject Nested(int depth) => depth <= 1 ? SFSObject.NewInstance().PutInt("x", 1) : SFSObject.NewInstance().PutSFSObject("n", Nested(depth - 1));

    /// <summary>Frames the codec must refuse, by what is wrong with them.</summary>
    private static byte[] BadFrame(string fault)
    {
        var valid = Frame(ZoneRequest(SFSObject.NewInstance().PutInt("a", 1)));
        switch (fault)
        {
            case "random bytes":
                var junk = new byte[200];
                new Random(5).NextBytes(junk);
                junk[0] = 0xc1; // a byte MessagePack never uses
                // The length is true here, so it is the payload that has to be refused.
                return Prefix((uint)junk.Length, junk);
            case "a length over the limit":
                // Announces 65,537 bytes but sends three. The server has to refuse on the length
                // alone, as waiting for the rest would never end.
                return Prefix(64 * 1024 + 1, 1, 2, 3);
            case "a length of 4 GiB":
                return Prefix(uint.MaxValue, 1, 2, 3);
            case "a zero length":
                return Prefix(0);
            case "nesting too deep":
                // From here to the wide object the frames are well formed and only too large in
                // one respect. Each is a user count request, so a server that accepted one would
                // answer it and ClosedAsync would return false.
                return Frame(ZoneRequest(Nested(9)));
            case "a string too long":
                return Frame(ZoneRequest(SFSObject.NewInstance().PutUtfString("s", new string('a', 4 * 1024 + 1))));
            case "an array too long":
                return Frame(ZoneRequest(SFSObject.NewInstance().PutIntArray("a", new int[1025])));
            case "an object with too many keys":
                var wide = SFSObject.NewInstance();
                for (int i = 0; i < 1025; i++)
                    wide.PutInt("k" + i, i);
                return Frame(ZoneRequest(wide));
            case "bytes after the message":
                var longer = new byte[valid.Length + 1];
                valid.CopyTo(longer, 0);
                // The prefix is raised to cover the extra byte: a 30-byte frame has a payload of
                // 26, becomes 31 bytes long and announces 27. With the old prefix the extra byte
                // would count as the start of the next frame.
                BinaryPrimitives.WriteUInt32BigEndian(longer, (uint)(valid.Length - 4 + 1));
                return longer;
            case "a payload that ends inside a value":
                var shorter = valid[..^1];
                // The prefix shrinks along with the payload; otherwise the server would just wait
                // for the missing byte instead of decoding a cut value.
                BinaryPrimitives.WriteUInt32BigEndian(shorter, (uint)(shorter.Length - 4));
                return shorter;
            default:
                throw new ArgumentException(fault);
        }
    }

    /// <summary>True when the server closed the connection (after its "disconnected", if any).</summary>
    private static async Task<bool> ClosedAsync(RawClient c)
    {
        // Reads past other messages until the stream ends or a user count answer arrives. To
        // recognise an open connection it needs such a request to have been sent first. A reset
        // connection may surface as an IOException instead of a clean end, and counts as closed
        // too.
        try
        {
            while (true)
            {
                var m = await c.ReceiveAsync();
                if (m is null)
                    return true;
                if (m is ExtensionResponse { Command: ServerConstants.GET_USER_COUNT })
                    return false;
            }
        }
        catch (IOException)
        {
            return true;
        }
    }

    [Theory]
    [InlineData("random bytes", false)]
    [InlineData("a length over the limit", false)]
    [InlineData("a length of 4 GiB", true)]
    [InlineData("a zero length", true)]
    [InlineData("nesting too deep", true)]
    [InlineData("a string too long", true)]
    [InlineData("an array too long", true)]
    [InlineData("an object with too many keys", false)]
    [InlineData("bytes after the message", true)]
    [InlineData("a payload that ends inside a value", true)]
    public async Task A_frame_the_codec_refuses_closes_only_its_own_connection_with_a_log_line(string fault, bool loggedIn)
    {
        var server = shared.Server;
        await using var bystander = await RawClient.ConnectAsync(server.SocketPort);
        await bystander.LoginGuestAsync();
        await using var bad = await RawClient.ConnectAsync(server.SocketPort);
        // The flag decides whether the bad frame is the first thing on its connection or follows a
        // guest login, so refusal is covered in both states.
        if (loggedIn)
            await bad.LoginGuestAsync();
        // Taken after the logins and before the bad frame, so only log lines from here on can
        // satisfy the check, not those of earlier cases on the shared server.
        int mark = server.Log.Count;

        await bad.SendRawAsync(BadFrame(fault));

        Assert.True(await ClosedAsync(bad), fault + ": the connection stayed open");
        Assert.Contains(server.Log.Since(mark), l => l.Category == typeof(Net.FrameLoop).FullName && l.Text.Contains("bad frame"));
        // The bystander was connected throughout; an answer to its ping shows that its connection
        // outlived the other's.
        await bystander.SendAsync(ZoneRequest(SFSObject.NewInstance()));
        Assert.False(await ClosedAsync(bystander));
        Assert.Equal("ok", await server.HealthAsync());
        Assert.Empty(server.Escaped());
    }

    /// <summary>Valid frames of every kind a client sends, to be mangled.</summary>
    private static byte[][] Seeds(int roomId) =>
    [
        Frame(new ExtensionRequest("ga.mc", SFSObject.NewInstance().PutInt("si", 0).PutInt("ai", 3).PutUtfString("as", "015-014-0"), roomId)),
        Frame(new ExtensionRequest("in.rc", SFSObject.NewInstance().PutInt("si", 0).PutBool("ir", true).PutUtfString("cs", "1,0,0,0|2,0,1,0"), roomId)),
        Frame(new ExtensionRequest("ga.sn", SFSObject.NewInstance().PutInt("si", 0).PutUtfString("mg", "hi").PutInt("ti", -1)
            .PutIntArray("x", [1, 2]).PutBoolArray("y", [true]).PutUtfStringArray("z", ["a"]).PutSFSObject("o", Nested(3)).PutLong("l", 5), roomId)),
        Frame(new ExtensionRequest(ServerConstants.GET_MY_RECORD, SFSObject.NewInstance(), null)),
        Frame(new LoginRequest("guest", "x", ZoneConstants.ZoneName, SFSObject.NewInstance().PutInt("ve", 1))),
        Frame(new QuickJoinGameRequest(MatchExpression.FreeGameRoom("NR1_x"), [ZoneConstants.RoomGroup], roomId)),
        Frame(new FindRoomsRequest(MatchExpression.NameIs("NR1_x"), ZoneConstants.RoomGroup, 5)),
        Frame(new JoinRoomRequest(roomId, "xx", null)),
        Frame(new CreateRoomRequest(GameRoomSettings.Create(ZoneConstants.RoomGroup, new Random(1)))),
        Frame(new LeaveRoomRequest(roomId)),
    ];

    [Fact]
    public async Task Mangled_frames_and_wrongly_typed_requests_leave_the_server_up_and_another_rooms_match_unaffected()
    {
        // Not the shared server: the count of stored matches at the end must cover these two rooms
        // only.
        await using var server = await LiveServer.StartAsync();
        using var watched = await Table.StartAsync(server, 41);
        using var target = await Table.StartAsync(server, 42);
        var match = Task.Run(() => watched.PlayAllAsync(41));

        // A seated player of the other room sends every room command with each key it reads of another type.
        var hostile = target.BySeat[0];
        // The refusals counted later are those logged from here on, so this has to be read before
        // the first bad request.
        int marked = server.Log.Count;
        int sent = 0;
        foreach (var row in RoomWrongTypeTests.Keys)
        {
            string command = (string)row[0], key = (string)row[1];
            foreach (var (type, value) in RoomWrongTypeTests.WrongValues((ParamType)row[2]))
            {
                // The wrong value is put last, so that it takes the place of the valid si or ai
                // when one of those is the key under test.
                var data = SFSObject.NewInstance().PutInt("si", 0).PutInt("ai", target.Boards[0].TurnCounter).Put(key, type, value);
                hostile.SendRoom(command, data);
                sent++;
            }
        }
        // A request for a room it is not in, and a second login, are dropped as well.
        hostile.Client.SendRoomRequest("ga.sn", SFSObject.NewInstance().PutInt("si", 0).PutUtfString("mg", "x").PutInt("ti", -1), watched.BySeat[0].RoomId);
        hostile.Client.Login("guest", "x", SFSObject.NewInstance());
        // A chat to all marks the end: the room handles its requests in order, so what it sent for the bad ones
        // reaches each seat before the mark.
        hostile.SendRoom("ga.sn", SFSObject.NewInstance().PutInt("si", 0).PutUtfString("mg", "mark").PutInt("ti", -1));
        for (int seat = 0; seat < 4; seat++)
        {
            var p = target.BySeat[seat];
            while (true)
            {
                var m = await p.NextAsync();
                Assert.NotNull(m);
                if (m is ExtensionResponse { Command: "sn" } chat && chat.Params.GetUtfString("mg") == "mark")
                    break;
                // Only the start's confirmation and the room's own time-out passes may go out meanwhile; the passes
                // are played on the seat's board.
                var r = Assert.IsType<ExtensionResponse>(m);
                if (r.Command == ServerConstants.CAN_START_GAME)
                    continue;
                Assert.Equal(ServerConstants.PASS, r.Command);
                Assert.True(r.Params.GetBool(ParamKeys.Disconnected));
                // Passes the room made by itself must reach the board as well, or it would be out
                // of step when this match is played on at the end.
                target.Boards[seat].ApplyRelay(r.Command, r.Params);
            }
        }
        var refusals = server.Log.Since(marked).Where(l => l.Text.Contains(RoomLogKind.Refused.ToString()) && l.Text.Contains("is a ")).ToList();
        // One refusal for each request sent: a lower count would mean that a wrong type got
        // through unnoticed. The count is taken after every seat has received the mark, when the
        // room has worked through the requests before it.
        Assert.Equal(sent, refusals.Count);
        Assert.Contains(server.Log.Since(marked), l => l.Text.Contains("not the joined one"));
        Assert.Contains(server.Log.Since(marked), l => l.Text.Contains("a second login"));

        // Mangled frames and random bytes on connections of their own, each logged in first.
        var rng = new Random(43);
        // The seeds name the attacked room, not the watched one, whose match is still running.
        // With the fixed random seed the choices of frame, position and byte repeat from run to
        // run.
        var seeds = Seeds(target.BySeat[0].RoomId);
        RawClient? c = null;
        int closed = 0;
        try
        {
            for (int i = 0; i < 300; i++)
            {
                if (c is null)
                {
                    c = await RawClient.ConnectAsync(server.SocketPort);
                    await c.LoginGuestAsync();
                }
                byte[] frame;
                // Rounds 9, 19 and so on, 30 of the 300, send 1 to 299 random bytes behind a true
                // length; the other 270 mangle a valid frame.
                if (i % 10 == 9)
                {
                    frame = new byte[4 + rng.Next(1, 300)];
                    rng.NextBytes(frame.AsSpan(4));
                    BinaryPrimitives.WriteUInt32BigEndian(frame, (uint)(frame.Length - 4));
                }
                else
                {
                    // A copy, so that the seed stays valid for later rounds. One to three bytes
                    // are overwritten, from index 4 on: the length prefix stays true, and the ping
                    // behind the frame is still found where a frame should begin.
                    frame = (byte[])seeds[rng.Next(seeds.Length)].Clone();
                    for (int flips = rng.Next(1, 4); flips > 0; flips--)
                        frame[4 + rng.Next(frame.Length - 4)] = (byte)rng.Next(256);
                }
                await c.SendRawAsync(frame);
                // A ping after each: answered while the connection lives.
                await c.SendAsync(ZoneRequest(SFSObject.NewInstance()));
                // A mangled frame may still decode, so either outcome is allowed. A surviving
                // connection is used again in the next round; a closed one is replaced there by a
                // new login.
                if (await ClosedAsync(c))
                {
                    closed++;
                    await c.DisposeAsync();
                    c = null;
                }
            }
        }
        finally
        {
            if (c is not null)
                await c.DisposeAsync();
        }
        // Guards the loop itself: had no connection been closed, the mangling would not have
        // produced a single refused frame.
        Assert.True(closed > 0);
        Assert.Equal("ok", await server.HealthAsync());

        // The watched match went on to its end, every seat hearing the same; the fuzzed room plays on to its end too.
        await match;
        Assert.All(watched.BySeat, p => Assert.Equal(watched.BySeat[0].Relays, p.Relays));
        // Starts from the boards as the passes above left them, so finishing with equal pictures
        // shows that the bad requests did not split the seats' view of the game.
        await target.PlayAllAsync(42);
        var pictures = target.Boards.Select(b => b.Picture()).ToArray();
        Assert.All(pictures, pic => Assert.Equal(pictures[0], pic));
        // One for the watched room and one for the attacked room.
        Assert.Equal(2, await server.Store.CountMatchesAsync());
        Assert.Equal("ok", await server.HealthAsync());
        Assert.Empty(server.Escaped());
    }
}
