namespace Kavrintol.Rules.Tests;

/// <summary>Reads a fixture file of blocks: a line starting with <c>header</c> opens a block named by the rest of the
/// line; the lines after it, split into words, belong to it with their line numbers; blank lines and "#" comments
/// are skipped.</summary>
internal static class FixtureBlocks
{
    public static List<(string Name, List<(int Line, string[] Words)> Lines)> Read(string fileName, string header)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Fixtures", fileName);
        var blocks = new List<(string, List<(int, string[])>)>();
        int lineNo = 0;
        foreach (var raw in File.ReadLines(path))
        {
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#'))
                continue;
            if (line.StartsWith(header, StringComparison.Ordinal))
            {
                blocks.Add((line[header.Length..], []));
                continue;
            }
            blocks[^1].Item2.Add((lineNo, line.Split(' ', StringSplitOptions.RemoveEmptyEntries)));
        }
        return blocks;
    }
}
