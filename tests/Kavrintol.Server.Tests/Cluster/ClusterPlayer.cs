using Kavrintol.Protocol;
using Kavrintol.Rules;
using Kavrintol.Server.Login;
using Kavrintol.Server.Rooms;
using RulesFormations = Kavrintol.Rules.Formations;

namespace Kavrintol.Server.Tests.Cluster;

/// <summary>One relayed action as a seat heard it.</summary>
internal readonly record struct Relay(string Command, int Seat, int ActionId, string? Text);

/// <summary>
/// A person's client on the shared <see cref="ProtocolClient"/>: it logs in (as a new guest, or again with its id
/// and secret), joins a room, keeps every relayed action it hears, and waits for messages with a deadline.
/// </summary>
internal sealed class ClusterPlayer : IDisposable
{

    private ProtocolClient client = new();

    /// <summary>How long a wait for an answer lasts (shorter while a silo is failing, so that a request lost on
    /// it is sent again soon).</summary>
    public TimeSpan Patience { get; set; } = TimeSpan.FromSeconds(10);

    public string UserId { get; private set; } = "";

    public string Secret { get; private set; } = "";

    public int Port { get; private set; }

    public int RoomId { get; private set; }

    public int Seat { get; set; } = -1;

    /// <summary>Every "mc"/"ps" relay this player heard, in order, across its connections.</summary>
    public List<Relay> Relays { get; } = [];

    public bool Lost { get; private set; }

    public static async Task<ClusterPlayer> GuestAsync(int port, TimeSpan? patience = null)
    {
        var p = new ClusterPlayer { Patience = patience ?? TimeSpan.FromSeconds(10) };
        await p.ConnectAsync(port);
        p.client.Login(ZoneConstants.GuestName, LoginService.ShippedDefaultPassword, LoginParams(LoginService.ShippedDefaultPassword));
        var ok = await p.NextAsync<LoginOk>();
        p.UserId = ok.UserName;
        p.Secret = ok.Data.GetUtfString(ParamKeys.Secret)!;
        return p;
    }

    /// <summary>A new connection to another (or the same) silo, logged in with the user's id and secret.</summary>
    public async Task LoginAgainAsync(int port)
    {
        client.Dispose();
        client = new ProtocolClient();
        Lost = false;
        await ConnectAsync(port);
        client.Login(UserId, Secret, LoginParams(Secret));
        var m = await NextAsync<Message>(m => m is LoginOk or LoginError);
        Assert.True(m is LoginOk, $"{UserId} could not log in again on port {port}: {m}");
    }

    private static SFSObject LoginParams(string password) => new SFSObject().PutInt(ParamKeys.Version, 1)
        .PutUtfString(ParamKeys.DeviceType, "A").PutUtfString(ParamKeys.DeviceId, "cluster-test").PutUtfString(ParamKeys.Password, password);

    private async Task ConnectAsync(int port)
    {
        Port = port;
        client.Connect("127.0.0.1", port);
        using var cts = new CancellationTokenSource(Patience);
        var e = await client.ReadEventAsync(cts.Token);
        Assert.True(e.Kind == ClientEventKind.Connected, $"no connection to port {port}: {e.Reason}");
    }

    public async Task CreateRoomAsync(string name)
    {
        client.CreateRoom(new RoomSettings(name, ZoneConstants.RoomGroup, 4, 0, true, true, null, 4, true,
            ZoneConstants.ExtensionId, ZoneConstants.ExtensionClass));
        RoomId = (await NextAsync<RoomJoined>()).Room.Id;
    }

    public async Task JoinRoomAsync(int roomId)
    {
        client.JoinRoom(roomId, null, null);
        var m = await NextAsync<Message>(m => m is RoomJoined or RoomJoinError);
        Assert.True(m is RoomJoined, $"{UserId} could not join room {roomId}: {m}");
        RoomId = roomId;
    }

    /// <summary>The id of the room of that name in the lobby's listing, or 0.</summary>
    public async Task<int> FindRoomAsync(string name)
    {
        client.FindRooms(MatchExpression.NameIs(name), ZoneConstants.RoomGroup);
        var found = await NextAsync<RoomFindResult>();
        return found.Rooms.FirstOrDefault(r => r.Name == name)?.Id ?? 0;
    }

