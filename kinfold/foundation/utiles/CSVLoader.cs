namespace OrvaStandardExt.Utiles;

/// <summary>
/// Splits a small comma-separated text into lines and fields. Only the lines are kept; a row's
/// fields are split when it is read. A quoted field ends at the next quote (no escaped quotes).
/// </summary>
public sealed class CSVLoader
{
    private string[] _lines = Array.Empty<string>();

    public int rowsCount => _lines.Length;

    /// <summary>The largest number of fields of any line.</summary>
    public int maxWidth
    {
        get
        {
            int max = 0;
            foreach (var line in _lines) max = Math.Max(max, Split(line).Count);
            return max;
        }
    }

    public void Load(string content, bool skipEmptyRows)
    {
        var lines = (content ?? "").Replace("\r\n", "\n").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        _lines = skipEmptyRows ? lines.Where(l => Split(l).Any(f => f.Length > 0)).ToArray() : lines;
    }

    /// <summary>The fields of line <paramref name="lineIndex"/>; none (with a log line) outside the table.</summary>
    public string[] GetRow(int lineIndex)
    {
        if ((uint)lineIndex >= (uint)_lines.Length)
        {
            Kinfold.Engine.Log.Error($"CSV row {lineIndex} is outside the table of {_lines.Length} rows");
            return Array.Empty<string>();
        }
        return Split(_lines[lineIndex]).ToArray();
    }

    private static List<string> Split(string line)
    {
        var fields = new List<string>();
        int pos = 0;
        while (pos < line.Length)
        {
            string field;
            if (line[pos] == '"')
            {
                int close = line.IndexOf('"', pos + 1);
                if (close < 0)
                {
                    fields.Add(Plain(line[(pos + 1)..]));
                    break;
                }
                field = line.Substring(pos + 1, close - pos - 1);
                pos = close + 2; // past the closing quote and the separator after it
            }
            else
            {
                int comma = line.IndexOf(',', pos);
                if (comma < 0)
                {
                    fields.Add(Plain(line[pos..]));
                    break;
                }
                field = line.Substring(pos, comma - pos);
                pos = comma + 1;
            }
            fields.Add(Plain(field));
        }
        return fields;
    }

    private static string Plain(string field) => field.Replace('\u201C', '"').Replace('\u201D', '"');
}
