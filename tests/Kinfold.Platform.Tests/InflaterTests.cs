using System.IO.Compression;
using Kinfold.Engine;

namespace Kinfold.Platform.Tests;

public class InflaterTests
{
    private static byte[] Deflate(byte[] raw, CompressionLevel level)
    {
        var o = new MemoryStream();
        using (var z = new ZLibStream(o, level, leaveOpen: true)) z.Write(raw);
        return o.ToArray();
    }

    private static byte[] Inflate(byte[] zlib, params (int offset, int length)[] segments)
    {
        if (segments.Length == 0) segments = [(0, zlib.Length)];
        using var z = new Inflater(zlib, segments);
        var o = new MemoryStream();
        var buffer = new byte[777]; // odd reads, so that a read ends inside a match or a stored block
        int n;
        while ((n = z.Read(buffer, 0, buffer.Length)) > 0) o.Write(buffer, 0, n);
        return o.ToArray();
    }

    private static byte[] Data(string kind, int length)
    {
        var rng = new Random(length);
        var d = new byte[length];
        switch (kind)
        {
            case "random": rng.NextBytes(d); break; // stored blocks, or codes that barely help
            case "runs": for (int i = 0; i < d.Length; i++) d[i] = (byte)(i / 300); break; // distance 1, the longest matches
            case "text": // matches at every distance up to the window's
                var words = new[] { "gift", "gem", "tile", "board", "city", "parent", "child", "dice" };
                for (int i = 0; i < d.Length; i++) d[i] = (byte)words[rng.Next(words.Length)][i % 4 % 3];
                for (int i = 40000; i + 100 < d.Length; i += 5000) d.AsSpan(i - 32768, 100).CopyTo(d.AsSpan(i));
                break;
        }
        return d;
    }

    [Theory]
    [InlineData("random", 0)]
    [InlineData("random", 1)]
    [InlineData("random", 200_000)]
    [InlineData("runs", 200_000)]
    [InlineData("text", 20)]
    [InlineData("text", 300_000)]
    public void It_reads_back_what_zlib_wrote_at_every_level(string kind, int length)
    {
        var raw = Data(kind, length);
        foreach (var level in new[] { CompressionLevel.NoCompression, CompressionLevel.Fastest, CompressionLevel.Optimal, CompressionLevel.SmallestSize })
            Assert.True(raw.AsSpan().SequenceEqual(Inflate(Deflate(raw, level))), $"{kind} {length} at {level}");
    }

    [Fact]
    public void It_reads_a_stream_cut_into_segments_of_a_larger_file_in_their_order()
    {
        var raw = Data("text", 50_000);
        var z = Deflate(raw, CompressionLevel.Optimal);
        // The stream in three pieces with other bytes between and around them, as data chunks sit in a PNG.
        var file = new byte[z.Length + 30];
        int a = z.Length / 3, b = z.Length / 2;
        z.AsSpan(0, a).CopyTo(file.AsSpan(5));
        z.AsSpan(a, b - a).CopyTo(file.AsSpan(5 + a + 10));
        z.AsSpan(b).CopyTo(file.AsSpan(5 + b + 20));
        Assert.Equal(raw, Inflate(file, (5, a), (5 + a + 10, b - a), (5 + b + 20, z.Length - b)));
    }

    [Fact]
    public void A_hand_made_block_of_the_fixed_codes_reads_literals_and_a_match()
    {
        // zlib header 78 01, then one final fixed block: 'a', 'b', a match of length 4 at distance 2, end.
        // Fixed literal 'a' (0x61) is code 0x30 + 0x61 on 8 bits; length 4 is symbol 258 (7 bits,
        // code 2); distance 2 is code 1 (5 bits); end is symbol 256 (7 bits of zeros).
        var w = new BitWriter();
        w.Bits(1, 1); w.Bits(1, 2);
        w.Code(0x30 + 'a', 8); w.Code(0x30 + 'b', 8);
        w.Code(2, 7); w.Code(1, 5);
        w.Code(0, 7);
        var body = w.Bytes();
        var expected = "ababab"u8.ToArray();
        var z = new byte[] { 0x78, 0x01 }.Concat(body).Concat(Adler(expected)).ToArray();
        Assert.Equal(expected, Inflate(z));
    }

    [Fact]
    public void Data_that_ends_early_reads_as_a_shorter_stream()
    {
        var raw = Data("text", 100_000);
        var z = Deflate(raw, CompressionLevel.Optimal);
        var cut = z[..(z.Length / 2)];
        var read = Inflate(cut);
        Assert.InRange(read.Length, 1, raw.Length - 1);
        Assert.True(raw.AsSpan(0, read.Length).SequenceEqual(read));
        Assert.Empty(Inflate([]));
    }

    public static TheoryData<string, Func<byte[], byte[]>> Broken() => new()
    {
        { "not a zlib stream", z => [0x79, .. z[1..]] },
        { "preset dictionary", z => [0x78, 0xBB, .. z[2..]] },
        { "checksum", z => [.. z[..^1], (byte)(z[^1] ^ 1)] },
        { "reserved type", _ => [0x78, 0x01, 0x07] },
        { "stored length", _ => [0x78, 0x01, 0x01, 0x05, 0x00, 0x00, 0x00] },
        // A fixed block whose first code is a match: there is nothing yet to copy from.
        { "distance before start", _ => [0x78, 0x01, 0x03, 0x02, 0x00, 0x00] },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_data_throws_invalid_data(string what, Func<byte[], byte[]> breakIt)
    {
        var z = breakIt(Deflate(Data("text", 5000), CompressionLevel.Optimal));
        Assert.Throws<InvalidDataException>(() => Inflate(z));
        _ = what;
    }

    private static byte[] Adler(byte[] d)
    {
        uint a = 1, b = 0;
        foreach (byte x in d) { a = (a + x) % 65521; b = (b + a) % 65521; }
        uint v = b << 16 | a;
        return [(byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v];
    }

    // Deflate's bit order: fields low bit first, Huffman codes high bit first.
    private sealed class BitWriter
    {
        private readonly List<byte> bytes = [];
        private int used = 8;

        public void Bits(uint value, int count)
        {
            for (int i = 0; i < count; i++) Bit((value >> i) & 1);
        }

        public void Code(uint code, int length)
        {
            for (int i = length - 1; i >= 0; i--) Bit((code >> i) & 1);
        }

        private void Bit(uint b)
        {
            if (used == 8) { bytes.Add(0); used = 0; }
            bytes[^1] |= (byte)(b << used++);
        }

        public byte[] Bytes() => [.. bytes];
    }
}
