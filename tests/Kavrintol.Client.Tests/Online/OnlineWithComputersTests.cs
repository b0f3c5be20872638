using System.Diagnostics;
using Kavrintol.Client.Lib;
using Kavrintol.Client.Match;
using Kavrintol.Engine;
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

    /// <summary>Plays until every board is over: a person on turn moves by taps (and resigns from
    /// <paramref name="resignFrom"/> on), the computers answer on the server; after every action the boards agree.</summary>
    internal static async Task<int> PlayToTheEnd(List<ClientApp> apps, int resignFrom, double seconds = 120)
    {
        var rng = new Random(11);
        int personActions = 0;
        var watch = Stopwatch.StartNew();
        while (true)
        {
            await RunUntil(apps, () => apps.All(a => a.Game!.phase == Phase.End) || (Settled(apps) && apps.Any(a => a.OnTurn)),
                "a person on turn or the end", seconds);
            if (apps.All(a => a.Game!.phase == Phase.End))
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
}
