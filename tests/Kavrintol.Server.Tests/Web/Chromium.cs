using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;

namespace Kavrintol.Server.Tests.Web;

/// <summary>
/// Headless Chromium driven by ChromeDriver: the browser and the driver are found through KAVRINTOL_CHROMIUM and
/// KAVRINTOL_CHROMEDRIVER, or on the PATH. Each browser gets a fresh profile folder, no network of its own beyond
/// what a page asks for, and the sandbox is turned off only when running as root (where Chromium refuses to start
/// with it).
/// </summary>
internal static class Chromium
{
    public static string? Browser => Find("KAVRINTOL_CHROMIUM", "chromium", "chromium-browser", "google-chrome");

    public static string? Driver => Find("KAVRINTOL_CHROMEDRIVER", "chromedriver");

    public static (ChromeDriver Driver, string Profile) Start()
    {
        string profile = Directory.CreateTempSubdirectory("kavrintol-chromium-").FullName;
        var options = new ChromeOptions { BinaryLocation = Browser! };
        options.AddArguments("--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
            "--disable-component-update", "--disable-sync", "--window-size=1280,900", "--user-data-dir=" + profile);
        if (RunningAsRoot())
            options.AddArgument("--no-sandbox");
        var service = ChromeDriverService.CreateDefaultService(Path.GetDirectoryName(Driver!)!, Path.GetFileName(Driver!));
        service.SuppressInitialDiagnosticInformation = true;
        service.HideCommandPromptWindow = true;
        var driver = new ChromeDriver(service, options, TimeSpan.FromSeconds(60));
        driver.Manage().Timeouts().PageLoad = TimeSpan.FromSeconds(30);
        return (driver, profile);
    }

    private static string? Find(string variable, params string[] names)
    {
        if (Environment.GetEnvironmentVariable(variable) is { Length: > 0 } set)
            return File.Exists(set) ? set : null;
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            foreach (string name in names)
            {
                string path = Path.Combine(dir, name);
                if (File.Exists(path))
                    return path;
            }
        }
        return null;
    }

    /// <summary>The effective user id of this process is 0 (the second number of the "Uid:" line of Linux's status file).</summary>
    private static bool RunningAsRoot()
    {
        if (!OperatingSystem.IsLinux())
            return false;
        string? uid = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("Uid:", StringComparison.Ordinal));
        return uid?.Split((char[])['\t', ' '], StringSplitOptions.RemoveEmptyEntries) is [_, _, "0", ..];
    }
}

/// <summary>A test that needs headless Chromium and ChromeDriver; skipped, saying which is missing, without them.</summary>
public sealed class ChromiumFactAttribute : FactAttribute
{
    public ChromiumFactAttribute()
    {
        if (Chromium.Browser is null)
            Skip = "no Chromium found (set KAVRINTOL_CHROMIUM or put chromium on the PATH; .ci/run installs Debian's chromium)";
        else if (Chromium.Driver is null)
            Skip = "no ChromeDriver found (set KAVRINTOL_CHROMEDRIVER or put chromedriver on the PATH; .ci/run installs chromium-driver)";
    }
}
