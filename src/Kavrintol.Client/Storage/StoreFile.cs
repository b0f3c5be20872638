using System.Buffers;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Unicode;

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
/// The last member is <c>"check":"hex"</c>, the SHA-256 of every byte before its comma: a file whose check does
/// not match is damaged. A file without one (written before the check) is read as it is and written again with it.
/// Each whole write keeps the file it replaces as "name.prev", the version a damaged file falls back on.
/// </summary>
internal static class StoreFile
{
    public const string Format = "kavrintol-store";
    public const int Version = 1;

    /// <summary>A save file (or journal file) larger than this is damaged: it is refused unread.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    private static readonly byte[] CheckStart = ",\"check\":\""u8.ToArray();
    private const int CheckHexLength = 64;
    private static readonly int CheckSuffixLength = CheckStart.Length + CheckHexLength + 2;

    private static readonly HashSet<string> TopLevel = new(StringComparer.Ordinal) { "format", "version", "journal", "entries", "check" };

    public sealed class DamagedException(string message) : Exception(message);

    /// <summary>The previous good version of the file at <paramref name="path"/>.</summary>
    public static string PreviousPath(string path) => path + ".prev";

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

    // ---- the file on the disk ----

    /// <summary>A file as loaded: its raw entries, the journal position it names and its length.</summary>
    public sealed record Loaded(Dictionary<string, RawEntry> Entries, JournalPosition? Journal, long Length);

    private readonly record struct ReadResult(bool Missing, Loaded? File, bool WithoutCheck, byte[]? Bytes, string? Damage);

    /// <summary>
    /// Loads the file at <paramref name="path"/>: null when there is none (or it is damaged and no previous version
    /// is good: the caller starts from defaults). A damaged file is moved aside and, when its previous version is
    /// good, that version is put in its place; either is reported as a <see cref="StoreProblem"/>. A file without a
    /// check is written again with one (once; when that fails it is read as it is again next time). Never throws
    /// for the file's content or kind: a folder, a pipe, a link, a huge file in its place is damaged.
    /// </summary>
    public static Loaded? Load(string path, IStoreFileOps ops, Action<string> log)
    {
        string folder = Path.GetDirectoryName(path) ?? ".";
        string previous = PreviousPath(path);
        ReadResult current = Read(path, ops);
        if (current.File is { } good)
        {
            if (current.WithoutCheck)
            {
                TryWriteAgain(ops, folder, path, current.Bytes!, log, "with its check");
            }
            return good;
        }
        if (current.Missing)
        {
            // Moved aside by an earlier start that could not put the previous version in its place.
            if (ops.Exists(previous) && Read(previous, ops) is { File: { } prev } p)
            {
                log($"store: {path} is missing beside its previous version; the previous version is used");
                TryWriteAgain(ops, folder, path, p.Bytes!, log, "from its previous version");
                return prev;
            }
            return null;
        }

        string why = current.Damage!;
        string? aside = SetAside(path, ops, out string? notKept);
        string keptText = aside != null ? $"the damaged file is kept as {aside}" : $"the damaged file could not be kept aside ({notKept})";
        ReadResult before = ops.Exists(previous) ? Read(previous, ops) : default;
        if (before.File is { } restored)
        {
            log($"store: {path} is damaged ({why}); its previous version is used, {keptText}");
            TryWriteAgain(ops, folder, path, before.Bytes!, log, "from its previous version");
            StoreProblems.Report(new StoreProblem(StoreProblemKind.RestoredPrevious, path, aside, why));
            return restored;
        }
        log($"store: {path} is damaged ({why}); starting from defaults, {keptText}");
        StoreProblems.Report(new StoreProblem(StoreProblemKind.SetAside, path, aside, why));
        return null;
    }

    private static ReadResult Read(string path, IStoreFileOps ops)
    {
        byte[] bytes;
        try
        {
            if (!ops.Exists(path))
            {
                return new ReadResult(true, null, false, null, null);
            }
            bytes = ops.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new ReadResult(false, null, false, null, "cannot be read: " + e.Message);
        }
        try
        {
            Dictionary<string, RawEntry> raw = Parse(bytes, out JournalPosition? position, out bool withoutCheck);
            return new ReadResult(false, new Loaded(raw, position, bytes.Length), withoutCheck, bytes, null);
        }
        catch (DamagedException e)
        {
            return new ReadResult(false, null, false, null, e.Message);
        }
    }

    /// <summary>Whether the file at the path is a whole file of this format (a version worth keeping).</summary>
    private static bool IsGood(string path, IStoreFileOps ops) => Read(path, ops).File != null;

    /// <summary>Writes a good file's content back in place, with its check; a failure is logged only.</summary>
    private static void TryWriteAgain(IStoreFileOps ops, string folder, string path, byte[] bytes, Action<string> log, string how)
    {
        try
        {
            Parse(bytes, out _, out bool withoutCheck);
            WriteWhole(ops, folder, path, withoutCheck ? WithCheck(bytes) : bytes);
        }
        catch (StoreWriteException e)
        {
            log($"store: {path} could not be written again {how} ({e.Message}); it is read the same way next time");
        }
    }

