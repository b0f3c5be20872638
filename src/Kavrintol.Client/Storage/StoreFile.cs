using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Kavrintol.Client.Storage;

/// <summary>One stored value. <see cref="Sealed"/> holds the cipher text of an enciphered entry.</summary>
internal sealed class StoreEntry
{
    public StoreEntry(StoreValueKind kind, bool encrypted, object? value, string? sealedText)
    {
        Kind = kind;
        Encrypted = encrypted;
        Value = value;
        Sealed = sealedText;
    }

    public StoreValueKind Kind { get; }
    public bool Encrypted { get; }
    public object? Value { get; }
    public string? Sealed { get; }

    /// <summary>An enciphered entry that could not be opened: kept on disk as it is, read as absent.</summary>
    public bool Unreadable { get; init; }
}

/// <summary>One changed entry of a save, as a journal records it: the new entry, or, for a plain string list that
/// grew, only the items added after the first <see cref="AddedAt"/>.</summary>
internal readonly record struct StoreChange(string Key, StoreEntry Entry, int AddedAt, IReadOnlyList<string?>? AddedItems);

/// <summary>Where the journal of a file continues: its lineage, the generation of the first journal file to read
/// and the sequence number of its first record.</summary>
internal readonly record struct JournalPosition(long Lineage, long Gen, long Seq);

/// <summary>
/// The file format: UTF-8 JSON
/// <c>{"format":"kavrintol-store","version":1,"entries":{"ifp":{"type":"bool","value":true},"pwd":{"type":"string","sealed":"..."}}}</c>.
/// A sealed value is base64 of nonce (12 bytes), cipher text and tag (16 bytes) of the value's JSON text.
/// A journaled file also names where its journal continues: <c>"journal":{"lineage":"hex","gen":3,"seq":120}</c>.
/// </summary>
internal static class StoreFile
{
    public const string Format = "kavrintol-store";
    public const int Version = 1;

    public sealed class DamagedException(string message) : Exception(message);

    public static string AsidePath(string path, IStoreFileOps ops)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
        string aside = path + ".damaged-" + stamp;
        for (int n = 2; ops.Exists(aside); n++)
        {
            aside = path + ".damaged-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        }
        return aside;
    }

    // ---- writing ----

