using System.Globalization;

namespace OrvaStandardExt.Arabize;

/// <summary>
/// The visual order of one right-to-left line by the Unicode bidirectional algorithm, without
/// explicit embeddings: weak types resolved (numbers and their separators, marks), neutrals
/// resolved against the strong text around them, levels, then each level's runs reversed. It
/// orders units, not characters, so a word already shaped and laid out right to left can stand as
/// one Arabic unit among the single characters of the Latin, number and punctuation around it.
/// </summary>
internal static class BidiLine
{
    internal enum Cls : byte { L, R, AL, EN, ES, ET, AN, CS, NSM, BN, S, WS, ON }

    /// <summary>The bidirectional type of a character, from its block and its general category.</summary>
    public static Cls ClassOf(int cp)
    {
        switch (cp)
        {
            case >= '0' and <= '9': return Cls.EN;
            case '+' or '-': return Cls.ES;
            case '#' or '$' or '%' or 0xB0 or 0xB1 or 0x066A or (>= 0xA2 and <= 0xA5) or (>= 0x2030 and <= 0x2034) or (>= 0x20A0 and <= 0x20CF): return Cls.ET;
            case ',' or '.' or '/' or ':' or 0xA0 or 0x060C or 0x202F: return Cls.CS;
            case '\t' or 0x1F or 0x0B: return Cls.S;
            case ' ' or 0x0C or 0x1680 or (>= 0x2000 and <= 0x200A) or 0x2028 or 0x205F or 0x3000: return Cls.WS;
            case 0x200E: return Cls.L;
            case 0x200F: return Cls.R;
            case 0x061C: return Cls.AL;
            case (>= 0x200B and <= 0x200D) or 0xFEFF or 0xAD or (>= 0x2060 and <= 0x2064) or (>= 0x202A and <= 0x202E) or (>= 0x2066 and <= 0x2069): return Cls.BN;
            case (>= 0x0660 and <= 0x0669) or 0x066B or 0x066C or (>= 0x0600 and <= 0x0605) or 0x06DD or 0x08E2: return Cls.AN;
            case >= 0x06F0 and <= 0x06F9: return Cls.EN;
            case >= 0xB2 and <= 0xB3 or 0xB9 or (>= 0x2070 and <= 0x2079) or (>= 0x2080 and <= 0x2089) or (>= 0xFF10 and <= 0xFF19): return Cls.EN;
        }
        if (cp < 0x20 || cp == 0x7F) return Cls.BN;
        var cat = CharUnicodeInfo.GetUnicodeCategory(cp);
        if (cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark) return Cls.NSM;
        bool arabic = cp is >= 0x0600 and <= 0x07BF or >= 0x0860 and <= 0x08FF or >= 0xFB50 and <= 0xFDFF or >= 0xFE70 and <= 0xFEFE;
        if (arabic) return Cls.AL;
        if (cp is >= 0x0590 and <= 0x05FF or >= 0x07C0 and <= 0x085F or >= 0xFB1D and <= 0xFB4F) return Cls.R;
        return cat switch
        {
            UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
                or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter or UnicodeCategory.SpacingCombiningMark
                or UnicodeCategory.LetterNumber => Cls.L,
            UnicodeCategory.OtherNumber => Cls.ON,
            UnicodeCategory.SpaceSeparator => Cls.WS,
            UnicodeCategory.Format or UnicodeCategory.Control => Cls.BN,
            _ => Cls.ON,
        };
    }

    private static bool IsNeutral(Cls c) => c is Cls.S or Cls.WS or Cls.ON or Cls.BN;

