using System.Runtime.InteropServices;

namespace Kavrintol.Client.App;

/// <summary>The machine the game runs on, as the advice mail names it: the system's family ("Linux", "Windows",
/// "macOS"), its name and version ("Ubuntu 24.04.1 LTS, Linux 6.8.0-45-generic") and the kind of device.</summary>
public sealed record SystemInfo(string Family, string Description, string Model)
{
    /// <summary>This machine.</summary>
    public static SystemInfo Current { get; } = Describe();

    private static SystemInfo Describe()
    {
        string model = "Desktop " + RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant();
        if (OperatingSystem.IsWindows())
            return new SystemInfo("Windows", "Windows " + Environment.OSVersion.Version, model);
        if (OperatingSystem.IsMacOS())
            return new SystemInfo("macOS", "macOS " + Environment.OSVersion.Version, model);
        if (OperatingSystem.IsLinux())
        {
            string kernel = "Linux " + Environment.OSVersion.Version;
            return new SystemInfo("Linux", ReleaseName("/etc/os-release") is { } name ? name + ", " + kernel : kernel, model);
        }
        return new SystemInfo(RuntimeInformation.OSDescription, RuntimeInformation.OSDescription, model);
    }

    /// <summary>The PRETTY_NAME of an os-release file, or null when it cannot be read.</summary>
    public static string? ReleaseName(string path)
    {
        try
        {
            if (!File.Exists(path))
                return null;
            foreach (string line in File.ReadLines(path).Take(64))
            {
                if (line.StartsWith("PRETTY_NAME=", StringComparison.Ordinal))
                    return line["PRETTY_NAME=".Length..].Trim().Trim('"', '\'') is { Length: > 0 } name ? name : null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return null;
    }
}
