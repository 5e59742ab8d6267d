using System.Diagnostics;
using Kinfold.Desktop;
using Kinfold.Engine;

namespace Kinfold.Desktop.Tests;

public class WindowTests
{
    /// <summary>Opens the real window (under Xvfb in CI), runs 30 frames and checks the picture has content.</summary>
    [Fact]
    public async Task Desktop_app_writes_a_screenshot_that_is_not_one_colour()
    {
        var dir = Directory.CreateTempSubdirectory("kinfold-window-");
        var shot = Path.Combine(dir.FullName, "shot.png");
        var dll = Path.Combine(AppContext.BaseDirectory, "Kinfold.Desktop.dll");
        var psi = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { dll, "--frames", "30", "--screenshot", shot, "--data-dir", Path.Combine(dir.FullName, "data") },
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
        Assert.True(tex.Width >= 640 && tex.Height >= 360);
        var colours = tex.GetPixels32().Distinct().Count();
        Assert.True(colours > 50, $"only {colours} colours in the screenshot");
        dir.Delete(true);
    }

    [Theory]
    [InlineData(new[] { "--scene", "MainMenu", "--frames", "3" }, "MainMenu", 3, null)]
    [InlineData(new[] { "--screenshot", "a.png" }, null, 0, "a.png")]
    public void Options_are_read(string[] args, string? scene, int frames, string? shot)
    {
        var o = DesktopOptions.Parse(args);
        Assert.Equal((scene, frames, shot), (o.Scene, o.Frames, o.Screenshot));
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "x")]
    [InlineData("--bogus")]
    [InlineData("--scene")]
    public void Bad_options_are_refused(params string[] args)
        => Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args));
}
