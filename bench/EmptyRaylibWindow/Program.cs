using Raylib_cs;

// The least a Raylib-cs program does to show a window: the yardstick the game's start-up is
// measured against (bench/startup.sh). It opens a window of the game's design size, draws one
// cleared frame, says so on stdout with the line the game writes, and then idles, keeping the
// window up, until its standard input closes.
//
// With --textured the frame also holds what any textured drawing costs, as the game draws: a
// filled rectangle and a small picture from a texture, with premultiplied alpha and linear
// filtering. (With software OpenGL the first textured draw compiles its shaders and takes memory
// of its own, which the plain empty window never pays.)
//
// With --wait-events it runs raylib's frame loop with event waiting on: each frame waits for a
// window event before it is drawn, the least CPU a window that answers its events can use
// (bench/cpu.sh measures the game's idle pages against it). It ends when the window closes or
// the process is asked to stop.
//
// With --frames it draws a cleared frame at the monitor's rate (60 Hz without one), paced by
// sleeping as the game's host paces itself, and answers the line "counts" on its standard input
// with "counts frames=N steps=N partial=0" (bench/cpu.sh measures a drawn frame against it); it
// ends when its input closes.
var textured = args is ["--textured"];
var waitEvents = args is ["--wait-events"];
var frames = args is ["--frames"];
if (args.Length > 0 && !textured && !waitEvents && !frames)
{
    Console.Error.WriteLine("usage: EmptyRaylibWindow [--textured | --wait-events | --frames]");
    return 2;
}

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(480, 800, "Empty Raylib window");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("the window could not be opened");
    return 1;
}

var texture = default(Texture2D);
if (textured)
{
    var image = Raylib.GenImageGradientLinear(64, 64, 45, Color.Orange, Color.DarkGreen);
    texture = Raylib.LoadTextureFromImage(image);
    Raylib.UnloadImage(image);
    Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
}

Raylib.BeginDrawing();
Raylib.ClearBackground(Color.RayWhite);
if (textured)
{
    Raylib.DrawRectangle(0, 0, 480, 800, Color.Beige);
    Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
    Raylib.DrawTexturePro(texture, new Rectangle(0, 0, 64, 64), new Rectangle(240, 400, 48, 48), new System.Numerics.Vector2(24, 24), 10f, Color.White);
    Raylib.EndBlendMode();
}

Raylib.EndDrawing();
Console.WriteLine("frame: first frame drawn");

if (waitEvents)
{
    Raylib.EnableEventWaiting();
    while (!Raylib.WindowShouldClose())
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.RayWhite);
        Raylib.EndDrawing();
    }

    Raylib.CloseWindow();
    return 0;
}

if (frames)
{
    var drawn = 1L;
    var running = true;
    var reader = new Thread(() =>
    {
        using var lines = new StreamReader(Console.OpenStandardInput());
        for (var line = lines.ReadLine(); line is not null; line = lines.ReadLine())
        {
            if (line == "counts")
            {
                var n = Interlocked.Read(ref drawn);
                Console.WriteLine($"counts frames={n} steps={n} partial=0");
            }
        }

        running = false;
    })
    { IsBackground = true };
    reader.Start();
    var refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
    var period = System.Diagnostics.Stopwatch.Frequency / (refresh > 0 ? refresh : 60);
    var deadline = System.Diagnostics.Stopwatch.GetTimestamp();
    while (Volatile.Read(ref running) && !Raylib.WindowShouldClose())
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.RayWhite);
        Raylib.EndDrawing();
        Interlocked.Increment(ref drawn);
        deadline += period;
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (deadline < now - period)
        {
            deadline = now;
        }

        var wait = (int)((deadline - now) * 1000 / System.Diagnostics.Stopwatch.Frequency);
        if (wait > 0)
        {
            Thread.Sleep(wait);
        }
    }

    Raylib.CloseWindow();
    return 0;
}

using (var input = Console.OpenStandardInput())
{
    var buffer = new byte[256];
    while (input.Read(buffer, 0, buffer.Length) > 0)
    {
    }
}

if (textured)
{
    Raylib.UnloadTexture(texture);
}

Raylib.CloseWindow();
return 0;
