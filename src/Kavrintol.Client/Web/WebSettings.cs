using Kavrintol.Client.Lib;
using Kavrintol.Client.Storage;
using Kavrintol.Engine;
using Kavrintol.Protocol;

namespace Kavrintol.Client.Web;

/// <summary>
/// Where the web API and the info (version and news) service are, and how long a request may take. Both hosts
/// default to this machine's embedded server on its HTTP port, so a fresh machine works without any setting. A host
/// on this machine is reached over plain HTTP (the embedded server has no certificate); any other host only over
/// HTTPS, whatever scheme the setting names.
/// </summary>
public sealed record WebSettings(string ApiHost, string InfoHost, TimeSpan Timeout)
{
    public const string ApiOption = "--web-api";
    public const string InfoOption = "--info-host";
    public const string Path = "/kavrin_tol/";

    public static string LocalHost { get; } = "http://" + GameServerAddress.DefaultHost + ":" + ZoneConstants.HttpPort.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static WebSettings Default { get; } = new(LocalHost, LocalHost, TimeSpan.FromSeconds(8));

    /// <summary>Base of the ranking, nickname and photo requests ("…/kavrin_tol/").</summary>
    public string ApiBase => Base(ApiHost);

    /// <summary>Base of the version and news request and of the privacy page.</summary>
    public string InfoBase => Base(InfoHost);

    /// <summary>The hosts named by "--web-api" and "--info-host" (the info host follows the web API host when only that
    /// is given); a value that is no host is logged and the default kept.</summary>
    public static WebSettings FromArgs(string[] args, ILog? log = null)
    {
        string api = Parse(CommandLine.GetOption(args, ApiOption), ApiOption, LocalHost, log);
        string info = Parse(CommandLine.GetOption(args, InfoOption), InfoOption, api, log);
        return Default with { ApiHost = api, InfoHost = info };
    }

    private static string Parse(string? value, string option, string fallback, ILog? log)
    {
        if (value is null)
            return fallback;
        if (TryNormalize(value, out var host))
            return host;
        (log ?? ConsoleLog.Instance).Warn($"{option} needs a host name or address (with an optional port), not '{value}'; using {fallback}.");
        return fallback;
    }

    /// <summary>"host", "host:port" or a full "http(s)://host[:port]" address as "scheme://host[:port]": plain HTTP for
    /// this machine, HTTPS for every other host.</summary>
    public static bool TryNormalize(string value, out string host)
    {
        host = "";
        value = value.Trim();
        string withScheme = value.Contains("://", StringComparison.Ordinal) ? value : "http://" + value;
        if (!Uri.TryCreate(withScheme, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || uri.Host.Length == 0
            || uri.PathAndQuery is not ("/" or "") || uri.UserInfo.Length > 0)
            return false;
        bool loopback = uri.IsLoopback;
        string scheme = loopback ? uri.Scheme : "https";
        bool defaultPort = uri.IsDefaultPort || (!loopback && uri.Scheme == "http" && uri.Port == 80);
        host = scheme + "://" + uri.Host + (defaultPort ? "" : ":" + uri.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return true;
    }

    private static string Base(string host) => host.TrimEnd('/') + Path;
}
