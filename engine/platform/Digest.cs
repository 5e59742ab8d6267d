using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Kinfold.Engine;

/// <summary>
/// MD5 (RFC 1321), as raw bytes or lower-case hex. Used for integrity records and the player id,
/// not for secrecy. Computed here rather than through the system's crypto: that would map the
/// OpenSSL libraries into every game's start for a few short digests.
/// </summary>
public static class Digest
{
    public const int Md5Length = 16;

    public static byte[] Md5(ReadOnlySpan<byte> data)
    {
        var digest = new byte[Md5Length];
        Md5(data, digest);
        return digest;
    }

    /// <summary>MD5 of the UTF-8 bytes of <paramref name="text"/>.</summary>
    public static byte[] Md5(string text) => Md5(Encoding.UTF8.GetBytes(text ?? ""));

    public static string Md5Hex(ReadOnlySpan<byte> data)
    {
        Span<byte> digest = stackalloc byte[Md5Length];
        Md5(data, digest);
        return Convert.ToHexStringLower(digest);
    }

    public static string Md5Hex(string text) => Convert.ToHexStringLower(Md5(text));

    // Per-round shifts, and the sines' constants: K[i] = floor(2^32 * |sin(i + 1)|).
    private static ReadOnlySpan<byte> Shifts =>
    [
        7, 12, 17, 22, 7, 12, 17, 22, 7, 12, 17, 22, 7, 12, 17, 22,
        5, 9, 14, 20, 5, 9, 14, 20, 5, 9, 14, 20, 5, 9, 14, 20,
        4, 11, 16, 23, 4, 11, 16, 23, 4, 11, 16, 23, 4, 11, 16, 23,
        6, 10, 15, 21, 6, 10, 15, 21, 6, 10, 15, 21, 6, 10, 15, 21,
    ];

    private static ReadOnlySpan<uint> K =>
    [
        0xd76aa478, 0xe8c7b756, 0x242070db, 0xc1bdceee, 0xf57c0faf, 0x4787c62a, 0xa8304613, 0xfd469501,
        0x698098d8, 0x8b44f7af, 0xffff5bb1, 0x895cd7be, 0x6b901122, 0xfd987193, 0xa679438e, 0x49b40821,
        0xf61e2562, 0xc040b340, 0x265e5a51, 0xe9b6c7aa, 0xd62f105d, 0x02441453, 0xd8a1e681, 0xe7d3fbc8,
        0x21e1cde6, 0xc33707d6, 0xf4d50d87, 0x455a14ed, 0xa9e3e905, 0xfcefa3f8, 0x676f02d9, 0x8d2a4c8a,
        0xfffa3942, 0x8771f681, 0x6d9d6122, 0xfde5380c, 0xa4beea44, 0x4bdecfa9, 0xf6bb4b60, 0xbebfbc70,
        0x289b7ec6, 0xeaa127fa, 0xd4ef3085, 0x04881d05, 0xd9d4d039, 0xe6db99e5, 0x1fa27cf8, 0xc4ac5665,
        0xf4292244, 0x432aff97, 0xab9423a7, 0xfc93a039, 0x655b59c3, 0x8f0ccc92, 0xffeff47d, 0x85845dd1,
        0x6fa87e4f, 0xfe2ce6e0, 0xa3014314, 0x4e0811a1, 0xf7537e82, 0xbd3af235, 0x2ad7d2bb, 0xeb86d391,
    ];

    /// <summary>Writes the 16-byte MD5 of <paramref name="data"/> into <paramref name="digest"/>.</summary>
    public static void Md5(ReadOnlySpan<byte> data, Span<byte> digest)
    {
        if (digest.Length < Md5Length) throw new ArgumentException("An MD5 digest takes 16 bytes", nameof(digest));
        Span<uint> state = [0x67452301, 0xefcdab89, 0x98badcfe, 0x10325476];
        int whole = data.Length & ~63;
        for (int at = 0; at < whole; at += 64) Block(state, data.Slice(at, 64));
        // The padding: a 1 bit, zeros to 56 bytes past a block's start, then the length in bits.
        Span<byte> tail = stackalloc byte[128];
        tail.Clear();
        var rest = data[whole..];
        rest.CopyTo(tail);
        tail[rest.Length] = 0x80;
        int tailLength = rest.Length < 56 ? 64 : 128;
        BinaryPrimitives.WriteUInt64LittleEndian(tail[(tailLength - 8)..], (ulong)data.Length << 3);
        for (int at = 0; at < tailLength; at += 64) Block(state, tail.Slice(at, 64));
        for (int i = 0; i < 4; i++) BinaryPrimitives.WriteUInt32LittleEndian(digest[(i * 4)..], state[i]);
    }

    private static void Block(Span<uint> state, ReadOnlySpan<byte> block)
    {
        Span<uint> m = stackalloc uint[16];
        for (int i = 0; i < 16; i++) m[i] = BinaryPrimitives.ReadUInt32LittleEndian(block[(i * 4)..]);
        uint a = state[0], b = state[1], c = state[2], d = state[3];
        var k = K;
        var shifts = Shifts;
        for (int i = 0; i < 64; i++)
        {
            uint f;
            int g;
            switch (i >> 4)
            {
                case 0: f = (b & c) | (~b & d); g = i; break;
                case 1: f = (d & b) | (~d & c); g = (5 * i + 1) & 15; break;
                case 2: f = b ^ c ^ d; g = (3 * i + 5) & 15; break;
                default: f = c ^ (b | ~d); g = (7 * i) & 15; break;
            }
            uint next = b + BitOperations.RotateLeft(a + f + k[i] + m[g], shifts[i]);
            a = d;
            d = c;
            c = b;
            b = next;
        }
        state[0] += a;
        state[1] += b;
        state[2] += c;
        state[3] += d;
    }
}
