using Kavrintol.Protocol;
using Kavrintol.Rules;

namespace Kavrintol.Server.Rooms;

/// <summary>A player's record as the database holds it.</summary>
public readonly record struct PlayerRecord(int Wins, int Draws, int Losses, int Score, int Escapes)
{
    /// <summary>The record text of the roster: the three counts joined by commas.</summary>
    public string CountsText => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{Wins},{Draws},{Losses}");
}

/// <summary>Who takes a seat: a user of the server with its record from the database, or a computer player.</summary>
public sealed record RoomUser(string UserId, string NickName, string PhotoId, PlayerRecord Record, bool IsComputer = false);

/// <summary>Where a room's message goes.</summary>
public enum SendTarget
{
    /// <summary>Every seat.</summary>
    All,
    /// <summary>The one seat <see cref="RoomSend.Seat"/>.</summary>
    One,
    /// <summary>Every seat but <see cref="RoomSend.Seat"/>.</summary>
    AllBut,
}

/// <summary>One message the room sends: the bare command ("ap", "mc", ...) and its parameters, to some seats.
/// Sends to an empty seat, a disconnected one or a computer seat are the host's to drop.</summary>
public readonly record struct RoomSend(SendTarget Target, int Seat, string Command, SFSObject Params)
{
    /// <summary>Whether seat <paramref name="seat"/> receives this message.</summary>
    public bool Reaches(int seat) => Target switch
    {
        SendTarget.All => true,
        SendTarget.One => seat == Seat,
        _ => seat != Seat,
    };
}

/// <summary>Where a room is.</summary>
public enum RoomStage
{
    /// <summary>Seats fill; players set up their formations and declare ready.</summary>
    Preparing = 0,
    /// <summary>"sg" went out: the match runs while the four start confirmations come in.</summary>
    Starting = 1,
    /// <summary>The match runs.</summary>
    Playing = 2,
    /// <summary>The match is over.</summary>
    Ended = 3,
    /// <summary>The start failed ("pb"); no match was played.</summary>
    Aborted = 4,
}

public enum RoomLogKind
{
    Info,
    /// <summary>A message was refused and nothing was relayed.</summary>
    Refused,
    /// <summary>A client's report disagrees with the room's own rules state.</summary>
    Disagreement,
}

/// <summary>Why a seat wants a computer player.</summary>
public enum ComputerReason
{
    /// <summary>The room waited longer than the bot wait for its fourth player.</summary>
    RoomWaited,
    /// <summary>The seat's player left the running match.</summary>
    PlayerLeft,
}

public enum JoinRefusal
{
    RoomFull,
    /// <summary>The match runs (or ran) and the user has no seat in it.</summary>
    MatchRunning,
    BadUser,
}

/// <summary>Something the host acts on besides sending messages.</summary>
public abstract record RoomEffect;

/// <summary>A user took a seat; <paramref name="Returning"/> when it got its old seat back.</summary>
public sealed record SeatTaken(int Seat, string UserId, bool Returning) : RoomEffect;

public sealed record JoinRefused(string UserId, JoinRefusal Reason) : RoomEffect;

/// <summary>The match started: set the room's game-started variable (never reset).</summary>
public sealed record GameStarted : RoomEffect;

/// <summary>Seat a computer player (<see cref="RoomState.SeatComputer"/>).</summary>
public sealed record ComputerNeeded(int Seat, ComputerReason Reason) : RoomEffect;

/// <summary>A person was not heard from for the keep-alive time: disconnect it.</summary>
public sealed record UserSilent(int Seat, string UserId) : RoomEffect;

/// <summary>The start was not confirmed; the room is over without a match.</summary>
public sealed record StartFailed : RoomEffect;

/// <summary>The match is over: write its result and the records in one transaction.</summary>
public sealed record MatchFinished(MatchRecord Match) : RoomEffect;

/// <summary>A line for the server's log (refusals, disagreements); never holds chat text or secrets.</summary>
public sealed record RoomLog(RoomLogKind Kind, string Text) : RoomEffect;

/// <summary>One entry of a match's action log, in the form the client's action queue reads: a move string,
/// "--"/"-e"/"-r" + seat + next seat, or the result "-x" W / "-d" W. <paramref name="Id"/> is the turn counter when
/// it happened (the "ai" of the action); <paramref name="Time"/> its "tp", −1 for a result.</summary>
public sealed record LoggedAction(int Id, string Text, int Time);

/// <summary>One seat of a finished match. A person whose seat a computer took over and who did not come back is
/// scored as having fled.</summary>
public sealed record SeatResult(int Seat, string UserId, bool IsComputer, bool Escaped, SeatScore Score);

/// <summary>What the database keeps of a finished match.</summary>
/// <param name="WinnerTeam">The winning team, null for a draw.</param>
/// <param name="AgreedDraw">The players agreed to a draw.</param>
public sealed record MatchRecord(int? WinnerTeam, bool AgreedDraw, SeatResult[] Seats, LoggedAction[] Actions,
    int Steps, TimeSpan Started, TimeSpan Ended);

/// <summary>What one input made the room do.</summary>
public sealed class RoomOutput
{
    public List<RoomSend> Sends { get; } = [];
    public List<RoomEffect> Effects { get; } = [];

    /// <summary>The room's state changed: persist a snapshot.</summary>
    public bool Changed { get; internal set; }

    internal void Send(SendTarget target, int seat, string command, SFSObject data) => Sends.Add(new RoomSend(target, seat, command, data));

    internal void ToAll(string command, SFSObject data) => Send(SendTarget.All, -1, command, data);

    internal void Log(RoomLogKind kind, string text) => Effects.Add(new RoomLog(kind, text));

    public IEnumerable<T> EffectsOf<T>() where T : RoomEffect => Effects.OfType<T>();
}

/// <summary>One rules action the room applied, kept to rebuild the rules state from a snapshot.</summary>
public sealed record RecordedAction(ActionKind Kind, int Seat, int PieceId, int TargetId)
{
    public MatchAction ToAction() => new(Kind, Seat, PieceId, TargetId);

    public static RecordedAction Of(in MatchAction a) => new(a.Kind, a.Seat, a.PieceId, a.TargetId);
}
