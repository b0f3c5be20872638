using Kavrintol.Client.Entity;
using Kavrintol.Client.Lib;
using Kavrintol.Engine;

namespace Kavrintol.Client.Web;

/// <summary>
/// Random nicknames from a name table: a surname and a given name, or a given name and an extension, with equal
/// chance. The table is "name_list_cn" for simplified Chinese and "name_list_tw" otherwise, chosen at the first use
/// and kept for the process (a later language change does not reload it). Its first line is a header; then each line
/// holds a surname, a given name and an extension, any of them may be left blank.
/// </summary>
public sealed class NameGenerator
{
    private static readonly Ambient<NameGenerator?> instance = new(() => null);

    public readonly List<string> surnameList = [];
    public readonly List<string> nameList = [];
    public readonly List<string> nameExtList = [];

    private NameGenerator()
    {
    }

    public static NameGenerator GetInstance() => instance.Value ??= new NameGenerator();

    /// <summary>The interface language, read when the table is chosen.</summary>
    public Func<string> Language { get; set; } = () => "";

    /// <summary>The random source (tests give a seeded one).</summary>
    public Random Random { get; set; } = Random.Shared;

    /// <summary>Reads a table by name; null when there is none (tests give their own).</summary>
    public Func<string, string?> ReadResource { get; set; } = ReadEmbedded;

    /// <summary>A random name; "" when the table gave no names.</summary>
    public string GetName()
    {
        ReadCSV();
        if (Random.Next(2) == 1)
            return Pick(nameList) + Pick(nameExtList);
        return Pick(surnameList) + Pick(nameList);
    }

    private string Pick(List<string> list) => list.Count == 0 ? "" : list[Random.Next(list.Count)];

    /// <summary>The table's name for a language.</summary>
    public static string TableName(string language) => language == GameUtil.LANGUAGE_ZH_CN ? "name_list_cn" : "name_list_tw";

    public void ReadCSV()
    {
        if (surnameList.Count > 0 || nameList.Count > 0 || nameExtList.Count > 0)
            return;
        if (ReadResource(TableName(Language())) is not { } text)
            return;
        var rows = Csv.Parse(text);
        for (int i = 1; i < rows.Count; i++)
        {
            var row = rows[i];
            if (row.Length > 0)
                AddToList(surnameList, row[0]);
            if (row.Length > 1)
                AddToList(nameList, row[1]);
            if (row.Length > 2)
                AddToList(nameExtList, row[2]);
        }
    }

    public static void AddToList(List<string> list, string? str)
    {
        if (!string.IsNullOrWhiteSpace(str))
            list.Add(str);
    }

    private static string? ReadEmbedded(string name)
    {
        using var stream = typeof(NameGenerator).Assembly.GetManifestResourceStream(name);
        if (stream is null)
            return null;
        using var reader = new StreamReader(stream, System.Text.Encoding.UTF8);
        return reader.ReadToEnd();
    }
}
