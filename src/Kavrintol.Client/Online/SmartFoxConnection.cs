using System.Collections.Concurrent;
using Kavrintol.Client.Lib;
using Kavrintol.Engine;
using Kavrintol.Protocol;

namespace Kavrintol.Client.Online;

/// <summary>
/// The game-server connection over a <see cref="ProtocolClient"/>. <see cref="Connect"/> first makes sure a server
/// answers (the launcher starts the desktop's own one when nothing answers on this machine), then connects. The
/// network runs on its own tasks; its events wait in the client's queue and reach the listeners only in
/// <see cref="ProcessEvents"/>, on the caller's thread. It keeps the rooms the user is in. One object makes one
/// connection.
/// </summary>
public sealed class SmartFoxConnection : ISmartFox
{
    private readonly IGameServerLauncher launcher;
    private readonly ILog log;
    private readonly ProtocolClient client = new();
    private readonly Dictionary<SFSEventType, List<Action<SFSEvent>>> listeners = [];
    // Events of this object's own (a launcher that found no server), before the protocol client has any.
    private readonly ConcurrentQueue<SFSEvent> ownEvents = new();
    private readonly List<ISFSRoom> joined = [];
    private readonly Lock gate = new();
    private readonly Action<ClientEvent> handle;
    private bool started, closed, launching;

    public SmartFoxConnection(IGameServerLauncher? launcher = null, ILog? log = null)
    {
        this.launcher = launcher ?? NoServerLauncher.Instance;
        this.log = log ?? SharedLog.Current;
        handle = Handle;
    }

    public bool IsConnected => client.IsConnected;

    public bool IsConnecting => Volatile.Read(ref launching) || client.IsConnecting;

    public SFSUser? MySelf { get; private set; }

    public ISFSRoom? LastJoinedRoom { get; private set; }

    public IReadOnlyList<ISFSRoom> JoinedRooms => joined;

    public void Connect(SFSConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        lock (gate)
        {
            if (started)
                throw new InvalidOperationException("this connection has been used once; make a new one to connect again");
            started = true;
            launching = true;
        }
        var address = new GameServerAddress(config.Host, config.Port, config.HttpPort);
        _ = StartAsync(address);
    }

    private async Task StartAsync(GameServerAddress address)
    {
        bool answers;
        try
        {
            answers = await launcher.EnsureRunningAsync(address).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            log.Warn($"server link: making sure a server answers at {address.Host}:{address.SocketPort} failed: {e.GetBaseException().Message}");
            answers = false;
        }
        lock (gate)
        {
            launching = false;
            if (closed)
                return;
            if (!answers)
            {
                closed = true;
                ownEvents.Enqueue(new SFSEvent(SFSEventType.Connection, Success: false, Reason: $"no game server answers at {address.Host}:{address.SocketPort}"));
                return;
            }
            try
            {
                client.Connect(address.Host, address.SocketPort);
            }
            catch (ArgumentException e)
            {
                closed = true;
                ownEvents.Enqueue(new SFSEvent(SFSEventType.Connection, Success: false, Reason: e.Message));
            }
        }
    }

    public bool Send(Message request)
    {
        ArgumentNullException.ThrowIfNull(request);
        bool sent;
        try
        {
            sent = client.Send(request);
        }
        catch (WireEncodeException e)
        {
            log.Warn($"server link: a {request.GetType().Name} could not be sent: {e.Message}");
            return false;
        }
        if (sent && request is LeaveRoomRequest leave)
            Left(leave.RoomId);
        return sent;
    }

    public void ProcessEvents()
    {
        while (ownEvents.TryDequeue(out var own))
            Dispatch(own);
        client.ProcessEvents(handle);
    }

    private void Handle(ClientEvent e)
    {
        switch (e.Kind)
        {
            case ClientEventKind.Connected:
                Dispatch(new SFSEvent(SFSEventType.Connection));
                break;
            case ClientEventKind.ConnectFailed:
                Dispatch(new SFSEvent(SFSEventType.Connection, Success: false, Reason: e.Reason));
                break;
            case ClientEventKind.ConnectionLost:
                joined.Clear();
                Dispatch(new SFSEvent(SFSEventType.ConnectionLost, Success: false, Reason: e.Reason));
                break;
            case ClientEventKind.Received when e.Message is { } message:
                Received(message);
                break;
        }
    }

    private void Received(Message message)
    {
        switch (message)
        {
            case LoginOk ok:
                MySelf = new SFSUser(ok.UserName);
                break;
            case RoomJoined { Room: { } info }:
                var room = new SFSRoom(info.Id, info.Name ?? "", info.GroupId ?? "");
                joined.RemoveAll(r => r.Id == room.Id);
                joined.Add(room);
                LastJoinedRoom = room;
                break;
            case Disconnected d:
                log.Info($"server link: the server closes the connection: {d.Reason}");
                return;
        }
        if (!SFSEvent.IsEvent(message))
        {
            log.Warn($"server link: a {message.GetType().Name} from the server is not for a client; ignored");
            return;
        }
        Dispatch(SFSEvent.Of(message));
    }

    private void Left(int roomId)
    {
        for (int i = joined.Count - 1; i >= 0; i--)
        {
            if (joined[i].Id == roomId)
            {
                ((SFSRoom)joined[i]).IsJoined = false;
                joined.RemoveAt(i);
            }
        }
    }

    private void Dispatch(SFSEvent e)
    {
        if (!listeners.TryGetValue(e.Type, out var list) || list.Count == 0)
            return;
        // A listener may add or remove listeners; this event goes to those listening when it arrived.
        foreach (var listener in list.ToArray())
        {
            try
            {
                listener(e);
            }
            catch (Exception ex)
            {
                log.Error($"server link: a listener of {e.Type} failed", ex);
            }
        }
    }

    public void AddEventListener(SFSEventType type, Action<SFSEvent> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (!listeners.TryGetValue(type, out var list))
            listeners[type] = list = [];
        if (!list.Contains(listener))
            list.Add(listener);
    }

    public void RemoveEventListener(SFSEventType type, Action<SFSEvent> listener)
    {
        if (listeners.TryGetValue(type, out var list))
            list.Remove(listener);
    }

    public void RemoveAllEventListeners() => listeners.Clear();

    /// <summary>Closes the socket under the session at once, as a failing network would, without this object giving
    /// the connection up: the loss arrives as the connection-lost event of any drop (a hook for tests of a broken link).</summary>
    public void CutLink() => client.Disconnect();

    public void Disconnect()
    {
        lock (gate)
        {
            closed = true;
        }
        client.Disconnect();
    }

    private sealed class SFSRoom(int id, string name, string groupId) : ISFSRoom
    {
        public int Id { get; } = id;

        public string Name { get; } = name;

        public string GroupId { get; } = groupId;

        public bool IsJoined { get; set; } = true;
    }
}
