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

    public static string Resolve(string[] args, Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(environment);
        string? fromArgs = CommandLine.GetOption(args, Option);
        if (!string.IsNullOrWhiteSpace(fromArgs))
        {
            return Path.GetFullPath(fromArgs);
        }
        string? fromEnv = environment(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv))
        {
            return Path.GetFullPath(fromEnv);
        }
        return Default(environment);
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
