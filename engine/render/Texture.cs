using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kinfold.Engine;

public enum TextureFormat { RGBA32, RGB24, Alpha8 }
public enum FilterMode { Point, Bilinear, Trilinear }
public enum TextureWrapMode { Repeat, Clamp, Mirror }

/// <summary>
/// Whoever keeps a drawing across frames (the UI keeps its draw list) marks the textures, sprites
/// and materials it shows as watched; when a watched one is destroyed, or a watched material's main
/// texture is swapped, <see cref="Version"/> moves, and the drawing is made again.
/// </summary>
internal static class AssetWatch
{
    public static int Version { get; private set; }

    public static void Changed(bool watched) { if (watched) Version++; }
}

/// <summary>Base of textures: a size and sampling settings. The GPU copy belongs to the renderer.</summary>
public abstract class Texture : EngineObject
{
    /// <summary>Shown in a kept drawing: its destruction is announced through <see cref="AssetWatch"/>.</summary>
    internal bool Watched;

    protected internal override void ReleaseResources() => AssetWatch.Changed(Watched);

    public int Width { get; protected set; }
    public int Height { get; protected set; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>Bumped whenever the pixels change, so the renderer knows to upload again.</summary>
    public int Version { get; protected set; }

    /// <summary>
    /// The GPU texture to draw with, uploaded or refreshed as needed; null headless or when it
    /// cannot be made. Only call on the render thread inside a window.
    /// </summary>
    internal abstract Raylib_cs.Texture2D? GetGpuTexture();

    protected static void ApplySampling(Raylib_cs.Texture2D t, FilterMode filter, TextureWrapMode wrap)
    {
        Raylib.SetTextureFilter(t, filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t, wrap switch
        {
            TextureWrapMode.Repeat => Raylib_cs.TextureWrap.Repeat,
            TextureWrapMode.Mirror => Raylib_cs.TextureWrap.MirrorRepeat,
            _ => Raylib_cs.TextureWrap.Clamp,
        });
    }
}

/// <summary>
/// A texture made in code or read from PNG/JPEG. Pixels are stored bottom row first:
/// (0, 0) is the bottom-left corner.
/// </summary>
public sealed partial class Texture2D : Texture
{
    private Color32[] pixels;
    // Set by Apply(true): once the GPU holds the pixels, this copy goes.
    private bool dropAfterUpload;
    // The picture file these pixels were read from, while they are still the file's: once the GPU
    // holds them the copy here goes, and a read decodes the file again.
    private string? sourceFile;
    private bool pixelsInFile;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Texture size must be positive");
        Width = width;
        Height = height;
        Format = format;
        pixels = new Color32[width * height];
    }

    public TextureFormat Format { get; private set; }

    private Raylib_cs.Texture2D gpu;
    private int gpuVersion = -1;
    // The frame that last drew this texture (asked for its GPU copy).
    private int drawnInFrame = -1;
    private (FilterMode, TextureWrapMode) gpuSampling;

