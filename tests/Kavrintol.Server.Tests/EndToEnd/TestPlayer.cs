using System.Globalization;
using Kavrintol.Protocol;
using Kavrintol.Server.Login;

namespace Kavrintol.Server.Tests.EndToEnd;

/// <summary>
/// One player of the end-to-end tests on the protocol client the game uses: log in, match into a room, send room
/// requests and take the server's messages in order. Every message received is kept; room messages that carry
/// an action are kept apart (<see cref="Relays"/>) for comparing what the seats heard.
/// </summary>
internal sealed class TestPlayer : IDisposable
{
    /// <summary>The longest a test waits for one expected message.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private static readonly HashSet<string> ActionCommands =
        [ServerConstants.MOVE_CHESS, ServerConstants.PASS, ServerConstants.ESCAPE, ServerConstants.RESIGN, ServerConstants.GAME_ENDED];

    private TestPlayer(string name, ProtocolClient client)
    {
        Name = name;
        Client = client;
    }

    public string Name { get; }

    public ProtocolClient Client { get; }

    public string UserId { get; private set; } = "";

    public string Secret { get; private set; } = "";

    public LoginOk? Login { get; private set; }

    public RoomInfo? Room { get; private set; }

    public int RoomId => Room?.Id ?? throw new InvalidOperationException(Name + " is in no room");

    /// <summary>Every message received, in order.</summary>
    public List<Message> Inbox { get; } = [];

    /// <summary>The room's action relays and its end ("mc", "ps", "es", "rs", "ge"), written out in order.</summary>
    public List<string> Relays { get; } = [];

    /// <summary>Why the connection ended, once it has.</summary>
    public string? LostReason { get; private set; }

    public static async Task<TestPlayer> ConnectAsync(string name, int port)
    {
        var client = new ProtocolClient();
        client.Connect("127.0.0.1", port);
        var player = new TestPlayer(name, client);
        using var cts = new CancellationTokenSource(Patience);
        var first = await client.ReadEventAsync(cts.Token);
        Assert.True(first.Kind == ClientEventKind.Connected, $"{name}: {first.Kind} {first.Reason}");
        return player;
    }

    /// <summary>The next message, or null once the connection is gone.</summary>
    public async Task<Message?> NextAsync(TimeSpan? wait = null)
    {
        if (LostReason is not null)
            return null;
        using var cts = new CancellationTokenSource(wait ?? Patience);
        ClientEvent e;
        try
        {
            e = await Client.ReadEventAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            throw new TimeoutException($"{Name}: nothing from the server within {(wait ?? Patience).TotalSeconds} s");
        }
        if (e.Kind != ClientEventKind.Received)
        {
            LostReason = e.Reason ?? e.Kind.ToString();
            return null;
        }
        var m = e.Message!;
        Inbox.Add(m);
        if (m is ExtensionResponse { RoomId: not null } r && ActionCommands.Contains(r.Command))
            Relays.Add(r.Command + " " + Canonical(r.Params));
        return m;
    }

    /// <summary>Messages until one matches (the others are kept in <see cref="Inbox"/> only).</summary>
    public async Task<T> WaitForAsync<T>(Func<T, bool>? match = null) where T : Message
    {
        while (true)
        {
            var m = await NextAsync();
            Assert.True(m is not null, $"{Name}: the connection ended ({LostReason}) while waiting for a {typeof(T).Name}");
            if (m is T t && (match is null || match(t)))
                return t;
        }
    }

    /// <summary>The next room message with this bare command.</summary>
    public Task<ExtensionResponse> WaitForRoomAsync(string command) =>
        WaitForAsync<ExtensionResponse>(r => r.RoomId is not null && r.Command == command);

    public async Task<LoginOk> LoginAsGuestAsync()
    {
        Client.Login(ZoneConstants.GuestName, "x", LoginParams(LoginService.ShippedDefaultPassword));
        var ok = await WaitForLoginAsync();
        var answer = Assert.IsType<LoginOk>(ok);
        UserId = answer.UserName;
        Secret = answer.Data.GetUtfString(ParamKeys.Secret) ?? "";
        Assert.NotEqual("", Secret);
        return answer;
    }

    /// <summary>Logs in as a known user with its secret; the answer, which may be an error.</summary>
    public async Task<Message> LoginAsync(string userId, string secret)
    {
        Client.Login(userId, "x", LoginParams(secret));
        var answer = await WaitForLoginAsync();
        if (answer is LoginOk)
        {
            UserId = userId;
            Secret = secret;
        }
        return answer;
    }

    private async Task<Message> WaitForLoginAsync()
    {
        var m = await WaitForAsync<Message>(m => m is LoginOk or LoginError);
        if (m is LoginOk ok)
            Login = ok;
        return m;
    }

    private static SFSObject LoginParams(string password) => SFSObject.NewInstance()
        .PutInt(ParamKeys.Version, 1).PutUtfString(ParamKeys.DeviceType, "T").PutUtfString(ParamKeys.DeviceId, "e2e")
        .PutUtfString(ParamKeys.Password, password);

    /// <summary>As the game's room matching does: a quick join into a free room of the group, and when there is
    /// none, a new room with the game's settings (the server places its creator in it).</summary>
    public async Task<RoomInfo> QuickJoinOrCreateAsync(Random rng)
    {
        Client.QuickJoin(MatchExpression.FreeGameRoom(null), [ZoneConstants.RoomGroup], null);
        var first = await WaitForAsync<Message>(m => m is RoomJoined or RoomJoinError);
        if (first is RoomJoinError)
        {
            Client.CreateRoom(GameRoomSettings.Create(ZoneConstants.RoomGroup, rng));
            first = await WaitForAsync<Message>(m => m is RoomJoined or RoomCreationError);
        }
        Room = Assert.IsType<RoomJoined>(first).Room;
        return Room;
    }

    /// <summary>Finds a room by its name and joins it by id, as a returning player does.</summary>
    public async Task<RoomInfo> RejoinByNameAsync(string roomName)
    {
        Client.FindRooms(MatchExpression.NameIs(roomName), ZoneConstants.RoomGroup);
        var found = await WaitForAsync<RoomFindResult>();
        var room = Assert.Single(found.Rooms);
        Client.JoinRoom(room.Id, "xx", null);
        Room = (await WaitForAsync<RoomJoined>()).Room;
        Assert.Equal(room.Id, Room.Id);
        return Room;
    }

    public void SendRoom(string command, SFSObject p) => Assert.True(Client.SendRoomRequest(command, p, RoomId), $"{Name}: not connected");

    public void Dispose() => Client.Dispose();

    /// <summary>A parameter object written with its keys in order, so two copies of one relay read the same.</summary>
    public static string Canonical(SFSObject o) =>
        string.Join(' ', o.Entries.OrderBy(e => e.Key, StringComparer.Ordinal).Select(e => e.Key + "=" + Value(e.Value.Value)));

    private static string Value(object v) => v switch
    {
        int i => i.ToString(CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        string s => "\"" + s + "\"",
        int[] a => "[" + string.Join(',', a) + "]",
        bool[] a => "[" + string.Join(',', a) + "]",
        string[] a => "[" + string.Join(',', a) + "]",
        SFSObject o => "{" + Canonical(o) + "}",
        _ => v.ToString() ?? "",
    };
}