    /// <summary>
    /// The embedding level of each unit of a line whose paragraph is right to left (level 1):
    /// 1 for right-to-left units, 2 for left-to-right text and numbers.
    /// </summary>
    public static byte[] Levels(Cls[] input)
    {
        int n = input.Length;
        var t = (Cls[])input.Clone();
        // W1: a mark takes the type before it; at the line's start, the paragraph's.
        for (int i = 0; i < n; i++)
            if (t[i] == Cls.NSM) t[i] = i == 0 ? Cls.R : t[i - 1];
        // W2, W3: a European number after Arabic letters is an Arabic number; Arabic letters are right to left.
        Cls strong = Cls.R;
        for (int i = 0; i < n; i++)
        {
            if (t[i] is Cls.L or Cls.R or Cls.AL) strong = t[i];
            else if (t[i] == Cls.EN && strong == Cls.AL) t[i] = Cls.AN;
        }
        for (int i = 0; i < n; i++)
            if (t[i] == Cls.AL) t[i] = Cls.R;
        // W4: one separator between two numbers of a kind joins them.
        for (int i = 1; i + 1 < n; i++)
        {
            if (t[i] == Cls.ES && t[i - 1] == Cls.EN && t[i + 1] == Cls.EN) t[i] = Cls.EN;
            else if (t[i] == Cls.CS && t[i - 1] == t[i + 1] && t[i - 1] is Cls.EN or Cls.AN) t[i] = t[i - 1];
        }
        // W5: terminators next to a European number belong to it.
        for (int i = 0; i < n; i++)
        {
            if (t[i] != Cls.ET) continue;
            int end = i;
            while (end < n && t[end] == Cls.ET) end++;
            bool number = i > 0 && t[i - 1] == Cls.EN || end < n && t[end] == Cls.EN;
            if (number) for (int k = i; k < end; k++) t[k] = Cls.EN;
            i = end - 1;
        }
        // W6: the remaining separators and terminators are neutral.
        for (int i = 0; i < n; i++)
            if (t[i] is Cls.ES or Cls.ET or Cls.CS) t[i] = Cls.ON;
        // W7: a European number after left-to-right text reads as left-to-right text.
        strong = Cls.R;
        for (int i = 0; i < n; i++)
        {
            if (t[i] is Cls.L or Cls.R) strong = t[i];
            else if (t[i] == Cls.EN && strong == Cls.L) t[i] = Cls.L;
        }
        // N1, N2: neutrals between two strong sides of one direction take it (numbers count as
        // right to left), the rest the paragraph's; both ends of the line count as the paragraph's.
        for (int i = 0; i < n; i++)
        {
            if (!IsNeutral(t[i])) continue;
            int end = i;
            while (end < n && IsNeutral(t[end])) end++;
            var before = i == 0 ? Cls.R : Side(t[i - 1]);
            var after = end == n ? Cls.R : Side(t[end]);
            var resolved = before == after ? before : Cls.R;
            for (int k = i; k < end; k++) t[k] = resolved;
            i = end - 1;
        }
        var levels = new byte[n];
        for (int i = 0; i < n; i++) levels[i] = t[i] == Cls.R ? (byte)1 : (byte)2;
        // L1: blanks at the line's end stand at the paragraph's level.
        for (int i = n - 1; i >= 0 && input[i] is Cls.WS or Cls.S or Cls.BN; i--) levels[i] = 1;
        return levels;
    }

    private static Cls Side(Cls c) => c is Cls.L ? Cls.L : Cls.R;

    /// <summary>The units' indices in visual order, left to right (L2: each level's runs reversed, highest first).</summary>
    public static int[] VisualOrder(byte[] levels)
    {
        var order = Enumerable.Range(0, levels.Length).ToArray();
        for (int level = 2; level >= 1; level--)
            for (int i = 0; i < order.Length; i++)
            {
                if (levels[order[i]] < level) continue;
                int end = i;
                while (end < order.Length && levels[order[end]] >= level) end++;
                Array.Reverse(order, i, end - i);
                i = end - 1;
            }
        return order;
    }

    /// <summary>The character a right-to-left run shows for a paired bracket or other mirrored sign (L4).</summary>
    public static char Mirror(char c) => c switch
    {
        '(' => ')', ')' => '(', '[' => ']', ']' => '[', '{' => '}', '}' => '{', '<' => '>', '>' => '<',
        '«' => '»', '»' => '«', '‹' => '›', '›' => '‹', '≤' => '≥', '≥' => '≤',
        _ => c,
    };
}
