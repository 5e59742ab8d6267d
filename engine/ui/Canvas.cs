namespace Kinfold.Engine.UI;

/// <summary>Base of UI components: gives the object's <see cref="RectTransform"/>, adding one when missing.</summary>
public abstract class UIBehaviour : GameBehaviour
{
    public RectTransform RectTransform => base.Transform is global::Kinfold.Engine.UI.RectTransform rt ? rt : GameObject.AddComponent<RectTransform>();

    protected override void Awake()
    {
        if (base.Transform is not global::Kinfold.Engine.UI.RectTransform) GameObject.AddComponent<RectTransform>();
    }
}

/// <summary>
/// The root of a UI tree drawn over the screen. Its rectangle covers the screen in canvas units
/// (screen pixels divided by <see cref="ScaleFactor"/>); world space under it is screen pixels,
/// origin bottom left. Children draw in hierarchy order, later siblings on top; canvases draw by
/// <see cref="SortingOrder"/>, then by the order they were enabled.
/// </summary>
public sealed class Canvas : UIBehaviour
{
    internal static readonly List<Canvas> Active = new();
    private static int enableCounter;
    internal int EnableOrder;
    private int sortingOrder;

    private bool overrideSorting, pixelPerfect = true;
    private float scaleFactor = 1f;

    /// <summary>Canvases with a higher order draw above and receive the pointer first.</summary>
    public int SortingOrder { get => sortingOrder; set { if (sortingOrder != value) { sortingOrder = value; UISystem.MarkChanged(); } } }

    /// <summary>A nested canvas with this set draws as its own layer in <see cref="SortingOrder"/>.</summary>
    public bool OverrideSorting { get => overrideSorting; set { if (overrideSorting != value) { overrideSorting = value; UISystem.MarkChanged(); } } }

    /// <summary>Screen pixels per canvas unit; set by a <see cref="CanvasScaler"/> or by hand.</summary>
    public float ScaleFactor { get => scaleFactor; set { if (scaleFactor != value) { scaleFactor = value; UISystem.MarkChanged(); } } }

    /// <summary>Rounds glyph positions to whole pixels for crisp text.</summary>
    public bool PixelPerfect { get => pixelPerfect; set { if (pixelPerfect != value) { pixelPerfect = value; UISystem.MarkChanged(); } } }

    public bool IsRootCanvas => GetParentCanvas() == null;

    /// <summary>The top-most canvas above this one (itself when it is the root).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var p = c.GetParentCanvas(); p != null; p = p.GetParentCanvas()) c = p;
            return c;
        }
    }

    /// <summary>True for the canvases drawn as layers: roots and nested ones overriding sorting.</summary>
    internal bool IsLayer => OverrideSorting || IsRootCanvas;

    private Canvas? GetParentCanvas()
    {
        for (var t = Transform.Parent; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<Canvas>();
            if (c != null && c.Enabled) return c;
        }
        return null;
    }

    protected override void OnEnable()
    {
        UISystem.Install();
        EnableOrder = ++enableCounter;
        if (!Active.Contains(this)) Active.Add(this);
        EventSystem.EnsureExists();
        UpdateRootRect();
        UISystem.MarkChanged();
    }

    protected override void OnDisable()
    {
        Active.Remove(this);
        UISystem.MarkChanged();
    }

    /// <summary>A root canvas covers the screen: its size, scale and centre follow the window.</summary>
    internal void UpdateRootRect()
    {
        if (!IsRootCanvas) return;
        var scaler = GameObject.GetComponent<CanvasScaler>();
        if (scaler != null && scaler.Enabled) ScaleFactor = scaler.ComputeScaleFactor(Screen.Width, Screen.Height);
        float s = ScaleFactor <= 0 ? 1 : ScaleFactor;
        var rt = RectTransform;
        if (rt.LocalScale != new Vector3(s, s, 1)) rt.LocalScale = new Vector3(s, s, 1);
        rt.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(Screen.Width / 2f, Screen.Height / 2f),
            new Vector2(Screen.Width / s, Screen.Height / s));
    }

    /// <summary>The canvas an element draws under (null when it is not under any).</summary>
    public static Canvas? Of(Component c) => c.GetComponentInParent<Canvas>(true);
}

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }
public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

