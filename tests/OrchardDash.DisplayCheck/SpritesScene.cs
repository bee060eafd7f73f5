using System.Numerics;
using OrchardDash.Desktop;
using OrchardDash.Engine;
using Raylib_cs;

namespace OrchardDash.DisplayCheck;

/// <summary>
/// Pictures at known design points, for checking placement, rotation, pivots, mirroring and
/// pointer input in the real window. Design points are pixels of the 480 × 800 page, y down.
/// </summary>
/// <remarks>
/// - red 40 × 40 square centred at (55, 144); blue 40 × 40 square centred at (240, 400);
/// - magenta 60 × 12 bar with its pivot at its left end, at (380, 200), turned 90° counter-clockwise
///   in the engine: on screen it runs from (380, 200) up to (380, 140);
/// - 40 × 20 picture, left half cyan and right half yellow, pivot at its top-left corner, at
///   (380, 300), mirrored by a scale of −1 in x: on screen it spans y 300–320, the cyan half
///   x 360–380 and the yellow 340–360;
/// - a 120 × 80 box centred at (240, 620), green, orange while pressed; every press that ends
///   prints "presses=N";
/// - a picture loaded from a PNG file of 128 × 128 pixels at 200 pixels a unit (a 2× picture, drawn
///   64 × 64 and so minified), dark teal above and white below, centred at (120, 480);
/// - a 30 × 30 red square whose pixels have alpha 128, centred at (120, 700), and a 30 × 30 blue
///   square drawn with its renderer's alpha at 0.5, centred at (360, 700), both over the background.
/// </remarks>
internal sealed class SpritesScene : IDesktopScene
{
    public static readonly Color4 Background = Color4.FromBytes(245, 235, 205);
    public static readonly Color4 Red = Color4.FromBytes(255, 0, 0);
    public static readonly Color4 Blue = Color4.FromBytes(0, 0, 255);
    public static readonly Color4 Magenta = Color4.FromBytes(255, 0, 255);
    public static readonly Color4 Cyan = Color4.FromBytes(0, 200, 200);
    public static readonly Color4 Yellow = Color4.FromBytes(240, 220, 0);
    public static readonly Color4 Green = Color4.FromBytes(0, 160, 0);
    public static readonly Color4 Orange = Color4.FromBytes(255, 140, 0);
    public static readonly Color4 Teal = Color4.FromBytes(0, 90, 100);

    public void Build(RaylibHost host)
    {
        var world = host.World;
        var cameraObject = world.CreateObject("Main Camera");
        cameraObject.transform.localPosition = new Vector3(0f, 0f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.backgroundColor = Background;
        world.MainCamera = camera;

        Place(world, "Red", Solid("red", 40, 40, Red), 55, 144);
        Place(world, "Blue", Solid("blue", 40, 40, Blue), 240, 400);

        var bar = new Picture("bar", 60, 12) { Rgba = SolidPixels(60, 12, Magenta), Pivot = new Vector2(0f, 0.5f) };
        Place(world, "Bar", bar, 380, 200).transform.localRotation = 90f;

        var halves = new Picture("halves", 40, 20) { Rgba = HalvesPixels(40, 20, Cyan, Yellow), Pivot = new Vector2(0f, 0f) };
        Place(world, "Mirrored", halves, 380, 300).transform.localScale = new Vector3(-1f, 1f, 1f);

        var box = Place(world, "Box", Solid("box", 120, 80, Color4.White), 240, 620);
        box.GetComponent<SpriteRenderer>()!.color = Green;
        box.AddComponent<BoxCollider2D>().size = new Vector2(1.2f, 0.8f);
        box.AddComponent<PressCounter>();

        var file = new Picture("two-tone", 128, 128, pixelsPerUnit: 200f) { FilePath = WriteTwoTonePng() };
        Place(world, "FromFile", file, 120, 480);

        var halfRed = SolidPixels(30, 30, Red);
        for (var i = 3; i < halfRed.Length; i += 4)
        {
            halfRed[i] = 128;
        }

        Place(world, "HalfAlphaPixels", new Picture("half-red", 30, 30) { Rgba = halfRed }, 120, 700);
        Place(world, "HalfAlphaTint", Solid("blue-tinted", 30, 30, Blue), 360, 700)
            .GetComponent<SpriteRenderer>()!.color = new Color4(1f, 1f, 1f, 0.5f);
    }

    /// <summary>Writes the two-tone PNG next to the program, so that the file path of pictures is exercised.</summary>
    private static string WriteTwoTonePng()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "check-two-tone@2x.png");
        var image = Raylib.GenImageColor(128, 128, Raylib_cs.Color.White);
        Raylib.ImageDrawRectangle(ref image, 0, 0, 128, 64, new Raylib_cs.Color((byte)0, (byte)90, (byte)100, (byte)255));
        var written = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (!written)
        {
            throw new IOException($"could not write {path}");
        }

        return path;
    }

    private static GameObject Place(World world, string name, Picture picture, float designX, float designY)
    {
        var go = world.CreateObject(name);
        go.transform.localPosition = new Vector3((designX - 240f) / 100f, (400f - designY) / 100f, 0f);
        go.AddComponent<SpriteRenderer>().picture = picture;
        return go;
    }

    private static Picture Solid(string name, int width, int height, Color4 colour)
        => new(name, width, height) { Rgba = SolidPixels(width, height, colour) };

    private static byte[] SolidPixels(int width, int height, Color4 colour)
    {
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < width * height; i++)
        {
            Put(rgba, i, colour);
        }

        return rgba;
    }

    private static byte[] HalvesPixels(int width, int height, Color4 left, Color4 right)
    {
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                Put(rgba, (y * width) + x, x < width / 2 ? left : right);
            }
        }

        return rgba;
    }

    private static void Put(byte[] rgba, int pixel, Color4 c)
    {
        rgba[(pixel * 4) + 0] = (byte)MathF.Round(c.R * 255f);
        rgba[(pixel * 4) + 1] = (byte)MathF.Round(c.G * 255f);
        rgba[(pixel * 4) + 2] = (byte)MathF.Round(c.B * 255f);
        rgba[(pixel * 4) + 3] = (byte)MathF.Round(c.A * 255f);
    }

    /// <summary>Turns the box orange while a press on it is held and counts the presses that end.</summary>
    private sealed class PressCounter : Behaviour
    {
        private int _presses;

        protected override void OnMouseDown() => GetComponent<SpriteRenderer>()!.color = Orange;

        protected override void OnMouseUp()
        {
            GetComponent<SpriteRenderer>()!.color = Green;
            _presses++;
            Console.WriteLine($"presses={_presses}");
        }
    }
}
