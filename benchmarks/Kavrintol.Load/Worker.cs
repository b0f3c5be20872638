/*
 * Drives many simulated players against a game server and measures how long their actions take to
 * come back. RunAsync reads commands while two background threads run: Pace releases actions at
 * the set rate and Watch handles idle connections and stuck rooms. Incoming messages enter through
 * OnMessage, which moves each connection through login, matching and play, and passes room traffic
 * to RoomMessage and Relay. An applied relay makes its room ready again, so each match feeds
 * itself: ActionReady, SendNext, server, Relay, ActionReady. Room state is changed under the
 * room's Gate and counters through Interlocked, because several threads reach them. Players must
 * be connected before matching starts, since StartMatching takes only those already logged in.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Kavrintol.Protocol;
using Kavrintol.Rules;

namespace Kavrintol.Load;

/// <summary>
/// One load process: its share of the simulated players, their rooms and the pace of their actions. It takes one
/// command per line on standard input (connect, match, rate N, burst, pause, reset, status, quit) and answers each
/// with one JSON line on standard output, so the driving process can run several workers (one process cannot hold
/// more sockets than its open-file limit).
/// </summary>
public sealed class Worker
{
    private readonly IPEndPoint server;
    private readonly string group;
    private readonly LoadConnection[] connections;
    /// <summary>
    /// Keyed by the server's room id, so connections of this worker that join the same room share
    /// one LoadRoom. An entry goes when LeaveRoomLocally empties its last seat.
    /// </summary>
    private readonly ConcurrentDictionary<int, LoadRoom> rooms = new();
    /// <summary>
    /// Rooms whose next action may be sent. ActionReady adds them; Pace and DrainReady take them
    /// out.
    /// </summary>
    private readonly ConcurrentQueue<LoadRoom> ready = new();
    private readonly SemaphoreSlim matchGate;
    /// <summary>
    /// Latencies in microseconds: echo holds relays that came back to the player who acted, others
    /// those seen by the rest of the room.
    /// </summary>
    private readonly LatencyHistogram echo = new(), others = new();
    private readonly int seed;
    /// <summary>
    /// A field initializer would run for one thread only, so each thread's generator is made on
    /// first use in Rng.
    /// </summary>
    [ThreadStatic]
    private static Random? random;
    /// <summary>
    /// Written by the command loop and read by other threads, hence volatile.
    /// </summary>
    private volatile bool matching, quitting;
    private volatile bool burst;
    private double rate;
    /// <summary>
    /// Replaced by the server's figure when a login carries one; rooms created afterwards start
    /// with the current value.
    /// </summary>
    private int passBudget = 5;
    private long relays, frames, lost, loginFailures, matchesEnded, broken, stalled, joins, creates, refusedJoins, startsFailed;
    private string? lastLoss;

    /// <summary>
    /// The first playing connections take part in matches and the rest only stay connected: with
    /// 100 connections and playing at 40, indexes 0 to 39 play. Each connection gets this worker so
    /// that it can report messages and losses back. The match gate has at least one slot, as zero
    /// would leave every MatchAsync waiting.
    /// </summary>
    public Worker(IPEndPoint server, int connections, int playing, string group, int matchConcurrency, int seed)
    {
        this.server = server;
        this.group = group;
        this.seed = seed;
        matchGate = new SemaphoreSlim(Math.Max(1, matchConcurrency));
        this.connections = new LoadConnection[connections];
        for (int i = 0; i < connections; i++)
            this.connections[i] = new LoadConnection(this, i) { Plays = i < playing };
    }

    /// <summary>
    /// The thread id is mixed into the seed so threads draw different sequences: thread 5 with seed
    /// 1 starts from 5 * 7919 + 1 = 39596.
    /// </summary>
    private Random Rng => random ??= new Random(Environment.CurrentManagedThreadId * 7919 + seed);

    /// <summary>
    /// Handles one command at a time, so a slow connect delays the commands behind it. End of input
    /// returns 0 just as quit does, and the two helper threads are background threads so that they
    /// don't keep the process alive. A blank line or an unknown command gets no answer.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var o = LoadOptions.Parse(args);
        var endPoint = new IPEndPoint(IPAddress.Parse(o.Host), o.Port);
        var worker = new Worker(endPoint, o.Connections, o.Rooms * 4, o.Group, o.MatchConcurrency, o.Seed);
        var pacer = new Thread(worker.Pace) { IsBackground = true, Name = "pacer" };
        pacer.Start();
        var watch = new Thread(worker.Watch) { IsBackground = true, Name = "watchdog" };
        watch.Start();
        string? line;
        while ((line = await Console.In.ReadLineAsync()) is not null)
        {
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0)
                continue;
            switch (parts[0])
            {
                case "connect":
                    // Answers only when every attempt has succeeded or failed, so the driver can
                    // read the loggedIn figure from this reply.
                    await worker.ConnectAll(o.ConnectConcurrency);
                    Answer(worker.Status("connected"));
                    break;
                case "match":
                    // Matching goes on after the answer; the driver follows it with status.
                    worker.StartMatching();
                    Answer(worker.Status("matching"));
                    break;
                case "rate":
                    // The new rate is written before burst is cleared, so when Pace sees burst off
                    // it also sees this rate and not the former one. The invariant culture keeps
                    // "0.5" readable under any locale.
                    worker.rate = double.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
                    worker.burst = false;
                    Answer(worker.Status("rate"));
                    break;
                case "burst":
                    // Burst is set before draining, so rooms that become ready from now on send at
                    // once; the drain starts those already queued.
                    worker.burst = true;
                    worker.DrainReady();
                    Answer(worker.Status("burst"));
                    break;
                case "pause":
                    worker.burst = false;
                    worker.rate = 0;
                    Answer(worker.Status("paused"));
                    break;
                case "reset":
                    worker.Reset();
                    Answer(worker.Status("reset"));
                    break;
                case "status":
                    Answer(worker.Status("status"));
                    break;
                case "quit":
                    // Set before the connections close, so that ConnectionLost doesn't count these
                    // closures as losses.
                    worker.quitting = true;
                    foreach (var c in worker.connections)
                        c.Close();
                    Answer(worker.Status("quit"));
                    return 0;
            }
        }
        return 0;
    }

    /// <summary>
    /// The line is "@" followed by the JSON object, so a reader must drop the first character
    /// before parsing. The flush gets the answer to a driver that is waiting on a pipe.
    /// </summary>
    private static void Answer(Dictionary<string, object> status)
    {
        Console.Out.WriteLine("@" + JsonSerializer.Serialize(status));
        Console.Out.Flush();
    }

    // ---- phases ----

    private async Task ConnectAll(int concurrency)
    {
        using var gate = new SemaphoreSlim(concurrency);
        var tasks = new List<Task>(connections.Length);
        foreach (var c in connections)
        {
            // The slot is taken before the task starts, so no more than concurrency logins are
            // under way at once. Each task gives its slot back in finally, and WhenAll below keeps
            // the gate from being disposed before that.
            await gate.WaitAsync();
            tasks.Add(Task.Run(async () =>
            {
                try
                {
                    // Covers opening the connection only; the login answer has its own 30 seconds.
                    using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
                    await c.ConnectAsync(server, timeout.Token);
                    c.Send(new LoginRequest(ZoneConstants.GuestName, "", ZoneConstants.ZoneName,
                        SFSObject.NewInstance().PutUtfString(ParamKeys.DeviceId, "load-" + c.Index)));
                    // OnMessage completes this on a login answer of either kind, so passing this
                    // line doesn't mean that the login was accepted.
                    await c.LoggedIn.Task.WaitAsync(TimeSpan.FromSeconds(30));
                }
                catch (Exception e)
                {
                    Interlocked.Increment(ref loginFailures);
                    lastLoss = e.GetType().Name + ": " + e.Message;
                    c.Close();
                }
                finally
                {
                    gate.Release();
                }
            }));
        }
        await Task.WhenAll(tasks);
    }

    private void StartMatching()
    {
        matching = true;
        foreach (var c in connections)
        {
            if (c.Plays && c.Stage == PlayerStage.LoggedIn)
                _ = MatchAsync(c);
        }
    }

    /// <summary>As the game does: quick join (not the room last joined, leaving the current one), and a new room
    /// when no room is free. One try waits up to 15 s.</summary>
    private async Task MatchAsync(LoadConnection c)
    {
        // The slot is held until the player is seated or the 15 seconds run out, which limits how
        // many players look for a room at the same time.
        await matchGate.WaitAsync();
        try
        {
            if (c.Stage == PlayerStage.Closed || quitting)
                return;
            // Must be read before LeaveRoomLocally, which resets RoomId to -1. The server is told
            // to leave the old room within the join request itself.
            int? leave = c.RoomId >= 0 ? c.RoomId : null;
            LeaveRoomLocally(c);
            // Replaced before the request goes out, so the answer completes this source and not
            // the one from the previous match. Asynchronous continuations keep the waiting code
            // off the thread that handles messages.
            c.Joined = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            c.Stage = PlayerStage.Matching;
            c.StageSince = Stopwatch.GetTimestamp();
            c.Send(new QuickJoinGameRequest(MatchExpression.FreeGameRoom(c.RoomName), [group], leave));
            await Task.WhenAny(c.Joined.Task, Task.Delay(15_000));
        }
        finally
        {
            matchGate.Release();
        }
    }

    /// <summary>
    /// Clears what ties the connection to its room without telling the server. RoomName stays,
    /// because the next quick join uses it to avoid that room.
    /// </summary>
    private void LeaveRoomLocally(LoadConnection c)
    {
        if (c.Room is { } room)
        {
            lock (room.Gate)
            {
                // The cast turns an unseated -1 into 4294967295, so one test covers both ends of
                // the range. The seat is cleared only if it still holds this connection, as
                // another may have taken it.
                if ((uint)c.Seat < 4 && room.Seats[c.Seat] == c)
                    room.Seats[c.Seat] = null;
                if (Array.TrueForAll(room.Seats, s => s is null))
                    rooms.TryRemove(room.Id, out _);
            }
        }
        c.Room = null;
        c.RoomId = -1;
        c.Seat = -1;
        c.ReadySent = false;
    }

    /// <summary>Back to matching. <paramref name="avoidLastRoom"/> as the game after a match (its quick join never
    /// names the room last joined); a player that only waited too long for a fourth may go back to it.</summary>
    private void Rematch(LoadConnection c, bool avoidLastRoom = true)
    {
        if (!avoidLastRoom)
            c.RoomName = null;
        if (!matching || quitting || c.Stage == PlayerStage.Closed || c.Stage == PlayerStage.Matching)
            return;
        // Set before the task is queued, so a second call while this one waits for the match gate
        // returns at the test above.
        c.Stage = PlayerStage.Matching;
        // Run on the pool because callers are the message handler and the watchdog, which must not
        // be held up.
        _ = Task.Run(() => MatchAsync(c));
    }

    // ---- messages ----

    public void ConnectionLost(LoadConnection c, string why)
    {
        if (quitting)
            return;
        Interlocked.Increment(ref lost);
        lastLoss = why;
    }

    /// <summary>
    /// The arrival time comes from the caller as a Stopwatch timestamp, so time spent in the
    /// handling here doesn't count as latency.
    /// </summary>
    public void OnMessage(LoadConnection c, Message message, long arrived)
    {
        Interlocked.Increment(ref frames);
        switch (message)
        {
            case ExtensionResponse r:
                RoomMessage(c, r, arrived);
                break;
            case LoginOk ok:
                c.UserId = ok.UserName;
                // Checked by type first, so a login without this value keeps the present budget.
                if (ok.Data.GetType(ParamKeys.PassChances) == ParamType.Int)
                    passBudget = ok.Data.GetInt(ParamKeys.PassChances);
                c.Stage = PlayerStage.LoggedIn;
                c.LoggedIn.TrySetResult();
                break;
            case LoginError e:
                Interlocked.Increment(ref loginFailures);
                lastLoss = "login refused: " + e.Reason;
                // Ends the wait in ConnectAll without an exception, so that its catch block
                // doesn't count the same failure again.
                c.LoggedIn.TrySetResult();
                break;
            case RoomJoined j:
                Interlocked.Increment(ref joins);
                c.RoomId = j.Room.Id;
                c.RoomName = j.Room.Name;
                // The first connection to arrive creates the shared room and later ones get the
                // same object. Room is set before the stage, since Watch looks at the room of
                // players that are InRoom.
                c.Room = rooms.GetOrAdd(j.Room.Id, id => new LoadRoom(id, passBudget));
                c.Stage = PlayerStage.InRoom;
                c.StageSince = Stopwatch.GetTimestamp();
                c.SendRoom(ServerConstants.ACT_INIT + ServerConstants.SEND_MY_INFO, SFSObject.NewInstance());
                // Frees the match slot that MatchAsync is holding.
                c.Joined.TrySetResult();
                break;
            case RoomJoinError when c.Stage == PlayerStage.Matching:
                // No free room: make one; the server seats its maker.
                Interlocked.Increment(ref creates);
                c.Send(new CreateRoomRequest(GameRoomSettings.Create(group, DateTime.Now, Rng.Next(0, 9))));
                break;
            case RoomCreationError when c.Stage == PlayerStage.Matching:
                Interlocked.Increment(ref refusedJoins);
                // Tries a quick join again after 20 to 219 ms, spread so that refused players
                // don't all return together. The stage stays Matching, so another refusal leads
                // back through the same two cases. No room is named to leave, as the first request
                // already did that.
                _ = Task.Delay(20 + Rng.Next(200)).ContinueWith(_ =>
                    c.Send(new QuickJoinGameRequest(MatchExpression.FreeGameRoom(c.RoomName), [group], null)), TaskScheduler.Default);
                break;
            case Disconnected d:
                lastLoss = "server: " + d.Reason;
                break;
        }
    }

    private void RoomMessage(LoadConnection c, ExtensionResponse r, long arrived)
    {
        // Drops late messages from a room the connection has already left, which would otherwise
        // change its new room.
        if (c.Room is not { } room || r.RoomId != c.RoomId)
            return;
        var data = r.Params;
        switch (r.Command)
        {
            case ServerConstants.ALL_PLAYER_INFO:
                // A player's seat is its position in the id list: with ids "a", "b", "c", user "c"
                // gets seat 2. A list without this user is ignored.
                if (data.GetUtfStringArray(ParamKeys.UserIds) is { } ids && Array.IndexOf(ids, c.UserId) is var seat and >= 0)
                {
                    lock (room.Gate)
                    {
                        c.Seat = seat;
                        room.Seats[seat] = c;
                    }
                    // The player list can arrive more than once for a room; ready is sent only for
                    // the first one that names this player. LeaveRoomLocally clears the flag for
                    // the next room.
                    if (!c.ReadySent)
                    {
                        c.ReadySent = true;
                        // The seat picks the formation, so the four seats use defaults 1 to 4:
                        // seat 2 gives 2 % 5 + 1 = 3.
                        c.SendRoom(ServerConstants.ACT_INIT + ServerConstants.READY_CHANGE, SFSObject.NewInstance()
                            .PutInt(ServerConstants.SENDER_INDEX, seat).PutBool(ParamKeys.IsReady, true)
                            .PutUtfString(ParamKeys.Formations, LoadRoom.FormationText(seat, Formations.Default(seat % 5 + 1))));
                    }
                }
                break;
            case ServerConstants.START_GAME:
                if (data.GetUtfStringArray(ParamKeys.Formations) is { Length: 4 } formations)
                {
                    lock (room.Gate)
                        room.Start(formations, data.GetInt(ServerConstants.PLAYER_INDEX));
                    c.SendRoom(ServerConstants.ACT_INIT + ServerConstants.CAN_START_GAME, SFSObject.NewInstance());
                }
                break;
            case ServerConstants.CAN_START_GAME:
                bool first;
                // Several connections may report the start of one room. Only the call for which
                // Confirm returns true makes the room ready, so it isn't queued once per player.
                lock (room.Gate)
                    first = room.Confirm();
                if (first)
                    ActionReady(room);
                break;
            case ServerConstants.MOVE_CHESS or ServerConstants.PASS or ServerConstants.ESCAPE or ServerConstants.RESIGN:
                Relay(c, room, r.Command, data, arrived);
                break;
            case ServerConstants.GAME_ENDED or ServerConstants.PLAYER_LEFT_BEFORE_START:
                // Counts messages and not rooms: three connections told of the same departure add
                // 3.
                if (r.Command == ServerConstants.PLAYER_LEFT_BEFORE_START)
                    Interlocked.Increment(ref startsFailed);
                lock (room.Gate)
                    room.Ended = true;
                Rematch(c);
                break;
            // Draws are always declined, so a match isn't cut short by an agreement.
            case ServerConstants.DRAW_REQUEST:
                c.SendRoom(ServerConstants.ACT_GAME + ServerConstants.DRAW_REPLY, SFSObject.NewInstance()
                    .PutInt(ServerConstants.SENDER_INDEX, c.Seat).PutBool(ParamKeys.Agrees, false));
                break;
        }
    }

    /// <summary>
    /// Runs for each connection that receives the action, so one action can give several latency
    /// samples. Counting it, ending the match and asking for the next action depend on applied, the
    /// room's verdict on whether this copy moved it forward.
    /// </summary>
    private void Relay(LoadConnection c, LoadRoom room, string command, SFSObject data, long arrived)
    {
        bool applied, ended, next = false;
        lock (room.Gate)
        {
            long sent = room.SentAt(data.GetInt(ParamKeys.ActionId));
            // Skips actions with no recorded send time and any that would give a zero or negative
            // latency.
            if (sent > 0 && arrived > sent)
            {
                // Multiplied before dividing to keep the fraction: at 10,000,000 ticks a second,
                // 25,000 ticks become 2,500 microseconds.
                long micros = (arrived - sent) * 1_000_000 / Stopwatch.Frequency;
                (c.Seat == data.GetInt(ServerConstants.SENDER_INDEX) ? echo : others).Add(micros);
            }
            bool wasBroken = room.Broken;
            applied = room.Relay(command, data, out ended);
            // Only the change to broken is counted, so later relays in the same room add nothing.
            if (room.Broken && !wasBroken)
                Interlocked.Increment(ref broken);
            if (applied)
            {
                Interlocked.Increment(ref relays);
                next = !ended && !room.Broken;
            }
        }
        if (ended && applied)
        {
            Interlocked.Increment(ref matchesEnded);
            // Reports the end with the winning team taken from the relay. The connection goes back
            // to matching only when the server's own GAME_ENDED arrives in RoomMessage.
            c.SendRoom(ServerConstants.ACT_GAME + ServerConstants.GAME_ENDED, SFSObject.NewInstance()
                .PutInt(ServerConstants.PLAYER_INDEX, -1).PutInt(ParamKeys.WinningTeam, data.GetInt(ParamKeys.WinningTeam)));
        }
        if (next)
            ActionReady(room);
    }

    // ---- pace ----

    private void ActionReady(LoadRoom room)
    {
        if (burst)
            SendNext(room);
        else
            ready.Enqueue(room);
    }

    /// <summary>
    /// Chooses and sends under one lock, so the room can't change between the two. Returns false
    /// when the room has no action to offer, which lets Pace keep its token.
    /// </summary>
    private bool SendNext(LoadRoom room)
    {
        (LoadConnection From, string Command, SFSObject Data)? next;
        lock (room.Gate)
        {
            next = room.NextAction(Rng);
            if (next is { } n)
                n.From.SendRoom(n.Command, n.Data);
        }
        return next is not null;
    }

    private void DrainReady()
    {
        while (ready.TryDequeue(out var room))
            SendNext(room);
    }

    /// <summary>Lets the waiting rooms act at the set rate (a token bucket that holds at most 10 ms of actions).</summary>
    private void Pace()
    {
        double tokens = 0;
        long last = Stopwatch.GetTimestamp();
        while (!quitting)
        {
            Thread.Sleep(1);
            long now = Stopwatch.GetTimestamp();
            // Uses measured time because Sleep(1) may last longer than a millisecond; the tokens
            // then make up for the delay.
            double seconds = (double)(now - last) / Stopwatch.Frequency;
            last = now;
            // Also picks up a room that ActionReady queued just as burst was being switched on.
            if (burst)
            {
                DrainReady();
                continue;
            }
            double r = rate;
            if (r <= 0)
            {
                // A pause builds up no credit, so there is no rush of actions when the rate is set
                // again.
                tokens = 0;
                continue;
            }
            // At 2,000 a second the bucket holds 20 tokens and gains about 2 per millisecond. At
            // 50 a second, 10 ms would hold only half a token, so the floor of 1 applies; without
            // it no action would ever be sent.
            tokens = Math.Min(tokens + seconds * r, Math.Max(1, r * 0.01));
            while (tokens >= 1 && ready.TryDequeue(out var room))
            {
                if (SendNext(room))
                    tokens -= 1;
            }
        }
    }

    /// <summary>Keep-alives, rooms that wait too long for their fourth player, actions that got no relay.</summary>
    private void Watch()
    {
        while (!quitting)
        {
            Thread.Sleep(1000);
            long now = Stopwatch.GetTimestamp();
            foreach (var c in connections)
            {
                if (c.Stage is PlayerStage.Closed or PlayerStage.Connecting)
                    continue;
                // Checked once a second, so a quiet connection sends after about 30 to 31 seconds.
                // The message depends on whether it is in a room.
                if (now - c.LastSent > 30 * Stopwatch.Frequency)
                {
                    if (c.Stage == PlayerStage.InRoom)
                        c.SendRoom(ServerConstants.ACT_GAME + ServerConstants.ALIVE, SFSObject.NewInstance());
                    else
                        c.Send(new ExtensionRequest(ServerConstants.GET_USER_COUNT, SFSObject.NewInstance(), null));
                }
                // The wait is 3 to 6 seconds by index (index 4 waits 3, index 7 waits 6), so
                // players in half-filled rooms don't all leave at once and miss each other again.
                if (matching && c.Plays && c.Stage == PlayerStage.InRoom && c.Room is { Match: null }
                    && now - c.StageSince > (3 + c.Index % 4) * Stopwatch.Frequency)
                    Rematch(c, avoidLastRoom: false);
            }
            foreach (var room in rooms.Values)
            {
                bool stuck;
                lock (room.Gate)
                {
                    // Stuck means the room still waits for an action that was sent over 10 seconds
                    // ago. A send time of 0 doesn't count as sent.
                    stuck = room.Waiting && !room.Broken && room.SentAt(room.NextAi) is > 0 and var at && now - at > 10 * Stopwatch.Frequency;
                    // Marked under the lock, so the next round doesn't count the room again. Relay
                    // counts only breaks it sees happen itself, so a stalled room isn't added to
                    // broken as well.
                    if (stuck)
                        room.Broken = true;
                }
                if (stuck)
                {
                    Interlocked.Increment(ref stalled);
                    foreach (var c in room.Seats)
                    {
                        if (c is not null)
                            Rematch(c);
                    }
                }
            }
        }
    }

    // ---- figures ----

    private void Reset()
    {
        echo.Reset();
        others.Reset();
        Interlocked.Exchange(ref relays, 0);
        Interlocked.Exchange(ref frames, 0);
        Interlocked.Exchange(ref matchesEnded, 0);
    }

    /// <summary>
    /// Takes no room locks, so the figures are a close picture and not one exact instant while play
    /// goes on. LoggedIn can be lower than open, since a connection counts as open before its login
    /// is answered.
    /// </summary>
    private Dictionary<string, object> Status(string what)
    {
        int loggedIn = 0, inRoom = 0, open = 0;
        foreach (var c in connections)
        {
            if (c.Stage != PlayerStage.Closed && c.Stage != PlayerStage.Connecting)
                open++;
            if (c.UserId is not null && c.Stage != PlayerStage.Closed)
                loggedIn++;
            if (c.Stage == PlayerStage.InRoom)
                inRoom++;
        }
        int playing = 0;
        foreach (var r in rooms.Values)
        {
            // Ended and broken rooms can stay in the dictionary until their players leave, so they
            // are left out here.
            if (r.Playing && !r.Ended && !r.Broken)
                playing++;
        }
        return new Dictionary<string, object>
        {
            ["what"] = what,
            ["open"] = open,
            ["loggedIn"] = loggedIn,
            ["inRoom"] = inRoom,
            ["roomsPlaying"] = playing,
            ["relays"] = Interlocked.Read(ref relays),
            ["frames"] = Interlocked.Read(ref frames),
            ["lost"] = Interlocked.Read(ref lost),
            ["loginFailures"] = Interlocked.Read(ref loginFailures),
            ["matchesEnded"] = Interlocked.Read(ref matchesEnded),
            ["broken"] = Interlocked.Read(ref broken),
            ["stalled"] = Interlocked.Read(ref stalled),
            ["joins"] = Interlocked.Read(ref joins),
            ["creates"] = Interlocked.Read(ref creates),
            ["createRefused"] = Interlocked.Read(ref refusedJoins),
            ["startsFailed"] = Interlocked.Read(ref startsFailed),
            ["lastLoss"] = lastLoss ?? "",
            ["cpuSeconds"] = ProcFs.CpuSeconds(Environment.ProcessId),
            ["rssKb"] = ProcFs.RssKb(Environment.ProcessId),
            ["echo"] = echo.Snapshot(),
            ["others"] = others.Snapshot(),
        };
    }
}
