/*
 * Answers the typed getters from a dictionary that the chainable Put fills, so a test can build a
 * server answer in one expression; a missing key or a value of another type gives 0, false or null
 * and does not throw.
 */
using Kavrintol.Client.Lib;
using Kavrintol.Protocol;

namespace Kavrintol.Client.Tests;

internal sealed class FakeSFSObject : ISFSObject
{
    private readonly Dictionary<string, object> values = [];

    public FakeSFSObject Put(string key, object value)
    {
        values[key] = value;
        return this;
    }

    public bool ContainsKey(string key) => values.ContainsKey(key);

    public int GetInt(string key) => values.GetValueOrDefault(key) is int i ? i : 0;

    public bool GetBool(string key) => values.GetValueOrDefault(key) is true;

    public string? GetUtfString(string key) => values.GetValueOrDefault(key) as string;

    public int[]? GetIntArray(string key) => values.GetValueOrDefault(key) as int[];

    public string[]? GetUtfStringArray(string key) => values.GetValueOrDefault(key) as string[];
}
