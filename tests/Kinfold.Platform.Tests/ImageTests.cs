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
}
