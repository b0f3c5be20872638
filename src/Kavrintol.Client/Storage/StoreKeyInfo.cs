namespace Kavrintol.Client.Storage;

/// <summary>
/// One row of a wrapper's key table: the constant's name, the key, the value type, whether the value is
/// stored enciphered and what a read of an absent key gives. Reserved keys have no type: nothing writes
/// or reads them.
/// </summary>
public sealed record StoreKeyInfo(string Constant, string Key, StoreValueKind? Kind, bool Encrypted, object? Absent)
{
    public bool Reserved => Kind == null;
}

/// <summary>Checks calls against a key table and logs every mismatch (a mismatch is a fault of the calling code).</summary>
internal sealed class StoreKeyTable
{
    private readonly Dictionary<string, StoreKeyInfo> byKey;
    private readonly string fileName;

    public StoreKeyTable(string fileName, IReadOnlyList<StoreKeyInfo> rows)
    {
        this.fileName = fileName;
        Rows = rows;
        byKey = rows.ToDictionary(r => r.Key, StringComparer.Ordinal);
    }

    public IReadOnlyList<StoreKeyInfo> Rows { get; }

    public StoreKeyInfo? Find(string key) => byKey.GetValueOrDefault(key);

    public void Check(string tag, bool encryption, StoreValueKind kind)
    {
        if (!byKey.TryGetValue(tag, out StoreKeyInfo? row))
        {
            Report(tag + "/unknown", $"store: \"{tag}\" is not in the key table of {fileName}");
            return;
        }
        if (row.Encrypted != encryption)
        {
            Report(tag + "/flag/" + encryption, $"store: \"{tag}\" of {fileName} is kept {(row.Encrypted ? "enciphered" : "plain")} but was used {(encryption ? "enciphered" : "plain")}");
        }
        if (row.Kind != null && row.Kind != kind)
        {
            Report(tag + "/kind/" + kind, $"store: \"{tag}\" of {fileName} holds {row.Kind} but was used as {kind}");
        }
    }

    private static void Report(string what, string message)
    {
        _ = what;
        StoreRegistry.Log(message);
    }
}
