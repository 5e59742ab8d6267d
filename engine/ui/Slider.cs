/*
 * Keeps one number inside a range and mirrors it in the anchors of two optional rectangles.
 * Presses, drags and arrow keys all end in Set, which clamps, rounds, stores, redraws and then
 * raises the change event. Drawing and pointer input work on NormalizedValue, the position from 0
 * to 1 within the range, and flip it for the reversed directions.
 */
namespace Kinfold.Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value between a minimum and a maximum, set by dragging the handle, clicking the track or the arrow keys.</summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler, IUpdateSelectedHandler
{
    private float minValue, maxValue = 1, value;
    private bool wholeNumbers;
    private RectTransform? fillRect, handleRect;
    private SliderDirection direction;

    public UIEvent<float> OnValueChanged = new();

    /// <summary>Stretched from the start to the value.</summary>
    public RectTransform? FillRect { get => fillRect; set { fillRect = value; UpdateVisuals(); } }
    /// <summary>Placed at the value.</summary>
    public RectTransform? HandleRect { get => handleRect; set { handleRect = value; UpdateVisuals(); } }
    public SliderDirection Direction { get => direction; set { direction = value; UpdateVisuals(); } }
    /// <summary>
    /// Set returns early when the value still fits, so the redraw is asked for separately: raising
    /// the maximum from 10 to 20 with the value at 5 moves the handle from half to a quarter.
    /// Listeners are not told if the new limit changes the value.
    /// </summary>
    public float MinValue { get => minValue; set { minValue = value; Set(this.value, false); UpdateVisuals(); } }
    public float MaxValue { get => maxValue; set { maxValue = value; Set(this.value, false); UpdateVisuals(); } }
    public bool WholeNumbers { get => wholeNumbers; set { wholeNumbers = value; Set(this.value, false); UpdateVisuals(); } }

    public float Value { get => value; set => Set(value, true); }
    public void SetValueWithoutNotify(float v) => Set(v, false);

    public float NormalizedValue
    {
        get => MathEx.Approximately(minValue, maxValue) ? 0 : MathEx.InverseLerp(minValue, maxValue, value);
        set => Value = MathEx.Lerp(minValue, maxValue, value);
    }

    private int Axis => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    private bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void Set(float v, bool notify)
    {
        // Sorted because Math.Clamp throws when its lower bound is above its upper one.
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        // Listeners hear only real changes, and one that writes the same value back does not loop.
        if (value == v) return;
        value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    protected override void OnEnable() { base.OnEnable(); UpdateVisuals(); }

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Axis;
        if (fillRect != null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            // A reversed fill grows from the far end: at n = 0.25 it spans 0.75 to 1, not 0 to
            // 0.25.
            if (Reversed) { if (axis == 0) min.X = 1 - n; else min.Y = 1 - n; }
            else { if (axis == 0) max.X = n; else max.Y = n; }
            fillRect.AnchorMin = min;
            fillRect.AnchorMax = max;
        }
        if (handleRect != null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            float at = Reversed ? 1 - n : n;
            // Both anchors meet at the value, so the handle's length along the axis comes from its
            // size delta alone; across the axis it stretches with its parent.
            if (axis == 0) { min.X = max.X = at; } else { min.Y = max.Y = at; }
            handleRect.AnchorMin = min;
            handleRect.AnchorMax = max;
        }
    }

    // The track is the handle's parent when there is a handle, else the fill's, else the slider itself.
    private RectTransform Track => handleRect?.ParentRect ?? fillRect?.ParentRect ?? RectTransform;

    private void SetFromPointer(Vector2 screen)
    {
        var track = Track;
        if (!track.ScreenPointToLocal(screen, out var local)) return;
        var r = track.Rect;
        // The 1e-3 keeps a collapsed track from dividing by zero. On a track starting at -100 and
        // 200 wide, a local X of -50 gives 0.25, which becomes 0.75 when reversed.
        float n = Axis == 0 ? (local.X - r.X) / MathF.Max(1e-3f, r.Width) : (local.Y - r.Y) / MathF.Max(1e-3f, r.Height);
        n = MathEx.Clamp01(n);
        NormalizedValue = Reversed ? 1 - n : n;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable() && e.Button == PointerButton.Left) SetFromPointer(e.Position);
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable() && e.Button == PointerButton.Left) SetFromPointer(e.Position);
    }

    public void OnUpdateSelected(BaseEventData e)
    {
        if (!IsInteractable()) return;
        // A range of 0 to 50 moves by 5 a press; Set clamps a step past the end.
        float step = wholeNumbers ? 1 : (maxValue - minValue) * 0.1f;
        Key inc = Axis == 0 ? Key.Right : Key.Up, dec = Axis == 0 ? Key.Left : Key.Down;
        // Swapped so that the handle moves the way the arrow points.
        if (Reversed) (inc, dec) = (dec, inc);
        if (Input.GetKeyDown(inc)) { Value = value + step; e.Use(); }
        else if (Input.GetKeyDown(dec)) { Value = value - step; e.Use(); }
    }
}
