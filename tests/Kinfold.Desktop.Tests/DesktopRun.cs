using System.Diagnostics;
using Kinfold.Engine;

namespace Kinfold.Desktop.Tests;

/// <summary>Runs the desktop app in its real window (under Xvfb in CI) in a scratch folder of its own.</summary>
internal static class DesktopRun
{
    /// <summary>Runs <paramref name="scene"/> (null: the default) for some frames; the screenshot, if asked for, lands in the returned folder.</summary>
    public static async Task<DirectoryInfo> RunScene(string? scene, int frames, string? screenshot)
    {
        var dir = Directory.CreateTempSubdirectory("kinfold-window-");
        var dll = Path.Combine(AppContext.BaseDirectory, "Kinfold.Desktop.dll");
        var psi = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { dll, "--frames", frames.ToString(), "--data-dir", Path.Combine(dir.FullName, "data") },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (scene != null) { psi.ArgumentList.Add("--scene"); psi.ArgumentList.Add(scene); }
        if (screenshot != null) { psi.ArgumentList.Add("--screenshot"); psi.ArgumentList.Add(Path.Combine(dir.FullName, screenshot)); }
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(dir.FullName, "state");
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(dir.FullName, "config");
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await p.WaitForExitAsync(limit.Token);
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {await stdout} {await stderr}");
        return dir;
    }

    public static Texture2D Png(string path)
    {
        var tex = new Texture2D(1, 1);
        Assert.True(tex.LoadImage(File.ReadAllBytes(path)), "not a PNG: " + path);
        return tex;
    }
}
