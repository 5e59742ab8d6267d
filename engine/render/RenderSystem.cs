using System.Runtime.CompilerServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Kinfold.Engine;

/// <summary>
/// The camera pass: every frame it decides what each camera sees (headless too, for the
/// visibility callbacks), then in a window draws the cameras with render targets and then the
/// screen cameras, each group by depth. The world is left-handed and raylib right-handed, so
/// positions go to raylib with z negated and matrices are mirrored the same way.
/// Into a render texture the picture is drawn upside down, so that its first GPU row is the top
/// of the picture, as for every loaded texture.
/// </summary>
internal static class RenderSystem
{
    public const int TextureSlots = 7;
    public const int PassOrder = 100;

    private static bool installed;
    private static readonly List<Renderer> renderers = new();
    private static readonly Dictionary<uint, Raylib_cs.Material> nativeMaterials = new();
    private static readonly List<Renderer> visibilityPass = new();
    private static readonly List<DrawItem> opaque = new();
    private static readonly List<DrawItem> transparent = new();

    /// <summary>Draw calls issued in the last frame (meshes parts), for benchmarks and checks.</summary>
    public static int LastDrawCalls { get; private set; }
    /// <summary>Triangles those draw calls drew.</summary>
    public static int LastTriangles { get; private set; }
    /// <summary>Cameras drawn into a render texture in the last frame.</summary>
    public static int LastTextureCameras { get; private set; }

    public static void EnsureInstalled()
    {
        if (installed) return;
        installed = true;
        Shader.EnsureLoader();
        EngineLoop.AddRenderPass("cameras", PassOrder, RenderFrame);
        World.Resetting += Reset;
    }

    private static void Reset()
    {
        renderers.Clear();
        Camera.all.Clear();
        Light.all.Clear();
        ParticleSystem.all.Clear();
        DebugDraw.Clear();
        RenderSettings.Reset();
        RenderTexture.ResetAll();
    }

    public static void Add(Renderer r)
    {
        EnsureInstalled();
        if (!renderers.Contains(r)) renderers.Add(r);
    }

    public static void Remove(Renderer r) => renderers.Remove(r);

    private static readonly List<Camera> order = new();

    private static void RenderFrame()
    {
        bool window = Application.HasGraphics;
        if (window) SyncWindow();
        else ScreenState.UpdateOrientation();

        order.Clear();
        foreach (var c in Camera.all) if (c.IsActiveAndEnabled || c.pendingOnce.Count > 0) order.Add(c);
        if (order.Count > 1) order.Sort((a, b) =>
        {
            int ta = a.TargetTexture != null ? 0 : 1, tb = b.TargetTexture != null ? 0 : 1;
            return ta != tb ? ta.CompareTo(tb) : a.Depth.CompareTo(b.Depth);
        });

        UpdateVisibility();
        LastDrawCalls = 0;
        LastTriangles = 0;
        LastTextureCameras = 0;
        foreach (var cam in order)
        {
            if (cam.pendingOnce.Count > 0) DrawPendingOnce(cam, window);
            if (cam.IsActiveAndEnabled) Draw(cam, window, keepUnchanged: true);
        }
        DebugDraw.Expire();
    }

    /// <summary>Draws a camera with a target texture now, outside the frame's pass.</summary>
    public static void RenderNow(Camera cam)
    {
        EnsureInstalled();
        Draw(cam, Application.HasGraphics);
    }

    // A screen camera can only draw inside the frame: its one-off draws use the settings it had when asked.
    private static void DrawPendingOnce(Camera cam, bool window)
    {
        var now = (cam.ClearFlags, cam.BackgroundColor, cam.CullingMask, cam.Rect);
        foreach (var once in cam.pendingOnce.ToArray())
        {
            (cam.ClearFlags, cam.BackgroundColor, cam.CullingMask, cam.Rect) = once;
            try { Draw(cam, window); }
            finally { (cam.ClearFlags, cam.BackgroundColor, cam.CullingMask, cam.Rect) = now; }
        }
        cam.pendingOnce.Clear();
    }

    private static void UpdateVisibility()
    {
        if (renderers.Count == 0) { visibilityPass.Clear(); return; }
        // The callbacks may switch renderers on or off, which changes the list.
        visibilityPass.Clear();
        visibilityPass.AddRange(renderers);
        foreach (var r in visibilityPass)
        {
            if (!r.IsActiveAndEnabled) continue;
            bool seen = false;
            var b = r.WorldBounds;
            int layerBit = 1 << (r.GameObject.Layer & 31);
            foreach (var cam in order)
                if ((cam.CullingMask & layerBit) != 0 && cam.Sees(b)) { seen = true; break; }
            if (seen != r.wasVisible)
            {
                r.wasVisible = seen;
                r.NotifyVisibility(seen);
            }
        }
    }

