using System.Buffers.Binary;

namespace Kinfold.Engine.UI;

/// <summary>One point of a glyph's outline in font units: on the curve, or a quadratic curve's control point.</summary>
public readonly record struct OutlinePoint(float X, float Y, bool OnCurve);

/// <summary>
/// The metrics part of a TrueType file: character map, advances, glyph boxes, line metrics and
/// pair kerning (the "kern" table and GPOS pair adjustments of the "kern" feature), and the glyphs'
/// outlines for the rasteriser; layout needs only the numbers, so it is identical with or without a window.
/// Opening a font reads only its line metrics and advances; the character map is read when first
/// asked, and kerning is looked up in the font's own tables pair by pair, remembering the pairs asked.
/// </summary>
public sealed class TrueTypeFile
{
    private readonly FontData data;
    private readonly string name;
    private readonly Dictionary<string, (int offset, int length)> tables = new();
    private Dictionary<int, int>? cmap;
    private ushort[] advances = Array.Empty<ushort>();
    private int numHMetrics, loca = -1, glyf = -1, indexToLocFormat;
    private readonly object gate = new();

    public int UnitsPerEm { get; private set; } = 1000;
    public int Ascent { get; private set; }
    public int Descent { get; private set; }
    public int LineGap { get; private set; }
    public int GlyphCount { get; private set; }
    public bool HasKerning { get; private set; }

    private TrueTypeFile(FontData data, string name)
    {
        this.data = data;
        this.name = name;
    }

    /// <summary>Reads the tables layout needs; null (with a log line) when the bytes are not a usable TrueType font.</summary>
    public static TrueTypeFile? Parse(byte[] bytes, string name) => Parse(new FontData(bytes), name);

    /// <inheritdoc cref="Parse(byte[], string)"/>
    public static TrueTypeFile? Parse(FontData bytes, string name)
    {
        try
        {
            var f = new TrueTypeFile(bytes, name);
            f.Read();
            return f;
        }
        catch (Exception e) when (IsBadFont(e))
        {
            Log.Error($"Font {name} could not be read: {e.Message}");
            return null;
        }
    }

    private static bool IsBadFont(Exception e) => e is IndexOutOfRangeException or ArgumentOutOfRangeException or InvalidDataException;

    private ReadOnlySpan<byte> D => data.AsSpan();

    /// <summary>The bytes read, for the rasteriser and the shaper, which read the same copy.</summary>
    public FontData Data => data;