    internal override unsafe Raylib_cs.Texture2D? GetGpuTexture()
    {
        if (Application.IsHeadless || destroyed) return null;
        drawnInFrame = Time.FrameCount;
        if (gpu.Id != 0 && (gpu.Width != Width || gpu.Height != Height)) { Raylib.UnloadTexture(gpu); gpu = default; }
        if (gpu.Id == 0)
        {
            // Pixels let go after an upload cannot be uploaded again.
            if (!IsReadable) return null;
            RestorePixels();
            // GPU textures are top row first; ours bottom row first, so rows are flipped on upload.
            var top = FlippedRows();
            try
            {
                var img = new Image { Data = top, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                gpu = Raylib.LoadTextureFromImage(img);
            }
            finally { NativeMemory.Free(top); }
            if (gpu.Id == 0) return null;
            gpuVersion = Version;
            gpuSampling = default;
            AfterUpload();
        }
        else if (gpuVersion != Version && IsReadable)
        {
            RestorePixels();
            var top = FlippedRows();
            try { Raylib.UpdateTexture(gpu, top); }
            finally { NativeMemory.Free(top); }
            gpuVersion = Version;
        }
        if (gpuSampling != (FilterMode, WrapMode) || gpuSampling == default)
        {
            ApplySampling(gpu, FilterMode, WrapMode);
            gpuSampling = (FilterMode, WrapMode);
        }
        return gpu;
    }

    // A copy for the driver, which keeps its own: made outside the managed heap and freed at once,
    // so an upload leaves no garbage the size of the picture behind. The caller frees it.
    private unsafe Color32* FlippedRows()
    {
        var top = (Color32*)NativeMemory.Alloc((nuint)pixels.Length, (nuint)sizeof(Color32));
        var rows = new Span<Color32>(top, pixels.Length);
        for (int y = 0; y < Height; y++)
            pixels.AsSpan((Height - 1 - y) * Width, Width).CopyTo(rows.Slice(y * Width, Width));
        return top;
    }

    protected internal override void ReleaseResources()
    {
        base.ReleaseResources();
        // After the window has closed its GL context is gone, and with it every GPU texture.
        if (gpu.Id != 0 && !Application.IsHeadless && Raylib.IsWindowReady()) Raylib.UnloadTexture(gpu);
        gpu = default;
    }

    /// <summary>
    /// Whether the pixels are kept here to read and change. A texture applied with
    /// <c>Apply(true)</c> hands them to the GPU on its first draw and keeps no copy; it is readable
    /// again once it is resized or loads an image.
    /// </summary>
    public bool IsReadable { get; private set; } = true;

    /// <summary>Lets the pixels go once uploaded (after which only the GPU holds them).</summary>
    internal void DropPixels()
    {
        pixels = [];
        IsReadable = false;
        dropAfterUpload = false;
        pixelsInFile = false;
    }

    /// <summary>
    /// The GPU holds the pixels now: a texture applied as no longer readable lets them go for
    /// good; one whose pixels are still its file's lets this copy go until something reads them.
    /// </summary>
    internal void AfterUpload()
    {
        long size = (long)pixels.Length * 4;
        if (dropAfterUpload) DropPixels();
        else if (!LetPixelsGoToFile()) return;
        UploadGarbage.Note(size);
    }

    /// <summary>
    /// Lets this copy of a picture file's pixels go while they are still the file's: a draw or a
    /// read decodes the file again. False when there was none to let go.
    /// </summary>
    internal bool LetPixelsGoToFile()
    {
        if (sourceFile == null || pixelsInFile || pixels.Length == 0) return false;
        pixels = [];
        pixelsInFile = true;
        return true;
    }

    /// <summary>
    /// Lets the GPU copy of a picture file's pixels go when no frame since <paramref name="frame"/>
    /// drew it and the file still holds them (so its next draw reads the file again): what the scene
    /// left behind, and no screen draws now, need not keep the driver's copy. False when it kept it.
    /// </summary>
    internal bool LetGpuCopyGoIfUndrawnSince(int frame)
    {
        if (gpu.Id == 0 || drawnInFrame >= frame || sourceFile == null || !IsReadable) return false;
        if (!pixelsInFile && !LetPixelsGoToFile()) return false;
        if (!Application.IsHeadless && Raylib.IsWindowReady()) Raylib.UnloadTexture(gpu);
        gpu = default;
        return true;
    }

    // Reads the file again for pixels let go after an upload. A file that is gone, or no longer
    // the picture it was, leaves the texture blank at its size, said once.
    private void RestorePixels()
    {
        if (!pixelsInFile) return;
        pixelsInFile = false;
        var file = sourceFile!;
        sourceFile = null;
        try
        {
            if (ImageCodec.TryDecode(File.ReadAllBytes(file), out int w, out int h, out var again) && w == Width && h == Height)
            {
                pixels = again;
                sourceFile = file;
                return;
            }
            Log.Error($"The picture {file} of the texture {Name} changed since it was loaded; its pixels read as blank");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The picture {file} of the texture {Name} could not be read again ({e.Message}); its pixels read as blank");
        }
        pixels = new Color32[Width * Height];
    }

    private Color32[] Pixels
    {
        get
        {
            if (!IsReadable) throw new InvalidOperationException($"The texture {Name} keeps no pixels to read or change: it was applied as no longer readable");
            RestorePixels();
            return pixels;
        }
    }

    // Pixels about to change are no longer the file's.
    private Color32[] PixelsToChange
    {
        get
        {
            var all = Pixels;
            sourceFile = null;
            return all;
        }
    }

    public Color32 GetPixel32(int x, int y) => Pixels[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)];
    public Color GetPixel(int x, int y) => GetPixel32(x, y);

    public void SetPixel(int x, int y, Color c)
    {
        var all = PixelsToChange;
        if ((uint)x >= Width || (uint)y >= Height) return;
        all[y * Width + x] = Quantize(c);
    }

