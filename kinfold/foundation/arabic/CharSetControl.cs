namespace OrvaStandardArabic;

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
    private List<StrIndex>? segments;

    /// <summary>The segments in visual order, line after line; laid out again on first use, as drawing needs only <see cref="convStr"/>.</summary>
    public List<StrIndex> strIndexs
        => LazyInitializer.EnsureInitialized(ref segments, () => CharSetControl.GCharSetControl.Segments(orginalStr));
}

/// <summary>
/// Turns logical-order Arabic into visual-order presentation forms that a left-to-right renderer
/// can draw glyph by glyph: letters take their joining forms, lam-alef and the name of God become
/// ligatures, and the line is laid out right to left with embedded Latin words and digit runs kept
/// in reading order. Results are cached by input text.
/// </summary>
public sealed class CharSetControl
{
    public static readonly CharSetControl GCharSetControl;
    internal static readonly Dictionary<string, CsRes> arabicTable = new(StringComparer.Ordinal);
    private static readonly object cacheGate = new();
    public const char nlChar = '\n';

    // The running code point while the table is built; see BuildTable.
    private static int uniindex;

    public readonly List<ArCharSet> mCharSet = new();
    // Rows by their first character, each list in table order, so a lookup tries only a few rows:
    // a page per high byte of the character, then the low byte.
    private readonly ArCharSet[]?[]?[] rowPages = new ArCharSet[]?[]?[256];
    // Characters whose rows are all letters: a letter stands wherever one of them does.
    private readonly bool[]?[] letterPages = new bool[]?[256];
    private ArCharSet GodName => mCharSet[0];

    static CharSetControl()
    {
        GCharSetControl = new CharSetControl();
    }

    private CharSetControl()
    {
        BuildTable();
        foreach (var g in mCharSet.GroupBy(r => r.sChar[0]))
        {
            char c = g.Key;
            (rowPages[c >> 8] ??= new ArCharSet[]?[256])[c & 0xFF] = g.ToArray();
            if (g.All(r => r.IsLetter)) (letterPages[c >> 8] ??= new bool[256])[c & 0xFF] = true;
        }
    }

