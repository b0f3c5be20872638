namespace Kavrintol.Client.Storage;

/// <summary>
/// The common body of the two static wrappers: build the address, ask whether it exists, load it or give the default.
/// Holds no values; every call goes to the store. Failures of the store reach the caller unchanged.
/// </summary>
internal sealed class StoreWrapper
{
    private readonly Func<KeyedStore> store;
    private readonly StoreKeyTable table;

    public StoreWrapper(string pathPrefix, Func<KeyedStore> store, StoreKeyTable table)
    {
        PathPrefix = pathPrefix;
        this.store = store;
        this.table = table;
    }

    public string PathPrefix { get; }

    public StoreKeyTable Table => table;

    public string GetPath(string tag, bool encryption) => PathPrefix + tag + (encryption ? StoreAddress.EncryptSuffix : "");

    public bool HasKey(string tag) => store().Exists(PathPrefix + tag);

    public void SaveValue(string tag, object valueToSave, bool encryption)
    {
        ArgumentNullException.ThrowIfNull(valueToSave);
        table.Check(tag, encryption, valueToSave switch
        {
            int => StoreValueKind.Int,
            bool => StoreValueKind.Bool,
            float => StoreValueKind.Float,
            long => StoreValueKind.Long,
            _ => StoreValueKind.String,
        });
        store().SaveValue(GetPath(tag, encryption), valueToSave);
    }

    public void Save(string tag, StoreValueKind kind, object? valueToSave, bool encryption)
    {
        table.Check(tag, encryption, kind);
        store().Save(GetPath(tag, encryption), kind, valueToSave);
    }

    /// <summary>Adds one item at the end of a string list (see <see cref="KeyedStore.AppendToStringList"/>); returns the list's new length.</summary>
    public int Append(string tag, string item, bool encryption)
    {
        table.Check(tag, encryption, StoreValueKind.StringList);
        return store().AppendToStringList(GetPath(tag, encryption), item);
    }

    public T GetScalar<T>(string tag, T defaultValue, bool encryption, StoreValueKind kind)
    {
        table.Check(tag, encryption, kind);
        string path = GetPath(tag, encryption);
        KeyedStore s = store();
        if (s.Exists(path) && s.TryLoad(path, kind, out object? value) && value is T typed)
        {
            return typed;
        }
        return defaultValue;
    }

    public T? GetCollection<T>(string tag, bool encryption, StoreValueKind kind) where T : class
    {
        table.Check(tag, encryption, kind);
        string path = GetPath(tag, encryption);
        KeyedStore s = store();
        if (s.Exists(path) && s.TryLoad(path, kind, out object? value))
        {
            return value as T;
        }
        return null;
    }
}
