using Raylib_cs;

// The least a Raylib-cs program does to show a window: the yardstick the game's start-up is
// measured against (bench/startup.sh). It opens a window of the game's design size, draws one
// cleared frame, says so on stdout with the line the game writes, and then idles, keeping the
// window up, until its standard input closes.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(480, 800, "Empty Raylib window");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("the window could not be opened");
    return 1;
}

Raylib.BeginDrawing();
Raylib.ClearBackground(Color.RayWhite);
Raylib.EndDrawing();
Console.WriteLine("frame: first frame drawn");

using (var input = Console.OpenStandardInput())
{
    var buffer = new byte[256];
    while (input.Read(buffer, 0, buffer.Length) > 0)
    {
    }
}

Raylib.CloseWindow();
return 0;