    private ushort U16(int o) => BinaryPrimitives.ReadUInt16BigEndian(D.Slice(o, 2));
    private short S16(int o) => BinaryPrimitives.ReadInt16BigEndian(D.Slice(o, 2));
    private uint U32(int o) => BinaryPrimitives.ReadUInt32BigEndian(D.Slice(o, 4));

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
            var tag = System.Text.Encoding.ASCII.GetString(D.Slice(rec, 4));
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
        indexToLocFormat = indexToLoc;
        loca = Table("loca", false);
        glyf = Table("glyf", false);
        int locaEnd = loca < 0 ? 0 : loca + (GlyphCount + 1) * (indexToLoc == 0 ? 2 : 4);
        if (loca >= 0 && locaEnd > data.Length) throw new InvalidDataException("table 'loca' lies outside the file");
        // A font without a character map is of no use; find that out now, read the map on first use.
        if (FindCmapSubtable() < 0) throw new InvalidDataException("no Unicode character map");
        HasKerning = FindKerning();
    }

    private int FindCmapSubtable()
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
        return best;
    }

    private Dictionary<int, int> Cmap
    {
        get
        {
            if (cmap != null) return cmap;
            lock (gate)
            {
                if (cmap != null) return cmap;
                var map = new Dictionary<int, int>();
                try { ReadCmap(map); }
                catch (Exception e) when (IsBadFont(e))
                {
                    // What was read before the damage stays usable; the rest of the map is missing.
                    Log.Error($"Font {name}: character map damaged: {e.Message}");
                }
                cmap = map;
                return map;
            }
        }
    }

    private void ReadCmap(Dictionary<int, int> cmap)
    {
        int best = FindCmapSubtable();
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

    // ---- kerning, looked up in the font's tables ------------------------------------------

    // Usable "kern" subtables (format 0, horizontal) and the GPOS pair subtables of the "kern"
    // feature, in the order they apply: the first "kern" subtable holding a pair decides it, then
    // the first pair subtable with a non-zero adjustment.
    private readonly List<int> kernSubtables = new(), pairSubtables = new();
    // Pair to kerning; the same dictionary type as the character map's, so start-up compiles one.
    private Dictionary<int, int>? kernCache;
    private const int KernCacheLimit = 1 << 16;

    private bool FindKerning()
    {
        try
        {
            FindKernSubtables();
            FindPairSubtables();
        }
        catch (Exception e) when (IsBadFont(e))
        {
            Log.Error($"Font {name}: kerning tables damaged, text is set without kerning: {e.Message}");
            kernSubtables.Clear();
            pairSubtables.Clear();
        }
        return kernSubtables.Count > 0 || pairSubtables.Count > 0;
    }

    private void FindKernSubtables()
    {
        int kern = Table("kern", false);
        if (kern < 0 || U16(kern) != 0) return;
        int n = U16(kern + 2), sub = kern + 4;
        for (int i = 0; i < n; i++)
        {
            int length = U16(sub + 2), coverage = U16(sub + 4);
            // Format 0, horizontal, not cross-stream, not minimum values.
            if ((coverage >> 8) == 0 && (coverage & 0x7) == 1 && U16(sub + 6) > 0) kernSubtables.Add(sub);
            sub += length;
        }
    }

    private void FindPairSubtables()
    {
        int gpos = Table("GPOS", false);
        if (gpos < 0) return;
        int features = gpos + U16(gpos + 6), lookups = gpos + U16(gpos + 8);
        // Each lookup once, in index order (a plain sorted list: one collection type less to compile at start-up).
        var lookupIndices = new List<int>();
        int fc = U16(features);
        for (int i = 0; i < fc; i++)
        {
            int rec = features + 2 + 6 * i;
            if (D[rec] != 'k' || D[rec + 1] != 'e' || D[rec + 2] != 'r' || D[rec + 3] != 'n') continue;
            int feat = features + U16(rec + 4);
            int lc = U16(feat + 2);
            for (int l = 0; l < lc; l++) lookupIndices.Add(U16(feat + 4 + 2 * l));
        }
        lookupIndices.Sort();
        int lookupCount = U16(lookups);
        for (int k = 0; k < lookupIndices.Count; k++)
        {
            int li = lookupIndices[k];
            if ((k > 0 && lookupIndices[k - 1] == li) || li >= lookupCount) continue;
            int lookup = lookups + U16(lookups + 2 + 2 * li);
            int type = U16(lookup), subCount = U16(lookup + 4);
            for (int s = 0; s < subCount; s++)
            {
                int sub = lookup + U16(lookup + 6 + 2 * s);
                int t = type;
                if (t == 9) { t = U16(sub + 2); sub += (int)U32(sub + 4); }
                // Only the first glyph's x advance is the kerning a left-to-right pen needs.
                if (t == 2 && (U16(sub) is 1 or 2) && (U16(sub + 4) & 0x4) != 0) pairSubtables.Add(sub);
            }
        }
    }

    private static uint Pair(int left, int right) => ((uint)left << 16) | (uint)(right & 0xFFFF);

    private int LookUpKerning(int left, int right)
    {
        foreach (int sub in kernSubtables)
            if (KernPair(sub, Pair(left, right)) is { } v) return v;
        foreach (int sub in pairSubtables)
        {
            int v = U16(sub) == 1 ? PairPosFormat1(sub, left, right) : PairPosFormat2(sub, left, right);
            if (v != 0) return v;
        }
        return 0;
    }

    // The pairs of a format 0 subtable are sorted by left, then right glyph.
    private short? KernPair(int sub, uint pair)
    {
        int lo = 0, hi = U16(sub + 6) - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int rec = sub + 14 + 6 * mid;
            uint at = ((uint)U16(rec) << 16) | U16(rec + 2);
            if (at < pair) lo = mid + 1;
            else if (at > pair) hi = mid - 1;
            else
            {
                // A pair listed twice counts at its first entry.
                while (mid > 0 && (((uint)U16(rec - 6) << 16) | U16(rec - 4)) == pair) { mid--; rec -= 6; }
                return S16(rec + 4);
            }
        }
        return null;
    }

    private int PairPosFormat1(int sub, int left, int right)
    {
        int i = CoverageIndex(sub + U16(sub + 2), left);
        if (i < 0 || i >= U16(sub + 8)) return 0;
        int vf1 = U16(sub + 4), vf2 = U16(sub + 6);
        int recSize = 2 + ValueSize(vf1) + ValueSize(vf2), advOffset = AdvanceOffset(vf1);
        int set = sub + U16(sub + 10 + 2 * i);
        int pvc = U16(set);
        for (int p = 0; p < pvc; p++)
        {
            int rec = set + 2 + p * recSize;
            if (U16(rec) != right) continue;
            short v = S16(rec + 2 + advOffset);
            if (v != 0) return v;
        }
        return 0;
    }

    private int PairPosFormat2(int sub, int left, int right)
    {
        if (CoverageIndex(sub + U16(sub + 2), left) < 0) return 0;
        int c1Count = U16(sub + 12), c2Count = U16(sub + 14);
        int c1 = ClassOf(sub + U16(sub + 8), left) ?? 0;
        if (c1 >= c1Count) return 0;
        // Glyphs not listed in the second class definition take no class-pair adjustment.
        if (ClassOf(sub + U16(sub + 10), right) is not { } c2 || c2 == 0 || c2 >= c2Count) return 0;
        int vf1 = U16(sub + 4), vf2 = U16(sub + 6);
        int recSize = ValueSize(vf1) + ValueSize(vf2);
        return S16(sub + 16 + (c1 * c2Count + c2) * recSize + AdvanceOffset(vf1));
    }

    private static int AdvanceOffset(int valueFormat) => ((valueFormat & 1) != 0 ? 2 : 0) + ((valueFormat & 2) != 0 ? 2 : 0);

    private static int ValueSize(int format)
    {
        int n = 0;
        for (int f = format & 0xFF; f != 0; f >>= 1) n += f & 1;
        return n * 2;
    }

    // A glyph's index in a coverage table (sorted glyphs, or sorted ranges), -1 when not covered.
    private int CoverageIndex(int off, int glyph)
    {
        int format = U16(off), count = U16(off + 2);
        int lo = 0, hi = count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (format == 1)
            {
                int g = U16(off + 4 + 2 * mid);
                if (g == glyph) return mid;
                if (g < glyph) lo = mid + 1; else hi = mid - 1;
            }
            else if (format == 2)
            {
                int rec = off + 4 + 6 * mid;
                int start = U16(rec), end = U16(rec + 2);
                if (glyph < start) hi = mid - 1;
                else if (glyph > end) lo = mid + 1;
                else return U16(rec + 4) + glyph - start;
            }
            else return -1;
        }
        return -1;
    }

    // A glyph's class in a class definition; null when the table does not list it.
    private int? ClassOf(int off, int glyph)
    {
        int format = U16(off);
        if (format == 1)
        {
            int start = U16(off + 2), count = U16(off + 4);
            return glyph >= start && glyph < start + count ? U16(off + 6 + 2 * (glyph - start)) : null;
        }
        if (format != 2) return null;
        int lo = 0, hi = U16(off + 2) - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int rec = off + 4 + 6 * mid;
            if (glyph < U16(rec)) hi = mid - 1;
            else if (glyph > U16(rec + 2)) lo = mid + 1;
            else return U16(rec + 4);
        }
        return null;
    }

    /// <summary>The glyph for a code point, 0 (the missing glyph) when the font has none.</summary>
    public int GlyphIndex(int codepoint) => Cmap.TryGetValue(codepoint, out var g) ? g : 0;

    public bool HasGlyph(int codepoint) => Cmap.ContainsKey(codepoint);

    public IEnumerable<int> Codepoints => Cmap.Keys;

    /// <summary>Advance width in font units.</summary>
    public int Advance(int glyph) => advances[Math.Min(glyph, numHMetrics - 1)];

    /// <summary>Kerning between two glyphs in font units (negative pulls them together).</summary>
    public int Kerning(int left, int right)
    {
        if (!HasKerning) return 0;
        int key = (int)Pair(left, right);
        lock (gate)
        {
            kernCache ??= new Dictionary<int, int>();
            if (kernCache.TryGetValue(key, out var known)) return known;
            int v;
            try { v = (short)LookUpKerning(left, right); }
            catch (Exception e) when (IsBadFont(e))
            {
                Log.Error($"Font {name}: kerning tables damaged, text is set without kerning: {e.Message}");
                HasKerning = false;
                return 0;
            }
            // Text asks for the same few thousand pairs again and again; a bound keeps odd text from growing it forever.
            if (kernCache.Count >= KernCacheLimit) kernCache.Clear();
            kernCache[key] = v;
            return v;
        }
    }

    /// <summary>The glyph's box in font units, y up; empty for blank glyphs.</summary>
    public (int xMin, int yMin, int xMax, int yMax) Box(int glyph)
    {
        if ((uint)glyph >= (uint)GlyphCount || loca < 0 || glyf < 0) return default;
        int off = GlyphOffset(glyph);
        if (GlyphOffset(glyph + 1) <= off || off + 10 > data.Length) return default;
        return (S16(off + 2), S16(off + 4), S16(off + 6), S16(off + 8));
    }

    /// <summary>
    /// The glyph's outline in font units, y up: its points (on the curve, or the control point of a
    /// quadratic curve between two) and the index of each contour's last point, the parts of a
    /// composite glyph placed and transformed. False, with nothing added, for a blank glyph; a
    /// damaged one throws <see cref="InvalidDataException"/>.
    /// </summary>
    public bool Outline(int glyph, List<OutlinePoint> points, List<int> contourEnds)
    {
        int firstPoint = points.Count, firstContour = contourEnds.Count;
        try
        {
            AddOutline(glyph, points, contourEnds, 0);
        }
        catch (Exception e) when (IsBadFont(e))
        {
            points.RemoveRange(firstPoint, points.Count - firstPoint);
            contourEnds.RemoveRange(firstContour, contourEnds.Count - firstContour);
            if (e is InvalidDataException) throw;
            throw new InvalidDataException($"glyph {glyph} lies outside its table", e);
        }
        return contourEnds.Count > firstContour;
    }

    // Composite glyphs nest; a deeper nesting than any real font uses is a loop in a damaged one.
    private const int MaxComponentDepth = 8;

    private void AddOutline(int glyph, List<OutlinePoint> points, List<int> contourEnds, int depth)
    {
        if (depth > MaxComponentDepth) throw new InvalidDataException($"glyph {glyph}: components nest too deep");
        if ((uint)glyph >= (uint)GlyphCount || loca < 0 || glyf < 0) return;
        int off = GlyphOffset(glyph), end = GlyphOffset(glyph + 1);
        if (end <= off) return;
        if (end > data.Length) throw new InvalidDataException($"glyph {glyph} lies outside the file");
        int contours = S16(off);
        if (contours >= 0) AddSimple(off, contours, points, contourEnds);
        else AddComposite(off + 10, points, contourEnds, depth);
    }

    private void AddSimple(int off, int contours, List<OutlinePoint> points, List<int> contourEnds)
    {
        int ends = off + 10;
        int count = contours == 0 ? 0 : U16(ends + 2 * (contours - 1)) + 1;
        int at = ends + 2 * contours;
        at += 2 + U16(at);
        // Flags first (each may repeat), then all x deltas, then all y deltas.
        var flags = count <= 512 ? stackalloc byte[count] : new byte[count];
        for (int i = 0; i < count;)
        {
            byte f = D[at++];
            flags[i++] = f;
            if ((f & 8) != 0)
                for (int n = D[at++]; n > 0; n--)
                {
                    if (i >= count) throw new InvalidDataException("a glyph's flags run past its points");
                    flags[i++] = f;
                }
        }
        int first = points.Count;
        int x = 0;
        for (int i = 0; i < count; i++)
        {
            byte f = flags[i];
            if ((f & 2) != 0) { int d = D[at++]; x += (f & 16) != 0 ? d : -d; }
            else if ((f & 16) == 0) { x += S16(at); at += 2; }
            points.Add(new OutlinePoint(x, 0, (f & 1) != 0));
        }
        int y = 0;
        for (int i = 0; i < count; i++)
        {
            byte f = flags[i];
            if ((f & 4) != 0) { int d = D[at++]; y += (f & 32) != 0 ? d : -d; }
            else if ((f & 32) == 0) { y += S16(at); at += 2; }
            points[first + i] = points[first + i] with { Y = y };
        }
        int previous = -1;
        for (int c = 0; c < contours; c++)
        {
            int last = U16(ends + 2 * c);
            if (last <= previous || last >= count) throw new InvalidDataException("a glyph's contours are out of order");
            contourEnds.Add(first + last);
            previous = last;
        }
    }

    private void AddComposite(int at, List<OutlinePoint> points, List<int> contourEnds, int depth)
    {
        int start = points.Count;
        const int ArgsAreWords = 1, ArgsAreXY = 2, HaveScale = 8, MoreComponents = 32, HaveXYScale = 64, HaveTwoByTwo = 128, ScaledOffset = 0x800;
        int flags;
        do
        {
            flags = U16(at);
            int component = U16(at + 2);
            at += 4;
            int a1, a2;
            if ((flags & ArgsAreWords) != 0)
            {
                a1 = (flags & ArgsAreXY) != 0 ? S16(at) : U16(at);
                a2 = (flags & ArgsAreXY) != 0 ? S16(at + 2) : U16(at + 2);
                at += 4;
            }
            else
            {
                a1 = (flags & ArgsAreXY) != 0 ? (sbyte)D[at] : D[at];
                a2 = (flags & ArgsAreXY) != 0 ? (sbyte)D[at + 1] : D[at + 1];
                at += 2;
            }
            float xx = 1, xy = 0, yx = 0, yy = 1;
            if ((flags & HaveScale) != 0) { xx = yy = F2Dot14(at); at += 2; }
            else if ((flags & HaveXYScale) != 0) { xx = F2Dot14(at); yy = F2Dot14(at + 2); at += 4; }
            else if ((flags & HaveTwoByTwo) != 0) { xx = F2Dot14(at); xy = F2Dot14(at + 2); yx = F2Dot14(at + 4); yy = F2Dot14(at + 6); at += 8; }

            int first = points.Count;
            AddOutline(component, points, contourEnds, depth + 1);
            for (int i = first; i < points.Count; i++)
            {
                var p = points[i];
                points[i] = p with { X = xx * p.X + yx * p.Y, Y = xy * p.X + yy * p.Y };
            }
            float dx, dy;
            if ((flags & ArgsAreXY) != 0)
            {
                (dx, dy) = (a1, a2);
                if ((flags & ScaledOffset) != 0) (dx, dy) = (xx * a1 + yx * a2, xy * a1 + yy * a2);
            }
            else
            {
                // The component's point a2 lands on the point a1 of what is placed so far.
                int parent = start + a1, child = first + a2;
                if (parent >= first || child >= points.Count) throw new InvalidDataException("a component is anchored to a point it lacks");
                (dx, dy) = (points[parent].X - points[child].X, points[parent].Y - points[child].Y);
            }
            for (int i = first; i < points.Count; i++)
            {
                var p = points[i];
                points[i] = p with { X = p.X + dx, Y = p.Y + dy };
            }
        } while ((flags & MoreComponents) != 0);
    }

    private float F2Dot14(int o) => S16(o) / 16384f;

    private int GlyphOffset(int glyph) => glyf + (indexToLocFormat == 0 ? U16(loca + 2 * glyph) * 2 : (int)U32(loca + 4 * glyph));
}
