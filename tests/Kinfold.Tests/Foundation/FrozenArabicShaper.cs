using System.Text;

// A frozen copy of the shaper as it stood before its one-pass rewrite: the reference the
// rewrite is compared against, character for character. Do not change it.
namespace Kinfold.Tests.Foundation.FrozenShaper;

/// <summary>How a character joins its neighbours, and whether it has a direction of its own.</summary>
[Flags]
public enum CharLinkAndDirection
{
    NotLinkable = 0,
    /// <summary>Joins the character before it.</summary>
    RightLinked = 2,
    /// <summary>Joins the character after it.</summary>
    LeftLinked = 4,
    /// <summary>A combining mark.</summary>
    WidthLess = 8,
    /// <summary>A neutral: blank, punctuation, digit.</summary>
    noDirection = 16,
    numbers = 32,
}

/// <summary>One row of the shaping table: the input it matches and its four presentation forms.</summary>
public sealed class ArCharSet
{
    internal const string None = "\0";

    public string sChar = "";
    /// <summary>Initial form.</summary>
    public string lChar = None;
    /// <summary>Final form.</summary>
    public string rChar = None;
    /// <summary>Medial form.</summary>
    public string rlChar = None;
    /// <summary>Isolated form; for a neutral, the character used in right-to-left context.</summary>
    public string nChar = None;
    public CharLinkAndDirection Direction;
    public int charSize;

    internal bool IsMark => (Direction & CharLinkAndDirection.WidthLess) != 0;
    internal bool IsNeutral => (Direction & CharLinkAndDirection.noDirection) != 0;
    internal bool IsLetter => !IsMark && !IsNeutral;
    internal bool IsDigit => (Direction & CharLinkAndDirection.numbers) != 0;
    internal bool JoinsBefore => (Direction & CharLinkAndDirection.RightLinked) != 0;
    internal bool JoinsAfter => (Direction & CharLinkAndDirection.LeftLinked) != 0;

    /// <summary>The form for a joining class: 0 isolated, 2 final, 4 initial, 6 medial.</summary>
    internal string Form(int link) => link switch { 2 => rChar, 4 => lChar, 6 => rlChar, _ => nChar };

    public override string ToString() => $"{sChar} ({Direction})";
}

/// <summary>One segment of a converted line, in visual order.</summary>
public sealed class StrIndex
{
    public string str = "";
    public bool leftToRight;
    public int orginalSize;
    public int strSize;
    public int strPos;

    internal StrIndex(string s, bool ltr, int originalSize, int pos)
    {
        str = s;
        leftToRight = ltr;
        orginalSize = originalSize;
        strSize = s.Length;
        strPos = pos;
    }
}

/// <summary>A cached conversion.</summary>
public sealed class CsRes
{
    public string convStr = "";
    public string orginalStr = "";
    public int[] charPlaces = Array.Empty<int>();
    public List<StrIndex> strIndexs = new();
}

/// <summary>
/// Turns logical-order Arabic into visual-order presentation forms that a left-to-right renderer
/// can draw glyph by glyph: letters take their joining forms, lam-alef and the name of God become
/// ligatures, and the line is laid out right to left with embedded Latin words and digit runs kept
/// in reading order. Results are cached by input text.
/// </summary>
public sealed class FrozenCharSetControl
{
    public static readonly FrozenCharSetControl GFrozenCharSetControl;
    internal static readonly Dictionary<string, CsRes> arabicTable = new(StringComparer.Ordinal);
    private static readonly object cacheGate = new();
    public const char nlChar = '\n';

    // The running code point while the table is built; see BuildTable.
    private static int uniindex;

    public readonly List<ArCharSet> mCharSet = new();

    // Rows by their first character, each list in table order, so a lookup tries only a few rows.
    private readonly Dictionary<char, ArCharSet[]> byFirstChar;
    private ArCharSet GodName => mCharSet[0];

    static FrozenCharSetControl()
    {
        GFrozenCharSetControl = new FrozenCharSetControl();
    }

    private FrozenCharSetControl()
    {
        BuildTable();
        byFirstChar = mCharSet.GroupBy(r => r.sChar[0]).ToDictionary(g => g.Key, g => g.ToArray());
    }

