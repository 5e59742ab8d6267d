using System.Globalization;
using Kinfold.Engine;

namespace Kinfold;

/// <summary>
/// Keeps its camera's viewport inside the screen's safe area, blackening the screen first when the
/// area changes. On the desktop the safe area is the whole window, so a resize re-applies it and
/// the viewport stays whole.
/// </summary>
public class CameraSafeArea : GameBehaviour
{
    public bool DoClear = true;
    public Camera? camera;
    public Rect LastSafeArea;
    public Rect viewport;

    protected override void Awake()
    {
        camera = GetComponent<Camera>();
        Refresh();
    }

    protected override void Update() => Refresh();

    private void Refresh()
    {
        var area = Screen.SafeArea;
        if (area != LastSafeArea) Apply(area);
    }

    private void Apply(Rect area)
    {
        LastSafeArea = area;
        float w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
        viewport = new Rect(area.X / w, area.Y / h, area.Width / w, area.Height / h);
        if (camera != null)
        {
            if (DoClear)
            {
                var clear = camera.ClearFlags;
                var mask = camera.CullingMask;
                camera.ClearFlags = CameraClearFlags.SolidColor;
                camera.BackgroundColor = Color.Black;
                camera.CullingMask = 0;
                camera.Render();
                camera.ClearFlags = clear;
                camera.CullingMask = mask;
            }
            camera.Rect = viewport;
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture,
            "New camera safe area applied to {0}: x={1}, y={2}, w={3}, h={4} on full extents w={5}, h={6}",
            Name, area.X, area.Y, area.Width, area.Height, Screen.Width, Screen.Height), this);
    }
}
