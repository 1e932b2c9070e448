using System.Text;

namespace Elementa.Engine.Localization;

/// <summary>
/// A small reader for comma-separated text as spreadsheets write it: fields may be quoted, a quoted field may
/// hold the separator, line breaks and doubled quotes (""), rows end with LF or CRLF, and a leading byte-order
/// mark is ignored.
/// </summary>
public static class Csv
{
    /// <summary>Splits <paramref name="text"/> into rows of fields. A final empty line yields no row.</summary>
    /// <param name="error">Set when a quoted field is never closed (the rows read so far are still returned).</param>
    public static List<List<string>> Parse(string text, out string? error, char separator = ',')
    {
        error = null;
        var rows = new List<List<string>>();
        if (string.IsNullOrEmpty(text)) return rows;

        int i = text[0] == '\uFEFF' ? 1 : 0;
        var field = new StringBuilder();
        var row = new List<string>();
        bool inQuotes = false, fieldStarted = false;
        int quoteLine = 0, line = 1;

        for (; i < text.Length; i++)
        {
            char c = text[i];
            if (inQuotes)
            {
                if (c == '"')
                {
                    if (i + 1 < text.Length && text[i + 1] == '"') { field.Append('"'); i++; }
                    else inQuotes = false;
                }
                else
                {
                    if (c == '\n') line++;
                    field.Append(c);
                }
                continue;
            }

            if (c == '"' && field.Length == 0 && !fieldStarted)
            {
                inQuotes = true; fieldStarted = true; quoteLine = line;
            }
            else if (c == separator)
            {
                row.Add(field.ToString()); field.Clear(); fieldStarted = false;
            }
            else if (c == '\r' || c == '\n')
            {
                if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n') i++;
                line++;
                row.Add(field.ToString()); field.Clear(); fieldStarted = false;
                rows.Add(row); row = new List<string>();
            }
            else
            {
                field.Append(c);
                fieldStarted = true;
            }
        }

        if (inQuotes) error = $"a quoted field opened on line {quoteLine} is never closed";
        if (field.Length > 0 || fieldStarted || row.Count > 0)
        {
            row.Add(field.ToString());
            rows.Add(row);
        }
        return rows;
    }
}