    /// <summary>The shaped, visual-order text of <paramref name="text"/>.</summary>
    public static string FixArabicSymbols(string text) => GFrozenCharSetControl.Convert(text ?? "").convStr;

    /// <summary>Forgets every cached conversion.</summary>
    public static void ClearCache()
    {
        lock (cacheGate) arabicTable.Clear();
    }

    /// <summary>The cached result for <paramref name="text"/>, with its segments.</summary>
    public CsRes Convert(string text)
    {
        lock (cacheGate)
        {
            if (arabicTable.TryGetValue(text, out var cached)) return cached;
        }
        var res = new CsRes { orginalStr = text };
        if (text.Contains(nlChar))
        {
            var lines = text.Split(nlChar);
            var sb = new StringBuilder(text.Length);
            for (int i = 0; i < lines.Length; i++)
            {
                if (i > 0) sb.Append(nlChar);
                var segs = ConvertLine(lines[i]);
                foreach (var s in segs) sb.Append(s.str);
                res.strIndexs.AddRange(segs);
            }
            res.convStr = sb.ToString();
        }
        else
        {
            res.strIndexs = ConvertLine(text);
            res.convStr = Join(res.strIndexs);
        }
        lock (cacheGate) arabicTable[text] = res;
        return res;
    }

    private static string Join(List<StrIndex> segs)
    {
        if (segs.Count == 1) return segs[0].str;
        var sb = new StringBuilder();
        foreach (var s in segs) sb.Append(s.str);
        return sb.ToString();
    }

    // ---- matching ---------------------------------------------------------------------------

    /// <summary>The first row in table order whose input occurs exactly at <paramref name="pos"/>.</summary>
    internal ArCharSet? RowAt(string text, int pos)
    {
        if ((uint)pos >= (uint)text.Length || !byFirstChar.TryGetValue(text[pos], out var rows)) return null;
        foreach (var r in rows)
        {
            if (r.charSize > text.Length - pos) continue;
            if (r.charSize > 1 && string.CompareOrdinal(text, pos, r.sChar, 0, r.charSize) != 0) continue;
            if (ReferenceEquals(r, GodName))
            {
                // The ligature stands only where the word ends after its four letters.
                var next = RowAt(text, pos + r.charSize);
                if (next != null && next.JoinsBefore) continue;
            }
            return r;
        }
        return null;
    }

    /// <summary>The first row whose input occurs at or after <paramref name="start"/>, and where.</summary>
    private ArCharSet? FirstRowFrom(string text, int start, out int pos)
    {
        for (pos = start; pos < text.Length; pos++)
        {
            var r = RowAt(text, pos);
            if (r != null) return r;
        }
        pos = text.Length;
        return null;
    }

    /// <summary>The flags of the first row from <paramref name="pos"/> that does not carry every bit of <paramref name="mask"/>.</summary>
    private CharLinkAndDirection JoinClassAfter(string text, int pos, CharLinkAndDirection mask)
    {
        while (pos < text.Length)
        {
            var r = RowAt(text, pos);
            if (r == null) return 0;
            if ((r.Direction & mask) == mask) { pos += r.charSize; continue; }
            return r.Direction;
        }
        return 0;
    }

    private int NeutralRunLength(string text, int pos)
    {
        int len = 0;
        for (var r = RowAt(text, pos); r != null && r.IsNeutral; r = RowAt(text, pos + len))
            len += r.charSize;
        return len;
    }

    /// <summary>
    /// True when some letter row of the table occurs in <paramref name="text"/>: the test for
    /// whether a text needs shaping, which also catches Urdu and Arabic whose letters all lie
    /// outside alef to alef maksura.
    /// </summary>
    public static bool HasLetterRow(string? text) => !string.IsNullOrEmpty(text) && GFrozenCharSetControl.HasLetter(text);

    private bool HasLetter(string line)
    {
        int pos = 0;
        while (true)
        {
            var r = FirstRowFrom(line, pos, out int p);
            if (r == null) return false;
            if (r.IsLetter) return true;
            pos = p + r.charSize;
        }
    }