    public static byte[] Serialize(IEnumerable<KeyValuePair<string, StoreEntry>> entries, JournalPosition? journal = null)
    {
        var buffer = new ArrayBufferWriter<byte>(4096);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("format", Format);
            writer.WriteNumber("version", Version);
            if (journal is { } j)
            {
                writer.WriteStartObject("journal");
                writer.WriteString("lineage", j.Lineage.ToString("x16", CultureInfo.InvariantCulture));
                writer.WriteNumber("gen", j.Gen);
                writer.WriteNumber("seq", j.Seq);
                writer.WriteEndObject();
            }
            writer.WriteStartObject("entries");
            foreach ((string key, StoreEntry entry) in entries)
            {
                WriteEntry(writer, key, entry);
            }
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    private static void WriteEntry(Utf8JsonWriter writer, string key, StoreEntry entry)
    {
        writer.WriteStartObject(key);
        writer.WriteString("type", StoreValueKindNames.ToName(entry.Kind));
        if (entry.Encrypted)
        {
            writer.WriteString("sealed", entry.Sealed);
        }
        else
        {
            writer.WritePropertyName("value");
            WriteValue(writer, entry.Kind, entry.Value);
        }
        writer.WriteEndObject();
    }

    /// <summary>
    /// The text of one journal record: <c>{"set":{"tid":{"type":"int","value":5}},"add":{"ReplayString":{"at":12,"items":["..."]}}}</c>.
    /// "set" replaces an entry whole (as in the file); "add" appends items to a plain string list that holds
    /// exactly "at" items.
    /// </summary>
    public static byte[] SerializeChanges(IReadOnlyList<StoreChange> changes)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteStartObject("set");
            foreach (StoreChange c in changes)
            {
                if (c.AddedItems == null)
                {
                    WriteEntry(writer, c.Key, c.Entry);
                }
            }
            writer.WriteEndObject();
            writer.WriteStartObject("add");
            foreach (StoreChange c in changes)
            {
                if (c.AddedItems is { } items)
                {
                    writer.WriteStartObject(c.Key);
                    writer.WriteNumber("at", c.AddedAt);
                    writer.WritePropertyName("items");
                    WriteValue(writer, StoreValueKind.StringList, items);
                    writer.WriteEndObject();
                }
            }
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Reads a journal record's text; throws <see cref="DamagedException"/> when it is not one.</summary>
    public static (Dictionary<string, RawEntry> set, Dictionary<string, (int at, List<string?> items)> add) ParseChanges(ReadOnlySpan<byte> json)
    {
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = 16 });
            using JsonDocument doc = JsonDocument.ParseValue(ref reader);
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("set", out JsonElement set) || set.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("add", out JsonElement add) || add.ValueKind != JsonValueKind.Object)
            {
                throw new DamagedException("a journal record without \"set\" and \"add\"");
            }
            var sets = new Dictionary<string, RawEntry>(StringComparer.Ordinal);
            foreach (JsonProperty p in set.EnumerateObject())
            {
                sets[p.Name] = ParseEntry(p.Name, p.Value);
            }
            var adds = new Dictionary<string, (int, List<string?>)>(StringComparer.Ordinal);
            foreach (JsonProperty p in add.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Object
                    || !p.Value.TryGetProperty("at", out JsonElement at) || !at.TryGetInt32(out int from) || from < 0
                    || !p.Value.TryGetProperty("items", out JsonElement items)
                    || !TryReadValue(StoreValueKind.StringList, items, out object? list) || list is not List<string?> strings)
                {
                    throw new DamagedException($"a journal record adds to \"{p.Name}\" in a form that cannot be read");
                }
                adds[p.Name] = (from, strings);
            }
            return (sets, adds);
        }
        catch (JsonException e)
        {
            throw new DamagedException("a journal record that is not valid JSON: " + e.Message);
        }
    }

    public static byte[] SerializeValue(StoreValueKind kind, object? value)
    {
        var buffer = new ArrayBufferWriter<byte>(64);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            WriteValue(writer, kind, value);
        }
        return buffer.WrittenSpan.ToArray();
    }

    private static void WriteValue(Utf8JsonWriter writer, StoreValueKind kind, object? value)
    {
        if (value == null)
        {
            writer.WriteNullValue();
            return;
        }
        switch (kind)
        {
            case StoreValueKind.Int: writer.WriteNumberValue((int)value); break;
            case StoreValueKind.Bool: writer.WriteBooleanValue((bool)value); break;
            case StoreValueKind.String: writer.WriteStringValue((string)value); break;
            case StoreValueKind.Long: writer.WriteNumberValue((long)value); break;
            case StoreValueKind.Float:
                float f = (float)value;
                if (float.IsFinite(f))
                {
                    writer.WriteNumberValue(f);
                }
                else
                {
                    writer.WriteStringValue(f.ToString(CultureInfo.InvariantCulture));
                }
                break;
            case StoreValueKind.IntArray:
                writer.WriteStartArray();
                foreach (int i in (int[])value)
                {
                    writer.WriteNumberValue(i);
                }
                writer.WriteEndArray();
                break;
            case StoreValueKind.StringArray:
            case StoreValueKind.StringList:
                writer.WriteStartArray();
                foreach (string? s in (IEnumerable<string?>)value)
                {
                    if (s == null)
                    {
                        writer.WriteNullValue();
                    }
                    else
                    {
                        writer.WriteStringValue(s);
                    }
                }
                writer.WriteEndArray();
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind));
        }
    }

    // ---- reading ----

    /// <summary>A raw entry as read from the file, before any sealed value is opened.</summary>
    public readonly record struct RawEntry(StoreValueKind Kind, bool Encrypted, object? Value, string? Sealed);

    /// <summary>Parses a whole file; throws <see cref="DamagedException"/> for anything that is not a file of this format.</summary>
    public static Dictionary<string, RawEntry> Parse(byte[] bytes) => Parse(bytes, out _);

    /// <summary>Parses a whole file and the journal position it names (null when it names none).</summary>
    public static Dictionary<string, RawEntry> Parse(byte[] bytes, out JournalPosition? journal)
    {
        journal = null;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = false, MaxDepth = 16 });
        }
        catch (JsonException e)
        {
            throw new DamagedException("not valid JSON: " + e.Message);
        }
        using (doc)
        {
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new DamagedException("the top level is not an object");
            }
            if (!root.TryGetProperty("format", out JsonElement format) || format.ValueKind != JsonValueKind.String
                || format.GetString() != Format)
            {
                throw new DamagedException("not a store file");
            }
            if (!root.TryGetProperty("version", out JsonElement version) || !version.TryGetInt32(out int v))
            {
                throw new DamagedException("no version");
            }
            if (v != Version)
            {
                throw new DamagedException($"unknown version {v}");
            }
            if (!root.TryGetProperty("entries", out JsonElement entries) || entries.ValueKind != JsonValueKind.Object)
            {
                throw new DamagedException("no entries");
            }
            var result = new Dictionary<string, RawEntry>(StringComparer.Ordinal);
            foreach (JsonProperty property in entries.EnumerateObject())
            {
                result[property.Name] = ParseEntry(property.Name, property.Value);
            }
            // A journal position that cannot be read is left out: the entries alone are still a whole state.
            if (root.TryGetProperty("journal", out JsonElement j) && j.ValueKind == JsonValueKind.Object
                && j.TryGetProperty("lineage", out JsonElement lineage) && lineage.ValueKind == JsonValueKind.String
                && long.TryParse(lineage.GetString(), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out long l) && l != 0
                && j.TryGetProperty("gen", out JsonElement gen) && gen.TryGetInt64(out long g) && g >= 0
                && j.TryGetProperty("seq", out JsonElement seq) && seq.TryGetInt64(out long q) && q >= 0)
            {
                journal = new JournalPosition(l, g, q);
            }
            return result;
        }
    }

    private static RawEntry ParseEntry(string key, JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw new DamagedException($"entry \"{key}\" is not an object");
        }
        if (!element.TryGetProperty("type", out JsonElement type) || type.ValueKind != JsonValueKind.String
            || !StoreValueKindNames.TryParse(type.GetString(), out StoreValueKind kind))
        {
            throw new DamagedException($"entry \"{key}\" has no known type");
        }
        bool hasValue = element.TryGetProperty("value", out JsonElement value);
        bool hasSealed = element.TryGetProperty("sealed", out JsonElement sealedText);
        if (hasValue == hasSealed)
        {
            throw new DamagedException($"entry \"{key}\" must hold exactly one of value and sealed");
        }
        if (hasSealed)
        {
            if (sealedText.ValueKind != JsonValueKind.String)
            {
                throw new DamagedException($"entry \"{key}\" has a sealed value that is not text");
            }
            return new RawEntry(kind, true, null, sealedText.GetString());
        }
        if (!TryReadValue(kind, value, out object? parsed))
        {
            throw new DamagedException($"entry \"{key}\" does not hold a value of type {StoreValueKindNames.ToName(kind)}");
        }
        return new RawEntry(kind, false, parsed, null);
    }

    /// <summary>Reads the JSON text of one value (an opened sealed value); false when it is not of that type.</summary>
    public static bool TryParseValue(StoreValueKind kind, ReadOnlySpan<byte> json, out object? value)
    {
        value = null;
        try
        {
            var reader = new Utf8JsonReader(json);
            using var doc = JsonDocument.ParseValue(ref reader);
            return TryReadValue(kind, doc.RootElement, out value);
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static bool TryReadValue(StoreValueKind kind, JsonElement e, out object? value)
    {
        value = null;
        bool nullable = kind is StoreValueKind.IntArray or StoreValueKind.StringArray or StoreValueKind.StringList;
        if (e.ValueKind == JsonValueKind.Null)
        {
            return nullable;
        }
        switch (kind)
        {
            case StoreValueKind.Int:
                if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int i)) { value = i; return true; }
                return false;
            case StoreValueKind.Long:
                if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out long l)) { value = l; return true; }
                return false;
            case StoreValueKind.Bool:
                if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) { value = e.GetBoolean(); return true; }
                return false;
            case StoreValueKind.String:
                if (e.ValueKind == JsonValueKind.String) { value = e.GetString(); return true; }
                return false;
            case StoreValueKind.Float:
                if (e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out float f) && float.IsFinite(f)) { value = f; return true; }
                if (e.ValueKind == JsonValueKind.String
                    && float.TryParse(e.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float g) && !float.IsFinite(g))
                {
                    value = g;
                    return true;
                }
                return false;
            case StoreValueKind.IntArray:
            {
                if (e.ValueKind != JsonValueKind.Array) return false;
                var list = new int[e.GetArrayLength()];
                int n = 0;
                foreach (JsonElement item in e.EnumerateArray())
                {
                    if (item.ValueKind != JsonValueKind.Number || !item.TryGetInt32(out list[n++])) return false;
                }
                value = list;
                return true;
            }
            case StoreValueKind.StringArray:
            case StoreValueKind.StringList:
            {
                if (e.ValueKind != JsonValueKind.Array) return false;
                var list = new List<string?>(e.GetArrayLength());
                foreach (JsonElement item in e.EnumerateArray())
                {
                    if (item.ValueKind == JsonValueKind.Null) list.Add(null);
                    else if (item.ValueKind == JsonValueKind.String) list.Add(item.GetString());
                    else return false;
                }
                value = kind == StoreValueKind.StringArray ? list.ToArray() : list;
                return true;
            }
            default:
                return false;
        }
    }
}
