using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

// Opens the window the game opens (same size and flags). Plain, it shows cleared frames and
// quits: the start-up anchor. With --game-like PARTS TRIANGLES TEXTURES it draws each frame what
// a game's frame drew, counts the benchmark takes from the game's own run: PARTS mesh parts of
// TRIANGLES triangles in all, TEXTURES of them one each into a render texture of its own, plus
// 18 UI quads, the render textures' pictures and a line of text; asked with
// KINFOLD_FRAME_STATS=FILE it writes the frame figures the game's window writes.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
Raylib.InitWindow(1280, 720, "Kinfold");
if (!Raylib.IsWindowReady()) return 2;
int frames = 1;
bool gameLike = false;
int parts = 0, triangles = 0, textures = 0;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[++i], out var n)) frames = Math.Max(1, n);
    else if (args[i] == "--game-like" && i + 3 < args.Length
        && int.TryParse(args[i + 1], out parts) && int.TryParse(args[i + 2], out triangles) && int.TryParse(args[i + 3], out textures))
    {
        gameLike = true;
        i += 3;
    }
    else
    {
        Console.Error.WriteLine("Usage: Kinfold.BareWindow [--frames N] [--game-like PARTS TRIANGLES TEXTURES]");
        return 64;
    }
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

// One sphere drawn over and over, sized to the game's mean part, and a last screen part whose
// slices make up the triangles left; each render texture holds one sphere.
textures = Math.Clamp(textures, 0, Math.Max(0, parts - 1));
int screenParts = Math.Max(1, parts - textures);
int perPart = Math.Max(4, triangles / Math.Max(1, parts));
var part = ClosestSphere(perPart, 12);
int left = triangles - (screenParts - 1 + textures) * part.TriangleCount;
var last = ClosestSphere(Math.Max(4, left), 12, part);
var material = Raylib.LoadMaterialDefault();
var portraits = Enumerable.Range(0, textures).Select(_ => Raylib.LoadRenderTexture(256, 256)).ToArray();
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
    for (int p = 0; p < screenParts; p++)
    {
        var at = Matrix4x4.CreateTranslation((p % 20 - 9.5f) * 1.1f, 0, (p / 20 - 4.5f) * 1.1f);
        Raylib.DrawMesh(p == screenParts - 1 ? last : part, material, Matrix4x4.Transpose(at));
    }
    Raylib.EndMode3D();
    for (int q = 0; q < 18; q++)
        Raylib.DrawRectangle(40 + q % 6 * 200, 20 + q / 6 * 230, 180, 90, new Color(255, 200, 140, 230));
    for (int t = 0; t < portraits.Length; t++)
        Raylib.DrawTextureRec(portraits[t].Texture, new Rectangle(0, 0, 256, -256), new Vector2(60 + t % 4 * 300, 30 + t / 4 * 280), Color.White);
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
        "draw_calls " + (screenParts + portraits.Length).ToString(c),
        "triangles " + ((screenParts - 1) * part.TriangleCount + last.TriangleCount + portraits.Length * part.TriangleCount).ToString(c),
        "texture_cameras " + portraits.Length.ToString(c),
    });
}
foreach (var rt in portraits) Raylib.UnloadRenderTexture(rt);
if (last.VaoId != part.VaoId) Raylib.UnloadMesh(last);
Raylib.UnloadMesh(part);
Raylib.CloseWindow();
return 0;

// The sphere of `rings` rings whose triangle count is nearest `wanted` (`keep` is never unloaded).
static Mesh ClosestSphere(int wanted, int rings, Mesh? keep = null)
{
    Mesh best = default;
    bool have = false;
    for (int slices = 3; slices < 2000; slices++)
    {
        var trial = Raylib.GenMeshSphere(0.5f, rings, slices);
        if (!have || Math.Abs(trial.TriangleCount - wanted) < Math.Abs(best.TriangleCount - wanted))
        {
            if (have && best.VaoId != keep?.VaoId) Raylib.UnloadMesh(best);
            best = trial;
            have = true;
        }
        else
        {
            Raylib.UnloadMesh(trial);
            if (trial.TriangleCount > wanted) break;
        }
    }
    return best;
}

// As the game does: the monotonic clock's reading once the first frame is on the screen, for the
// start-up benchmark (KINFOLD_FIRST_FRAME=FILE).
static void NoteFirstFrame()
{
    long now = Stopwatch.GetTimestamp();
    var path = Environment.GetEnvironmentVariable("KINFOLD_FIRST_FRAME");
    if (!string.IsNullOrEmpty(path)) File.WriteAllText(path, now.ToString(CultureInfo.InvariantCulture));
}
