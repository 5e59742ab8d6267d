using Raylib_cs;

// Opens the window the game opens (same size and flags), shows one cleared frame and quits.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
Raylib.InitWindow(1280, 720, "Kinfold");
if (!Raylib.IsWindowReady()) return 2;
int frames = args.Length > 1 && args[0] == "--frames" && int.TryParse(args[1], out var n) ? Math.Max(1, n) : 1;
for (int i = 0; i < frames; i++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(20, 24, 32, 255));
    Raylib.EndDrawing();
}
Raylib.CloseWindow();
return 0;
