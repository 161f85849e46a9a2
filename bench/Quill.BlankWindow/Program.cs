using Raylib_cs;

// The start-up baseline of the hall: a raylib program that opens the same window as the hall and presents
// one blank frame, then closes.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(1280, 720, "Quill 游戏大厅");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("quill-blank-window: the window could not be opened");
    return 1;
}
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.Black);
Raylib.EndDrawing();
Console.Error.WriteLine("frame presented");
Raylib.CloseWindow();
return 0;
