using System.Diagnostics;
using Kavrintol.Client.Lib;
using Kavrintol.Client.Match;
using Kavrintol.Engine;
using Kavrintol.Protocol;
using Kavrintol.Rules;
using Kavrintol.Server;
using Kavrintol.Server.Data;
using Microsoft.Extensions.DependencyInjection;
using static Kavrintol.Client.Tests.Online.OnlineApps;

namespace Kavrintol.Client.Tests.Online;

/// <summary>Whole client apps against the real server whose rooms seat computer players after a short wait.</summary>
public sealed class OnlineWithComputersTests
{
    /// <summary>A second's wait for the fourth player, short turns, easy computer players.</summary>
    internal static readonly Dictionary<string, string> QuickComputers = new()
    {
        ["Server:BotWaitSeconds"] = "1",
        ["Server:RoundTimeSeconds"] = "4",
        ["Server:PassBudget"] = "3",
        ["Server:ComputerStrength"] = "easy",
        ["Server:ComputerThreads"] = "2",
        ["Server:ComputerMoveMilliseconds"] = "300",
    };

    /// <summary>The apps log in and press "Play online" one after the other; they share a room, the server seats
    /// computer players on the free seats and starts the match once everyone is ready.</summary>
    internal static async Task<List<ClientApp>> SeatWithComputers(string folder, int port, int people)
    {
        var apps = new List<ClientApp>();
        for (int i = 0; i < people; i++)
            apps.Add(new ClientApp(Path.Combine(folder, "client" + i), port));
        await RunUntil(apps, () => apps.All(a => a.App.Hub.isLoggedIn), "logged in");
        foreach (var a in apps)
        {
            a.Run(() => a.App.CurrentParts!.Menu!.Btn4PlayClicked());
            await RunUntil(apps, () => a.Game is { } g && g.players.Any(p => p is not null), "on the board");
        }
        await RunUntil(apps, () => apps.All(a => a.Game!.players.Count(p => p is not null) == people), "the people seated");
        foreach (var a in apps)
            a.Run(() => a.Game!.readyPanel!.OnReadyClikced());
        await RunUntil(apps, () => apps.All(a => a.Game!.phase == Phase.Playing), "playing on every board");
        return apps;
    }

    /// <summary>The longest wait for the end of a match that only computer players still play.</summary>
    private const double ComputersAloneSeconds = 600;

