namespace Kinfold.Engine;

public enum ActivityIndicatorStyle { Large, Small, White, Gray }

/// <summary>
/// The platform's "busy" spinner. The engine keeps its state; the UI pass draws it above
/// everything while <see cref="IsShowing"/>, turned by <see cref="Angle"/>.
/// </summary>
public static class ActivityIndicator
{
    private static double shownAt;

    static ActivityIndicator() => World.Resetting += () => IsShowing = false;

    public static bool IsShowing { get; private set; }
    public static ActivityIndicatorStyle Style { get; private set; } = ActivityIndicatorStyle.Large;

    /// <summary>Raised with the new state when shown or hidden.</summary>
    public static event Action<bool>? Changed;

    /// <summary>Degrees turned since shown, one turn a second in real time, so a paused game still spins.</summary>
    public static float Angle => IsShowing ? (float)((Time.RealtimeSinceStartupPrecise - shownAt) * 360.0 % 360.0) : 0f;

    public static void Show(ActivityIndicatorStyle style = ActivityIndicatorStyle.Large)
    {
        Style = style;
        if (IsShowing) return;
        IsShowing = true;
        // The UI pass draws it, also over a scene without a canvas.
        UI.UISystem.Install();
        shownAt = Time.RealtimeSinceStartupPrecise;
        Changed?.Invoke(true);
    }

    public static void Hide()
    {
        if (!IsShowing) return;
        IsShowing = false;
        Changed?.Invoke(false);
    }
}
