/*
 * Moves a content rectangle within a view in answer to pointer drags, wheel turns and its own
 * LateUpdate. The handlers place the content; LateUpdate then springs it back, lets it coast or
 * clamps it, and during a drag it measures the speed the coasting will start from. These moves go
 * through SetContentAnchoredPosition, which raises OnValueChanged, while setting a normalised
 * position writes to the content directly and raises the event itself. Offsets and ratios come
 * from the cached viewBounds and contentBounds, so UpdateBounds must run after a rectangle changes
 * and before they are read.
 */
namespace Kinfold.Engine.UI;

/// <summary>
/// Unrestricted makes CalculateOffset return zero, Elastic lets the content pass an end and pulls
/// it back, and Clamped cancels the excess within the same move.
/// </summary>
public enum MovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// Scrolls a content rectangle inside a viewport by drag and wheel, with inertia after a flick and
/// an elastic pull back (or a hard clamp) at the ends. Normalised positions run 0 (left, bottom) to 1 (right, top).
/// </summary>
public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private RectTransform? content, viewport;
    /// <summary>
    /// velocity is in anchored units per second and outlives the drag, which is how a flick carries
    /// on. pointerStart (in view space) and contentStart are a pair taken when a drag begins;
    /// prevPosition is where the last LateUpdate left the content.
    /// </summary>
    private Vector2 velocity, pointerStart, contentStart, prevPosition;
    /// <summary>
    /// dragging lasts from OnBeginDrag to OnEndDrag or OnDisable; scrolling lasts from a wheel
    /// event to the end of the next LateUpdate.
    /// </summary>
    private bool dragging, scrolling;
    private Rect viewBounds, contentBounds;

    public RectTransform? Content { get => content; set => content = value; }
    /// <summary>The visible area; the scroll rect's own rectangle when not set.</summary>
    public RectTransform? Viewport { get => viewport; set => viewport = value; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Elastic;
    /// <summary>Seconds the content takes to spring back from beyond an end.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of velocity kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 30f;

    public UIEvent<Vector2> OnValueChanged = new();

    public Vector2 Velocity { get => velocity; set => velocity = value; }
    /// <summary>
    /// RecyclingListView polls this to allow one pull per drag, and allows the next only after it
    /// has seen false.
    /// </summary>
    public bool Dragging => dragging;

    public RectTransform ViewRect => viewport ?? RectTransform;

    /// <summary>
    /// Stops coasting only: content left beyond an end in Elastic mode is still sprung back by the
    /// next LateUpdate.
    /// </summary>
    public void StopMovement() => velocity = Vector2.Zero;

    /// <summary>How far the content lies beyond the view's ends if moved by <paramref name="delta"/> (zero inside).</summary>
    public Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == MovementType.Unrestricted) return offset;
        // Reads the cached bounds without refreshing them, so call UpdateBounds first if either
        // rectangle may have moved.
        var min = contentBounds.Min + delta;
        var max = contentBounds.Max + delta;
        if (Horizontal)
        {
            // With a view from 0 to 100 and content from 10 to 210, minOffset is -10: the content
            // must go 10 to the left to close the gap. The small tolerance keeps rounding noise
            // from starting a spring.
            float minOffset = viewBounds.XMin - min.X, maxOffset = viewBounds.XMax - max.X;
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (Vertical)
        {
            // The top edge is tested first here, so when both edges have a gap the content is
            // aligned to the top.
            float minOffset = viewBounds.YMin - min.Y, maxOffset = viewBounds.YMax - max.Y;
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset;
    }

    /// <summary>Re-reads the view and content rectangles (in the view's space).</summary>
    public void UpdateBounds()
    {
        var view = ViewRect;
        viewBounds = view.Rect;
        // Without content the two bounds are equal, which gives zero offsets and a normalised
        // position of 0.
        if (content == null) { contentBounds = viewBounds; return; }
        Span<Vector3> c = stackalloc Vector3[4];
        content.GetWorldCorners(c);
        var toView = view.WorldToLocalMatrix;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        // Scale or rotation can move any corner to the outside, so the box is built from all four
        // of them.
        for (int i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(c[i], toView);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        // Content smaller than the view is treated as filling it, anchored by its pivot.
        var size = new Vector2(x1 - x0, y1 - y0);
        var pivot = content.Pivot;
        var excess = viewBounds.Size - size;
        // Padding keeps short content from counting as out of bounds. In a view 400 high, content
        // 100 high with pivot Y 1 gets all 300 added below, so it rests at the top; with pivot 0.5
        // it gets 150 on each side and rests in the middle.
        if (excess.X > 0) { x0 -= excess.X * pivot.X; x1 += excess.X * (1 - pivot.X); }
        if (excess.Y > 0) { y0 -= excess.Y * pivot.Y; y1 += excess.Y * (1 - pivot.Y); }
        contentBounds = Rect.MinMax(x0, y0, x1, y1);
    }

    private void SetContentAnchoredPosition(Vector2 position)
    {
        if (content == null) return;
        // A locked axis keeps its present position, whatever the drag, wheel or inertia asked for.
        if (!Horizontal) position.X = content.AnchoredPosition.X;
        if (!Vertical) position.Y = content.AnchoredPosition.Y;
        // An unchanged position raises no event, so listeners are not called on frames without
        // movement.
        if (position == content.AnchoredPosition) return;
        content.AnchoredPosition = position;
        UpdateBounds();
        OnValueChanged.Invoke(NormalizedPosition);
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        // Each axis that moves raises OnValueChanged by itself, so the first event can still
        // report the old vertical value.
        set { SetNormalized(value.X, 0); SetNormalized(value.Y, 1); }
    }

    public float HorizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(value, 0); }
    public float VerticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(value, 1); }

    private float GetNormalized(int axis)
    {
        UpdateBounds();
        float cs = axis == 0 ? contentBounds.Width : contentBounds.Height;
        float vs = axis == 0 ? viewBounds.Width : viewBounds.Height;
        float cmin = axis == 0 ? contentBounds.XMin : contentBounds.YMin;
        float vmin = axis == 0 ? viewBounds.XMin : viewBounds.YMin;
        // Padded content is never smaller than the view, so this is the case with nothing to
        // scroll; it also avoids dividing by zero below.
        if (cs <= vs + 0.001f) return vmin > cmin + 0.001f ? 1 : 0;
        return (vmin - cmin) / (cs - vs);
    }

    private void SetNormalized(float value, int axis)
    {
        if (content == null) return;
        UpdateBounds();
        float hidden = axis == 0 ? contentBounds.Width - viewBounds.Width : contentBounds.Height - viewBounds.Height;
        float vmin = axis == 0 ? viewBounds.XMin : viewBounds.YMin;
        float cmin = axis == 0 ? contentBounds.XMin : contentBounds.YMin;
        // Inverse of GetNormalized: with a view from 0 to 100 and content 300 high, 200 is hidden,
        // so 0.25 puts the content's lower edge at -50. Values outside 0 to 1 are not clamped and
        // place the content beyond an end.
        float targetMin = vmin - value * hidden;
        var pos = content.AnchoredPosition;
        float scale = axis == 0 ? content.LocalScale.X : content.LocalScale.Y;
        float delta = (targetMin - cmin) / (scale == 0 ? 1 : scale);
        // A move this small is dropped whole: no event is raised and the velocity is kept.
        if (MathF.Abs(delta) < 0.01f) return;
        if (axis == 0) pos.X += delta; else pos.Y += delta;
        content.AnchoredPosition = pos;
        velocity = Vector2.Zero;
        UpdateBounds();
        OnValueChanged.Invoke(NormalizedPosition);
    }

    public void OnInitializePotentialDrag(PointerEventData e) { velocity = Vector2.Zero; }

    public void OnBeginDrag(PointerEventData e)
    {
        // For other buttons dragging stays false, which makes OnDrag ignore the moves that follow.
        if (e.Button != PointerButton.Left || !IsActiveAndEnabled || content == null) return;
        UpdateBounds();
        // From the press, so the content follows the pointer from where it went down.
        ViewRect.ScreenPointToLocal(e.PressPosition, out pointerStart);
        contentStart = content.AnchoredPosition;
        dragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragging || content == null) return;
        if (!ViewRect.ScreenPointToLocal(e.Position, out var local)) return;
        UpdateBounds();
        // Measured from the start of the drag rather than the last event, so rounding and
        // rubber-band losses do not add up.
        var position = contentStart + (local - pointerStart);
        var offset = CalculateOffset(position - content.AnchoredPosition);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            // Adding the offset has put the content exactly at the end; this lets it out again by
            // a damped part of the overshoot.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, viewBounds.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, viewBounds.Height);
        }
        SetContentAnchoredPosition(position);
    }

    public void OnEndDrag(PointerEventData e) { dragging = false; }

    // Hidden mid-drag, it never hears the release; shown again it must not think it is held.
    protected override void OnDisable()
    {
        dragging = scrolling = false;
        velocity = Vector2.Zero;
    }

    public void OnScroll(PointerEventData e)
    {
        if (!IsActiveAndEnabled || content == null) return;
        UpdateBounds();
        var delta = e.ScrollDelta;
        // The wheel's up is positive; moving the content up shows what is further down, so flip it.
        delta.Y *= -1;
        // With one axis open, the larger of the two wheel deltas drives it, so a sideways wheel
        // also scrolls a vertical view.
        if (Vertical && !Horizontal) { if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X; delta.X = 0; }
        if (Horizontal && !Vertical) { if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y; delta.Y = 0; }
        var position = content.AnchoredPosition + delta * ScrollSensitivity;
        if (MovementType == MovementType.Clamped) position += CalculateOffset(position - content.AnchoredPosition);
        scrolling = true;
        SetContentAnchoredPosition(position);
    }

    /// <summary>
    /// Grows ever more slowly and stays below viewSize. In a view 400 high, an overshoot of 100
    /// gives (1 - 1/1.1375) * 400, about 48.
    /// </summary>
    private static float RubberDelta(float over, float viewSize)
        => (1 - 1 / (MathF.Abs(over) * 0.55f / MathF.Max(1, viewSize) + 1)) * viewSize * MathF.Sign(over);

    protected override void LateUpdate()
    {
        if (content == null) return;
        UpdateBounds();
        float dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!dragging && (offset != Vector2.Zero || velocity != Vector2.Zero) && dt > 0)
        {
            var position = content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float v = axis == 0 ? velocity.X : velocity.Y;
                float p = axis == 0 ? position.X : position.Y;
                if (MovementType == MovementType.Elastic && off != 0)
                {
                    // Three times softer on a frame with wheel input, so the spring does not fight
                    // the wheel; the floor keeps SmoothDamp from dividing by zero.
                    float smooth = Elasticity * (scrolling ? 3 : 1);
                    p = SmoothDamp(p, p + off, ref v, MathF.Max(0.001f, smooth), dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (Inertia)
                {
                    // The power of dt makes the slowdown independent of frame rate: at 0.135, a
                    // speed of 1000 is 135 after one second.
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { position.X = p; velocity.X = v; } else { position.Y = p; velocity.Y = v; }
            }
            if (MovementType == MovementType.Clamped)
            {
                offset = CalculateOffset(position - content.AnchoredPosition);
                position += offset;
            }
            SetContentAnchoredPosition(position);
        }
        if (dragging && Inertia && dt > 0)
        {
            // Blended over several frames, so one uneven frame does not decide the flick; from a
            // dt of 0.1 up the newest speed is taken whole.
            var v = (content.AnchoredPosition - prevPosition) / dt;
            velocity = Vector2.Lerp(velocity, v, MathF.Min(1, dt * 10));
        }
        prevPosition = content.AnchoredPosition;
        scrolling = false;
    }

    // Critically damped spring towards the target, as for a camera follow.
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // exp approximates e to the power -x. With smoothTime 0.1 and dt 1/60, x is 0.333 and exp
        // about 0.717, so from rest at 0 towards 10 the first step reaches about 0.44.
        float omega = 2f / smoothTime, x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        // Both comparisons agree only when the step has passed or, coming from above, reached the
        // target; it then stops there instead of swinging back.
        if (target - current > 0 == result > target) { result = target; velocity = 0; }
        return result;
    }
}
