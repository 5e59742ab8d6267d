namespace OrvaStandardExt;

// Arabic and Hindi text helpers; the Arabic shaper itself (ToArabic) lives with the letter shaping.
public static partial class UTILES
{
    private static bool IsArabicLetter(char c) => c >= '\u0627' && c <= '\u0649';

    /// <summary>True when some character is an Arabic letter from alef to alef maksura (U+0627..U+0649).</summary>
    public static bool IsArabic(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        foreach (var c in text)
            if (IsArabicLetter(c)) return true;
        return false;
    }

    /// <summary>True for an English key: some Latin letter a to z (either case) and no Arabic letter.</summary>
    public static bool IsLocalizable(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        bool latin = false;
        foreach (var ch in text.ToLowerInvariant())
        {
            if (IsArabicLetter(ch)) return false;
            if (ch >= 'a' && ch <= 'z') latin = true;
        }
        return latin;
    }

    /// <summary>The words in reverse order, split at every blank (empty words keep their place), after trimming.</summary>
    public static string FlipWords(string text)
    {
        var words = (text ?? "").Trim().Split(' ');
        Array.Reverse(words);
        return string.Join(" ", words);
    }

    public static string ToHindi(string text) => fixHindiGlyph(text);

    /// <summary>Moves the vowel sign i (U+093F) before the consonant it follows, in each word, except at a word's end.</summary>
    public static string fixHindiGlyph(string text)
    {
        if (string.IsNullOrEmpty(text)) return text;
        var words = text.Split(' ');
        for (int w = 0; w < words.Length; w++)
        {
            var word = words[w];
            if (!word.Contains('\u093F')) continue;
            var chars = word.ToCharArray();
            for (int i = 1; i < chars.Length - 1; i++)
                if (chars[i] == '\u093F') (chars[i - 1], chars[i]) = (chars[i], chars[i - 1]);
            words[w] = new string(chars);
        }
        return string.Join(" ", words);
    }
}