    private struct DrawItem
    {
        public Renderer Renderer;
        public Mesh Mesh;
        public Material Material;
        public int Submesh;
        public float Distance;
        // The opaque pass's order (OpaqueOrder).
        public float Nearness;
        public Matrix4x4 Model;
    }

    /// <param name="keepUnchanged">A camera drawing into a texture leaves it as it is when nothing it shows changed.</param>
    private static void Draw(Camera cam, bool window, bool keepUnchanged = false)
    {
        cam.RaisePre();
        // A one-off draw changes the picture with other settings: the next frame's draw is a full one.
        if (!keepUnchanged) cam.keptSignature = null;
        if (window && keepUnchanged && cam.TargetTexture is { } target && ShowsAsBefore(cam, target))
        {
            cam.RaisePost();
            return;
        }
        if (window)
        {
            try { DrawWindow(cam); }
            catch (Exception e)
            {
                cam.keptSignature = null;
                Log.Exception(e, cam, "camera draw");
            }
        }
        cam.TargetTexture?.MarkDrawn();
        cam.RaisePost();
    }

    // True when the camera's texture already holds what the camera would draw now; otherwise
    // keeps the new signature for the next frame. Particles, debug lines and a replaced picture
    // move on their own: their cameras always draw.
    private static bool ShowsAsBefore(Camera cam, RenderTexture target)
    {
        if (cam.ImageOverride != null || DebugDraw.LineCount > 0 || ParticleSystem.AnyDrawnBy(cam))
        {
            cam.keptSignature = null;
            return false;
        }
        int signature = Signature(cam, target);
        if (cam.keptSignature == signature) return true;
        cam.keptSignature = signature;
        return false;
    }

    private static int Signature(Camera cam, RenderTexture target)
    {
        var h = new HashCode();
        h.Add(target.InstanceId); h.Add(target.Width); h.Add(target.Height); h.Add(target.GpuTarget?.Id ?? 0);
        h.Add(cam.WorldToCameraMatrix); h.Add(cam.FieldOfView); h.Add(cam.Orthographic); h.Add(cam.OrthographicSize);
        h.Add(cam.NearClipPlane); h.Add(cam.FarClipPlane); h.Add(cam.Aspect); h.Add(cam.Rect);
        h.Add(cam.ClearFlags); h.Add(cam.BackgroundColor); h.Add(cam.CullingMask);
        var light = Light.MainDirectional;
        if (light != null) { h.Add(light.Transform.Forward); h.Add(light.Color); h.Add(light.Intensity); }
        h.Add(RenderSettings.AmbientLight);
        foreach (var r in renderers)
        {
            if (!Draws(cam, r, out var mesh, out _)) continue;
            h.Add(r.InstanceId); h.Add(r.Transform.LocalToWorldMatrix); h.Add(r.ColorOverride); h.Add(r.SortingOrder);
            h.Add(mesh.InstanceId); h.Add(mesh.Version);
            var block = r.propertyBlock;
            if (block != null) { h.Add(RuntimeHelpers.GetHashCode(block)); h.Add(block.Version); }
            foreach (var mat in r.SharedMaterialsView)
            {
                if (mat == null) continue;
                h.Add(mat.InstanceId); h.Add(mat.Version); h.Add(mat.Shader?.InstanceId ?? 0);
                if (mat.Shader is not { } shader) { AddTexture(ref h, TextureOf(mat, block, Material.MainTextureProperty)); continue; }
                for (int i = 0; i < shader.Samplers.Count && i < TextureSlots; i++) AddTexture(ref h, TextureOf(mat, block, shader.Samplers[i]));
            }
        }
        return h.ToHashCode();
    }

    private static void AddTexture(ref HashCode h, Texture? t)
    {
        if (t == null) { h.Add(0); return; }
        h.Add(t.InstanceId); h.Add(t.Version);
    }

    // Whether the camera draws the renderer this frame: its mesh and world box when it does.
    private static bool Draws(Camera cam, Renderer r, out Mesh mesh, out Bounds bounds)
    {
        mesh = null!;
        bounds = default;
        if (!r.IsActiveAndEnabled) return false;
        if ((cam.CullingMask & (1 << (r.GameObject.Layer & 31))) == 0) return false;
        if (r is not MeshRenderer mr || mr.DrawMesh is not { } m) return false;
        bounds = r.WorldBounds;
        if (!cam.Sees(bounds)) return false;
        mesh = m;
        return true;
    }

