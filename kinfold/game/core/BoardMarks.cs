using Kinfold.Engine;
using Kinfold.Engine.UI;

namespace Kinfold;

/// <summary>
/// The picture sheet of the marks printed on the tiles: the digits 0 to 9 from the shipped Latin
/// font and one icon for each type of board text, white on transparent, in cells of one size.
/// Made once and kept; the tiles' mark meshes take their cells from it. Drawing it is slow next
/// to the rest of the board, so the pixels are kept in the user's cache folder too, under a key
/// of the font's bytes and this build: a later start of the same build reads them back.
/// </summary>
public static class BoardMarks
{
    public const string FontName = "fonts/NotoSans-Bold";
    public const int Cell = 128;
    public const int Columns = 8;
    private const int IconBase = 10;
    private const int DigitPixels = 118;

    private static Texture2D? sheet;
    private static readonly float[] digitWidths = new float[10];

    /// <summary>The sheet: digits in cells 0-9, then the icons in type order.</summary>
    public static Texture2D Sheet => sheet is { IsAlive: true } ? sheet : sheet = Make();

    /// <summary>Lets go of the sheet, so the next use makes it again (tests).</summary>
    internal static void Forget() => sheet = null;

    /// <summary>A digit's inked width as a share of the cell.</summary>
    public static float DigitWidth(int digit)
    {
        _ = Sheet;
        return digitWidths[digit];
    }

    public static int DigitCell(int digit) => digit;
    public static int IconCell(InGameMsgs.GameMsgType type) => IconBase + (int)type;

    private static int Rows => (IconBase + 8 + Columns - 1) / Columns;

    /// <summary>The cell's rectangle in texture coordinates (v up, as stored).</summary>
    public static Rect CellRect(int cell)
    {
        int col = cell % Columns, row = cell / Columns;
        float w = 1f / Columns, h = 1f / Rows;
        // Row 0 is the sheet's top, its highest v.
        return new Rect(col * w, 1f - (row + 1) * h, w, h);
    }

    private static int Width => Columns * Cell;
    private static int Height => Rows * Cell;

    private static Texture2D Make()
    {
        var cache = CacheFile();
        var pixels = cache == null ? null : ReadCache(cache);
        if (pixels == null)
        {
            pixels = Draw(Font.Load(FontName) ?? Font.Default);
            if (cache != null) WriteCache(cache, pixels);
        }
        var t = new Texture2D(Width, Height) { Name = "Board Marks", FilterMode = FilterMode.Trilinear };
        t.SetPixels32(pixels);
        // Drawn once and never read back: only the GPU keeps the sheet.
        t.Apply(makeNoLongerReadable: true);
        return t;
    }

    // ---- The kept sheet: "KFBM", the sheet's size, the digits' widths, then its pixels row by row ----

    private static ReadOnlySpan<byte> Magic => "KFBM"u8;
    private static int HeaderBytes => Magic.Length + 8 + digitWidths.Length * 4;
    internal const string CachePrefix = "board-marks-";
    internal const string CacheExtension = ".bin";

