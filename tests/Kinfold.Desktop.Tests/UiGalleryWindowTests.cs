using System.Diagnostics;
using Kinfold.Engine;

namespace Kinfold.Desktop.Tests;

public class UiGalleryWindowTests
{
    /// <summary>Opens the widget gallery in the real window (under Xvfb in CI) and checks the picture holds the gallery's colours.</summary>
    [Fact]
    public async Task Gallery_screenshot_shows_the_widgets()
    {
        var dir = Directory.CreateTempSubdirectory("kinfold-gallery-");
        var shot = Path.Combine(dir.FullName, "gallery.png");
        var dll = Path.Combine(AppContext.BaseDirectory, "Kinfold.Desktop.dll");
        var psi = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { dll, "--scene", "ui-gallery", "--frames", "60", "--screenshot", shot, "--data-dir", Path.Combine(dir.FullName, "data") },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(dir.FullName, "state");
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await p.WaitForExitAsync(limit.Token);
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {await stdout} {await stderr}");

        var tex = new Texture2D(1, 1);
        Assert.True(tex.LoadImage(File.ReadAllBytes(shot)));
        var px = tex.GetPixels32();
        Assert.True(px.Distinct().Count() > 200, "the gallery looks flat");
        // The backdrop fills the screen and the accent blue of the buttons is drawn.
        Color32 backdrop = new(247, 245, 237, 255);
        Assert.True(px.Count(c => Close(c, backdrop)) > px.Length / 4, "backdrop missing");
        Assert.True(px.Count(c => Close(c, new Color32(66, 133, 245, 255))) > 2000, "no accent-coloured widgets");
        // Dark ink of text sits in the text column (around x 440..860, y from the top 100..620).
        int ink = 0;
        for (int y = tex.Height - 620; y < tex.Height - 100; y++)
            for (int x = 440; x < 860; x++)
                if (tex.GetPixel32(x, y) is var c && c.R < 80 && c.G < 80 && c.B < 90) ink++;
        Assert.True(ink > 1500, $"only {ink} ink pixels in the text column");
        dir.Delete(true);
    }

    private static bool Close(Color32 a, Color32 b) => Math.Abs(a.R - b.R) <= 6 && Math.Abs(a.G - b.G) <= 6 && Math.Abs(a.B - b.B) <= 6;
}
