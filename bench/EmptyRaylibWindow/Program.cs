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
var textured = args is ["--textured"];
var waitEvents = args is ["--wait-events"];
if (args.Length > 0 && !textured && !waitEvents)
{
    Console.Error.WriteLine("usage: EmptyRaylibWindow [--textured | --wait-events]");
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
