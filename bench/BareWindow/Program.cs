using Raylib_cs;

// usage: BareWindow [frames] — opens a 450x800 window at 60 fps, clears it each frame, closes
int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 600;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(450, 800, "bare");
Raylib.SetTargetFPS(60);
for (int i = 0; i < frames && !Raylib.WindowShouldClose(); i++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.DarkBlue);
    Raylib.EndDrawing();
}
Raylib.CloseWindow();
