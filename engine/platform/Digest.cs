using System.Security.Cryptography;
using System.Text;

namespace Kinfold.Engine;

/// <summary>MD5 (RFC 1321), as raw bytes or lower-case hex. Used for integrity records, not for secrecy.</summary>
public static class Digest
{
    public static byte[] Md5(ReadOnlySpan<byte> data) => MD5.HashData(data);

    /// <summary>MD5 of the UTF-8 bytes of <paramref name="text"/>.</summary>
    public static byte[] Md5(string text) => MD5.HashData(Encoding.UTF8.GetBytes(text ?? ""));

    public static string Md5Hex(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(MD5.HashData(data));

    public static string Md5Hex(string text) => Convert.ToHexStringLower(Md5(text));
}
