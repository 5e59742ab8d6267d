using Kinfold.Engine;
using Kinfold.Engine.UI;

namespace OrvaStandardExt.HUD;

/// <summary>Shows the child panel at <see cref="Index"/> and hides the others; each child panel fills the group.</summary>
public class HUDControllerGroup : GameBehaviour, IRectChangedListener, IChildrenChangedListener
{
    public RectTransform? m_Rect;
    public int index = -1;
    public List<HUDAnimController> m_HudChildren = new();

    public RectTransform? rectTransform
    {
        get
        {
            if (m_Rect == null) m_Rect = Transform as RectTransform;
            return m_Rect;
        }
    }

    /// <summary>Writing a new index shows the panel at that position and hides every other; −1 hides them all.</summary>
    public int Index
    {
        get => index;
        set
        {
            if (index == value) return;
            index = value;
            for (int i = 0; i < m_HudChildren.Count; i++)
                if (m_HudChildren[i] != null) m_HudChildren[i].Visible = i == index;
        }
    }

    // Scenes are built in code, so the list is made when the group wakes, as an editor would on placing it.
    protected override void Awake() => Rebuild();

    public void OnRectTransformDimensionsChange() => Rebuild();

    public void OnTransformChildrenChanged() => OnChildrenChanged();

    /// <summary>Called when the object's children changed; rebuilds the list and stretches the panels.</summary>
    protected virtual void OnChildrenChanged() => Rebuild();

    private void Rebuild()
    {
        GetAllChildren();
        SetChildrenLayout();
    }

    /// <summary>The direct children that carry a panel with a rectangle transform, in child order.</summary>
    public void GetAllChildren()
    {
        m_HudChildren.Clear();
        foreach (var child in Transform.Children)
        {
            if (child is not RectTransform) continue;
            var hud = child.GameObject.GetComponent<HUDAnimController>();
            if (hud != null) m_HudChildren.Add(hud);
        }
    }

    /// <summary>Makes every listed panel fill the group.</summary>
    public void SetChildrenLayout()
    {
        foreach (var hud in m_HudChildren)
        {
            if (hud == null || hud.Transform is not RectTransform rt) continue;
            rt.Set(Vector2.Zero, Vector2.One, rt.Pivot, Vector2.Zero, Vector2.Zero);
        }
    }
}

/// <summary>
/// Fades its object in over <see cref="Duration"/> seconds of game time when enabled, and out
/// (then switches it off) when not. <see cref="Enabled"/> here is the fade's state, not the
/// component's switch.
/// </summary>
public class PanelFadeEffect : GameBehaviour
{
    /// <summary>Seconds of a fade, shared by all.</summary>
    public static float Duration = 0.5f;
    public bool enabled;
    public CanvasGroup? _canvasGroup;

    public CanvasGroup canvasGroup
    {
        get
        {
            if (_canvasGroup == null) _canvasGroup = GameObject.GetOrAddComponent<CanvasGroup>();
            return _canvasGroup;
        }
    }

    public new bool Enabled
    {
        get => enabled;
        set
        {
            if (value == enabled && value == GameObject.ActiveSelf) return;
            // Also on a fade-out: the object must be active for it to run. Activating marks the
            // fade as shown, so the requested state is set after it.
            GameObject.SetActive(true);
            enabled = value;
            if (value) canvasGroup.Alpha = 0f;
        }
    }

    public float duration => enabled ? Duration : -Duration;

    protected override void OnEnable() => enabled = true;

    protected override void Update()
    {
        float d = duration;
        if (d != 0f) canvasGroup.Alpha = Math.Clamp(canvasGroup.Alpha + Time.DeltaTime / d, 0f, 1f);
        if (!enabled && canvasGroup.Alpha <= 0f) GameObject.SetActive(false);
    }
}

/// <summary>
/// Holds a canvas-group alpha that changes only when written. <see cref="Enabled"/> here is the
/// panel's shown state, not the component's switch.
/// </summary>
public class PanelAlphaEffect : GameBehaviour
{
    public CanvasGroup? m_canvas;
    public float Duration = 1f;
    public bool enabled;

    private CanvasGroup Group
    {
        get
        {
            if (m_canvas == null) m_canvas = GameObject.GetOrAddComponent<CanvasGroup>();
            return m_canvas;
        }
    }

    public float Alpha
    {
        get => Group.Alpha;
        set
        {
            value = Math.Clamp(value, 0f, 1f);
            if (Group.Alpha != value) Group.Alpha = value;
        }
    }

    public new bool Enabled
    {
        get => enabled;
        set
        {
            if (value == enabled) return;
            enabled = value;
            if (!value) return;
            Alpha = 0f;
            GameObject.SetActive(true);
        }
    }

    protected override void Awake() => _ = Group;
}
