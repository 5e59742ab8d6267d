using System.Buffers.Binary;

namespace Kinfold.Engine.UI;

/// <summary>
/// The metrics part of a TrueType file: character map, advances, glyph boxes, line metrics and
/// pair kerning (the "kern" table and GPOS pair adjustments of the "kern" feature). Outlines are
/// left to the rasteriser; layout needs only these numbers, so it is identical with or without a window.
/// </summary>
public sealed class TrueTypeFile
{
    private readonly byte[] data;
    private readonly Dictionary<string, (int offset, int length)> tables = new();
    private readonly Dictionary<int, int> cmap = new();
    private readonly Dictionary<uint, short> kerning = new();
    private ushort[] advances = Array.Empty<ushort>();
    private int[] glyphOffsets = Array.Empty<int>();
    private int numHMetrics;

    public int UnitsPerEm { get; private set; } = 1000;
    public int Ascent { get; private set; }
    public int Descent { get; private set; }
    public int LineGap { get; private set; }
    public int GlyphCount { get; private set; }
    public bool HasKerning => kerning.Count > 0;

    private TrueTypeFile(byte[] data) => this.data = data;

    /// <summary>Reads the tables layout needs; null (with a log line) when the bytes are not a usable TrueType font.</summary>
    public static TrueTypeFile? Parse(byte[] bytes, string name)
    {
        try
        {
            var f = new TrueTypeFile(bytes);
            f.Read();
            return f;
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentOutOfRangeException or InvalidDataException)
        {
            Log.Error($"Font {name} could not be read: {e.Message}");
            return null;
        }
    }

