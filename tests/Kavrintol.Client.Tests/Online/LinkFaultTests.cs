using Kavrintol.Client.Lib;
using Kavrintol.Client.Match;
using Kavrintol.Protocol;
using Kavrintol.Rules;

namespace Kavrintol.Client.Tests.Online;

/// <summary>Three faults of the online match: the turn clock against the server's time, the stored seat state of a
/// player who left, and queue entries whose next seat is missing.</summary>
public sealed class LinkFaultTests
{
    [Theory]
    // server time of the action, seconds since the start on this board → seconds of the new turn already gone
    [InlineData(10, 20f, 8f)]
    [InlineData(5, 18f, 11f)]
    [InlineData(19, 20f, 0f)]
    public void Every_turn_switch_continues_the_servers_clock_of_the_action(int tp, float since, float gone)
    {
        using var h = new BoardLinkHarness();
        h.SeatAndStart(firstSeat: 1);
        h.Advance(since - (float)h.Board.Loop.Clock.Time);
        h.Receive("ps", h.Action(1, 2, tp).PutInt("pc", 4));
        h.Advance(0.6f);
        Assert.Equal(2, h.Game.currentPlayer!.serverIndex);
        // Two seconds of the server's clock are taken as delivery.
        Assert.InRange(h.Game.curTime, gone, gone + 0.8f);
    }

    [Fact]
    public void A_player_who_left_during_a_return_comes_back_as_left_not_escaped()
    {
        using var h = new BoardLinkHarness(beforeStart: hub => hub.isRejoin = true);
        h.SeatAndStart();
        // The server's own states at the return: seat 3 had escaped (4); seat 1 leaves while the board returns.
        ReplayDataUtil.SaveIntegerArray(ReplayDataUtil.PlayerStates, [2, 2, 2, 4], false);
        h.Receive("pc", SFSObject.NewInstance().PutInt("pi", 1).PutInt("st", 2));
        h.Game.isRestoring = true;
        h.Game.PlayActionInQueue();
        var left = h.Game.GetPlayerByServerIndex(1)!;
        var escaped = h.Game.GetPlayerByServerIndex(3)!;
        Assert.Equal((PlayerState.Left, false), (left.state, left.isEscaped));
        Assert.Equal((PlayerState.Left, true), (escaped.state, escaped.isEscaped));
    }

    [Theory]
    [InlineData("--0-1", QueuedKind.Pass, 0, -1)]
    [InlineData("-e2-1", QueuedKind.Escape, 2, -1)]
    [InlineData("-r3-1", QueuedKind.Resign, 3, -1)]
    [InlineData("-e09", QueuedKind.Escape, 0, 9)]
    [InlineData("-r2", QueuedKind.Resign, 2, -1)]
    [InlineData("--13", QueuedKind.Pass, 1, 3)]
    [InlineData("-x1", QueuedKind.Result, 1, -1)]
    [InlineData("215-422-2", QueuedKind.Move, -1, -1)]
    public void A_queued_pass_escape_or_resignation_is_never_read_as_a_move(string entry, QueuedKind kind, int seat, int next)
    {
        var read = QueuedAction.Read(new ArmyAction(entry, 3));
        Assert.Equal((kind, seat, next), (read.Kind, read.Seat, read.NextSeat));
    }

    [Fact]
    public void A_relayed_pass_without_a_next_seat_passes_the_turn_round_the_table()
    {
        using var h = new BoardLinkHarness();
        h.SeatAndStart(firstSeat: 1);
        // A move is still shown when seat 1's pass arrives without "pi" (numbered at the turn after that move): it
        // waits in the queue as "--1-1".
        h.Game.phase = Phase.Moving;
        var pass = SFSObject.NewInstance().PutInt("si", 1).PutInt("ai", h.Game.turnId + 1).PutInt("tp", 2).PutInt("pc", 4);
        h.Receive("ps", pass);
        Assert.Equal(["--1-1"], h.Game.actionQueue.Select(a => a.actionString));
        h.Game.phase = Phase.Playing;
        h.Game.PlayActionInQueue();
        h.Advance(0.6f);
        Assert.Equal(2, h.Game.currentPlayer!.serverIndex);
        Assert.Equal(0, h.Game.skippedActions);
        Assert.Equal(4, h.Game.GetPlayerByServerIndex(1)!.passChance);
    }
}
