using System.Text;
using Kinfold.Engine;

namespace Kinfold;

/// <summary>How a profile file read ended.</summary>
public enum ProfileFileStatus
{
    /// <summary>Every entry was read.</summary>
    Complete,
    /// <summary>The data ended inside an entry; the entries before it were kept.</summary>
    Cut,
    /// <summary>An entry had an unknown type tag; the entries before it were kept.</summary>
    UnknownTag,
}

/// <summary>
/// The byte format of <c>&lt;player id&gt;.profile</c>: entries up to the end of the file, each a
/// key string, a one-byte tag and the tag's payload, with no header, count or version.
/// </summary>
public static class ProfileFile
{
    public const byte TagNull = 0, TagInt = 1, TagFloat = 2, TagString = 3, TagVector3 = 4,
        TagQuaternion = 5, TagLong = 6, TagDouble = 7, TagStringList = 8;

    /// <summary>Every entry in the dictionary's order.</summary>
    public static byte[] Write(IEnumerable<KeyValuePair<string, object?>> entries)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, new UTF8Encoding(false), true))
            foreach (var (key, value) in entries) WriteEntry(w, key, value);
        return ms.ToArray();
    }

    internal static void WriteEntry(BinaryWriter w, string key, object? value)
    {
        w.WriteString(key);
        switch (value)
        {
            case null:
                Log.Error("Can not write null value");
                w.Write(TagNull);
                break;
            case int i: w.Write(TagInt); w.Write(i); break;
            case float f: w.Write(TagFloat); w.Write(f); break;
            case string s: w.Write(TagString); w.WriteString(s); break;
            case Vector3 v: w.Write(TagVector3); w.Write(v); break;
            case Quaternion q: w.Write(TagQuaternion); w.Write(q); break;
            case long l: w.Write(TagLong); w.Write(l); break;
            case double d: w.Write(TagDouble); w.Write(d); break;
            case List<string?> list:
                w.Write(TagStringList);
                w.Write(list.Count);
                foreach (var e in list) w.WriteString(e);
                break;
            default:
                // Values enter only through the typed setters, so this is a programming error.
                throw new InvalidOperationException("unsupported profile value of type " + value.GetType().Name);
        }
    }

    /// <summary>
    /// Reads entries into <paramref name="into"/>, a later entry of a key replacing an earlier one.
    /// Stops at the first damaged entry, keeping everything read before it.
    /// </summary>
    public static ProfileFileStatus Read(byte[] data, IDictionary<string, object?> into)
    {
        using var ms = new MemoryStream(data, false);
        using var r = new BinaryReader(ms, Encoding.UTF8);
        while (ms.Position < ms.Length)
        {
            string key;
            object? value;
            try
            {
                key = r.ReadText();
                byte tag = r.ReadByte();
                if (tag > TagStringList) return ProfileFileStatus.UnknownTag;
                value = ReadPayload(r, tag);
            }
            catch (EndOfStreamException) { return ProfileFileStatus.Cut; }
            // A 7-bit length longer than five bytes, or one that decodes negative.
            catch (Exception e) when (e is FormatException or InvalidDataException) { return ProfileFileStatus.Cut; }
            into[key] = value;
        }
        return ProfileFileStatus.Complete;
    }

    private static object? ReadPayload(BinaryReader r, byte tag) => tag switch
    {
        TagNull => null,
        TagInt => r.ReadInt32(),
        TagFloat => r.ReadSingle(),
        TagString => r.ReadText(),
        TagVector3 => r.ReadVector3(),
        TagQuaternion => r.ReadQuaternion(),
        TagLong => r.ReadInt64(),
        TagDouble => r.ReadDouble(),
        _ => ReadList(r),
    };

    private static List<string?> ReadList(BinaryReader r)
    {
        int count = System_IO_Extending.ReadCount(r, 1);
        var list = new List<string?>(count);
        for (int i = 0; i < count; i++) list.Add(r.ReadText());
        return list;
    }
}
