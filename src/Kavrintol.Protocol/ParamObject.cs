using System.Diagnostics.CodeAnalysis;

namespace Kavrintol.Protocol;

/// <summary>The value types a parameter object carries on the wire.</summary>
public enum ParamType : byte
{
    Bool = 1,
    Int = 2,
    Long = 3,
    UtfString = 4,
    BoolArray = 5,
    IntArray = 6,
    UtfStringArray = 7,
    Object = 8,
    ObjectArray = 9,
}

/// <summary>
/// The typed key/value object every message carries, as its readers see it. A getter of a key that is absent
/// or holds another type gives 0, false or null.
/// </summary>
public interface ISFSObject
{
    bool ContainsKey(string key);

    int GetInt(string key);

    bool GetBool(string key);

    string? GetUtfString(string key);

    int[]? GetIntArray(string key);

    string[]? GetUtfStringArray(string key);
}

/// <summary>
/// The typed parameter object of the game messages: keys in the order they were first set, each with one value
/// of a <see cref="ParamType"/>. Setting a key again replaces its value and type. Arrays are kept as given
/// (not copied): a message owns what is put into it.
/// </summary>
public sealed class SFSObject : ISFSObject
{
    private readonly List<KeyValuePair<string, Entry>> entries = [];

    /// <summary>One value with its wire type.</summary>
    public readonly record struct Entry(ParamType Type, object Value);

    public SFSObject()
    {
    }

    /// <summary>An empty object with room for <paramref name="capacity"/> keys (the wire decoder knows the count).</summary>
    internal SFSObject(int capacity) => entries = new List<KeyValuePair<string, Entry>>(capacity);

    public static SFSObject NewInstance() => new();

    public int Size => entries.Count;

    public IEnumerable<string> Keys => entries.Select(e => e.Key);

    public IReadOnlyList<KeyValuePair<string, Entry>> Entries => entries;

    public bool ContainsKey(string key) => IndexOf(key) >= 0;

    public bool TryGet(string key, [NotNullWhen(true)] out Entry? entry)
    {
        int i = IndexOf(key);
        entry = i >= 0 ? entries[i].Value : null;
        return i >= 0;
    }

    public ParamType? GetType(string key) => TryGet(key, out var e) ? e.Value.Type : null;

    public bool RemoveElement(string key)
    {
        int i = IndexOf(key);
        if (i < 0)
            return false;
        entries.RemoveAt(i);
        return true;
    }

    public int GetInt(string key) => Get(key, ParamType.Int) is int v ? v : 0;

    public long GetLong(string key) => Get(key, ParamType.Long) is long v ? v : 0L;

    public bool GetBool(string key) => Get(key, ParamType.Bool) is true;

    public string? GetUtfString(string key) => Get(key, ParamType.UtfString) as string;

    public bool[]? GetBoolArray(string key) => Get(key, ParamType.BoolArray) as bool[];

    public int[]? GetIntArray(string key) => Get(key, ParamType.IntArray) as int[];

    public string[]? GetUtfStringArray(string key) => Get(key, ParamType.UtfStringArray) as string[];

    public SFSObject? GetSFSObject(string key) => Get(key, ParamType.Object) as SFSObject;

    public SFSObject[]? GetSFSArray(string key) => Get(key, ParamType.ObjectArray) as SFSObject[];

    public SFSObject PutInt(string key, int value) => Put(key, ParamType.Int, value);

    public SFSObject PutLong(string key, long value) => Put(key, ParamType.Long, value);

    public SFSObject PutBool(string key, bool value) => Put(key, ParamType.Bool, value);

    public SFSObject PutUtfString(string key, string value) => Put(key, ParamType.UtfString, value);

    public SFSObject PutBoolArray(string key, bool[] value) => Put(key, ParamType.BoolArray, value);

    public SFSObject PutIntArray(string key, int[] value) => Put(key, ParamType.IntArray, value);

    public SFSObject PutUtfStringArray(string key, string[] value) => Put(key, ParamType.UtfStringArray, value);

    public SFSObject PutSFSObject(string key, SFSObject value) => Put(key, ParamType.Object, value);

