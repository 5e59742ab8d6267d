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

    /// <summary>
    /// Bound on a JPEG's pixels: its decoder returns its own array, copied into the texture's, so
    /// at its peak a JPEG holds two copies. Half the pixels keep that peak at one copy of the largest PNG.
    /// </summary>
    public const long MaxJpegPixels = MaxPixels / 2;

    public static bool IsPng(ReadOnlySpan<byte> d) => d.Length >= 8 && d[0] == 0x89 && d[1] == 0x50 && d[2] == 0x4E && d[3] == 0x47;
    public static bool IsJpeg(ReadOnlySpan<byte> d) => d.Length >= 3 && d[0] == 0xFF && d[1] == 0xD8 && d[2] == 0xFF;

    /// <summary>
    /// Decodes PNG or JPEG; false for anything else, a broken file, a side over <see cref="MaxSide"/>
    /// or more than <paramref name="maxPixels"/> pixels (refused from the header, before any decoding).
    /// </summary>
    public static bool TryDecode(byte[]? data, out int width, out int height, out Color32[] pixels, long maxPixels = MaxPixels)
        => TryDecode(data, out width, out height, out pixels, out _, maxPixels);

    /// <summary>As above, with the reason a file was refused.</summary>
    public static bool TryDecode(byte[]? data, out int width, out int height, out Color32[] pixels, out string error, long maxPixels = MaxPixels)
    {
        width = height = 0;
        pixels = [];
        error = "";
        if (data == null || !(IsPng(data) || IsJpeg(data))) { error = "not a PNG or JPEG file"; return false; }
        try
        {
            if (IsPng(data))
            {
                if (!PngChunksWhole(data)) { error = "a chunk runs past the end of the file"; return false; }
                // Our own reader: it writes into the one array the texture keeps and bounds inflation.
                var why = PngReader.Decode(data, maxPixels, MaxSide, out width, out height, out pixels);
                error = why ?? "";
                return why == null;
            }
            return TryDecodeJpeg(data, maxPixels, out width, out height, out pixels, out error);
        }
        // Out of memory too: a file within the bounds can still be too big for a capped process.
        catch (Exception e) when (e is InvalidOperationException or IndexOutOfRangeException or ArgumentException or NotSupportedException
                                      or OverflowException or NullReferenceException or IOException or OutOfMemoryException)
        {
            width = height = 0;
            pixels = [];
            error = NonEmpty(e.Message);
            return false;
        }
    }

    private static string NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? "the file cannot be decoded" : s;

    // Apart, so that a start that decodes only PNGs never loads the JPEG library.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static bool TryDecodeJpeg(byte[] data, long maxPixels, out int width, out int height, out Color32[] pixels, out string error)
    {
        width = height = 0;
        pixels = [];
        error = "";
        if (!JpegHeadersWhole(data)) { error = "a JPEG header runs past the end of the file"; return false; }
        var info = ImageInfo.FromStream(new MemoryStream(data, false));
        if (info is not { } i || i.Width <= 0 || i.Height <= 0) { error = "the JPEG header has no size"; return false; }
        long jpegBound = Math.Min(maxPixels, MaxJpegPixels);
        if (i.Width > MaxSide || i.Height > MaxSide || (long)i.Width * i.Height > jpegBound)
        {
            error = $"{i.Width} x {i.Height} is past the bound of {jpegBound} pixels for a JPEG, {MaxSide} a side";
            return false;
        }
        var img = ImageResult.FromMemory(data, ReadComponents.RedGreenBlueAlpha);
        if (img?.Data == null || img.Width != i.Width || img.Height != i.Height || img.Data.Length < img.Width * img.Height * 4)
        {
            error = "the JPEG data is broken";
            return false;
        }
        int w = img.Width, h = img.Height;
        var result = new Color32[w * h];
        // Files are top row first; rows are copied whole, flipped.
        var src = MemoryMarshal.Cast<byte, Color32>(img.Data.AsSpan(0, w * h * 4));
        for (int y = 0; y < h; y++) src.Slice((h - 1 - y) * w, w).CopyTo(result.AsSpan(y * w, w));
        (width, height, pixels) = (w, h, result);
        return true;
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

/// <summary>
/// PNG straight into the pixel array a texture keeps: the data is inflated and unfiltered one row
/// at a time, so the only full-size allocation is the result. Inflation stops at the bytes the
/// header's size needs; a stream that holds more is refused, so a small file cannot expand without end.
/// </summary>
internal static class PngReader
{
    private static readonly (int x, int y, int dx, int dy)[] Adam7 =
        [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];

    private sealed class Header
    {
        public int Width, Height, Depth, ColorType, Channels;
        public bool Interlaced;
        public int BitsPerPixel => Depth * Channels;
        public long RowBytes(int w) => ((long)w * BitsPerPixel + 7) / 8;
    }

    /// <summary>Null on success, else why the file was refused.</summary>
    public static string? Decode(byte[] data, long maxPixels, int maxSide, out int width, out int height, out Color32[] pixels)
    {
        width = height = 0;
        pixels = [];
        Header? hd = null;
        byte[]? palette = null; // RGBA, 4 bytes an entry
        byte[]? trns = null;
        var idat = new List<(int offset, int length)>();
        int p = 8;
        bool ended = false;
        while (!ended)
        {
            if (data.Length - p < 12) return "the file ends inside a chunk";
            uint len = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(p));
            if (len > (uint)(data.Length - p - 12)) return "a chunk runs past the end of the file";
            var type = data.AsSpan(p + 4, 4);
            var body = data.AsSpan(p + 8, (int)len);
            bool first = p == 8;
            if (first != type.SequenceEqual("IHDR"u8)) return "the header chunk is missing or repeated";
            if (first)
            {
                if (ReadHeader(body, out hd) is { } why) return why;
                if (hd!.Width > maxSide || hd.Height > maxSide) return $"{hd.Width} x {hd.Height} has a side over {maxSide}";
                if ((long)hd.Width * hd.Height > maxPixels) return $"{hd.Width} x {hd.Height} is more than {maxPixels} pixels";
            }
            else if (type.SequenceEqual("PLTE"u8))
            {
                if (len % 3 != 0 || len / 3 is 0 or > 256) return "the palette is malformed";
                palette = new byte[len / 3 * 4];
                for (int i = 0, j = 0; i < len; i += 3, j += 4)
                    (palette[j], palette[j + 1], palette[j + 2], palette[j + 3]) = (body[i], body[i + 1], body[i + 2], 255);
            }
            else if (type.SequenceEqual("tRNS"u8)) trns = body.ToArray();
            else if (type.SequenceEqual("IDAT"u8)) idat.Add((p + 8, (int)len));
            else if (type.SequenceEqual("IEND"u8)) ended = true;
            else if ((type[0] & 0x20) == 0) return "an unknown critical chunk " + System.Text.Encoding.ASCII.GetString(type);
            p += 12 + (int)len;
        }
        var h = hd!;
        if (h.ColorType == 3)
        {
            if (palette == null) return "a paletted image has no palette";
            if (trns != null) for (int i = 0; i < trns.Length && i * 4 < palette.Length; i++) palette[i * 4 + 3] = trns[i];
        }
        if (idat.Count == 0) return "the image has no data";

        long needed = 0;
        foreach (var (pw, ph, _) in Passes(h)) needed += ph * (1 + h.RowBytes(pw));
        var result = new Color32[h.Width * h.Height];
        using var z = new Inflater(data, idat);
        int maxRow = (int)h.RowBytes(h.Width);
        var cur = new byte[maxRow + 1];
        var prev = new byte[maxRow + 1];
        int step = Math.Max(1, h.BitsPerPixel / 8);
        try
        {
            foreach (var (pw, ph, pass) in Passes(h))
            {
                int rowBytes = (int)h.RowBytes(pw);
                Array.Clear(prev);
                for (int y = 0; y < ph; y++)
                {
                    z.ReadExactly(cur, 0, rowBytes + 1);
                    if (Unfilter(cur.AsSpan(1, rowBytes), prev.AsSpan(1, rowBytes), cur[0], step) is { } why) return why;
                    var (x0, y0, dx, dy) = pass;
                    int fileRow = y0 + y * dy;
                    Expand(h, cur.AsSpan(1, rowBytes), pw, palette, trns, result, (h.Height - 1 - fileRow) * h.Width, x0, dx);
                    (cur, prev) = (prev, cur);
                }
            }
            // One byte past what the size needs is enough to know the data is not this image's.
            if (z.Read(cur, 0, 1) > 0) return $"the data inflates past the {needed} bytes its size needs";
        }
        catch (EndOfStreamException) { return "the data ends before the last row"; }
        catch (InvalidDataException e) { return "the data cannot be inflated: " + e.Message; }
        (width, height, pixels) = (h.Width, h.Height, result);
        return null;
    }

    private static string? ReadHeader(ReadOnlySpan<byte> b, out Header? h)
    {
        h = null;
        if (b.Length != 13) return "the header chunk is malformed";
        uint w = BinaryPrimitives.ReadUInt32BigEndian(b), ht = BinaryPrimitives.ReadUInt32BigEndian(b[4..]);
        if (w == 0 || ht == 0 || w > int.MaxValue || ht > int.MaxValue) return "the image has no size";
        int depth = b[8], ct = b[9];
        int channels = ct switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        bool depthOk = ct switch
        {
            0 => depth is 1 or 2 or 4 or 8 or 16,
            3 => depth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => depth is 8 or 16,
            _ => false,
        };
        if (channels == 0 || !depthOk) return $"colour type {ct} with depth {depth} is not a PNG format";
        if (b[10] != 0 || b[11] != 0 || b[12] > 1) return "the compression, filter or interlace method is unknown";
        h = new Header { Width = (int)w, Height = (int)ht, Depth = depth, ColorType = ct, Channels = channels, Interlaced = b[12] == 1 };
        return null;
    }

    private static IEnumerable<(int w, int h, (int x, int y, int dx, int dy) pass)> Passes(Header h)
    {
        if (!h.Interlaced) { yield return (h.Width, h.Height, (0, 0, 1, 1)); yield break; }
        foreach (var a in Adam7)
        {
            int pw = h.Width > a.x ? (h.Width - a.x + a.dx - 1) / a.dx : 0;
            int ph = h.Height > a.y ? (h.Height - a.y + a.dy - 1) / a.dy : 0;
            if (pw > 0 && ph > 0) yield return (pw, ph, a);
        }
    }

    private static string? Unfilter(Span<byte> row, ReadOnlySpan<byte> up, byte filter, int bpp)
    {
        switch (filter)
        {
            case 0: return null;
            case 1: for (int i = bpp; i < row.Length; i++) row[i] += row[i - bpp]; return null;
            case 2: for (int i = 0; i < row.Length; i++) row[i] += up[i]; return null;
            case 3:
                for (int i = 0; i < row.Length; i++) row[i] += (byte)(((i >= bpp ? row[i - bpp] : 0) + up[i]) >> 1);
                return null;
            case 4:
                for (int i = 0; i < row.Length; i++)
                {
                    int a = i >= bpp ? row[i - bpp] : 0, b = up[i], c = i >= bpp ? up[i - bpp] : 0;
                    int pa = Math.Abs(b - c), pb = Math.Abs(a - c), pc = Math.Abs(a + b - 2 * c);
                    row[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                return null;
            default: return $"a row has the unknown filter {filter}";
        }
    }

    // One unfiltered row into the result; samples of 16 bits keep their high byte.
    private static void Expand(Header h, ReadOnlySpan<byte> row, int count, byte[]? palette, byte[]? trns,
        Color32[] result, int rowStart, int x0, int dx)
    {
        int depth = h.Depth;
        int max = (1 << Math.Min(depth, 8)) - 1;
        for (int i = 0; i < count; i++)
        {
            ref var o = ref result[rowStart + x0 + i * dx];
            switch (h.ColorType)
            {
                case 0:
                {
                    int v = Sample(row, i, depth);
                    byte g = depth == 16 ? (byte)(v >> 8) : (byte)(v * 255 / max);
                    bool clear = trns is { Length: >= 2 } && BinaryPrimitives.ReadUInt16BigEndian(trns) == v;
                    o = new Color32(g, g, g, clear ? (byte)0 : (byte)255);
                    break;
                }
                case 3:
                {
                    int k = Sample(row, i, depth) * 4;
                    o = k + 3 < palette!.Length ? new Color32(palette[k], palette[k + 1], palette[k + 2], palette[k + 3]) : new Color32(0, 0, 0);
                    break;
                }
                case 2:
                {
                    int r = Sample(row, i * 3, depth), g = Sample(row, i * 3 + 1, depth), b = Sample(row, i * 3 + 2, depth);
                    bool clear = trns is { Length: >= 6 } && BinaryPrimitives.ReadUInt16BigEndian(trns) == r
                        && BinaryPrimitives.ReadUInt16BigEndian(trns.AsSpan(2)) == g && BinaryPrimitives.ReadUInt16BigEndian(trns.AsSpan(4)) == b;
                    o = new Color32(High(r, depth), High(g, depth), High(b, depth), clear ? (byte)0 : (byte)255);
                    break;
                }
                case 4:
                {
                    byte g = High(Sample(row, i * 2, depth), depth);
                    o = new Color32(g, g, g, High(Sample(row, i * 2 + 1, depth), depth));
                    break;
                }
                default:
                    o = new Color32(High(Sample(row, i * 4, depth), depth), High(Sample(row, i * 4 + 1, depth), depth),
                        High(Sample(row, i * 4 + 2, depth), depth), High(Sample(row, i * 4 + 3, depth), depth));
                    break;
            }
        }
    }

    private static byte High(int v, int depth) => depth == 16 ? (byte)(v >> 8) : (byte)v;

    // The n-th sample of a row: packed high bits first below 8 bits, big-endian at 16.
    private static int Sample(ReadOnlySpan<byte> row, int n, int depth) => depth switch
    {
        8 => row[n],
        16 => (row[n * 2] << 8) | row[n * 2 + 1],
        _ => (row[n * depth / 8] >> (8 - depth - n * depth % 8)) & ((1 << depth) - 1),
    };
}
