using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kinfold.Engine.UI;

/// <summary>A run of quads sharing a texture and a clip rectangle.</summary>
public struct DrawBatch
{
    public Texture? Texture;
    /// <summary>The graphic's own material, or null for the plain textured-quad drawing.</summary>
    public Material? Material;
    public int FirstVertex;
    public int VertexCount;
    public ClipRect Clip;
}

/// <summary>One frame's UI as screen-space quads (pixels, origin bottom left), in drawing order.</summary>
public sealed class DrawList
{
    private UIVertex[] vertices = new UIVertex[4096];
    private Texture?[] quadTextures = new Texture?[1024];
    private Material?[] quadMaterials = new Material?[1024];
    // The list before the current build: graphics that did not change are copied from it.
    private UIVertex[] previous = new UIVertex[4096];
    private Texture?[] previousTextures = new Texture?[1024];
    private Material?[] previousMaterials = new Material?[1024];
    private int count, build;
    public readonly List<DrawBatch> Batches = new();

    /// <summary>Moves on every rebuild, so whoever keeps a copy of the list (the GPU buffer) knows to refresh it.</summary>
    public int Version => build;

    /// <summary>Screen pixels per canvas unit of the layer being built.</summary>
    public float Scale { get; internal set; } = 1f;
    /// <summary>Whether text of the layer being built snaps to whole pixels.</summary>
    public bool PixelSnap { get; internal set; } = true;

    public int VertexCount => count;
    public int QuadCount => count / 4;
    public ReadOnlySpan<UIVertex> Vertices => vertices.AsSpan(0, count);

    public void Clear()
    {
        count = 0;
        Batches.Clear();
        // No graphic may copy its quads from a list that was emptied.
        build += 2;
    }

    internal void BeginBuild()
    {
        (previous, vertices) = (vertices, previous);
        (previousTextures, quadTextures) = (quadTextures, previousTextures);
        (previousMaterials, quadMaterials) = (quadMaterials, previousMaterials);
        count = 0;
        Batches.Clear();
        build++;
    }

    /// <summary>Adds a graphic's quads: copied from the last build when nothing they depend on changed, else made afresh.</summary>
    internal void Emit(Graphic g, float alpha, in ClipRect clip)
    {
        int content = g.PrepareToEmit();
        var texture = g.MainTexture;
        var material = g.Material;
        // The list is kept across frames: these must say when they go.
        if (texture is not null) texture.Watched = true;
        if (material is not null) material.Watched = true;
        var key = new EmitKey(g.Transform.LocalToWorldMatrix, g.CanvasTint * new Color(1, 1, 1, alpha), clip, content, texture,
            material, PixelSnap, Screen.Width, Screen.Height);
        int first = count / 4;
        if (ReferenceEquals(g.EmittedList, this) && g.EmittedBuild == build - 1 && g.EmittedKey.Same(key))
            Replay(g.EmittedFirstQuad, g.EmittedQuads, clip);
        else g.Emit(this, alpha, clip);
        g.EmittedKey = key;
        g.EmittedList = this;
        g.EmittedBuild = build;
        g.EmittedFirstQuad = first;
        g.EmittedQuads = count / 4 - first;
    }

    private void Replay(int firstQuad, int quads, in ClipRect clip)
    {
        if (quads == 0) return;
        Reserve(quads * 4);
        previous.AsSpan(firstQuad * 4, quads * 4).CopyTo(vertices.AsSpan(count));
        previousTextures.AsSpan(firstQuad, quads).CopyTo(quadTextures.AsSpan(count / 4));
        previousMaterials.AsSpan(firstQuad, quads).CopyTo(quadMaterials.AsSpan(count / 4));
        for (int q = 0; q < quads;)
        {
            var tex = previousTextures[firstQuad + q];
            var mat = previousMaterials[firstQuad + q];
            int run = 1;
            while (q + run < quads && ReferenceEquals(previousTextures[firstQuad + q + run], tex)
                && ReferenceEquals(previousMaterials[firstQuad + q + run], mat)) run++;
            Append(tex, mat, clip, run);
            q += run;
        }
    }

