using System.Globalization;
using Kavrintol.Rules;

namespace Kavrintol.Client.Entity;

/// <summary>The rates of a player's record as the panels and dialogs show them.</summary>
public static class PlayerRates
{
    /// <summary>Wins against wins and losses, as "66.7%"; draws do not count; "0%" without wins or losses.</summary>
    public static string GetWinRateString(this Player player) =>
        PercentString(player.winCount, (long)player.winCount + player.loseCount);

    /// <summary>Escapes against all matches and escapes, as "6.2%"; "0%" when there is none.</summary>
    public static string GetEscapeRateString(this Player player) =>
        PercentString(player.escapeTimes, (long)player.winCount + player.drawCount + player.loseCount + player.escapeTimes);

    /// <summary>
    /// A ratio as a percentage with one decimal: the ratio times 1000 in single precision, rounded half to
    /// even, divided by 10, in the shortest plain decimal form ("50", not "50.0"), then "%".
    /// A part outside 0..whole (a record that does not add up) is shown as the nearest end.
    /// </summary>
    public static string PercentString(long part, long whole)
    {
        if (whole <= 0)
            return "0%";
        float ratio = (float)Math.Clamp(part, 0, whole) / whole;
        float permille = ratio * 1000f;
        float rounded = MathF.Round(permille, MidpointRounding.ToEven);
        float percent = rounded / 10f;
        return percent.ToString(CultureInfo.InvariantCulture) + "%";
    }
}
