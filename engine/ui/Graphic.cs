namespace Kinfold.Engine.UI;

/// <summary>A UI vertex: position (local while building, screen pixels in the draw list), texture coordinate (v up) and colour.</summary>
public struct UIVertex
{
    public Vector2 Position;
    public Vector2 UV;
    public Color32 Color;

    public UIVertex(Vector2 position, Vector2 uv, Color32 color) { Position = position; UV = uv; Color = color; }
}

/// <summary>Collects a graphic's quads in local space.</summary>
public sealed class VertexHelper
{
    internal readonly List<UIVertex> Vertices = new();

    public int QuadCount => Vertices.Count / 4;
    public void Clear() => Vertices.Clear();

    /// <summary>A quad from its corners: bottom left, top left, top right, bottom right.</summary>
    public void AddQuad(UIVertex bl, UIVertex tl, UIVertex tr, UIVertex br)
    {
        Vertices.Add(bl); Vertices.Add(tl); Vertices.Add(tr); Vertices.Add(br);
    }

    /// <summary>An axis-aligned quad over <paramref name="rect"/> showing <paramref name="uv"/> of the texture.</summary>
    public void AddRect(Rect rect, Rect uv, Color32 color)
    {
        AddQuad(new UIVertex(new Vector2(rect.XMin, rect.YMin), new Vector2(uv.XMin, uv.YMin), color),
                new UIVertex(new Vector2(rect.XMin, rect.YMax), new Vector2(uv.XMin, uv.YMax), color),
                new UIVertex(new Vector2(rect.XMax, rect.YMax), new Vector2(uv.XMax, uv.YMax), color),
                new UIVertex(new Vector2(rect.XMax, rect.YMin), new Vector2(uv.XMax, uv.YMin), color));
    }
}

/// <summary>
/// Base of everything the UI draws. Keeps its quads in local space and rebuilds them only when
/// marked dirty (a property or its rectangle changed); the renderer maps them to the screen.
/// </summary>
public abstract class Graphic : UIBehaviour, IRectChangedListener
{
    private Color color = Color.White;
    private bool raycastTarget = true;
    private VertexHelper mesh = new();
    private bool verticesDirty = true;
    private Color tint = Color.White;
    private int meshVersion;
    // What this graphic added to the last draw list, and what that depended on, so an unchanged
    // graphic is copied over instead of being mapped to the screen again.
    internal EmitKey EmittedKey;
    internal DrawList? EmittedList;
    internal int EmittedBuild = -1, EmittedFirstQuad, EmittedQuads;

    public static readonly Rect FullUV = new(0, 0, 1, 1);

    public virtual Color Color
    {
        get => color;
        set { if (color != value) { color = value; SetVerticesDirty(); } }
    }

    /// <summary>Whether the pointer can hit this graphic.</summary>
    public bool RaycastTarget { get => raycastTarget; set { if (raycastTarget != value) { raycastTarget = value; UISystem.MarkChanged(); } } }

    /// <summary>A colour multiplied over <see cref="Color"/> by transitions (button tints, toggle marks), apart from the colour code sets.</summary>
    public Color CanvasTint
    {
        get => tint;
        set { if (tint != value) { tint = value; UISystem.MarkChanged(); } }
    }

    private Material? material;

    /// <summary>
    /// A material to draw this graphic with (its shader, from assets/shaders, and named properties),
    /// or null for plain textured quads. The graphic's texture is the shader's first sampler; the
    /// vertex colour carries the graphic's colour and fade.
    /// </summary>
    public Material? Material
    {
        get => EngineObject.Alive(material) ? material : null;
        set { if (!ReferenceEquals(material, value)) { material = value; SetVerticesDirty(); } }
    }

    /// <summary>The texture the quads sample; null draws plain colour.</summary>
    public virtual Texture? MainTexture => null;

    /// <summary>The canvas this graphic draws on.</summary>
    public Canvas? Canvas => Canvas.Of(this);

    public void SetVerticesDirty()
    {
        verticesDirty = true;
        UISystem.MarkChanged();
    }

    // For quads found out of date while the list is being built: the build itself is the change.
    private protected void MarkQuadsStale() => verticesDirty = true;

