namespace Kinfold.Engine;

/// <summary>
/// Random bytes for the device's own secrets (its key, the push token): from the kernel's generator
/// on Linux, since .NET's own maps OpenSSL (libcrypto, libssl and its shim, some 4 MiB resident)
/// into the game for 32 bytes at a first start, and nothing else of the game needs it. Elsewhere,
/// or when the kernel's device cannot be read, .NET's.
/// </summary>
public static class SecretBytes
{
    public static byte[] Get(int count)
    {
        var bytes = new byte[count];
        if (!OperatingSystem.IsLinux() || !FromKernel(bytes)) System.Security.Cryptography.RandomNumberGenerator.Fill(bytes);
        return bytes;
    }

    private static bool FromKernel(byte[] bytes)
    {
        try
        {
            // Unbuffered, so no copy of the bytes stays in a buffer of the stream's.
            using var urandom = new FileStream("/dev/urandom", FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
            urandom.ReadExactly(bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }
}
