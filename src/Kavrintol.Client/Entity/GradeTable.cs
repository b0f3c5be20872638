using System.Globalization;
using Kavrintol.Client.Lib;
using Kavrintol.Engine;

namespace Kavrintol.Client.Entity;

/// <summary>
/// The grade thresholds from the resource "Status/grade": a header line, then one line per grade
/// (numbered from 0 in line order) whose second field is the grade's minimum score.
/// </summary>
public static class GradeTable
{
    public const string ResourceName = "Status/grade";

    private static int[]? thresholds;

    /// <summary>The thresholds of the built-in table, loaded once; a copy for each caller.</summary>
    public static int[] Thresholds => (int[])(thresholds ??= Load()).Clone();

    /// <summary>Reads the built-in resource; a missing or empty table gives the single grade [0] (logged).</summary>
    public static int[] Load()
    {
        using Stream? stream = typeof(GradeTable).Assembly.GetManifestResourceStream(ResourceName);
        if (stream == null)
        {
            SharedLog.Warn($"grade table: resource \"{ResourceName}\" is missing; every score has grade 0");
            return [0];
        }
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd(), SharedLog.Warn);
    }

    /// <summary>
    /// The second field of every line after the header, as integers in line order. A line without a
    /// whole-number second field is skipped and logged; a table without grades gives [0].
    /// </summary>
    public static int[] Parse(string csv, Action<string>? log = null)
    {
        log ??= SharedLog.Warn;
        List<string[]> records = Csv.Parse(csv);
        var result = new List<int>(records.Count);
        for (int i = 1; i < records.Count; i++)
        {
            string[] r = records[i];
            if (r.Length >= 2 && int.TryParse(r[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int min))
            {
                result.Add(min);
            }
            else
            {
                log($"grade table: line {i + 1} has no minimum score (\"{string.Join(",", r)}\"); skipped");
            }
        }
        if (result.Count == 0)
        {
            log("grade table: no grades; every score has grade 0");
            return [0];
        }
        return [.. result];
    }
}
