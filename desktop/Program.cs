using Kinfold.Engine;

namespace Kinfold.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        DesktopOptions opts;
        try { opts = DesktopOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 64;
        }
        if (opts.Help)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }
        if (opts.DataDir != null) Application.SetPersistentDataPath(opts.DataDir);
        if (opts.ControlMap != null) ControlMapWriter.Install(opts.ControlMap);

        using var host = new WindowHost(new WindowOptions
        {
            MaxFrames = opts.Frames,
            ScreenshotPath = opts.Screenshot,
        });
        SceneRegistry.RegisterAll();
        // The game opens on its language gate; --scene names any other registered scene.
        var scene = opts.Scene ?? RoadScreens.SelectLanguageScene;
        if (!SceneManager.IsRegistered(scene))
        {
            Console.Error.WriteLine($"Unknown scene '{scene}'. Known: {string.Join(", ", SceneManager.RegisteredScenes)}");
            return 64;
        }
        // The game's own scenes run with its start-up; engine and foundation demos without.
        if (GameStartup.IsGameScene(scene)) GameStartup.Install();
        return host.Run(scene);
    }
}

/// <summary>Marks a static class whose static Register() adds scenes; the desktop calls every one at start.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class SceneRegistrarAttribute : Attribute { }

public static class SceneRegistry
{
    public static void RegisterAll()
    {
        foreach (var t in typeof(SceneRegistry).Assembly.GetTypes())
            if (t.IsDefined(typeof(SceneRegistrarAttribute), false))
                t.GetMethod("Register", System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)?.Invoke(null, null);
    }
}

/// <summary>Command line: --scene NAME, --frames N, --screenshot FILE, --data-dir DIR, --control-map FILE.</summary>
public sealed record DesktopOptions(string? Scene, int Frames, string? Screenshot, string? DataDir, bool Help, string? ControlMap = null)
{
    public const string Usage =
        "Usage: Kinfold.Desktop [--scene NAME] [--frames N] [--screenshot FILE.png] [--data-dir DIR] [--control-map FILE]";

    public static DesktopOptions Parse(string[] args)
    {
        string? scene = null, shot = null, data = null, map = null;
        int frames = 0;
        bool help = false;
        for (int i = 0; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--scene": scene = Value(); break;
                case "--frames":
                    var v = Value();
                    if (!int.TryParse(v, out frames) || frames < 1) throw new ArgumentException($"--frames takes a positive whole number, not '{v}'");
                    break;
                case "--screenshot": shot = Value(); break;
                case "--data-dir": data = Value(); break;
                case "--control-map": map = Value(); break;
                case "-h" or "--help": help = true; break;
                default: throw new ArgumentException($"Unknown option '{args[i]}'");
            }
        }
        return new DesktopOptions(scene, frames, shot, data, help, map);
    }
}
