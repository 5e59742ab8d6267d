using Kinfold.Engine;

namespace OrvaStandardExt;

/// <summary>Base of the tweens that act on their object's transform, looked up again when it was replaced.</summary>
public abstract class TransformTween : ValueTween
{
    public Transform? mTrans;

    public Transform cachedTransform
    {
        get
        {
            if (mTrans == null) mTrans = Transform;
            return mTrans;
        }
    }
}

/// <summary>Base of the tweens that move one vector of the transform in a straight line (unclamped, so a shaping curve may overshoot).</summary>
public abstract class Vector3Tween : TransformTween
{
    public Vector3 from, to;

    /// <summary>The transform's vector that this tween writes.</summary>
    protected abstract Vector3 Value { get; set; }

    protected override void OnUpdate(float factor, bool isFinished) => Value = from * (1f - factor) + to * factor;

    protected static T BeginTowards<T>(GameObject go, float duration, Vector3 target) where T : Vector3Tween
    {
        var comp = Begin<T>(go, duration);
        comp.from = comp.Value;
        comp.to = target;
        comp.FinishAtOnce();
        return comp;
    }
}

/// <summary>Moves the local position from <see cref="Vector3Tween.from"/> to <see cref="Vector3Tween.to"/>.</summary>
public sealed class TweenPosition : Vector3Tween
{
    public Vector3 localPosition
    {
        get => cachedTransform.LocalPosition;
        set => cachedTransform.LocalPosition = value;
    }

    protected override Vector3 Value { get => localPosition; set => localPosition = value; }

    public static TweenPosition Begin(GameObject go, float duration, Vector3 pos) => BeginTowards<TweenPosition>(go, duration, pos);
}

/// <summary>
/// Turns the local rotation through Euler angles (degrees) from <see cref="Vector3Tween.from"/>
/// to <see cref="Vector3Tween.to"/>, so that a half turn has one way to go.
/// </summary>
public sealed class TweenRotation : Vector3Tween
{
    public Quaternion localRotation
    {
        get => cachedTransform.LocalRotation;
        set => cachedTransform.LocalRotation = value;
    }

    protected override Vector3 Value
    {
        get => cachedTransform.LocalEulerAngles;
        set => localRotation = MathEx.Euler(value);
    }

    public static TweenRotation Begin(GameObject go, float duration, Quaternion rot) => Begin(go, duration, MathEx.ToEuler(rot));

    /// <summary>Towards the Euler angles <paramref name="eulerAngles"/> in degrees.</summary>
    public static TweenRotation Begin(GameObject go, float duration, Vector3 eulerAngles) => BeginTowards<TweenRotation>(go, duration, eulerAngles);
}

/// <summary>Scales from <see cref="Vector3Tween.from"/> to <see cref="Vector3Tween.to"/>.</summary>
public sealed class TweenScale : Vector3Tween
{
    public Vector3 localScale
    {
        get => cachedTransform.LocalScale;
        set => cachedTransform.LocalScale = value;
    }

    protected override Vector3 Value { get => localScale; set => localScale = value; }

    public static TweenScale Begin(GameObject go, float duration, Vector3 scale) => BeginTowards<TweenScale>(go, duration, scale);
}

/// <summary>Local position, rotation and scale together.</summary>
public sealed class TweenLocalPRS : TransformTween
{
    public Vector3 fromP;
    public Quaternion fromR;
    public Vector3 fromS;
    public Vector3 toP;
    public Quaternion toR;
    public Vector3 toS;

    public Vector3 localPosition
    {
        get => cachedTransform.LocalPosition;
        set => cachedTransform.LocalPosition = value;
    }

    public Quaternion localRotation
    {
        get => cachedTransform.LocalRotation;
        set => cachedTransform.LocalRotation = value;
    }

    public Vector3 localScale
    {
        get => cachedTransform.LocalScale;
        set => cachedTransform.LocalScale = value;
    }

    protected override void OnUpdate(float factor, bool isFinished)
    {
        localPosition = toP * factor + fromP * (1f - factor);
        localRotation = Quaternion.Slerp(fromR, toR, Math.Clamp(factor, 0f, 1f));
        localScale = toS * factor + fromS * (1f - factor);
    }

    public static TweenLocalPRS Begin(GameObject go, float duration, Vector3 pos, Quaternion rot, Vector3 scale)
    {
        var comp = Begin<TweenLocalPRS>(go, duration);
        comp.fromP = comp.localPosition;
        comp.fromR = comp.localRotation;
        comp.fromS = comp.localScale;
        comp.toP = pos;
        comp.toR = rot;
        comp.toS = scale;
        comp.FinishAtOnce();
        return comp;
    }
}
