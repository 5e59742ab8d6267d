using Kinfold.Engine;

namespace Kinfold.Platform.Tests;

public class ImageTests : PlatformTest
{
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
            Assert.InRange(Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B), 0, 60);
        }
    }

    public static IEnumerable<object[]> Broken()
    {
        var png = Sample().EncodeToPNG();
        yield return [png[..(png.Length / 2)]];
        var huge = (byte[])png.Clone();
        // IHDR width and height (bytes 16..23) set to 100000 x 100000.
        huge[16] = 0; huge[17] = 1; huge[18] = 0x86; huge[19] = 0xA0;
        huge[20] = 0; huge[21] = 1; huge[22] = 0x86; huge[23] = 0xA0;
        yield return [huge];
        yield return [new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 0, 0, 0, 0, 0 }];
        yield return [System.Text.Encoding.ASCII.GetBytes("<html>not an image</html>")];
        // A data chunk claiming 512 MB in a file of 65 bytes, and one whose length would wrap.
        yield return [ClaimingPng(0x20000000)];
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
        var decoding = new Thread(() => decoded = ImageCodec.TryDecode(CutJpegHeader, out _, out _, out _)) { IsBackground = true };
        decoding.Start();
        Assert.True(decoding.Join(TimeSpan.FromSeconds(10)), "the decoder did not return");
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
        Assert.Equal((4, 3), (t.Width, t.Height));
        Assert.Equal(before, t.GetPixels32());
    }

    // A 1 x 1 PNG whose IDAT announces <paramref name="length"/> bytes but holds 8.
    private static byte[] ClaimingPng(uint length)
    {
        var png = new Texture2D(1, 1).EncodeToPNG();
        int idat = png.AsSpan().IndexOf("IDAT"u8) - 4;
        var d = png[..(idat + 8)].Concat(new byte[8]).Concat(png[^12..]).ToArray();
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(d.AsSpan(idat), length);
        return d;
    }

    // A valid grey PNG of any size, cheap to make: every row is zero, so it compresses to almost nothing.
    internal static byte[] GreyPng(int width, int height)
    {
        var raw = new MemoryStream();
        using (var z = new System.IO.Compression.ZLibStream(raw, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
        {
            var row = new byte[width + 1];
            for (int y = 0; y < height; y++) z.Write(row);
        }
        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; // 8-bit grey
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        s.Write(head);
        s.Write(data);
        uint crc = 0xFFFFFFFF;
        foreach (var b in head.AsSpan(4).ToArray().Concat(data))
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        var tail = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(tail, ~crc);
        s.Write(tail);
    }

    [Theory]
    [InlineData(300, 200, 60_000L, true)]
    [InlineData(300, 201, 60_000L, false)]
    [InlineData(1000, 10, 100L * 100, true)] // the bound counts pixels, not the longer side
    [InlineData(8193, 1, ImageCodec.MaxPixels, false)] // no side past the largest, whatever the count
    [InlineData(8192, 8192, 2048L * 2048, false)] // a player's picture: refused from the header
    public void Decoding_is_bounded_by_the_pixel_count_the_caller_allows(int width, int height, long maxPixels, bool decoded)
    {
        Assert.Equal(decoded, ImageCodec.TryDecode(GreyPng(width, height), out int w, out int h, out var pixels, maxPixels));
        Assert.Equal(decoded ? (width, height, width * height) : (0, 0, 0), (w, h, pixels.Length));
        if (decoded) Assert.Equal(new Color32(0, 0, 0, 255), pixels[^1]);
        var t = Sample();
        Assert.Equal(decoded, t.LoadImage(GreyPng(width, height), maxPixels));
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
        Assert.False(ImageCodec.PngChunksWhole(png[..^13])); // cut inside the data chunk
    }
}
