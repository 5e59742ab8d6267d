using Raylib_cs;

namespace Kinfold.Engine.UI;

/// <summary>
/// A page of the glyph atlas every UI font shares, <see cref="Size"/> pixels wide and
/// <see cref="Rows"/> high (a glyph taller than that gets a page high enough for it). It keeps one
/// byte of coverage a pixel (rows from the top, as the GPU wants them), in bands made as the
/// shelves reach them, and goes up as
/// white ink with the coverage as alpha, so the standard shader draws it: one byte a pixel that
/// the texture reads as alpha, or grey-and-alpha where the driver cannot be told so; after
/// the first upload only the part written since is sent again, through one buffer all pages reuse.
/// </summary>
public sealed class GlyphPage : Texture
{
    /// <summary>A page's width.</summary>
    public const int Size = 1024;
    /// <summary>
    /// A page's height: a screen of text fills a tenth of it or less, and the driver keeps a page's
    /// texture whole from its first upload, written or not (a megabyte at 1,024 rows, on the first
    /// frame's path). A screen with more text takes another page.
    /// </summary>
    public const int Rows = 256;
    private const int BandRows = 64;
    // Bands the shelves have not reached yet are never made.
    private readonly byte[]?[] bands;
    private int shelfY = 1, shelfHeight, cursorX = 1;
    // Written since the last upload: x0, y0 inclusive, x1, y1 exclusive, rows from the top.
    private int dirtyX0 = Size, dirtyY0, dirtyX1, dirtyY1;
    private Raylib_cs.Texture2D gpu;
    private static byte[] uploadBuffer = Array.Empty<byte>();

    internal GlyphPage(string name, int rows = Rows)
    {
        Name = name;
        Width = Size;
        Height = Math.Max(BandRows, (rows + BandRows - 1) / BandRows * BandRows);
        bands = new byte[Height / BandRows][];
        dirtyY0 = Height;
    }

    /// <summary>The height of a page that holds a glyph <paramref name="h"/> pixels high with the empty pixel around it.</summary>
    internal static int RowsFor(int h) => Math.Max(Rows, h + 2);

    /// <summary>The coverage (0 to 255) of a pixel, rows counted from the top.</summary>
    public byte CoverageAt(int x, int rowFromTop)
    {
        int y = Math.Clamp(rowFromTop, 0, Height - 1);
        return bands[y / BandRows] is { } band ? band[y % BandRows * Size + Math.Clamp(x, 0, Size - 1)] : (byte)0;
    }

    /// <summary>Bytes kept for the pixels: one a pixel of the bands in use.</summary>
    public int PixelBytes => bands.Sum(b => b?.Length ?? 0);

    private Span<byte> Row(int y)
    {
        var band = bands[y / BandRows] ??= new byte[BandRows * Size];
        return band.AsSpan(y % BandRows * Size, Size);
    }

    // A shelf packer; shelves run from the top down, with a pixel of space around every glyph.
    internal bool Fits(int w, int h)
    {
        if (cursorX + w + 1 <= Size && shelfY + Math.Max(shelfHeight, h) + 1 <= Height) return true;
        return shelfY + shelfHeight + h + 2 <= Height && w + 2 <= Size;
    }

    internal (int x, int y) Allocate(int w, int h)
    {
        if (cursorX + w + 1 > Size || shelfY + Math.Max(shelfHeight, h) + 1 > Height)
        {
            shelfY += shelfHeight + 1;
            shelfHeight = 0;
            cursorX = 1;
        }
        var at = (cursorX, shelfY);
        cursorX += w + 1;
        shelfHeight = Math.Max(shelfHeight, h);
        return at;
    }

    internal void Write(int x, int y, int w, int h, ReadOnlySpan<byte> alpha)
    {
        for (int row = 0; row < h; row++) alpha.Slice(row * w, w).CopyTo(Row(y + row).Slice(x, w));
        // The empty pixel around the glyph goes up too: filtering samples it.
        MarkDirty(x - 1, y - 1, x + w + 1, y + h + 1);
        Version++;
    }

    private void MarkDirty(int x0, int y0, int x1, int y1)
    {
        dirtyX0 = Math.Max(0, Math.Min(dirtyX0, x0));
        dirtyY0 = Math.Max(0, Math.Min(dirtyY0, y0));
        dirtyX1 = Math.Min(Size, Math.Max(dirtyX1, x1));
        dirtyY1 = Math.Min(Height, Math.Max(dirtyY1, y1));
    }

    internal override unsafe Raylib_cs.Texture2D? GetGpuTexture()
    {
        if (Application.IsHeadless || destroyed) return null;
        if (gpu.Id == 0)
        {
            // Made empty; every row written so far then goes up below. One byte a pixel, read as
            // white ink with the byte as its alpha, where the driver lets the texture say so.
            var format = PixelFormat.UncompressedGrayscale;
            uint id = Rlgl.LoadTexture(null, Size, Height, format, 1);
            if (id != 0 && !InkSwizzle.Apply(id))
            {
                Rlgl.UnloadTexture(id);
                format = PixelFormat.UncompressedGrayAlpha;
                id = Rlgl.LoadTexture(null, Size, Height, format, 1);
            }
            if (id == 0) return null;
            gpu = new Raylib_cs.Texture2D { Id = id, Width = Size, Height = this.Height, Mipmaps = 1, Format = format };
            ApplySampling(gpu, FilterMode, WrapMode);
            MarkDirty(0, 0, Size, shelfY + shelfHeight + 1);
        }
        if (dirtyX1 > dirtyX0 && dirtyY1 > dirtyY0) Upload();
        return gpu;
    }

