using Kavrintol.Client.Lib;
using Kavrintol.Client.Match;
using Kavrintol.Rules;

namespace Kavrintol.Client.Tests.Match;

/// <summary>The actions of a recorded local match, relayed to an online board in seat 0 the way the server
/// sends them: played one by one, queued while the board is busy, or replayed after a restore, the board ends
/// the same.</summary>
public class RelayedActionTests
{
    private sealed record Recorded(List<string> Record, List<string> Actions, string FinalBoard);

    /// <summary>A local match of moves and passes (no one is put out by the clock), recorded.</summary>
    private static Recorded PlayLocal(int seed, int turns)
    {
        using var h = new MatchHarness();
        h.ReadyAndStart();
        var rng = new Random(seed);
        for (int t = 0; t < turns && h.Game.phase != Phase.End; t++)
        {
            if (rng.Next(12) == 0 && h.Game.currentPlayer!.passChance > 1)
                MatchDriver.TimeOut(h);
            else if (!MatchDriver.TapRandomMove(h, rng))
                MatchDriver.TimeOut(h);
        }
        var record = h.ReplayRecord();
        var actions = record.Skip(5).Select(e => e.Split('|')[^1]).ToList();
        return new Recorded(record, actions, MatchHarness.Describe(h.Game.rules));
    }

    /// <summary>Local form to the server's: areas and the mover by server seat (local seat − 1, the centre 4).</summary>
    private static string ToServer(string local, int nextSeat)
    {
        if (local.StartsWith("--", StringComparison.Ordinal))
            return "--" + (local[2] - '1') + nextSeat;
        static char Seat(char area) => area == '5' ? '4' : (char)(area - 1);
        var p = local.Split('-');
        return $"{Seat(p[0][0])}{p[0][1..]}-{Seat(p[1][0])}{p[1][1..]}-{p[2][0] - '1'}";
    }

    private static MatchHarness OnlineInSeat0() => MatchHarness.OnlineInSeat0();

    /// <summary>The relayed form of each recorded action, with the next player's seat for passes.</summary>
    private static List<string> Relayed(Recorded local)
    {
        var list = new List<string>();
        for (int i = 0; i < local.Actions.Count; i++)
        {
            // the next player is the mover of the following action (nobody is out in these matches)
            int next = i + 1 < local.Actions.Count ? Mover(local.Actions[i + 1]) - 1 : 0;
            list.Add(ToServer(local.Actions[i], next));
        }
        return list;
    }

    private static int Mover(string local) => local.StartsWith("--", StringComparison.Ordinal) ? local[2] - '0' : local[^1] - '0';

    private static void Play(MatchHarness h, string relayed)
    {
        if (relayed.Length >= 5)
            h.Game.PlayerMove(relayed, -1, -1);
        else
            h.Game.PlayerPassed(relayed[2] - '0', relayed[3] - '0', -1);
    }

    [Fact]
    public void Relayed_one_by_one_or_queued_while_busy_the_board_ends_as_the_local_match()
    {
        var local = PlayLocal(seed: 11, turns: 80);
        var relayed = Relayed(local);

        using (var direct = OnlineInSeat0())
        {
            foreach (var a in relayed)
            {
                Play(direct, a);
                direct.WaitIdle();
                direct.Advance(0.6f);
            }
            Assert.Equal(local.FinalBoard, MatchHarness.Describe(direct.Game.rules));
            Assert.Equal(local.Record.Skip(4), direct.ReplayRecord().Skip(4));
        }

        using var queued = OnlineInSeat0();
        Play(queued, relayed[0]);
        Assert.Equal(Phase.Moving, queued.Game.phase);
        foreach (var a in relayed.Skip(1))
            queued.Game.AddToActionQueue(a, -1, false);
        for (int i = 0; i < 4000 && (queued.Game.actionQueue.Count > 0 || queued.Game.phase == Phase.Moving); i++)
            queued.Clock.Step(MatchHarness.Frame);
        Assert.Empty(queued.Game.actionQueue);
        Assert.Equal(local.FinalBoard, MatchHarness.Describe(queued.Game.rules));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(17)]
    [InlineData(45)]
    public void A_restore_from_a_snapshot_then_the_missed_actions_ends_as_the_local_match(int fromTurn)
    {
        var local = PlayLocal(seed: 23, turns: 60);
        var relayed = Relayed(local);
        using var h = OnlineInSeat0();
        // What the client had stored when it lost the link after turn fromTurn.
        ReplayDataUtil.SaveStringList(ReplayDataUtil.ReplayString, local.Record.Take(5 + fromTurn).ToList(), false);
        ReplayDataUtil.SaveValue(ReplayDataUtil.TurnID, fromTurn, false);
        ReplayDataUtil.SaveValue(ReplayDataUtil.LastStepCount, fromTurn, false);
        ReplayDataUtil.SaveIntegerArray(ReplayDataUtil.LastPlayerState, [2, 2, 2, 2], false);
        int nextMover = fromTurn < local.Actions.Count ? Mover(local.Actions[fromTurn]) - 1 : 0;
        h.Game.SetCurrentPlayerByServerIndex(nextMover);

        var missed = relayed.Skip(fromTurn).ToArray();
        h.Game.RestoreBoardAfterRejoin(fromTurn, missed, missed.Select(_ => -1).ToArray());
        for (int i = 0; i < 4000 && (h.Game.actionQueue.Count > 0 || h.Game.phase == Phase.Moving); i++)
            h.Clock.Step(MatchHarness.Frame);
        Assert.False(h.Game.isRestoring);
        Assert.Equal(local.FinalBoard, MatchHarness.Describe(h.Game.rules));
        Assert.DoesNotContain(h.Audio.Played, p => p.Contains("chess_moving", StringComparison.Ordinal));
    }

    [Fact]
    public void A_board_rebuilt_after_a_rejoin_has_the_battle_log_of_the_whole_match()
    {
        const int fromTurn = 17;
        var local = PlayLocal(seed: 23, turns: 40);
        var relayed = Relayed(local);
        using var h = OnlineInSeat0();
        ReplayDataUtil.SaveStringList(ReplayDataUtil.ReplayString, local.Record.Take(5 + fromTurn).ToList(), false);
        ReplayDataUtil.SaveValue(ReplayDataUtil.TurnID, fromTurn, false);
        ReplayDataUtil.SaveValue(ReplayDataUtil.LastStepCount, fromTurn, false);
        ReplayDataUtil.SaveIntegerArray(ReplayDataUtil.LastPlayerState, [2, 2, 2, 2], false);
        h.Game.SetCurrentPlayerByServerIndex(Mover(local.Actions[fromTurn]) - 1);
        var missed = relayed.Skip(fromTurn).ToArray();
        h.Game.RestoreBoardAfterRejoin(fromTurn, missed, missed.Select(_ => -1).ToArray());
        for (int i = 0; i < 4000 && (h.Game.actionQueue.Count > 0 || h.Game.phase == Phase.Moving); i++)
            h.Clock.Step(MatchHarness.Frame);
        var log = h.Game.battleLog.All;
        Assert.Contains(log, e => e.Step <= fromTurn);
        Assert.Equal(Kavrintol.Client.BoardScreen.BattleLogReader.FromRecord(h.ReplayRecord()), log);
        Assert.Equal(Kavrintol.Client.BoardScreen.BattleLogReader.FromRecord(local.Record), log);
    }
}
