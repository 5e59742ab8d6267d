namespace Kinfold.Engine.UI;

/// <summary>
/// A list of listeners. Clones of a template get their own list: listeners bound to objects of the
/// copied tree are rebound to the copies, others are kept; the template never hears its clones.
/// </summary>
public class UIEvent : ICloneForCopy
{
    private List<Action> listeners = new();
    // The listeners as of the last change: a call walks it, so listeners added or removed meanwhile
    // count from the next call on, and a call allocates nothing.
    private Action[]? snapshot;

    public int ListenerCount => listeners.Count;
    public void AddListener(Action a) { if (a != null) { listeners.Add(a); snapshot = null; } }
    public void RemoveListener(Action a) { int i = listeners.LastIndexOf(a); if (i >= 0) { listeners.RemoveAt(i); snapshot = null; } }
    public void RemoveAllListeners() { listeners.Clear(); snapshot = null; }

    public void Invoke()
    {
        if (listeners.Count == 0) return;
        foreach (var l in snapshot ??= listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Log.Exception(e, l.Target as EngineObject, "UI event listener"); }
        }
    }

    public object CloneForCopy(Func<object?, object?> remap)
    {
        var copy = (UIEvent)MemberwiseClone();
        copy.listeners = listeners.Select(l => Rebind(l, remap)).ToList();
        copy.snapshot = null;
        return copy;
    }

    internal static T Rebind<T>(T d, Func<object?, object?> remap) where T : Delegate
    {
        if (d.Target is EngineObject eo && remap(eo) is EngineObject other && !ReferenceEquals(other, eo))
            return (T)Delegate.CreateDelegate(typeof(T), other, d.Method);
        // A lambda's captured objects of the copied tree are the copy's too, as a method's target is.
        if (d.Target != null && Cloner.IsClosure(d.Target.GetType()) && remap(d.Target) is { } closure && !ReferenceEquals(closure, d.Target))
            return (T)Delegate.CreateDelegate(typeof(T), closure, d.Method);
        return d;
    }
}

/// <summary>A list of listeners taking one argument; see <see cref="UIEvent"/>.</summary>
public class UIEvent<T> : ICloneForCopy
{
    private List<Action<T>> listeners = new();
    // The listeners as of the last change: a call walks it, so listeners added or removed meanwhile
    // count from the next call on, and a call allocates nothing.
    private Action<T>[]? snapshot;

    public int ListenerCount => listeners.Count;
    public void AddListener(Action<T> a) { if (a != null) { listeners.Add(a); snapshot = null; } }
    public void RemoveListener(Action<T> a) { int i = listeners.LastIndexOf(a); if (i >= 0) { listeners.RemoveAt(i); snapshot = null; } }
    public void RemoveAllListeners() { listeners.Clear(); snapshot = null; }

    public void Invoke(T value)
    {
        if (listeners.Count == 0) return;
        foreach (var l in snapshot ??= listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { Log.Exception(e, l.Target as EngineObject, "UI event listener"); }
        }
    }

    public object CloneForCopy(Func<object?, object?> remap)
    {
        var copy = (UIEvent<T>)MemberwiseClone();
        copy.listeners = listeners.Select(l => UIEvent.Rebind(l, remap)).ToList();
        copy.snapshot = null;
        return copy;
    }
}

public enum PointerButton { Left, Right, Middle }

/// <summary>Base of the data passed with UI events.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem system) => EventSystem = system;
    public EventSystem EventSystem { get; }
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void Reset() => Used = false;
    public GameObject? SelectedObject => EventSystem.CurrentSelectedGameObject;
}

/// <summary>The pointer (the mouse on the desktop) as events see it. Positions are screen pixels, origin bottom left.</summary>
public sealed class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem system) : base(system) { }

    public PointerButton Button { get; internal set; }
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 ScrollDelta { get; internal set; }
    public GameObject? PointerEnter { get; internal set; }
    /// <summary>The object that took the press (received pointer down, or will receive the click).</summary>
    public GameObject? PointerPress { get; internal set; }
    public GameObject? RawPointerPress { get; internal set; }
    public GameObject? PointerDrag { get; internal set; }
    public RaycastResult? PointerCurrentRaycast { get; internal set; }
    public RaycastResult? PointerPressRaycast { get; internal set; }
    public bool Dragging { get; internal set; }
    public bool EligibleForClick { get; internal set; }
    public int ClickCount { get; internal set; }
    public float ClickTime { get; internal set; }
    public bool UseDragThreshold { get; set; } = true;
    public readonly List<GameObject> Hovered = new();
    public bool IsPointerMoving => Delta.LengthSquared() > 0;
}

