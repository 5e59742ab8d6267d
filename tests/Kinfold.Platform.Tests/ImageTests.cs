/*
 * Checks ImageCodec and Texture2D.LoadImage: PNG and JPEG round trips, refusal of damaged or
 * oversized files, and how much memory decoding takes. Test files are made in code: Sample gives a
 * small coloured texture, JpegClaiming and ClaimingPng alter encoded files so that their headers
 * lie, and BuildPng writes a PNG of a chosen format from scratch with PutSample, Filter and Chunk.
 * Pixel arrays here run from the bottom row up, whereas PNG rows and the StbImageSharp reference
 * run from the top down. Refusals are expected to return false with empty pixels, or to leave an
 * existing texture as it was.
 */
using Kinfold.Engine;

namespace Kinfold.Platform.Tests;

public class ImageTests : PlatformTest
{
    /// <summary>
    /// Red grows with x and green with y, so the twelve pixels all differ and a flipped, mirrored
    /// or shifted image cannot compare equal.
    /// </summary>
    private static Texture2D Sample()
    {
        var t = new Texture2D(4, 3);
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 4; x++)
                t.SetPixel(x, y, new Color(x / 3f, y / 2f, 0.5f, 1f));
        return t;
    }

    [Fact]
    public void Png_round_trips_exactly_and_keeps_bottom_row_first()
    {
        var src = Sample();
        var png = src.EncodeToPNG();
        Assert.True(ImageCodec.IsPng(png));
        // Starts at 1 x 1, so the comparison below can only hold if LoadImage also resizes the
        // texture to 4 x 3.
        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(png));
        Assert.Equal(src.GetPixels32(), back.GetPixels32());
    }

    [Fact]
    public void Jpeg_decodes_close_to_the_source()
    {
        var src = Sample();
        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(ImageCodec.EncodeToJPG(src, 100)));
        Assert.Equal((4, 3), (back.Width, back.Height));
        for (int i = 0; i < 12; i++)
        {
            Color32 a = src.GetPixels32()[i], b = back.GetPixels32()[i];
            // Even at quality 100 JPEG does not restore exact values, so the three channel
            // differences of a pixel may add up to 60.
            Assert.InRange(Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B), 0, 60);
        }
    }

    // A small JPEG whose frame header claims other sizes: only the header says how big it would be.
    private static byte[] JpegClaiming(int width, int height)
    {
        var jpeg = ImageCodec.EncodeToJPG(Sample(), 90);
        // Starts after the two-byte start marker and looks for a baseline (0xC0) or progressive
        // (0xC2) frame header. The loop bound keeps the writes up to p + 8 inside the array.
        for (int p = 2; p + 9 < jpeg.Length; p++)
        {
            if (jpeg[p] != 0xFF || jpeg[p + 1] is not (0xC0 or 0xC2)) continue;
            // After the marker come two bytes of length and one of precision, then height before
            // width, both big-endian. A height of 8192 is 0x2000, so it is written as 0x20, 0x00.
            jpeg[p + 5] = (byte)(height >> 8); jpeg[p + 6] = (byte)height;
            jpeg[p + 7] = (byte)(width >> 8); jpeg[p + 8] = (byte)width;
            return jpeg;
        }
        throw new InvalidOperationException("no frame header");
    }

    /// <summary>
    /// 8192 x 4097 is one row more than half of 8192 x 8192, so it tests just past the JPEG limit.
    /// 3000 x 3000 is 9,000,000 pixels, over the caller's 4,194,304.
    /// </summary>
    [Theory]
    [InlineData(8192, 8192, ImageCodec.MaxPixels)] // two copies of this would be twice the largest PNG
    [InlineData(8192, 4097, ImageCodec.MaxPixels)]
    [InlineData(3000, 3000, 2048L * 2048)] // the caller's own, smaller bound still holds
    public void A_jpeg_past_its_bound_is_refused_from_its_header(int width, int height, long maxPixels)
    {
        Assert.False(ImageCodec.TryDecode(JpegClaiming(width, height), out _, out _, out var pixels, out var why, maxPixels));
        Assert.Empty(pixels);
        // The claimed size must appear in the reason. That ties the refusal to the header, as the
        // file's real image data is still only 4 x 3.
        Assert.Contains($"{width} x {height} is past the bound", why);
    }

    public static IEnumerable<object[]> Broken()
    {
        var png = Sample().EncodeToPNG();
        yield return [png[..(png.Length / 2)]];
        // A clone, so that the edits below do not touch the array that the first case was cut
        // from.
        var huge = (byte[])png.Clone();
        // IHDR width and height (bytes 16..23) set to 100000 x 100000.
        huge[16] = 0; huge[17] = 1; huge[18] = 0x86; huge[19] = 0xA0;
        // 0x000186A0 is 100,000. The product of the two sides is 10,000,000,000, which does not
        // fit in 32 bits, so a size check done in int would wrap.
        huge[20] = 0; huge[21] = 1; huge[22] = 0x86; huge[23] = 0xA0;
        yield return [huge];
        yield return [new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 0, 0, 0, 0, 0 }];
        yield return [System.Text.Encoding.ASCII.GetBytes("<html>not an image</html>")];
        // A data chunk claiming 512 MB in a file of 65 bytes, and one whose length would wrap.
        yield return [ClaimingPng(0x20000000)];
        // Read as a signed 32-bit number this length is -16, so it also catches a bounds check
        // that only asks whether the length is too large.
        yield return [ClaimingPng(0xFFFFFFF0)];
        yield return [Array.Empty<byte>()];
        // A cut PNG whose reader seeks before the start of the data.
        yield return [new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0x00, 0x00, 0x00, 0x0D, 0x49, 0x48, 0x44, 0x52, 0x00, 0x00, 0x00, 0x10, 0x00, 0x00, 0x00, 0x0C, 0x08, 0x06, 0x00, 0x00, 0x00, 0x6B, 0xE7, 0x3D, 0x81, 0x00, 0x00, 0x00, 0x22, 0x49, 0x44, 0x41, 0x54, 0x78, 0x5E, 0x63, 0x64, 0xF8, 0xDF, 0xF0, 0xF3, 0x90, 0x81, 0x81, 0x81, 0x5C, 0xCC, 0xC2, 0xF0, 0x92, 0x81, 0x22, 0x40, 0x05, 0x03, 0x5E, 0x0C, 0xB8, 0x0B, 0x5E, 0x8E, 0xBA, 0x80, 0x61, 0xC8, 0xC7, 0x02, 0x00, 0xEC, 0x9E, 0x0D, 0xAC, 0x18, 0x70, 0x6E, 0x6A }];
    }

    // The first segments of a JPEG, the first one claiming more bytes than there are.
    private static readonly byte[] CutJpegHeader = [0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0xEE, 0x4A, 0x46, 0x49, 0x46, 0x00, 0x01, 0x01, 0x00, 0x00, 0x01, 0x00, 0x01, 0x00, 0x00, 0xFF, 0xDB, 0x00, 0x84, 0x00, 0x06, 0x04, 0x05, 0x06, 0x05, 0x04, 0x06, 0x06, 0x05, 0x06, 0x07, 0x07, 0x06, 0x08, 0x0A, 0x10];

    [Fact]
    public void A_jpeg_header_cut_inside_a_segment_is_refused_without_hanging_the_decoder()
    {
        bool? decoded = null;
        // Runs on its own thread so that a decoder stuck in a loop fails the Join below instead of
        // stalling the test run. As a background thread it cannot keep the process alive either.
        var decoding = new Thread(() => decoded = ImageCodec.TryDecode(CutJpegHeader, out _, out _, out _)) { IsBackground = true };
        decoding.Start();
        Assert.True(decoding.Join(TimeSpan.FromSeconds(10)), "the decoder did not return");
        // The variable is nullable and starts as null, which Assert.False does not accept, so this
        // also requires that the decoder really returned a value.
        Assert.False(decoded);
        // Our own encoder's files still pass the check.
        Assert.True(ImageCodec.TryDecode(ImageCodec.EncodeToJPG(Sample()), out _, out _, out _));
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_images_are_refused_and_leave_the_texture_unchanged(byte[] data)
    {
        var t = Sample();
        var before = t.GetPixels32();
        Assert.False(t.LoadImage(data));
        // A successful LoadImage resizes the texture, so both size and pixels are compared to show
        // that a refused file changed neither.
        Assert.Equal((4, 3), (t.Width, t.Height));
        Assert.Equal(before, t.GetPixels32());
    }

    // A 1 x 1 PNG whose IDAT announces <paramref name="length"/> bytes but holds 8.
    private static byte[] ClaimingPng(uint length)
    {
        var png = new Texture2D(1, 1).EncodeToPNG();
        // IndexOf finds the chunk's type, and the four bytes before it hold the length. So idat is
        // where the chunk starts and idat + 8 is where its data starts.
        int idat = png.AsSpan().IndexOf("IDAT"u8) - 4;
        // Keeps everything up to the data, puts in eight zero bytes and appends the last 12 bytes,
        // which are the empty IEND chunk (length, type and CRC, four bytes each).
        var d = png[..(idat + 8)].Concat(new byte[8]).Concat(png[^12..]).ToArray();
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(d.AsSpan(idat), length);
        return d;
    }

    // A valid grey PNG of any size, cheap to make: every row is zero, so it compresses to almost nothing.
    internal static byte[] GreyPng(int width, int height) => BuildPng(width, height, 0, 8);

    /// <summary>
    /// Samples per pixel by PNG colour type: 2 is RGB, 4 is grey with alpha, 6 is RGBA. Grey (0)
    /// and palette (3) have one.
    /// </summary>
    private static int Channels(byte colorType) => colorType switch { 2 => 3, 4 => 2, 6 => 4, _ => 1 };

    /// <summary>
    /// A PNG of the given format. With <paramref name="rng"/> the samples are drawn from a few values
    /// (so a transparent key is hit) and each row gets a filter of its own; without it every row is zero.
    /// <paramref name="extra"/> zero bytes are compressed after the rows the size needs.
    /// </summary>
    private static byte[] BuildPng(int width, int height, byte colorType, byte depth, bool interlaced = false, Random? rng = null,
        byte[]? plte = null, byte[]? trns = null, long extra = 0)
    {
        // bpp is the distance in bytes that filters look back for the left neighbour. It is at
        // least 1: for 1-bit grey, 1 / 8 gives 0, and the filter then works on the byte before.
        int channels = Channels(colorType), bits = channels * depth, bpp = Math.Max(1, bits / 8);
        int max = (1 << depth) - 1;
        // A few fixed values make repeats likely. 0 and max must be among them, because the
        // transparency tests make palette entry 0 or the sample value max clear.
        int[] values = colorType == 3 ? [0, 1, max / 2, max] : [0, 1, max / 3, max];
        var raw = new MemoryStream();
        // The block closes the compressor before raw is read further down. Closing writes the last
        // compressed bytes and the checksum, without which the stream would be cut short.
        using (var z = new System.IO.Compression.ZLibStream(raw, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
        {
            (int x, int y, int dx, int dy)[] passes = interlaced
                ? [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)]
                : [(0, 0, 1, 1)];
            // Each pass is a start offset and a step, in the order PNG's Adam7 interlacing stores
            // them. A plain image is a single pass covering every pixel.
            foreach (var (x0, y0, dx, dy) in passes)
            {
                // Rounds up to count the columns and rows a pass touches. For width 21, the pass
                // starting at 4 with step 8 gives (21 - 4 + 7) / 8 = 3, which are columns 4, 12
                // and 20.
                int pw = width > x0 ? (width - x0 + dx - 1) / dx : 0, ph = height > y0 ? (height - y0 + dy - 1) / dy : 0;
                // An empty pass writes nothing at all, not even filter bytes, as PNG requires.
                if (pw == 0 || ph == 0) continue;
                int rowBytes = (pw * bits + 7) / 8;
                // Starts as zeros for each pass, because the first row of a pass has no row above
                // it to filter against.
                var prev = new byte[rowBytes];
                for (int y = 0; y < ph; y++)
                {
                    var row = new byte[rowBytes];
                    byte filter = 0;
                    if (rng != null)
                    {
                        for (int n = 0; n < pw * channels; n++) PutSample(row, n, depth, values[rng.Next(values.Length)]);
                        filter = (byte)rng.Next(5);
                    }
                    z.WriteByte(filter);
                    z.Write(Filter(row, prev, filter, bpp));
                    // Keeps the unfiltered row: filters predict from real sample values, not from
                    // the filtered bytes that were written.
                    prev = row;
                }
            }
            var zeros = new byte[1 << 16];
            // Writes the excess in blocks of 64 KB, so 64 MB of it never needs an array that
            // large. Min trims the last block, which for extra = 1 is a single byte.
            for (long left = extra; left > 0; left -= zeros.Length) z.Write(zeros, 0, (int)Math.Min(left, zeros.Length));
        }
        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // Width and height take the first eight bytes, then depth, colour type, compression,
        // filter method and interlace. Compression and filter method stay 0, the only values PNG
        // defines.
        var ihdr = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        (ihdr[8], ihdr[9], ihdr[12]) = (depth, colorType, (byte)(interlaced ? 1 : 0));
        Chunk(png, "IHDR", ihdr);
        // The order matters: PNG wants the palette before the transparency chunk, and both before
        // the image data.
        if (plte != null) Chunk(png, "PLTE", plte);
        if (trns != null) Chunk(png, "tRNS", trns);
        // Two data chunks, as encoders split them: the reader must join them.
        var data = raw.ToArray();
        Chunk(png, "IDAT", data[..(data.Length / 2)]);
        Chunk(png, "IDAT", data[(data.Length / 2)..]);
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Stores sample n of a row. 16-bit samples are big-endian and smaller ones are packed from the
    /// high bits down: at depth 2, sample 5 goes to byte 5 * 2 / 8 = 1, shifted left by 8 - 2 - 10
    /// % 8 = 4. Packing uses OR, so the row must start as zeros.
    /// </summary>
    private static void PutSample(byte[] row, int n, int depth, int v)
    {
        if (depth == 16) { row[n * 2] = (byte)(v >> 8); row[n * 2 + 1] = (byte)v; }
        else if (depth == 8) row[n] = (byte)v;
        else row[n * depth / 8] |= (byte)(v << (8 - depth - n * depth % 8));
    }

    private static byte[] Filter(byte[] row, byte[] up, byte filter, int bpp)
    {
        var o = new byte[row.Length];
        for (int i = 0; i < row.Length; i++)
        {
            // a is the byte to the left, b the one above and c the one above left. Those outside
            // the image count as 0.
            int a = i >= bpp ? row[i - bpp] : 0, b = up[i], c = i >= bpp ? up[i - bpp] : 0;
            // Distances of the Paeth estimate a + b - c from each neighbour, simplified. With a =
            // 10, b = 20, c = 12 they are 8, 2 and 6, so b is the prediction. Ties go to a, then
            // b, as a decoder must choose the same one.
            int pa = Math.Abs(b - c), pb = Math.Abs(a - c), pc = Math.Abs(a + b - 2 * c);
            int predicted = filter switch { 1 => a, 2 => b, 3 => (a + b) >> 1, 4 => pa <= pb && pa <= pc ? a : pb <= pc ? b : c, _ => 0 };
            // The difference is kept modulo 256: a byte of 3 with prediction 10 is stored as 249,
            // and the decoder's addition wraps back to 3.
            o[i] = (byte)(row[i] - predicted);
        }
        return o;
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        s.Write(head);
        s.Write(data);
        uint crc = 0xFFFFFFFF;
        // The CRC covers the type and the data but not the length, so the first four bytes of the
        // head are left out. It is the common reflected CRC-32, starting from all ones and
        // inverted at the end.
        foreach (var b in head.AsSpan(4).ToArray().Concat(data))
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        var tail = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(tail, ~crc);
        s.Write(tail);
    }

    /// <summary>
    /// 300 x 200 is exactly 60,000 pixels and passes, while one more row makes 60,200 and fails.
    /// The bound is therefore inclusive.
    /// </summary>
    [Theory]
    [InlineData(300, 200, 60_000L, true)]
    [InlineData(300, 201, 60_000L, false)]
    [InlineData(1000, 10, 100L * 100, true)] // the bound counts pixels, not the longer side
    [InlineData(8193, 1, ImageCodec.MaxPixels, false)] // no side past the largest, whatever the count
    [InlineData(8192, 8192, 2048L * 2048, false)] // a player's picture: refused from the header
    public void Decoding_is_bounded_by_the_pixel_count_the_caller_allows(int width, int height, long maxPixels, bool decoded)
    {
        Assert.Equal(decoded, ImageCodec.TryDecode(GreyPng(width, height), out int w, out int h, out var pixels, maxPixels));
        // A refusal must zero the sizes and give an empty array, so a caller cannot pick up the
        // claimed size of a refused file.
        Assert.Equal(decoded ? (width, height, width * height) : (0, 0, 0), (w, h, pixels.Length));
        if (decoded) Assert.Equal(new Color32(0, 0, 0, 255), pixels[^1]);
        var t = Sample();
        Assert.Equal(decoded, t.LoadImage(GreyPng(width, height), maxPixels));
        // The texture takes the new width on success and keeps the sample's 4 on refusal.
        Assert.Equal(decoded ? width : 4, t.Width);
    }

    [Fact]
    public void Chunk_lengths_are_checked_against_the_bytes_present()
    {
        Assert.True(ImageCodec.PngChunksWhole(Sample().EncodeToPNG()));
        Assert.True(ImageCodec.PngChunksWhole(GreyPng(3, 3)));
        Assert.False(ImageCodec.PngChunksWhole(ClaimingPng(0x20000000)));
        Assert.False(ImageCodec.PngChunksWhole(ClaimingPng(0xFFFFFFF0)));
        var png = GreyPng(3, 3);
        // The closing IEND chunk is 12 bytes, so dropping 13 also removes the last byte of the
        // second data chunk's CRC.
        Assert.False(ImageCodec.PngChunksWhole(png[..^13])); // cut inside the data chunk
    }

    /// <summary>
    /// Lists the colour type and depth pairs PNG permits: grey at five depths, palette up to 8
    /// bits, the others at 8 and 16. Key transparency is tried for grey, palette and RGB only,
    /// since types 4 and 6 carry their own alpha. With and without interlacing that makes 48 cases.
    /// </summary>
    public static TheoryData<byte, byte, bool, bool> Formats()
    {
        var d = new TheoryData<byte, byte, bool, bool>();
        foreach (bool interlaced in new[] { false, true })
        {
            foreach (byte depth in new byte[] { 1, 2, 4, 8, 16 })
            {
                d.Add(0, depth, interlaced, false);
                d.Add(0, depth, interlaced, true);
                if (depth <= 8) { d.Add(3, depth, interlaced, false); d.Add(3, depth, interlaced, true); }
            }
            foreach (byte ct in new byte[] { 2, 4, 6 })
                foreach (byte depth in new byte[] { 8, 16 }) d.Add(ct, depth, interlaced, ct == 2);
        }
        return d;
    }

    // The library's decoder is the reference: every format, filter and interlaced pass must read as it reads them.
    [Theory]
    [MemberData(nameof(Formats))]
    public void Every_png_format_decodes_as_the_reference_decoder_reads_it(byte colorType, byte depth, bool interlaced, bool transparentKey)
    {
        // The seed comes from the format, so each case draws the same samples on every run and a
        // failure can be repeated.
        var rng = new Random(colorType * 100 + depth * 2 + (interlaced ? 1 : 0));
        const int w = 21, h = 13; // odd sides leave some interlaced passes short or empty
        byte[]? plte = null, trns = null;
        int max = (1 << depth) - 1;
        if (colorType == 3)
        {
            plte = new byte[(max + 1) * 3];
            rng.NextBytes(plte);
            // Holds one alpha per palette entry, for at most the first three. Entry 0 is forced to
            // 0 so that some pixels are surely clear; entries past the end of the list count as
            // opaque.
            if (transparentKey) { trns = new byte[Math.Min(max + 1, 3)]; rng.NextBytes(trns); trns[0] = 0; }
        }
        else if (transparentKey)
        {
            // The key is a sample value the image uses, so some pixels turn clear.
            trns = new byte[colorType == 2 ? 6 : 2];
            // The key is two big-endian bytes per channel at every depth: max is 255 at depth 8
            // and becomes 0x00, 0xFF. For RGB, only a pixel with all three channels at max
            // matches.
            for (int i = 0; i < trns.Length; i += 2) (trns[i], trns[i + 1]) = ((byte)(max >> 8), (byte)max);
        }
        var png = BuildPng(w, h, colorType, depth, interlaced, rng, plte, trns);

        Assert.True(ImageCodec.TryDecode(png, out int dw, out int dh, out var pixels, out var error), error);
        var reference = StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((reference.Width, reference.Height), (dw, dh));
        var expected = new Color32[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Turns a bottom-up row into the reference's top-down one. For y = 0 and x = 0 it
                // gives (12 * 21 + 0) * 4 = 1008, the start of the last stored row.
                int k = ((h - 1 - y) * w + x) * 4;
                expected[y * w + x] = new Color32(reference.Data[k], reference.Data[k + 1], reference.Data[k + 2], reference.Data[k + 3]);
            }
        Assert.Equal(expected, pixels);
        if (transparentKey) Assert.Contains(pixels, p => p.A == 0);
    }

    // The texture keeps the decoder's array: one full copy of the pixels, not a second one on the way.
    [Theory]
    [InlineData(0, false)]
    [InlineData(6, true)]
    public void Decoding_a_png_allocates_one_copy_of_its_pixels(byte colorType, bool interlaced)
    {
        const int w = 1024, h = 768;
        var png = BuildPng(w, h, colorType, 8, interlaced);
        Assert.True(ImageCodec.TryDecode(png, out _, out _, out _)); // warm up
        // Taken after the file is built and one decode has run, so neither building nor first-use
        // costs are counted. The counter covers this thread only, so tests running in parallel do
        // not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var t = new Texture2D(1, 1);
        Assert.True(t.LoadImage(png));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The pixels take 1024 * 768 * 4 = 3,145,728 bytes. A factor of 1.3 leaves room for rows
        // and buffers, but a second full copy would need a factor of 2.
        Assert.True(allocated < 1.3 * w * h * 4, $"{allocated} bytes for {w * h * 4} bytes of pixels");
        Assert.Equal(w * h, t.GetPixels32().Length);
    }

    /// <summary>
    /// Each row needs a filter byte plus its samples: 16 * (1 + 16) = 272, and 2048 * (1 + 2048) =
    /// 4,196,352. The last case has just one byte too many. Interlacing adds more, shorter rows and
    /// so another total, which is why only the start of that reason is compared.
    /// </summary>
    [Theory]
    [InlineData(16, 16, false, 64L << 20, "the data inflates past the 272 bytes its size needs")]
    [InlineData(16, 16, true, 64L << 20, "the data inflates past the")]
    [InlineData(2048, 2048, false, 1, "the data inflates past the 4196352 bytes its size needs")]
    public void A_png_whose_data_inflates_past_what_its_size_needs_is_refused_without_inflating_the_rest(
        int w, int h, bool interlaced, long extra, string reason)
    {
        var png = BuildPng(w, h, 0, 8, interlaced, extra: extra);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.False(ImageCodec.TryDecode(png, out _, out _, out var pixels, out var error));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.StartsWith(reason, error);
        Assert.Empty(pixels);
        // The pixels of the claimed size, the rows and small change; never the inflated excess.
        Assert.True(allocated < (long)w * h * 4 + (1 << 20), $"{allocated} bytes allocated");
    }

    [Fact]
    public void A_png_whose_data_ends_before_its_last_row_is_refused()
    {
        var png = BuildPng(40, 40, 0, 8);
        var cut = BuildPng(40, 39, 0, 8);
        // Byte 16 is where the header's data starts, after the 8-byte signature and the chunk's
        // length and type, and the height follows the 4-byte width. The data then holds 39 * 41 =
        // 1,599 of the 1,640 bytes needed.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(cut.AsSpan(16 + 4), 40); // header says 40 rows, data holds 39
        // Changing the height made the header's CRC stale. Renewing it leaves the missing row as
        // the only thing wrong with the file.
        FixHeaderCrc(cut);
        Assert.True(ImageCodec.TryDecode(png, out _, out _, out _));
        Assert.False(ImageCodec.TryDecode(cut, out _, out _, out _, out var error));
        Assert.Equal("the data ends before the last row", error);
    }

    [Theory]
    [InlineData(true, "the data cannot be inflated: not a zlib stream")]
    [InlineData(false, "the data cannot be inflated: the data does not match its checksum")]
    public void A_png_whose_data_is_broken_is_refused_with_the_reason(bool header, string reason)
    {
        var png = BuildPng(40, 40, 2, 8, rng: new Random(3));
        // The stream's first byte (its method) or its last (the checksum's, in the second data chunk).
        int first = png.AsSpan().IndexOf("IDAT"u8) + 4, second = png.AsSpan().LastIndexOf("IDAT"u8);
        int secondLength = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(second - 4));
        // Flips one bit, either in the first byte of the zlib stream or in the last. The last is
        // found from the second chunk's type position, plus 4 for the type, plus its length, minus
        // 1.
        png[header ? first : second + 4 + secondLength - 1] ^= 0x01;
        Assert.False(ImageCodec.TryDecode(png, out _, out _, out var pixels, out var error));
        Assert.Equal(reason, error);
        Assert.Empty(pixels);
    }

    private static void FixHeaderCrc(byte[] png)
    {
        var ms = new MemoryStream();
        Chunk(ms, "IHDR", png[16..29]);
        // In the rebuilt chunk the CRC follows 8 bytes of length and type and 13 of data. In the
        // file it sits at 29, which is the same 21 bytes after the 8-byte signature.
        ms.ToArray().AsSpan(8 + 13, 4).CopyTo(png.AsSpan(29));
    }
}
