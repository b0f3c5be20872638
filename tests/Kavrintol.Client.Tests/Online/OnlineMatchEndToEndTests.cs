using System.Diagnostics;
using Kavrintol.Client.Lib;
using Kavrintol.Client.Match;
using Kavrintol.Client.Tests.Match;
using Kavrintol.Engine;
using Kavrintol.Rules;
using Kavrintol.Server;
using Kavrintol.Server.Data;
using Microsoft.Extensions.DependencyInjection;
using static Kavrintol.Client.Tests.Online.OnlineApps;

namespace Kavrintol.Client.Tests.Online;

/// <summary>Four whole client apps, each with its own data folder and session state, play one match against the real
/// game server in this process.</summary>
public sealed class OnlineMatchEndToEndTests
{
    [Fact]
    public async Task Four_guests_match_into_one_room_and_play_a_whole_match_to_the_same_result_as_the_server_records()
    {
        using var scope = new TestScope();
        var ports = OnlineServer.FreePorts(4);
        await using var server = await EmbeddedServer.StartAsync(Path.Combine(scope.Folder.Path, "server"), ports[0], ports[1], ports[2], ports[3]);
        var apps = new List<ClientApp>();
        try
        {
            for (int i = 0; i < 4; i++)
                apps.Add(new ClientApp(Path.Combine(scope.Folder.Path, "client" + i), ports[0]));
            await RunUntil(apps, () => apps.All(a => a.App.Hub.isLoggedIn), "logged in");
            var ids = apps.Select(a => a.Run(() => a.App.Hub.me!.id)).ToArray();
            Assert.Equal(4, ids.Distinct().Count());

            // One after another into matching: the first creates the room, the others find it.
            foreach (var a in apps)
            {
                a.Run(() => a.App.CurrentParts!.Menu!.Btn4PlayClicked());
                await RunUntil(apps, () => a.Game is { } g && g.players.Count(p => p is not null) >= 1, "on the board");
            }
            await RunUntil(apps, () => apps.All(a => a.Game!.players.Count(p => p is not null) == 4), "four seated on every board");
            Assert.Single(apps.Select(a => a.Run(() => a.App.Hub.sfsRoom!.Id)).Distinct());

            // Each one readies with the formation it has; the server starts the match on all four boards.
            foreach (var a in apps)
                a.Run(() => a.Game!.readyPanel!.OnReadyClikced());
            await RunUntil(apps, () => apps.All(a => a.Game!.phase == Phase.Playing), "playing on every board");
            await RunUntil(apps, () => Settled(apps), "settled at the start");

            var rng = new Random(5);
            var moves = new Move[512];
            int actions = 0;
            while (!apps.All(a => a.Game!.phase == Phase.End))
            {
                Assert.True(actions < 400, "the match does not end");
                // After every action the four boards stand the same, read in the server's seats.
                var described = apps.Select(a => a.Run(() => FakeMatchServer.Describe(a.Game!.rules))).Distinct().ToList();
                Assert.Single(described);
                var onTurn = apps.Single(a => a.Run(() => a.Game!.currentPlayer == a.App.Hub.me));
                int turn = onTurn.Game!.turnId;
                onTurn.Run(() =>
                {
                    var game = onTurn.Game!;
                    if (turn >= 44)
                    {
                        // Late in the match whoever is on turn resigns, until a team is out.
                        game.OnResignClicked();
                        onTurn.App.CurrentParts!.Dialogs!.PressButton(0);
                        return;
                    }
                    int n = game.rules.ListMoves(game.currentPlayer!, moves);
                    if (n == 0)
                    {
                        game.OnPassClicked();
                        return;
                    }
                    var move = moves[rng.Next(n)];
                    var from = game.rules.PieceOf(move).grid!;
                    var to = game.rules.TargetOf(move);
                    onTurn.Tap(from);
                    onTurn.Tap(to);
                });
                actions++;
                await RunUntil(apps, () => Settled(apps) && (apps[0].Game!.turnId != turn || apps[0].Game!.phase == Phase.End),
                    $"settled after action {actions}");
            }

            await RunUntil(apps, () => apps.All(a => a.Game!.resultWinnerGroup >= 0 || a.Game.resultDraw), "a result on every board");
            var results = apps.Select(a => a.Run(() => (Mine: a.App.Hub.me!.serverIndex & 1, Draw: a.Game!.resultDraw, Effect: a.Game.EndEffectName(a.Game.resultWinnerGroup, false)))).ToList();
            Assert.All(results, r => Assert.False(r.Draw));
            int winners = results.First(r => r.Effect == "win").Mine;
            Assert.All(results, r => Assert.Equal(r.Mine == winners ? "win" : "lose", r.Effect));
            Assert.Single(apps.Select(a => a.Run(() => FakeMatchServer.Describe(a.Game!.rules))).Distinct());

            // The stored records: as many turns on every client, ending with its own side of the result.
            var records = apps.Select(a => a.Run(() => ReplayDataUtil.GetStringList(ReplayDataUtil.ReplayString, false) ?? [])).ToList();
            Assert.Single(records.Select(r => r.Count).Distinct());
            for (int i = 0; i < 4; i++)
                Assert.EndsWith(results[i].Mine == winners ? "-x0" : "-x1", records[i][^1], StringComparison.Ordinal);
            Assert.All(apps, a => Assert.DoesNotContain(a.Log.Entries, e => e.Level == LogLevel.Error));
            Assert.All(apps, a => Assert.Equal(0, a.Game!.skippedActions));

            // The server's database has the one match with the same winner, and every seat's record follows it.
            var store = server.Services.GetRequiredService<GameStore>();
            var watch = Stopwatch.StartNew();
            while (await store.CountMatchesAsync() < 1 && watch.Elapsed < TimeSpan.FromSeconds(20))
                await Task.Delay(50);
            Assert.Equal(1, await store.CountMatchesAsync());
            using (var db = GameDb.Factory(server.Services.GetRequiredService<ServerOptions>())())
            {
                var match = db.Matches.Single();
                Assert.Equal(winners, match.WinnerTeam);
                Assert.Equal(string.Join(",", apps.Select(a => a.Run(() => a.App.Hub.me!)).OrderBy(p => p.serverIndex).Select(p => p.id)), match.Seats);
                // Every action the boards played is in the room's log, which ends with the result.
                Assert.Equal(actions, match.ActionLog.Split('\n').Count(e => e.Length > 0 && !e.StartsWith("-x", StringComparison.Ordinal) && !e.StartsWith("-d", StringComparison.Ordinal)));
                Assert.EndsWith("-x" + winners, match.ActionLog, StringComparison.Ordinal);
            }
            for (int i = 0; i < 4; i++)
            {
                var record = await store.GetRecordAsync(ids[i]);
                bool won = results[i].Mine == winners;
                Assert.Equal((won ? 1 : 0, won ? 0 : 1, 0), (record.Wins, record.Losses, record.Draws));
            }
        }
        finally
        {
            foreach (var a in apps)
                a.Dispose();
        }
    }
}