    // ---- the line algorithm -----------------------------------------------------------------

    private static void InsertAt(List<StrIndex> list, int index, StrIndex s)
        => list.Insert(Math.Clamp(index, 0, list.Count), s);

    /// <summary>One line as segments in visual order, left to right; the paragraph is right to left.</summary>
    private List<StrIndex> ConvertLine(string line)
    {
        var segs = new List<StrIndex>();
        if (!HasLetter(line))
        {
            segs.Add(new StrIndex(line, true, line.Length, 0));
            return segs;
        }
        int start = 0, group = 0;
        bool joinsLeft = false, rtlContext = false;
        do
        {
            var r = FirstRowFrom(line, start, out int p);
            if (r == null) break;
            if (p > start) joinsLeft = false;

            var mask = r.IsLetter ? CharLinkAndDirection.WidthLess : CharLinkAndDirection.WidthLess | CharLinkAndDirection.noDirection;
            bool nextJoins = (JoinClassAfter(line, p + r.charSize, mask) & CharLinkAndDirection.RightLinked) != 0;

            int link = 0;
            if (r.IsLetter)
            {
                if (nextJoins && r.JoinsAfter) link |= (int)CharLinkAndDirection.LeftLinked;
                if (joinsLeft && r.JoinsBefore) link |= (int)CharLinkAndDirection.RightLinked;
            }

            int newGroup;
            bool carried;
            if (p > start)
            {
                // Text the table does not know (Latin words, other scripts) stays as it reads.
                InsertAt(segs, rtlContext ? 0 : group, new StrIndex(line.Substring(start, p - start), true, p - start, start));
                newGroup = group + 1;
                carried = false;
                start = p;
            }
            else
            {
                newGroup = 0;
                carried = rtlContext;
            }

            rtlContext = r.IsNeutral ? nextJoins || carried : true;

            if (r.IsLetter || r.IsMark)
            {
                var s = r.IsLetter ? r.Form(link) : r.sChar;
                InsertAt(segs, 0, new StrIndex(s, false, r.charSize, p));
                start = p + r.charSize;
                if (r.IsLetter) joinsLeft = r.JoinsAfter;
                group = newGroup;
                continue;
            }

            // A run of neutrals: digits and neutrals in left-to-right context keep their order.
            int k = NeutralRunLength(line, p);
            int pos = p, c = 0;
            while (pos < p + k)
            {
                var n = RowAt(line, pos)!;
                var s = rtlContext && n.nChar != ArCharSet.None ? n.nChar : n.sChar;
                bool ltr = !rtlContext || n.IsDigit;
                if (ltr) { InsertAt(segs, newGroup + c, new StrIndex(s, true, n.charSize, pos)); c++; }
                else { InsertAt(segs, 0, new StrIndex(s, false, n.charSize, pos)); c = 0; }
                pos += n.charSize;
            }
            start = p + k;
            group = newGroup > 0 ? newGroup + k : 0;
            joinsLeft = false;
        }
        while (start <= line.Length);

        if (start < line.Length)
            InsertAt(segs, rtlContext ? 0 : group, new StrIndex(line[start..], true, line.Length - start, start));
        return segs;
    }

    // ---- the table --------------------------------------------------------------------------

    private void Row(string input, int flags)
    {
        var r = new ArCharSet { sChar = input, charSize = input.Length, Direction = (CharLinkAndDirection)flags };
        if (uniindex != 0)
        {
            bool right = (flags & 2) != 0, left = (flags & 4) != 0;
            r.nChar = Cp(uniindex++);
            if (right) r.rChar = Cp(uniindex++);
            if (right && left)
            {
                r.lChar = Cp(uniindex++);
                r.rlChar = Cp(uniindex++);
            }
        }
        mCharSet.Add(r);
    }

    private static string Cp(int codePoint) => ((char)codePoint).ToString();
    private static string S(params int[] cps) => new(cps.Select(c => (char)c).ToArray());