    private void Reserve(int more)
    {
        if (count + more <= vertices.Length) return;
        int size = Math.Max(vertices.Length * 2, count + more);
        Array.Resize(ref vertices, size);
        Array.Resize(ref quadTextures, size / 4);
        Array.Resize(ref quadMaterials, size / 4);
    }

    // Counts quads already written at the end of the vertices into the batches.
    private void Append(Texture? texture, Material? material, in ClipRect clip, int quads)
    {
        if (Batches.Count > 0)
        {
            var last = Batches[^1];
            if (ReferenceEquals(last.Texture, texture) && ReferenceEquals(last.Material, material) && last.Clip == clip)
            {
                last.VertexCount += quads * 4;
                Batches[^1] = last;
                count += quads * 4;
                return;
            }
        }
        Batches.Add(new DrawBatch { Texture = texture, Material = material, FirstVertex = count, VertexCount = quads * 4, Clip = clip });
        count += quads * 4;
    }

    private static readonly Rect screenCull = new(-1e6f, -1e6f, 2e6f, 2e6f);

    /// <summary>Adds local-space quads mapped by <paramref name="m"/>, colours multiplied by <paramref name="tint"/>; quads outside the clip are dropped.</summary>
    public void AddMesh(List<UIVertex> local, in Matrix4x4 m, Texture? texture, Color tint, in ClipRect clip, Material? material = null)
    {
        bool plainTint = tint == Color.White;
        Span<UIVertex> quad = stackalloc UIVertex[4];
        for (int q = 0; q + 3 < local.Count; q += 4)
        {
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            for (int k = 0; k < 4; k++)
            {
                var v = local[q + k];
                var p = new Vector2(v.Position.X * m.M11 + v.Position.Y * m.M21 + m.M41, v.Position.X * m.M12 + v.Position.Y * m.M22 + m.M42);
                x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X); y0 = MathF.Min(y0, p.Y); y1 = MathF.Max(y1, p.Y);
                quad[k] = new UIVertex(p, v.UV, plainTint ? v.Color : (Color32)((Color)v.Color * tint));
            }
            AddQuad(quad, texture, clip, Rect.MinMax(x0, y0, x1, y1), material);
        }
    }

    /// <summary>Adds one screen-space quad (bottom left, top left, top right, bottom right).</summary>
    public void AddQuad(ReadOnlySpan<UIVertex> quad, Texture? texture, in ClipRect clip, Rect bounds, Material? material = null)
    {
        if (clip.Active && !clip.Rect.Overlaps(bounds)) return;
        if (!new Rect(-2, -2, Screen.Width + 4, Screen.Height + 4).Overlaps(bounds)) return;
        if (quad[0].Color.A == 0 && quad[1].Color.A == 0 && quad[2].Color.A == 0 && quad[3].Color.A == 0) return;
        Reserve(4);
        quad.CopyTo(vertices.AsSpan(count));
        quadTextures[count / 4] = texture;
        quadMaterials[count / 4] = material;
        Append(texture, material, clip, 1);
    }
}

/// <summary>A graphic under the pointer, top-most first in a raycast (for a toggle's own rectangle, the toggle's box).</summary>
public readonly record struct RaycastResult(GameObject GameObject, Graphic Graphic, Canvas Canvas, int Depth, Vector2 ScreenPosition);

/// <summary>Walks the canvases in drawing order: to build the draw list, and to find what lies under a point.</summary>
public static class UIRenderer
{
    internal static void Build(List<Canvas> layers, DrawList list)
    {
        list.BeginBuild();
        for (int i = 0; i < layers.Count; i++)
        {
            var layer = layers[i];
            list.Scale = layer.RootCanvas.ScaleFactor;
            list.PixelSnap = layer.RootCanvas.PixelPerfect;
            float alpha = layer.Transform.Parent == null ? 1f : CanvasGroup.Effective(layer.Transform.Parent).alpha;
            Visit(layer.Transform, layer, alpha, ClipRect.None, list);
        }
        ActivityIndicatorView.Add(list);
    }

