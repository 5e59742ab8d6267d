using Kinfold.Engine;

namespace Kinfold;

// Integrity records of guarded profile values: a keyed digest in two companion entries.
public partial class Profile
{
    private static readonly Dictionary<string, string> cachedMd5 = new(StringComparer.Ordinal);

    /// <summary>Writes the record of <paramref name="key"/> for the value text, with a freshly drawn key index.</summary>
    public static void SetEncryption(string key, string type, string value)
    {
        var material = IntegrityKeySettings.ProfileStore;
        int index = material.DrawIndex();
        prefs[key + CheckSuffix] = material.Digest(type, index, value);
        prefs[key + IndexSuffix] = index;
    }

    /// <summary>True when the stored record matches the value text. A missing record is logged, without the value.</summary>
    public static bool CheckEncryption(string key, string type, string value)
    {
        var material = IntegrityKeySettings.ProfileStore;
        int index = GetInt(key + IndexSuffix, 0, false);
        if (!material.IsIndex(index)) return false;
        string digest = material.Digest(type, index, value);
        if (prefs.TryGetValue(key + CheckSuffix, out var stored))
            return stored is string s && s == digest;
        Log.Error("Encryption not found key : " + key + " ,type : " + type);
        return false;
    }

    /// <summary>MD5 of the text's UTF-8 bytes as 32 lower-case hex digits, cached per text.</summary>
    public static string Md5(string strToEncrypt)
    {
        strToEncrypt ??= "";
        lock (cachedMd5)
        {
            if (cachedMd5.TryGetValue(strToEncrypt, out var hit)) return hit;
        }
        string digest = HexMd5(strToEncrypt);
        lock (cachedMd5) cachedMd5[strToEncrypt] = digest;
        return digest;
    }

    private static string HexMd5(string text) => Digest.Md5Hex(text);
}
