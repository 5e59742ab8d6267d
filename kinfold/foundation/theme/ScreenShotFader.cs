using Kinfold.Engine;
using Kinfold.Engine.UI;

namespace OrvaStandardExt.ScreenTransitions;

/// <summary>
/// A screen transition: freezes time, captures the screen at its first GUI pass, and fades the
/// capture out over the scene below it. Time runs again as soon as the capture is taken, and
/// also when the fader goes away before that.
/// </summary>
public class ScreenShotFader : GameBehaviour
{
    public Texture2D? screenshot;
    /// <summary>The time scale to restore.</summary>
    public float timeScale = 1f;
    /// <summary>Fade time in seconds.</summary>
    public float duration = 1f;
    /// <summary>Current opacity of the capture.</summary>
    public float alpha = 1f;
    public Vector2 outPosition = Vector2.Zero;
    public bool doFading;

    public event Action<Texture2D>? OnScreenShotTaken;

    private bool timeRestored = true;
    private bool finished;

    // The fader that froze time and has not yet let it run again.
    private static ScreenShotFader? freezing;

    /// <summary>Starts a fade on a new object "ScreenShotFader", kept across scene loads when asked.</summary>
    public static ScreenShotFader Create(float duration, bool keepOnLevelLoad)
    {
        var go = new GameObject("ScreenShotFader");
        if (keepOnLevelLoad) DontDestroyOnLoad(go);
        var fader = go.AddComponent<ScreenShotFader>();
        // A fader started while another still holds time at 0 must not restore that 0.
        var holder = freezing;
        fader.timeScale = holder != null && holder.IsAlive && !holder.timeRestored ? holder.timeScale : Time.TimeScale;
        freezing = fader;
        fader.duration = duration;
        fader.timeRestored = false;
        Time.TimeScale = 0f;
        return fader;
    }

    protected override void OnGUI()
    {
        if (finished) return;
        if (screenshot == null && !doFading)
        {
            screenshot = ScreenCapture.CaptureScreenshotAsTexture();
            RestoreTime();
            try { OnScreenShotTaken?.Invoke(screenshot); }
            catch (Exception e) { Log.Exception(e, this, "OnScreenShotTaken"); }
            doFading = true;
        }
        else if (doFading)
        {
            alpha = duration > 0 ? MathF.Max(0, alpha - Time.DeltaTime / duration) : 0;
            doFading = alpha > 0;
        }
        ScreenOverlay.DrawTexture(screenshot, Color.White.WithAlpha(alpha));
        if (!doFading)
        {
            finished = true;
            Destroy(screenshot);
            screenshot = null;
            Destroy(GameObject);
        }
    }

    // A fader gone before its first GUI pass must not leave the game frozen.
    protected override void OnDestroy()
    {
        RestoreTime();
        if (screenshot != null) Destroy(screenshot);
    }

    private void RestoreTime()
    {
        if (timeRestored) return;
        timeRestored = true;
        if (ReferenceEquals(freezing, this)) freezing = null;
        Time.TimeScale = timeScale;
    }
}
