using System.Collections;
using Kinfold.Engine;
using Kinfold.Engine.UI;

namespace OrvaStandardExt.HUD;

/// <summary>
/// A text strip that slides in when it gets a new text and slides most of the way out again when
/// tapped or after <see cref="visibleDuration"/> seconds of real time, turning its arrow by half
/// a turn on the way in and back on the way out.
/// </summary>
public class ActiveText : UIBehaviour, IPointerClickHandler, IRectChangedListener
{
    public enum EntryPosition { Up = 0, Right = 1, Down = 2, Left = 3 }

    public Text? text;
    public RectTransform? m_Rect;
    public CanvasGroup? m_canvas;
    public bool _visible;
    public RectTransform? arrowTrans;
    public float visibleDuration = 60f;
    public float visibleTimer;
    /// <summary>The share of its own size by which the strip moves out.</summary>
    public float outPercent = 0.6f;
    public float animStepDuration = 0.2f;
    public EasingMethod entryMethod;
    public EasingMethod exitMethod;
    public EntryPosition entryPosition = EntryPosition.Up;
    public Vector2 _outPostion;
    public TaskHandle? animRoutine;

    public RectTransform rectTransform
    {
        get
        {
            if (m_Rect == null) m_Rect = RectTransform;
            return m_Rect;
        }
    }

    private CanvasGroup? Group
    {
        get
        {
            if (m_canvas == null) m_canvas = GetComponent<CanvasGroup>();
            return m_canvas;
        }
    }

    public string TextStr
    {
        get => text != null ? text.Value : "";
        set
        {
            value ??= "";
            if (value == TextStr) return;
            if (text != null) text.Value = value;
            Visible = true;
            ShowTextAlpha();
        }
    }

    public bool Visible
    {
        get => _visible;
        set
        {
            if (value) visibleTimer = 0f;
            if (value == _visible) return;
            _visible = value;
            VisibilityChanged();
        }
    }

    // The full-size offset to the side the strip moves out to.
    private Vector2 OutPosition
    {
        get
        {
            if (_outPostion.LengthSquared() < 1e-10f) WorkOutOutPosition();
            return _outPostion * outPercent;
        }
    }

    private void WorkOutOutPosition()
    {
        var size = rectTransform.Rect.Size;
        _outPostion = entryPosition switch
        {
            EntryPosition.Up => new Vector2(0, size.Y),
            EntryPosition.Right => new Vector2(size.X, 0),
            EntryPosition.Down => new Vector2(0, -size.Y),
            _ => new Vector2(-size.X, 0),
        };
    }

    public void OnRectTransformDimensionsChange() => WorkOutOutPosition();

    public void OnPointerClick(PointerEventData e) => Visible = !Visible;

    protected override void OnEnable() => ShowTextAlpha();

    protected override void OnDisable()
    {
        StopTask(animRoutine);
        animRoutine = null;
    }

    protected override void Update()
    {
        if (!_visible) return;
        visibleTimer += Time.UnscaledDeltaTime;
        if (visibleTimer > visibleDuration) Visible = false;
    }

    // An empty strip keeps its place but shows nothing.
    private void ShowTextAlpha()
    {
        if (Group is { } g) g.Alpha = string.IsNullOrEmpty(TextStr) ? 0f : 1f;
    }

    private void VisibilityChanged()
    {
        StopTask(animRoutine);
        animRoutine = null;
        if (!GameObject.ActiveInHierarchy || GameObject.IsTemplate) return;
        animRoutine = StartTask(_visible ? Show() : Hide());
    }

    // Where the strip stands when shown: its place as laid out, which a screen may set clear of the edge.
    private Vector2? home;

    private IEnumerator Show()
    {
        var at = home ??= rectTransform.AnchoredPosition;
        rectTransform.AnchoredPosition = at + OutPosition;
        TweenAnchoredPosition.Begin(GameObject, animStepDuration, at).method = entryMethod;
        if (arrowTrans != null) TweenRotation.Begin(arrowTrans.GameObject, animStepDuration, new Vector3(0, 0, 180));
        yield return new WaitForSecondsRealtime(animStepDuration);
    }

    private IEnumerator Hide()
    {
        var at = home ??= rectTransform.AnchoredPosition;
        TweenAnchoredPosition.Begin(GameObject, animStepDuration, at + OutPosition).method = exitMethod;
        if (arrowTrans != null) TweenRotation.Begin(arrowTrans.GameObject, animStepDuration, Vector3.Zero);
        yield return new WaitForSecondsRealtime(animStepDuration);
    }
}

/// <summary>
/// A countdown in game time: minutes and seconds in two labels, an optional fill image that
/// empties, a colour change in the last fifth, and <see cref="OnTimeFinished"/> when time is up.
/// </summary>
public class TimerGUI : GameBehaviour
{
    public double time;
    public double duration = 30;
    public Text? minutesLabel;
    public Text? secondsLabel;
    public Image? progressImage;
    public Color startColor = Color.White;
    public Color endColor = Color.Red;
    public bool timerEnabled;
    public UIEvent OnTimeFinished = new();
    public string minuteString = "";
    public string secondString = "";
    public string durationStringFormat = "";

    /// <summary>Counts on from <paramref name="t"/> seconds already elapsed.</summary>
    public void ResumeTimer(double t)
    {
        time = t;
        timerEnabled = true;
    }

    protected override void OnEnable()
    {
        if (timerEnabled) return;
        time = 0;
        timerEnabled = true;
    }

    protected override void OnDisable() => timerEnabled = false;

    protected override void Update()
    {
        if (!timerEnabled) return;
        time += Time.DeltaTime;
        var (minutes, seconds) = Split(duration - time);
        if (minutesLabel != null) minutesLabel.Value = minutes.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
        if (secondsLabel != null) secondsLabel.Value = seconds.ToString("00", System.Globalization.CultureInfo.InvariantCulture);

        float progress = duration > 0 ? Math.Clamp((float)(1.0 - time / duration), 0f, 1f) : 0f;
        if (progressImage != null) progressImage.FillAmount = progress;

        Color labelColor = Color.White;
        Color imageColor = startColor;
        if (progress < 0.2f)
        {
            labelColor = Color.Lerp(endColor, Color.White, progress * 5f);
            imageColor = Color.Lerp(endColor, startColor, progress * 5f);
        }
        if (minutesLabel != null) minutesLabel.Color = labelColor;
        if (secondsLabel != null) secondsLabel.Color = labelColor;
        if (progressImage != null) progressImage.Color = imageColor;

        if (time >= duration)
        {
            timerEnabled = false;
            OnTimeFinished.Invoke();
        }
    }

    /// <summary>
    /// Minutes and seconds of the time left, rounded to a whole second (halves away from zero)
    /// before the split, so a remainder of 59.5 s or more carries into the minutes.
    /// </summary>
    public static (long minutes, long seconds) Split(double remaining)
    {
        long total = (long)Math.Round(Math.Max(0, remaining), MidpointRounding.AwayFromZero);
        return (total / 60, total % 60);
    }
}