/// <summary>Scales a root canvas so a layout made for the reference resolution fits the window.</summary>
public sealed class CanvasScaler : UIBehaviour
{
    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);
    public ScreenMatchMode ScreenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;
    /// <summary>0 matches the width, 1 the height, between blends the two (in log space).</summary>
    public float MatchWidthOrHeight { get; set; }
    /// <summary>The scale in constant pixel size mode.</summary>
    public float ScaleFactor { get; set; } = 1f;

    public float ComputeScaleFactor(int screenWidth, int screenHeight)
    {
        if (UiScaleMode == ScaleMode.ConstantPixelSize) return ScaleFactor > 0 ? ScaleFactor : 1f;
        var r = ReferenceResolution;
        if (r.X <= 0 || r.Y <= 0) return 1f;
        float sx = screenWidth / r.X, sy = screenHeight / r.Y;
        return ScreenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(sx, sy),
            ScreenMatchMode.Shrink => MathF.Max(sx, sy),
            _ => MathF.Pow(2, MathEx.Lerp(MathF.Log2(sx), MathF.Log2(sy), MathEx.Clamp01(MatchWidthOrHeight))),
        };
    }
}

/// <summary>
/// Fades and gates a UI subtree: alpha multiplies down the tree, a non-interactable group disables
/// its selectables, a group that does not block raycasts lets the pointer through to what is below.
/// Nested groups combine unless one ignores its parents.
/// </summary>
public sealed class CanvasGroup : UIBehaviour
{
    private float alpha = 1f;
    private bool interactable = true, blocksRaycasts = true, ignoreParentGroups;

    public float Alpha { get => alpha; set { value = MathEx.Clamp01(value); if (alpha != value) { alpha = value; UISystem.MarkGroupsChanged(); } } }
    public bool Interactable { get => interactable; set { if (interactable != value) { interactable = value; UISystem.MarkGroupsChanged(); } } }
    public bool BlocksRaycasts { get => blocksRaycasts; set { if (blocksRaycasts != value) { blocksRaycasts = value; UISystem.MarkGroupsChanged(); } } }
    public bool IgnoreParentGroups { get => ignoreParentGroups; set { if (ignoreParentGroups != value) { ignoreParentGroups = value; UISystem.MarkGroupsChanged(); } } }

    protected override void OnEnable() => UISystem.MarkGroupsChanged();
    protected override void OnDisable() => UISystem.MarkGroupsChanged();

    /// <summary>Alpha, interactable and blocks-raycasts of the groups above and on <paramref name="t"/>.</summary>
    public static (float alpha, bool interactable, bool blocksRaycasts) Effective(Transform t)
    {
        float a = 1; bool interactable = true, blocks = true;
        for (var cur = t; cur != null; cur = cur.Parent)
        {
            bool stop = false;
            foreach (var c in cur.GameObject.ComponentList)
                if (c is CanvasGroup g && g.Enabled && !g.destroyed)
                {
                    a *= g.alpha; interactable &= g.Interactable; blocks &= g.BlocksRaycasts;
                    stop |= g.IgnoreParentGroups;
                }
            if (stop) break;
        }
        return (a, interactable, blocks);
    }
}

/// <summary>Hooks the UI into the frame: canvas sizing and layout after LateUpdate, drawing as the "ui" render pass.</summary>
public static class UISystem
{
    private static bool installed;
    internal static readonly DrawList DrawList = new();
    private static int changes, builtAt = -1, layersAt = -1, builtWidth, builtHeight, assetsSeen;
    private static bool indicatorBuilt;
    private static List<Canvas> layers = new();
    private static readonly List<Graphic> selfChanging = new();

    /// <summary>
    /// Counts the changes that can alter what the UI draws or what the pointer hits (geometry,
    /// colour, transform, mask, order, active and enabled flags); the frame rebuilds the draw list
    /// and raycasts again only after it moved.
    /// </summary>
    internal static int Changes => changes;

    internal static void MarkChanged() => changes++;

    /// <summary>Counts changes of canvas groups and of the tree's shape, the part of <see cref="Changes"/> that can change what a group covers.</summary>
    internal static int GroupChanges { get; private set; }

    internal static void MarkGroupsChanged()
    {
        GroupChanges++;
        changes++;
    }

    // Graphics that change with time (a blinking caret) are asked once a frame whether they did.
    internal static void WatchSelfChanging(Graphic g, bool watch)
    {
        if (!watch) selfChanging.Remove(g);
        else if (!selfChanging.Contains(g)) selfChanging.Add(g);
    }

