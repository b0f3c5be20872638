namespace Kavrintol.Server.Web;

/// <summary>Settings of the web API and the operator console, bound from the "WebApi" section.</summary>
public sealed class WebApiOptions
{
    public const string Section = "WebApi";

    /// <summary>Seconds a computed ranking is served before it is computed again.</summary>
    public int RankingRefreshSeconds { get; set; } = 60;

    /// <summary>Rows of each ranking list.</summary>
    public int RankingRows { get; set; } = 100;

    /// <summary>Requests per second one address may make to the web API (a token bucket of this rate)...</summary>
    public int RequestsPerSecond { get; set; } = 20;

    /// <summary>...and how many it may make at once after a quiet while.</summary>
    public int RequestBurst { get; set; } = 60;

    /// <summary>Console login attempts one address may make per minute.</summary>
    public int ConsoleLoginsPerMinute { get; set; } = 10;

    /// <summary>Folder of the player photos ("{id}.png"); relative to the data folder. Empty: "photos".</summary>
    public string PhotoFolder { get; set; } = "photos";

    /// <summary>Hours a console session lasts without use.</summary>
    public int ConsoleSessionHours { get; set; } = 8;
}
