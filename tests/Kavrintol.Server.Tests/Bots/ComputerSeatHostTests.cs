/*
 * Starts a complete server and plays matches over raw sockets, to check that computer players fill
 * empty seats and take over the seat of a person who leaves. BotServer hosts the rooms with short
 * waits and a temporary data folder, and PassingPerson joins, confirms the start and passes its
 * turns. A test starts the server, lets its people enter, runs PlayAsync until a chosen message
 * arrives, and then reads the stored match through Database. Successive PlayAsync calls on one
 * person continue from the next unread message and add to the same Heard list.
 */
using System.Net;
using System.Net.Sockets;
using Kavrintol.Protocol;
using Xunit.Abstractions;
using Kavrintol.Server.Bots;
using Kavrintol.Server.Data;
using Kavrintol.Server.Tests.Rooms;
using Microsoft.AspNetCore.Builder;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;

namespace Kavrintol.Server.Tests.Bots;

/// <summary>A whole server on free loopback ports whose rooms call computer players in after a second, with short
/// turns and easy computer players.</summary>
internal sealed class BotServer : IAsyncDisposable
{
    private BotServer(WebApplication app, string folder, int socketPort)
    {
        App = app;
        Folder = folder;
        SocketPort = socketPort;
    }

    public WebApplication App { get; }

    public string Folder { get; }

    public int SocketPort { get; }

