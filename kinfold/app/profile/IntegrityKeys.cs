using System.Globalization;
using Kinfold.Engine;

namespace Kinfold;

/// <summary>
/// The key material of the integrity records, in one place. Every guarded value on every device
/// was digested with these texts: changing any of them turns every stored guarded value into its
/// default, so they are fixed for good. Never log them.
/// </summary>
internal static class IntegrityKeySettings
{
    /// <summary>Records of the per-player profile file.</summary>
    internal static readonly IntegrityRecord ProfileStore = new(
        "H4MH4T2FYS06G3HO9J6A",
        ["UV2N57CLZ62SZO25YV18", "PQ559ZT52XU7UN8FKINC5FD", "A0XF3M5UQGNR5W98", "VXQJWE0BB7XB0", "ONMWCHYW9J6RZ0UEX", "FCU6NJXN0NJPUUPAG"]);

    /// <summary>Records of the guarded entries of the key/value preference store (the player id).</summary>
    internal static readonly IntegrityRecord GuardedStore = new(
        "GVF1F0QGEHMD0LJ25CA8",
        ["6SKMIGSYH4V60TQ2R2", "RWB98L8MO6GQX", "MB9E4M9NW81HZG8XEX1KR4K", "POBMNMFW1MDN5BL", "8JCWURF5U8LR9B7BKHUSR", "WDTYJYXI982QXLEE4VD"]);
}

/// <summary>
/// One set of key material and the digest built from it: MD5 over
/// type + "_" + private key + "_" + table key + "_" + value text.
/// </summary>
internal sealed class IntegrityRecord
{
    private readonly string privateKey;
    private readonly string[] keys;

    internal IntegrityRecord(string privateKey, string[] keys)
    {
        this.privateKey = privateKey;
        this.keys = keys;
    }

    internal int KeyCount => keys.Length;

    internal bool IsIndex(int index) => index >= 0 && index < keys.Length;

    /// <summary>floor(r × (count − 1)) for r uniform in [0, 1]: the last key only when r is exactly 1.</summary>
    internal int DrawIndex()
    {
        int i = (int)MathF.Floor(Profile.OwnRandom.Value * (keys.Length - 1));
        return Math.Clamp(i, 0, keys.Length - 1);
    }

    internal string Digest(string type, int index, string value)
        => Profile.Md5(type + "_" + privateKey + "_" + keys[index] + "_" + (value ?? ""));

    // Value texts are culture-independent: a change of the player's culture must not reset guarded values.
    internal static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);
    internal static string Text(long v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Thousandths, floored, in single precision: small float noise keeps the record valid.</summary>
    internal static string Text(float v)
    {
        float f = MathF.Floor(v * 1000f);
        if (f == 0f) f = 0f; // -0 and 0 are one value
        return f.ToString("G7", CultureInfo.InvariantCulture);
    }

    internal static string Text(double v)
    {
        if (v == 0d) v = 0d;
        return v.ToString("G15", CultureInfo.InvariantCulture);
    }
}
