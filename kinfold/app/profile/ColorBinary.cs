using Kinfold.Engine;

namespace Kinfold;

/// <summary>A colour in the profile file's binary form: red, green, blue and alpha as singles.</summary>
public static class ColorBinary
{
    public static void Write(this BinaryWriter w, Color q) { w.Write(q.R); w.Write(q.G); w.Write(q.B); w.Write(q.A); }

    public static Color ReadColor(this BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
}