    public static async Task<BotServer> StartAsync()
    {
        // The first port is the one clients connect to; the other three only go into the
        // configuration.
        var ports = LoopbackPorts.Free(4);
        string folder = Directory.CreateTempSubdirectory("kavrintol-bots-").FullName;
        var app = ServerHost.Build([], c => c.AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Server:SocketPort"] = ports[0].ToString(),
            ["Server:HttpPort"] = ports[1].ToString(),
            ["Server:SiloPort"] = ports[2].ToString(),
            ["Server:GatewayPort"] = ports[3].ToString(),
            ["Server:DataFolder"] = folder,
            ["Server:BotWaitSeconds"] = "1",
            ["Server:RoundTimeSeconds"] = "2",
            ["Server:PassBudget"] = "2",
            ["Server:ComputerStrength"] = "easy",
            ["Server:ComputerThreads"] = "2",
            ["Logging:LogLevel:Default"] = "Warning",
        }));
        await ServerHost.StartAsync(app);
        return new BotServer(app, folder, ports[0]);
    }

    /// <summary>
    /// Opens a context on the server's own data folder, so it sees what the rooms have stored; the
    /// caller disposes it.
    /// </summary>
    public GameDbContext Database() => GameDb.Factory(new ServerOptions { DataFolder = Folder })();

    public async ValueTask DisposeAsync()
    {
        await App.StopAsync();
        await App.DisposeAsync();
        // Pooled SQLite connections can keep the database file open after the host is gone, which
        // would block the delete on Windows.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            // If a file is still in use the folder is left behind, so that cleanup does not fail a
            // test.
            Directory.Delete(Folder, true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A person on a raw socket in a room of computer players: ready at once, confirms the start, and passes
/// each turn it gets, until the room reports the end.</summary>
internal sealed class PassingPerson(RawClient client, int roomId, int seat)
{
    public RawClient Client { get; } = client;

    public int Seat { get; } = seat;

    /// <summary>Every relayed action and seat change, in order.</summary>
    public List<ExtensionResponse> Heard { get; } = [];

    private Task Send(string command, SFSObject data) => Client.SendAsync(new ExtensionRequest(command, data, roomId));

    public static async Task<PassingPerson> EnterAsync(int port)
    {
        var c = await RawClient.ConnectAsync(port);
        await c.LoginGuestAsync();
        // Quick join comes first so that a second person lands in the first one's room; only when
        // no room can be joined is one created.
        await c.SendAsync(new QuickJoinGameRequest(MatchExpression.FreeGameRoom(null), [ZoneConstants.RoomGroup], null));
        var first = await c.ReceiveAsync();
        if (first is RoomJoinError)
        {
            await c.SendAsync(new CreateRoomRequest(new RoomSettings("NR1_bots", ZoneConstants.RoomGroup, 4, 0, true, true, null, 4, true,
                ZoneConstants.ExtensionId, ZoneConstants.ExtensionClass)));
            first = await c.ReceiveAsync<RoomJoined>();
        }
        var room = Assert.IsType<RoomJoined>(first).Room;
        // The user count is turned into a zero-based seat: 1 gives seat 0 for the creator, 2 gives
        // seat 1 for the next person.
        var person = new PassingPerson(c, room.Id, room.UserCount - 1);
        await person.Send(ServerConstants.ACT_INIT + ServerConstants.READY_CHANGE, SFSObject.NewInstance()
            .PutInt(ServerConstants.SENDER_INDEX, person.Seat).PutBool(ParamKeys.IsReady, true)
            .PutUtfString(ParamKeys.Formations, RoomFixture.FormationOf(person.Seat)));
        return person;
    }

    /// <summary>Plays until <paramref name="until"/> holds for a message heard (the end "ge" when not given).</summary>
    public async Task PlayAsync(Func<ExtensionResponse, bool>? until = null)
    {
        until ??= m => m.Command == ServerConstants.GAME_ENDED;
        // Lives only for this call, so the start message and its confirmation must be heard by the
        // same PlayAsync call for an opening turn to be noticed.
        int first = -1;
        while (true)
        {
            var m = await Client.ReceiveAsync<ExtensionResponse>();
            Heard.Add(m);
            // No seat is -1, so a message that gives nobody the turn leads to no pass.
            int next = -1, turn = 0;
            switch (m.Command)
            {
                case ServerConstants.START_GAME:
                    // Only remembered here; the first turn begins once the start is confirmed.
                    first = m.Params.GetInt(ServerConstants.PLAYER_INDEX);
                    await Send(ServerConstants.ACT_INIT + ServerConstants.CAN_START_GAME, SFSObject.NewInstance());
                    break;
                case ServerConstants.CAN_START_GAME:
                    (next, turn) = (first, 0);
                    break;
                // A relay carries its own action id and the seat that is next on turn. If it has
                // id 6 and names this seat, the pass goes out with id 7.
                case ServerConstants.MOVE_CHESS or ServerConstants.PASS or ServerConstants.ESCAPE or ServerConstants.RESIGN:
                    (next, turn) = (m.Params.GetInt(ServerConstants.PLAYER_INDEX), m.Params.GetInt(ParamKeys.ActionId) + 1);
                    break;
            }
            if (next == Seat)
                await Send(ServerConstants.ACT_GAME + ServerConstants.PASS, SFSObject.NewInstance()
                    .PutInt(ServerConstants.SENDER_INDEX, Seat).PutInt(ParamKeys.ActionId, turn));
            // Tested after the pass is sent, so a call that stops on this message does not leave
            // the seat's turn unanswered.
            if (until(m))
                return;
        }
    }

    public Task LeaveAsync() => Client.SendAsync(new LeaveRoomRequest(roomId));
}

public sealed class ComputerSeatHostTests(ITestOutputHelper output)
{
    /// <summary>
    /// The same four commands from which PlayAsync reads the next turn.
    /// </summary>
    private static bool IsAction(ExtensionResponse m) =>
        m.Command is ServerConstants.MOVE_CHESS or ServerConstants.PASS or ServerConstants.ESCAPE or ServerConstants.RESIGN;

    [Fact]
    public async Task A_lone_person_gets_three_computer_players_and_the_match_plays_to_its_end_into_the_database()
    {
        await using var server = await BotServer.StartAsync();
        var person = await PassingPerson.EnterAsync(server.SocketPort);
        // Declared after the server and therefore disposed before it, so the client closes while
        // the server still runs.
        await using var _ = person.Client;

        await person.PlayAsync();

        // The last roster counts, as earlier ones may date from before the computer players came
        // in.
        var roster = person.Heard.Last(m => m.Command == ServerConstants.ALL_PLAYER_INFO).Params.GetUtfStringArray(ParamKeys.UserIds)!;
        Assert.Equal(3, roster.Count(id => id.StartsWith("cpu-", StringComparison.Ordinal)));
        var moves = person.Heard.Where(m => m.Command == ServerConstants.MOVE_CHESS).ToList();
        Assert.NotEmpty(moves);
        // The person only passes, so a move from its seat would mean that a computer player had
        // acted for it.
        Assert.DoesNotContain(moves, m => m.Params.GetInt(ServerConstants.SENDER_INDEX) == person.Seat);
        // Every turn was taken in order, by the computers' moves and the person's passes alike.
        var actions = person.Heard.Where(IsAction).Select(m => m.Params.GetInt(ParamKeys.ActionId)).ToList();
        // Holds only for strictly rising ids: 0,1,2 is accepted, while 0,2,1 and 0,1,1 are not.
        Assert.Equal(actions.Distinct().Order(), actions);
        await using var db = server.Database();
        // Also fails if the match was stored twice or not at all.
        var match = await db.Matches.SingleAsync();
        var seats = match.Seats.Split(',');
        // Computer seats are stored as empty entries, so a person in seat 0 gives an id followed
        // by three commas, which splits into four entries.
        Assert.Equal(person.Seat, Array.FindIndex(seats, s => s.Length > 0));
        Assert.Equal(3, seats.Count(s => s.Length == 0));
        Assert.True(match.ActionLog.Split('\n').Length >= actions.Count);
        var pool = server.App.Services.GetRequiredService<ComputerPlayerPool>();
        var counts = pool.Counts;
        // Only reports figures; Math.Max keeps the average from dividing by zero when no answer
        // was counted.
        output.WriteLine($"winner {(match.WinnerTeam is { } w ? "team " + w : "none (draw)")} after {actions.Count} actions ({moves.Count} moves), {pool.Strength} computer players: {counts.Answered} answers, " +
            $"{counts.Thinking.TotalMilliseconds / Math.Max(1, counts.Answered):F1} ms a move on average, longest {counts.LongestThink.TotalMilliseconds:F1} ms");
    }

    [Fact]
    public async Task A_person_who_leaves_the_match_is_replaced_by_a_computer_player_and_the_match_goes_on()
    {
        await using var server = await BotServer.StartAsync();
        // Enters first and so creates the room that the second person then joins.
        var stays = await PassingPerson.EnterAsync(server.SocketPort);
        await using var a = stays.Client;
        var leaves = await PassingPerson.EnterAsync(server.SocketPort);
        await using var b = leaves.Client;
        Assert.NotEqual(stays.Seat, leaves.Seat);

        // The leaver plays until the start is confirmed, then leaves for good.
        var playing = stays.PlayAsync(m => m.Command == ServerConstants.PLAYER_STATE_CHANGE
            && m.Params.GetInt(ServerConstants.PLAYER_INDEX) == leaves.Seat && m.Params.GetInt(ParamKeys.States) == 1);
        // The other person's play is already running unawaited, because both clients have to read
        // and confirm for the match to start.
        await leaves.PlayAsync(m => m.Command == ServerConstants.CAN_START_GAME);
        await leaves.LeaveAsync();
        await playing;

        // A computer player took the seat over ("pc" back) and moves for it.
        await stays.PlayAsync(m => m.Command == ServerConstants.MOVE_CHESS && m.Params.GetInt(ServerConstants.SENDER_INDEX) == leaves.Seat);
        // Continues after the computer's first move for the seat, up to the end of the game, so
        // that the match is stored before the database is read.
        await stays.PlayAsync();
        await using var db = server.Database();
        var match = await db.Matches.SingleAsync();
        var ids = match.Seats.Split(',');
        // Unlike a seat that a computer player held from the start, this one keeps its person's
        // id.
        Assert.True(ids[leaves.Seat].Length > 0, "the leaver's seat is still its own in the record");
        // Include loads the related record, which would otherwise be null on the next line.
        var leaver = await db.Users.Include(u => u.Record).SingleAsync(u => u.UserId == ids[leaves.Seat]);
        Assert.Equal(1, leaver.Record!.Escapes);
    }
}
