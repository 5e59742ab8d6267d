using Kinfold.Engine;

namespace OrvaStandardExt;

/// <summary>How a tween's factor is shaped before it reaches the value.</summary>
public enum EasingMethod
{
    Linear = 0,
    EaseIn = 1,
    EaseOut = 2,
    EaseInOut = 3,
    BounceIn = 4,
    BounceOut = 5,
}

public enum TweenStyle { Once, Loop, PingPong }

/// <summary>Which clock drives a tween.</summary>
public enum TweenTimeMode
{
    /// <summary>Real time, unaffected by the game's time scale.</summary>
    RealTime,
    /// <summary>The game's scaled time.</summary>
    ScaledTime,
}

/// <summary>
/// Counts a clock in whole milliseconds per step, carrying the remainder to the next step, so
/// that rounding never gains or loses time over many frames. At most one second per step.
/// </summary>
internal struct MillisecondStepper
{
    private double last;
    private double carry;
    private bool running;

    public void Restart(double now)
    {
        last = now;
        carry = 0;
        running = true;
    }

    public float Step(double now)
    {
        if (!running) { Restart(now); return 0f; }
        carry += Math.Max(0, now - last);
        last = now;
        double step = Math.Round(carry * 1000.0, MidpointRounding.AwayFromZero) / 1000.0;
        carry -= step;
        return (float)Math.Min(step, 1.0);
    }
}

/// <summary>
/// Base of the tweens: moves a factor from 0 to 1 over <see cref="duration"/> seconds after
/// <see cref="delay"/>, eases it and hands it to <see cref="OnUpdate"/>, which writes the value.
/// A concrete tween adds its values, its <see cref="OnUpdate"/> and a static Begin built on
/// <see cref="Begin{T}"/>.
/// </summary>
public abstract class ValueTween : GameBehaviour
{
    public float duration = 1f;
    public float delay;
    public EasingMethod method = EasingMethod.Linear;
    /// <summary>Makes the ease curves steeper.</summary>
    public bool steeperCurves;
    public TweenStyle style = TweenStyle.Once;
    public TweenTimeMode timeMode = TweenTimeMode.RealTime;
    /// <summary>Applied after the easing; null skips it.</summary>
    public AnimationCurve? animationCurve = AnimationCurve.Identity();

    private Action? onFinished;
    private bool mStarted;
    private double mStartTime;
    private float mFactor;
    private float mAmountPerDelta = 1000f;
    private float mDuration;
    private MillisecondStepper clock;

    /// <summary>Called once each time a once-tween reaches its end; setting it replaces the previous callback.</summary>
    public Action? OnFinished
    {
        get => onFinished;
        set => onFinished = value;
    }

    public bool IsStarted => mStarted;

