using System.Text;

namespace Kinfold;

/// <summary>Which player ids the game and the server take: an id names the player's files on a device.</summary>
public static class PlayerIds
{
    public const int MaxLength = 128;

    /// <summary>
    /// The most UTF-8 bytes an id may have: a file name holds 255 bytes, and the longest the game
    /// builds from an id ("&lt;id&gt;ProfileImage.jpg.tmp-&lt;pid&gt;") adds 31 to it.
    /// </summary>
    public const int MaxBytes = 224;

    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// Whether an id can name the player's files: not empty, at most 128 characters and short
    /// enough in UTF-8 for every file name built from it, not "." or "..", whole characters only
    /// (an unpaired surrogate would become U+FFFD on disk and share another id's files), and free of
    /// path separators, control characters and characters file names cannot hold.
    /// </summary>
    public static bool IsSafe(string? id, out string reason)
    {
        reason = "";
        if (string.IsNullOrEmpty(id)) reason = "empty";
        else if (id.Length > MaxLength) reason = "longer than " + MaxLength + " characters";
        else if (Utf8Bytes(id) is not { } bytes) reason = "contains an unpaired surrogate";
        else if (bytes > MaxBytes) reason = "longer than " + MaxBytes + " bytes";
        else if (id is "." or "..") reason = "a relative folder name";
        else if (id.IndexOfAny(['/', '\\']) >= 0) reason = "contains a path separator";
        else if (id.Any(char.IsControl)) reason = "contains a control character";
        else if (id.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0) reason = "contains a character invalid in file names";
        return reason.Length == 0;
    }

    private static int? Utf8Bytes(string id)
    {
        try { return Strict.GetByteCount(id); }
        catch (EncoderFallbackException) { return null; }
    }
}
