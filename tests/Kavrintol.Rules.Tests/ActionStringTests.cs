/*
 * Checks how a move is written as text and read back by clients sitting in different seats.
 * `ClientInSeat` builds each client's match state, in which the local player is always local index
 * 1 and the server seats are rotated around it. The tests then compare server form, local form and
 * parsed commands.
 */
using Kavrintol.Rules;

namespace Kavrintol.Rules.Tests;

public class ActionStringTests
{
    private static MatchState ClientInSeat(int seat)
    {
        var players = TestBoards.Seats(4);
        // For seat 2, local players 1 to 4 get server seats 2, 3, 0 and 1.
        for (int i = 1; i <= 4; i++)
            players[i].serverIndex = (i - 1 + seat) % 4;
        return new MatchState(BoardTemplate.Create(4), players);
    }

    [Fact]
    public void A_move_into_the_centre_in_both_forms()
    {
        // The local player in seat 2 moves its point (1, 5) to its centre point (0, 0).
        var m = ClientInSeat(2);
        var from = m.At(1, 1, 5);
        var to = m.At(5, 0, 0);
        // Server form: local area 1 becomes seat 2, the centre becomes area 4, and its point (0,
        // 0) is turned to (2, 2). The last digit is the mover.
        Assert.Equal("215-422-2", m.GetActionString(from, to, m.players[1], true));
        Assert.Equal("115-500-1", m.GetActionString(from, to, m.players[1], false));
        // Without a source point the target is left out too, leaving only the mover.
        Assert.Equal("--1", m.GetActionString(null, to, m.players[1], false));
    }

    [Fact]
    public void A_server_move_is_read_into_the_local_view()
    {
        var m = ClientInSeat(0);
        Assert.True(m.TryReadMove("215-422-2", true, out var mv));
        // For seat 0, server seat 2 is local area 3, while the last value stays 2 as in the text.
        Assert.Equal(new MoveCommand(3, 1, 5, 5, 2, 2, 2), mv);

        // Every client reads the writer's move as the same physical points.
        var writer = ClientInSeat(2);
        var text = writer.GetActionString(writer.At(1, 1, 5), writer.At(5, 0, 0), writer.players[1], true);
        foreach (int seat in new[] { 0, 1, 3 })
        {
            var reader = ClientInSeat(seat);
            Assert.True(reader.TryReadMove(text, true, out var r));
            var physicalFrom = (reader.GetServerIndexByLocalIndex(r.FromArea), r.FromX, r.FromY);
            Assert.Equal((2, 1, 5), physicalFrom);
            // The conversion changes its arguments in place, so it works on copies.
            int cx = r.ToX, cy = r.ToY;
            reader.ConvertGridXYToServerMessage(5, ref cx, ref cy);
            Assert.Equal((2, 2), (cx, cy));
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("--13")]
    [InlineData("-e2")]
    [InlineData("-x1")]
    [InlineData("2a5-422-2")]
    [InlineData("21-422-2")]
    public void Non_moves_are_not_read_as_moves(string? text) =>
        Assert.False(ClientInSeat(0).TryReadMove(text, true, out _));

    /// <summary>
    /// Reading succeeds even for seat digit 9, so callers must still expect `GridAt` to give null.
    /// </summary>
    [Fact]
    public void A_seat_without_a_local_index_reads_as_area_0()
    {
        var m = ClientInSeat(0);
        Assert.True(m.TryReadMove("915-422-2", true, out var mv));
        Assert.Equal(0, mv.FromArea);
        Assert.Null(m.GridAt(mv.FromArea, mv.FromX, mv.FromY));
    }
}
