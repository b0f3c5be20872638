/*
 * Checks that a user seated in one room who joins a second gives up the first seat, as seen by the
 * mover, by the user left behind and in the first room's user count.
 */
using Kavrintol.Protocol;

namespace Kavrintol.Server.Tests.EndToEnd;

public sealed class RoomChangeTests
{
    [Fact]
    public async Task Joining_another_room_without_naming_the_one_to_leave_still_leaves_it()
    {
        await using var server = await LiveServer.StartAsync();
        using var host = await server.ConnectAsync("host");
        using var mover = await server.ConnectAsync("mover");
        using var other = await server.ConnectAsync("other");
        foreach (var p in new[] { host, mover, other })
            await p.LoginAsGuestAsync();
        var rng = new Random(5);
        var first = await host.QuickJoinOrCreateAsync(rng);
        // The mover must land in the host's room as its second user, which gives the seat index 1
        // expected below.
        Assert.Equal(first.Id, (await mover.QuickJoinOrCreateAsync(rng)).Id);
        // A second room, made by another user.
        other.Client.CreateRoom(GameRoomSettings.Create(ZoneConstants.RoomGroup, rng));
        var second = (await other.WaitForAsync<RoomJoined>()).Room;
        Assert.NotEqual(first.Id, second.Id);

        mover.Client.JoinRoom(second.Id, null, null);
        Assert.Equal(second.Id, (await mover.WaitForAsync<RoomJoined>(j => j.Room.Id == second.Id)).Room.Id);

        // The first room lets its other user know the seat is free again.
        var left = await host.WaitForRoomAsync(ServerConstants.PLAYER_LEFT);
        Assert.Equal(1, left.Params.GetInt(ServerConstants.PLAYER_INDEX));
        host.Client.FindRooms(MatchExpression.NameIs(first.Name), ZoneConstants.RoomGroup);
        // Two users less the mover leaves 1. The search goes out only after the host has heard of
        // the departure, so the count cannot be read too early.
        Assert.Equal(1, Assert.Single((await host.WaitForAsync<RoomFindResult>()).Rooms).UserCount);
    }
}
