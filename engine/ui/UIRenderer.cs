using Raylib_cs;

namespace Kinfold.Engine.UI;

/// <summary>A run of quads sharing a texture and a clip rectangle.</summary>
public struct DrawBatch
{
    public Texture? Texture;
    public int FirstVertex;
    public int VertexCount;
    public ClipRect Clip;
}

/// <summary>One frame's UI as screen-space quads (pixels, origin bottom left), in drawing order.</summary>
public sealed class DrawList
{
    private UIVertex[] vertices = new UIVertex[4096];
    private int count;
    public readonly List<DrawBatch> Batches = new();

    /// <summary>Screen pixels per canvas unit of the layer being built.</summary>
    public float Scale { get; internal set; } = 1f;
    /// <summary>Whether text of the layer being built snaps to whole pixels.</summary>
    public bool PixelSnap { get; internal set; } = true;

    public int VertexCount => count;
    public int QuadCount => count / 4;
    public ReadOnlySpan<UIVertex> Vertices => vertices.AsSpan(0, count);

    public void Clear() { count = 0; Batches.Clear(); }

    private static readonly Rect screenCull = new(-1e6f, -1e6f, 2e6f, 2e6f);

    /// <summary>Adds local-space quads mapped by <paramref name="m"/>, colours multiplied by <paramref name="tint"/>; quads outside the clip are dropped.</summary>
    public void AddMesh(List<UIVertex> local, in Matrix4x4 m, Texture? texture, Color tint, in ClipRect clip)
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
            AddQuad(quad, texture, clip, Rect.MinMax(x0, y0, x1, y1));
        }
    }

    /// <summary>Adds one screen-space quad (bottom left, top left, top right, bottom right).</summary>
    public void AddQuad(ReadOnlySpan<UIVertex> quad, Texture? texture, in ClipRect clip, Rect bounds)
    {
        if (clip.Active && !clip.Rect.Overlaps(bounds)) return;
        if (!new Rect(-2, -2, Screen.Width + 4, Screen.Height + 4).Overlaps(bounds)) return;
        if (quad[0].Color.A == 0 && quad[1].Color.A == 0 && quad[2].Color.A == 0 && quad[3].Color.A == 0) return;
        if (count + 4 > vertices.Length) Array.Resize(ref vertices, vertices.Length * 2);
        quad.CopyTo(vertices.AsSpan(count));
        if (Batches.Count > 0)
        {
            var last = Batches[^1];
            if (ReferenceEquals(last.Texture, texture) && last.Clip == clip)
            {
                last.VertexCount += 4;
                Batches[^1] = last;
                count += 4;
                return;
            }
        }
        Batches.Add(new DrawBatch { Texture = texture, FirstVertex = count, VertexCount = 4, Clip = clip });
        count += 4;
    }
}

/// <summary>A graphic under the pointer, top-most first in a raycast (for a toggle's own rectangle, the toggle's box).</summary>
public readonly record struct RaycastResult(GameObject GameObject, Graphic Graphic, Canvas Canvas, int Depth, Vector2 ScreenPosition);

/// <summary>Walks the canvases in drawing order: to build the draw list, and to find what lies under a point.</summary>
public static class UIRenderer
{
    internal static void Build(List<Canvas> layers, DrawList list)
    {
        list.Clear();
        foreach (var layer in layers)
        {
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
            if (c is Graphic gr && gr.Enabled) { if (!HiddenByMask(comps)) gr.Emit(list, alpha, clip); }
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
        foreach (var layer in UISystem.Layers())
        {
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

    private const int Quads = 7;

    internal static void Submit(DrawList list)
    {
        var verts = list.Vertices;
        int h = Screen.Height;
        ClipRect current = ClipRect.None;
        foreach (var b in list.Batches)
        {
            if (b.Clip != current)
            {
                if (current.Active) Raylib.EndScissorMode();
                current = b.Clip;
                if (current.Active)
                {
                    var r = current.Rect;
                    int x0 = (int)MathF.Floor(r.XMin), x1 = (int)MathF.Ceiling(r.XMax);
                    int y0 = (int)MathF.Floor(r.YMin), y1 = (int)MathF.Ceiling(r.YMax);
                    Raylib.BeginScissorMode(x0, h - y1, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
                }
            }
            uint tex = b.Texture?.GetGpuTexture() is { } gpu ? gpu.Id : Rlgl.GetTextureIdDefault();
            for (int v = b.FirstVertex; v < b.FirstVertex + b.VertexCount; v += 4)
            {
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.SetTexture(tex);
                Rlgl.Begin(Quads);
                // Raylib wants top left, bottom left, bottom right, top right in its y-down space.
                Put(verts[v + 1], h); Put(verts[v], h); Put(verts[v + 3], h); Put(verts[v + 2], h);
                Rlgl.End();
            }
            Rlgl.SetTexture(0);
        }
        if (current.Active) Raylib.EndScissorMode();
        Rlgl.DrawRenderBatchActive();
    }

    private static void Put(in UIVertex v, int screenHeight)
    {
        Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
        Rlgl.TexCoord2f(v.UV.X, 1f - v.UV.Y);
        Rlgl.Vertex2f(v.Position.X, screenHeight - v.Position.Y);
    }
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
