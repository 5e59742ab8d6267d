using System.Globalization;
using Kinfold.Engine;

namespace OrvaStandardExt;

/// <summary>Colours to and from hexadecimal text, rich-text colour tags and colour distance.</summary>
public static partial class COLORUTILES
{
    public const string hexRegex = "^#?(?:[0-9a-fA-F]{3,4}){1,2}$";

    // What the pattern above matches: "#" or not, then 3, 4, 6, 7 or 8 hexadecimal digits.
    private static bool IsHexColour(string hex)
    {
        var digits = hex.AsSpan(hex.StartsWith('#') ? 1 : 0);
        return digits.Length is 3 or 4 or 6 or 7 or 8 && !digits.ContainsAnyExcept(HexDigits);
    }

    private static readonly System.Buffers.SearchValues<char> HexDigits = System.Buffers.SearchValues.Create("0123456789abcdefABCDEF");

    /// <summary>The text in a rich-text colour tag; an empty text stays as it is.</summary>
    public static string? Coloring(string? text, Color32 color)
    {
        if (string.IsNullOrEmpty(text)) return text;
        return string.Format(CultureInfo.InvariantCulture, "<color={1}>{0}</color>", text, ToGUIHex(color));
    }

    /// <summary>"#RRGGBBAA" in upper case.</summary>
    public static string ToGUIHex(Color32 color) => ColorToHex(color);

    public static string ToGUIHex(Color color) => ToGUIHex((Color32)color);

    public static string ColorToHex(Color32 color)
        => string.Format(CultureInfo.InvariantCulture, "#{0:X2}{1:X2}{2:X2}{3:X2}", color.R, color.G, color.B, color.A);

    /// <summary>a·2^24 + r·2^16 + g·2^8 + b as a signed integer.</summary>
    public static int ToArgb(Color color)
    {
        Color32 c = color;
        return unchecked((int)((uint)c.A << 24 | (uint)c.R << 16 | (uint)c.G << 8 | c.B));
    }

    public static float Distance(Color a, Color b)
    {
        float dr = a.R - b.R, dg = a.G - b.G, db = a.B - b.B, da = a.A - b.A;
        return MathF.Sqrt(dr * dr + dg * dg + db * db + da * da);
    }

    /// <summary>Reads "#RGB", "#RGBA", "#RRGGBB" or "#RRGGBBAA" ("#" optional; seven digits read as their first three).</summary>
    public static bool tryHexToColor(string? hex, out Color32 color)
    {
        color = new Color32(0, 0, 0, 0);
        if (hex == null || !IsHexColour(hex)) return false;
        var digits = hex.StartsWith('#') ? hex[1..] : hex;
        int n = digits.Length;
        byte Pair(int i) => byte.Parse(digits.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        byte Twice(int i) => (byte)(Convert.ToInt32(digits[i].ToString(), 16) * 17);
        if (n == 8) color = new Color32(Pair(0), Pair(2), Pair(4), Pair(6));
        else if (n == 6) color = new Color32(Pair(0), Pair(2), Pair(4), 255);
        else color = new Color32(Twice(0), Twice(1), Twice(2), n == 4 ? Twice(3) : (byte)255);
        return true;
    }

    public static Color32 HexToColor(string? hex, Color32 defColor) => tryHexToColor(hex, out var c) ? c : defColor;
}
