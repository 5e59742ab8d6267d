using Kinfold.Engine;
using Kinfold.Engine.UI;

namespace OrvaStandardExt.HUD;

/// <summary>
/// A UI panel that shows and hides itself when <see cref="Visible"/> changes. The base fades the
/// panel's alpha towards shown or hidden each frame in real time, so a paused game still animates
/// its menus. Subclasses decide how showing and hiding look in <see cref="VisibilityChanged"/>.
/// </summary>
public class HUDAnimController : UIBehaviour
{
    public RectTransform? m_Rect;
    public CanvasGroup? m_canvas;
    /// <summary>The element's own drawing alpha, used when the panel has no canvas group (the engine keeps it on the graphic).</summary>
    public Graphic? m_canvasRenderer;
    /// <summary>Alpha units per second of real time.</summary>
    public float fadeSpeed = 1f;
    /// <summary>Another panel that a hide request is passed to first.</summary>
    public HUDAnimController? hideHandler;

    /// <summary>The modal panels that have changed visibility at least once.</summary>
    public static readonly List<HUDAnimController> CurrentModals = new();

    public bool visible;
    public bool isModal;
    // 0 = not yet known, 1 = no canvas group, 2 = a canvas group.
    protected int _haveGroup;
    protected float lastRealTime;
    protected float DeltaTime;

    public RectTransform rectTransform
    {
        get
        {
            if (m_Rect == null) m_Rect = RectTransform;
            return m_Rect;
        }
    }

    private CanvasGroup? Group
    {
        get
        {
            if (_haveGroup == 0) _haveGroup = GetComponent<CanvasGroup>() != null ? 2 : 1;
            if (_haveGroup != 2) return null;
            if (m_canvas == null) m_canvas = GetComponent<CanvasGroup>();
            return m_canvas;
        }
    }

    private Graphic? Renderer
    {
        get
        {
            if (m_canvasRenderer == null) m_canvasRenderer = GetComponent<Graphic>();
            return m_canvasRenderer;
        }
    }

    /// <summary>The canvas group's alpha, else the element's own, else 0; written clamped to 0..1 to both.</summary>
    public float Alpha
    {
        get
        {
            if (Group is { } g) return g.Alpha;
            if (Renderer is { } r) return r.CanvasTint.A;
            return 0f;
        }
        set
        {
            value = Math.Clamp(value, 0f, 1f);
            if (Group is { } g) g.Alpha = value;
            if (Renderer is { } r) r.CanvasTint = r.CanvasTint.WithAlpha(value);
        }
    }

    public bool Visible
    {
        get => visible;
        set
        {
            // Showing a visible panel that other code switched off revives it.
            if (value == visible && !(value && !GameObject.ActiveSelf)) return;
            _haveGroup = GetComponent<CanvasGroup>() != null ? 2 : 1;
            if (!value && hideHandler != null && hideHandler.Visible)
            {
                hideHandler.Visible = false;
                hideHandler = null;
                return;
            }
            visible = value;
            VisibilityChanged();
            if (isModal && !CurrentModals.Contains(this)) CurrentModals.Add(this);
        }
    }

    /// <summary>True when a modal panel that still exists is visible.</summary>
    public static bool ModalOnScreen
    {
        get
        {
            for (int i = 0; i < CurrentModals.Count; i++)
            {
                var m = CurrentModals[i];
                if (m == null) { CurrentModals.RemoveAt(i--); continue; }
                if (m.Visible) return true;
            }
            return false;
        }
    }

    public void UpdateDeltaTime()
    {
        float now = Time.RealtimeSinceStartup;
        if (lastRealTime == 0f) lastRealTime = now;
        DeltaTime = now - lastRealTime;
        lastRealTime = now;
    }

    /// <summary>Runs after <see cref="visible"/> changed; the base measures the next frame step from now.</summary>
    protected virtual void VisibilityChanged() => lastRealTime = Time.RealtimeSinceStartup;

    protected override void Update() => FadeStep();

    /// <summary>One frame of the alpha fade towards shown or hidden.</summary>
    protected void FadeStep()
    {
        UpdateDeltaTime();
        Alpha += visible ? DeltaTime * fadeSpeed : -DeltaTime * fadeSpeed;
    }

    // Tasks can only run on an active object; a panel hidden while switched off has nothing to animate.
    protected bool CanAnimate => GameObject.ActiveInHierarchy && !GameObject.IsTemplate;
}

/// <summary>Fades in when shown; fades out when hidden and then switches its object off.</summary>
public class ActiveHUDController : HUDAnimController
{
    protected override void OnEnable() => Alpha = 0f;

    protected override void VisibilityChanged()
    {
        lastRealTime = Time.RealtimeSinceStartup;
        if (visible) GameObject.SetActive(true);
    }

    protected override void Update()
    {
        FadeStep();
        if (!visible && Alpha <= 0f) GameObject.SetActive(false);
    }
}

/// <summary>Which screen edge a sliding panel comes from.</summary>
public enum HUDEntryPosition { Up = 0, Right = 1, Down = 2, Left = 3 }

/// <summary>Shared parts of the panels that slide in from a screen edge.</summary>
public abstract class SlidingHUDController : HUDAnimController, IRectChangedListener
{
    public float animStepDuration = 0.2f;
    public EasingMethod entryMethod;
    public EasingMethod exitMethod;
    public Vector2 _outPostion;
    public TaskHandle? animRoutine;
    protected float stepTimer;

    protected abstract HUDEntryPosition Side { get; }

