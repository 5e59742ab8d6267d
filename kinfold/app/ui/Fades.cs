using System.Collections;
using Kinfold.Engine;
using Kinfold.Engine.UI;

namespace Kinfold;

/// <summary>Fades its UI element in from transparent each time it is enabled, in the game's scaled time.</summary>
public class FadeInCanvas : GameBehaviour
{
    /// <summary>Seconds for a fade from 0 to 1.</summary>
    public float fadeDuration = 0.2f;
    public UIEvent BeforeFade = new();
    public UIEvent AfterFade = new();
    private TaskHandle? fade;
    private CanvasGroup? group;

    /// <summary>The alpha being faded (0 without a group).</summary>
    public float alpha => group != null ? group.Alpha : 0f;

    protected override void OnEnable()
    {
        // The engine's canvas renderer has no alpha of its own, so the element fades through a group.
        group = GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        if (group == null) Log.Error("not found!", this);
        StopTask(fade);
        fade = StartTask(Fade());
    }

    protected override void OnDisable()
    {
        StopTask(fade);
        fade = null;
    }

    private IEnumerator Fade()
    {
        BeforeFade.Invoke();
        if (group == null) yield break;
        group.Alpha = 0;
        while (group.Alpha < 1)
        {
            group.Alpha += fadeDuration > 0 ? Time.DeltaTime / fadeDuration : 1f;
            yield return null;
        }
        AfterFade.Invoke();
    }
}

/// <summary>
/// A black overlay over the whole screen, above the UI, faded in or out on request with an
/// optional callback at the end. One fade at a time: a new one replaces the running one, whose
/// callback then never runs. The fader is enabled while its opacity is above 0 or a fade runs.
/// </summary>
public class ScreenFade : GameBehaviour
{
    private static ScreenFade? instance;

    /// <summary>The fader, made on first use as "Screen Fader"; it goes with its scene.</summary>
    public static ScreenFade Instance
    {
        get
        {
            if (instance == null) new GameObject("Screen Fader").AddComponent<ScreenFade>();
            return instance!;
        }
    }

    /// <summary>The overlay's colour: black, its alpha the opacity.</summary>
    public Color color = new(0, 0, 0, 0);
    /// <summary>A white pixel, stretched over the screen and tinted with <see cref="color"/>.</summary>
    public Texture2D? aTexture;

    private float Alpha
    {
        get => color.A;
        set
        {
            color.A = value;
            Enabled = value > 0;
        }
    }

    protected override void Awake()
    {
        instance = this;
        // Nothing to draw and no fade yet.
        if (color.A <= 0) Enabled = false;
    }

    protected override void OnEnable()
    {
        if (aTexture != null) return;
        // The engine's tint multiplies, so a white pixel tinted with the colour draws it as it is.
        aTexture = new Texture2D(1, 1) { Name = "Screen Fader" };
        aTexture.SetPixels32(new[] { new Color32(255, 255, 255, 255) });
        aTexture.Apply();
    }

    protected override void OnDestroy()
    {
        if (aTexture != null) Destroy(aTexture);
    }

    protected override void OnGUI() => ScreenOverlay.DrawTexture(aTexture, color);

    public static void In(float duration, bool restart, bool fixedDuration) => Instance.FadeIn(null, duration, restart, fixedDuration);
    public static void In(Action? Callback, float duration, bool restart, bool fixedDuration) => Instance.FadeIn(Callback, duration, restart, fixedDuration);
    public static void Out(float duration, bool restart, bool fixedDuration) => Instance.FadeOut(null, duration, restart, fixedDuration);
    public static void Out(Action? Callback, float duration, bool restart, bool fixedDuration) => Instance.FadeOut(Callback, duration, restart, fixedDuration);

    public void FadeIn(float duration, bool restart, bool fixedDuration) => FadeIn(null, duration, restart, fixedDuration);
    public void FadeIn(Action? Callback, float duration, bool restart, bool fixedDuration) => Begin(FadingIn(Callback, duration, restart, fixedDuration));
    public void FadeOut(float duration, bool restart, bool fixedDuration) => FadeOut(null, duration, restart, fixedDuration);
    public void FadeOut(Action? Callback, float duration, bool restart, bool fixedDuration) => Begin(FadingOut(Callback, duration, restart, fixedDuration));

    /// <summary>Enables the fader and runs <paramref name="routine"/> on it.</summary>
    public TaskHandle EnableStartCoroutine(IEnumerator routine)
    {
        Enabled = true;
        return StartTask(routine);
    }

    private void Begin(IEnumerator fade)
    {
        StopAllTasks();
        EnableStartCoroutine(fade);
    }

    // The overlay clears. With fixedDuration the rest of the fade lasts the whole duration, whatever the opacity.
    private IEnumerator FadingIn(Action? callback, float duration, bool restart, bool fixedDuration)
    {
        if (restart) Alpha = 1;
        else if (fixedDuration) duration /= Alpha;
        float i = Alpha;
        while (i - Time.DeltaTime / duration > 0)
        {
            Alpha = i;
            yield return null;
            i -= Time.DeltaTime / duration;
        }
        Alpha = 0;
        callback?.Invoke();
    }

