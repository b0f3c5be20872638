/*
 * Converts between the one-line text of a store address and its three parts, by exact,
 * case-sensitive matching and without escaping; Parse relies on TryParse and turns its false into
 * an ArgumentException.
 */
namespace Kavrintol.Client.Storage;

/// <summary>
/// A store address: file name, "?tag=", the key and, for enciphered entries, "&amp;encrypt=true".
/// For example "savedata1?tag=pwd&amp;encrypt=true".
/// </summary>
public readonly record struct StoreAddress(string FileName, string Key, bool Encrypted)
{
    public const string TagSeparator = "?tag=";
    public const string EncryptSuffix = "&encrypt=true";

    public string Text => FileName + TagSeparator + Key + (Encrypted ? EncryptSuffix : "");

    public override string ToString() => Text;

    public static StoreAddress Parse(string address)
    {
        if (!TryParse(address, out StoreAddress parsed))
        {
            throw new ArgumentException($"Not a store address: \"{address}\".", nameof(address));
        }
        return parsed;
    }

    public static bool TryParse(string? address, out StoreAddress parsed)
    {
        // On a false return the caller is left with this default, whose FileName and Key are null.
        parsed = default;
        if (string.IsNullOrEmpty(address))
        {
            return false;
        }
        int sep = address.IndexOf(TagSeparator, StringComparison.Ordinal);
        // Rejects a missing separator (-1) and an empty file name (0) alike. The first separator
        // splits, so "a?tag=b?tag=c" gives file "a" and key "b?tag=c".
        if (sep <= 0)
        {
            return false;
        }
        string file = address[..sep];
        string rest = address[(sep + TagSeparator.Length)..];
        bool encrypted = rest.EndsWith(EncryptSuffix, StringComparison.Ordinal);
        if (encrypted)
        {
            rest = rest[..^EncryptSuffix.Length];
        }
        // Tested after the suffix is cut, so "a?tag=&encrypt=true" is refused for its empty key.
        if (rest.Length == 0)
        {
            return false;
        }
        parsed = new StoreAddress(file, rest, encrypted);
        return true;
    }
}
