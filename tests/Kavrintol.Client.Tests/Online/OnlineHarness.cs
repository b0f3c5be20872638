using Kavrintol.Client.App;
using Kavrintol.Client.Dialogs;
using Kavrintol.Client.Gui;
using Kavrintol.Client.Lib;
using Kavrintol.Client.Online;
using Kavrintol.Client.Storage;
using Kavrintol.Engine;
using Kavrintol.Protocol;

namespace Kavrintol.Client.Tests.Online;

/// <summary>
/// The whole client headless on a manual clock, its connections <see cref="FakeSmartFox"/>es answered by a stand-in
/// server (<see cref="Server"/>, by default <see cref="StandIn"/>). The stores start empty; <c>beforeStart</c> may fill
/// them or change the hub before the menu screen starts.
/// </summary>
public sealed class OnlineHarness : IDisposable
{
    public const float Frame = 1f / 60;
    public static readonly RoomInfo NewRoom = new(7, "NR1_new", ZoneConstants.RoomGroup, true, false, false, 1, 4, 0, 0);

    private readonly TestScope state = new();

    public OnlineHarness(Action<GameUtil>? beforeStart = null, bool acceptConnect = true)
    {
        StoreRegistry.UseInMemory(state.Folder.Path, _ => { });
        Screens.Register();
        App = new KavrintolApp(new HeadlessPlatform(), new NullAudio(), [], Log, useDataFolder: false);
        AcceptConnect = acceptConnect;
        Server = StandIn;
        App.Services.NewConnection = () =>
        {
            var c = new FakeSmartFox { AcceptConnect = AcceptConnect, Clock = () => App.Loop.Clock.Time };
            c.Reply = m => Server(c, m);
            Connections.Add(c);
            return c;
        };
        beforeStart?.Invoke(App.Hub);
        App.Start();
    }

    public KavrintolApp App { get; }

    public MemoryLog Log { get; } = new();

    public GameUtil Hub => App.Hub;

    public bool AcceptConnect { get; set; }

    /// <summary>The stand-in server's answers to a request.</summary>
    public Func<FakeSmartFox, Message, IEnumerable<Message>> Server { get; set; }

    /// <summary>Every connection object made, in order.</summary>
    public List<FakeSmartFox> Connections { get; } = [];

    public FakeSmartFox Connection => Connections[^1];

    public ConnectionController Controller => App.CurrentParts!.Connection!;

    public GUIJoinRoom JoinRoomPage => App.CurrentParts!.JoinRoom!;

    public GUIMainMenu Menu => App.CurrentParts!.Menu!;

    public DialogController Dialogs => App.CurrentParts!.DialogController!;

    /// <summary>The key of the message dialog on show, or null.</summary>
    public string? ShownMessage => Dialogs.DialogMessage.isDisplaying ? Dialogs.DialogMessage.MessageKey : null;

    public string Screen => App.Screens.Current!.Name;

    public double Time => App.Loop.Clock.Time;

    public void Step(double seconds)
    {
        for (double t = 0; t < seconds - 1e-9; t += Frame)
            App.Update(Frame);
    }

    /// <summary>A guest becomes "u1" with a secret; a known id keeps its name. Records come from the data; a free
    /// room is never found, so a quick join fails and a created room is joined.</summary>
    public static IEnumerable<Message> StandIn(FakeSmartFox c, Message m)
    {
        switch (m)
        {
            case LoginRequest login:
                bool guest = login.UserName == ZoneConstants.GuestName;
                var data = new SFSObject().PutUtfString(ParamKeys.NickName, "Ann").PutIntArray(ParamKeys.Records, [3, 2, 1])
                    .PutInt(ParamKeys.Score, 120).PutInt(ParamKeys.Escapes, 0);
                if (guest)
                    data.PutUtfString(ParamKeys.Secret, "s3cret-from-server");
                yield return new LoginOk(guest ? "u1" : login.UserName, data);
                break;
            case ExtensionRequest { Command: ServerConstants.GET_MY_RECORD, RoomId: null }:
                yield return new ExtensionResponse(ServerConstants.GET_MY_RECORD,
                    new SFSObject().PutInt(ParamKeys.Score, 130).PutIntArray(ParamKeys.Records, [4, 2, 1]).PutInt(ParamKeys.Escapes, 1), null);
                break;
            case QuickJoinGameRequest:
                yield return new RoomJoinError(ErrorCodes.RoomNotFound, "no free room");
                break;
            case CreateRoomRequest create:
                var room = NewRoom with { Name = create.Settings.Name, GroupId = create.Settings.GroupId };
                yield return new RoomAdded(room);
                yield return new RoomJoined(room);
                break;
            case FindRoomsRequest:
                yield return new RoomFindResult([]);
                break;
            case JoinRoomRequest join:
                yield return new RoomJoined(NewRoom with { Id = join.RoomId, Name = "NR1_back" });
                break;
        }
    }

    /// <summary>Nothing answers.</summary>
    public static IEnumerable<Message> Silent(FakeSmartFox c, Message m) => [];

    public void Dispose()
    {
        App.Screens.Unload();
        state.Dispose();
    }
}
