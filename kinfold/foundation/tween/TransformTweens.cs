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

/// <summary>Moves the local position from <see cref="from"/> to <see cref="to"/>.</summary>
public sealed class TweenPosition : TransformTween
{
    public Vector3 from, to;

    public Vector3 localPosition
    {
        get => cachedTransform.LocalPosition;
        set => cachedTransform.LocalPosition = value;
    }

    protected override void OnUpdate(float factor, bool isFinished) => localPosition = from * (1f - factor) + to * factor;

    public static TweenPosition Begin(GameObject go, float duration, Vector3 pos)
    {
        var comp = Begin<TweenPosition>(go, duration);
        comp.from = comp.localPosition;
        comp.to = pos;
        comp.FinishAtOnce();
        return comp;
    }
}

/// <summary>
/// Turns the local rotation through Euler angles from <see cref="from"/> to <see cref="to"/>, so
/// that a half turn has one way to go.
/// </summary>
public sealed class TweenRotation : TransformTween
{
    public Vector3 from, to;

    public Quaternion localRotation
    {
        get => cachedTransform.LocalRotation;
        set => cachedTransform.LocalRotation = value;
    }

    protected override void OnUpdate(float factor, bool isFinished)
        => localRotation = MathEx.Euler(from * (1f - factor) + to * factor);

    public static TweenRotation Begin(GameObject go, float duration, Quaternion rot)
        => Begin(go, duration, MathEx.ToEuler(rot));

    /// <summary>Towards the Euler angles <paramref name="eulerAngles"/> in degrees.</summary>
    public static TweenRotation Begin(GameObject go, float duration, Vector3 eulerAngles)
    {
        var comp = Begin<TweenRotation>(go, duration);
        comp.from = comp.cachedTransform.LocalEulerAngles;
        comp.to = eulerAngles;
        comp.FinishAtOnce();
        return comp;
    }
}

/// <summary>Scales from <see cref="from"/> to <see cref="to"/>.</summary>
public sealed class TweenScale : TransformTween
{
    public Vector3 from = Vector3.One, to = Vector3.One;

    public Vector3 localScale
    {
        get => cachedTransform.LocalScale;
        set => cachedTransform.LocalScale = value;
    }

    protected override void OnUpdate(float factor, bool isFinished) => localScale = from * (1f - factor) + to * factor;

    public static TweenScale Begin(GameObject go, float duration, Vector3 scale)
    {
        var comp = Begin<TweenScale>(go, duration);
        comp.from = comp.localScale;
        comp.to = scale;
        comp.FinishAtOnce();
        return comp;
    }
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
