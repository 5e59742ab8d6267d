using Raylib_cs;

namespace Kinfold.Engine;

public enum RenderTextureFormat { ARGB32, Default, DefaultHDR }

/// <summary>
/// A texture cameras draw into. Its picture is kept upright (first GPU row at the top, as for
/// loaded images), so it draws like any other texture, in a UI raw image for instance.
/// Headless it has a size and no pixels.
/// </summary>
public sealed class RenderTexture : Texture
{
    private Raylib_cs.RenderTexture2D gpu;
    private bool created;
    private (FilterMode, TextureWrapMode)? gpuSampling;

    public RenderTexture(int width, int height, int depth = 16, RenderTextureFormat format = RenderTextureFormat.ARGB32)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Render texture size must be positive");
        Width = width;
        Height = height;
        Depth = depth;
        Format = format;
        Name = $"RenderTexture {width}x{height}";
    }

    /// <summary>Depth buffer bits (0, 16 or 24); a depth buffer is always made for 3D drawing.</summary>
    public int Depth { get; set; }
    public RenderTextureFormat Format { get; set; }
    public int AntiAliasing { get; set; } = 1;

    /// <summary>Changing the size of a created texture recreates it on next use.</summary>
    public void SetSize(int width, int height)
    {
        if (width == Width && height == Height) return;
        Release();
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }

    public bool IsCreated() => created && !destroyed;

    /// <summary>How many render textures hold their buffers now; one that only grows is a leak.</summary>
    public static int CreatedCount { get; private set; }

    /// <summary>Makes the GPU buffers (in a window); true when the texture can be drawn into.</summary>
    public bool Create()
    {
        if (destroyed) return false;
        // One made before the window opened (while the first scene was built) gets its buffers now.
        if (created && (gpu.Id != 0 || !Application.HasGraphics)) return true;
        if (Application.HasGraphics)
        {
            gpu = Raylib.LoadRenderTexture(Width, Height);
            if (gpu.Id == 0) { Log.Error($"{Name} could not be created"); return false; }
            gpuSampling = null;
        }
        if (!created) CreatedCount++;
        created = true;
        Version++;
        return true;
    }

    /// <summary>Frees the GPU buffers; the texture can be created again.</summary>
    public void Release()
    {
        // After the window has closed the buffers are gone with its context.
        if (gpu.Id != 0 && !Application.IsHeadless && Raylib.IsWindowReady()) Raylib.UnloadRenderTexture(gpu);
        gpu = default;
        if (created) CreatedCount--;
        created = false;
    }

    internal Raylib_cs.RenderTexture2D? GpuTarget
    {
        get
        {
            if (Application.IsHeadless || !Create() || gpu.Id == 0) return null;
            return gpu;
        }
    }

    internal override Raylib_cs.Texture2D? GetGpuTexture()
    {
        if (GpuTarget is not { } t) return null;
        if (gpuSampling != (FilterMode, WrapMode))
        {
            ApplySampling(t.Texture, FilterMode, WrapMode);
            gpuSampling = (FilterMode, WrapMode);
        }
        return t.Texture;
    }

    internal void MarkDrawn() => Version++;

    protected internal override void ReleaseResources()
    {
        // Tells a UI that draws this texture to drop it, as for any other texture.
        base.ReleaseResources();
        Release();
    }

    // ---- active texture and temporaries --------------------------------------------------------

    /// <summary>Where <see cref="Texture2D.ReadPixels"/> reads from; null is the screen.</summary>
    public static RenderTexture? Active { get; set; }

    private static readonly List<RenderTexture> pool = new();
    private static readonly HashSet<RenderTexture> lent = new();

    /// <summary>A texture of the size from a pool; give it back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depth = 16, RenderTextureFormat format = RenderTextureFormat.ARGB32)
    {
        for (int i = 0; i < pool.Count; i++)
        {
            var rt = pool[i];
            if (rt.IsAlive && rt.Width == width && rt.Height == height && rt.Depth == depth && rt.Format == format)
            {
                pool.RemoveAt(i);
                lent.Add(rt);
                return rt;
            }
        }
        var fresh = new RenderTexture(width, height, depth, format) { Name = $"TempBuffer {width}x{height}" };
        lent.Add(fresh);
        return fresh;
    }

    public static void ReleaseTemporary(RenderTexture? rt)
    {
        if (rt is null || !lent.Remove(rt)) return;
        if (Active == rt) Active = null;
        // Keep a few for reuse; release the rest.
        if (pool.Count < 8 && rt.IsAlive) pool.Add(rt);
        else EngineObject.DestroyImmediate(rt);
    }

    internal static void ResetAll()
    {
        Active = null;
        foreach (var rt in pool.Concat(lent).ToArray()) if (rt.IsAlive) rt.Release();
        pool.Clear();
        lent.Clear();
    }
}

public sealed partial class Texture2D
{
    /// <summary>
    /// Copies a rectangle of the active render texture (or the screen), origin at the bottom
    /// left, into this texture at (destX, destY), upright. Headless there is nothing to read and
    /// the texture is left as it is. Call <see cref="Apply"/> afterwards to upload.
    /// </summary>
    public unsafe bool ReadPixels(Rect source, int destX, int destY)
    {
        if (!Application.HasGraphics) return false;
        Rlgl.DrawRenderBatchActive();
        var active = RenderTexture.Active;
        Image img;
        if (active != null)
        {
            if (active.GpuTarget is not { } target) return false;
            img = Raylib.LoadImageFromTexture(target.Texture);
        }
        else img = Raylib.LoadImageFromScreen();
        if (img.Data == null) return false;
        try
        {
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var src = (Color32*)img.Data;
            int sx = (int)source.X, sy = (int)source.Y, sw = (int)source.Width, sh = (int)source.Height;
            for (int y = 0; y < sh; y++)
            {
                int fromY = sy + y, toY = destY + y;
                if ((uint)fromY >= (uint)img.Height || (uint)toY >= (uint)Height) continue;
                // Image rows run from the top; ours from the bottom.
                var row = src + (img.Height - 1 - fromY) * img.Width;
                for (int x = 0; x < sw; x++)
                {
                    int fromX = sx + x, toX = destX + x;
                    if ((uint)fromX >= (uint)img.Width || (uint)toX >= (uint)Width) continue;
                    SetPixel(toX, toY, row[fromX]);
                }
            }
            return true;
        }
        finally { Raylib.UnloadImage(img); }
    }
}
