namespace OrvaStandardExt;

/// <summary>
/// A minimal comma-separated reader: "," between fields, a line feed between rows, separators
/// inside an odd run of quotes belong to the field, and a field wrapped in quotes loses them
/// (doubled quotes inside stay doubled). Nothing is trimmed; a carriage return is content.
/// </summary>
public static class MiniCSVParser
{
    /// <summary>Every row with some non-blank field, fields in order.</summary>
    public static List<List<string>> ParseList(string input)
    {
        var result = new List<List<string>>();
        var row = new List<string>();
        Split(input ?? "", (field, endsRow) =>
        {
            row.Add(field);
            if (!endsRow) return;
            if (ListNotEmpty(row)) result.Add(row);
            row = new List<string>();
        });
        if (ListNotEmpty(row)) result.Add(row);
        return result;
    }

    /// <summary>Rows keyed by their first field; a row with an empty key is dropped, a repeated key is logged and dropped.</summary>
    public static Dictionary<string, List<string>> ParseDictionary(string input)
    {
        var table = new Dictionary<string, List<string>>();
        string? key = null;
        var values = new List<string>();
        void Store()
        {
            if (!string.IsNullOrEmpty(key))
            {
                if (table.ContainsKey(key)) Kinfold.Engine.Log.Error(key + "  already exist!");
                else table[key] = values;
            }
            key = null;
            values = new List<string>();
        }
        Split(input ?? "", (field, endsRow) =>
        {
            if (key == null) key = field;
            else values.Add(field);
            if (endsRow) Store();
        });
        if (key != null) Store();
        return table;
    }

    // Calls back with each field and whether a line feed ends it.
    private static void Split(string input, Action<string, bool> onField)
    {
        int start = 0;
        while (start < input.Length)
        {
            int sep = FindNextComma(input, start, out bool newLine);
            if (sep < 0) break;
            onField(GetSubString(input, start, sep), newLine);
            start = sep + 1;
        }
        if (start < input.Length) onField(GetSubString(input, start, input.Length), false);
    }

    // The quotes are counted once, between one separator and the next, so a field with an
    // unbalanced quote costs one pass over the rest of the text rather than one per separator.
    private static int FindNextComma(string text, int start, out bool newLine)
    {
        int i = start;
        bool inQuotes = false;
        while (true)
        {
            int sep = text.IndexOfAny(Separators, i);
            if (sep < 0) { newLine = false; return -1; }
            if (IsQouted(text, i, sep)) inQuotes = !inQuotes;
            if (!inQuotes)
            {
                newLine = text[sep] == '\n';
                return sep;
            }
            i = sep + 1;
        }
    }

    private static readonly char[] Separators = { ',', '\n' };

    /// <summary>Whether the text from <paramref name="from"/> up to the separator holds an odd number of quotes.</summary>
    private static bool IsQouted(string text, int from, int separator)
        => text.AsSpan(from, separator - from).Count('"') % 2 == 1;

    private static string GetSubString(string text, int start, int end)
    {
        var s = text[start..end];
        if (s.Length >= 2 && s[0] == '"' && s[^1] == '"') return s[1..^1];
        return s;
    }

    private static bool ListNotEmpty(List<string> row)
    {
        foreach (var f in row)
            if (f.Trim().Length > 0) return true;
        return false;
    }
}