    internal static Matrix4x4 Mirror(Matrix4x4 m)
    {
        m.M13 = -m.M13; m.M23 = -m.M23; m.M43 = -m.M43;
        m.M31 = -m.M31; m.M32 = -m.M32; m.M34 = -m.M34;
        return m;
    }

    internal static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    private static unsafe void DrawWindow(Camera cam)
    {
        var target = cam.TargetTexture;
        bool toTexture = target != null;
        int fullW, fullH;
        if (toTexture)
        {
            if (target!.GpuTarget is not { } rt) return;
            Raylib.BeginTextureMode(rt);
            LastTextureCameras++;
            fullW = target.Width; fullH = target.Height;
        }
        else { fullW = Raylib.GetRenderWidth(); fullH = Raylib.GetRenderHeight(); }

        var pr = cam.PixelRect;
        float sx = toTexture ? 1f : fullW / (float)Math.Max(1, Screen.Width), sy = toTexture ? 1f : fullH / (float)Math.Max(1, Screen.Height);
        int vx = (int)(pr.X * sx), vw = (int)(pr.Width * sx), vh = (int)(pr.Height * sy);
        int vy = toTexture ? fullH - (int)((pr.Y + pr.Height) * sy) : (int)(pr.Y * sy);
        if (vw <= 0 || vh <= 0) { if (toTexture) Raylib.EndTextureMode(); return; }

        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(vx, vy, vw, vh);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(vx, vy, vw, vh);
        Clear(cam);

        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        double n = cam.NearClipPlane, f = cam.FarClipPlane;
        double top = cam.Orthographic ? cam.OrthographicSize : n * Math.Tan(cam.FieldOfView * MathEx.Deg2Rad / 2.0);
        double right = top * cam.Aspect;
        double bottom = -top;
        if (toTexture) (top, bottom) = (bottom, top);
        if (cam.Orthographic) Rlgl.Ortho(-right, right, bottom, top, n, f);
        else Rlgl.Frustum(-right, right, bottom, top, n, f);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        // Raylib-cs lays a Matrix4x4 out as raylib's row-major struct: ours (row vectors) go transposed.
        Rlgl.MultMatrixf(Matrix4x4.Transpose(Mirror(cam.WorldToCameraMatrix)));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // Mirroring both the scene and the camera leaves the picture as it was, so front faces
        // still wind clockwise on screen: GL's "front" (counter-clockwise) faces are culled.
        // Drawing upside down into a render texture reverses that.
        Rlgl.SetCullFace(toTexture ? 1 : 0);

        DrawRenderers(cam);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        ParticleSystem.DrawAll(cam);
        DebugDraw.DrawAll();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);

        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, fullW, fullH);

        if (cam.ImageOverride != null)
        {
            Texture? replacement = null;
            try { replacement = cam.ImageOverride(cam); }
            catch (Exception e) { Log.Exception(e, cam, "camera image override"); }
            if (replacement?.GetGpuTexture() is { } tex)
            {
                // In a render texture raylib's 2D y runs up the picture; on the screen down it.
                float dy = toTexture ? pr.Y : Screen.Height - pr.Y - pr.Height;
                var src = new Rectangle(0, 0, tex.Width, toTexture ? -tex.Height : tex.Height);
                // The replacement replaces: its transparent pixels too, not blended over the drawn image.
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableColorBlend();
                Raylib.DrawTexturePro(tex, src, new Rectangle(pr.X, dy, pr.Width, pr.Height), Vector2.Zero, 0, RlColor.White);
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
            }
        }
        if (toTexture) Raylib.EndTextureMode();
    }

    private static void Clear(Camera cam)
    {
        switch (cam.ClearFlags)
        {
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                var c = cam.BackgroundColor;
                Rlgl.ClearColor((byte)(MathEx.Clamp01(c.R) * 255), (byte)(MathEx.Clamp01(c.G) * 255), (byte)(MathEx.Clamp01(c.B) * 255), (byte)(MathEx.Clamp01(c.A) * 255));
                GlClear.Buffers(color: true);
                break;
            case CameraClearFlags.Depth:
                GlClear.Buffers(color: false);
                break;
        }
    }

    /// <summary>
    /// Whether the first screen camera of this frame clears all of the screen itself, so that the
    /// window need not clear it before (a clear of the whole screen, depth and all, is a large part
    /// of a software rasteriser's frame). A one-off draw of a screen camera keeps the window's clear.
    /// </summary>
    public static bool FirstScreenCameraClearsScreen()
    {
        if (!installed) return false;
        Camera? first = null;
        foreach (var c in Camera.all)
        {
            if (c.TargetTexture != null) continue;
            if (c.pendingOnce.Count > 0) return false;
            if (c.IsActiveAndEnabled && (first == null || c.Depth < first.Depth)) first = c;
        }
        if (first == null || first.ClearFlags is not (CameraClearFlags.Skybox or CameraClearFlags.SolidColor)) return false;
        var r = first.Rect;
        return r.X <= 0 && r.Y <= 0 && r.X + r.Width >= 1 && r.Y + r.Height >= 1;
    }

    private static void DrawRenderers(Camera cam)
    {
        opaque.Clear();
        transparent.Clear();
        var camPos = cam.Transform.Position;
        var fwd = cam.Transform.Forward;
        foreach (var r in renderers)
        {
            // Each camera tests the box itself: a one-off render (a snapshot) draws a renderer made
            // this frame, before the frame's visibility pass has seen it.
            if (!Draws(cam, r, out var mesh, out var b)) continue;
            var model = r.Transform.LocalToWorldMatrix;
            var mats = r.SharedMaterialsView;
            float dist = Vector3.Dot(b.Center - camPos, fwd);
            float nearness = OpaqueOrder(b, camPos, fwd);
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                var mat = mats.Length == 0 ? null : mats[Math.Min(s, mats.Length - 1)];
                if (mat == null || !mat.IsAlive) continue;
                var item = new DrawItem { Renderer = r, Mesh = mesh, Material = mat, Submesh = s, Distance = dist, Nearness = nearness, Model = model };
                (mat.Transparent ? transparent : opaque).Add(item);
            }
        }
        // Front to back by OpaqueOrder: what is hidden then fails the depth test before it is shaded.
        opaque.Sort((a, b) => a.Material.RenderQueue != b.Material.RenderQueue ? a.Material.RenderQueue.CompareTo(b.Material.RenderQueue)
            : a.Nearness != b.Nearness ? a.Nearness.CompareTo(b.Nearness)
            : (a.Material.Shader?.InstanceId ?? 0).CompareTo(b.Material.Shader?.InstanceId ?? 0));
        transparent.Sort((a, b) => a.Material.RenderQueue != b.Material.RenderQueue ? a.Material.RenderQueue.CompareTo(b.Material.RenderQueue)
            : a.Renderer.SortingOrder != b.Renderer.SortingOrder ? a.Renderer.SortingOrder.CompareTo(b.Renderer.SortingOrder)
            : b.Distance.CompareTo(a.Distance));

        // Opaque surfaces replace what is behind them: with blending off the rasteriser writes
        // their pixels without reading the target back first.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        try { foreach (var item in opaque) DrawItemNow(item); }
        finally { Rlgl.EnableColorBlend(); }
        if (transparent.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            foreach (var item in transparent) DrawItemNow(item);
            Rlgl.EnableDepthMask();
        }
    }

    /// <summary>
    /// Where a box goes in the opaque pass, the lowest first: the distance along the view of its far
    /// corner, so that what stands on a large surface (the tiles on the board, the board on the
    /// meadow) is drawn before it, though the surface's middle may be nearer, and the surface is
    /// not shaded there only to be drawn over; a box round the viewer (a sky) goes last.
    /// </summary>
    internal static float OpaqueOrder(in Bounds b, Vector3 viewer, Vector3 forward)
    {
        if (b.Contains(viewer)) return float.MaxValue;
        var e = b.Extents;
        return Vector3.Dot(b.Center - viewer, forward) + Math.Abs(e.X * forward.X) + Math.Abs(e.Y * forward.Y) + Math.Abs(e.Z * forward.Z);
    }

    private static void DrawItemNow(in DrawItem item)
    {
        var parts = item.Mesh.GetGpuParts();
        if (parts == null) return;
        var native = Bind(item.Material, item.Renderer);
        var model = Matrix4x4.Transpose(Mirror(item.Model));
        foreach (var p in parts)
        {
            if (p.Submesh != item.Submesh) continue;
            Raylib.DrawMesh(p.Mesh, native, model);
            LastDrawCalls++;
            LastTriangles += p.Mesh.TriangleCount;
        }
    }

    private static unsafe Raylib_cs.Material Bind(Material mat, Renderer r)
    {
        var block = r.propertyBlock;
        // Without a main texture the white one stands in: a shader with a form for that skips reading it.
        bool noMain = TextureOf(mat, block, Material.MainTextureProperty)?.GetGpuTexture() == null;
        var shader = mat.Shader?.GetGpuShader(noMain);
        uint key = shader?.Id ?? 0;
        if (!nativeMaterials.TryGetValue(key, out var native))
            native = Raylib.LoadMaterialDefault();
        // GL may hand a freed shader's id to a new one: always bind the shader we hold now.
        if (shader is { } s) native.Shader = s;
        nativeMaterials[key] = native;
        var color = block != null && block.colors.TryGetValue(Material.ColorProperty, out var bc) ? bc : mat.Color;
        if (r.ColorOverride is { } over) color *= over;
        var white = Texture2D.WhiteTexture.GetGpuTexture() ?? default;

        if (shader is not { } sh)
        {
            // raylib's own shader: main texture and colour only.
            native.Maps[0].Texture = TextureOf(mat, block, Material.MainTextureProperty)?.GetGpuTexture() ?? white;
            native.Maps[0].Color = ToRl(color);
            return native;
        }

        native.Maps[0].Color = RlColor.White;
        var samplers = mat.Shader!.Samplers;
        for (int i = 0; i < TextureSlots; i++)
        {
            if (i >= samplers.Count) { native.Maps[i].Texture = default; continue; }
            var name = samplers[i];
            native.Maps[i].Texture = TextureOf(mat, block, name)?.GetGpuTexture() ?? white;
            var offset = mat.GetTextureOffset(name);
            SetVec4(mat.Shader, sh, noMain, mat.Shader.ScaleOffsetNames[i], new Vector4(mat.GetTextureScale(name), offset.X, offset.Y));
        }
        SetVec4(mat.Shader, sh, noMain, Material.ColorProperty, color);
        foreach (var kv in mat.colors) if (kv.Key != Material.ColorProperty) SetVec4(mat.Shader, sh, noMain, kv.Key, block != null && block.colors.TryGetValue(kv.Key, out var c2) ? c2 : kv.Value);
        foreach (var kv in mat.floats) SetFloat(mat.Shader, sh, noMain, kv.Key, block != null && block.floats.TryGetValue(kv.Key, out var f2) ? f2 : kv.Value);
        foreach (var kv in mat.vectors) SetVec4(mat.Shader, sh, noMain, kv.Key, block != null && block.vectors.TryGetValue(kv.Key, out var v2) ? v2 : kv.Value);
        if (block != null)
            foreach (var kv in block.floats) if (!mat.floats.ContainsKey(kv.Key)) SetFloat(mat.Shader, sh, noMain, kv.Key, kv.Value);
        if (mat.Shader.IsLit)
        {
            var light = Light.MainDirectional;
            // Unit length here, so that the shader does not normalise it for every pixel.
            var dir = light != null ? Vector3.Normalize(Mirror(light.Transform.Forward)) : new Vector3(0, -1, 0);
            var lc = light != null ? light.Color * light.Intensity : Color.Black;
            var amb = RenderSettings.AmbientLight;
            SetVec4(mat.Shader, sh, noMain, "_LightDir", new Vector4(dir, 0));
            SetVec4(mat.Shader, sh, noMain, "_LightColor", new Vector4(lc.R, lc.G, lc.B, 1));
            SetVec4(mat.Shader, sh, noMain, "_Ambient", new Vector4(amb.R, amb.G, amb.B, 1));
        }
        return native;
    }

    private static Texture? TextureOf(Material mat, MaterialPropertyBlock? block, string name)
    {
        if (block != null && block.textures.TryGetValue(name, out var t) && EngineObject.Alive(t)) return t;
        return mat.GetTexture(name);
    }

    private static void SetVec4(Shader shader, Raylib_cs.Shader gpu, bool noMain, string name, Vector4 v)
    {
        int loc = shader.Location(name, noMain);
        if (loc >= 0) Raylib.SetShaderValue(gpu, loc, v, ShaderUniformDataType.Vec4);
    }

    private static void SetFloat(Shader shader, Raylib_cs.Shader gpu, bool noMain, string name, float v)
    {
        int loc = shader.Location(name, noMain);
        if (loc >= 0) Raylib.SetShaderValue(gpu, loc, v, ShaderUniformDataType.Float);
    }

    internal static RlColor ToRl(Color c) => new((byte)(MathEx.Clamp01(c.R) * 255), (byte)(MathEx.Clamp01(c.G) * 255), (byte)(MathEx.Clamp01(c.B) * 255), (byte)(MathEx.Clamp01(c.A) * 255));

    private static void SyncWindow()
    {
        bool full = Raylib.IsWindowFullscreen();
        if (full != Screen.FullScreen) Raylib.ToggleFullscreen();
        ScreenState.UpdateOrientation();
    }
}

internal static class ScreenState
{
    public static void UpdateOrientation()
    {
        if (Screen.Orientation == ScreenOrientation.AutoRotation) return;
        Screen.Orientation = Screen.Width >= Screen.Height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;
    }
}