    public SFSObject PutSFSArray(string key, SFSObject[] value) => Put(key, ParamType.ObjectArray, value);

    /// <summary>Sets a key to a value of the given type; the value must be of that type's .NET form.</summary>
    public SFSObject Put(string key, ParamType type, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        if (!Fits(type, value))
            throw new ArgumentException($"a {value.GetType().Name} is not a {type}", nameof(value));
        var entry = new KeyValuePair<string, Entry>(key, new Entry(type, value));
        int i = IndexOf(key);
        if (i >= 0)
            entries[i] = entry;
        else
            entries.Add(entry);
        return this;
    }

    public static bool Fits(ParamType type, object value) => type switch
    {
        ParamType.Bool => value is bool,
        ParamType.Int => value is int,
        ParamType.Long => value is long,
        ParamType.UtfString => value is string,
        ParamType.BoolArray => value is bool[],
        ParamType.IntArray => value is int[],
        ParamType.UtfStringArray => value is string[] s && Array.TrueForAll(s, x => x is not null),
        ParamType.Object => value is SFSObject,
        ParamType.ObjectArray => value is SFSObject[] o && Array.TrueForAll(o, x => x is not null),
        _ => false,
    };

    /// <summary>A deep copy: nested objects and arrays are copied too.</summary>
    public SFSObject Clone()
    {
        var copy = new SFSObject();
        foreach (var (key, e) in entries)
        {
            object v = e.Value switch
            {
                SFSObject o => o.Clone(),
                SFSObject[] a => Array.ConvertAll(a, x => x.Clone()),
                Array a => a.Clone(),
                var x => x,
            };
            copy.entries.Add(new(key, new Entry(e.Type, v)));
        }
        return copy;
    }

    /// <summary>True when both hold the same keys with the same types and values, in any order.</summary>
    public bool ContentEquals(SFSObject? other)
    {
        if (other is null || other.Size != Size)
            return false;
        foreach (var (key, e) in entries)
        {
            if (!other.TryGet(key, out var o) || o.Value.Type != e.Type || !ValueEquals(e.Value, o.Value.Value))
                return false;
        }
        return true;
    }

    private static bool ValueEquals(object a, object b) => (a, b) switch
    {
        (SFSObject x, SFSObject y) => x.ContentEquals(y),
        (SFSObject[] x, SFSObject[] y) => x.Length == y.Length && x.Zip(y).All(p => p.First.ContentEquals(p.Second)),
        (int[] x, int[] y) => x.AsSpan().SequenceEqual(y),
        (bool[] x, bool[] y) => x.AsSpan().SequenceEqual(y),
        (string[] x, string[] y) => x.AsSpan().SequenceEqual(y),
        _ => a.Equals(b),
    };

    /// <summary>A short readable form for log lines: keys and values, arrays in brackets.</summary>
    public override string ToString() =>
        "{" + string.Join(", ", entries.Select(e => e.Key + ": " + Show(e.Value.Value))) + "}";

    private static string Show(object v) => v switch
    {
        string s => "\"" + s + "\"",
        bool b => b ? "true" : "false",
        SFSObject o => o.ToString(),
        SFSObject[] a => "[" + string.Join(", ", a.Select(x => x.ToString())) + "]",
        int[] a => "[" + string.Join(",", a) + "]",
        bool[] a => "[" + string.Join(",", a.Select(x => x ? "true" : "false")) + "]",
        string[] a => "[" + string.Join(",", a.Select(x => "\"" + x + "\"")) + "]",
        IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };

    /// <summary>Appends a key known to be absent with a value known to fit its type (the wire decoder has checked
    /// both), without the look-up and the checks of <see cref="Put"/>.</summary>
    internal void AppendChecked(string key, ParamType type, object value) =>
        entries.Add(new KeyValuePair<string, Entry>(key, new Entry(type, value)));

    private object? Get(string key, ParamType type)
    {
        int i = IndexOf(key);
        return i >= 0 && entries[i].Value.Type == type ? entries[i].Value.Value : null;
    }

    private int IndexOf(string key)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            if (string.Equals(entries[i].Key, key, StringComparison.Ordinal))
                return i;
        }
        return -1;
    }
}