    private static void Visit(Transform t, Canvas layer, float alpha, ClipRect clip, DrawList list)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf) return;
        var comps = go.ComponentList;
        var childClip = clip;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            if (c is Canvas cv && cv != layer && cv.Enabled && cv.OverrideSorting) return;
            if (c is CanvasGroup g && g.Enabled) alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
        }
        if (alpha <= 0.001f) return;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            if (c is Graphic gr && gr.Enabled) { if (!HiddenByMask(comps)) list.Emit(gr, alpha, clip); }
            else if (c is IClipper cl && ((Behaviour)c).Enabled && t is RectTransform rt) childClip = childClip.Intersect(cl.ClipArea(rt));
        }
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++) Visit(children[i], layer, alpha, childClip, list);
    }

    private static bool HiddenByMask(List<Component> comps)
    {
        foreach (var c in comps)
            if (c is Mask m && m.Enabled && !m.ShowMaskGraphic) return true;
        return false;
    }

    /// <summary>Every raycast target under <paramref name="screen"/> (pixels, origin bottom left), top-most first.</summary>
    public static void RaycastAll(Vector2 screen, List<RaycastResult> results)
    {
        results.Clear();
        int depth = 0;
        var layers = UISystem.Layers();
        for (int i = 0; i < layers.Count; i++)
        {
            var layer = layers[i];
            if (layer.Transform.Parent != null && !CanvasGroup.Effective(layer.Transform.Parent).blocksRaycasts) continue;
            Hit(layer.Transform, layer, screen, ClipRect.None, results, ref depth);
        }
        results.Reverse();
    }

    private static void Hit(Transform t, Canvas layer, Vector2 screen, ClipRect clip, List<RaycastResult> results, ref int depth)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf) return;
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            if (c is Canvas cv && cv != layer && cv.Enabled && cv.OverrideSorting) return;
            if (c is CanvasGroup g && g.Enabled && !g.BlocksRaycasts) return;
        }
        var childClip = clip;
        bool hit = false;
        Graphic? toggleBox = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            if (c is Graphic gr && gr.Enabled && gr.RaycastTarget && t is RectTransform rt && clip.Contains(screen)
                && rt.ContainsScreenPoint(screen) && gr.IsRaycastLocationValid(screen))
            {
                results.Add(new RaycastResult(go, gr, layer, depth++, screen));
                hit = true;
            }
            else if (c is IClipper cl && ((Behaviour)c).Enabled && t is RectTransform crt) childClip = childClip.Intersect(cl.ClipArea(crt));
            if (c is Toggle tg && tg.Enabled) toggleBox ??= tg.TargetGraphic;
        }
        // A toggle's whole rectangle, its label included, takes the pointer, not only its box.
        if (toggleBox != null && !hit && t is RectTransform trt && clip.Contains(screen) && trt.ContainsScreenPoint(screen))
            results.Add(new RaycastResult(go, toggleBox, layer, depth++, screen));
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++) Hit(children[i], layer, screen, childClip, results, ref depth);
    }

    // ---- drawing in the window --------------------------------------------------------------

    internal static void Submit(DrawList list)
    {
        if (list.Batches.Count == 0) return;
        // Whatever raylib batched before the UI (the 3D pass, OnGUI draws) goes first.
        Rlgl.DrawRenderBatchActive();
        if (!UiGpuBuffer.Draw(list)) SubmitImmediate(list);
    }

    // Sets the scissor for a batch's clip (raylib takes it top left, y down).
    internal static void SetClip(ref ClipRect current, in ClipRect next)
    {
        if (next == current) return;
        if (current.Active) Raylib.EndScissorMode();
        current = next;
        if (!current.Active) return;
        var r = current.Rect;
        int x0 = (int)MathF.Floor(r.XMin), x1 = (int)MathF.Ceiling(r.XMax);
        int y0 = (int)MathF.Floor(r.YMin), y1 = (int)MathF.Ceiling(r.YMax);
        Raylib.BeginScissorMode(x0, Screen.Height - y1, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    internal static uint TextureId(Texture? t) => t?.GetGpuTexture() is { } gpu ? gpu.Id : Rlgl.GetTextureIdDefault();

    private const int Quads = 7;

    // Where vertex arrays are missing (old GL): raylib's immediate mode, one texture bind a batch.
    private static void SubmitImmediate(DrawList list)
    {
        ClipRect current = ClipRect.None;
        foreach (var b in list.Batches)
        {
            SetClip(ref current, b.Clip);
            DrawImmediate(list, b);
        }
        if (current.Active) Raylib.EndScissorMode();
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>One batch through raylib's own batching, with the graphic's material when it has one.</summary>
    internal static void DrawImmediate(DrawList list, in DrawBatch b)
    {
        var verts = list.Vertices;
        int h = Screen.Height;
        bool shaded = UIMaterials.Begin(b.Material);
        uint tex = TextureId(b.Texture);
        Rlgl.SetTexture(tex);
        Rlgl.Begin(Quads);
        for (int v = b.FirstVertex; v < b.FirstVertex + b.VertexCount; v += 4)
        {
            // A full raylib batch is drawn and restarted with the same texture and mode.
            Rlgl.CheckRenderBatchLimit(4);
            // Raylib wants top left, bottom left, bottom right, top right in its y-down space.
            Put(verts[v + 1], h, shaded); Put(verts[v], h, shaded); Put(verts[v + 3], h, shaded); Put(verts[v + 2], h, shaded);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        if (shaded) UIMaterials.End();
        else Rlgl.DrawRenderBatchActive();
    }

    // raylib's own shader samples as given, so v is flipped here; a material's shader gets UVs as
    // stored (v up) and flips them itself, as the 3D shaders do.
    private static void Put(in UIVertex v, int screenHeight, bool asStored)
    {
        Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
        Rlgl.TexCoord2f(v.UV.X, asStored ? v.UV.Y : 1f - v.UV.Y);
        Rlgl.Vertex2f(v.Position.X, screenHeight - v.Position.Y);
    }
}

/// <summary>
/// The UI's quads in one GPU vertex buffer, refilled only when the draw list was rebuilt (or the
/// window's height moved), drawn with raylib's standard shader in one call per batch.
/// </summary>
internal static class UiGpuBuffer
{
    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    private struct GpuVertex
    {
        public float X, Y, U, V;
        public byte R, G, B, A;
    }

    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;
    // The standard shader's attribute slots.
    private const uint PositionSlot = 0, TexCoordSlot = 1, ColorSlot = 3;

    private static uint vao, vbo;
    private static bool unavailable;
    private static int capacity, filledVersion = -1, filledHeight;
    private static DrawList? filledList;
    private static GpuVertex[] staging = Array.Empty<GpuVertex>();

    /// <summary>Draws the list; false when vertex arrays are not available here.</summary>
    public static unsafe bool Draw(DrawList list)
    {
        if (unavailable) return false;
        if (vao == 0)
        {
            vao = Rlgl.LoadVertexArray();
            if (vao == 0) { unavailable = true; return false; }
        }
        int height = Screen.Height;
        if (!ReferenceEquals(filledList, list) || filledVersion != list.Version || filledHeight != height) Fill(list, height);

        bool bound = false;
        ClipRect current = ClipRect.None;
        foreach (var b in list.Batches)
        {
            // Raylib's scissor calls would draw its own batch and unbind this buffer; set the test directly.
            if (b.Clip != current)
            {
                current = b.Clip;
                if (!current.Active) Rlgl.DisableScissorTest();
                else
                {
                    var r = current.Rect;
                    int x0 = (int)MathF.Floor(r.XMin), x1 = (int)MathF.Ceiling(r.XMax);
                    int y0 = (int)MathF.Floor(r.YMin), y1 = (int)MathF.Ceiling(r.YMax);
                    Rlgl.EnableScissorTest();
                    Rlgl.Scissor(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
                }
            }
            if (b.Material != null)
            {
                // A graphic's own shader draws through raylib's batching, which binds its own buffers.
                if (bound) Unbind();
                bound = false;
                UIRenderer.DrawImmediate(list, b);
                continue;
            }
            uint texture = UIRenderer.TextureId(b.Texture);
            if (!bound) Bind();
            bound = true;
            Rlgl.EnableTexture(texture);
            Rlgl.DrawVertexArray(b.FirstVertex / 4 * 6, b.VertexCount / 4 * 6);
        }
        if (current.Active) Rlgl.DisableScissorTest();
        if (bound) Unbind();
        return true;
    }

    private static unsafe void Bind()
    {
        Rlgl.EnableShader(Rlgl.GetShaderIdDefault());
        int* locs = Rlgl.GetShaderLocsDefault();
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], Matrix4x4.Multiply(Rlgl.GetMatrixProjection(), Rlgl.GetMatrixModelview()));
        var white = new Vector4(1, 1, 1, 1);
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], &white, (int)ShaderUniformDataType.Vec4, 1);
        int unit = 0;
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo], &unit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.EnableVertexArray(vao);
        // Mirrored and turned quads must show too.
        Rlgl.DisableBackfaceCulling();
        Rlgl.ActiveTextureSlot(0);
    }

    private static void Unbind()
    {
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    // Two triangles a quad, split as raylib splits its own quads, in raylib's y-down space.
    private static unsafe void Fill(DrawList list, int height)
    {
        var verts = list.Vertices;
        int n = verts.Length / 4 * 6;
        if (staging.Length < n) staging = new GpuVertex[Math.Max(n, staging.Length * 2)];
        int o = 0;
        for (int v = 0; v + 3 < verts.Length; v += 4)
        {
            ref readonly var bl = ref verts[v];
            ref readonly var tl = ref verts[v + 1];
            ref readonly var tr = ref verts[v + 2];
            ref readonly var br = ref verts[v + 3];
            staging[o++] = Gpu(tl, height); staging[o++] = Gpu(bl, height); staging[o++] = Gpu(br, height);
            staging[o++] = Gpu(tl, height); staging[o++] = Gpu(br, height); staging[o++] = Gpu(tr, height);
        }
        Rlgl.EnableVertexArray(vao);
        fixed (GpuVertex* p = staging)
        {
            if (vbo == 0 || n > capacity)
            {
                if (vbo != 0) Rlgl.UnloadVertexBuffer(vbo);
                capacity = Math.Max(n, staging.Length);
                vbo = Rlgl.LoadVertexBuffer(null, capacity * sizeof(GpuVertex), true);
                Rlgl.SetVertexAttribute(PositionSlot, 2, GlFloat, false, sizeof(GpuVertex), 0);
                Rlgl.EnableVertexAttribute(PositionSlot);
                Rlgl.SetVertexAttribute(TexCoordSlot, 2, GlFloat, false, sizeof(GpuVertex), 8);
                Rlgl.EnableVertexAttribute(TexCoordSlot);
                Rlgl.SetVertexAttribute(ColorSlot, 4, GlUnsignedByte, true, sizeof(GpuVertex), 16);
                Rlgl.EnableVertexAttribute(ColorSlot);
            }
            if (n > 0) Rlgl.UpdateVertexBuffer(vbo, p, n * sizeof(GpuVertex), 0);
        }
        Rlgl.DisableVertexArray();
        filledList = list;
        filledVersion = list.Version;
        filledHeight = height;
    }

    /// <summary>Frees the buffer while the window (and its GL context) still exists; a later window makes its own.</summary>
    public static void Release()
    {
        if (vbo != 0) Rlgl.UnloadVertexBuffer(vbo);
        if (vao != 0) Rlgl.UnloadVertexArray(vao);
        vao = vbo = 0;
        capacity = 0;
        filledList = null;
        filledVersion = -1;
        unavailable = false;
    }

    private static GpuVertex Gpu(in UIVertex v, int height) => new()
    {
        X = v.Position.X, Y = height - v.Position.Y, U = v.UV.X, V = 1f - v.UV.Y,
        R = v.Color.R, G = v.Color.G, B = v.Color.B, A = v.Color.A,
    };
}

