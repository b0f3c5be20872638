/*
 * Shapes the JSON bodies of the web API's answers. WebApi's handlers build these records and
 * serialize them through the generated metadata of WebJson, so a new answer type needs its own
 * JsonSerializable line there. The short property names are what goes over the wire.
 */
using System.Text.Json.Serialization;

namespace Kavrintol.Server.Web;

/// <summary>The version and news answer.</summary>
public sealed record InfoAnswer(
    [property: JsonPropertyName("nid")] string NewsId,
    [property: JsonPropertyName("nin")] int NewsInterval,
    [property: JsonPropertyName("nti")] string NewsTitle,
    [property: JsonPropertyName("nco")] string NewsContent,
    [property: JsonPropertyName("vgu")] int NewestVersion,
    [property: JsonPropertyName("url")] string UpdateUrl,
    [property: JsonPropertyName("vfu")] int LowestVersion);

/// <summary>
/// Rank is -1 when the id has no place in the current ranking.
/// </summary>
public sealed record MyRankAnswer([property: JsonPropertyName("rank")] int Rank, [property: JsonPropertyName("freq")] string Frequency);

/// <summary>
/// Updated is "1" for a name that was set, "-1" for one another user has and "0" for other
/// refusals.
/// </summary>
public sealed record NameAnswer([property: JsonPropertyName("updated")] string Updated);

/// <summary>The web API's answers, written by System.Text.Json without reflection.</summary>
[JsonSerializable(typeof(RankRow[]))]
[JsonSerializable(typeof(InfoAnswer))]
[JsonSerializable(typeof(MyRankAnswer))]
[JsonSerializable(typeof(NameAnswer))]
internal sealed partial class WebJson : JsonSerializerContext;
