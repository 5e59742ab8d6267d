using System.Text;

namespace Kinfold;

/// <summary>
/// Little-endian helpers shared by the profile file and the journal. Strings are a 7-bit-encoded
/// UTF-8 byte length followed by the bytes. Every reader checks a claimed length or count against
/// the bytes left, so a damaged file cannot ask for a huge allocation.
/// </summary>
public static class System_IO_Extending
{
    private static readonly UTF8Encoding Utf8 = new(false, false);

    public static void WriteString(this BinaryWriter w, string? str) => w.Write(str ?? "");

    public static void Write(this BinaryWriter w, Vector2 v) { w.Write(v.X); w.Write(v.Y); }

    public static void Write(this BinaryWriter w, Vector3 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }

    public static void Write(this BinaryWriter w, Quaternion q) { w.Write(q.X); w.Write(q.Y); w.Write(q.Z); w.Write(q.W); }

    public static void WriteBytes(this BinaryWriter w, byte[]? bytes)
    {
        if (bytes == null || bytes.Length == 0) { w.Write(0); return; }
        w.Write(bytes.Length);
        w.Write(bytes);
    }

    public static void Write(this BinaryWriter w, string?[]? texts)
    {
        if (texts == null || texts.Length == 0) { w.Write(0); return; }
        w.Write(texts.Length);
        foreach (var t in texts) w.WriteString(t);
    }

    /// <summary>A string as <see cref="WriteString"/> wrote it; a length beyond the data is the end of the data.</summary>
    public static string ReadText(this BinaryReader r)
    {
        int length = r.Read7BitEncodedInt();
        if (length < 0) throw new InvalidDataException("negative string length");
        if (length == 0) return "";
        return Utf8.GetString(ReadExactly(r, length));
    }

    public static byte[] ReadBytes(this BinaryReader r)
    {
        int length = r.ReadInt32();
        return length <= 0 ? [] : ReadExactly(r, length);
    }

    public static Vector2 ReadVector2(this BinaryReader r) => new(r.ReadSingle(), r.ReadSingle());

    public static Vector3 ReadVector3(this BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    public static Quaternion ReadQuaternion(this BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    public static string[] ReadArrayString(this BinaryReader r)
    {
        int count = ReadCount(r, 1);
        var texts = new string[count];
        for (int i = 0; i < count; i++) texts[i] = r.ReadText();
        return texts;
    }

    /// <summary>
    /// An int32 count of items that take at least <paramref name="minItemBytes"/> each; a count
    /// the rest of the data cannot hold means the data is cut.
    /// </summary>
    public static int ReadCount(BinaryReader r, int minItemBytes)
    {
        int count = r.ReadInt32();
        if (count <= 0) return 0;
        if ((long)count * minItemBytes > BytesLeft(r)) throw new EndOfStreamException("count beyond the end of the data");
        return count;
    }

    internal static long BytesLeft(BinaryReader r)
    {
        var s = r.BaseStream;
        return s.CanSeek ? s.Length - s.Position : long.MaxValue;
    }

    private static byte[] ReadExactly(BinaryReader r, int length)
    {
        if (length > BytesLeft(r)) throw new EndOfStreamException("length beyond the end of the data");
        if (r.BaseStream.CanSeek) return r.ReadBytes(length) is { } b && b.Length == length ? b : throw new EndOfStreamException();
        // Without a known length, grow with the data actually read rather than the claim.
        using var ms = new MemoryStream();
        var chunk = new byte[Math.Min(length, 64 * 1024)];
        int left = length;
        while (left > 0)
        {
            int n = r.Read(chunk, 0, Math.Min(left, chunk.Length));
            if (n <= 0) throw new EndOfStreamException();
            ms.Write(chunk, 0, n);
            left -= n;
        }
        return ms.ToArray();
    }
}
