using System.Collections;
using Kinfold.Engine;
using Kinfold.Engine.UI;

namespace OrvaStandardExt.HUD;

/// <summary>
/// Shows exactly one child page, chosen by <see cref="Index"/>; with a positive
/// <see cref="AlphaSpeed"/> the old page cross-fades into the new one in game time.
/// </summary>
public class TabPagesGroup : GameBehaviour, IRectChangedListener, IChildrenChangedListener
{
    public int index = -1;
    public int lastIndex = -1;
    public List<RectTransform> m_PageChildren = new();
    /// <summary>Alpha units per second of game time; 0 or less switches at once.</summary>
    public float AlphaSpeed;
    public TaskHandle? CUpdatePagesState;
    private bool started;

    public int Index
    {
        get => index;
        set
        {
            if (index == value) return;
            index = value;
            UpdatePagesState();
        }
    }

    /// <summary>The page at the index, or null when the index is outside the list.</summary>
    public RectTransform? CurrentPage => index >= 0 && index < m_PageChildren.Count ? m_PageChildren[index] : null;

    protected override void Awake() => GetAllChildren();

    // A group switched off mid-fade would keep two half-faded pages; it comes back steady.
    protected override void OnEnable()
    {
        if (started) SnapToSteadyState();
    }

    protected override void Start()
    {
        started = true;
        InitPages();
    }

    protected override void OnDisable()
    {
        StopTask(CUpdatePagesState);
        CUpdatePagesState = null;
        if (started) SnapToSteadyState();
    }

    public void OnRectTransformDimensionsChange() => GetAllChildren();

    public void OnTransformChildrenChanged() => OnChildrenChanged();

    /// <summary>Called when the object's children changed; rebuilds the page list.</summary>
    protected virtual void OnChildrenChanged() => GetAllChildren();

    /// <summary>The direct children that are UI rectangles, in child order.</summary>
    public void GetAllChildren()
    {
        m_PageChildren.Clear();
        foreach (var child in Transform.Children)
            if (child is RectTransform rt) m_PageChildren.Add(rt);
    }

    /// <summary>Shows only the selected page at once, then applies the index as a change.</summary>
    public void InitPages()
    {
        SwitchAtOnce();
        UpdatePagesState();
    }

    private void UpdatePagesState()
    {
        if (AlphaSpeed <= 0f || !GameObject.ActiveInHierarchy || GameObject.IsTemplate)
        {
            StopTask(CUpdatePagesState);
            CUpdatePagesState = null;
            SwitchAtOnce();
            return;
        }
        StopTask(CUpdatePagesState);
        CUpdatePagesState = StartTask(CrossFade());
    }

    private IEnumerator CrossFade()
    {
        float a = 0f;
        while (a < 1f)
        {
            a = Math.Clamp(a + Time.DeltaTime * AlphaSpeed, 0f, 1f);
            for (int i = 0; i < m_PageChildren.Count; i++)
            {
                var page = m_PageChildren[i];
                if (page == null) continue;
                page.GameObject.SetActive(i == lastIndex || i == index);
            }
            SetPageAlpha(lastIndex, 1f - a);
            SetPageAlpha(index, a);
            yield return null;
        }
        CUpdatePagesState = null;
        SwitchAtOnce();
    }

    private void SetPageAlpha(int i, float alpha)
    {
        if (i < 0 || i >= m_PageChildren.Count || m_PageChildren[i] == null) return;
        m_PageChildren[i].GameObject.GetOrAddComponent<CanvasGroup>().Alpha = alpha;
    }

    private void SwitchAtOnce()
    {
        for (int i = 0; i < m_PageChildren.Count; i++)
            if (m_PageChildren[i] != null) m_PageChildren[i].GameObject.SetActive(i == index);
        lastIndex = index;
    }

    // The steady state: the shown page fully opaque, every other page hidden.
    private void SnapToSteadyState()
    {
        SwitchAtOnce();
        var page = CurrentPage;
        if (page != null && page.GetComponent<CanvasGroup>() is { } g) g.Alpha = 1f;
    }
}

/// <summary>
/// A row of tab buttons: the selected one cannot be pressed, and every change of selection raises
/// <see cref="onIndexChanged"/> with the new index.
/// </summary>
public class TabButtonsGroup : GameBehaviour, IRectChangedListener, IChildrenChangedListener
{
    public sealed class TabButtonEvent : UIEvent<int> { }

    public int index = -1;
    public List<Button> m_TabChildren = new();
    public TabButtonEvent onIndexChanged = new();
    /// <summary>The tab selected when the group starts.</summary>
    public int StartIndex;

    public int Index
    {
        get => index;
        set
        {
            if (index == value) return;
            index = value;
            IndexChanged();
        }
    }

