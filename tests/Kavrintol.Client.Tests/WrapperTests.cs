/*
 * Checks the two static store wrappers, PrefsUtil and ReplayDataUtil, against their key tables and
 * against the files they write. The test framework creates a new instance per test, and the
 * constructor points the process-wide stores at that instance's temp folder and log sink.
 * Table-driven tests loop over Tables, and the helpers HasKey, Write and Read choose the wrapper
 * by the table they are given. Some tests call StoreRegistry.Use again, to reopen the same folder
 * or to put in failing file operations.
 */
using System.Reflection;
using Kavrintol.Client.Lib;
using Kavrintol.Client.Storage;

namespace Kavrintol.Client.Tests;

/// <summary>The two static wrappers over the process-wide stores, pointed at a temp folder per test.</summary>
public sealed class WrapperTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the folder and the sink exist when
    /// the stores are pointed at them.
    /// </summary>
    private readonly TestScope state = new();
    private readonly LogSink log = new();

    public WrapperTests() => StoreRegistry.Use(state.Folder.Path, logSink: log.Add);

    public void Dispose()
    {
        state.Dispose();
    }

    private static IEnumerable<(string Name, Type Util, IReadOnlyList<StoreKeyInfo> Keys)> Tables =>
    [
        ("prefs", typeof(PrefsUtil), PrefsUtil.Keys),
        ("replay", typeof(ReplayDataUtil), ReplayDataUtil.Keys),
    ];

    [Fact]
    public void Path_prefixes_and_addresses()
    {
        Assert.Equal("savedata1?tag=", PrefsUtil.pathPrefix);
        Assert.Equal("savedata2?tag=", ReplayDataUtil.pathPrefix);
        // A path is the prefix and the key; "&encrypt=true" is added only when the flag is set.
        Assert.Equal("savedata1?tag=pwd&encrypt=true", PrefsUtil.GetPath("pwd", true));
        Assert.Equal("savedata2?tag=lai", ReplayDataUtil.GetPath("lai", false));
    }

    [Fact]
    public void Every_key_constant_is_in_its_table_under_its_own_name_and_keys_are_unique()
    {
        // String constants that are not keys. A new one of that sort must be listed here, or the
        // comparison below fails.
        string[] notKeys = ["DateFormat", "EmptyLastActionTime"];
        foreach ((string name, Type util, IReadOnlyList<StoreKeyInfo> keys) in Tables)
        {
            // IsLiteral picks the const fields only, so a static readonly string would not be
            // seen.
            Dictionary<string, string> constants = util.GetFields(BindingFlags.Public | BindingFlags.Static)
                .Where(f => f.IsLiteral && f.FieldType == typeof(string) && !notKeys.Contains(f.Name))
                .ToDictionary(f => f.Name, f => (string)f.GetRawConstantValue()!);
            // Compares name and key pairs in both directions: a constant missing from the table
            // fails, and so does a table row without a constant. Sorting removes the dictionaries'
            // order from the comparison.
            Assert.Equal(constants.OrderBy(c => c.Key), keys.ToDictionary(k => k.Constant, k => k.Key).OrderBy(c => c.Key));
            // Needed separately, since the dictionaries are keyed by constant name and would
            // accept two names with the same key.
            Assert.Equal(keys.Count, keys.Select(k => k.Key).Distinct().Count());
            _ = name;
        }
        Assert.Equal(["gs1", "gs10"], new[] { PrefsUtil.GridSaveKey(1), PrefsUtil.GridSaveKey(10) });
        // The exact lists pin which keys are encrypted, and in which table order. Changing a key's
        // flag changes its path, so values saved before would no longer be found.
        Assert.Equal(["lai"], ReplayDataUtil.Keys.Where(k => k.Encrypted).Select(k => k.Key));
        Assert.Equal(
            ["LastGridSave", "gs1", "gs2", "gs3", "gs4", "gs5", "gs6", "gs7", "gs8", "gs9", "gs10", "pwd", "ivo", "opd"],
            PrefsUtil.Keys.Where(k => k.Encrypted).Select(k => k.Key));
    }

    [Fact]
    public void A_fresh_installation_reads_the_defaults_of_the_tables()
    {
        Assert.True(PrefsUtil.GetBool(PrefsUtil.IsFirstPlay, true, false));
        Assert.Equal(1, PrefsUtil.GetInt(PrefsUtil.LastLoadSaveID, 1, false));
        Assert.Equal(3, ReplayDataUtil.GetInt(ReplayDataUtil.DrawChance, 3, false));
        Assert.Equal(-1, ReplayDataUtil.GetInt(ReplayDataUtil.LastRoomID, -1, true));
        foreach ((_, _, IReadOnlyList<StoreKeyInfo> keys) in Tables)
        {
            // Reserved keys are left out because Read needs a kind to choose a getter.
            foreach (StoreKeyInfo k in keys.Where(k => !k.Reserved))
            {
                Assert.False(HasKey(keys, k.Key));
                // Scalar getters are handed the table's default and must give it back. Collection
                // getters take no default, so for them this checks that an absent key reads as
                // null.
                object? read = Read(keys, k, k.Absent);
                Assert.Equal(k.Absent, read);
            }
        }
        // Counters are 0 and collections are absent.
        Assert.All(PrefsUtil.Keys.Concat(ReplayDataUtil.Keys).Where(k => k.Kind == StoreValueKind.Int && k.Key is not ("llsID" or "dcc" or "lai")),
            k => Assert.Equal(0, k.Absent));
        // Relies on the enum's order, with the collection kinds from IntArray on. A key without a
        // kind compares false and is skipped.
        Assert.All(PrefsUtil.Keys.Concat(ReplayDataUtil.Keys).Where(k => k.Kind >= StoreValueKind.IntArray), k => Assert.Null(k.Absent));
        // Reading defaults must neither log a problem nor create a file.
        Assert.Empty(log.Lines);
        Assert.Empty(Directory.GetFiles(state.Folder.Path));
    }

    [Fact]
    public void Every_key_round_trips_with_its_own_flag_and_not_with_the_other()
    {
        foreach ((_, _, IReadOnlyList<StoreKeyInfo> keys) in Tables)
        {
            foreach (StoreKeyInfo k in keys.Where(k => !k.Reserved))
            {
                object sample = Sample(k.Kind!.Value);
                Write(keys, k, sample, k.Encrypted);
                Assert.True(HasKey(keys, k.Key));
                Assert.Equal(sample, Read(keys, k, k.Absent));
                // The other flag reads the default and the misuse is logged.
                int before = log.Lines.Count;
                // The copy differs only in its flag, which Read passes on, so the same key is
                // looked up under the other path.
                Assert.Equal(k.Absent, Read(keys, k with { Encrypted = !k.Encrypted }, k.Absent));
                Assert.True(log.Lines.Count > before);
            }
        }
        // Opening the same folder again makes the second loop read what the saves left there. It
        // also shows that the reads with the wrong flag did no damage.
        StoreRegistry.Use(state.Folder.Path, logSink: log.Add);
        foreach ((_, _, IReadOnlyList<StoreKeyInfo> keys) in Tables)
        {
            foreach (StoreKeyInfo k in keys.Where(k => !k.Reserved))
            {
                Assert.Equal(Sample(k.Kind!.Value), Read(keys, k, k.Absent));
            }
        }
    }

    [Fact]
    public void HasKey_ignores_the_flag()
    {
        Assert.False(PrefsUtil.HasKey(PrefsUtil.Password));
        PrefsUtil.SaveValue(PrefsUtil.Password, "pw", true);
        Assert.True(PrefsUtil.HasKey(PrefsUtil.Password));
        ReplayDataUtil.SaveValue(ReplayDataUtil.LastRoomID, 12, true);
        Assert.True(ReplayDataUtil.HasKey(ReplayDataUtil.LastRoomID));
        // The two wrappers keep separate stores: a key saved through one is unknown to the other.
        Assert.False(PrefsUtil.HasKey(ReplayDataUtil.LastRoomID));
    }

    [Fact]
    public void Float_long_and_the_string_array_round_trip()
    {
        // "f" and "l" are in neither table. They are saved and read all the same, but the log
        // mentions it, as the last check expects.
        PrefsUtil.SaveValue("f", 1.25f, false);
        // 2 to the power of 40 does not fit in an int, so storing it in 32 bits would show.
        PrefsUtil.SaveValue("l", 1L << 40, false);
        ReplayDataUtil.SaveStringArray(ReplayDataUtil.NicknameList, ["a", "b", "c", "d"], false);
        Assert.Equal(1.25f, PrefsUtil.GetFloat("f", 0f, false));
        Assert.Equal(1L << 40, PrefsUtil.GetLong("l", 0L, false));
        // The value keeps its own type: an int read of a long gives the default.
        Assert.Equal(-7, PrefsUtil.GetInt("l", -7, false));
        Assert.Equal(new[] { "a", "b", "c", "d" }, ReplayDataUtil.GetStringArray(ReplayDataUtil.NicknameList, false));
        Assert.Contains(log.Lines, l => l.Contains("not in the key table", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failing_save_is_kept_told_once_and_written_by_the_next_retry()
    {
        var ops = new FaultyFileOps();
        StoreRegistry.Use(state.Folder.Path, ops, log.Add);
        // This save succeeds and gives the file a known content to compare with after the
        // failures.
        PrefsUtil.SaveValue(PrefsUtil.Score, 10, false);
        byte[] before = File.ReadAllBytes(state.Folder.File(StoreRegistry.PrefsFileName));
        // From here each write fails at its move step, so the file under the final name must stay
        // as it was.
        ops.FailAt = WriteStep.Move;
        PrefsUtil.SaveValue(PrefsUtil.Score, 20, false);
        PrefsUtil.SaveValue(PrefsUtil.WinCount, 3, false);
        // With the two saves this makes three failed attempts, yet only one problem may be
        // reported.
        StoreRegistry.RetryUnwritten();

        // Reads see the new value at once, although the file still holds 10.
        Assert.Equal(20, PrefsUtil.GetInt(PrefsUtil.Score, 0, false));
        Assert.Equal(before, File.ReadAllBytes(state.Folder.File(StoreRegistry.PrefsFileName)));
        Assert.True(StoreRegistry.HasUnwritten);
        // Taking the problems also clears them, which is why the last check of the test can expect
        // none.
        var told = Assert.Single(StoreProblems.TakePending());
        Assert.Equal(StoreProblemKind.SaveFailed, told.Kind);
        Assert.Equal(state.Folder.File(StoreRegistry.PrefsFileName), told.File);

        ops.FailAt = null;
        // One retry writes everything that was held back, both the score and the win count.
        StoreRegistry.RetryUnwritten();
        Assert.False(StoreRegistry.HasUnwritten);
        // A separate store on the same folder reads the file itself, not the values the registry
        // holds in memory. It takes full paths instead of bare keys.
        var fresh = new KeyedStore(state.Folder.Path, StoreRegistry.PrefsFileName, new InstallationKey(state.Folder.Path));
        Assert.True(fresh.TryLoadInt(PrefsUtil.GetPath(PrefsUtil.Score, false), out int score));
        Assert.Equal(20, score);
        Assert.True(fresh.TryLoadInt(PrefsUtil.GetPath(PrefsUtil.WinCount, false), out int wins));
        Assert.Equal(3, wins);
        Assert.Empty(StoreProblems.TakePending());
    }

    /// <summary>
    /// Builds new objects on each call, so arrays and lists are compared by content. The string
    /// array has an element with commas and an empty one, which a simple joined text could lose.
    /// </summary>
    private static object Sample(StoreValueKind kind) => kind switch
    {
        StoreValueKind.Int => 42,
        StoreValueKind.Bool => true,
        StoreValueKind.String => "06/01/2024 7:05:09",
        StoreValueKind.IntArray => Enumerable.Range(0, 25).ToArray(),
        StoreValueKind.StringArray => new[] { "12,3,4", "", "x", "y" },
        StoreValueKind.StringList => new List<string> { "p1", "p2" },
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>
    /// Compares by reference, so it works only with the very list that PrefsUtil.Keys returns, as
    /// Tables supplies; a copy would be taken for the replay table.
    /// </summary>
    private static bool IsPrefs(IReadOnlyList<StoreKeyInfo> keys) => ReferenceEquals(keys, PrefsUtil.Keys);

    private static bool HasKey(IReadOnlyList<StoreKeyInfo> keys, string key) =>
        IsPrefs(keys) ? PrefsUtil.HasKey(key) : ReplayDataUtil.HasKey(key);

    /// <summary>
    /// Chooses the save method by the value's runtime type; int, bool and string fall through to
    /// SaveValue.
    /// </summary>
    private static void Write(IReadOnlyList<StoreKeyInfo> keys, StoreKeyInfo k, object value, bool enc)
    {
        bool prefs = IsPrefs(keys);
        switch (value)
        {
            case int[] ints:
                if (prefs) PrefsUtil.SaveIntegerArray(k.Key, ints, enc); else ReplayDataUtil.SaveIntegerArray(k.Key, ints, enc);
                break;
            case string[] strings:
                // String arrays are written through the replay wrapper alone, so such a key in the
                // prefs table fails here rather than landing in the wrong store.
                Assert.False(prefs);
                ReplayDataUtil.SaveStringArray(k.Key, strings, enc);
                break;
            case List<string> list:
                if (prefs) PrefsUtil.SaveStringList(k.Key, list, enc); else ReplayDataUtil.SaveStringList(k.Key, list, enc);
                break;
            default:
                if (prefs) PrefsUtil.SaveValue(k.Key, value, enc); else ReplayDataUtil.SaveValue(k.Key, value, enc);
                break;
        }
    }

    /// <summary>
    /// Takes the flag from the key info, which lets a caller flip it with a changed copy. The
    /// default must have the exact type of the kind, as unboxing does not convert; collections
    /// ignore it.
    /// </summary>
    private static object? Read(IReadOnlyList<StoreKeyInfo> keys, StoreKeyInfo k, object? absent)
    {
        bool p = IsPrefs(keys);
        bool e = k.Encrypted;
        return k.Kind switch
        {
            StoreValueKind.Int => p ? PrefsUtil.GetInt(k.Key, (int)absent!, e) : ReplayDataUtil.GetInt(k.Key, (int)absent!, e),
            StoreValueKind.Bool => p ? PrefsUtil.GetBool(k.Key, (bool)absent!, e) : ReplayDataUtil.GetBool(k.Key, (bool)absent!, e),
            StoreValueKind.String => p ? PrefsUtil.GetString(k.Key, (string)absent!, e) : ReplayDataUtil.GetString(k.Key, (string)absent!, e),
            StoreValueKind.IntArray => p ? PrefsUtil.GetIntArray(k.Key, e) : ReplayDataUtil.GetIntArray(k.Key, e),
            StoreValueKind.StringArray => ReplayDataUtil.GetStringArray(k.Key, e),
            StoreValueKind.StringList => p ? PrefsUtil.GetStringList(k.Key, e) : ReplayDataUtil.GetStringList(k.Key, e),
            _ => throw new ArgumentOutOfRangeException(nameof(k)),
        };
    }
}