    public void SendRoom(string command, SFSObject data) => client.SendRoomRequest(command, data, RoomId);

    /// <summary>The next room message of that command.</summary>
    public async Task<SFSObject> NextRoomAsync(string command) =>
        (await NextAsync<ExtensionResponse>(r => r.Command == command)).Params;

    public Task<T> NextAsync<T>() where T : Message => NextAsync<T>(_ => true);

    /// <summary>Messages until one of type T that matches (relays heard on the way are kept); fails on a lost
    /// connection or after the deadline.</summary>
    public async Task<T> NextAsync<T>(Func<T, bool> match, TimeSpan? within = null) where T : Message
    {
        using var cts = new CancellationTokenSource(within ?? Patience);
        while (true)
        {
            ClientEvent e;
            try
            {
                e = await client.ReadEventAsync(cts.Token);
            }
            catch (OperationCanceledException)
            {
                throw new TimeoutException($"{UserId} on port {Port}: no {typeof(T).Name} within {(within ?? Patience).TotalSeconds} s");
            }
            if (e.Kind is ClientEventKind.ConnectionLost or ClientEventKind.ConnectFailed)
            {
                Lost = true;
                throw new IOException($"{UserId} on port {Port}: connection lost ({e.Reason})");
            }
            if (e.Message is ExtensionResponse { Command: "mc" or "ps" } r)
                Relays.Add(new Relay(r.Command, r.Params.GetInt(ServerConstants.SENDER_INDEX), r.Params.GetInt(ParamKeys.ActionId),
                    r.Params.GetUtfString(ParamKeys.ActionString)));
            if (e.Message is T t && match(t))
                return t;
        }
    }

    /// <summary>Waits until the server has closed this connection (the silo died).</summary>
    public async Task WaitLostAsync()
    {
        try
        {
            while (true)
                await NextAsync<Message>(_ => false);
        }
        catch (IOException)
        {
        }
    }

    public void Dispose() => client.Dispose();
}

/// <summary>The match as the clients see it: the four formations and the first seat from "sg", then every relayed
/// move applied with the shared referee; it gives the seat on turn a legal move to send.</summary>
internal sealed class MatchMirror
{
    private readonly MatchState match;
    private readonly Referee referee;
    private readonly Random random = new(11);
    private readonly MatchAction[] buffer = new MatchAction[1024];

    public MatchMirror(SFSObject startGame)
    {
        var formations = startGame.GetUtfStringArray(ParamKeys.Formations)!;
        match = MatchState.CreateAbsolute(RoomState.Seats, 5);
        for (int s = 0; s < RoomState.Seats; s++)
        {
            Assert.True(FormationText.TryRead(s, formations[s], out var f, out string why), why);
            match.board.ApplyFormation(s + 1, f);
        }
        match.currentPlayer = match.players[startGame.GetInt(ServerConstants.PLAYER_INDEX) + 1];
        referee = new Referee(match);
    }

    public static string FormationOf(int seat) => FormationText.Write(seat, RulesFormations.Default(seat % 5 + 1));

    public int Turn { get; private set; }

    public int CurrentSeat => referee.CurrentSeat;

    /// <summary>Every move applied so far, in the relays' form.</summary>
    public List<string> Moves { get; } = [];

    public string LegalMove()
    {
        int n = referee.ListActions(CurrentSeat, buffer);
        var moves = buffer.AsSpan(0, n).ToArray().Where(a => a.Kind == ActionKind.Move).ToArray();
        Assert.NotEmpty(moves);
        Assert.True(ActionNotation.TryFormat(match, moves[random.Next(moves.Length)], out var text));
        return text;
    }

    public void Apply(string moveText)
    {
        Assert.True(ActionNotation.TryParseAction(match, moveText, out var action, out _), $"relay {moveText} does not parse");
        Assert.True(referee.TryApply(action, out _, out var why), $"relay {moveText} refused by the mirror: {why}");
        Moves.Add(moveText);
        Turn++;
    }
}