public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData e); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData e); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData e); }
public interface IUpdateSelectedHandler : IEventSystemHandler { void OnUpdateSelected(BaseEventData e); }
public interface ISubmitHandler : IEventSystemHandler { void OnSubmit(BaseEventData e); }

/// <summary>Sends an event to an object's handlers, or to the first handler up its parents.</summary>
public static class ExecuteEvents
{
    private static bool Eligible(Component c) => c is Behaviour b ? b.IsActiveAndEnabled : c.IsAlive;

    /// <summary>Calls every live handler of <typeparamref name="T"/> on <paramref name="target"/>; true when one was there.</summary>
    public static bool Execute<T>(GameObject? target, Action<T> call) where T : class, IEventSystemHandler
        => Execute<T, Action<T>>(target, call, static (h, c) => c(h));

    /// <summary>As <see cref="Execute{T}(GameObject, Action{T})"/>, handing <paramref name="arg"/> to a call that need capture nothing.</summary>
    public static bool Execute<T, TArg>(GameObject? target, TArg arg, Action<T, TArg> call) where T : class, IEventSystemHandler
    {
        if (!EngineObject.Alive(target)) return false;
        var comps = target!.ComponentList;
        bool any = false;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && !comps[i].destroyed && Eligible(comps[i])) { any = true; break; }
        if (!any) return false;
        // Handlers may add or remove components; call the ones there now.
        foreach (var c in comps.ToArray())
        {
            if (c is not T h || c.destroyed || !Eligible(c)) continue;
            try { call(h, arg); }
            catch (Exception e) { Log.Exception(e, c, typeof(T).Name); }
        }
        return true;
    }

    /// <summary>The object itself or its nearest ancestor with a live handler of <typeparamref name="T"/>.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? start) where T : class, IEventSystemHandler
    {
        for (var t = EngineObject.Alive(start) ? start!.Transform : null; t != null; t = t.Parent)
            foreach (var c in t.GameObject.ComponentList)
                if (c is T && !c.destroyed && Eligible(c)) return t.GameObject;
        return null;
    }

    /// <summary>Bubbles from <paramref name="start"/> up to the first object that handles the event; returns it.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? start, Action<T> call) where T : class, IEventSystemHandler
        => ExecuteHierarchy<T, Action<T>>(start, call, static (h, c) => c(h));

    public static GameObject? ExecuteHierarchy<T, TArg>(GameObject? start, TArg arg, Action<T, TArg> call) where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(start);
        if (handler != null) Execute(handler, arg, call);
        return handler;
    }
}

/// <summary>
/// Routes the pointer and keyboard to the UI: raycasts the canvases each frame, sends enter, exit,
/// down, up, click, drag and scroll events to the top-most target (bubbling to parents), keeps
/// the selected object, and moves the selection with Tab and Shift+Tab. One is made on demand.
/// </summary>
public sealed class EventSystem : GameBehaviour
{
    private readonly List<RaycastResult> hits = new();
    private readonly List<GameObject> hoverChain = new(), hoverScratch = new();
    // Where and against which state of the UI the hits were found: a resting pointer over a resting UI keeps them.
    private Vector2 hitsAt;
    private int hitsChanges = -1, hitsWidth, hitsHeight;
    private PointerEventData? pointer;
    private GameObject? selected;
    private BaseEventData? baseData;
    private float lastClickTime = -10;
    // The press target is cleared on release, so a double click is measured against this.
    private GameObject? lastPress;

    public static EventSystem? Current { get; private set; }

    /// <summary>Pixels the pointer must travel with a button held before a drag begins.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    /// <summary>When false the UI ignores input (during transitions, say).</summary>
    public bool SendNavigationEvents { get; set; } = true;

    public GameObject? CurrentSelectedGameObject => EngineObject.Alive(selected) && selected!.ActiveInHierarchy ? selected : null;

    /// <summary>The pointer's state as of the last processed frame.</summary>
    public PointerEventData Pointer => pointer ??= new PointerEventData(this);

    // Components that move the selection with Tab themselves; while one is active Tab is theirs.
    private static readonly List<Behaviour> tabHandlers = new();