    /// <summary>The draw list of the last frame (built headless too), for tests and tools.</summary>
    public static DrawList LastDrawList => DrawList;

    public const int RenderOrder = 1000;

    public static void Install()
    {
        if (installed) return;
        installed = true;
        EngineLoop.LateFrame += LateFrame;
        EngineLoop.AddRenderPass("ui", RenderOrder, Render);
        EngineLoop.AddRenderPass("ui-capture", int.MaxValue, ScreenCapture.RunPending);
        World.Resetting += OnWorldReset;
        Transform.ChildrenReordered += OnChildrenReordered;
    }

    // A rectangle counts its own children's order; a plain node between rectangles does not.
    private static void OnChildrenReordered(Transform parent)
    {
        if (parent is RectTransform) return;
        for (var t = parent.ParentInternal; t != null; t = t.ParentInternal)
            if (t is RectTransform) { MarkChanged(); return; }
    }

    // A new world keeps no canvas, selection or layout work of the old one.
    private static void OnWorldReset()
    {
        Canvas.Active.Clear();
        Selectable.All.Clear();
        EventSystem.ForgetCurrent();
        LayoutRebuilder.Reset();
        DrawList.Clear();
        selfChanging.Clear();
        MarkGroupsChanged();
    }

    /// <summary>Root canvases (and sorting layers), in drawing order; kept while the UI does not change.</summary>
    internal static List<Canvas> Layers()
    {
        // Enabling, disabling, re-sorting and re-parenting canvases all count as changes. A new
        // list each time, so whoever is still walking the last one is not disturbed.
        if (layersAt == changes) return layers;
        layersAt = changes;
        layers = new List<Canvas>(layers.Count);
        for (int i = Active.Count - 1; i >= 0; i--)
            if (!Active[i].IsAlive || !Active[i].IsActiveAndEnabled) Active.RemoveAt(i);
        foreach (var c in Active)
            if (c.IsLayer) layers.Add(c);
        layers.Sort(static (a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.EnableOrder.CompareTo(b.EnableOrder));
        return layers;
    }

    private static List<Canvas> Active => Canvas.Active;

    /// <summary>Frees what the UI keeps on the GPU (its vertex buffer, the glyph pages); the window calls it before it closes.</summary>
    internal static void ReleaseWindowResources()
    {
        UiGpuBuffer.Release();
        GlyphAtlas.ReleaseGpu();
    }

    /// <summary>Sizes the canvases to the window and runs the layout pass; the frame calls it, tests may too.</summary>
    public static void LateFrame()
    {
        var list = Layers();
        for (int i = 0; i < list.Count; i++) list[i].UpdateRootRect();
        LayoutRebuilder.RunPending();
    }

    /// <summary>Brings the frame's draw list up to date (kept as it is while nothing changed) and, in a window, draws it.</summary>
    public static void Render()
    {
        BuildDrawList();
        if (!Application.IsHeadless) UIRenderer.Submit(DrawList);
    }

    /// <summary>
    /// Lays out and builds the draw list of a scene that is built but not yet started, as its first
    /// frame would, without drawing: its texts are shaped and their glyphs rasterised here, on the
    /// thread that built the scene while the window opens, and the first frame redoes only what its
    /// Start and Update change. Touches no GPU object.
    /// </summary>
    public static void PrepareFirstFrame()
    {
        LateFrame();
        BuildDrawList();
    }

    private static void BuildDrawList()
    {
        for (int i = selfChanging.Count - 1; i >= 0; i--)
            if (i < selfChanging.Count) selfChanging[i].CheckSelfChange();
        // A texture, sprite or material the list shows was destroyed or swapped its main texture.
        if (assetsSeen != AssetWatch.Version) { assetsSeen = AssetWatch.Version; MarkChanged(); }
        // The activity indicator turns by itself: rebuilt every frame it shows, and once as it goes.
        bool indicator = ActivityIndicator.IsShowing;
        if (builtAt != changes || builtWidth != Screen.Width || builtHeight != Screen.Height || indicator || indicatorBuilt)
        {
            indicatorBuilt = indicator;
            UIRenderer.Build(Layers(), DrawList);
            // Building may settle lazily derived state; what it settled is in this list.
            builtAt = changes;
            builtWidth = Screen.Width;
            builtHeight = Screen.Height;
        }
    }
}
