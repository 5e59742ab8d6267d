/*
 * Turns pointer, selection and enable events into one visual state and builds buttons and toggles
 * on it. The Selectable handlers only record flags and call ApplyState, which derives the state
 * from them, skips it if unchanged unless forced, and then tints the graphic or swaps its sprite.
 * Button and Toggle add click and submit, both refused while not interactable. A Toggle joins its
 * ToggleGroup while enabled; when it goes on it tells the group, which switches the others off
 * through a path that skips the rule against an empty selection.
 */
namespace Kinfold.Engine.UI;

public enum Transition { None, ColorTint, SpriteSwap }
public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>Tints per state, multiplied into the target graphic.</summary>
public struct ColorBlock
{
    public Color NormalColor, HighlightedColor, PressedColor, SelectedColor, DisabledColor;
    public float ColorMultiplier, FadeDuration;

    /// <summary>
    /// Start from this rather than new ColorBlock(), whose multiplier and colours are all zero.
    /// </summary>
    public static ColorBlock Default => new()
    {
        NormalColor = Color.White,
        HighlightedColor = new Color(0.96f, 0.96f, 0.96f),
        PressedColor = new Color(0.78f, 0.78f, 0.78f),
        SelectedColor = new Color(0.96f, 0.96f, 0.96f),
        DisabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        ColorMultiplier = 1f,
        FadeDuration = 0.1f,
    };
}

/// <summary>Sprites per state for sprite-swap transitions (null keeps the image's own sprite).</summary>
public struct SpriteState
{
    public Sprite? HighlightedSprite, PressedSprite, SelectedSprite, DisabledSprite;
}

/// <summary>
/// Base of the controls the pointer and keyboard operate: interactable flag (combined with the
/// canvas groups above), a visual state from hover, press and selection, and a transition.
/// </summary>
public class Selectable : UIBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    ISelectHandler, IDeselectHandler
{
    /// <summary>
    /// Holds the enabled selectables in the order they were enabled, not in hierarchy order, which
    /// is why FindNext walks the layers instead.
    /// </summary>
    internal static readonly List<Selectable> All = new();
    private bool interactable = true;
    private bool pointerInside, pointerDown, hasSelection;
    private Graphic? targetGraphic;

    /// <summary>
    /// Transition, Colors and SpriteState are plain properties: a new value shows only the next
    /// time ApplyState gets past its check for an unchanged state. The two structs are returned as
    /// copies, so change one and assign it back whole.
    /// </summary>
    public Transition Transition { get; set; } = Transition.ColorTint;
    public ColorBlock Colors { get; set; } = ColorBlock.Default;
    public SpriteState SpriteState { get; set; }

    /// <summary>The graphic the transition acts on; the object's own graphic unless set.</summary>
    public Graphic? TargetGraphic
    {
        // A graphic that was never set or has been destroyed falls back to a component lookup on
        // each read; the result is null if the object has no graphic.
        get => EngineObject.Alive(targetGraphic) ? targetGraphic : GameObject.GetComponent<Graphic>();
        set { targetGraphic = value; ApplyState(true); }
    }

