using System.Buffers.Binary;
using System.Runtime.InteropServices;
using StbImageSharp;
using StbImageWriteSharp;
using ReadComponents = StbImageSharp.ColorComponents;
using WriteComponents = StbImageWriteSharp.ColorComponents;

namespace Kinfold.Engine;

/// <summary>
/// PNG and JPEG to and from pixels, in managed code (raylib's build reads no JPEG; raylib only
/// uploads). Pixels are RGBA, bottom row first, as <see cref="Texture2D"/> keeps them.
/// </summary>
public static class ImageCodec
{
    /// <summary>Largest side accepted from outside input, so a hostile header cannot ask for gigabytes.</summary>
    public const int MaxSide = 8192;

    /// <summary>Default bound on width times height; a caller that needs less (a player's picture) passes its own.</summary>
    public const long MaxPixels = (long)MaxSide * MaxSide;

    public static bool IsPng(ReadOnlySpan<byte> d) => d.Length >= 8 && d[0] == 0x89 && d[1] == 0x50 && d[2] == 0x4E && d[3] == 0x47;
    public static bool IsJpeg(ReadOnlySpan<byte> d) => d.Length >= 3 && d[0] == 0xFF && d[1] == 0xD8 && d[2] == 0xFF;

    /// <summary>
    /// Decodes PNG or JPEG; false for anything else, a broken file, a side over <see cref="MaxSide"/>
    /// or more than <paramref name="maxPixels"/> pixels (refused from the header, before any decoding).
    /// </summary>
    public static bool TryDecode(byte[]? data, out int width, out int height, out Color32[] pixels, long maxPixels = MaxPixels)
    {
        width = height = 0;
        pixels = [];
        if (data == null || !(IsPng(data) || IsJpeg(data))) return false;
        if (IsJpeg(data) && !JpegHeadersWhole(data)) return false;
        if (IsPng(data) && !PngChunksWhole(data)) return false;
        try
        {
            var info = ImageInfo.FromStream(new MemoryStream(data, false));
            if (info is not { } i || i.Width <= 0 || i.Height <= 0 || i.Width > MaxSide || i.Height > MaxSide
                || (long)i.Width * i.Height > maxPixels) return false;
            var img = ImageResult.FromMemory(data, ReadComponents.RedGreenBlueAlpha);
            if (img?.Data == null || img.Width != i.Width || img.Height != i.Height || img.Data.Length < img.Width * img.Height * 4) return false;
            int w = img.Width, h = img.Height;
            var result = new Color32[w * h];
            // Files are top row first; rows are copied whole, flipped.
            var src = MemoryMarshal.Cast<byte, Color32>(img.Data.AsSpan(0, w * h * 4));
            for (int y = 0; y < h; y++) src.Slice((h - 1 - y) * w, w).CopyTo(result.AsSpan(y * w, w));
            (width, height, pixels) = (w, h, result);
            return true;
        }
        // Out of memory too: a file within the bounds can still be too big for a capped process.
        catch (Exception e) when (e is InvalidOperationException or IndexOutOfRangeException or ArgumentException or NotSupportedException
                                      or OverflowException or NullReferenceException or IOException or OutOfMemoryException)
        {
            width = height = 0;
            pixels = [];
            return false;
        }
    }

    /// <summary>
    /// Walks the chunks: each length must fit in the bytes present. The decoder reserves what a
    /// data chunk claims before reading it, so a 65-byte file could otherwise ask for gigabytes.
    /// </summary>
    internal static bool PngChunksWhole(ReadOnlySpan<byte> d)
    {
        int p = 8;
        while (p < d.Length)
        {
            if (d.Length - p < 12) return false;
            uint length = BinaryPrimitives.ReadUInt32BigEndian(d[p..]);
            if (length > int.MaxValue || length > (uint)(d.Length - p - 12)) return false;
            bool end = d[(p + 4)..(p + 8)].SequenceEqual("IEND"u8);
            p += 12 + (int)length;
            if (end) return true;
        }
        return true;
    }

    /// <summary>
    /// Walks the marker segments up to the start of the scan. The decoder loops for ever on a
    /// header segment whose length runs past the end of the data, so such a file never reaches it.
    /// </summary>
    internal static bool JpegHeadersWhole(ReadOnlySpan<byte> d)
    {
        int p = 2;
        while (true)
        {
            if (p >= d.Length || d[p] != 0xFF) return false;
            while (p < d.Length && d[p] == 0xFF) p++; // fill bytes before the marker
            if (p >= d.Length) return false;
            byte marker = d[p++];
            if (marker is 0x01 or (>= 0xD0 and <= 0xD8)) continue; // stand-alone markers
            if (marker == 0xD9 || p + 2 > d.Length) return false; // the image ends before its scan
            int length = (d[p] << 8) | d[p + 1];
            if (length < 2 || p + length > d.Length) return false;
            if (marker == 0xDA) return true;
            p += length;
        }
    }

    public static byte[] EncodePng(int width, int height, ReadOnlySpan<Color32> pixels)
    {
        var rgba = TopFirstBytes(width, height, pixels);
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, WriteComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>JPEG with quality 1..100; JPEG has no alpha, so transparency is dropped.</summary>
    public static byte[] EncodeJpeg(int width, int height, ReadOnlySpan<Color32> pixels, int quality = 75)
    {
        var rgba = TopFirstBytes(width, height, pixels);
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(rgba, width, height, WriteComponents.RedGreenBlueAlpha, ms, Math.Clamp(quality, 1, 100));
        return ms.ToArray();
    }

    public static byte[] EncodeToJPG(Texture2D texture, int quality = 75) => EncodeJpeg(texture.Width, texture.Height, texture.RawPixels, quality);

    private static byte[] TopFirstBytes(int width, int height, ReadOnlySpan<Color32> pixels)
    {
        if (pixels.Length != width * height) throw new ArgumentException("Pixel count does not match the size");
        var bytes = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            int from = (height - 1 - y) * width, to = y * width * 4;
            for (int x = 0; x < width; x++, to += 4)
            {
                var c = pixels[from + x];
                bytes[to] = c.R; bytes[to + 1] = c.G; bytes[to + 2] = c.B; bytes[to + 3] = c.A;
            }
        }
        return bytes;
    }
}