    /// <summary>The shaped, visual-order text of <paramref name="text"/>.</summary>
    public static string FixArabicSymbols(string text) => GCharSetControl.Convert(text ?? "").convStr;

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
        var res = new CsRes { orginalStr = text, convStr = Shape(text) };
        lock (cacheGate) arabicTable[text] = res;
        return res;
    }

    private string Shape(string text)
    {
        var work = Work.ForThisThread();
        if (text.IndexOf(nlChar) < 0) return Layout(text, work) ? work.Visual.Text(text) : text;

        // Each line on its own; no line comes out longer than it went in.
        var output = work.Output(text.Length);
        int length = 0, lineStart = 0;
        while (true)
        {
            int end = text.IndexOf(nlChar, lineStart);
            if (end < 0) end = text.Length;
            var line = text.AsSpan(lineStart, end - lineStart);
            if (Layout(line, work)) length += work.Visual.CopyTo(line, output.AsSpan(length));
            else
            {
                line.CopyTo(output.AsSpan(length));
                length += line.Length;
            }
            if (end == text.Length) break;
            output[length++] = nlChar;
            lineStart = end + 1;
        }
        return new string(output, 0, length);
    }

    /// <summary>The segments of <paramref name="text"/> in visual order, line after line.</summary>
    internal List<StrIndex> Segments(string text)
    {
        var work = Work.ForThisThread();
        var segs = new List<StrIndex>();
        foreach (var line in text.Split(nlChar))
        {
            if (Layout(line, work)) work.Visual.AddSegments(line, segs);
            else segs.Add(new StrIndex(line, true, line.Length, 0));
        }
        return segs;
    }

    // ---- matching ---------------------------------------------------------------------------

    private ArCharSet[]? RowsFor(char c) => rowPages[c >> 8]?[c & 0xFF];

    /// <summary>
    /// The first row in table order whose input occurs exactly at <paramref name="pos"/>;
    /// <paramref name="found"/> already holds the rows from every later position.
    /// </summary>
    private ArCharSet? RowAt(ReadOnlySpan<char> line, int pos, ArCharSet?[] found)
    {
        var rows = RowsFor(line[pos]);
        if (rows == null) return null;
        if (rows.Length == 1 && rows[0].charSize == 1) return rows[0];
        int left = line.Length - pos;
        foreach (var r in rows)
        {
            if (r.charSize > left) continue;
            if (r.charSize > 1 && !line.Slice(pos, r.charSize).SequenceEqual(r.sChar)) continue;
            if (ReferenceEquals(r, GodName))
            {
                // The ligature stands only where the word ends after its four letters.
                var next = r.charSize < left ? found[pos + r.charSize] : null;
                if (next != null && next.JoinsBefore) continue;
            }
            return r;
        }
        return null;
    }

    /// <summary>The flags of the first row from <paramref name="pos"/> that does not carry every bit of <paramref name="mask"/>.</summary>
    private static CharLinkAndDirection JoinClassAfter(ArCharSet?[] found, int length, int pos, CharLinkAndDirection mask)
    {
        while (pos < length)
        {
            var r = found[pos];
            if (r == null) return 0;
            if ((r.Direction & mask) == mask) { pos += r.charSize; continue; }
            return r.Direction;
        }
        return 0;
    }

    /// <summary>
    /// True when some letter row of the table occurs in <paramref name="text"/>: the test for
    /// whether a text needs shaping, which also catches Urdu and Arabic whose letters all lie
    /// outside alef to alef maksura.
    /// </summary>
    public static bool HasLetterRow(string? text) => !string.IsNullOrEmpty(text) && GCharSetControl.HasLetter(text);

    private bool HasLetter(ReadOnlySpan<char> line)
    {
        foreach (char c in line)
            if (letterPages[c >> 8]?[c & 0xFF] == true) return true;
        return false;
    }

    // ---- the line algorithm -----------------------------------------------------------------

    /// <summary>
    /// Lays one line out as segments in visual order, left to right, into the work's visual list;
    /// the paragraph is right to left. False when the line has no letter: it then stands as it is.
    /// Each position's row is looked up once, from the end of the line back, since the name of
    /// God depends on the row after it.
    /// </summary>
    private bool Layout(ReadOnlySpan<char> line, Work work)
    {
        if (!HasLetter(line)) return false;
        int n = line.Length;
        var found = work.Rows(n);
        for (int i = n - 1; i >= 0; i--) found[i] = RowAt(line, i, found);

        var segs = work.Visual;
        segs.Clear();
        int start = 0, group = 0;
        bool joinsLeft = false, rtlContext = false;
        while (true)
        {
            int p = start;
            while (p < n && found[p] == null) p++;
            if (p >= n) break;
            var r = found[p]!;
            if (p > start) joinsLeft = false;

            bool letter = r.IsLetter;
            var mask = letter ? CharLinkAndDirection.WidthLess : CharLinkAndDirection.WidthLess | CharLinkAndDirection.noDirection;
            bool nextJoins = (JoinClassAfter(found, n, p + r.charSize, mask) & CharLinkAndDirection.RightLinked) != 0;

            int link = 0;
            if (letter)
            {
                if (nextJoins && r.JoinsAfter) link |= (int)CharLinkAndDirection.LeftLinked;
                if (joinsLeft && r.JoinsBefore) link |= (int)CharLinkAndDirection.RightLinked;
            }

            int newGroup;
            bool carried;
            if (p > start)
            {
                // Text the table does not know (Latin words, other scripts) stays as it reads.
                segs.Insert(rtlContext ? 0 : group, Segment.Text(start, p - start));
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

            if (letter || r.IsMark)
            {
                segs.Insert(0, Segment.Char(letter ? r.Form(link)[0] : r.sChar[0], false, r.charSize, p));
                start = p + r.charSize;
                if (letter) joinsLeft = r.JoinsAfter;
                group = newGroup;
                continue;
            }

            // A run of neutrals: digits and neutrals in left-to-right context keep their order.
            int pos = p, c = 0;
            for (var nr = r; nr != null && nr.IsNeutral; nr = pos < n ? found[pos] : null)
            {
                var s = rtlContext && nr.nChar != ArCharSet.None ? nr.nChar : nr.sChar;
                if (!rtlContext || nr.IsDigit) { segs.Insert(newGroup + c, Segment.Char(s[0], true, nr.charSize, pos)); c++; }
                else { segs.Insert(0, Segment.Char(s[0], false, nr.charSize, pos)); c = 0; }
                pos += nr.charSize;
            }
            group = newGroup > 0 ? newGroup + (pos - p) : 0;
            start = pos;
            joinsLeft = false;
        }

        if (start < n)
            segs.Insert(rtlContext ? 0 : group, Segment.Text(start, n - start));
        return true;
    }

    /// <summary>One output segment: a table character, or a run of the line's own text.</summary>
    private readonly struct Segment
    {
        public readonly int Pos;
        public readonly int Size;
        public readonly char Ch;
        public readonly bool LeftToRight;
        public readonly bool IsText;

        private Segment(int pos, int size, char ch, bool ltr, bool text)
        {
            Pos = pos;
            Size = size;
            Ch = ch;
            LeftToRight = ltr;
            IsText = text;
        }

        public static Segment Char(char ch, bool ltr, int size, int pos) => new(pos, size, ch, ltr, false);
        public static Segment Text(int pos, int size) => new(pos, size, '\0', true, true);
    }

    /// <summary>
    /// The segments of a line in visual order, most of them put at the front. Kept reversed in a
    /// gap buffer, so a put at the front is an append and a run of puts at one place further in
    /// moves nothing: building a line costs one step a segment, then one reversal.
    /// </summary>
    private sealed class VisualList
    {
        private Segment[] items = new Segment[256];
        private int gapStart, gapEnd = 256;

        private int Count => gapStart + items.Length - gapEnd;

        public void Clear()
        {
            gapStart = 0;
            gapEnd = items.Length;
        }

        /// <summary>Inserts at <paramref name="index"/> of the visual order, clamped to the list.</summary>
        public void Insert(int index, Segment s)
        {
            if (index <= 0 && gapEnd == items.Length && gapStart < gapEnd)
            {
                // The common case, a put at the front with the gap already at the stored end.
                items[gapStart++] = s;
                return;
            }
            int count = Count;
            index = Math.Clamp(index, 0, count);
            if (gapStart == gapEnd) Grow();
            MoveGap(count - index);
            // At the front: after the gap, so the next put at the front follows on. Further in:
            // before the gap's end, so the next put at the next place lands on the same spot.
            if (index == 0) items[gapStart++] = s;
            else items[--gapEnd] = s;
        }

        private void MoveGap(int at)
        {
            if (at < gapStart)
            {
                int k = gapStart - at;
                Array.Copy(items, at, items, gapEnd - k, k);
                gapStart = at;
                gapEnd -= k;
            }
            else if (at > gapStart)
            {
                int k = at - gapStart;
                Array.Copy(items, gapEnd, items, gapStart, k);
                gapStart = at;
                gapEnd += k;
            }
        }

        private void Grow()
        {
            var bigger = new Segment[items.Length * 2];
            int tail = items.Length - gapEnd;
            Array.Copy(items, 0, bigger, 0, gapStart);
            Array.Copy(items, gapEnd, bigger, bigger.Length - tail, tail);
            gapEnd = bigger.Length - tail;
            items = bigger;
        }

        /// <summary>The segments in visual order: the stored order reversed.</summary>
        private IEnumerable<Segment> InOrder()
        {
            for (int i = items.Length - 1; i >= gapEnd; i--) yield return items[i];
            for (int i = gapStart - 1; i >= 0; i--) yield return items[i];
        }

        /// <summary>Writes the line's visual text to <paramref name="into"/>; returns its length.</summary>
        public int CopyTo(ReadOnlySpan<char> line, Span<char> into)
        {
            int k = 0;
            // Stored reversed: the visual order reads the stored one from its end.
            for (int i = items.Length - 1; i >= gapEnd; i--) k = Put(items[i], line, into, k);
            for (int i = gapStart - 1; i >= 0; i--) k = Put(items[i], line, into, k);
            return k;
        }

        private static int Put(in Segment s, ReadOnlySpan<char> line, Span<char> into, int k)
        {
            if (!s.IsText)
            {
                into[k] = s.Ch;
                return k + 1;
            }
            line.Slice(s.Pos, s.Size).CopyTo(into[k..]);
            return k + s.Size;
        }

        public string Text(string line)
            => string.Create(Measure(), (this, line), static (span, st) => st.Item1.CopyTo(st.line, span));

        private int Measure()
        {
            int length = 0;
            for (int i = gapEnd; i < items.Length; i++) length += items[i].IsText ? items[i].Size : 1;
            for (int i = gapStart - 1; i >= 0; i--) length += items[i].IsText ? items[i].Size : 1;
            return length;
        }

        public void AddSegments(string line, List<StrIndex> into)
        {
            foreach (var s in InOrder())
                into.Add(s.IsText
                    ? new StrIndex(line.Substring(s.Pos, s.Size), true, s.Size, s.Pos)
                    : new StrIndex(s.Ch.ToString(), s.LeftToRight, s.Size, s.Pos));
        }
    }

    /// <summary>Buffers reused by every conversion on one thread.</summary>
    private sealed class Work
    {
        [ThreadStatic] private static Work? current;

        public readonly VisualList Visual = new();
        private ArCharSet?[] rows = new ArCharSet?[256];
        private char[] output = new char[256];

        public static Work ForThisThread() => current ??= new Work();

        public ArCharSet?[] Rows(int length)
        {
            if (rows.Length < length) rows = new ArCharSet?[Math.Max(length, rows.Length * 2)];
            return rows;
        }

        public char[] Output(int length)
        {
            if (output.Length < length) output = new char[Math.Max(length, output.Length * 2)];
            return output;
        }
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

/// <summary>The shaper's entry points.</summary>
public static class UTILES
{
    /// <summary>Shaped, visual-order text for a left-to-right renderer.</summary>
    public static string ToArabic(string text) => CharSetControl.FixArabicSymbols(text);

    /// <summary>True when some character is an Arabic letter from alef to alef maksura.</summary>
    public static bool IsArabic(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        foreach (var ch in text)
            if (ch >= '\u0627' && ch <= '\u0649') return true;
        return false;
    }
}