    /// <summary>The kept sheet's file for this font and this build; null when there is no cache folder.</summary>
    internal static string? CacheFile()
    {
        string folder;
        try { folder = Application.CachePath; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        Span<byte> build = stackalloc byte[16 + 8];
        typeof(BoardMarks).Assembly.ManifestModule.ModuleVersionId.TryWriteBytes(build);
        BitConverter.TryWriteBytes(build[16..], Width * 65536L + Height);
        ulong key = ContentKey(Resources.Load<FontAsset>(FontName) is { } font ? font.Data.AsSpan() : default, ContentKey(build, 14695981039346656037));
        return Path.Combine(folder, CachePrefix + key.ToString("x16") + CacheExtension);
    }

    // FNV-1a over 8 bytes a step: a key that changes with the content, not a secret, and quick on
    // a font file at start.
    internal static ulong ContentKey(ReadOnlySpan<byte> data, ulong key)
    {
        var words = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, ulong>(data);
        foreach (var w in words) key = (key ^ w) * 1099511628211;
        foreach (var b in data[(words.Length * 8)..]) key = (key ^ b) * 1099511628211;
        return key;
    }

    /// <summary>The kept pixels (and digit widths), or null when the file is missing or not a whole sheet of this size.</summary>
    internal static Color32[]? ReadCache(string file)
    {
        try
        {
            using var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            Span<byte> header = stackalloc byte[HeaderBytes];
            if (fs.Length != HeaderBytes + Width * Height * 4 || fs.Read(header) != header.Length || !header.StartsWith(Magic)
                || BitConverter.ToInt32(header[4..]) != Width || BitConverter.ToInt32(header[8..]) != Height)
            {
                Log.Warning($"The kept board marks in {file} are not a sheet of this size; drawing them");
                return null;
            }
            // Straight into the pixels: the sheet is big enough that every extra copy is felt at start.
            var pixels = new Color32[Width * Height];
            fs.ReadExactly(System.Runtime.InteropServices.MemoryMarshal.AsBytes(pixels.AsSpan()));
            for (int d = 0; d < digitWidths.Length; d++) digitWidths[d] = BitConverter.ToSingle(header[(12 + d * 4)..]);
            return pixels;
        }
        catch (FileNotFoundException) { return null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The kept board marks could not be read ({e.Message}); drawing them");
            return null;
        }
    }

    // Written whole or not at all, so a start that stops half way leaves no half sheet; sheets of
    // other builds or fonts go, so the folder keeps one.
    private static void WriteCache(string file, Color32[] pixels)
    {
        var bytes = new byte[HeaderBytes + pixels.Length * 4];
        Magic.CopyTo(bytes);
        BitConverter.TryWriteBytes(bytes.AsSpan(4), Width);
        BitConverter.TryWriteBytes(bytes.AsSpan(8), Height);
        for (int d = 0; d < digitWidths.Length; d++) BitConverter.TryWriteBytes(bytes.AsSpan(12 + d * 4), digitWidths[d]);
        System.Runtime.InteropServices.MemoryMarshal.AsBytes(pixels.AsSpan()).CopyTo(bytes.AsSpan(HeaderBytes));
        try
        {
            AtomicFile.WriteAllBytes(file, bytes);
            foreach (var old in Directory.EnumerateFiles(Path.GetDirectoryName(file)!, CachePrefix + "*" + CacheExtension))
                if (old != file) File.Delete(old);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The board marks could not be kept ({e.Message}); the next start draws them again");
        }
    }

    private static Color32[] Draw(Font? font)
    {
        int width = Width, height = Height;
        var pixels = new Color32[width * height];
        for (int d = 0; d < 10; d++)
            if (font != null) digitWidths[d] = DrawGlyph(pixels, width, height, DigitCell(d), font, '0' + d);
        // The '?' comes from the font, which is drawn on this thread; the shapes fill cells of
        // their own, all at once, off the first frame's one core.
        var types = Enum.GetValues<InGameMsgs.GameMsgType>();
        DrawIcon(pixels, width, height, IconCell(InGameMsgs.GameMsgType.Options), InGameMsgs.GameMsgType.Options, font);
        Parallel.ForEach(types.Where(t => t != InGameMsgs.GameMsgType.Options), type => DrawIcon(pixels, width, height, IconCell(type), type, font));
        return pixels;
    }

    // Copies a glyph's coverage, centred, into a cell; returns its inked width as a share of the cell.
    private static float DrawGlyph(Color32[] pixels, int width, int height, int cell, Font font, int codepoint, int size = DigitPixels)
    {
        var glyph = font.GetGlyph(codepoint, size);
        if (glyph is not { } g || g.Width == 0) return 0.3f;
        int x0 = (int)MathF.Round(g.UV.X * g.Page.Width);
        int y0 = (int)MathF.Round((1f - g.UV.Y - g.UV.Height) * g.Page.Height);
        int cx = cell % Columns * Cell, cyTop = cell / Columns * Cell;
        int ox = (Cell - g.Width) / 2, oy = (Cell - g.Height) / 2;
        for (int y = 0; y < g.Height && y + oy < Cell; y++)
            for (int x = 0; x < g.Width && x + ox < Cell; x++)
            {
                byte a = g.Page.CoverageAt(x0 + x, y0 + y);
                if (a == 0) continue;
                int px = cx + ox + x, rowFromTop = cyTop + oy + y;
                pixels[(height - 1 - rowFromTop) * width + px] = new Color32(255, 255, 255, a);
            }
        return g.Width / (float)Cell;
    }

    // Each icon is a shape tested at 4 × 4 points a pixel, so its edges are smooth.
    private static void DrawIcon(Color32[] pixels, int width, int height, int cell, InGameMsgs.GameMsgType type, Font? font)
    {
        if (type == InGameMsgs.GameMsgType.Options && font != null)
        {
            DrawGlyph(pixels, width, height, cell, font, '?', 112);
            return;
        }
        Func<float, float, bool> shape = type switch
        {
            InGameMsgs.GameMsgType.FreeText => Bubble,
            InGameMsgs.GameMsgType.Slogan => Heart,
            InGameMsgs.GameMsgType.Reward => Star,
            InGameMsgs.GameMsgType.Gift => GiftBox,
            InGameMsgs.GameMsgType.PlayAgain => Again,
            InGameMsgs.GameMsgType.GotoStart => House,
            InGameMsgs.GameMsgType.Moveto => Arrow,
            _ => (_, _) => false,
        };
        int cx = cell % Columns * Cell, cyTop = cell / Columns * Cell;
        const int n = 4;
        for (int y = 0; y < Cell; y++)
            for (int x = 0; x < Cell; x++)
            {
                int hits = 0;
                for (int sy = 0; sy < n; sy++)
                    for (int sx = 0; sx < n; sx++)
                    {
                        // -1..1 across the cell, y up.
                        float u = (x + (sx + 0.5f) / n) / Cell * 2 - 1, v = 1 - (y + (sy + 0.5f) / n) / Cell * 2;
                        if (shape(u, v)) hits++;
                    }
                if (hits == 0) continue;
                pixels[(height - 1 - (cyTop + y)) * width + cx + x] = new Color32(255, 255, 255, (byte)(255 * hits / (n * n)));
            }
    }

    private static bool Circle(float u, float v, float cx, float cy, float r) => (u - cx) * (u - cx) + (v - cy) * (v - cy) <= r * r;

    private static bool RoundBox(float u, float v, float cx, float cy, float hw, float hh, float r)
    {
        float dx = MathF.Max(MathF.Abs(u - cx) - (hw - r), 0), dy = MathF.Max(MathF.Abs(v - cy) - (hh - r), 0);
        return dx * dx + dy * dy <= r * r;
    }

    // Inside the triangle a, b, c (either winding).
    private static bool Triangle(float u, float v, float ax, float ay, float bx, float by, float cx, float cy)
    {
        float d1 = (u - bx) * (ay - by) - (ax - bx) * (v - by);
        float d2 = (u - cx) * (by - cy) - (bx - cx) * (v - cy);
        float d3 = (u - ax) * (cy - ay) - (cx - ax) * (v - ay);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }

    private static bool Bubble(float u, float v)
    {
        bool body = RoundBox(u, v, 0, 0.12f, 0.78f, 0.52f, 0.3f) || Triangle(u, v, -0.42f, -0.3f, -0.12f, -0.3f, -0.5f, -0.75f);
        bool dot = Circle(u, v, -0.36f, 0.12f, 0.1f) || Circle(u, v, 0, 0.12f, 0.1f) || Circle(u, v, 0.36f, 0.12f, 0.1f);
        return body && !dot;
    }

    private static bool Heart(float u, float v)
    {
        float x = u / 0.82f, y = (v + 0.12f) / 0.82f;
        float a = x * x + y * y - 1;
        return a * a * a - x * x * y * y * y <= 0;
    }

    private static readonly Vector2[] StarPoints = Enumerable.Range(0, 10).Select(i =>
    {
        float r = i % 2 == 0 ? 0.92f : 0.4f, a = i * MathF.PI / 5;
        return new Vector2(MathF.Sin(a) * r, MathF.Cos(a) * r - 0.05f);
    }).ToArray();

    private static bool Star(float u, float v)
    {
        bool inside = false;
        for (int i = 0, j = StarPoints.Length - 1; i < StarPoints.Length; j = i++)
        {
            var a = StarPoints[i]; var b = StarPoints[j];
            if ((a.Y > v) != (b.Y > v) && u < (b.X - a.X) * (v - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    private static bool GiftBox(float u, float v)
    {
        bool box = RoundBox(u, v, 0, -0.22f, 0.7f, 0.52f, 0.08f);
        bool lid = RoundBox(u, v, 0, 0.36f, 0.82f, 0.14f, 0.06f);
        bool ribbon = MathF.Abs(u) < 0.11f && v < 0.5f && v > -0.74f;
        bool bow = (Circle(u, v, -0.24f, 0.66f, 0.2f) && !Circle(u, v, -0.24f, 0.66f, 0.08f))
                   || (Circle(u, v, 0.24f, 0.66f, 0.2f) && !Circle(u, v, 0.24f, 0.66f, 0.08f));
        // The ribbon is cut out of the box and lid, so it reads on any face.
        return ((box || lid) && !ribbon) || bow || (ribbon && MathF.Abs(u) < 0.05f);
    }

    private static bool Again(float u, float v)
    {
        float r = MathF.Sqrt(u * u + v * v);
        float a = MathF.Atan2(v, u);
        bool ring = r > 0.46f && r < 0.74f && !(a > 0.15f && a < 1.05f);
        bool head = Triangle(u, v, 0.28f, 0.32f, 0.95f, 0.3f, 0.62f, 0.9f);
        return ring || head;
    }

    private static bool House(float u, float v)
    {
        bool roof = Triangle(u, v, -0.88f, 0.1f, 0.88f, 0.1f, 0, 0.85f);
        bool walls = RoundBox(u, v, 0, -0.35f, 0.6f, 0.5f, 0.06f);
        bool door = RoundBox(u, v, 0, -0.55f, 0.16f, 0.3f, 0.08f);
        return (roof || walls) && !door;
    }

    private static bool Arrow(float u, float v)
        => RoundBox(u, v, -0.25f, 0, 0.55f, 0.2f, 0.08f) || Triangle(u, v, 0.1f, 0.6f, 0.1f, -0.6f, 0.88f, 0);
}
