using Kinfold;
using Kinfold.Engine;

namespace Kinfold.Tools.AvatarArt;

/// <summary>
/// Renders, from the avatar models on the engine's render textures: the portraits
/// "images/&lt;id&gt;.png" and "default_avatar.png" (three-quarter view, transparent) and the
/// quick-mode flip-book "video/CharSelectionQuickMode.png"; and the building icons. Run under Xvfb from the repository:
/// xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project tools/avatar-art -- [portraits|video|buildings|all] [OUTDIR]
/// OUTDIR defaults to assets/.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string what = args.Length > 0 ? args[0] : "all";
        string outDir = args.Length > 1 ? args[1] : Path.Combine(FindRepo(), "assets");
        using var host = new WindowHost(new WindowOptions { Title = "avatar art", Width = 640, Height = 480 });
        SceneManager.Register("avatar-art", _ =>
        {
            var sun = new GameObject("Sun").AddComponent<Light>();
            // The rigs look along world -z: light from behind the camera, above and to the left.
            sun.Transform.Rotation = MathEx.Euler(35, 160, 0);
            sun.Color = new Color(1f, 0.97f, 0.9f);
            sun.Intensity = 1.05f;
            RenderSettings.AmbientLight = new Color(0.5f, 0.5f, 0.56f);
            var run = new GameObject("Art").AddComponent<ArtRun>();
            run.what = what;
            run.outDir = outDir;
        });
        SceneManager.BeforeFirstSceneLoad += AvatarAssets.Register;
        return host.Run("avatar-art");
    }

    private static string FindRepo()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Kinfold.slnx"))) return d.FullName;
        throw new InvalidOperationException("run from inside the repository");
    }
}

internal sealed class ArtRun : GameBehaviour
{
    public string what = "all";
    public string outDir = "";
    private int frame;

    protected override void Update()
    {
        // Let the window and the first frame settle.
        if (++frame < 3) return;
        try
        {
            if (what is "all" or "portraits") Portraits();
            if (what is "all" or "video") FlipBook();
            if (what is "all" or "buildings") BuildingIcons.Write(outDir);
        }
        catch (Exception e) { Log.Exception(e, this, "avatar art"); }
        Application.Quit();
        Enabled = false;
    }

    private const int Size = 256, Oversample = 2;

    /// <summary>A rig showing <paramref name="id"/> fitted, without its pop-in and not turning.</summary>
    private static CharacterRenderer Rig(string id, int size)
    {
        var rig = CharacterRenderer.CreateRenderer(id, size, size) ?? throw new InvalidOperationException("no rig for " + id);
        var item = rig.csItems!;
        item.spinSpeed = 0;
        if (item.GetComponentInChildren<OrvaStandardExt.TweenScale>(true) is { } pop) pop.Enabled = false;
        item.itemTrans!.LocalScale = new Vector3(item.objectScale);
        return rig;
    }

    private void Portraits()
    {
        foreach (var id in AvatarAssets.AvatarIds)
        {
            var pixels = Portrait(id);
            Save(Path.Combine(outDir, "images", id + ".png"), Size, Size, pixels);
            if (id == Profile.DefaultPlayerAvatar) Save(Path.Combine(outDir, "default_avatar.png"), Size, Size, pixels);
        }
    }

    private static Color32[] Portrait(string id)
    {
        var rig = Rig(id, Size * Oversample);
        // Three-quarter view from a little above.
        rig.csItems!.Transform.LocalRotation = MathEx.Euler(0, -32, 0);
        var cam = rig.camera!;
        cam.Transform.LocalPosition = new Vector3(0, 0.09f, 0.98f);
        cam.Transform.LocalRotation = MathEx.Euler(10, 180, 0);
        // Closer than the carousel: the animal fills the picture, as a portrait should.
        cam.FieldOfView = 32f;
        var big = Grab(rig);
        EngineObject.DestroyImmediate(rig.GameObject);
        return Downsample(big, Size * Oversample, Oversample);
    }

