/*
 * Checks how DataFolder picks the data folder from the command line and the environment. Variables
 * are passed in as a lookup, so the tests leave the process environment alone. One theory covers
 * the order of the sources and the other the refusal of an option without a folder.
 */
using Kavrintol.Client.Storage;

namespace Kavrintol.Client.Tests;

public sealed class DataFolderTests
{
    /// <summary>
    /// An unlisted name gives the default tuple, whose Value is null, so it reads as an unset
    /// variable.
    /// </summary>
    private static Func<string, string?> Env(params (string Name, string Value)[] vars) =>
        name => vars.FirstOrDefault(v => v.Name == name).Value;

    /// <summary>
    /// A blank variable counts as unset and a relative XDG_DATA_HOME is passed over for HOME.
    /// </summary>
    public static TheoryData<string[], (string, string)[], string> Cases => new()
    {
        { ["--data-dir", "/tmp/a"], [("KAVRINTOL_DATA_DIR", "/tmp/b")], "/tmp/a" },
        { ["--layout", "phone", "--data-dir=/tmp/c"], [("KAVRINTOL_DATA_DIR", "/tmp/b")], "/tmp/c" },
        { [], [("KAVRINTOL_DATA_DIR", "/tmp/b"), ("XDG_DATA_HOME", "/x")], "/tmp/b" },
        { [], [("KAVRINTOL_DATA_DIR", "  "), ("XDG_DATA_HOME", "/x")], "/x/Kavrintol" },
        { [], [("XDG_DATA_HOME", "relative/dir"), ("HOME", "/home/p")], "/home/p/.local/share/Kavrintol" },
        { [], [("HOME", "/home/p")], "/home/p/.local/share/Kavrintol" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_option_wins_then_the_variable_then_the_user_folder(string[] args, (string, string)[] env, string expected)
    {
        // Off Linux the user-folder rows end here and pass unchecked.
        if (!OperatingSystem.IsLinux() && !expected.StartsWith("/tmp", StringComparison.Ordinal))
        {
            return;
        }
        Assert.Equal(Path.GetFullPath(expected), DataFolder.Resolve(args, Env(env)));
    }

    [Theory]
    [InlineData("--data-dir=")]
    [InlineData("--data-dir=   ")]
    [InlineData("--data-dir")]
    [InlineData("--data-dir", "")]
    public void The_option_naming_no_folder_is_refused_not_replaced_by_another(params string[] args)
    {
        // Both fallbacks are set, so falling through to them would be noticed.
        var env = Env(("KAVRINTOL_DATA_DIR", "/tmp/b"), ("HOME", "/home/p"));
        Assert.False(DataFolder.TryResolve(args, env, out string? folder, out string? error));
        Assert.Null(folder);
        Assert.Contains("--data-dir needs a folder", error, StringComparison.Ordinal);
        Assert.Throws<ArgumentException>(() => DataFolder.Resolve(args, env));
    }
}