    private unsafe void Upload()
    {
        // Widths of four bytes' multiples keep every row on a four-byte boundary, whatever the unpack alignment.
        int x0 = dirtyX0 & ~3, x1 = Math.Min(Size, (dirtyX1 + 3) & ~3), y0 = dirtyY0, y1 = dirtyY1;
        int w = x1 - x0, h = y1 - y0;
        int bytes = gpu.Format == PixelFormat.UncompressedGrayscale ? 1 : 2;
        if (uploadBuffer.Length < w * h * bytes) uploadBuffer = new byte[Math.Max(w * h * bytes, Math.Min(Size * Rows * bytes, uploadBuffer.Length * 2))];
        for (int row = 0; row < h; row++)
        {
            var src = Row(y0 + row).Slice(x0, w);
            var dst = uploadBuffer.AsSpan(row * w * bytes, w * bytes);
            if (bytes == 1) src.CopyTo(dst);
            else for (int i = 0; i < w; i++) { dst[2 * i] = 255; dst[2 * i + 1] = src[i]; }
        }
        fixed (byte* p = uploadBuffer) Raylib.UpdateTextureRec(gpu, new Rectangle(x0, y0, w, h), p);
        dirtyX0 = Size;
        dirtyY0 = Height;
        dirtyX1 = dirtyY1 = 0;
    }

    protected internal override void ReleaseResources()
    {
        // After the window has closed its GL context is gone, and with it every GPU texture.
        if (gpu.Id != 0 && !Application.IsHeadless && Raylib.IsWindowReady()) Raylib.UnloadTexture(gpu);
        gpu = default;
    }
}

/// <summary>
/// Tells the GL a one-channel texture's red byte is its alpha and its colour white, so a glyph page
/// costs the driver one byte a pixel instead of two.
/// </summary>
internal static unsafe class InkSwizzle
{
    private const uint Texture2D = 0x0DE1, SwizzleR = 0x8E42, SwizzleG = 0x8E43, SwizzleB = 0x8E44, SwizzleA = 0x8E45;
    private const int One = 1, Red = 0x1903;
    private static delegate* unmanaged<uint, uint, void> bind;
    private static delegate* unmanaged<uint, uint, int, void> parameter;
    private static bool looked;

    /// <summary>False where the GL's functions cannot be found; the texture is left as it was.</summary>
    public static bool Apply(uint texture)
    {
        if (!looked)
        {
            looked = true;
            // Asked of the GLX library the window opened its context through (GLVND's, else the
            // old libGL), so no other library is loaded for it.
            if (OperatingSystem.IsLinux()
                && (System.Runtime.InteropServices.NativeLibrary.TryLoad("libGLX.so.0", out var glx) || System.Runtime.InteropServices.NativeLibrary.TryLoad("libGL.so.1", out glx))
                && System.Runtime.InteropServices.NativeLibrary.TryGetExport(glx, "glXGetProcAddress", out var lookUp))
            {
                var find = (delegate* unmanaged<byte*, IntPtr>)lookUp;
                IntPtr b, p;
                fixed (byte* name = "glBindTexture\0"u8) b = find(name);
                fixed (byte* name = "glTexParameteri\0"u8) p = find(name);
                if (b != IntPtr.Zero && p != IntPtr.Zero)
                {
                    bind = (delegate* unmanaged<uint, uint, void>)b;
                    parameter = (delegate* unmanaged<uint, uint, int, void>)p;
                }
            }
        }
        if (bind == null) return false;
        bind(Texture2D, texture);
        parameter(Texture2D, SwizzleR, One);
        parameter(Texture2D, SwizzleG, One);
        parameter(Texture2D, SwizzleB, One);
        parameter(Texture2D, SwizzleA, Red);
        bind(Texture2D, 0);
        return true;
    }
}

/// <summary>The glyph pages shared by every UI font: a new page only when the last one is full.</summary>
internal static class GlyphAtlas
{
    private static readonly List<GlyphPage> pages = new();

    public static IReadOnlyList<GlyphPage> Pages => pages;

    /// <summary>Frees the pages' GPU copies while the window still exists; the pixels stay and go up again to a later window.</summary>
    public static void ReleaseGpu()
    {
        lock (pages)
            foreach (var p in pages) p.ReleaseResources();
    }

    /// <summary>Places a bitmap (rows from the top, one coverage byte a pixel); returns its page and UV rectangle (v up).</summary>
    public static (GlyphPage page, Rect uv) Place(int w, int h, ReadOnlySpan<byte> alpha)
    {
        lock (pages)
        {
            GlyphPage? page = null;
            foreach (var p in pages)
                if (p.Fits(w, h)) { page = p; break; }
            if (page == null)
            {
                page = new GlyphPage("UI glyphs " + pages.Count, GlyphPage.RowsFor(h));
                pages.Add(page);
            }
            var (x, y) = page.Allocate(w, h);
            page.Write(x, y, w, h, alpha);
            float sw = page.Width, sh = page.Height;
            // The glyph's top row is its highest v.
            return (page, new Rect(x / sw, 1f - (y + h) / sh, w / sw, h / sh));
        }
    }
}
