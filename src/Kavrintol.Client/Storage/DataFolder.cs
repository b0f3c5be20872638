namespace Kavrintol.Client.Storage;

/// <summary>
/// Where the save files live. The option "--data-dir &lt;path&gt;" (or "--data-dir=&lt;path&gt;") wins, then the
/// environment variable KAVRINTOL_DATA_DIR, then the per-user data folder: on Linux $XDG_DATA_HOME
/// (or ~/.local/share) + "Kavrintol", elsewhere the local application-data folder + "Kavrintol".
/// </summary>
public static class DataFolder
{
    public const string Option = "--data-dir";
    public const string EnvironmentVariable = "KAVRINTOL_DATA_DIR";
    public const string AppFolderName = "Kavrintol";

    /// <summary>The folder for <paramref name="args"/> and <paramref name="environment"/>; throws
    /// <see cref="ArgumentException"/> when the option names no folder (see <see cref="TryResolve"/>).</summary>
    public static string Resolve(string[] args, Func<string, string?> environment) =>
        TryResolve(args, environment, out string? folder, out string? error) ? folder : throw new ArgumentException(error, nameof(args));

    /// <summary>
    /// The folder for <paramref name="args"/> and <paramref name="environment"/>. The option given with no folder
    /// ("--data-dir=", "--data-dir" at the end, a value of spaces) is refused with <paramref name="error"/> saying
    /// so, rather than falling back to another folder the player did not ask for. An empty environment variable
    /// counts as unset.
    /// </summary>
    public static bool TryResolve(string[] args, Func<string, string?> environment,
        [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? folder,
        [System.Diagnostics.CodeAnalysis.NotNullWhen(false)] out string? error)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(environment);
        folder = null;
        error = null;
        if (CommandLine.HasOption(args, Option))
        {
            string? fromArgs = CommandLine.GetOption(args, Option);
            if (string.IsNullOrWhiteSpace(fromArgs))
            {
                error = $"{Option} needs a folder (\"{Option} FOLDER\" or \"{Option}=FOLDER\"); without the option the saves are in {Default(environment)}";
                return false;
            }
            return TryFull(fromArgs, out folder, out error);
        }
        string? fromEnv = environment(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv))
        {
            return TryFull(fromEnv, out folder, out error);
        }
        folder = Default(environment);
        return true;
    }

    private static bool TryFull(string path, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? folder,
        [System.Diagnostics.CodeAnalysis.NotNullWhen(false)] out string? error)
    {
        folder = null;
        error = null;
        try
        {
            folder = Path.GetFullPath(path);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = $"the data folder \"{path}\" is no usable path: {e.Message}";
            return false;
        }
    }

    /// <summary>The folder for the running process: its command line and environment.</summary>
    public static string ResolveForProcess() => Resolve(Environment.GetCommandLineArgs(), Environment.GetEnvironmentVariable);

    private static string Default(Func<string, string?> environment)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            string? xdg = environment("XDG_DATA_HOME");
            // Relative values are invalid by the XDG rules and are ignored.
            if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
            {
                return Path.Combine(xdg, AppFolderName);
            }
            string? home = environment("HOME");
            if (string.IsNullOrWhiteSpace(home))
            {
                home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            }
            return Path.Combine(home, ".local", "share", AppFolderName);
        }
        string appData = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(appData))
        {
            appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        }
        return Path.Combine(appData, AppFolderName);
    }
}

/// <summary>Reading of "--name value" and "--name=value" options.</summary>
public static class CommandLine
{
    /// <summary>Whether the option is given at all, with a value or without.</summary>
    public static bool HasOption(string[] args, string option) =>
        args.Any(a => a == option || a.StartsWith(option + "=", StringComparison.Ordinal));

    /// <summary>The value of the last occurrence of the option, or null.</summary>
    public static string? GetOption(string[] args, string option)
    {
        string? found = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a == option)
            {
                if (i + 1 < args.Length)
                {
                    found = args[++i];
                }
            }
            else if (a.StartsWith(option + "=", StringComparison.Ordinal))
            {
                found = a[(option.Length + 1)..];
            }
        }
        return found;
    }
}
