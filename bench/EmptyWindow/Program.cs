using Raylib_cs;

// An empty Raylib-cs window of the game's size, cleared and shown for --frames N frames (1 by default).
// It says "first frame" once the first is shown, as the game does, so the benchmark times both alike.
int frames = 1;
if (args.Length == 2 && args[0] == "--frames" && int.TryParse(args[1], out int n) && n > 0) frames = n;
else if (args.Length != 0)
{
    Console.Error.WriteLine("usage: EmptyWindow [--frames N]");
    return 2;
}
Raylib.SetTraceLogLevel(TraceLogLevel.Error);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(1280, 720, "empty");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("cannot open a window");
    return 1;
}
Raylib.SetTargetFPS(60);
for (int frame = 1; frame <= frames && !Raylib.WindowShouldClose(); frame++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.SkyBlue);
    Raylib.EndDrawing();
    if (frame == 1) Console.Error.WriteLine("[info] first frame");
}
Raylib.CloseWindow();
return 0;
