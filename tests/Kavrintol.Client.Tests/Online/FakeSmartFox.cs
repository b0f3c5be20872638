using Kavrintol.Client.Lib;
using Kavrintol.Protocol;

namespace Kavrintol.Client.Tests.Online;

/// <summary>
/// A game-server connection with no network: it keeps what the client sends and answers through <see cref="Reply"/>
/// (a stand-in server). As with the real one, events wait until <see cref="ProcessEvents"/> hands them out.
/// </summary>
public sealed class FakeSmartFox : ISmartFox
{
    private readonly Queue<SFSEvent> pending = new();
    private readonly Dictionary<SFSEventType, List<Action<SFSEvent>>> listeners = [];
    private readonly List<ISFSRoom> joined = [];

    /// <summary>Answers of the stand-in server to a request (none by default).</summary>
    public Func<Message, IEnumerable<Message>>? Reply { get; set; }

    /// <summary>Connect is answered at once with success (else the test answers, or nothing does).</summary>
    public bool AcceptConnect { get; set; } = true;

    /// <summary>The clock the sends are stamped with.</summary>
    public Func<double> Clock { get; set; } = () => 0;

    public List<Message> Sent { get; } = [];

    public List<double> SentAt { get; } = [];

    public List<string> Calls { get; } = [];

    public SFSConfig? Config { get; private set; }

    public bool IsConnected { get; set; }

    public bool IsConnecting { get; set; }

    public SFSUser? MySelf { get; private set; }

    public ISFSRoom? LastJoinedRoom { get; private set; }

    public IReadOnlyList<ISFSRoom> JoinedRooms => joined;

    public IEnumerable<T> SentOf<T>() where T : Message => Sent.OfType<T>();

    public void Connect(SFSConfig config)
    {
        Config = config;
        IsConnecting = true;
        if (AcceptConnect)
            AnswerConnect(true);
    }

    public void AnswerConnect(bool success, string reason = "refused")
    {
        IsConnecting = false;
        IsConnected = success;
        pending.Enqueue(new SFSEvent(SFSEventType.Connection, Success: success, Reason: success ? null : reason));
    }

    /// <summary>A message from the server, handed out at the next processing.</summary>
    public void Answer(Message message)
    {
        switch (message)
        {
            case LoginOk ok:
                MySelf = new SFSUser(ok.UserName);
                break;
            case RoomJoined j:
                PutInRoom(j.Room);
                break;
        }
        pending.Enqueue(SFSEvent.Of(message));
    }

    /// <summary>The user is in <paramref name="info"/> (as after a join).</summary>
    public void PutInRoom(RoomInfo info)
    {
        joined.RemoveAll(r => r.Id == info.Id);
        var room = new Room(info.Id, info.Name, info.GroupId);
        joined.Add(room);
        LastJoinedRoom = room;
    }

    public void Lose(string reason)
    {
        IsConnected = false;
        joined.Clear();
        pending.Enqueue(new SFSEvent(SFSEventType.ConnectionLost, Success: false, Reason: reason));
    }

    public bool Send(Message request)
    {
        if (!IsConnected)
            return false;
        Sent.Add(request);
        SentAt.Add(Clock());
        if (request is LeaveRoomRequest leave)
        {
            foreach (var r in joined.Where(r => r.Id == leave.RoomId).Cast<Room>())
                r.IsJoined = false;
            joined.RemoveAll(r => r.Id == leave.RoomId);
        }
        foreach (var answer in Reply?.Invoke(request) ?? [])
            Answer(answer);
        return true;
    }

    public void ProcessEvents()
    {
        int count = pending.Count;
        for (int i = 0; i < count && pending.TryDequeue(out var e); i++)
        {
            if (listeners.TryGetValue(e.Type, out var list))
            {
                foreach (var l in list.ToArray())
                    l(e);
            }
        }
    }

    public int ListenerCount(SFSEventType type) => listeners.TryGetValue(type, out var list) ? list.Count : 0;

    public void AddEventListener(SFSEventType type, Action<SFSEvent> listener)
    {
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

    public void RemoveAllEventListeners()
    {
        Calls.Add("remove");
        listeners.Clear();
    }

    public void Disconnect()
    {
        Calls.Add("disconnect");
        IsConnected = false;
        IsConnecting = false;
    }

    private sealed class Room(int id, string name, string groupId) : ISFSRoom
    {
        public int Id { get; } = id;

        public string Name { get; } = name;

        public string GroupId { get; } = groupId;

        public bool IsJoined { get; set; } = true;
    }
}
