using Kavrintol.Ai;
using Kavrintol.Protocol;
using Kavrintol.Rules;
using AiFormations = Kavrintol.Ai.Formations;

namespace Kavrintol.Server.Rooms;

/// <summary>A room request as a seat sends it: the full command and its parameters.</summary>
public readonly record struct RoomInput(int Seat, string Command, SFSObject Data);

/// <summary>A computer seat's turn to think on: the seat, the turn it is for and the question for the computer player.</summary>
public sealed record BotTurn(int Seat, int Turn, MoveRequest Request);

/// <summary>
/// What the computer seats of a room do, as the same room requests a person's client sends, so computer players
/// play through the same room code. Pure: it reads the room and builds inputs; the thinking itself (the
/// <see cref="IComputerPlayer"/> on the host's worker pool) and feeding the inputs back are the host's.
/// </summary>
public static class BotSeats
{
    /// <summary>The requests the computer seats owe now besides their moves: ready with a formation while the room
    /// prepares, the start confirmation, and the answer to an open draw offer (<paramref name="acceptsDraw"/> by
    /// seat; refused when not given).</summary>
    public static List<RoomInput> Chores(RoomState room, Func<int, bool>? acceptsDraw = null)
    {
        ArgumentNullException.ThrowIfNull(room);
        var inputs = new List<RoomInput>();
        for (int seat = 0; seat < RoomState.Seats; seat++)
        {
            if (!room.IsComputerSeat(seat))
                continue;
            switch (room.Stage)
            {
                case RoomStage.Preparing when !room.IsReady(seat):
                    inputs.Add(new RoomInput(seat, ServerConstants.ACT_INIT + ServerConstants.READY_CHANGE, SFSObject.NewInstance()
                        .PutInt(ServerConstants.SENDER_INDEX, seat)
                        .PutBool(ParamKeys.IsReady, true)
                        .PutUtfString(ParamKeys.Formations, FormationFor(room, seat))));
                    break;
                case RoomStage.Starting when !room.IsConfirmed(seat):
                    inputs.Add(new RoomInput(seat, ServerConstants.ACT_INIT + ServerConstants.CAN_START_GAME, SFSObject.NewInstance()));
                    break;
            }
            if (room.DrawAnswerOf(seat) == RoomState.DrawPending)
            {
                inputs.Add(new RoomInput(seat, ServerConstants.ACT_GAME + ServerConstants.DRAW_REPLY, SFSObject.NewInstance()
                    .PutInt(ServerConstants.SENDER_INDEX, seat)
                    .PutBool(ParamKeys.Agrees, acceptsDraw?.Invoke(seat) ?? false)));
            }
        }
        return inputs;
    }

    /// <summary>The formation a computer seat sets up: drawn by the computer players' own rules from the room's seed.</summary>
    public static string FormationFor(RoomState room, int seat)
    {
        ArgumentNullException.ThrowIfNull(room);
        var formation = AiFormations.Create(new Random(unchecked(room.BotSeed + 7919 * (seat + 1))));
        return FormationText.Write(seat, formation);
    }

    /// <summary>The turn a computer player must think on now, when the seat on turn is a computer seat: its view
    /// (filled into <paramref name="view"/>, which the request keeps), a budget within the round time and a seed
    /// fixed by the room and the turn.</summary>
    public static BotTurn? TurnToThink(RoomState room, TimeSpan budget, SeatView view)
    {
        ArgumentNullException.ThrowIfNull(room);
        ArgumentNullException.ThrowIfNull(view);
        int seat = room.CurrentSeat;
        if (seat < 0 || !room.IsComputerSeat(seat) || !room.FillView(seat, view))
            return null;
        var limit = room.Options.RoundTime / 2;
        var spend = budget < TimeSpan.Zero ? TimeSpan.Zero : budget > limit ? limit : budget;
        int seed = unchecked(room.BotSeed ^ (room.TurnCounter * 104729 + seat * 7919 + 1));
        return new BotTurn(seat, room.TurnCounter, new MoveRequest(view, spend, seed));
    }

    /// <summary>A computer player's answer as the request a client would send for it, stamped with the turn it was
    /// thought for (so an answer that comes after its turn ran out is refused as late). A time-out is sent as a pass.</summary>
    /// <returns>Null when the action has no message form on the room's board (a move of a piece no longer there).</returns>
    public static RoomInput? ToInput(RoomState room, BotTurn turn, in MatchAction action)
    {
        ArgumentNullException.ThrowIfNull(room);
        ArgumentNullException.ThrowIfNull(turn);
        var data = SFSObject.NewInstance().PutInt(ServerConstants.SENDER_INDEX, turn.Seat).PutInt(ParamKeys.ActionId, turn.Turn);
        string code;
        switch (action.Kind)
        {
            case ActionKind.Move:
                if (room.Match is not { } match || !ActionNotation.TryFormat(match, action with { Seat = turn.Seat }, out var text))
                    return null;
                data.PutUtfString(ParamKeys.ActionString, text);
                code = ServerConstants.MOVE_CHESS;
                break;
            case ActionKind.Escape:
                code = ServerConstants.ESCAPE;
                break;
            case ActionKind.Resign:
                code = ServerConstants.RESIGN;
                break;
            default:
                code = ServerConstants.PASS;
                break;
        }
        return new RoomInput(turn.Seat, ServerConstants.ACT_GAME + code, data);
    }
}
