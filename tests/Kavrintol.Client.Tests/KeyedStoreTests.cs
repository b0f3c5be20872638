/*
 * Tests a store that keeps typed values in a JSON file and seals those whose address carries the
 * encrypt flag, using a key file in the same folder. Open builds a store over the test's own
 * temporary folder, and a second Open reads the same files with nothing in memory, so comparing
 * the two tells what was written from what was only cached. Addr makes the address text that the
 * store calls take. Log lines collected in a LogSink separate a value that is simply absent from
 * one reported as unreadable. FaultyFileOps makes a chosen write step fail, to show that a save
 * happens completely or not at all.
 */
using System.Text;
using System.Text.Json.Nodes;
using Kavrintol.Client.Storage;

namespace Kavrintol.Client.Tests;

public sealed class KeyedStoreTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly LogSink log = new();

    public void Dispose() => folder.Dispose();

    private KeyedStore Open(string file = "savedata1", IStoreFileOps? ops = null, string? dir = null)
    {
        // The store and its key get the same folder, file operations and log. Each call also makes
        // a new InstallationKey, so a sealed value opens after a reopen only if the key was kept
        // on disk.
        string d = dir ?? folder.Path;
        return new KeyedStore(d, file, new InstallationKey(d, ops, log.Add), ops, log.Add);
    }

    /// <summary>
    /// For example, Addr("pwd", true) gives savedata1?tag=pwd&amp;encrypt=true; without the flag
    /// the text ends after the key.
    /// </summary>
    private static string Addr(string key, bool enc = false, string file = "savedata1") =>
        new StoreAddress(file, key, enc).Text;

    /// <summary>
    /// The rows hold values that are easily lost on the way through JSON: NaN and the infinities
    /// have no number form there, the longs reach both ends of their range, and a null array must
    /// not come back as an empty one.
    /// </summary>
    public static TheoryData<StoreValueKind, object?> Values => new()
    {
        { StoreValueKind.Int, int.MinValue },
        { StoreValueKind.Int, -1 },
        { StoreValueKind.Bool, true },
        { StoreValueKind.Bool, false },
        { StoreValueKind.String, "" },
        { StoreValueKind.String, "紅方 \"quoted\" \\ \n tab\t é" },
        { StoreValueKind.Float, 20.9f },
        { StoreValueKind.Float, float.NaN },
        { StoreValueKind.Float, float.NegativeInfinity },
        { StoreValueKind.Float, float.Epsilon },
        { StoreValueKind.Long, long.MaxValue },
        { StoreValueKind.Long, long.MinValue },
        { StoreValueKind.IntArray, new[] { 0, -5, int.MaxValue } },
        { StoreValueKind.IntArray, Array.Empty<int>() },
        { StoreValueKind.IntArray, null },
        { StoreValueKind.StringArray, new[] { "a", "", "藍" } },
        { StoreValueKind.StringArray, null },
        { StoreValueKind.StringList, new List<string> { "1|2,3", "x" } },
        { StoreValueKind.StringList, new List<string>() },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Every_type_survives_a_reload_plain_and_enciphered(StoreValueKind kind, object? value)
    {
        // Both passes use the key k, so the enciphered save must also replace the plain entry left
        // by the first pass.
        foreach (bool enc in new[] { false, true })
        {
            Open().Save(Addr("k", enc), kind, value);
            KeyedStore reopened = Open();
            Assert.True(reopened.Exists(Addr("k", enc)));
            Assert.True(reopened.TryLoad(Addr("k", enc), kind, out object? back));
            Assert.Equal(value, back);
        }
        // A matching type and flag must read without a log line, even for null or empty values.
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_read_of_another_type_or_with_the_other_flag_gives_nothing()
    {
        KeyedStore store = Open();
        store.SaveValue(Addr("n"), 5);
        store.SaveValue(Addr("p", enc: true), "secret");

        // Nothing is converted between types: an int is not given out as a long, although it would
        // fit.
        Assert.False(store.TryLoadLong(Addr("n"), out _));
        Assert.False(store.TryLoadString(Addr("n"), out _));
        Assert.Null(store.LoadIntArray(Addr("n")));
        Assert.False(store.TryLoadInt(Addr("n", enc: true), out _));
        Assert.False(store.TryLoadString(Addr("p"), out _));
        Assert.True(store.TryLoadString(Addr("p", enc: true), out string? p));
        Assert.Equal("secret", p);
        // The existence test does not look at the flag.
        Assert.True(store.Exists(Addr("p")));
        // Reads that met a value of the wrong type or flag leave a trace in the log, unlike the
        // clean reads of the test above.
        Assert.NotEmpty(log.Lines);
    }

    [Fact]
    public void Collections_handed_in_or_out_are_copies()
    {
        KeyedStore store = Open();
        int[] formation = [1, 2, 3];
        store.SaveIntArray(Addr("gs1", true), formation);
        // The array is changed after it was saved, and the array read back is changed too. Neither
        // may reach the store, or a caller could alter saved data without a save.
        formation[0] = 99;
        int[] read = store.LoadIntArray(Addr("gs1", true))!;
        read[1] = 99;
        Assert.Equal(new[] { 1, 2, 3 }, store.LoadIntArray(Addr("gs1", true)));

        List<string> names = ["a"];
        store.SaveStringList(Addr("nn"), names);
        names.Add("changed");
        // This list is taken before the append, so it must not grow when the store's own list
        // does, and what is added to it must not show up in the store.
        List<string> readList = store.LoadStringList(Addr("nn"))!;
        store.AppendToStringList(Addr("nn"), "b");
        readList.Add("changed");
        Assert.Equal(["a", "changed"], readList);
        Assert.Equal(["a", "b"], store.LoadStringList(Addr("nn")));
    }

    /// <summary>What the key held, whether the append is enciphered, the list it then holds.</summary>
    public static TheoryData<string, bool, string[]> Appends => new()
    {
        { "nothing", false, ["x"] },
        { "a list", false, ["a", "b", "x"] },
        { "an empty list", false, ["x"] },
        { "a null list", false, ["x"] },
        { "a string", false, ["x"] },
        { "a string array", false, ["x"] },
        { "an enciphered list", true, ["a", "b", "x"] },
        { "an enciphered list", false, ["x"] },
        { "a list", true, ["x"] },
        { "nothing", true, ["x"] },
    };

    /// <summary>
    /// An append continues only a list stored under the same flag. Anything else the key holds,
    /// such as a null list, a string, a string array or a list under the other flag, is replaced by
    /// a new list with the one item.
    /// </summary>
    [Theory]
    [MemberData(nameof(Appends))]
    public void An_append_puts_the_item_at_the_end_of_the_list_the_key_holds(string before, bool enc, string[] expected)
    {
        KeyedStore store = Open();
        string k = Addr("rec", enc);
        // The "nothing" rows match no case, so the key does not exist when the append runs.
        switch (before)
        {
            case "a list": store.SaveStringList(Addr("rec"), ["a", "b"]); break;
            case "an empty list": store.SaveStringList(Addr("rec"), []); break;
            case "a null list": store.SaveStringList(Addr("rec"), null); break;
            case "a string": store.SaveValue(Addr("rec"), "a"); break;
            case "a string array": store.SaveStringArray(Addr("rec"), ["a"]); break;
            case "an enciphered list": store.SaveStringList(Addr("rec", true), ["a", "b"]); break;
        }

        // The append returns the length of the list after the item was added, for example 3 for a,
        // b and x.
        Assert.Equal(expected.Length, store.AppendToStringList(k, "x"));
        // The store in use and a freshly opened one must agree. A key holds one entry, plain or
        // sealed, so the address with the other flag gives null in both.
        foreach (KeyedStore s in new[] { store, Open() })
        {
            Assert.Equal(expected, s.LoadStringList(k));
            Assert.Null(s.LoadStringList(Addr("rec", !enc)));
        }
        // The item can be read in the file exactly when the append was plain.
        Assert.Equal(!enc, File.ReadAllText(folder.File("savedata1")).Contains("\"x\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Enciphered_values_do_not_appear_in_the_file_and_plain_ones_do()
    {
        KeyedStore store = Open();
        store.SaveValue(Addr("pwd", true), "CorrectHorseBattery");
        store.SaveIntArray(Addr("gs1", true), [24, 23, 22, 21]);
        store.SaveValue(Addr("nn"), "PlainNickname");

        string text = Encoding.UTF8.GetString(File.ReadAllBytes(folder.File("savedata1")));
        Assert.DoesNotContain("CorrectHorseBattery", text);
        Assert.DoesNotContain("24,23", text);
        Assert.Contains("PlainNickname", text);
        // The Base64 form of the value's JSON text must be missing too, since finding it would
        // mean that the value was only encoded and not enciphered.
        Assert.DoesNotContain(Convert.ToBase64String(Encoding.UTF8.GetBytes("\"CorrectHorseBattery\"")), text);
    }

    [Fact]
    public void The_same_value_is_sealed_differently_each_time()
    {
        KeyedStore a = Open("savedata1");
        a.SaveValue(Addr("a", true), "same");
        a.SaveValue(Addr("b", true), "same");
        JsonNode root = JsonNode.Parse(File.ReadAllText(folder.File("savedata1")))!;
        // Two equal values must not look equal in the file, or a reader could tell that two keys
        // hold the same thing without opening either.
        Assert.NotEqual((string?)root["entries"]!["a"]!["sealed"], (string?)root["entries"]!["b"]!["sealed"]);
    }

    public static TheoryData<string> Tamperings => ["flip", "swap", "short", "notbase64", "type"];

    [Theory]
    [MemberData(nameof(Tamperings))]
    public void A_tampered_enciphered_value_reads_as_absent_and_the_rest_survives(string how)
    {
        KeyedStore store = Open();
        store.SaveValue(Addr("pwd", true), "secret");
        store.SaveValue(Addr("ivo", true), "other");
        store.SaveValue(Addr("nn"), "name");

        string path = folder.File("savedata1");
        JsonNode root = JsonNode.Parse(File.ReadAllText(path))!;
        JsonNode entries = root["entries"]!;
        string sealedText = (string)entries["pwd"]!["sealed"]!;
        switch (how)
        {
            case "flip":
                byte[] blob = Convert.FromBase64String(sealedText);
                // One changed bit in the last byte is enough: an altered value must be rejected,
                // not opened as different text.
                blob[^1] ^= 1;
                entries["pwd"]!["sealed"] = Convert.ToBase64String(blob);
                break;
            case "swap":
                // A value sealed for another address does not open here.
                entries["pwd"]!["sealed"] = (string)entries["ivo"]!["sealed"]!;
                break;
            case "short":
                // This is valid Base64 of the wrong length, so it gets past the decoding and has
                // to be refused by the opening itself.
                entries["pwd"]!["sealed"] = Convert.ToBase64String(new byte[10]);
                break;
            case "notbase64":
                entries["pwd"]!["sealed"] = "***";
                break;
            case "type":
                // Under the changed label the entry must open neither as the string it was nor as
                // the int it now claims to be.
                entries["pwd"]!["type"] = "int";
                break;
        }
        // Written without the file's check, as a file from before it: the value's own seal is what is tried.
        root.AsObject().Remove("check");
        File.WriteAllText(path, root.ToJsonString());

        KeyedStore reopened = Open();
        // An entry that cannot be opened does not exist for the caller either, so Exists and the
        // reads give the same answer.
        Assert.False(reopened.Exists(Addr("pwd", true)));
        Assert.False(reopened.TryLoadString(Addr("pwd", true), out _));
        Assert.False(reopened.TryLoadInt(Addr("pwd", true), out _));
        Assert.True(reopened.TryLoadString(Addr("nn"), out string? nn));
        Assert.Equal("name", nn);
        if (how != "swap")
        {
            Assert.True(reopened.TryLoadString(Addr("ivo", true), out string? ivo));
            Assert.Equal("other", ivo);
        }
        // The log names the key that failed, and the file is not moved aside, because one bad
        // sealed value must not cost the player the others.
        Assert.Contains(log.Lines, l => l.Contains("\"pwd\"", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(folder.Path, "savedata1.damaged-*"));

        // Saving the key again replaces the unreadable value.
        reopened.SaveValue(Addr("pwd", true), "new");
        Assert.True(Open().TryLoadString(Addr("pwd", true), out string? again));
        Assert.Equal("new", again);
    }

    /// <summary>
    /// Each row breaks one rule of the format: valid JSON with an object at the root, the known
    /// format name and version, entries as an object, and in each entry a known type with a fitting
    /// value, given either plain or sealed but not both. One bad entry condemns the whole file
    /// here, unlike a sealed value that does not open. 4294967296 is 2 to the power of 32 and does
    /// not fit an int.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles => new()
    {
        { "garbage", "\u0001\u0002 not json at all" },
        { "truncated", "{\"format\":\"kavrintol-store\",\"version\":1,\"entries\":{\"ifp\":{\"type\":\"bool\",\"val" },
        { "empty", "" },
        { "root array", "[1,2,3]" },
        { "other format", "{\"format\":\"something\",\"version\":1,\"entries\":{}}" },
        { "newer version", "{\"format\":\"kavrintol-store\",\"version\":2,\"entries\":{}}" },
        { "entries not object", "{\"format\":\"kavrintol-store\",\"version\":1,\"entries\":[]}" },
        { "value of wrong type", "{\"format\":\"kavrintol-store\",\"version\":1,\"entries\":{\"llsID\":{\"type\":\"int\",\"value\":\"7\"}}}" },
        { "int too large", "{\"format\":\"kavrintol-store\",\"version\":1,\"entries\":{\"llsID\":{\"type\":\"int\",\"value\":4294967296}}}" },
        { "array with text", "{\"format\":\"kavrintol-store\",\"version\":1,\"entries\":{\"scc\":{\"type\":\"int[]\",\"value\":[1,\"2\"]}}}" },
        { "unknown type", "{\"format\":\"kavrintol-store\",\"version\":1,\"entries\":{\"x\":{\"type\":\"double\",\"value\":1.5}}}" },
        { "value and sealed", "{\"format\":\"kavrintol-store\",\"version\":1,\"entries\":{\"x\":{\"type\":\"int\",\"value\":1,\"sealed\":\"AA==\"}}}" },
        { "neither", "{\"format\":\"kavrintol-store\",\"version\":1,\"entries\":{\"x\":{\"type\":\"int\"}}}" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_gives_defaults_is_kept_aside_and_is_replaced_by_the_next_save(string name, string content)
    {
        // The name only labels the row in the test results.
        _ = name;
        string path = folder.File("savedata1");
        File.WriteAllText(path, content);

        KeyedStore store = Open();
        // The first read loads the file, finds the damage and moves the file aside. This happens
        // before any save, so a later save cannot overwrite the only copy of the old content.
        Assert.False(store.Exists(Addr("llsID")));
        Assert.False(store.TryLoadInt(Addr("llsID"), out _));

        string[] aside = Directory.GetFiles(folder.Path, "savedata1.damaged-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        // Two reads give one line, so the damage is reported once, when it is found. The count is
        // still one at the end because the replaced file loads cleanly.
        Assert.Single(log.Lines);
        Assert.False(File.Exists(path));

        store.SaveValue(Addr("llsID"), 4);
        Assert.True(Open().TryLoadInt(Addr("llsID"), out int slot));
        Assert.Equal(4, slot);
        Assert.Single(log.Lines);
    }

    [Theory]
    [InlineData(WriteStep.CreateTemp)]
    [InlineData(WriteStep.Write)]
    [InlineData(WriteStep.PartialWrite)]
    [InlineData(WriteStep.Flush)]
    [InlineData(WriteStep.Move)]
    public void A_save_interrupted_at_any_step_leaves_the_previous_file_and_values(WriteStep step)
    {
        var ops = new FaultyFileOps();
        KeyedStore store = Open(ops: ops);
        // These saves run before a fault is set, so there is a good file and a good state in
        // memory to fall back to.
        store.SaveValue(Addr("scr"), 100);
        store.SaveValue(Addr("pwd", true), "before");
        store.SaveStringList(Addr("rec"), ["a"]);
        store.AppendToStringList(Addr("rec"), "b");
        byte[] before = File.ReadAllBytes(folder.File("savedata1"));

        // From here each write fails at the chosen step. A replaced value, a sealed one, a new
        // key, an append and a batch are all tried, since each must undo its own change in memory.
        ops.FailAt = step;
        Assert.Throws<StoreWriteException>(() => store.SaveValue(Addr("scr"), 200));
        Assert.Throws<StoreWriteException>(() => store.SaveValue(Addr("pwd", true), "after"));
        Assert.Throws<StoreWriteException>(() => store.SaveValue(Addr("new"), 1));
        Assert.Throws<StoreWriteException>(() => store.AppendToStringList(Addr("rec"), "lost"));
        Assert.Throws<StoreWriteException>(() =>
        {
            // A batch that fails must take back both of its appends, not only the last one.
            using (store.Batch())
            {
                store.AppendToStringList(Addr("rec"), "lost in a batch");
                store.AppendToStringList(Addr("rec"), "lost too");
            }
        });

        Assert.Equal(before, File.ReadAllBytes(folder.File("savedata1")));
        // The store that saw the failures must hold the same values as one read from disk.
        // Otherwise the game would go on with values that are gone after a restart.
        foreach (KeyedStore s in new[] { store, Open() })
        {
            Assert.True(s.TryLoadInt(Addr("scr"), out int score));
            Assert.Equal(100, score);
            Assert.True(s.TryLoadString(Addr("pwd", true), out string? pwd));
            Assert.Equal("before", pwd);
            Assert.False(s.Exists(Addr("new")));
            Assert.Equal(["a", "b"], s.LoadStringList(Addr("rec")));
        }
        // The names are sorted and reversed to give a fixed order. No temporary file may remain,
        // whichever step failed.
        Assert.Equal(["savedata1.prev", "savedata1", "key"], Directory.GetFiles(folder.Path).Select(Path.GetFileName).Order().Reverse());

        // The same store must work again once writing succeeds; a failure does not leave it locked
        // or out of step with its file.
        ops.FailAt = null;
        store.SaveValue(Addr("scr"), 300);
        // The list goes on from what it held, not from the appends that failed.
        store.AppendToStringList(Addr("rec"), "c");
        KeyedStore reopened = Open();
        Assert.True(reopened.TryLoadInt(Addr("scr"), out int later));
        Assert.Equal(300, later);
        Assert.Equal(["a", "b", "c"], store.LoadStringList(Addr("rec")));
        Assert.Equal(["a", "b", "c"], reopened.LoadStringList(Addr("rec")));
    }

    [Fact]
    public void A_first_save_that_fails_leaves_no_file()
    {
        var ops = new FaultyFileOps { FailAt = WriteStep.Move };
        KeyedStore store = Open(ops: ops);
        Assert.Throws<StoreWriteException>(() => store.SaveValue(Addr("scr"), 1));
        // There is no earlier value to return to, so the key must be absent from memory as well as
        // from disk.
        Assert.False(store.Exists(Addr("scr")));
        Assert.False(File.Exists(folder.File("savedata1")));
    }

    [Fact]
    public void Key_and_save_files_are_owner_only_on_unix()
    {
        // Windows has no Unix file modes to compare, so the test ends there without checking
        // anything.
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        Open().SaveValue(Addr("pwd", true), "x");
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        // The modes must match exactly: read and write for the user, and no bit for the group or
        // others. The key file holds the bare key bytes and nothing else, hence the length check.
        Assert.Equal(ownerOnly, File.GetUnixFileMode(folder.File(InstallationKey.FileName)));
        Assert.Equal(ownerOnly, File.GetUnixFileMode(folder.File("savedata1")));
        Assert.Equal(InstallationKey.KeyLength, File.ReadAllBytes(folder.File(InstallationKey.FileName)).Length);
    }

    [Fact]
    public void A_plain_only_store_makes_no_key()
    {
        // The key file is made when a value has to be enciphered, not when the store is opened.
        Open().SaveValue(Addr("nn"), "x");
        Assert.False(File.Exists(folder.File(InstallationKey.FileName)));
    }

    [Fact]
    public void Two_data_folders_are_independent_and_a_copied_file_does_not_open_elsewhere()
    {
        using var other = new TempFolder();
        Open().SaveValue(Addr("pwd", true), "mine");
        Open().SaveValue(Addr("scr"), 1);
        Open(dir: other.Path).SaveValue(Addr("scr"), 2);
        Open(dir: other.Path).SaveValue(Addr("pwd", true), "theirs");

        Assert.NotEqual(File.ReadAllBytes(folder.File("key")), File.ReadAllBytes(other.File("key")));
        Assert.True(Open().TryLoadInt(Addr("scr"), out int a));
        Assert.True(Open(dir: other.Path).TryLoadInt(Addr("scr"), out int b));
        Assert.Equal((1, 2), (a, b));

        // The copy brings values sealed under the first folder's key, while the other folder keeps
        // its own key. The plain score therefore reads as 1 and the password does not open.
        File.Copy(folder.File("savedata1"), other.File("savedata1"), overwrite: true);
        KeyedStore copied = Open(dir: other.Path);
        Assert.True(copied.TryLoadInt(Addr("scr"), out int c));
        Assert.Equal(1, c);
        Assert.False(copied.TryLoadString(Addr("pwd", true), out _));
    }

    [Fact]
    public void Both_files_of_a_folder_share_one_key_and_keep_their_own_values()
    {
        // Both stores are given one key object, and each file is then opened again with a key read
        // from disk, so the shared key must also have been saved.
        var key = new InstallationKey(folder.Path, null, log.Add);
        var one = new KeyedStore(folder.Path, "savedata1", key, null, log.Add);
        var two = new KeyedStore(folder.Path, "savedata2", key, null, log.Add);
        one.SaveValue(Addr("x", true), 1);
        two.SaveValue(Addr("x", true, "savedata2"), 2);
        Assert.True(Open("savedata1").TryLoadInt(Addr("x", true), out int a));
        Assert.True(Open("savedata2").TryLoadInt(Addr("x", true, "savedata2"), out int b));
        Assert.Equal((1, 2), (a, b));
        // An address that names another file is an error and not merely absent, so a mixed-up
        // address shows at once and does not read as a missing value.
        Assert.Throws<ArgumentException>(() => one.Exists(Addr("x", false, "savedata2")));
    }

    [Fact]
    public void A_damaged_key_file_is_kept_aside_and_old_enciphered_values_read_as_absent()
    {
        Open().SaveValue(Addr("pwd", true), "old");
        Open().SaveValue(Addr("nn"), "kept");
        // A key file of three bytes has the wrong length and counts as damaged.
        File.WriteAllBytes(folder.File("key"), [1, 2, 3]);

        KeyedStore store = Open();
        Assert.False(store.TryLoadString(Addr("pwd", true), out _));
        Assert.True(store.TryLoadString(Addr("nn"), out string? nn));
        Assert.Equal("kept", nn);
        Assert.Single(Directory.GetFiles(folder.Path, "key.damaged-*"));
        // The store goes on with a new key. What was sealed under the old one is lost, plain
        // values stay, and a value sealed now opens again after a reopen.
        store.SaveValue(Addr("pwd", true), "new");
        Assert.True(Open().TryLoadString(Addr("pwd", true), out string? pwd));
        Assert.Equal("new", pwd);
    }

    [Fact]
    public void Reads_after_the_first_do_not_touch_the_disk()
    {
        KeyedStore store = Open();
        store.SaveValue(Addr("scr"), 5);
        // With the file gone only the values in memory can answer. It follows that a running store
        // does not notice changes made to its file from outside.
        File.Delete(folder.File("savedata1"));
        Assert.True(store.TryLoadInt(Addr("scr"), out int score));
        Assert.Equal(5, score);
    }

    /// <summary>
    /// An ampersand may be part of the key, as in a&amp;b; only the encrypt flag at the end is
    /// split off. Text must give back the input exactly, so that one address has one spelling.
    /// </summary>
    [Theory]
    [InlineData("savedata1?tag=pwd&encrypt=true", "savedata1", "pwd", true)]
    [InlineData("savedata2?tag=lai", "savedata2", "lai", false)]
    [InlineData("savedata1?tag=a&b", "savedata1", "a&b", false)]
    public void Addresses_parse(string text, string file, string key, bool enc)
    {
        Assert.True(StoreAddress.TryParse(text, out StoreAddress a));
        Assert.Equal(new StoreAddress(file, key, enc), a);
        Assert.Equal(text, a.Text);
    }

    /// <summary>
    /// Both a file name and a key are required, and an encrypt flag does not make up for an empty
    /// key.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("savedata1")]
    [InlineData("?tag=x")]
    [InlineData("savedata1?tag=")]
    [InlineData("savedata1?tag=&encrypt=true")]
    public void Malformed_addresses_are_refused(string text)
    {
        Assert.False(StoreAddress.TryParse(text, out _));
    }

    [Fact]
    public void SaveValue_refuses_types_it_cannot_keep()
    {
        // A double has no kind of its own in the store. It is refused before anything is written,
        // so the file is not even created.
        Assert.Throws<ArgumentException>(() => Open().SaveValue(Addr("x"), 1.5));
        Assert.False(File.Exists(folder.File("savedata1")));
    }
}
