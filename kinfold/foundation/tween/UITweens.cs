using Kinfold.Engine;
using Kinfold.Engine.UI;

namespace OrvaStandardExt;

/// <summary>
/// Base of the tweens that act on their object's rectangle transform. An object without one
/// reads as zero and is left untouched.
/// </summary>
public abstract class RectTween : ValueTween
{
    public RectTransform? mTrans;

    /// <summary>The object's rectangle transform, looked up again when the cached one was replaced; null when it has none.</summary>
    public RectTransform? cachedTransform
    {
        get
        {
            if (mTrans == null) mTrans = Transform as RectTransform;
            return mTrans;
        }
    }
}

/// <summary>Moves the anchored position from <see cref="from"/> to <see cref="to"/> (unclamped, so a shaping curve may overshoot).</summary>
public sealed class TweenAnchoredPosition : RectTween
{
    public Vector2 from, to;

    public Vector2 anchoredPosition
    {
        get => cachedTransform?.AnchoredPosition ?? Vector2.Zero;
        set { if (cachedTransform is { } rt) rt.AnchoredPosition = value; }
    }

    protected override void OnUpdate(float factor, bool isFinished) => anchoredPosition = to * factor + from * (1f - factor);

    public static TweenAnchoredPosition Begin(GameObject go, float duration, Vector2 pos)
    {
        var comp = Begin<TweenAnchoredPosition>(go, duration);
        comp.from = comp.anchoredPosition;
        comp.to = pos;
        comp.FinishAtOnce();
        return comp;
    }
}

/// <summary>Moves the minimum anchor from <see cref="from1"/> to <see cref="to1"/> and the maximum anchor from <see cref="from2"/> to <see cref="to2"/>.</summary>
public sealed class TweenAnchorMaxMin : RectTween
{
    public Vector2 from1, from2, to1, to2;

    public Vector2 AnchorMin
    {
        get => cachedTransform?.AnchorMin ?? Vector2.Zero;
        set { if (cachedTransform is { } rt) rt.AnchorMin = value; }
    }

    public Vector2 AnchorMax
    {
        get => cachedTransform?.AnchorMax ?? Vector2.Zero;
        set { if (cachedTransform is { } rt) rt.AnchorMax = value; }
    }

    protected override void OnUpdate(float factor, bool isFinished)
    {
        AnchorMin = to1 * factor + from1 * (1f - factor);
        AnchorMax = to2 * factor + from2 * (1f - factor);
    }

    public static TweenAnchorMaxMin Begin(GameObject go, float duration, Vector2 pos1, Vector2 pos2)
    {
        var comp = Begin<TweenAnchorMaxMin>(go, duration);
        comp.from1 = comp.AnchorMin;
        comp.from2 = comp.AnchorMax;
        comp.to1 = pos1;
        comp.to2 = pos2;
        comp.FinishAtOnce();
        return comp;
    }
}

/// <summary>Fades the object's canvas group from <see cref="from"/> to <see cref="to"/>; the alpha stays within the two.</summary>
public sealed class TweenCanvasAlpha : ValueTween
{
    public float from = 1f, to = 1f;
    public Transform? mTrans;
    public CanvasGroup? mCanvasGroup;

    /// <summary>The object's canvas group (never added); null when it has none.</summary>
    public CanvasGroup? cachedCanvasGroup
    {
        get
        {
            if (mCanvasGroup == null) mCanvasGroup = GetComponent<CanvasGroup>();
            return mCanvasGroup;
        }
    }

    public float alpha
    {
        get => cachedCanvasGroup?.Alpha ?? 0f;
        set { if (cachedCanvasGroup is { } g) g.Alpha = value; }
    }

    protected override void OnUpdate(float factor, bool isFinished) => alpha = MathEx.Lerp(from, to, Math.Clamp(factor, 0f, 1f));

    public static TweenCanvasAlpha Begin(GameObject go, float duration, float alpha)
    {
        var comp = Begin<TweenCanvasAlpha>(go, duration);
        comp.from = comp.alpha;
        comp.to = alpha;
        comp.FinishAtOnce();
        return comp;
    }
}

/// <summary>
/// Anchored position, local rotation and local scale of a UI element, each part switched on
/// separately. Position and scale move in a straight line (unclamped); rotation turns the short
/// way and stays between its ends.
/// </summary>
public sealed class TweenLocalARS : RectTween
{
    public Vector3 fromP;
    public Quaternion fromR;
    public Vector3 fromS;
    public Vector3 toP;
    public Quaternion toR;
    public Vector3 toS;
    public bool posEnabled, rotEnabled, scaleEnabled;

    public Vector2 anchoredPosition
    {
        get => cachedTransform?.AnchoredPosition ?? Vector2.Zero;
        set { if (cachedTransform is { } rt) rt.AnchoredPosition = value; }
    }

    public Quaternion localRotation
    {
        get => cachedTransform?.LocalRotation ?? default;
        set { if (cachedTransform is { } rt) rt.LocalRotation = value; }
    }

    public Vector3 localScale
    {
        get => cachedTransform?.LocalScale ?? Vector3.Zero;
        set { if (cachedTransform is { } rt) rt.LocalScale = value; }
    }

    protected override void OnUpdate(float factor, bool isFinished)
    {
        if (posEnabled)
            anchoredPosition = new Vector2(toP.X, toP.Y) * factor + new Vector2(fromP.X, fromP.Y) * (1f - factor);
        if (rotEnabled)
            localRotation = Quaternion.Slerp(fromR, toR, Math.Clamp(factor, 0f, 1f));
        if (scaleEnabled)
            localScale = toS * factor + fromS * (1f - factor);
    }

    /// <summary>Starts from the current pose towards the given one; only the switched-on parts are written (the z of <paramref name="pos"/> never is).</summary>
    public static TweenLocalARS Begin(GameObject go, float duration, Vector3 pos, Quaternion rot, Vector3 scale,
        bool posEnabled, bool rotEnabled, bool scaleEnabled)
    {
        var comp = Begin<TweenLocalARS>(go, duration);
        var ap = comp.anchoredPosition;
        comp.fromP = new Vector3(ap, 0f);
        comp.fromR = comp.localRotation;
        comp.fromS = comp.localScale;
        comp.toP = pos;
        comp.toR = rot;
        comp.toS = scale;
        comp.posEnabled = posEnabled;
        comp.rotEnabled = rotEnabled;
        comp.scaleEnabled = scaleEnabled;
        comp.FinishAtOnce();
        return comp;
    }
}