    /// <summary>Asks the layout pass to recompute the sizes of this element's layout parents.</summary>
    public void SetLayoutDirty() => LayoutRebuilder.MarkLayoutForRebuild(RectTransform);

    public void SetAllDirty() { SetVerticesDirty(); SetLayoutDirty(); }

    /// <summary>Sets the transition tint (the fade itself is immediate).</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
        => CanvasTint = useAlpha ? target : target.WithAlpha(tint.A);

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) => CanvasTint = tint.WithAlpha(alpha);

    public virtual void OnRectTransformDimensionsChange() => SetVerticesDirty();

    protected override void OnEnable() { SetAllDirty(); }
    protected override void OnDisable() { SetLayoutDirty(); UISystem.MarkChanged(); }

    internal override void PrepareAsCopy()
    {
        base.PrepareAsCopy();
        mesh = new VertexHelper();
        verticesDirty = true;
        EmittedList = null;
        ResetCopyState();
    }

    /// <summary>For graphics that change with time: marks them dirty when they did (called once a frame while watched).</summary>
    internal virtual void CheckSelfChange() { }

    /// <summary>Engine graphics drop caches a copy must not share with its template.</summary>
    private protected virtual void ResetCopyState() { }

    /// <summary>Fills the quads in local space; the default is one quad over the rectangle in <see cref="Color"/>.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        vh.AddRect(RectTransform.Rect, FullUV, Color);
    }

    /// <summary>Whether a screen point inside the rectangle counts as a hit (images may refuse transparent parts).</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint) => true;

    internal VertexHelper GetMesh()
    {
        if (verticesDirty)
        {
            verticesDirty = false;
            meshVersion++;
            try { OnPopulateMesh(mesh); }
            catch (Exception e) { mesh.Clear(); Log.Exception(e, this, "building UI quads"); }
        }
        return mesh;
    }

    /// <summary>Brings the local quads (or glyphs) up to date; returns a number that moves whenever they changed.</summary>
    internal virtual int PrepareToEmit()
    {
        GetMesh();
        return meshVersion;
    }

    /// <summary>Adds this graphic's quads to the draw list, mapped to the screen and faded by <paramref name="alpha"/>.</summary>
    internal virtual void Emit(DrawList list, float alpha, in ClipRect clip)
    {
        var vh = GetMesh();
        if (vh.Vertices.Count == 0) return;
        list.AddMesh(vh.Vertices, Transform.LocalToWorldMatrix, MainTexture, tint * new Color(1, 1, 1, alpha), clip, Material);
    }
}

/// <summary>What a graphic's screen quads depend on beyond its own quads: unchanged, last frame's quads still hold.</summary>
internal readonly struct EmitKey(in Matrix4x4 matrix, Color tint, ClipRect clip, int content, Texture? texture, Material? material,
    bool pixelSnap, int screenWidth, int screenHeight)
{
    private readonly Matrix4x4 matrix = matrix;
    private readonly Color tint = tint;
    private readonly ClipRect clip = clip;
    private readonly int content = content, screenWidth = screenWidth, screenHeight = screenHeight;
    private readonly Texture? texture = texture;
    private readonly Material? material = material;
    private readonly bool pixelSnap = pixelSnap;

    public bool Same(in EmitKey o) => content == o.content && ReferenceEquals(texture, o.texture) && ReferenceEquals(material, o.material)
        && tint == o.tint && clip == o.clip
        && matrix == o.matrix && pixelSnap == o.pixelSnap && screenWidth == o.screenWidth && screenHeight == o.screenHeight;
}

/// <summary>A screen-space clipping rectangle (pixels, origin bottom left); <see cref="Active"/> false means none.</summary>
public readonly record struct ClipRect(bool Active, Rect Rect)
{
    public static readonly ClipRect None = new(false, default);

    public ClipRect Intersect(Rect r)
    {
        if (!Active) return new ClipRect(true, r);
        var x0 = MathF.Max(Rect.XMin, r.XMin); var y0 = MathF.Max(Rect.YMin, r.YMin);
        var x1 = MathF.Min(Rect.XMax, r.XMax); var y1 = MathF.Min(Rect.YMax, r.YMax);
        return new ClipRect(true, Rect.MinMax(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1)));
    }

    public bool Contains(Vector2 p) => !Active || Rect.Contains(p);
}
