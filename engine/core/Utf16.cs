namespace Kinfold.Engine;

/// <summary>Checks on UTF-16 text before it names something outside the process.</summary>
public static class Utf16
{
    /// <summary>
    /// True when a surrogate stands without its pair. Such text has no UTF-8 form: written to a
    /// file name, a keyring or a form it turns into U+FFFD, so two different texts meet as one.
    /// </summary>
    public static bool HasUnpairedSurrogate(ReadOnlySpan<char> text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else if (char.IsSurrogate(text[i])) return true;
        }
        return false;
    }
}