/// <summary>Components that clip their children to a screen rectangle.</summary>
public interface IClipper
{
    Rect ClipArea(RectTransform rt);
}

/// <summary>Full-screen draws over everything (fades), for use from OnGUI.</summary>
public static class ScreenOverlay
{
    /// <summary>Covers the screen with a colour; nothing headless.</summary>
    public static void DrawColor(Color color)
    {
        if (Application.IsHeadless || color.A <= 0) return;
        Raylib.DrawRectangle(0, 0, Screen.Width, Screen.Height, ToRl(color));
    }

    /// <summary>Stretches a texture over the screen, tinted; nothing headless.</summary>
    public static void DrawTexture(Texture? texture, Color tint)
    {
        if (Application.IsHeadless || texture == null || tint.A <= 0) return;
        if (texture.GetGpuTexture() is not { } gpu) return;
        Raylib.DrawTexturePro(gpu, new Rectangle(0, 0, gpu.Width, gpu.Height), new Rectangle(0, 0, Screen.Width, Screen.Height),
            Vector2.Zero, 0, ToRl(tint));
    }

    internal static Raylib_cs.Color ToRl(Color c)
    {
        Color32 b = c;
        return new Raylib_cs.Color(b.R, b.G, b.B, b.A);
    }
}

/// <summary>Copies of what is on screen into textures.</summary>
public static class ScreenCapture
{
    private static readonly List<Action<Texture2D>> pending = new();

