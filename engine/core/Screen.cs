namespace Kinfold.Engine;

public readonly record struct Resolution(int Width, int Height, int RefreshRate)
{
    public override string ToString() => $"{Width} x {Height} @ {RefreshRate}Hz";
}

public enum ScreenOrientation { Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, AutoRotation }

/// <summary>The drawing surface: the window's size in pixels, or the headless host's.</summary>
public static class Screen
{
    public static int Width { get; internal set; } = 1280;
    public static int Height { get; internal set; } = 720;
    public static float Dpi { get; internal set; } = 96f;
    public static bool FullScreen { get; set; }
    public static ScreenOrientation Orientation { get; set; } = ScreenOrientation.LandscapeLeft;
    /// <summary>The area free of notches and rounded corners: the whole window on the desktop.</summary>
    public static Rect SafeArea => new(0, 0, Width, Height);
    public static Resolution CurrentResolution => new(Width, Height, 60);
    public static Resolution[] Resolutions { get; internal set; } = Array.Empty<Resolution>();

    /// <summary>Asks the host for a new window size; headless it takes effect at once.</summary>
    public static void SetResolution(int width, int height, bool fullScreen)
    {
        FullScreen = fullScreen;
        if (ResizeRequested != null) ResizeRequested(width, height, fullScreen);
        else { Width = Math.Max(1, width); Height = Math.Max(1, height); }
    }

    internal static Action<int, int, bool>? ResizeRequested;
}
