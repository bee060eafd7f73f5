using System.Numerics;
using OrchardDash.Engine;

namespace OrchardDash.TestSupport;

/// <summary>
/// The rig without the game's scene: a headless world, with or without a main camera over the
/// design page, for the engine's and the display objects' own tests.
/// </summary>
internal sealed partial class GameRig
{
    /// <summary>A frame length that is exact in binary, so frame times add up without rounding.</summary>
    public const float EngineFrame = 1f / 64f;

    /// <summary>
    /// A world with a main camera over the design page (unless <paramref name="camera"/> is false),
    /// at <paramref name="cameraAt"/> when given.
    /// </summary>
    public static GameRig Stage(int seed = 7, float frameTime = HeadlessHost.DefaultFrameTime, bool camera = true, Vector3? cameraAt = null)
    {
        var rig = new GameRig(new HeadlessHost(seed) { FrameTime = frameTime }, seed);
        if (camera)
        {
            var cameraObject = rig.World.CreateObject("Main Camera");
            if (cameraAt is { } at)
            {
                cameraObject.transform.position = at;
            }

            rig.World.MainCamera = cameraObject.AddComponent<Camera>();
        }

        return rig;
    }

    /// <summary>The engine tests' host: frames of <see cref="EngineFrame"/>, and with <paramref name="camera"/> a camera at (0, 0, −10) that shows the 480 × 800 design page on a 480 × 800 screen.</summary>
    public static HeadlessHost EngineHost(int seed = 7, bool camera = false)
        => Stage(seed, EngineFrame, camera, new Vector3(0f, 0f, -10f)).Host;

    /// <summary>World position of a design point (480 × 800 page, origin top-left, y down).</summary>
    public static Vector3 DesignToWorld(float x, float y) => new((x - 240f) / 100f, (400f - y) / 100f, 0f);

    /// <summary>A picture of one world unit square.</summary>
    public static Picture UnitPicture(string name = "unit") => new(name, 100, 100);

    /// <summary>A picture-only template of the given size in world units, as the scene's letter and digit pictures are.</summary>
    public static Template PictureTemplate(string name, float width = 0.2f, float height = 0.3f)
    {
        var picture = new Picture(name, (int)(width * 100f), (int)(height * 100f));
        return new Template(name, () =>
        {
            var go = new GameObject(name);
            go.AddComponent<SpriteRenderer>().picture = picture;
            return go;
        });
    }
}
