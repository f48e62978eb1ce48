using Raylib_cs;

// A 540 × 960 window cleared to a colour at 45 fps, as the client's, until it is closed or killed.
// "ready" on the standard output once the first frames are presented.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(540, 960, "empty");
Raylib.SetTargetFPS(45);
for (int frame = 0; !Raylib.WindowShouldClose(); frame++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(24, 26, 33, 255));
    Raylib.EndDrawing();
    if (frame == 10) Console.WriteLine("ready");
}
Raylib.CloseWindow();