    /// <summary>The screen as drawn so far this frame (call from OnGUI or a render pass); headless, a black picture of the screen's size.</summary>
    public static unsafe Texture2D CaptureScreenshotAsTexture()
    {
        var tex = new Texture2D(Math.Max(1, Screen.Width), Math.Max(1, Screen.Height), TextureFormat.RGB24) { Name = "Screen capture" };
        if (Application.IsHeadless)
        {
            tex.SetPixels32(Enumerable.Repeat(new Color32(0, 0, 0, 255), tex.Width * tex.Height).ToArray());
            tex.Apply();
            return tex;
        }
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            if (img.Width != tex.Width || img.Height != tex.Height) tex.Resize(img.Width, img.Height);
            var src = (Color32*)img.Data;
            var px = new Color32[img.Width * img.Height];
            for (int y = 0; y < img.Height; y++)
                new ReadOnlySpan<Color32>(src + (img.Height - 1 - y) * img.Width, img.Width).CopyTo(px.AsSpan(y * img.Width, img.Width));
            tex.SetPixels32(px);
            tex.Apply();
        }
        finally { Raylib.UnloadImage(img); }
        return tex;
    }

    /// <summary>Captures this frame once the 3D scene and the UI are drawn, then calls <paramref name="done"/>.</summary>
    public static void RequestCapture(Action<Texture2D> done)
    {
        UISystem.Install();
        pending.Add(done);
    }

    internal static void RunPending()
    {
        if (pending.Count == 0) return;
        var tex = CaptureScreenshotAsTexture();
        var calls = pending.ToArray();
        pending.Clear();
        foreach (var c in calls)
        {
            try { c(tex); }
            catch (Exception e) { Log.Exception(e, null, "screen capture"); }
        }
    }
}
