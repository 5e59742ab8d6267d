using System.Text;

namespace OrvaStandardExt.Arabize;

/// <summary>
/// Rich text cut into pieces of one style, so Arabic can be shaped and reordered piece by piece
/// while each piece keeps its tags: a piece is written back wrapped in every tag open around it,
/// which stays balanced wherever the pieces end up.
/// </summary>
internal static class StyledRuns
{
    /// <summary>A piece of text and the tags open around it, outermost first.</summary>
    internal readonly record struct Run(string Text, string Open, string Close)
    {
        public Run WithText(string text) => this with { Text = text };

        public void AppendTo(StringBuilder sb)
        {
            if (Text.Length == 0) return;
            sb.Append(Open).Append(Text).Append(Close);
        }
    }

    // The tags the engine's layout reads as style: "<b>", "<i>", "<color=…>" and their closings,
    // a value being anything up to the '>' but another bracket. Anything else between angle
    // brackets is text. Read by hand: the game keeps the regular expression library unloaded.
    private static readonly string[] TagNames = ["b", "i", "color"];

    /// <summary>The next tag at or after <paramref name="from"/>: where it starts, its length, whether it closes, its name and whether it has a value.</summary>
    private static bool NextTag(string text, int from, out int start, out int length, out bool closing, out string name, out bool valued)
    {
        for (start = text.IndexOf('<', from); start >= 0; start = text.IndexOf('<', start + 1))
        {
            int k = start + 1;
            closing = k < text.Length && text[k] == '/';
            if (closing) k++;
            foreach (var candidate in TagNames)
            {
                if (string.CompareOrdinal(text, k, candidate, 0, candidate.Length) != 0) continue;
                int end = k + candidate.Length;
                valued = end < text.Length && text[end] == '=';
                if (valued)
                {
                    int v = end + 1;
                    while (v < text.Length && text[v] != '<' && text[v] != '>') v++;
                    if (v == end + 1) continue;
                    end = v;
                }
                if (end >= text.Length || text[end] != '>') continue;
                length = end + 1 - start;
                name = candidate;
                return true;
            }
        }
        (length, closing, name, valued) = (0, false, "", false);
        return false;
    }

    /// <summary>
    /// Appends the pieces of <paramref name="text"/> to <paramref name="into"/>. <paramref name="open"/>
    /// holds the tags open at the start and, afterwards, those still open at the end, so a text cut
    /// into lines can be read line by line. Without <paramref name="rich"/> the text is one piece.
    /// </summary>
    public static void Split(string text, bool rich, List<string> open, List<Run> into)
    {
        if (!rich)
        {
            into.Add(new Run(text, "", ""));
            return;
        }
        var piece = new StringBuilder();
        int at = 0;
        while (NextTag(text, at, out int index, out int length, out bool closing, out string name, out bool valued))
        {
            piece.Append(text, at, index - at);
            at = index + length;
            string tag = text.Substring(index, length);
            int openAt = closing ? open.FindLastIndex(t => NameOf(t) == name) : -1;
            // Only <color=...> carries a value, and a closing tag must close something.
            bool isTag = closing ? !valued && openAt >= 0 : valued == (name == "color");
            if (!isTag)
            {
                piece.Append(tag);
                continue;
            }
            Flush(piece, open, into);
            if (closing) open.RemoveAt(openAt);
            else open.Add(tag);
        }
        piece.Append(text, at, text.Length - at);
        Flush(piece, open, into);
    }

    private static string NameOf(string openTag)
    {
        int end = openTag.IndexOfAny(new[] { '=', '>' });
        return openTag[1..end];
    }

    private static void Flush(StringBuilder piece, List<string> open, List<Run> into)
    {
        if (piece.Length == 0) return;
        var close = new StringBuilder();
        for (int i = open.Count - 1; i >= 0; i--) close.Append("</").Append(NameOf(open[i])).Append('>');
        into.Add(new Run(piece.ToString(), string.Concat(open), close.ToString()));
        piece.Clear();
    }

    /// <summary>The pieces grouped into blank-separated words; empty words between two blanks are kept.</summary>
    public static List<List<Run>> Words(List<Run> runs)
    {
        var words = new List<List<Run>> { new() };
        foreach (var run in runs)
        {
            var parts = run.Text.Split(' ');
            for (int p = 0; p < parts.Length; p++)
            {
                if (p > 0) words.Add(new List<Run>());
                if (parts[p].Length > 0) words[^1].Add(run.WithText(parts[p]));
            }
        }
        return words;
    }

    /// <summary>Drops the white space at both ends of the pieces taken together.</summary>
    public static void Trim(List<Run> runs)
    {
        while (runs.Count > 0)
        {
            var t = runs[0].Text.TrimStart();
            if (t.Length > 0) { runs[0] = runs[0].WithText(t); break; }
            runs.RemoveAt(0);
        }
        while (runs.Count > 0)
        {
            var t = runs[^1].Text.TrimEnd();
            if (t.Length > 0) { runs[^1] = runs[^1].WithText(t); break; }
            runs.RemoveAt(runs.Count - 1);
        }
    }

    /// <summary>The words written back with blanks between them, each piece inside its own tags.</summary>
    public static string Join(IEnumerable<List<Run>> words)
    {
        var sb = new StringBuilder();
        bool first = true;
        foreach (var word in words)
        {
            if (!first) sb.Append(' ');
            first = false;
            foreach (var run in word) run.AppendTo(sb);
        }
        return sb.ToString();
    }
}