    /// <summary>
    /// Leaves Tab and Shift+Tab to <paramref name="handler"/> while it is active and enabled, so
    /// the selection moves once a press; <see cref="RemoveTabHandler"/> gives Tab back.
    /// </summary>
    public static void AddTabHandler(Behaviour handler)
    {
        if (handler != null && !tabHandlers.Contains(handler)) tabHandlers.Add(handler);
    }

    public static void RemoveTabHandler(Behaviour handler) => tabHandlers.Remove(handler);

    private static bool TabHandledElsewhere()
    {
        tabHandlers.RemoveAll(h => !EngineObject.Alive(h));
        return tabHandlers.Exists(h => h.IsActiveAndEnabled);
    }

    internal static void ForgetCurrent()
    {
        Current = null;
        tabHandlers.Clear();
    }

    internal static void EnsureExists()
    {
        if (EngineObject.Alive(Current) && Current!.GameObject.IsAlive) return;
        var found = FindObjectOfType<EventSystem>();
        if (found != null) { Current = found; return; }
        GameObject.CreateHidden("EventSystem").AddComponent<EventSystem>();
    }

    protected override void OnEnable()
    {
        if (!EngineObject.Alive(Current) || !Current!.IsActiveAndEnabled) Current = this;
    }

    protected override void OnDisable()
    {
        if (ReferenceEquals(Current, this)) Current = null;
    }

    /// <summary>True when a UI raycast target lies under the screen point.</summary>
    public static bool IsPointerOverUI(Vector2 screen)
    {
        var list = new List<RaycastResult>();
        UIRenderer.RaycastAll(screen, list);
        return list.Count > 0;
    }

    /// <summary>True when the mouse is over a UI raycast target.</summary>
    public bool IsPointerOverGameObject() => IsPointerOverUI(Input.MousePosition);

    public void RaycastAll(Vector2 screen, List<RaycastResult> results) => UIRenderer.RaycastAll(screen, results);

    public void SetSelectedGameObject(GameObject? go)
    {
        if (ReferenceEquals(go, selected)) return;
        var data = BaseData();
        var old = selected;
        selected = go;
        ExecuteEvents.Execute<IDeselectHandler>(old, h => h.OnDeselect(data));
        ExecuteEvents.Execute<ISelectHandler>(go, h => h.OnSelect(data));
    }

    private BaseEventData BaseData()
    {
        baseData ??= new BaseEventData(this);
        baseData.Reset();
        return baseData;
    }

    protected override void Update()
    {
        if (!ReferenceEquals(Current, this)) return;
        ProcessPointer();
        if (SendNavigationEvents) ProcessKeys();
    }

    private void ProcessPointer()
    {
        var p = Pointer;
        p.Reset();
        var pos = Input.MousePosition;
        p.Delta = pos - p.Position;
        p.Position = pos;
        if (pos != hitsAt || hitsChanges != UISystem.Changes || hitsWidth != Screen.Width || hitsHeight != Screen.Height)
        {
            UIRenderer.RaycastAll(pos, hits);
            hitsAt = pos;
            hitsChanges = UISystem.Changes;
            hitsWidth = Screen.Width;
            hitsHeight = Screen.Height;
        }
        RaycastResult? top = hits.Count > 0 ? hits[0] : null;
        p.PointerCurrentRaycast = top;
        var target = top?.GameObject;

        // Enter and exit for the hovered object and its parents.
        UpdateHover(p, target);

        if (Input.GetMouseButtonDown(0)) Press(p, target, top);
        if (EngineObject.Alive(p.PointerDrag) && Input.GetMouseButton(0)) Drag(p);
        if (Input.GetMouseButtonUp(0)) Release(p, target);

        var wheel = Input.MouseScrollDelta;
        if (wheel != Vector2.Zero && target != null)
        {
            p.ScrollDelta = wheel;
            ExecuteEvents.ExecuteHierarchy<IScrollHandler, PointerEventData>(target, p, static (h, e) => h.OnScroll(e));
            p.ScrollDelta = Vector2.Zero;
        }
    }

