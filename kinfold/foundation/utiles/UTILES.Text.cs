namespace OrvaStandardExt;

/// <summary>The foundation's text helpers: Arabic detection and shaping, word order, Hindi glyph order.</summary>
public static partial class UTILES
{
    public static string ToArabic(string text) => OrvaStandardArabic.UTILES.ToArabic(text);

    public static bool IsArabic(string? text) => OrvaStandardArabic.UTILES.IsArabic(text);

    /// <summary>Whether a text can be an English key: some Latin letter and no Arabic letter.</summary>
    public static bool IsLocalizable(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        bool latin = false;
        foreach (var ch in text.ToLowerInvariant())
        {
            if (ch >= '\u0627' && ch <= '\u0649') return false;
            if (ch >= 'a' && ch <= 'z') latin = true;
        }
        return latin;
    }

    /// <summary>Trims, then reverses the order of the blank-separated words (empty words keep their place).</summary>
    public static string FlipWords(string text)
    {
        var words = (text ?? "").Trim().Split(' ');
        Array.Reverse(words);
        return string.Join(' ', words);
    }

    public static string ToHindi(string text) => fixHindiGlyph(text);

    /// <summary>
    /// Moves the Devanagari vowel sign i (U+093F) in front of the consonant it follows in logical
    /// order, for renderers that draw glyphs strictly in sequence. A sign at a word's end stays.
    /// </summary>
    public static string fixHindiGlyph(string text)
    {
        if (string.IsNullOrEmpty(text)) return text;
        var words = text.Split(' ');
        for (int w = 0; w < words.Length; w++)
        {
            var word = words[w];
            if (!word.Contains('\u093F')) continue;
            var chars = word.ToCharArray();
            for (int i = 1; i <= chars.Length - 2; i++)
                if (chars[i] == '\u093F') (chars[i - 1], chars[i]) = (chars[i], chars[i - 1]);
            words[w] = new string(chars);
        }
        return string.Join(' ', words);
    }
}