    private ushort U16(int o) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(o, 2));
    private short S16(int o) => BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(o, 2));
    private uint U32(int o) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(o, 4));

    private int Table(string tag, bool required = true)
    {
        if (tables.TryGetValue(tag, out var t)) return t.offset;
        if (required) throw new InvalidDataException($"no '{tag}' table");
        return -1;
    }

    private void Read()
    {
        uint version = U32(0);
        if (version != 0x00010000 && version != 0x74727565) throw new InvalidDataException("not a TrueType outline font");
        int count = U16(4);
        for (int i = 0; i < count; i++)
        {
            int rec = 12 + 16 * i;
            var tag = System.Text.Encoding.ASCII.GetString(data, rec, 4);
            int off = (int)U32(rec + 8), len = (int)U32(rec + 12);
            if (off < 0 || len < 0 || off + len > data.Length) throw new InvalidDataException($"table '{tag}' lies outside the file");
            tables[tag] = (off, len);
        }
        int head = Table("head");
        UnitsPerEm = Math.Max(16, (int)U16(head + 18));
        int indexToLoc = S16(head + 50);
        GlyphCount = U16(Table("maxp") + 4);
        int hhea = Table("hhea");
        Ascent = S16(hhea + 4);
        Descent = S16(hhea + 6);
        LineGap = S16(hhea + 8);
        numHMetrics = Math.Max(1, (int)U16(hhea + 34));
        int hmtx = Table("hmtx");
        advances = new ushort[numHMetrics];
        for (int i = 0; i < numHMetrics; i++) advances[i] = U16(hmtx + 4 * i);
        ReadLoca(indexToLoc);
        ReadCmap();
        ReadKern();
        ReadGposKerning();
    }

    private void ReadLoca(int format)
    {
        int loca = Table("loca", false), glyf = Table("glyf", false);
        if (loca < 0 || glyf < 0) return;
        glyphOffsets = new int[GlyphCount + 1];
        for (int i = 0; i <= GlyphCount; i++)
            glyphOffsets[i] = glyf + (format == 0 ? U16(loca + 2 * i) * 2 : (int)U32(loca + 4 * i));
    }

    private void ReadCmap()
    {
        int cmapOff = Table("cmap");
        int n = U16(cmapOff + 2);
        int best = -1, bestScore = -1;
        for (int i = 0; i < n; i++)
        {
            int rec = cmapOff + 4 + 8 * i;
            int platform = U16(rec), encoding = U16(rec + 2);
            int sub = cmapOff + (int)U32(rec + 4);
            int fmt = U16(sub);
            int score = (platform, encoding, fmt) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (3, 1, 4) or (0, 3, 4) or (0, _, 4) => 2,
                _ => -1,
            };
            if (score > bestScore) { best = sub; bestScore = score; }
        }
        if (best < 0) throw new InvalidDataException("no Unicode character map");
        if (U16(best) == 12)
        {
            int groups = (int)U32(best + 12);
            for (int g = 0; g < groups; g++)
            {
                int rec = best + 16 + 12 * g;
                int start = (int)U32(rec), end = (int)U32(rec + 4), glyph = (int)U32(rec + 8);
                if (end - start > 0x110000) continue;
                for (int c = start; c <= end; c++) cmap[c] = glyph + (c - start);
            }
            return;
        }
        int segX2 = U16(best + 6);
        int ends = best + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        for (int s = 0; s < segX2 / 2; s++)
        {
            int end = U16(ends + 2 * s), start = U16(starts + 2 * s);
            short delta = S16(deltas + 2 * s);
            int rangeOffset = U16(ranges + 2 * s);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    int addr = ranges + 2 * s + rangeOffset + 2 * (c - start);
                    glyph = U16(addr);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) cmap[c] = glyph;
            }
        }
    }

    private void ReadKern()
    {
        int kern = Table("kern", false);
        if (kern < 0 || U16(kern) != 0) return;
        int n = U16(kern + 2), sub = kern + 4;
        for (int i = 0; i < n; i++)
        {
            int length = U16(sub + 2), coverage = U16(sub + 4);
            // Format 0, horizontal, not cross-stream, not minimum values.
            if ((coverage >> 8) == 0 && (coverage & 0x7) == 1)
            {
                int pairs = U16(sub + 6);
                for (int p = 0; p < pairs; p++)
                {
                    int rec = sub + 14 + 6 * p;
                    kerning.TryAdd(Pair(U16(rec), U16(rec + 2)), S16(rec + 4));
                }
            }
            sub += length;
        }
    }

    private static uint Pair(int left, int right) => ((uint)left << 16) | (uint)right;

    private void ReadGposKerning()
    {
        int gpos = Table("GPOS", false);
        if (gpos < 0) return;
        int features = gpos + U16(gpos + 6), lookups = gpos + U16(gpos + 8);
        var lookupIndices = new SortedSet<int>();
        int fc = U16(features);
        for (int i = 0; i < fc; i++)
        {
            int rec = features + 2 + 6 * i;
            if (System.Text.Encoding.ASCII.GetString(data, rec, 4) != "kern") continue;
            int feat = features + U16(rec + 4);
            int lc = U16(feat + 2);
            for (int l = 0; l < lc; l++) lookupIndices.Add(U16(feat + 4 + 2 * l));
        }
        int lookupCount = U16(lookups);
        foreach (int li in lookupIndices)
        {
            if (li >= lookupCount) continue;
            int lookup = lookups + U16(lookups + 2 + 2 * li);
            int type = U16(lookup), subCount = U16(lookup + 4);
            for (int s = 0; s < subCount; s++)
            {
                int sub = lookup + U16(lookup + 6 + 2 * s);
                int t = type;
                if (t == 9) { t = U16(sub + 2); sub += (int)U32(sub + 4); }
                if (t == 2) ReadPairPos(sub);
            }
        }
    }

    private void ReadPairPos(int sub)
    {
        int format = U16(sub);
        var covered = Coverage(sub + U16(sub + 2));
        int vf1 = U16(sub + 4), vf2 = U16(sub + 6);
        int size1 = ValueSize(vf1), size2 = ValueSize(vf2);
        // Only the first glyph's x advance is the kerning a left-to-right pen needs.
        if ((vf1 & 0x4) == 0) return;
        int advOffset = ((vf1 & 1) != 0 ? 2 : 0) + ((vf1 & 2) != 0 ? 2 : 0);
        if (format == 1)
        {
            int setCount = U16(sub + 8);
            for (int i = 0; i < setCount && i < covered.Count; i++)
            {
                int set = sub + U16(sub + 10 + 2 * i);
                int pvc = U16(set);
                for (int p = 0; p < pvc; p++)
                {
                    int rec = set + 2 + p * (2 + size1 + size2);
                    short v = S16(rec + 2 + advOffset);
                    if (v != 0) kerning.TryAdd(Pair(covered[i], U16(rec)), v);
                }
            }
        }
        else if (format == 2)
        {
            var class1 = ClassDef(sub + U16(sub + 8));
            var class2 = ClassDef(sub + U16(sub + 10));
            int c1Count = U16(sub + 12), c2Count = U16(sub + 14);
            int recSize = size1 + size2;
            var byClass2 = new Dictionary<int, List<int>>();
            foreach (var (g, c) in class2)
            {
                if (!byClass2.TryGetValue(c, out var l)) byClass2[c] = l = new List<int>();
                l.Add(g);
            }
            foreach (int left in covered)
            {
                int c1 = class1.TryGetValue(left, out var cc) ? cc : 0;
                if (c1 >= c1Count) continue;
                for (int c2 = 1; c2 < c2Count; c2++)
                {
                    short v = S16(sub + 16 + (c1 * c2Count + c2) * recSize + advOffset);
                    if (v == 0 || !byClass2.TryGetValue(c2, out var rights)) continue;
                    foreach (int right in rights) kerning.TryAdd(Pair(left, right), v);
                }
            }
        }
    }

    private static int ValueSize(int format)
    {
        int n = 0;
        for (int f = format & 0xFF; f != 0; f >>= 1) n += f & 1;
        return n * 2;
    }

    private List<int> Coverage(int off)
    {
        var list = new List<int>();
        int format = U16(off), count = U16(off + 2);
        if (format == 1)
            for (int i = 0; i < count; i++) list.Add(U16(off + 4 + 2 * i));
        else if (format == 2)
            for (int i = 0; i < count; i++)
            {
                int rec = off + 4 + 6 * i;
                for (int g = U16(rec); g <= U16(rec + 2); g++) list.Add(g);
            }
        return list;
    }

    private Dictionary<int, int> ClassDef(int off)
    {
        var map = new Dictionary<int, int>();
        int format = U16(off);
        if (format == 1)
        {
            int start = U16(off + 2), count = U16(off + 4);
            for (int i = 0; i < count; i++) map[start + i] = U16(off + 6 + 2 * i);
        }
        else if (format == 2)
        {
            int count = U16(off + 2);
            for (int i = 0; i < count; i++)
            {
                int rec = off + 4 + 6 * i;
                int cls = U16(rec + 4);
                for (int g = U16(rec); g <= U16(rec + 2); g++) map[g] = cls;
            }
        }
        return map;
    }

    /// <summary>The glyph for a code point, 0 (the missing glyph) when the font has none.</summary>
    public int GlyphIndex(int codepoint) => cmap.TryGetValue(codepoint, out var g) ? g : 0;

    public bool HasGlyph(int codepoint) => cmap.ContainsKey(codepoint);

    public IEnumerable<int> Codepoints => cmap.Keys;

    /// <summary>Advance width in font units.</summary>
    public int Advance(int glyph) => advances[Math.Min(glyph, numHMetrics - 1)];

    /// <summary>Kerning between two glyphs in font units (negative pulls them together).</summary>
    public int Kerning(int left, int right) => kerning.TryGetValue(Pair(left, right), out var v) ? v : 0;

    /// <summary>The glyph's box in font units, y up; empty for blank glyphs.</summary>
    public (int xMin, int yMin, int xMax, int yMax) Box(int glyph)
    {
        if ((uint)glyph >= (uint)GlyphCount || glyphOffsets.Length == 0) return default;
        int off = glyphOffsets[glyph];
        if (glyphOffsets[glyph + 1] <= off) return default;
        return (S16(off + 2), S16(off + 4), S16(off + 6), S16(off + 8));
    }
}