    private void UpdateHover(PointerEventData p, GameObject? target)
    {
        var now = hoverChain;
        now.Clear();
        for (var t = target?.Transform; t != null; t = t.Parent) now.Add(t.GameObject);
        // A handler may change the hovered list; walk a copy.
        hoverScratch.Clear();
        hoverScratch.AddRange(p.Hovered);
        foreach (var old in hoverScratch)
            if (!now.Contains(old) || !old.IsAlive)
            {
                p.Hovered.Remove(old);
                ExecuteEvents.Execute<IPointerExitHandler, PointerEventData>(old, p, static (h, e) => h.OnPointerExit(e));
            }
        p.PointerEnter = target;
        for (int i = now.Count - 1; i >= 0; i--)
            if (!p.Hovered.Contains(now[i]))
            {
                p.Hovered.Add(now[i]);
                ExecuteEvents.Execute<IPointerEnterHandler, PointerEventData>(now[i], p, static (h, e) => h.OnPointerEnter(e));
            }
    }

    private void Press(PointerEventData p, GameObject? target, RaycastResult? hit)
    {
        p.Button = PointerButton.Left;
        p.PressPosition = p.Position;
        p.PointerPressRaycast = hit;
        p.EligibleForClick = true;
        p.Dragging = false;
        p.RawPointerPress = target;
        // Pressing anything but the selected object's tree deselects.
        if (selected != null && ExecuteEvents.GetEventHandler<ISelectHandler>(target) != selected) SetSelectedGameObject(null);
        var press = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(target, h => h.OnPointerDown(p));
        press ??= ExecuteEvents.GetEventHandler<IPointerClickHandler>(target);
        float now = Time.UnscaledElapsed;
        if (press != null && press == lastPress && now - lastClickTime < 0.3f) p.ClickCount++;
        else p.ClickCount = 1;
        lastClickTime = now;
        lastPress = press;
        p.PointerPress = press;
        p.ClickTime = now;
        p.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(target);
        if (p.PointerDrag != null) ExecuteEvents.Execute<IInitializePotentialDragHandler>(p.PointerDrag, h => h.OnInitializePotentialDrag(p));
    }

    private void Drag(PointerEventData p)
    {
        if (!p.Dragging)
        {
            bool far = !p.UseDragThreshold || (p.Position - p.PressPosition).LengthSquared() >= PixelDragThreshold * PixelDragThreshold;
            if (!far) return;
            ExecuteEvents.Execute<IBeginDragHandler>(p.PointerDrag, h => h.OnBeginDrag(p));
            p.Dragging = true;
            // Dragging something else (a list under a button) cancels the press.
            if (p.PointerPress != null && p.PointerPress != p.PointerDrag)
            {
                ExecuteEvents.Execute<IPointerUpHandler>(p.PointerPress, h => h.OnPointerUp(p));
                p.EligibleForClick = false;
                p.PointerPress = null;
                p.RawPointerPress = null;
            }
        }
        if (p.Delta != Vector2.Zero || p.Dragging) ExecuteEvents.Execute<IDragHandler>(p.PointerDrag, h => h.OnDrag(p));
    }

    private void Release(PointerEventData p, GameObject? target)
    {
        ExecuteEvents.Execute<IPointerUpHandler>(p.PointerPress, h => h.OnPointerUp(p));
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(target);
        if (p.PointerPress != null && p.PointerPress == clickHandler && p.EligibleForClick)
            ExecuteEvents.Execute<IPointerClickHandler>(p.PointerPress, h => h.OnPointerClick(p));
        if (p.PointerDrag != null && p.Dragging) ExecuteEvents.Execute<IEndDragHandler>(p.PointerDrag, h => h.OnEndDrag(p));
        p.EligibleForClick = false;
        p.PointerPress = null;
        p.RawPointerPress = null;
        p.Dragging = false;
        p.PointerDrag = null;
    }

    private void ProcessKeys()
    {
        var sel = CurrentSelectedGameObject;
        if (sel != null)
        {
            var data = BaseData();
            ExecuteEvents.Execute<IUpdateSelectedHandler, BaseEventData>(sel, data, static (h, d) => h.OnUpdateSelected(d));
            if (data.Used) return;
        }
        if (Input.GetKeyDown(Key.Tab))
        {
            if (TabHandledElsewhere()) return;
            bool back = Input.ShiftHeld;
            var next = Selectable.FindNext(sel?.GetComponent<Selectable>(), back);
            if (next != null) next.Select();
            return;
        }
        if (sel != null && (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space)))
        {
            var data = BaseData();
            ExecuteEvents.Execute<ISubmitHandler>(sel, h => h.OnSubmit(data));
        }
    }
}