    public bool isValidIndex(int val) => val >= 0 && val < m_TabChildren.Count;

    public int GetChildIndex(Button? button) => button == null ? -1 : m_TabChildren.IndexOf(button);

    protected override void Awake() => GetAllChildren();

    protected override void Start() => InitButtons();

    public void OnRectTransformDimensionsChange() => GetAllChildren();

    public void OnTransformChildrenChanged() => OnChildrenChanged();

    /// <summary>Called when the object's children changed; rebuilds the button list.</summary>
    protected virtual void OnChildrenChanged() => GetAllChildren();

    /// <summary>Rebuilds the list from the direct children that have a button; the newly selected tab acts as if tapped.</summary>
    public void GetAllChildren()
    {
        m_TabChildren.Clear();
        foreach (var child in Transform.Children)
        {
            var button = child.GameObject.GetComponent<Button>();
            if (button == null) continue;
            m_TabChildren.Add(button);
            int pos = m_TabChildren.Count - 1;
            if (button.Interactable && pos == index) button.OnClick.Invoke();
            button.Interactable = pos != index;
            TabButtonCtrl.RegisterClick(this, button);
        }
    }

    /// <summary>Registers the buttons, selects <see cref="StartIndex"/> and raises the change at least once.</summary>
    public void InitButtons()
    {
        foreach (var b in m_TabChildren)
            if (b != null) TabButtonCtrl.RegisterClick(this, b);
        if (index != StartIndex)
        {
            index = StartIndex;
            IndexChanged();
        }
        RefreshInteractable();
        IndexChanged();
    }

    private void RefreshInteractable()
    {
        for (int i = 0; i < m_TabChildren.Count; i++)
            if (m_TabChildren[i] != null) m_TabChildren[i].Interactable = i != index;
    }

    private void IndexChanged()
    {
        RefreshInteractable();
        onIndexChanged.Invoke(index);
    }
}

/// <summary>Put on each tab button by its group: a tap selects the button's position in the group.</summary>
public class TabButtonCtrl : GameBehaviour
{
    public TabButtonsGroup? tabButtonsGroup;
    public Button? button;
    private Button? listening;

    /// <summary>The button's controller (added when missing), bound to <paramref name="group"/>.</summary>
    public static TabButtonCtrl RegisterClick(TabButtonsGroup group, Button button)
    {
        var ctrl = button.GameObject.GetOrAddComponent<TabButtonCtrl>();
        ctrl.button = button;
        ctrl.tabButtonsGroup = group;
        ctrl.Listen();
        return ctrl;
    }

    private void Listen()
    {
        if (ReferenceEquals(listening, button)) return;
        listening?.OnClick.RemoveListener(OnClicked);
        listening = button;
        listening?.OnClick.AddListener(OnClicked);
    }

    private void OnClicked()
    {
        var group = tabButtonsGroup;
        if (group == null) return;
        int pos = group.GetChildIndex(button);
        if (pos != group.Index) group.Index = pos;
    }
}

/// <summary>
/// Moves the keyboard focus with Tab to the next selectable control and with Shift+Tab to the
/// previous one, without wrapping: past either end it goes to the first control of the screen.
/// A text field reached this way starts editing. While it is active the event system leaves Tab
/// to it, so one press moves the focus once.
/// </summary>
public class UITabNavigator : GameBehaviour
{
    /// <summary>The UI event system, taken when the component starts.</summary>
    public EventSystem? system;

    protected override void OnEnable() => EventSystem.AddTabHandler(this);

    protected override void OnDisable() => EventSystem.RemoveTabHandler(this);

    protected override void Start() => system = EventSystem.Current;

    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Tab)) return;
        // An event system made after this component started (a new screen) takes over.
        if (!EngineObject.Alive(system) || !system!.IsActiveAndEnabled) system = EventSystem.Current;
        var current = system?.CurrentSelectedGameObject?.GetComponent<Selectable>();
        if (system == null || current == null) return;
        bool up = Input.ShiftHeld;
        var next = Neighbour(current, up);
        if (next == null)
        {
            Selectable.FindNext(null, false)?.Select();
            return;
        }
        if (next.GetComponent<InputField>() != null)
            ExecuteEvents.Execute<IPointerClickHandler>(next.GameObject, h => h.OnPointerClick(system.Pointer));
        system.SetSelectedGameObject(next.GameObject);
    }

    // The control before or after this one in screen order; none past either end.
    private static Selectable? Neighbour(Selectable current, bool up)
    {
        if (!current.IsInteractable()) return null;
        var end = Selectable.FindNext(null, !up);
        return end == null || end == current ? null : Selectable.FindNext(current, up);
    }
}