    public Image? Image => TargetGraphic as Image;

    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value) return;
            interactable = value;
            // A control that can no longer be used must not keep the selection, so it is given up
            // before the new state is applied.
            if (!value && EventSystem.Current?.CurrentSelectedGameObject == GameObject) EventSystem.Current.SetSelectedGameObject(null);
            ApplyState(true);
        }
    }

    /// <summary>Interactable here and in every canvas group above.</summary>
    public bool IsInteractable() => interactable && IsActiveAndEnabled && CanvasGroup.Effective(Transform).interactable;

    public SelectionState CurrentSelectionState
    {
        get
        {
            // The order sets the priority. A held control shows Pressed even when selected; if the
            // pointer slides off while held, it drops to Selected or Normal; and a selected
            // control under the pointer shows Selected, not Highlighted.
            if (!IsInteractable()) return SelectionState.Disabled;
            if (pointerDown && pointerInside) return SelectionState.Pressed;
            if (hasSelection) return SelectionState.Selected;
            if (pointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    protected bool IsPressed => IsInteractable() && pointerDown && pointerInside;
    protected bool IsHighlighted => pointerInside;

    protected override void OnEnable()
    {
        if (!All.Contains(this)) All.Add(this);
        // A toggle's whole rectangle catches the pointer while it is enabled.
        UISystem.MarkChanged();
        // Forced, because the graphic may still show a look from before, even if the state matches
        // the last one applied.
        ApplyState(true);
    }

    protected override void OnDisable()
    {
        All.Remove(this);
        UISystem.MarkChanged();
        // A disabled control may miss the exit, release or deselect event, and a flag left set
        // would show as hover or press when it is enabled again.
        pointerInside = pointerDown = hasSelection = false;
        ApplyState(true);
    }

    /// <summary>
    /// Matches no real state, so the first ApplyState is never skipped as unchanged.
    /// </summary>
    private SelectionState lastState = (SelectionState)(-1);
    private bool lastGroupInteractable = true;
    /// <summary>
    /// Starts at -1 so that a change count of 0 is still seen as new.
    /// </summary>
    private int groupCheckedAt = -1;

    // Canvas groups can change under us (or we move under another); look again only after they did.
    protected override void LateUpdate()
    {
        if (groupCheckedAt == UISystem.GroupChanges) return;
        groupCheckedAt = UISystem.GroupChanges;
        bool g = CanvasGroup.Effective(Transform).interactable;
        // Only a changed group result matters here; changes to this control's own flag are applied
        // by the Interactable setter.
        if (g != lastGroupInteractable) { lastGroupInteractable = g; ApplyState(false); }
    }

    /// <summary>Re-applies the transition for the current state.</summary>
    protected void ApplyState(bool force)
    {
        // Setting TargetGraphic calls this too, possibly when there is no object to act on; the
        // state is then left unapplied and lastState untouched.
        if (GameObjectOrNull() == null) return;
        var state = CurrentSelectionState;
        if (!force && state == lastState) return;
        lastState = state;
        var g = TargetGraphic;
        switch (Transition)
        {
            // Without a graphic neither case matches, and only lastState and OnStateChanged take
            // effect.
            case Transition.ColorTint when g != null:
                var cb = Colors;
                var c = state switch
                {
                    SelectionState.Highlighted => cb.HighlightedColor,
                    SelectionState.Pressed => cb.PressedColor,
                    SelectionState.Selected => cb.SelectedColor,
                    SelectionState.Disabled => cb.DisabledColor,
                    _ => cb.NormalColor,
                };
                g.CrossFadeColor(c * cb.ColorMultiplier, cb.FadeDuration, true, true);
                break;
            case Transition.SpriteSwap when g is Image img:
                var ss = SpriteState;
                // Normal, or a state whose sprite is unset, assigns null and so removes the
                // override of the state before.
                img.OverrideSprite = state switch
                {
                    SelectionState.Highlighted => ss.HighlightedSprite,
                    SelectionState.Pressed => ss.PressedSprite,
                    SelectionState.Selected => ss.SelectedSprite,
                    SelectionState.Disabled => ss.DisabledSprite,
                    _ => null,
                };
                break;
        }
        // Also runs for Transition.None, and a forced call reports the same state again, so
        // overrides must tolerate repeats.
        OnStateChanged(state);
    }

    private GameObject? GameObjectOrNull()
    {
        // An InvalidOperationException from the GameObject getter is taken to mean that there is
        // no object.
        try { return GameObject; } catch (InvalidOperationException) { return null; }
    }

    /// <summary>Called when the visual state changes.</summary>
    protected virtual void OnStateChanged(SelectionState state) { }

    public virtual void Select()
    {
        var es = EventSystem.Current;
        if (es == null || !IsInteractable()) return;
        es.SetSelectedGameObject(GameObject);
    }

    public virtual void OnPointerEnter(PointerEventData e) { pointerInside = true; ApplyState(false); }
    public virtual void OnPointerExit(PointerEventData e) { pointerInside = false; ApplyState(false); }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        if (IsInteractable()) Select();
        // Recorded even when not interactable, so a control that becomes interactable while held
        // under the pointer can show Pressed.
        pointerDown = true;
        ApplyState(false);
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        pointerDown = false;
        ApplyState(false);
    }

    public virtual void OnSelect(BaseEventData e) { hasSelection = true; ApplyState(false); }
    public virtual void OnDeselect(BaseEventData e) { hasSelection = false; ApplyState(false); }

    /// <summary>The next (or previous) interactable selectable in hierarchy order after <paramref name="from"/>, wrapping.</summary>
    public static Selectable? FindNext(Selectable? from, bool backwards)
    {
        var ordered = new List<Selectable>();
        foreach (var layer in UISystem.Layers()) Collect(layer.Transform, ordered);
        if (ordered.Count == 0) return null;
        // A null start, or one that is now hidden or not interactable, is not in the list; the
        // search then begins at the first entry, or at the last when going backwards.
        int i = from == null ? -1 : ordered.IndexOf(from);
        if (i < 0) return backwards ? ordered[^1] : ordered[0];
        int n = ordered.Count;
        // Adding n before the second remainder is needed because C# keeps the sign: from index 0
        // of 3 backwards, -1 % 3 is -1, and (-1 + 3) % 3 gives 2. A lone entry returns itself.
        return ordered[((i + (backwards ? -1 : 1)) % n + n) % n];
    }

    private static void Collect(Transform t, List<Selectable> into)
    {
        // An inactive object hides its whole subtree, so its children are not visited either.
        if (!t.GameObject.ActiveSelf) return;
        foreach (var c in t.GameObject.ComponentList)
            if (c is Selectable s && !s.destroyed && s.IsInteractable()) into.Add(s);
        // Children come after their parent's own components, which gives depth-first hierarchy
        // order.
        foreach (var child in t.ChildList) Collect(child, into);
    }
}

/// <summary>A push button: raises <see cref="OnClick"/> when clicked or submitted while interactable.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UIEvent OnClick = new();

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData e) => Press();

    private void Press()
    {
        // Checked here so that a submit from the keyboard is refused just like a click.
        if (!IsInteractable()) return;
        OnClick.Invoke();
    }
}