    /// <summary>
    /// The rows in match order. Letters take consecutive code points of the presentation-form
    /// blocks from a running counter: four for two-sided letters, two for right-joining ones,
    /// one otherwise; with the counter at 0 a row has no forms.
    /// </summary>
    private void BuildTable()
    {
        uniindex = 0xFDF2;
        Row(S(0x0627, 0x0644, 0x0644, 0x0647), 0);
        uniindex = 0x0621;
        Row(S(0x0621), 0);
        uniindex = 0xFEF5;
        foreach (var alef in new[] { 0x0622, 0x0623, 0x0625, 0x0627 }) Row(S(0x0644, alef), 2);

        uniindex = 0xFE81;
        foreach (var (cp, f) in new[]
        {
            (0x0622, 2), (0x0623, 2), (0x0624, 2), (0x0625, 2), (0x0626, 6), (0x0627, 2), (0x0628, 6), (0x0629, 2),
            (0x062A, 6), (0x062B, 6), (0x062C, 6), (0x062D, 6), (0x062E, 6), (0x062F, 2), (0x0630, 2), (0x0631, 2),
            (0x0632, 2), (0x0633, 6), (0x0634, 6), (0x0635, 6), (0x0636, 6), (0x0637, 6), (0x0638, 6), (0x0639, 6),
            (0x063A, 6), (0x0641, 6), (0x0642, 6), (0x0643, 6), (0x0644, 6), (0x0645, 6), (0x0646, 6), (0x0647, 6),
            (0x0648, 2), (0x0649, 2), (0x064A, 6),
        }) Row(S(cp), f);

        // Extended letters; several rows match an isolated presentation form rather than the base letter.
        uniindex = 0xFB50;
        foreach (var (cp, f) in new[]
        {
            (0xFB50, 2), (0xFB52, 6), (0x067E, 6), (0xFB5A, 6), (0xFB5E, 6), (0xFB62, 6), (0x0679, 6), (0xFB6A, 6),
            (0xFB6E, 6), (0xFB72, 6), (0xFB76, 6), (0x0686, 6), (0xFB7E, 6), (0xFB82, 2), (0xFB84, 2), (0xFB86, 2),
            (0x0688, 2), (0x0698, 2), (0x0691, 2), (0x06A9, 6), (0x06AF, 6), (0xFB96, 6), (0xFB9A, 6), (0x06BA, 2),
            (0xFBA0, 2), (0xFBA0, 2), (0x06C0, 2), (0x06C1, 6), (0x06BE, 6),
        }) Row(S(cp), f);
        uniindex = 0xFBAE;
        Row(S(0x06D2), 2);
        Row(S(0x06D3), 2);
        uniindex = 0xFBFC;
        Row(S(0x06CC), 6);
        uniindex = 0x061F;
        Row(S(0x061F), 0);

        uniindex = 0x0030;
        for (int d = 0x0030; d <= 0x0039; d++) Row(S(d), 48);

        // In right-to-left context parentheses swap and ? ; take their Arabic forms.
        uniindex = 0x0029; Row(S(0x0028), 16);
        uniindex = 0x0028; Row(S(0x0029), 16);
        uniindex = 0x061F; Row(S(0x003F), 16);
        uniindex = 0x061B; Row(S(0x003B), 16);

        uniindex = 0;
        foreach (var m in new[] { 0x064E, 0x064E, 0x064B, 0x064F, 0x064C, 0x0651, 0x0650, 0x064D, 0x0652 }) Row(S(m), 8);
        foreach (var n in new[]
        {
            0x0020, 0x002C, 0x002E, 0x003A, 0x060C, 0x005F, 0x0026, 0x005E, 0x0025, 0x0024, 0x0023, 0x0040, 0x0021,
            0x007E, 0x005C, 0x0022, 0x002B, 0x002D, 0x002A, 0x002F, 0x003D,
        }) Row(S(n), 16);

        var tatweel = Cp(0x0640);
        mCharSet.Add(new ArCharSet
        {
            sChar = tatweel, charSize = 1, Direction = (CharLinkAndDirection)6,
            nChar = tatweel, rChar = tatweel, lChar = tatweel, rlChar = tatweel,
        });
    }
}
