using Kavrintol.Protocol;
using Kavrintol.Server.Rooms;

namespace Kavrintol.Server.Tests.Rooms;

/// <summary>A request whose key holds a value of another type than the room reads is refused with a log line,
/// never read as 0, false or "nothing" (a chat target of the wrong type would reach seat 0 alone, a rejoin
/// question would be answered from the start, a draw answer would count as a refusal).</summary>
public sealed class RoomWrongTypeTests
{
    /// <summary>Every key each command of the room reads, with the type it takes.</summary>
    public static readonly TheoryData<string, string, ParamType> Keys = new()
    {
        { "in.rc", "si", ParamType.Int }, { "in.rc", "ir", ParamType.Bool }, { "in.rc", "cs", ParamType.UtfString },
        { "ga.mc", "si", ParamType.Int }, { "ga.mc", "ai", ParamType.Int }, { "ga.mc", "as", ParamType.UtfString },
        { "ga.ps", "si", ParamType.Int }, { "ga.ps", "ai", ParamType.Int },
        { "ga.es", "si", ParamType.Int }, { "ga.es", "ai", ParamType.Int },
        { "ga.rs", "si", ParamType.Int }, { "ga.rs", "ai", ParamType.Int },
        { "ga.dw", "si", ParamType.Int },
        { "ga.dr", "si", ParamType.Int }, { "ga.dr", "ia", ParamType.Bool },
        { "ga.pd", "pi", ParamType.Int }, { "ga.pd", "p2", ParamType.Int },
        { "ga.ge", "wi", ParamType.Int },
        { "ga.gg", "la", ParamType.Int },
        { "ga.sn", "si", ParamType.Int }, { "ga.sn", "mg", ParamType.UtfString }, { "ga.sn", "ti", ParamType.Int },
        { "ga.se", "si", ParamType.Int }, { "ga.se", "ei", ParamType.UtfString }, { "ga.se", "ti", ParamType.Int },
    };

    /// <summary>A value of each type other than <paramref name="type"/>.</summary>
    public static IEnumerable<(ParamType Type, object Value)> WrongValues(ParamType type) =>
        new (ParamType, object)[]
        {
            (ParamType.Int, 1), (ParamType.Bool, true), (ParamType.UtfString, "1"), (ParamType.Long, 1L),
            (ParamType.IntArray, new[] { 1 }), (ParamType.UtfStringArray, new[] { "1" }), (ParamType.Object, SFSObject.NewInstance().PutInt("si", 0)),
        }.Where(v => v.Item1 != type);

    /// <summary>The room in a state where the request, with every key of the right type, does something, and that
    /// request.</summary>
    private static (RoomFixture Room, int Seat, SFSObject Data) Prepare(string command)
    {
        var f = new RoomFixture(new RoomOptions { DrawMinimumTurns = 0 });
        if (command == "in.rc")
        {
            for (int n = 0; n < 4; n++)
                f.Join(n);
            return (f, 0, RoomFixture.Si(0).PutBool("ir", true).PutUtfString("cs", RoomFixture.FormationOf(0)));
        }
        f.StartAndConfirm();
        int seat = f.Current;
        switch (command)
        {
            case "ga.mc":
                return (f, seat, f.Action(seat).PutUtfString("as", f.LegalMove()));
            case "ga.dr":
                f.Send(seat, "ga.dw", RoomFixture.Si(seat));
                int other = (seat + 1) % 4;
                return (f, other, RoomFixture.Si(other).PutBool("ia", true));
            case "ga.pd":
                return (f, seat, SFSObject.NewInstance().PutInt("pi", seat).PutInt("p2", seat ^ 2));
            case "ga.ge":
                return (f, seat, SFSObject.NewInstance().PutInt("wi", 0));
            case "ga.gg":
                return (f, seat, SFSObject.NewInstance().PutInt("la", -1));
            case "ga.sn":
                return (f, seat, RoomFixture.Si(seat).PutUtfString("mg", "hello").PutInt("ti", -1));
            case "ga.se":
                return (f, seat, RoomFixture.Si(seat).PutUtfString("ei", "e1").PutInt("ti", -1));
            case "ga.dw":
                return (f, seat, RoomFixture.Si(seat));
            default:
                return (f, seat, f.Action(seat));
        }
    }

    [Theory]
    [MemberData(nameof(Keys))]
    public void A_key_of_another_type_refuses_the_request_with_a_log_line_and_changes_nothing(string command, string key, ParamType type)
    {
        var (control, controlSeat, controlData) = Prepare(command);
        Assert.False(control.Send(controlSeat, command, controlData).Refused());

        foreach (var (wrongType, value) in WrongValues(type))
        {
            var (f, seat, data) = Prepare(command);
            string before = System.Text.Json.JsonSerializer.Serialize(f.Room.Snapshot());
            data.Put(key, wrongType, value);

            var output = f.Send(seat, command, data);

            Assert.True(output.Refused(), $"{command} with {key} as {wrongType}: {string.Join("; ", output.Commands())}");
            Assert.Contains(output.EffectsOf<RoomLog>(), l => l.Kind == RoomLogKind.Refused && l.Text.Contains('"' + key + '"'));
            var after = System.Text.Json.JsonSerializer.Serialize(f.Room.Snapshot());
            Assert.Equal(before, after);
        }
    }
}
