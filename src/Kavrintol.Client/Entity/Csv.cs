using System.Text;

namespace Kavrintol.Client.Entity;

/// <summary>
/// Comma-separated text: fields separated by ",", records by line ends (LF, CRLF or CR); a field may be quoted
/// with double quotes, a doubled quote standing for one quote, and may then hold commas and line ends.
/// Empty lines are skipped; an unclosed quote runs to the end of the text.
/// </summary>
public static class Csv
{
    public static List<string[]> Parse(string text)
    {
        var records = new List<string[]>();
        var fields = new List<string>();
        var field = new StringBuilder();
        bool quoted = false;
        bool atFieldStart = true;
        bool recordHasContent = false;

        void EndRecord()
        {
            if (recordHasContent)
            {
                fields.Add(field.ToString());
                records.Add([.. fields]);
            }
            field.Clear();
            fields.Clear();
            recordHasContent = false;
            atFieldStart = true;
        }

        int start = text.Length > 0 && text[0] == '\uFEFF' ? 1 : 0;
        for (int i = start; i < text.Length; i++)
        {
            char c = text[i];
            if (quoted)
            {
                if (c != '"')
                {
                    field.Append(c);
                }
                else if (i + 1 < text.Length && text[i + 1] == '"')
                {
                    field.Append('"');
                    i++;
                }
                else
                {
                    quoted = false;
                }
                continue;
            }
            if (c == '"' && atFieldStart)
            {
                quoted = true;
                atFieldStart = false;
                recordHasContent = true;
            }
            else if (c == ',')
            {
                fields.Add(field.ToString());
                field.Clear();
                atFieldStart = true;
                recordHasContent = true;
            }
            else if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n')
            {
                // The '\n' ends the record.
            }
            else if (c is '\n' or '\r')
            {
                EndRecord();
            }
            else
            {
                field.Append(c);
                atFieldStart = false;
                recordHasContent = true;
            }
        }
        EndRecord();
        return records;
    }
}
