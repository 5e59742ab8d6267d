using Kinfold.Engine;

namespace OrvaStandardExt.HUD;

/// <summary>
/// Plays a clip of its object's <see cref="Animation"/> forwards to show and backwards to hide,
/// moving it by hand in real time (so a paused game still animates it) at <see cref="HUDAnimController.fadeSpeed"/>
/// times normal speed, and switches its object off once hidden. There is no alpha fade.
/// </summary>
public class AnimatedActiveHUDController : HUDAnimController
{
    /// <summary>The name of the clip in the object's animation component.</summary>
    public string showAnimation = "";
    /// <summary>The clip's state while a show or hide runs; null once a show is complete.</summary>
    public AnimationState? animState;

    private Animation? m_Animation;

    private Animation? animationComponent
    {
        get
        {
            if (m_Animation == null) m_Animation = GetComponent<Animation>();
            return m_Animation;
        }
    }

    /// <summary>True when no clip is playing, or when it has reached its end.</summary>
    public bool fullVisible => animState == null || animState.Time >= animState.Length;

    protected override void OnEnable()
    {
        if (!visible) Alpha = 0f;
    }

    protected override void VisibilityChanged()
    {
        lastRealTime = Time.RealtimeSinceStartup;
        var anim = animationComponent;
        animState = anim?[showAnimation ?? ""];
        if (anim != null && animState != null)
        {
            anim.Stop();
            animState.Enabled = true;
            animState.Speed = 0f;
            animState.Time = visible ? 0f : animState.Length;
            anim.Sample(animState.Name, animState.Time);
        }
        else
        {
            // Without its clip the panel still has to appear and go away.
            Log.Error($"AnimatedActiveHUDController {Name}: no clip named {showAnimation}", this);
            animState = null;
            if (!visible) GameObject.SetActive(false);
        }
        if (visible) GameObject.SetActive(true);
    }

    protected override void Update()
    {
        var state = animState;
        if (state == null) return;
        UpdateDeltaTime();
        float length = state.Length;
        float step = DeltaTime * fadeSpeed;
        state.Time = Math.Clamp(state.Time + (visible ? step : -step), 0f, length);
        animationComponent?.Sample(state.Name, state.Time);
        if (!visible && state.Time <= 0f) GameObject.SetActive(false);
        else if (visible && state.Time >= length) animState = null;
    }
}
