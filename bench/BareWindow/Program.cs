using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

// Opens the window the game opens (same size and flags). Plain, it shows cleared frames and
// quits: the start-up anchor. With --game-like it draws each frame what a solo game's frame
// draws (200 mesh parts, about 62,000 triangles, two render textures, 20 UI quads, 34 characters)
// and, asked with KINFOLD_FRAME_STATS=FILE, writes the frame figures the game's window writes.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
Raylib.InitWindow(1280, 720, "Kinfold");
if (!Raylib.IsWindowReady()) return 2;
int frames = 1;
bool gameLike = false;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[++i], out var n)) frames = Math.Max(1, n);
    else if (args[i] == "--game-like") gameLike = true;
}
if (!gameLike)
{
    for (int i = 0; i < frames; i++)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(20, 24, 32, 255));
        Raylib.EndDrawing();
        if (i == 0) NoteFirstFrame();
    }
    Raylib.CloseWindow();
    return 0;
}

// 198 parts on the screen and one in each portrait: one sphere drawn over and over, the last
// screen part one whose slices make up the triangles left.
const int Parts = 198, Triangles = 62_024;
var part = Raylib.GenMeshSphere(0.5f, 12, 13);
int left = Triangles - (Parts + 1) * part.TriangleCount;
var last = part;
for (int slices = 3; slices < 400; slices++)
{
    var trial = Raylib.GenMeshSphere(0.5f, 12, slices);
    if (Math.Abs(trial.TriangleCount - left) < Math.Abs(last.TriangleCount - left))
    {
        if (last.VaoId != part.VaoId) Raylib.UnloadMesh(last);
        last = trial;
    }
    else Raylib.UnloadMesh(trial);
}
var material = Raylib.LoadMaterialDefault();
var portraits = new[] { Raylib.LoadRenderTexture(256, 256), Raylib.LoadRenderTexture(256, 256) };
var camera = new Camera3D(new Vector3(0, 9, -12), Vector3.Zero, Vector3.UnitY, 45, CameraProjection.Perspective);
var portraitCamera = new Camera3D(new Vector3(0, 0, -3), Vector3.Zero, Vector3.UnitY, 40, CameraProjection.Perspective);
var text = "guest 63  Player 2  Roll  Main menu";
var wall = new Stopwatch();
TimeSpan cpuStart = default;
long allStart = 0;
var frameBytes = new long[frames - frames / 2];
int measured = 0;
for (int f = 0; f < frames; f++)
{
    if (f == frames / 2)
    {
        cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
        wall.Start();
        allStart = GC.GetTotalAllocatedBytes(true);
    }
    long before = GC.GetAllocatedBytesForCurrentThread();
    foreach (var rt in portraits)
    {
        Raylib.BeginTextureMode(rt);
        Raylib.ClearBackground(new Color(250, 220, 180, 255));
        Raylib.BeginMode3D(portraitCamera);
        Raylib.DrawMesh(part, material, Matrix4x4.Identity);
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
    }
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(250, 246, 225, 255));
    Raylib.BeginMode3D(camera);
    for (int p = 0; p < Parts; p++)
    {
        var at = Matrix4x4.CreateTranslation((p % 20 - 9.5f) * 1.1f, 0, (p / 20 - 4.5f) * 1.1f);
        Raylib.DrawMesh(p == Parts - 1 ? last : part, material, Matrix4x4.Transpose(at));
    }
    Raylib.EndMode3D();
    for (int q = 0; q < 18; q++)
        Raylib.DrawRectangle(40 + q % 6 * 200, 20 + q / 6 * 230, 180, 90, new Color(255, 200, 140, 230));
    Raylib.DrawTextureRec(portraits[0].Texture, new Rectangle(0, 0, 256, -256), new Vector2(60, 30), Color.White);
    Raylib.DrawTextureRec(portraits[1].Texture, new Rectangle(0, 0, 256, -256), new Vector2(950, 30), Color.White);
    Raylib.DrawText(text, 120, 650, 30, Color.DarkGray);
    Raylib.EndDrawing();
    if (f >= frames / 2 && measured < frameBytes.Length) frameBytes[measured++] = GC.GetAllocatedBytesForCurrentThread() - before;
}
var statsFile = Environment.GetEnvironmentVariable("KINFOLD_FRAME_STATS");
if (!string.IsNullOrEmpty(statsFile) && measured > 0)
{
    double cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpuStart).TotalMilliseconds;
    long all = GC.GetTotalAllocatedBytes(true) - allStart;
    Array.Sort(frameBytes, 0, measured);
    var c = CultureInfo.InvariantCulture;
    File.WriteAllLines(statsFile, new[]
    {
        "frames " + measured.ToString(c),
        "frame_bytes_median " + frameBytes[measured / 2].ToString(c),
        "frame_bytes_max " + frameBytes[measured - 1].ToString(c),
        "all_threads_bytes_per_frame " + (all / measured).ToString(c),
        "cpu_ms_per_frame " + (cpuMs / measured).ToString("F3", c),
        "wall_ms_per_frame " + (wall.Elapsed.TotalMilliseconds / measured).ToString("F3", c),
        "peak_kib " + (Process.GetCurrentProcess().PeakWorkingSet64 / 1024).ToString(c),
        "draw_calls " + (Parts + portraits.Length).ToString(c),
        "triangles " + ((Parts - 1) * part.TriangleCount + last.TriangleCount + portraits.Length * part.TriangleCount).ToString(c),
        "texture_cameras " + portraits.Length.ToString(c),
    });
}
foreach (var rt in portraits) Raylib.UnloadRenderTexture(rt);
if (last.VaoId != part.VaoId) Raylib.UnloadMesh(last);
Raylib.UnloadMesh(part);
Raylib.CloseWindow();
return 0;

// As the game does: the monotonic clock's reading once the first frame is on the screen, for the
// start-up benchmark (KINFOLD_FIRST_FRAME=FILE).
static void NoteFirstFrame()
{
    long now = Stopwatch.GetTimestamp();
    var path = Environment.GetEnvironmentVariable("KINFOLD_FIRST_FRAME");
    if (!string.IsNullOrEmpty(path)) File.WriteAllText(path, now.ToString(CultureInfo.InvariantCulture));
}