    /// <summary>The factor 0..1 reached so far, before easing.</summary>
    public float tweenFactor
    {
        get => mFactor;
        set => mFactor = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Factor per second: 1 / duration (1000 for no duration), negative when playing backwards.</summary>
    public float amountPerDelta
    {
        get
        {
            if (mDuration != duration)
            {
                mDuration = duration;
                mAmountPerDelta = MathF.Abs(duration > 0f ? 1f / duration : 1000f) * MathF.Sign(mAmountPerDelta);
            }
            return mAmountPerDelta;
        }
    }

    private double Now => timeMode == TweenTimeMode.RealTime ? PreciseClock.Realtime : PreciseClock.GameTime;

    protected override void OnEnable() => clock.Restart(Now);

    // Samples once on the first frame too, so a tween placed in a scene shows its start at once.
    protected override void Start() => Update();

    protected override void Update()
    {
        double now = Now;
        float delta = clock.Step(now);
        if (!mStarted)
        {
            mStarted = true;
            mStartTime = now + delay;
        }
        if (now < mStartTime) return;

        mFactor += amountPerDelta * delta;
        if (style == TweenStyle.Loop)
        {
            if (mFactor > 1f) mFactor -= MathF.Floor(mFactor);
        }
        else if (style == TweenStyle.PingPong)
        {
            if (mFactor > 1f)
            {
                mFactor = 1f - (mFactor - MathF.Floor(mFactor));
                mAmountPerDelta = -mAmountPerDelta;
            }
            else if (mFactor < 0f)
            {
                mFactor = -mFactor;
                mFactor -= MathF.Floor(mFactor);
                mAmountPerDelta = -mAmountPerDelta;
            }
        }

        if (style == TweenStyle.Once && (duration <= 0f || mFactor > 1f || mFactor < 0f))
        {
            mFactor = Math.Clamp(mFactor, 0f, 1f);
            Sample(mFactor, true);
            var finished = onFinished;
            if (finished != null)
            {
                try { finished(); }
                catch (Exception e) { Log.Exception(e, this, "tween finished callback"); }
            }
            // A callback may have restarted the tween; only a tween still at its end stops.
            if (mFactor == 1f && mAmountPerDelta > 0f || mFactor == 0f && mAmountPerDelta < 0f)
                Enabled = false;
        }
        else Sample(mFactor, false);
    }

    protected override void OnDisable() => mStarted = false;

    /// <summary>Eases <paramref name="factor"/> (clamped to 0..1), shapes it with the curve and writes the value.</summary>
    public void Sample(float factor, bool isFinished)
    {
        float val = Ease(method, steeperCurves, factor);
        if (animationCurve != null) val = animationCurve.Evaluate(val);
        OnUpdate(val, isFinished);
    }

    /// <summary>The eased factor of <paramref name="t"/>, clamped to 0..1 first.</summary>
    public static float Ease(EasingMethod method, bool steeper, float t)
    {
        float val = Math.Clamp(t, 0f, 1f);
        switch (method)
        {
            case EasingMethod.EaseIn:
                val = 1f - MathF.Sin(0.5f * MathF.PI * (1f - val));
                if (steeper) val *= val;
                break;
            case EasingMethod.EaseOut:
                val = MathF.Sin(0.5f * MathF.PI * val);
                if (steeper) { val = 1f - val; val = 1f - val * val; }
                break;
            case EasingMethod.EaseInOut:
                const float pi2 = MathF.PI * 2f;
                val -= MathF.Sin(val * pi2) / pi2;
                if (steeper)
                {
                    val = val * 2f - 1f;
                    float sign = val < 0f ? -1f : 1f;
                    val = 1f - MathF.Abs(val);
                    val = 1f - val * val;
                    val = sign * val * 0.5f + 0.5f;
                }
                break;
            case EasingMethod.BounceIn:
                val = Bounce(val);
                break;
            case EasingMethod.BounceOut:
                val = 1f - Bounce(1f - val);
                break;
        }
        return val;
    }

    private static float Bounce(float val)
    {
        const float k = 7.5625f;
        if (val < 0.363636f) return k * val * val;
        if (val < 0.727272f) { val -= 0.545454f; return k * val * val + 0.75f; }
        if (val < 0.90909f) { val -= 0.818181f; return k * val * val + 0.9375f; }
        val -= 0.9545454f;
        return k * val * val + 0.984375f;
    }

    /// <summary>Writes the value for the eased <paramref name="factor"/>.</summary>
    protected abstract void OnUpdate(float factor, bool isFinished);

    /// <summary>
    /// Starts the tween of kind <typeparamref name="T"/> on <paramref name="go"/> (adding one when
    /// there is none) from the factor 0, forwards, once, with the identity curve and no finished
    /// callback. Easing, delay, steeper curves and time mode are kept. The caller then reads its
    /// start values and, for no duration, calls <see cref="FinishAtOnce"/>.
    /// </summary>
    public static T Begin<T>(GameObject go, float duration) where T : ValueTween
    {
        var comp = go.GetComponent<T>() ?? go.AddComponent<T>();
        comp.mStarted = false;
        comp.duration = duration;
        comp.mFactor = 0f;
        comp.mAmountPerDelta = MathF.Abs(comp.amountPerDelta);
        comp.style = TweenStyle.Once;
        comp.animationCurve = AnimationCurve.Identity();
        comp.onFinished = null;
        comp.Enabled = true;
        return comp;
    }

    /// <summary>For a tween begun without duration: writes the end values now and stops, without the finished callback.</summary>
    protected void FinishAtOnce()
    {
        if (duration > 0f) return;
        Sample(1f, true);
        Enabled = false;
    }
}
