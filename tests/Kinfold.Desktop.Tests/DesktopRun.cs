using System.Diagnostics;
using Kinfold.Engine;

namespace Kinfold.Desktop.Tests;

/// <summary>Runs the desktop app in its real window (under Xvfb in CI) in a scratch folder of its own.</summary>
internal static class DesktopRun
{
    /// <summary>Runs <paramref name="scene"/> (null: the default) for some frames; the screenshot, if asked for, lands in the returned folder.</summary>
    public static async Task<DirectoryInfo> RunScene(string? scene, int frames, string? screenshot)
    {
        var dir = NewFolder();
        var args = new List<string> { "--frames", frames.ToString() };
        if (scene != null) args.AddRange(["--scene", scene]);
        if (screenshot != null) args.AddRange(["--screenshot", Path.Combine(dir.FullName, screenshot)]);
        var psi = StartInfo(dir, args, server: null);
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await p.WaitForExitAsync(limit.Token);
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {await stdout} {await stderr}");
        return dir;
    }

    public static DirectoryInfo NewFolder() => Directory.CreateTempSubdirectory("kinfold-window-");

    /// <summary>Runs the app with <paramref name="args"/> in <paramref name="dir"/> (its own server) to its exit.</summary>
    public static async Task<(int Code, string Out, string Error)> Exit(DirectoryInfo dir, IEnumerable<string> args)
    {
        using var p = Process.Start(StartInfo(dir, args, server: null))!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await p.WaitForExitAsync(limit.Token);
        return (p.ExitCode, await stdout, await stderr);
    }

    /// <summary>
    /// The app with <paramref name="args"/>, its data folder and its XDG config and state folders under
    /// <paramref name="dir"/> ("data", "config", "state"), and the game server pointed at <paramref name="server"/>
    /// (none: the app's own, never one from the test runner's environment).
    /// </summary>
    public static ProcessStartInfo StartInfo(DirectoryInfo dir, IEnumerable<string> args, string? server)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "Kinfold.Desktop.dll"), "--data-dir", Path.Combine(dir.FullName, "data") },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(dir.FullName, "state");
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(dir.FullName, "config");
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(dir.FullName, "cache");
        // With no server named the app hosts its own: on a database in this folder and a socket in a
        // runtime folder of its own, never the user's nor another test's.
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(dir.FullName, "xdg-data");
        psi.Environment["XDG_RUNTIME_DIR"] = NewRuntimeFolder();
        if (server != null) psi.Environment[ConfigFile.ServerOverrideVariable] = server;
        else psi.Environment.Remove(ConfigFile.ServerOverrideVariable);
        return psi;
    }

    /// <summary>
    /// A runtime folder standing for one user's: short, since a socket's path in it is bounded
    /// (108 bytes); under the temporary folder, which the system clears.
    /// </summary>
    public static string NewRuntimeFolder() => Directory.CreateTempSubdirectory("kr-").FullName;

    /// <summary>A loopback port nobody listens on now.</summary>
    public static int FreePort()
    {
        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        return ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
    }

    public static Texture2D Png(string path)
    {
        var tex = new Texture2D(1, 1);
        Assert.True(tex.LoadImage(File.ReadAllBytes(path)), "not a PNG: " + path);
        return tex;
    }
}
