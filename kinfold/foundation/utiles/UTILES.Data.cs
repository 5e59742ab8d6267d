using System.Buffers.Binary;
using System.Globalization;
using Kinfold.Engine;

namespace OrvaStandardExt;

public static partial class UTILES
{
    private const string ImageW = "imageW";
    private const string ImageH = "imageH";

    /// <summary>"&lt;width&gt;imageW&lt;height&gt;imageH" followed by the texture's PNG bytes in Base64.</summary>
    public static string getStringData(Texture2D? texture)
        => Misuse.Missing(texture, "getStringData", "texture") ? "" : texture.Width.ToString(CultureInfo.InvariantCulture) + ImageW +
           texture.Height.ToString(CultureInfo.InvariantCulture) + ImageH +
           Convert.ToBase64String(texture.EncodeToPNG());

    /// <summary>
    /// Reads what <see cref="getStringData"/> writes into <paramref name="texture"/> (24-bit RGB,
    /// no mipmaps). Anything unreadable is logged and leaves the texture as it was.
    /// </summary>
    public static void setFromStringData(Texture2D texture, string? data)
    {
        if (string.IsNullOrEmpty(data)) { Log.Error("empty data"); return; }
        int w = data.IndexOf(ImageW, StringComparison.Ordinal);
        if (w < 0) { Log.Error("no image width in data"); return; }
        int h = data.IndexOf(ImageH, w + ImageW.Length, StringComparison.Ordinal);
        if (h < 0) { Log.Error("no image height in data"); return; }
        if (!int.TryParse(data.AsSpan(0, w), NumberStyles.None, CultureInfo.InvariantCulture, out int width) || width <= 0 ||
            !int.TryParse(data.AsSpan(w + ImageW.Length, h - w - ImageW.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int height) || height <= 0)
        {
            Log.Error("bad image size in data");
            return;
        }
        var png = FromBase64(data[(h + ImageH.Length)..]);
        var decoded = new Texture2D(width, height, TextureFormat.RGB24);
        if (png == null || !decoded.LoadImage(png))
        {
            Log.Error("bad image in data");
            return;
        }
        texture.Resize(decoded.Width, decoded.Height);
        // Drops the alpha channel, as the stored image is RGB.
        texture.SetPixels32(decoded.GetPixels32().Select(c => new Color32(c.R, c.G, c.B, 255)).ToArray());
        texture.Apply();
    }

    /// <summary>The largest colour array the 16-bit buffer length can hold.</summary>
    public const int MaxSerializedColors = (ushort.MaxValue - 2) / 16;

    /// <summary>A 16-bit count, then r, g, b, a of each colour as little-endian floats; null for null or too many colours.</summary>
    public static byte[]? Serialize(Color[]? colors)
    {
        if (colors == null) return null;
        if (colors.Length > MaxSerializedColors)
        {
            Log.Error("too many colours to serialize: " + colors.Length.ToString(CultureInfo.InvariantCulture));
            return null;
        }
        var data = new byte[2 + 16 * colors.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(data, (ushort)colors.Length);
        for (int i = 0; i < colors.Length; i++)
        {
            var s = data.AsSpan(2 + 16 * i);
            BinaryPrimitives.WriteSingleLittleEndian(s, colors[i].R);
            BinaryPrimitives.WriteSingleLittleEndian(s[4..], colors[i].G);
            BinaryPrimitives.WriteSingleLittleEndian(s[8..], colors[i].B);
            BinaryPrimitives.WriteSingleLittleEndian(s[12..], colors[i].A);
        }
        return data;
    }

    /// <summary>Reads <see cref="Serialize"/>'s format; short data gives the colours read so far, the rest zero.</summary>
    public static Color[]? DeserializeColor(byte[]? data)
    {
        if (data == null || data.Length < 2)
        {
            Log.Exception(new EndOfStreamException("colour data holds no count"));
            return null;
        }
        int n = BinaryPrimitives.ReadUInt16LittleEndian(data);
        var colors = new Color[n];
        for (int i = 0; i < n; i++)
        {
            int at = 2 + 16 * i;
            if (at + 16 > data.Length)
            {
                Log.Exception(new EndOfStreamException("colour data ends after " + i.ToString(CultureInfo.InvariantCulture) + " of " + n.ToString(CultureInfo.InvariantCulture) + " colours"));
                break;
            }
            var s = data.AsSpan(at);
            colors[i] = new Color(
                BinaryPrimitives.ReadSingleLittleEndian(s),
                BinaryPrimitives.ReadSingleLittleEndian(s[4..]),
                BinaryPrimitives.ReadSingleLittleEndian(s[8..]),
                BinaryPrimitives.ReadSingleLittleEndian(s[12..]));
        }
        return colors;
    }
}
