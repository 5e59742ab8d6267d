using System.Security.Cryptography;

namespace Kinfold.Server;

/// <summary>
/// Random bytes for secrets (tokens, keys, codes), from the kernel's generator on Linux: .NET's own
/// generator there maps OpenSSL (libcrypto, libssl and its shim, some 4 MiB resident) into the
/// process for 32 bytes, and a desktop that hosts the server needs OpenSSL for nothing else until
/// TLS or a password hash does. Elsewhere, and if the kernel's device cannot be read, .NET's.
/// </summary>
internal static class SecretRandom
{
    private const string Kernel = "/dev/urandom";

    public static byte[] Get(int count)
    {
        var bytes = new byte[count];
        Fill(bytes);
        return bytes;
    }

    public static void Fill(Span<byte> bytes)
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                // Unbuffered: no random bytes stay behind in a buffer of the stream's.
                using var kernel = new FileStream(Kernel, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
                kernel.ReadExactly(bytes);
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        RandomNumberGenerator.Fill(bytes);
    }

    /// <summary>A uniform integer in [0, <paramref name="below"/>).</summary>
    public static int Below(int below)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(below);
        // Draws past the last whole multiple of the range are thrown back, so no value is likelier.
        uint limit = uint.MaxValue - uint.MaxValue % (uint)below;
        Span<byte> four = stackalloc byte[4];
        while (true)
        {
            Fill(four);
            uint draw = BitConverter.ToUInt32(four);
            if (draw < limit) return (int)(draw % (uint)below);
        }
    }
}