    /// <summary>
    /// 24 frames of a fast pan through all eight avatars, each frame the average of eight
    /// sub-positions; the row wraps round, so the last frame runs into the first.
    /// </summary>
    private void FlipBook()
    {
        var ids = AvatarAssets.AvatarIds;
        int frames = AvatarAssets.VideoColumns * AvatarAssets.VideoRows;
        const int subs = 8;
        const float spacing = 0.36f;
        var main = Rig(ids[0], Size);
        var holders = new List<Transform> { main.csItems!.Transform };
        for (int i = 1; i < ids.Count; i++)
        {
            var other = Rig(ids[i], Size);
            var h = other.csItems!.Transform;
            h.SetParent(main.anchorTrans, false);
            holders.Add(h);
            EngineObject.DestroyImmediate(other.GameObject);
        }
        foreach (var h in holders) h.LocalRotation = MathEx.Euler(0, -20, 0);

        int sheetW = Size * AvatarAssets.VideoColumns, sheetH = Size * AvatarAssets.VideoRows;
        var sheet = new Color32[sheetW * sheetH];
        float perFrame = ids.Count / (float)frames;
        for (int f = 0; f < frames; f++)
        {
            var acc = new float[Size * Size * 4];
            for (int s = 0; s < subs; s++)
            {
                float p = (f + s / (float)subs) * perFrame;
                for (int i = 0; i < holders.Count; i++)
                {
                    // Where holder i stands relative to the camera's centre, wrapped into the ring.
                    float d = i - p;
                    d -= MathF.Floor((d + ids.Count / 2f) / ids.Count) * ids.Count;
                    // The camera is turned: its right is the anchor's -x.
                    holders[i].LocalPosition = new Vector3(-d * spacing, 0, 0);
                }
                Accumulate(acc, Grab(main));
            }
            var pixels = Average(acc, subs);
            RoundFade(pixels, Size);
            int col = f % AvatarAssets.VideoColumns, row = f / AvatarAssets.VideoColumns;
            // Sheet rows are stored bottom first; frame 0 is the top-left cell.
            int x0 = col * Size, y0 = sheetH - (row + 1) * Size;
            for (int y = 0; y < Size; y++)
                Array.Copy(pixels, y * Size, sheet, (y0 + y) * sheetW + x0, Size);
        }
        EngineObject.DestroyImmediate(main.GameObject);
        Save(Path.Combine(outDir, AvatarAssets.QuickModeVideo + ".png"), sheetW, sheetH, sheet);
    }

    /// <summary>
    /// Fades a square frame out towards a circle inside it: the carousel shows its picture on a round
    /// stage, and a streak running to the square's edge would show the square.
    /// </summary>
    internal static void RoundFade(Color32[] pixels, int size)
    {
        float half = size / 2f, inner = half * 0.86f, outer = half * 0.99f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - half, dy = y + 0.5f - half;
                float t = Math.Clamp((MathF.Sqrt(dx * dx + dy * dy) - inner) / (outer - inner), 0f, 1f);
                float keep = 1f - t * t * (3f - 2f * t);
                ref var c = ref pixels[y * size + x];
                c.A = (byte)MathF.Round(c.A * keep);
            }
    }

    private static Color32[] Grab(CameraAvatarRendererBase rig) => Grab(rig.camera!, (RenderTexture)rig.TargetTexture!);

    /// <summary>Renders <paramref name="camera"/> into <paramref name="rt"/> and reads the pixels back.</summary>
    internal static Color32[] Grab(Camera camera, RenderTexture rt)
    {
        camera.Render();
        var previous = RenderTexture.Active;
        RenderTexture.Active = rt;
        var tex = new Texture2D(rt.Width, rt.Height);
        if (!tex.ReadPixels(new Rect(0, 0, rt.Width, rt.Height), 0, 0)) throw new InvalidOperationException("read-back failed (no window?)");
        RenderTexture.Active = previous;
        var pixels = tex.GetPixels32();
        EngineObject.DestroyImmediate(tex);
        return pixels;
    }

    // Colours weighted by alpha, so edges fade into the transparent background without a dark fringe.
    private static void Accumulate(float[] acc, Color32[] px)
    {
        for (int i = 0; i < px.Length; i++)
        {
            float a = px[i].A / 255f;
            acc[i * 4] += px[i].R * a;
            acc[i * 4 + 1] += px[i].G * a;
            acc[i * 4 + 2] += px[i].B * a;
            acc[i * 4 + 3] += a;
        }
    }

    private static Color32[] Average(float[] acc, int count)
    {
        var px = new Color32[acc.Length / 4];
        for (int i = 0; i < px.Length; i++)
        {
            float a = acc[i * 4 + 3];
            if (a <= 0) continue;
            px[i] = new Color32((byte)Math.Clamp(acc[i * 4] / a, 0, 255), (byte)Math.Clamp(acc[i * 4 + 1] / a, 0, 255),
                (byte)Math.Clamp(acc[i * 4 + 2] / a, 0, 255), (byte)Math.Clamp(a / count * 255f + 0.5f, 0, 255));
        }
        return px;
    }

    internal static Color32[] Downsample(Color32[] big, int bigSize, int factor)
    {
        int size = bigSize / factor;
        var acc = new float[size * size * 4];
        for (int y = 0; y < bigSize; y++)
            for (int x = 0; x < bigSize; x++)
            {
                var c = big[y * bigSize + x];
                int i = (y / factor) * size + x / factor;
                float a = c.A / 255f;
                acc[i * 4] += c.R * a;
                acc[i * 4 + 1] += c.G * a;
                acc[i * 4 + 2] += c.B * a;
                acc[i * 4 + 3] += a;
            }
        return Average(acc, factor * factor);
    }

    internal static void Save(string path, int w, int h, Color32[] pixels)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, ImageCodec.EncodePng(w, h, pixels));
        Console.WriteLine("wrote " + path);
    }
}
