using System.Text;
using Kinfold.Engine;
using Kinfold.Engine.UI;

namespace Kinfold.Desktop;

/// <summary>
/// Keeps a file listing the controls a player could press now and where the pointer stands
/// (<see cref="ControlMap"/>), for window tests: rewritten whole, atomically, after the frame's UI is
/// built and only when something in it changed. A last line counts the render textures holding their
/// buffers (<see cref="ControlMap.RenderTexturesLine"/>), so a test can tell a screen that leaks them.
/// The map is made in buffers kept for the purpose, and the states (which walk the scene) are read again
/// when the controls or the pointer moved and otherwise a few times a second: a frame that changes nothing
/// leaves next to no garbage, which would otherwise pile up in a game at rest (it never collects) and
/// count in the memory the benchmarks measure with the map on.
/// </summary>
internal sealed class ControlMapWriter
{
    private const string PassName = "control-map";
    /// <summary>The state line "state frames steady|slow": steady after three frames each shorter than this.</summary>
    public const string FramesState = "frames";
    public const float SteadyFrameSeconds = 0.08f;
    private int steadyFrames;
    // How often the states are read again while the controls and the pointer stay as they were.
    private const long StatesEveryMs = 250;
    private readonly string path;
    private readonly List<ControlRect> controls = [];
    private readonly List<RaycastResult> hits = [];
    private readonly StringBuilder text = new(), map = new(), lastMap = new(), states = new();
    private long statesAt = long.MinValue;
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
        ControlMap.Collect(controls, hits);
        map.Clear();
        ControlMap.Format(map, controls, Screen.Width, Screen.Height, ControlMap.CurrentPointer())
            .Append(ControlMap.RenderTexturesLine).Append(' ').Append(RenderTexture.CreatedCount).Append('\n');
        long now = Environment.TickCount64;
        if (!map.Equals(lastMap) || now - statesAt >= StatesEveryMs)
        {
            lastMap.Clear().Append(map);
            states.Clear();
            ControlMap.FormatStates(states);
            statesAt = now;
        }
        text.Clear().Append(map).Append(states)
            .Append(ControlMap.StateLine).Append(' ').Append(FramesState).Append(' ').Append(Steady() ? "steady" : "slow").Append('\n');
        if (written != null && text.Equals(written.AsSpan())) return;
        try
        {
            var whole = text.ToString();
            AtomicFile.WriteAllText(path, whole);
            written = whole;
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