    public Color32[] GetPixels32() => (Color32[])Pixels.Clone();

    public void SetPixels32(Color32[] colors)
    {
        var all = PixelsToChange;
        if (colors.Length != all.Length) throw new ArgumentException("Pixel count does not match the texture size");
        for (int i = 0; i < colors.Length; i++) all[i] = Quantize(colors[i]);
    }

    /// <summary>Read-only view of the pixels, bottom row first.</summary>
    public ReadOnlySpan<Color32> RawPixels => Pixels;

    private Color32 Quantize(Color32 c) => Format switch
    {
        TextureFormat.RGB24 => new Color32(c.R, c.G, c.B, 255),
        TextureFormat.Alpha8 => new Color32(255, 255, 255, c.A),
        _ => c,
    };

    /// <summary>Marks the pixels as changed; the renderer uploads them before the next draw.</summary>
    public void Apply() => Version++;

    /// <summary>
    /// <see cref="Apply()"/>; with <paramref name="makeNoLongerReadable"/> the pixels are let go
    /// once the GPU holds them, for a texture nobody reads back. Headless nothing is uploaded, so
    /// the pixels stay.
    /// </summary>
    public void Apply(bool makeNoLongerReadable)
    {
        Apply();
        dropAfterUpload = makeNoLongerReadable;
    }

    public void Resize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        pixels = new Color32[Width * Height];
        IsReadable = true;
        dropAfterUpload = false;
        (sourceFile, pixelsInFile) = (null, false);
        Version++;
    }

    /// <summary>
    /// Replaces size and pixels with a decoded PNG or JPEG; false (and unchanged) when the bytes are
    /// not an image or hold more than <paramref name="maxPixels"/> pixels.
    /// </summary>
    public bool LoadImage(byte[] data, long maxPixels = ImageCodec.MaxPixels)
    {
        if (!ImageCodec.TryDecode(data, out int w, out int h, out var next, maxPixels)) return false;
        Adopt(w, h, next);
        return true;
    }

    /// <summary>Takes decoded pixels (bottom row first) as they are, without a copy; with <paramref name="file"/>, they are that picture file's.</summary>
    internal void Adopt(int width, int height, Color32[] decoded, string? file = null)
    {
        if (decoded.Length != width * height) throw new ArgumentException("Pixel count does not match the size");
        Width = width;
        Height = height;
        Format = TextureFormat.RGBA32;
        pixels = decoded;
        IsReadable = true;
        dropAfterUpload = false;
        (sourceFile, pixelsInFile) = (file == null ? null : Path.GetFullPath(file), false);
        Version++;
    }

    /// <summary>The texture as PNG bytes.</summary>
    public byte[] EncodeToPNG() => ImageCodec.EncodePng(Width, Height, Pixels);

    public static Texture2D? FromFile(string path)
    {
        var tex = new Texture2D(1, 1) { Name = Path.GetFileNameWithoutExtension(path) };
        if (tex.LoadImage(File.ReadAllBytes(path)))
        {
            tex.sourceFile = Path.GetFullPath(path);
            return tex;
        }
        Log.Error($"Image {tex.Name} could not be decoded");
        return null;
    }

    public static Texture2D WhiteTexture { get; } = Solid(Color.White);
    public static Texture2D BlackTexture { get; } = Solid(Color.Black);

    private static Texture2D Solid(Color c)
    {
        var t = new Texture2D(4, 4);
        t.SetPixels32(Enumerable.Repeat((Color32)c, 16).ToArray());
        t.Apply();
        return t;
    }
}

/// <summary>A rectangle of a texture with a pivot and a nine-slice border (left, bottom, right, top, in pixels).</summary>
public sealed class Sprite : EngineObject
{
    private Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
        Name = texture.Name;
    }

    public Texture2D Texture { get; }
    /// <summary>In texture pixels, origin bottom left.</summary>
    public Rect Rect { get; }
    /// <summary>Normalised: (0.5, 0.5) is the centre.</summary>
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    public Vector4 Border { get; }
    public Vector2 Size => Rect.Size;

    /// <summary>Shown in a kept drawing: its destruction is announced through <see cref="AssetWatch"/>.</summary>
    internal bool Watched;

    protected internal override void ReleaseResources() => AssetWatch.Changed(Watched);

    /// <summary>UV rectangle of the sprite inside its texture.</summary>
    public Rect UV => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
        => new(texture, rect, pivot, pixelsPerUnit, border);
}