/// <summary>An on/off switch; in a <see cref="ToggleGroup"/> at most one is on.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool isOn;
    private ToggleGroup? group;

    /// <summary>The mark shown while on.</summary>
    public Graphic? Graphic { get; set; }

    public UIEvent<bool> OnValueChanged = new();

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            if (ReferenceEquals(group, value)) return;
            group?.Unregister(this);
            group = value;
            // A toggle that is not active stays out of the list for now; OnEnable registers it
            // later. One that joins while on wins over the toggle that was on before.
            if (group != null && IsActiveAndEnabled) group.Register(this);
            if (group != null && isOn && IsActiveAndEnabled) group.NotifyToggleOn(this);
        }
    }

    public bool IsOn
    {
        get => isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        // Setting the same value raises no event but redraws the mark, which helps if Graphic was
        // assigned after the value.
        if (isOn == value) { UpdateMark(); return; }
        // A group that allows no empty selection keeps its last toggle on.
        if (!value && group != null && group.IsActiveAndEnabled && !group.AllowSwitchOff && !group.AnyOtherOn(this) && IsActiveAndEnabled) return;
        // Set before the group is told, so listeners of the toggles being switched off already see
        // this one on. With A on and B clicked, A reports false first, then B reports true.
        isOn = value;
        if (isOn && group != null && group.IsActiveAndEnabled && IsActiveAndEnabled) group.NotifyToggleOn(this, notify);
        UpdateMark();
        if (notify) OnValueChanged.Invoke(isOn);
    }

    // The group turns the others off even when switching off is not allowed.
    internal void SwitchOffForGroup(bool notify)
    {
        // Writes the field directly, since going through Set could be refused by the group's rule.
        isOn = false;
        UpdateMark();
        if (notify) OnValueChanged.Invoke(false);
    }

    private void UpdateMark()
    {
        // A fade time of 0 makes the mark switch at once.
        if (Graphic != null) Graphic.CrossFadeAlpha(isOn ? 1 : 0, 0, true);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        group?.Register(this);
        // isOn survives being disabled, so a toggle that comes back on switches off whichever one
        // was turned on meanwhile.
        if (isOn) group?.NotifyToggleOn(this);
        UpdateMark();
    }

    protected override void OnDisable()
    {
        // Leaves the group, so while disabled it neither counts as the one that is on nor gets
        // switched off.
        group?.Unregister(this);
        base.OnDisable();
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.Button == PointerButton.Left) Flip();
    }

    public virtual void OnSubmit(BaseEventData e) => Flip();

    private void Flip()
    {
        // Only user input is blocked here; code may still set IsOn on a toggle that is not
        // interactable.
        if (!IsInteractable()) return;
        IsOn = !isOn;
    }
}

/// <summary>Keeps at most one of its toggles on (exactly one unless switching off is allowed).</summary>
public class ToggleGroup : UIBehaviour
{
    private List<Toggle> toggles = new();

    /// <summary>
    /// Read by Toggle.Set when a toggle is about to go off; changing it switches no toggle by
    /// itself.
    /// </summary>
    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => toggles;

    /// <summary>
    /// Called from both OnEnable and the Group setter, so a repeat must not add a second entry.
    /// </summary>
    internal void Register(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal bool AnyOtherOn(Toggle t) => toggles.Any(o => o != t && o.IsOn);

    internal void NotifyToggleOn(Toggle on, bool notify = true)
    {
        // Works on a copy, since the listeners called on the way may enable, disable or regroup
        // toggles and so change the list.
        foreach (var t in toggles.ToArray())
            if (t != on && t.IsOn)
            {
                t.SwitchOffForGroup(notify);
            }
    }

    public bool AnyTogglesOn() => toggles.Any(t => t.IsOn);
    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => t.IsOn);

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool old = AllowSwitchOff;
        // Lifted for the loop, as Toggle.Set would otherwise refuse to switch off the last one.
        // Listeners called meanwhile see it as true; the old value returns afterwards.
        AllowSwitchOff = true;
        foreach (var t in toggles.ToArray())
            if (sendCallback) t.IsOn = false; else t.SetIsOnWithoutNotify(false);
        AllowSwitchOff = old;
    }
}

