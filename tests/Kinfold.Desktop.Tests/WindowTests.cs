using Kinfold.Desktop;
using Kinfold.Engine;

namespace Kinfold.Desktop.Tests;

public class WindowTests
{
    /// <summary>Opens the real window (under Xvfb in CI), runs 30 frames and checks the picture has content.</summary>
    [Fact]
    public async Task Desktop_app_writes_a_screenshot_that_is_not_one_colour()
    {
        var dir = await DesktopRun.RunScene(null, 30, "shot.png");
        var tex = DesktopRun.Png(Path.Combine(dir.FullName, "shot.png"));
        Assert.True(tex.Width >= 640 && tex.Height >= 360);
        var colours = tex.GetPixels32().Distinct().Count();
        Assert.True(colours > 50, $"only {colours} colours in the screenshot");
        dir.Delete(true);
    }

    /// <summary>
    /// A start leaves its start-up profile and the list of the pictures it loaded in the cache
    /// folder for the next; files there that are not what they should be (cut short, names outside
    /// the assets) neither stop the start nor stay.
    /// </summary>
    [Fact]
    public async Task A_start_replaces_unreadable_start_up_files_with_its_own()
    {
        var dir = DesktopRun.NewFolder();
        var cache = Path.Combine(dir.FullName, "cache", "Kinfold");
        var profile = Path.Combine(cache, StartupCache.BaseName("MainMenu") + StartupCache.JitExtension);
        var pictures = Path.Combine(cache, StartupCache.BaseName("MainMenu") + StartupCache.PicturesExtension);
        Directory.CreateDirectory(cache);
        var junk = new byte[4096];
        new Random(7).NextBytes(junk);
        File.WriteAllBytes(profile, junk);
        File.WriteAllLines(pictures, ["../../../../etc/hostname", "/etc/hostname", new string('x', 10_000), "images/nothing-here"]);
        var (code, stdout, stderr) = await DesktopRun.Exit(dir, ["--scene", "MainMenu", "--frames", "2"]);
        Assert.True(code == 0, $"exit {code}: {stdout} {stderr}");
        var written = File.ReadAllBytes(profile);
        Assert.True(written.Length > 64 && !written.AsSpan(0, 64).SequenceEqual(junk.AsSpan(0, 64)), "the unreadable profile was kept");
        var names = File.ReadAllLines(pictures);
        Assert.NotEmpty(names);
        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        Assert.All(names, n => Assert.True(File.Exists(Path.Combine(assets, n + ".png")), n + " is no shipped picture"));
        dir.Delete(true);
    }

    /// <summary>
    /// The start-up profile covers a start up to its first frame: a start that went on to host the
    /// game's server leaves a profile naming none of the server's assemblies, so a later start
    /// compiles and loads none of them ahead, hosting or not.
    /// </summary>
    [Fact]
    public async Task A_start_that_hosted_the_server_leaves_a_start_up_profile_without_it()
    {
        var folder = DesktopRun.NewFolder();
        await using (var app = await DesktopWindow.Open("MainMenu", server: null, folder))
        {
            await app.WaitForOutput(LocalServer.ConsolePrefix + "serving ", SocialSteps.Long);
            Assert.Equal(0, await app.Close());
        }
        var profile = File.ReadAllBytes(Path.Combine(folder.FullName, "cache", "Kinfold", StartupCache.BaseName("MainMenu") + StartupCache.JitExtension));
        var text = System.Text.Encoding.ASCII.GetString(profile);
        Assert.Contains("Kinfold.Engine", text);
        Assert.DoesNotContain("Kinfold.Server", text);
        Assert.DoesNotContain("Microsoft.AspNetCore", text);
        folder.Delete(true);
    }

    /// <summary>
    /// A scene nobody registered is refused as a usage error, naming the known ones, although the
    /// window was already opening beside the scenes' registration.
    /// </summary>
    [Fact]
    public async Task An_unknown_scene_is_a_usage_error()
    {
        var dir = DesktopRun.NewFolder();
        var (code, stdout, stderr) = await DesktopRun.Exit(dir, ["--scene", "no-such-scene", "--frames", "2"]);
        Assert.True(code == 64, $"exit {code}: {stdout} {stderr}");
        Assert.Contains("Unknown scene 'no-such-scene'", stderr);
        Assert.Contains("MainMenu", stderr);
        dir.Delete(true);
    }

    [Theory]
    [InlineData("GameScene", "start-GameScene.jitprofile")]
    [InlineData("ui-gallery", "start-ui-gallery.jitprofile")]
    [InlineData("../../.bashrc", "start-other.jitprofile")]
    [InlineData("a/b", "start-other.jitprofile")]
    [InlineData("", "start-other.jitprofile")]
    public void A_scene_names_its_profile_only_with_plain_characters(string scene, string file)
        => Assert.Equal(file, StartupCache.BaseName(scene) + StartupCache.JitExtension);

    [Theory]
    [InlineData(new[] { "--scene", "MainMenu", "--frames", "3" }, "MainMenu", 3, null, null, 1f)]
    [InlineData(new[] { "--screenshot", "a.png", "--control-map", "m.txt" }, null, 0, "a.png", "m.txt", 1f)]
    [InlineData(new[] { "--time-scale", "2.5" }, null, 0, null, null, 2.5f)]
    [InlineData(new[] { "--time-scale", "10" }, null, 0, null, null, 10f)]
    public void Options_are_read(string[] args, string? scene, int frames, string? shot, string? map, float scale)
    {
        var o = DesktopOptions.Parse(args);
        Assert.Equal((scene, frames, shot, map, scale), (o.Scene, o.Frames, o.Screenshot, o.ControlMap, o.TimeScale));
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "x")]
    [InlineData("--bogus")]
    [InlineData("--scene")]
    [InlineData("--control-map")]
    [InlineData("--time-scale", "0")]
    [InlineData("--time-scale", "-1")]
    [InlineData("--time-scale", "11")]
    [InlineData("--time-scale", "NaN")]
    [InlineData("--time-scale", "2,5")]
    [InlineData("--time-scale")]
    public void Bad_options_are_refused(params string[] args)
        => Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args));

    [Fact]
    public void The_scene_registry_calls_every_marked_registrar_once()
    {
        var marked = typeof(SceneRegistry).Assembly.GetTypes().Where(t => t.IsDefined(typeof(SceneRegistrarAttribute), false)).OrderBy(t => t.FullName);
        Assert.Equal(marked, SceneRegistry.Registrars.OrderBy(t => t.FullName));
    }

    // An engine scene's start leaves the game's registrars uncalled, and with them the game's assembly.
    [Theory]
    [InlineData("ui-gallery", true)]
    [InlineData("engine-3d", true)]
    [InlineData("MainMenu", false)]
    public void A_start_tells_the_engine_scenes_from_the_game_ones(string scene, bool engine)
    {
        Assert.Equal(engine, SceneRegistry.RegisterFor(scene));
        Assert.True(SceneManager.IsRegistered(scene));
    }
}