    /// <summary>Plays until every board is over: a person on turn moves by taps (and resigns from
    /// <paramref name="resignFrom"/> on), the computers answer on the server; after every action the boards agree.</summary>
    internal static async Task<int> PlayToTheEnd(List<ClientApp> apps, int resignFrom, double seconds = 120, int stopAfter = int.MaxValue)
    {
        var rng = new Random(11);
        int personActions = 0;
        var watch = Stopwatch.StartNew();
        while (true)
        {
            // Once every person is out, the computer players play the rest among themselves, which may take a while.
            bool peopleOut = apps.All(a => a.Run(() => a.Game!.MyState is PlayerState.Died or PlayerState.Left));
            await RunUntil(apps, () => apps.All(a => a.Game!.phase == Phase.End) || (Settled(apps) && apps.Any(a => a.OnTurn)),
                "a person on turn or the end", peopleOut ? ComputersAloneSeconds : seconds);
            if (apps.All(a => a.Game!.phase == Phase.End) || personActions >= stopAfter)
                return personActions;
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(seconds), "the match does not end");
            Assert.Single(Boards(apps).Distinct());
            var onTurn = apps.Single(a => a.OnTurn);
            int turn = onTurn.Game!.turnId;
            onTurn.PlayTurn(rng, resignFrom);
            personActions++;
            await RunUntil(apps, () => apps.All(a => a.Game!.phase == Phase.End) || apps.All(a => a.Game!.turnId != turn), $"the action at turn {turn} shown");
        }
    }

    [Fact]
    public async Task Two_people_and_two_computer_players_play_a_whole_match_and_boards_records_and_database_agree()
    {
        using var scope = new TestScope();
        await using var server = await OnlineServer.StartAsync(Path.Combine(scope.Folder.Path, "server"), QuickComputers);
        var apps = await SeatWithComputers(scope.Folder.Path, server.Port, 2);
        try
        {
            var roster = apps[0].Run(() => apps[0].Game!.players.Skip(1).Select(p => p!.id).ToArray());
            Assert.Equal(2, roster.Count(id => id.StartsWith("cpu-", StringComparison.Ordinal)));
            Assert.Single(apps.Select(a => a.Run(() => a.App.Hub.sfsRoom!.Id)).Distinct());

            int personActions = await PlayToTheEnd(apps, resignFrom: 40);
            Assert.True(personActions > 0);
            await RunUntil(apps, () => apps.All(a => a.Game!.resultWinnerGroup >= 0 || a.Game.resultDraw), "a result on every board");
            Assert.Single(Boards(apps).Distinct());

            var store = server.Services.GetRequiredService<GameStore>();
            var watch = Stopwatch.StartNew();
            while (await store.CountMatchesAsync() < 1 && watch.Elapsed < TimeSpan.FromSeconds(20))
                await Task.Delay(50);
            using var db = GameDb.Factory(server.Services.GetRequiredService<ServerOptions>())();
            var match = db.Matches.Single();
            var seats = match.Seats.Split(',');
            var records = apps.Select(a => a.Run(() => ReplayDataUtil.GetStringList(ReplayDataUtil.ReplayString, false) ?? [])).ToList();
            Assert.Single(records.Select(r => r.Count).Distinct());
            foreach (var a in apps)
            {
                var (seat, id, draw, effect) = a.Run(() => (a.App.Hub.me!.serverIndex, a.App.Hub.me.id, a.Game!.resultDraw, a.Game.EndEffectName(a.Game.resultWinnerGroup, a.Game.resultDraw)));
                Assert.Equal(id, seats[seat]);
                string expected = match.WinnerTeam is not { } w ? "draw" : w == (seat & 1) ? "win" : "lose";
                Assert.Equal(expected, effect);
                var record = await store.GetRecordAsync(id);
                Assert.Equal((expected == "win" ? 1 : 0, expected == "lose" ? 1 : 0, expected == "draw" ? 1 : 0), (record.Wins, record.Losses, record.Draws));
                Assert.DoesNotContain(a.Log.Entries, e => e.Level == LogLevel.Error);
                Assert.Equal(0, a.Game!.skippedActions);
                // No board reloaded: the computers' quick answers were all taken in turn.
                Assert.DoesNotContain(a.Log.Entries, e => e.Message.Contains("does not follow this board", StringComparison.Ordinal));
            }
            // Every turn the boards recorded is in the room's log (the result entry aside).
            int logged = match.ActionLog.Split('\n').Count(e => e.Length > 0 && !e.StartsWith("-x", StringComparison.Ordinal) && !e.StartsWith("-d", StringComparison.Ordinal));
            Assert.Equal(apps[0].Game!.turnId - 1, logged);
        }
        finally
        {
            foreach (var a in apps)
                a.Dispose();
        }
    }

    /// <summary>The key of the board's message dialog on show, or null.</summary>
    private static string? Shown(ClientApp a) => a.Run(() =>
        a.Game?.gameSFSController is GameSFSController { dialogController.DialogMessage: { isDisplaying: true } m } ? m.MessageKey : null);

    /// <summary>The app is back on a board in play that follows the others, after rebuilding the match.</summary>
    private static bool BackInPlay(List<ClientApp> apps, ClientApp a) =>
        a.Run(() => a.Game is { phase: Phase.Playing or Phase.End, isRestoring: false } && !a.App.Hub.isRejoin) && Settled(apps);

    [Fact]
    public async Task A_cut_link_reconnects_and_rejoins_and_a_restarted_app_returns_to_its_room_and_both_end_on_the_same_board()
    {
        using var scope = new TestScope();
        await using var server = await OnlineServer.StartAsync(Path.Combine(scope.Folder.Path, "server"), QuickComputers);
        var apps = await SeatWithComputers(scope.Folder.Path, server.Port, 2);
        try
        {
            await PlayToTheEnd(apps, resignFrom: int.MaxValue, stopAfter: 2);

            // The link of the first app breaks on its own turn: the lost dialog, and its "ok" reconnects and rejoins.
            var cut = apps[0];
            await RunUntil(apps, () => cut.OnTurn, "the first person on turn");
            int turnAtCut = cut.Game!.turnId;
            cut.Run(() => ((Kavrintol.Client.Online.SmartFoxConnection)cut.App.Hub.smartFox!).CutLink());
            await RunUntil(apps, () => Shown(cut) is "conn_lost", "the lost dialog");
            cut.Run(() => cut.App.CurrentParts!.Dialogs!.PressButton(0));
            bool rebuilt = false;
            await RunUntil(apps, () =>
            {
                rebuilt |= cut.Run(() => cut.Game is { isRestoring: true } || cut.App.Hub.isRejoin);
                return rebuilt && BackInPlay(apps, cut);
            }, "the cut app back in the match");
            Assert.True(cut.Game!.turnId >= turnAtCut);
            Assert.Single(Boards(apps).Distinct());
            Assert.Null(Shown(cut));

            // The second app is closed mid-match and made again on its data folder: at the start it returns to the room.
            await PlayToTheEnd(apps, resignFrom: int.MaxValue, stopAfter: 1);
            int records = apps[1].Run(() => (ReplayDataUtil.GetStringList(ReplayDataUtil.ReplayString, false) ?? []).Count);
            string folder = apps[1].Folder;
            apps[1].Dispose();
            await RunUntil([apps[0]], () => apps[0].Game!.turnId >= records + 2, "the match going on without the second app");
            apps[1] = new ClientApp(folder, server.Port);
            rebuilt = false;
            await RunUntil(apps, () =>
            {
                rebuilt |= apps[1].Run(() => apps[1].Game is { isRestoring: true });
                return rebuilt && BackInPlay(apps, apps[1]);
            }, "the restarted app back in the match");
            Assert.Single(Boards(apps).Distinct());

            await PlayToTheEnd(apps, resignFrom: 40);
            await RunUntil(apps, () => apps.All(a => a.Game!.resultWinnerGroup >= 0 || a.Game.resultDraw), "a result on every board");
            Assert.Single(Boards(apps).Distinct());
            var replays = apps.Select(a => a.Run(() => ReplayDataUtil.GetStringList(ReplayDataUtil.ReplayString, false) ?? [])).ToList();
            Assert.Equal(replays[0].Count, replays[1].Count);
            Assert.All(apps, a => Assert.DoesNotContain(a.Log.Entries, e => e.Level == LogLevel.Error));
            Assert.All(apps, a => Assert.Equal(0, a.Game!.skippedActions));
        }
        finally
        {
            foreach (var a in apps)
                a.Dispose();
        }
    }

    /// <summary>Every room message an app's connection delivered, as command, sender seat and "ai".</summary>
    private static List<(string Command, int Sender, int Ai)> Hear(ClientApp a)
    {
        var heard = new List<(string, int, int)>();
        a.Run(() => a.App.Hub.smartFox!.AddEventListener(SFSEventType.ExtensionResponse, e =>
        {
            if (e.Message is ExtensionResponse { Command: { } c, Params: { } p })
                heard.Add((c, p.GetInt(ServerConstants.SENDER_INDEX), p.GetInt(ParamKeys.ActionId)));
        }));
        return heard;
    }

    /// <summary>A room request sent on an app's own connection, past its board.</summary>
    private static void SendRaw(ClientApp a, string command, SFSObject obj) =>
        a.Run(() => a.App.Hub.smartFox!.Send(new ExtensionRequest(command, obj, a.App.Hub.sfsRoom!.Id)));

    /// <summary>A chat line from <paramref name="from"/> that every other app has heard: what it sent before has
    /// been handled by the room.</summary>
    private static async Task Probe(List<ClientApp> apps, ClientApp from, List<(string Command, int Sender, int Ai)>[] heard, string line)
    {
        int seat = from.Seat;
        var counts = heard.Select(h => h.Count(m => m.Command == ServerConstants.SEND_INPUT_MESSAGE && m.Sender == seat)).ToArray();
        from.Run(() => from.Game!.gameSFSController.SendInputMessage(line, false));
        await RunUntil(apps, () => heard.Select((h, i) => h.Count(m => m.Command == ServerConstants.SEND_INPUT_MESSAGE && m.Sender == seat) > counts[i]).All(x => x),
            "the probe line heard");
    }

    private static string LegalMove(ClientApp a, int seat) => a.Run(() =>
    {
        var game = a.Game!;
        var player = game.GetPlayerByServerIndex(seat)!;
        var moves = new Move[512];
        game.rules.ListMoves(player, moves);
        return game.GetActionString(game.rules.PieceOf(moves[0]).grid, game.rules.TargetOf(moves[0]), player, true);
    });

    [Fact]
    public async Task A_resend_is_relayed_once_and_forged_or_out_of_turn_actions_are_refused_unseen()
    {
        using var scope = new TestScope();
        await using var server = await OnlineServer.StartAsync(Path.Combine(scope.Folder.Path, "server"), QuickComputers);
        var apps = await SeatWithComputers(scope.Folder.Path, server.Port, 2);
        try
        {
            var heard = apps.Select(Hear).ToArray();
            var (mover, other) = (apps[0], apps[1]);
            var rng = new Random(3);
            while (true)
            {
                await RunUntil(apps, () => Settled(apps) && (mover.OnTurn || other.OnTurn), "a person on turn");
                if (mover.OnTurn)
                    break;
                int before = other.Game!.turnId;
                other.PlayTurn(rng, int.MaxValue);
                await RunUntil(apps, () => apps.All(a => a.Game!.turnId != before), "the second person's action shown");
            }
            int turn = mover.Game!.turnId;
            var board = Boards(apps)[0];

            // While the first person is on turn the second sends a move of its own, one of the first's pieces in the
            // first's name, and a pass; the room refuses them all.
            int seat = other.Seat, moverSeat = mover.Seat;
            SFSObject Act(int si) => SFSObject.NewInstance().PutInt(ServerConstants.SENDER_INDEX, si).PutInt(ParamKeys.ActionId, turn);
            SendRaw(other, "ga.mc", Act(seat).PutUtfString(ParamKeys.ActionString, LegalMove(other, seat)));
            SendRaw(other, "ga.mc", Act(moverSeat).PutUtfString(ParamKeys.ActionString, LegalMove(other, moverSeat)));
            SendRaw(other, "ga.ps", Act(seat));
            await Probe(apps, other, heard, "probe one");
            Assert.All(heard, h => Assert.DoesNotContain(h, m => m.Command is "mc" or "ps" or "es" or "rs" && m.Ai >= turn));
            Assert.Equal([board, board], Boards(apps));
            Assert.True(mover.OnTurn);

            // The first person moves, and the move goes again unchanged before its echo is heard, as when the echo is
            // lost: it is relayed once, and the one echo ends the wait (no delay dialog later).
            string move = LegalMove(mover, moverSeat);
            mover.Run(() =>
            {
                var link = (GameSFSController)mover.Game!.gameSFSController;
                link.TellServerMoveChess(move, turn);
                link.ResendMessage();
            });
            await RunUntil(apps, () => apps.All(a => a.Game!.turnId > turn), "the move shown");
            await Probe(apps, mover, heard, "probe two");
            Assert.All(heard, h => Assert.Single(h, m => m.Command == "mc" && m.Ai == turn));
            Assert.All(heard, h => Assert.DoesNotContain(h, m => m.Command is "ps" or "es" or "rs" && m.Ai == turn));
            await RunUntil(apps, () => Settled(apps), "settled after the move");
            Assert.Single(Boards(apps).Distinct());
            int frames = 0;
            await RunUntil([mover], () => ++frames > 6 * 60, "six seconds on the mover's clock");
            Assert.False(mover.Run(() => ((GameSFSController)mover.Game!.gameSFSController).isWaitingServerFeedback));
            Assert.All(apps, a => Assert.Null(Shown(a)));
        }
        finally
        {
            foreach (var a in apps)
                a.Dispose();
        }
    }
}
