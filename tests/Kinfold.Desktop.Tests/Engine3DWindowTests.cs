using Kinfold.Engine;

namespace Kinfold.Desktop.Tests;

public class Engine3DWindowTests
{
    private static void Near(Color32 expected, Color32 actual, string where)
        => Assert.True(Math.Abs(expected.R - actual.R) < 40 && Math.Abs(expected.G - actual.G) < 40 && Math.Abs(expected.B - actual.B) < 40,
            $"{where}: expected {expected}, got {actual}");

    /// <summary>The demo scene draws the lit board and the corner picture of its render texture.</summary>
    [Fact]
    public async Task Demo_scene_screenshot_shows_the_board_and_the_render_texture()
    {
        var dir = await DesktopRun.RunScene("engine-3d", 60, "shot.png");
        var shot = DesktopRun.Png(Path.Combine(dir.FullName, "shot.png"));
        Assert.True(shot.GetPixels32().Distinct().Count() > 200);
        // Sky at the top middle, the model view's backdrop inside the top-right corner (origin bottom left).
        Near(new Color32(140, 191, 235), shot.GetPixel32(shot.Width / 2, shot.Height - 5), "sky");
        Near(new Color32(46, 51, 76), shot.GetPixel32(shot.Width - 16 - 200, shot.Height - 16 - 10), "model view");
        dir.Delete(true);
    }

    /// <summary>A render texture read back is upright and not mirrored: red above, blue below, green right.</summary>
    [Fact]
    public async Task Render_texture_pixels_read_back_upright()
    {
        var dir = await DesktopRun.RunScene("engine-3d-readback", 10, null);
        // Drawn in the frame's pass, and once more at once into a temporary texture (a snapshot).
        foreach (var file in new[] { "readback.png", "snapshot.png" })
        {
            var tex = DesktopRun.Png(Path.Combine(dir.FullName, "data", file));
            Assert.Equal(64, tex.Width);
            Near(new Color32(255, 0, 0), tex.GetPixel32(32, 58), file + " top");
            Near(new Color32(0, 0, 255), tex.GetPixel32(32, 5), file + " bottom");
            Near(new Color32(0, 255, 0), tex.GetPixel32(60, 32), file + " right");
            Near(new Color32(0, 0, 0), tex.GetPixel32(3, 32), file + " left");
        }
        // A camera whose picture a hook replaces holds the hook's texture.
        var overlay = DesktopRun.Png(Path.Combine(dir.FullName, "data", "overlay.png"));
        Near(new Color32(255, 235, 4), overlay.GetPixel32(8, 8), "replaced picture");
        dir.Delete(true);
    }
}
