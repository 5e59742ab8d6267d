namespace Kinfold.Engine;

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

[Flags]
public enum DepthTextureMode { None = 0, Depth = 1, DepthNormals = 2, MotionVectors = 4 }

/// <summary>
/// Looks along its transform's +Z. Draws the renderers whose layer is in <see cref="CullingMask"/>
/// into the screen (inside <see cref="Rect"/>) or into <see cref="TargetTexture"/>, in
/// <see cref="Depth"/> order. Viewport coordinates run 0..1 from the bottom left; screen
/// coordinates are pixels from the bottom left; z is the distance along the view direction.
/// </summary>
public sealed class Camera : GameBehaviour
{
    internal static readonly List<Camera> all = new();

    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public bool Orthographic { get; set; }
    public float OrthographicSize { get; set; } = 5f;
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f, 1f);
    public int CullingMask { get; set; } = ~0;
    public float Depth { get; set; }
    /// <summary>Normalised viewport: x, y, width, height in 0..1 from the bottom left.</summary>
    public Rect Rect { get; set; } = new(0, 0, 1, 1);
    public RenderTexture? TargetTexture { get; set; }
    /// <summary>Kept for callers; the renderer draws in the default range either way.</summary>
    public bool AllowHDR { get; set; }
    public bool AllowMSAA { get; set; } = true;
    /// <summary>Kept for callers; no depth texture is produced.</summary>
    public DepthTextureMode DepthTextureMode { get; set; }

    /// <summary>
    /// Called after this camera has drawn; a texture it returns replaces the drawn image in the
    /// camera's viewport, transparent pixels included (a video overlay uses it). Null leaves the image as drawn.
    /// </summary>
    public Func<Camera, Texture?>? ImageOverride { get; set; }

    /// <summary>Raised before and after this camera draws (also headless, where nothing is drawn).</summary>
    public event Action<Camera>? PreRender;
    public event Action<Camera>? PostRender;

    /// <summary>Settings captured by <see cref="Render"/> on a screen camera, drawn in this frame's pass.</summary>
    internal List<(CameraClearFlags clear, Color background, int mask, Rect rect)> pendingOnce = new();
    // What the target texture shows: the picture's signature when it was drawn last, kept while
    // nothing in it changes so an unchanged picture is not drawn again (null: draw next frame).
    internal int? keptSignature;

    internal override void OnClonedInternal()
    {
        base.OnClonedInternal();
        pendingOnce = new();
        PreRender = null;
        PostRender = null;
        ImageOverride = null;
    }

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in all) if (c.IsActiveAndEnabled && c.CompareTag("MainCamera")) return c;
            return null;
        }
    }

    public static IReadOnlyList<Camera> AllCameras => all.Where(c => c.IsActiveAndEnabled).ToArray();
    public static int AllCamerasCount => all.Count(c => c.IsActiveAndEnabled);

    /// <summary>Fills <paramref name="result"/> with the active cameras, without allocating once it has grown.</summary>
    public static void GetAllCameras(List<Camera> result)
    {
        result.Clear();
        foreach (var c in all) if (c.IsActiveAndEnabled) result.Add(c);
    }

    // Every woken camera is known, so that a disabled one can still be drawn once.
    protected override void Awake() { if (!all.Contains(this)) all.Add(this); RenderSystem.EnsureInstalled(); }
    protected override void OnDestroy() => all.Remove(this);

    /// <summary>
    /// Draws this camera once, also when disabled: into its target texture at once, or onto the
    /// screen in this frame's camera pass with the settings it has now.
    /// </summary>
    public void Render()
    {
        if (TargetTexture != null) RenderSystem.RenderNow(this);
        else pendingOnce.Add((ClearFlags, BackgroundColor, CullingMask, Rect));
    }

    // ---- geometry --------------------------------------------------------------------------

    /// <summary>Pixels of the target (texture or screen) this camera draws into, from the bottom left.</summary>
    public Rect PixelRect
    {
        get
        {
            float w = TargetTexture != null ? TargetTexture.Width : Screen.Width;
            float h = TargetTexture != null ? TargetTexture.Height : Screen.Height;
            var r = Rect;
            float x0 = MathEx.Clamp01(r.X), y0 = MathEx.Clamp01(r.Y);
            float x1 = MathEx.Clamp01(r.X + r.Width), y1 = MathEx.Clamp01(r.Y + r.Height);
            return new Rect(x0 * w, y0 * h, Math.Max(0, x1 - x0) * w, Math.Max(0, y1 - y0) * h);
        }
    }

    public int PixelWidth => (int)PixelRect.Width;
    public int PixelHeight => (int)PixelRect.Height;

    private float? aspect;
    /// <summary>Width over height of the viewport unless set.</summary>
    public float Aspect
    {
        get
        {
            if (aspect is { } a) return a;
            var p = PixelRect;
            return p.Height > 0 ? p.Width / p.Height : 1f;
        }
        set => aspect = value;
    }

    public void ResetAspect() => aspect = null;

    /// <summary>World to camera space, left-handed, camera looking along +Z; scale is ignored.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var t = Transform;
            return Matrix4x4.CreateTranslation(-t.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(t.Rotation));
        }
    }

    public Matrix4x4 CameraToWorldMatrix => Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);

    /// <summary>Camera space to clip space (row vectors, depth -1..1, w the view distance for perspective).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = NearClipPlane, f = FarClipPlane;
            if (Orthographic)
            {
                float h = OrthographicSize, w = h * Aspect;
                return new Matrix4x4(1 / w, 0, 0, 0, 0, 1 / h, 0, 0, 0, 0, 2 / (f - n), 0, 0, 0, -(f + n) / (f - n), 1);
            }
            float th = MathF.Tan(FieldOfView * MathEx.Deg2Rad / 2f);
            return new Matrix4x4(1 / (th * Aspect), 0, 0, 0, 0, 1 / th, 0, 0, 0, 0, (f + n) / (f - n), 1, 0, 0, -2 * f * n / (f - n), 0);
        }
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var pv = Vector3.Transform(world, WorldToCameraMatrix);
        if (Orthographic)
            return new Vector3(0.5f + pv.X / (2f * OrthographicSize * Aspect), 0.5f + pv.Y / (2f * OrthographicSize), pv.Z);
        float th = MathF.Tan(FieldOfView * MathEx.Deg2Rad / 2f);
        float z = MathF.Abs(pv.Z) < 1e-9f ? 1e-9f : pv.Z;
        return new Vector3(0.5f + pv.X / (2f * z * th * Aspect), 0.5f + pv.Y / (2f * z * th), pv.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float z = viewport.Z;
        Vector3 pv;
        if (Orthographic)
            pv = new Vector3((viewport.X - 0.5f) * 2f * OrthographicSize * Aspect, (viewport.Y - 0.5f) * 2f * OrthographicSize, z);
        else
        {
            float th = MathF.Tan(FieldOfView * MathEx.Deg2Rad / 2f);
            pv = new Vector3((viewport.X - 0.5f) * 2f * z * th * Aspect, (viewport.Y - 0.5f) * 2f * z * th, z);
        }
        return Vector3.Transform(pv, CameraToWorldMatrix);
    }

    public Vector3 ViewportToScreenPoint(Vector3 v)
    {
        var p = PixelRect;
        return new Vector3(p.X + v.X * p.Width, p.Y + v.Y * p.Height, v.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 s)
    {
        var p = PixelRect;
        return new Vector3(p.Width > 0 ? (s.X - p.X) / p.Width : 0, p.Height > 0 ? (s.Y - p.Y) / p.Height : 0, s.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var near = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, NearClipPlane));
        if (Orthographic) return new Ray(near, Transform.Forward);
        return new Ray(near, near - Transform.Position);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));
    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0));

    /// <summary>True when the box lies at least partly inside the view volume.</summary>
    public bool Sees(Bounds b)
    {
        var m = WorldToCameraMatrix * ProjectionMatrix;
        Span<Vector4> planes = stackalloc Vector4[6];
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1; planes[1] = c4 - c1; planes[2] = c4 + c2; planes[3] = c4 - c2; planes[4] = c4 + c3; planes[5] = c4 - c3;
        foreach (var p in planes)
        {
            var n = new Vector3(p.X, p.Y, p.Z);
            // The box corner furthest along the plane normal.
            var far = b.Center + new Vector3(n.X >= 0 ? b.Extents.X : -b.Extents.X, n.Y >= 0 ? b.Extents.Y : -b.Extents.Y, n.Z >= 0 ? b.Extents.Z : -b.Extents.Z);
            if (Vector3.Dot(n, far) + p.W < 0) return false;
        }
        return true;
    }

    internal void RaisePre() { try { PreRender?.Invoke(this); } catch (Exception e) { Log.Exception(e, this, "PreRender"); } }
    internal void RaisePost() { try { PostRender?.Invoke(this); } catch (Exception e) { Log.Exception(e, this, "PostRender"); } }
}

public enum LightType { Directional, Point, Spot }

/// <summary>A light: the renderer uses the first enabled directional light and the ambient colour.</summary>
public sealed class Light : GameBehaviour
{
    internal static readonly List<Light> all = new();
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;
    public bool Shadows { get; set; }
    public int CullingMask { get; set; } = ~0;

    protected override void OnEnable() { if (!all.Contains(this)) all.Add(this); }
    protected override void OnDisable() => all.Remove(this);

    internal static Light? MainDirectional => all.FirstOrDefault(l => l.IsActiveAndEnabled && l.Type == LightType.Directional);
}

/// <summary>Scene-wide lighting settings.</summary>
public static class RenderSettings
{
    public static Color AmbientLight { get; set; } = new(0.35f, 0.37f, 0.42f, 1f);
    internal static void Reset() => AmbientLight = new Color(0.35f, 0.37f, 0.42f, 1f);
}