    // The screen goes black: the mirror image of the fade in.
    private IEnumerator FadingOut(Action? callback, float duration, bool restart, bool fixedDuration)
    {
        if (restart) Alpha = 0;
        else if (fixedDuration) duration /= 1 - Alpha;
        float i = Alpha;
        while (i + Time.DeltaTime / duration < 1)
        {
            Alpha = i;
            yield return null;
            i += Time.DeltaTime / duration;
        }
        Alpha = 1;
        callback?.Invoke();
    }
}

/// <summary>
/// Animates a float, a colour or a colour's alpha of a material property over a duration, in
/// the game's scaled time. Each operation has an id to cancel it by; the service that runs them
/// is a hidden object that outlives scene loads.
/// </summary>
public class FadeUtil : GameBehaviour
{
    private static FadeUtil? instance;
    private static int lastId;
    private static readonly Dictionary<int, TaskHandle?> matOp = new();

    private static FadeUtil Service
    {
        get
        {
            if (instance == null)
            {
                // Operations of a world that is gone went with it.
                matOp.Clear();
                instance = GameObject.CreateHidden("FadeUtil").AddComponent<FadeUtil>();
            }
            return instance;
        }
    }

    public static int LerpFloat(Material? mat, int propId, float start, float end, float duration)
        => Begin(mat, id => FloatOp(id, mat!, propId, start, end, duration));

    public static int LerpColor(Material? mat, int propId, Color start, Color end, float duration)
        => Begin(mat, id => ColorOp(id, mat!, propId, start, end, duration));

    public static int FadeAlpha(Material? mat, int propId, float start, float end, float duration)
        => Begin(mat, id => AlphaOp(id, mat!, propId, start, end, duration));

    public static void Cancel(int id)
    {
        if (!matOp.Remove(id, out var task)) return;
        if (instance != null) instance.StopTask(task);
    }

    public static void CancelAll()
    {
        if (instance != null) instance.StopAllTasks();
        matOp.Clear();
    }

    private static int Begin(Material? mat, Func<int, IEnumerator> op)
    {
        if (mat == null) return -1;
        var service = Service;
        int id = ++lastId;
        // Reserved first: an operation of no duration ends, and removes itself, as it starts.
        matOp[id] = null;
        var task = service.StartTask(op(id));
        if (matOp.ContainsKey(id)) matOp[id] = task;
        return id;
    }

    private static IEnumerator FloatOp(int id, Material mat, int prop, float start, float end, float duration)
        => Run(id, duration, t => mat.SetFloat(prop, start + (end - start) * t));

    private static IEnumerator ColorOp(int id, Material mat, int prop, Color start, Color end, float duration)
        => Run(id, duration, t => mat.SetColor(prop, Color.Lerp(start, end, t)));

    // Red, green and blue stay as read when the fade starts.
    private static IEnumerator AlphaOp(int id, Material mat, int prop, float start, float end, float duration)
    {
        var rgb = mat.GetColor(prop);
        return Run(id, duration, t => mat.SetColor(prop, rgb.WithAlpha(start + (end - start) * t)));
    }

    private static IEnumerator Run(int id, float duration, Action<float> apply)
    {
        apply(0);
        float elapsed = 0;
        while (elapsed < duration)
        {
            elapsed += Time.DeltaTime;
            apply(Math.Clamp(elapsed / duration, 0, 1));
            yield return null;
        }
        apply(1);
        matOp.Remove(id);
    }
}

/// <summary>Easing functions of a factor t; t is not clamped.</summary>
public static class LerpUtil
{
    public static float Linear(float t) => t;
    public static float EaseInQuad(float t) => t * t;
    public static float EaseOutQuad(float t) => t * (2 - t);
    public static float EaseInOutQuad(float t) => t < 0.5f ? 2 * t * t : (4 - 2 * t) * t - 1;
    public static float EaseInCubic(float t) => t * t * t;
    public static float EaseOutCubic(float t) => (t - 1) * (t - 1) * (t - 1) + 1;
    public static float EaseInOutCubic(float t) => t < 0.5f ? 4 * t * t * t : (t - 1) * (2 * t - 2) * (2 * t - 2) + 1;
    public static float EaseInQuart(float t) => t * t * t * t;
    public static float EaseOutQuart(float t) => 1 - Pow(t - 1, 4);
    public static float EaseInOutQuart(float t) => t < 0.5f ? 8 * t * t * t * t : 1 - 8 * Pow(t - 1, 4);
    public static float EaseInQuint(float t) => t * t * t * t * t;
    public static float EaseOutQuint(float t) => 1 + Pow(t - 1, 5);
    public static float EaseInOutQuint(float t) => t < 0.5f ? 16 * t * t * t * t * t : 1 + 16 * Pow(t - 1, 5);

    private static float Pow(float x, int n)
    {
        float r = 1;
        for (int i = 0; i < n; i++) r *= x;
        return r;
    }
}
