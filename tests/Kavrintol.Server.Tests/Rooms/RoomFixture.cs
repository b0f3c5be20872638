/*
 * Drives one RoomState by hand: the helpers build client messages and pass them to the room
 * together with the time held in Now. The room answers with a RoomOutput, which the extension
 * methods at the end search for a send or a refusal. Start seats users 0 to 3 and readies them,
 * and StartAndConfirm adds the four confirmations. The move helpers read the room's referee and
 * match, so they need a started match.
 */
using Kavrintol.Protocol;
using Kavrintol.Rules;
using Kavrintol.Server.Rooms;
using RulesFormations = Kavrintol.Rules.Formations;

namespace Kavrintol.Server.Tests.Rooms;

/// <summary>A room driven by hand: four users, a clock the test moves, and short ways to send what clients send.</summary>
internal sealed class RoomFixture
{
    /// <summary>
    /// Tests replay the room's random draws from this number, so a change here can change which
    /// seat plays first.
    /// </summary>
    public const int Seed = 7;

    public RoomFixture(RoomOptions? options = null) => Room = new RoomState(options ?? new RoomOptions(), new Random(Seed));

    public RoomState Room { get; private set; }
    /// <summary>
    /// Setting this alone does not tell the room; it learns the time with the next message or tick.
    /// </summary>
    public TimeSpan Now { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>
    /// The numbers depend on n, so a test can tell whose record it sees: user 1 has 11, 1, 21, 100
    /// and 1.
    /// </summary>
    public static RoomUser User(int n) => new("user" + n, "Nick" + n, "photo" + n, new PlayerRecord(10 + n, n, 20 + n, 100 * n, n));

    public RoomOutput Join(int n) => Room.Join(User(n), Now);

    public RoomOutput Send(int seat, string command, SFSObject? data = null) => Room.Request(seat, command, data, Now);

    public RoomOutput Tick() => Room.Tick(Now);

    /// <summary>
    /// The room sees one tick at the new time, however long the step, and none in between.
    /// </summary>
    public RoomOutput Advance(double seconds)
    {
        Now += TimeSpan.FromSeconds(seconds);
        return Tick();
    }

    public static SFSObject Si(int seat) => SFSObject.NewInstance().PutInt("si", seat);

    public static string FormationOf(int seat) => FormationText.Write(seat, RulesFormations.Default(seat % 5 + 1));

    public RoomOutput Ready(int seat, bool ready = true)
    {
        var data = Si(seat).PutBool("ir", ready);
        if (ready)
            data.PutUtfString("cs", FormationOf(seat));
        return Send(seat, "in.rc", data);
    }

    /// <summary>Four users seated and ready: the output of the last ready (with "sg").</summary>
    public RoomOutput Start()
    {
        // Needs an empty room: seats are handed out from the lowest, so user n sits in seat n.
        for (int n = 0; n < 4; n++)
            Join(n);
        RoomOutput last = null!;
        for (int s = 0; s < 4; s++)
            last = Ready(s);
        return last;
    }

    /// <summary>Started and confirmed by all four.</summary>
    public void StartAndConfirm()
    {
        Start();
        for (int s = 0; s < 4; s++)
            Send(s, "in.cs");
    }

    public int Turn => Room.TurnCounter;
    public int Current => Room.CurrentSeat;

    public SFSObject Action(int seat, int? ai = null) => Si(seat).PutInt("ai", ai ?? Turn);

    /// <summary>A legal move of the seat on turn, in its message form.</summary>
    public string LegalMove()
    {
        var buffer = new MatchAction[1024];
        // Just the first n entries of the buffer are filled, so the rest must not be read.
        int n = Room.RulesReferee!.ListActions(Current, buffer);
        var move = buffer.Take(n).First(a => a.Kind == ActionKind.Move);
        Assert.True(ActionNotation.TryFormat(Room.Match!, move, out var text));
        return text;
    }

    /// <summary>A move of the seat on turn that the rules refuse: its landmine stepping forward.</summary>
    public string IllegalMove()
    {
        var match = Room.Match!;
        int seat = Current;
        // A piece without a grid is off the board and has no neighbours to step to.
        var mine = match.board.chess.First(c => c.serverID == seat && c.Type == ChessType.Landmine && c.grid is not null);
        var target = mine.grid!.ConnectedGrid.First();
        Assert.NotEqual(MoveRefusal.None, Room.RulesReferee!.Check(MatchAction.ForMove(seat, mine, target)));
        return ActionNotation.WriteMove(match, mine.grid, target, match.GetPlayerByServerIndex(seat), serverForm: true);
    }

    public RoomOutput Move(string? text = null, int? seat = null, int? ai = null)
    {
        // The default text is a move of the seat on turn, even when another seat sends it.
        int s = seat ?? Current;
        return Send(s, "ga.mc", Action(s, ai).PutUtfString("as", text ?? LegalMove()));
    }

    public RoomOutput Pass(int? seat = null) => Send(seat ?? Current, "ga.ps", Action(seat ?? Current));

    public RoomOutput Escape(int seat) => Send(seat, "ga.es", Action(seat));

    public RoomOutput Resign(int? seat = null) => Send(seat ?? Current, "ga.rs", Action(seat ?? Current));

    public void Restore() => Room = RoomState.Restore(Room.Snapshot(), new Random(Seed + 1));
}

internal static class OutputExtensions
{
    public static RoomSend Single(this RoomOutput output, string command) => Assert.Single(output.Sends, s => s.Command == command);

    /// <summary>
    /// A refusal counts only if nothing was sent, so a logged refusal with a relay gives false.
    /// </summary>
    public static bool Refused(this RoomOutput output) =>
        output.Sends.Count == 0 && output.EffectsOf<RoomLog>().Any(l => l.Kind == RoomLogKind.Refused);

    public static string[] Commands(this RoomOutput output) => [.. output.Sends.Select(s => s.Command)];
}