    /// <summary>The offset, in screen pixels, at which the panel's elements wait off screen.</summary>
    protected Vector2 OutPosition
    {
        get
        {
            if (_outPostion.LengthSquared() < 1e-10f) WorkOutOutPosition();
            return _outPostion;
        }
    }

    protected virtual void WorkOutOutPosition() => _outPostion = OutOffset(Side);

    internal static Vector2 OutOffset(HUDEntryPosition side) => side switch
    {
        HUDEntryPosition.Up => new Vector2(0, Screen.Height),
        HUDEntryPosition.Right => new Vector2(Screen.Width, 0),
        HUDEntryPosition.Down => new Vector2(0, -Screen.Height),
        _ => new Vector2(-Screen.Width, 0),
    };

    public void OnRectTransformDimensionsChange() => WorkOutOutPosition();

    // Switching the object off (a parent, say) stops a running slide; it runs again when the
    // object comes back, so the panel is not left half in or half out.
    private bool interrupted;

    protected override void OnEnable()
    {
        if (!interrupted) return;
        interrupted = false;
        if (CanAnimate) animRoutine = StartTask(visible ? Show() : Hide());
    }

    protected override void OnDisable()
        => interrupted = animRoutine is { IsRunning: true } && !GameObject.ActiveInHierarchy;

    /// <summary>Ends a hide: the object goes off with no slide left to resume.</summary>
    protected void SwitchOff()
    {
        animRoutine = null;
        GameObject.SetActive(false);
    }

    protected override void VisibilityChanged()
    {
        lastRealTime = Time.RealtimeSinceStartup;
        StopTask(animRoutine);
        animRoutine = null;
        interrupted = false;
        if (visible)
        {
            GameObject.SetActive(true);
            if (CanAnimate) animRoutine = StartTask(Show());
        }
        else if (CanAnimate) animRoutine = StartTask(Hide());
    }

    protected abstract System.Collections.IEnumerator Show();
    protected abstract System.Collections.IEnumerator Hide();

    protected System.Collections.IEnumerator WaitStep(float seconds)
    {
        stepTimer = seconds;
        while (stepTimer > 0f) yield return null;
    }
}

/// <summary>Slides its child elements in from a screen edge one after another, and out again before switching off.</summary>
public class AnimatedPanelHUD : SlidingHUDController
{
    public enum EntryPosition { Up = 0, Right = 1, Down = 2, Left = 3 }

    /// <summary>The elements that slide, in order.</summary>
    public List<RectTransform> children = new();
    public EntryPosition entryPosition = EntryPosition.Up;
    public UIEvent BeforeShow = new();
    public UIEvent AfterShow = new();

    protected override HUDEntryPosition Side => (HUDEntryPosition)entryPosition;

    /// <summary>Adds an element that slides in at once from the out position.</summary>
    public void AddChild(RectTransform child)
    {
        child.AnchoredPosition = OutPosition;
        TweenAnchoredPosition.Begin(child.GameObject, animStepDuration, Vector2.Zero).method = entryMethod;
        children.Add(child);
    }

    protected override void Update()
    {
        FadeStep();
        stepTimer -= DeltaTime;
    }

    protected override System.Collections.IEnumerator Show()
    {
        BeforeShow.Invoke();
        var outPos = OutPosition;
        foreach (var child in children)
            if (child != null) child.AnchoredPosition = outPos;
        foreach (var child in children)
        {
            if (child == null) continue;
            TweenAnchoredPosition.Begin(child.GameObject, animStepDuration, Vector2.Zero).method = entryMethod;
            yield return WaitStep(animStepDuration * 0.1f);
        }
        yield return WaitStep(animStepDuration * 0.8f);
        // The show is over: a listener that switches the screen off must not make it replay.
        animRoutine = null;
        AfterShow.Invoke();
    }

    protected override System.Collections.IEnumerator Hide()
    {
        var outPos = OutPosition;
        foreach (var child in children)
        {
            if (child == null) continue;
            TweenAnchoredPosition.Begin(child.GameObject, animStepDuration, outPos).method = exitMethod;
            yield return WaitStep(animStepDuration * 0.1f);
        }
        yield return WaitStep(animStepDuration * 0.8f);
        SwitchOff();
    }
}

/// <summary>Slides the whole panel in from a screen edge and out again (to the opposite side with <see cref="reverseExit"/>).</summary>
public class MetroPanelHUD : SlidingHUDController
{
    public enum EntryPosition { Up = 0, Right = 1, Down = 2, Left = 3 }

    public EntryPosition entryPosition = EntryPosition.Right;
    public bool reverseExit;

    protected override HUDEntryPosition Side => (HUDEntryPosition)entryPosition;

    protected override void WorkOutOutPosition()
    {
        var p = OutOffset(Side);
        _outPostion = reverseExit ? -p : p;
    }

    protected override void Update()
    {
        UpdateDeltaTime();
        stepTimer -= DeltaTime;
    }

    protected override System.Collections.IEnumerator Show()
    {
        rectTransform.AnchoredPosition = OutPosition;
        TweenAnchoredPosition.Begin(GameObject, animStepDuration, Vector2.Zero).method = entryMethod;
        yield return WaitStep(animStepDuration);
    }

    protected override System.Collections.IEnumerator Hide()
    {
        rectTransform.AnchoredPosition = Vector2.Zero;
        TweenAnchoredPosition.Begin(GameObject, animStepDuration, OutPosition).method = exitMethod;
        stepTimer = animStepDuration;
        while (stepTimer > 0f) yield return WaitForEndOfFrame.Instance;
        SwitchOff();
    }
}
