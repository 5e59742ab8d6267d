using Kinfold.Engine;
using Kinfold.Engine.UI;

namespace Kinfold.Desktop;

/// <summary>
/// Keeps a file listing the controls a player could press now and where the pointer stands
/// (<see cref="ControlMap"/>), for window tests: rewritten whole, atomically, after the frame's UI is
/// built and only when something in it changed. A last line counts the render textures holding their
/// buffers (<see cref="ControlMap.RenderTexturesLine"/>), so a test can tell a screen that leaks them.
/// </summary>
internal sealed class ControlMapWriter
{
    private const string PassName = "control-map";
    /// <summary>The state line "state frames steady|slow": steady after three frames each shorter than this.</summary>
    public const string FramesState = "frames";
    public const float SteadyFrameSeconds = 0.08f;
    private int steadyFrames;
    private readonly string path;
    private string? written;
    private bool failed;

    private ControlMapWriter(string path) => this.path = Path.GetFullPath(path);

    public static void Install(string path)
    {
        var writer = new ControlMapWriter(path);
        UISystem.Install();
        EngineLoop.AddRenderPass(PassName, UISystem.RenderOrder + 1, writer.Write);
    }

    // Whether the app draws fast enough for gestures timed in real time (a double press in 0.2 s).
    private bool Steady()
    {
        steadyFrames = Time.UnscaledDeltaTime < SteadyFrameSeconds ? steadyFrames + 1 : 0;
        return steadyFrames >= 3;
    }

    private void Write()
    {
        var text = ControlMap.Format(ControlMap.Collect(), Screen.Width, Screen.Height, ControlMap.CurrentPointer())
            + $"{ControlMap.RenderTexturesLine} {RenderTexture.CreatedCount}\n" + ControlMap.FormatStates()
            + $"{ControlMap.StateLine} {FramesState} {(Steady() ? "steady" : "slow")}\n";
        if (text == written) return;
        try
        {
            AtomicFile.WriteAllText(path, text);
            written = text;
            failed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Said once per run of failures, not every frame.
            if (!failed) Log.Error($"The control map could not be written to {path}: {e.Message}");
            failed = true;
        }
    }
}