    /// <summary>Moves whatever is at the path aside as "name.damaged-time"; null (and why) when it could not be.</summary>
    private static string? SetAside(string path, IStoreFileOps ops, out string? why)
    {
        why = null;
        try
        {
            string aside = AsidePath(path, ops);
            ops.MoveAside(path, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> as the file at <paramref name="target"/> in one step: a temp file beside it,
    /// synced, renamed over the target, then the folder synced. A good old file is kept as the previous version
    /// (a damaged one is not: the previous version stays). Throws <see cref="StoreWriteException"/> when any step
    /// fails; the old file (and its previous version) is then as it was.
    /// </summary>
    public static void WriteWhole(IStoreFileOps ops, string folder, string target, byte[] bytes)
    {
        // A name of this write's own: two programs on one folder never write the same temp file.
        string temp = target + ".tmp-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N");
        try
        {
            ops.CreateDirectory(folder);
            using (Stream stream = ops.CreateTemp(temp, ownerOnly: true))
            {
                ops.Write(stream, bytes);
                ops.Flush(stream);
            }
            if (ops.Exists(target) && IsGood(target, ops))
            {
                ops.Replace(temp, target, PreviousPath(target));
            }
            else
            {
                ops.Move(temp, target, overwrite: true);
            }
            ops.FlushFolder(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(ops, temp);
            throw new StoreWriteException($"could not write {target}: {e.Message}", e);
        }
    }

    private static void TryDelete(IStoreFileOps ops, string path)
    {
        try
        {
            if (ops.Exists(path))
            {
                ops.Delete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A temp file left behind is replaced by the next save.
        }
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
        return WithCheck(buffer.WrittenSpan);
    }

    /// <summary>The JSON object <paramref name="json"/> with the check of its content added as its last member.</summary>
    public static byte[] WithCheck(ReadOnlySpan<byte> json)
    {
        int end = json.Length;
        while (end > 0 && json[end - 1] is (byte)' ' or (byte)'\n' or (byte)'\r' or (byte)'\t')
        {
            end--;
        }
        if (end == 0 || json[end - 1] != (byte)'}')
        {
            throw new ArgumentException("not a JSON object", nameof(json));
        }
        ReadOnlySpan<byte> body = json[..(end - 1)];
        byte[] result = new byte[body.Length + CheckSuffixLength];
        body.CopyTo(result);
        CheckStart.CopyTo(result.AsSpan(body.Length));
        WriteCheck(body, result.AsSpan(body.Length + CheckStart.Length, CheckHexLength));
        result[^2] = (byte)'"';
        result[^1] = (byte)'}';
        return result;
    }

    private static void WriteCheck(ReadOnlySpan<byte> body, Span<byte> hex)
    {
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(body, hash);
        const string digits = "0123456789abcdef";
        for (int i = 0; i < hash.Length; i++)
        {
            hex[2 * i] = (byte)digits[hash[i] >> 4];
            hex[2 * i + 1] = (byte)digits[hash[i] & 0xF];
        }
    }

    /// <summary>Whether the file ends in a check member that matches the bytes before it.</summary>
    private static bool HasMatchingCheck(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < CheckSuffixLength + 2 || bytes[^1] != (byte)'}' || bytes[^2] != (byte)'"')
        {
            return false;
        }
        int start = bytes.Length - CheckSuffixLength;
        if (!bytes.Slice(start, CheckStart.Length).SequenceEqual(CheckStart))
        {
            return false;
        }
        Span<byte> expected = stackalloc byte[CheckHexLength];
        WriteCheck(bytes[..start], expected);
        return bytes.Slice(start + CheckStart.Length, CheckHexLength).SequenceEqual(expected);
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
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: a name or string that is not UTF-8.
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
    public static Dictionary<string, RawEntry> Parse(byte[] bytes) => Parse(bytes, out _, out _);

    /// <summary>Parses a whole file and the journal position it names (null when it names none).</summary>
    public static Dictionary<string, RawEntry> Parse(byte[] bytes, out JournalPosition? journal) => Parse(bytes, out journal, out _);

    /// <summary>Parses a whole file, the journal position it names and whether it has no check yet (an older
    /// file: it is whole as far as can be told, and is to be written again with its check).</summary>
    public static Dictionary<string, RawEntry> Parse(byte[] bytes, out JournalPosition? journal, out bool withoutCheck)
    {
        journal = null;
        withoutCheck = false;
        if (!Utf8.IsValid(bytes))
        {
            throw new DamagedException("not UTF-8 text");
        }
        bool checkMatches = HasMatchingCheck(bytes);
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
            try
            {
                return ParseRoot(doc.RootElement, checkMatches, out journal, out withoutCheck);
            }
            catch (InvalidOperationException e)
            {
                throw new DamagedException("text that cannot be read: " + e.Message);
            }
        }
    }

    private static Dictionary<string, RawEntry> ParseRoot(JsonElement root, bool checkMatches, out JournalPosition? journal, out bool withoutCheck)
    {
        journal = null;
        withoutCheck = false;
        {
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new DamagedException("the top level is not an object");
            }
            foreach (JsonProperty member in root.EnumerateObject())
            {
                if (!TopLevel.Contains(member.Name))
                {
                    throw new DamagedException($"an unknown member \"{member.Name}\"");
                }
            }
            if (root.TryGetProperty("check", out _))
            {
                if (!checkMatches)
                {
                    throw new DamagedException("its content does not match its check");
                }
            }
            else
            {
                withoutCheck = true;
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
        catch (Exception e) when (e is JsonException or InvalidOperationException)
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
