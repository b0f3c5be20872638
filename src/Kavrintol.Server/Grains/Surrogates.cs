using Kavrintol.Protocol;

namespace Kavrintol.Server.Grains;

/// <summary>How a parameter object travels between grains: its keys, wire types and values side by side.</summary>
[GenerateSerializer]
public struct SFSObjectSurrogate
{
    [Id(0)] public string[] Keys;
    [Id(1)] public byte[] Types;
    [Id(2)] public object[] Values;
}

[RegisterConverter]
public sealed class SFSObjectSurrogateConverter : IConverter<SFSObject, SFSObjectSurrogate>
{
    public SFSObject ConvertFromSurrogate(in SFSObjectSurrogate surrogate)
    {
        var o = new SFSObject();
        for (int i = 0; i < surrogate.Keys.Length; i++)
            o.Put(surrogate.Keys[i], (ParamType)surrogate.Types[i], surrogate.Values[i]);
        return o;
    }

    public SFSObjectSurrogate ConvertToSurrogate(in SFSObject value)
    {
        int n = value.Size;
        var s = new SFSObjectSurrogate { Keys = new string[n], Types = new byte[n], Values = new object[n] };
        int i = 0;
        foreach (var (key, entry) in value.Entries)
        {
            s.Keys[i] = key;
            s.Types[i] = (byte)entry.Type;
            s.Values[i] = entry.Value;
            i++;
        }
        return s;
    }
}

/// <summary>A room as the lobby lists it.</summary>
[GenerateSerializer]
public sealed record RoomListing(
    [property: Id(0)] int Id,
    [property: Id(1)] string Name,
    [property: Id(2)] string GroupId,
    [property: Id(3)] bool IsPrivate,
    [property: Id(4)] bool GameStarted,
    [property: Id(5)] int UserCount,
    [property: Id(6)] int MaxUsers,
    [property: Id(7)] string? Password,
    [property: Id(8)] DateTime? EmptySinceUtc)
{
    public RoomInfo ToInfo() => new(Id, Name, GroupId, IsGame: true, IsPrivate, GameStarted, UserCount, MaxUsers, 0, 0);
}

/// <summary>One condition of a room search, in a form grains pass around.</summary>
[GenerateSerializer]
public readonly record struct ConditionDto([property: Id(0)] byte Field, [property: Id(1)] byte Op, [property: Id(2)] bool BoolValue, [property: Id(3)] string? TextValue)
{
    public static ConditionDto[] Of(MatchExpression e) =>
        Array.ConvertAll(e.Conditions, c => new ConditionDto((byte)c.Field, (byte)c.Op, c.BoolValue, c.TextValue));

    public static MatchExpression ToExpression(ConditionDto[] conditions) =>
        new(Array.ConvertAll(conditions, c => new RoomCondition((RoomField)c.Field, (MatchOp)c.Op, c.BoolValue, c.TextValue)));
}

/// <summary>Where one logged-in session lives: the connection hub of its silo and its number there.</summary>
[GenerateSerializer]
public sealed record SessionAddress([property: Id(0)] IConnectionHub Hub, [property: Id(1)] long SessionId);
