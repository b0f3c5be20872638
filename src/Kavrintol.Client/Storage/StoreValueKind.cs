/*
 * Tags a stored value with its type and turns that tag into a text name and back; the two switches
 * mirror each other, so a new kind needs an enum member and the same text in both.
 */
namespace Kavrintol.Client.Storage;

/// <summary>The type of one stored value. The file keeps each value's own type; a read of another type gives the default.</summary>
public enum StoreValueKind
{
    Int,
    Bool,
    String,
    Float,
    Long,
    IntArray,
    StringArray,
    StringList,
}

internal static class StoreValueKindNames
{
    /// <summary>
    /// A value outside the enum, such as (StoreValueKind)8, throws instead of yielding a name that
    /// TryParse would refuse.
    /// </summary>
    public static string ToName(StoreValueKind kind) => kind switch
    {
        StoreValueKind.Int => "int",
        StoreValueKind.Bool => "bool",
        StoreValueKind.String => "string",
        StoreValueKind.Float => "float",
        StoreValueKind.Long => "long",
        StoreValueKind.IntArray => "int[]",
        StoreValueKind.StringArray => "string[]",
        StoreValueKind.StringList => "list<string>",
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>
    /// Matching is exact, case included: "int[]" gives IntArray, while "Int" and null are refused
    /// without an exception.
    /// </summary>
    public static bool TryParse(string? name, out StoreValueKind kind)
    {
        switch (name)
        {
            case "int": kind = StoreValueKind.Int; return true;
            case "bool": kind = StoreValueKind.Bool; return true;
            case "string": kind = StoreValueKind.String; return true;
            case "float": kind = StoreValueKind.Float; return true;
            case "long": kind = StoreValueKind.Long; return true;
            case "int[]": kind = StoreValueKind.IntArray; return true;
            case "string[]": kind = StoreValueKind.StringArray; return true;
            case "list<string>": kind = StoreValueKind.StringList; return true;
            // The default is Int, the enum's zero member, so only the returned false tells an
            // unknown name from "int".
            default: kind = default; return false;
        }
    }
}
