using Raylib_cs;

// An empty Raylib-cs window of the game's size, cleared and shown for --frames N frames (1 by default).
// It says "first frame" once the first is shown, as the game does, so the benchmark times both alike.
int frames = 1, width = 1280, height = 720;
for (int i = 0; i < args.Length; i += 2)
{
    bool ok = i + 1 < args.Length;
    if (ok && args[i] == "--frames" && int.TryParse(args[i + 1], out int n) && n > 0) frames = n;
    else if (ok && args[i] == "--size" && args[i + 1].Split('x') is [var w, var h] &&
        int.TryParse(w, out width) && int.TryParse(h, out height) && width > 0 && height > 0) { }
    else
    {
        Console.Error.WriteLine("usage: EmptyWindow [--frames N] [--size WxH]");
        return 2;
    }
}
Raylib.SetTraceLogLevel(TraceLogLevel.Error);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(width, height, "empty");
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
