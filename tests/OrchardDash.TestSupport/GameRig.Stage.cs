using System.Numerics;
using OrchardDash.Engine;

namespace OrchardDash.Tests.Display;

/// <summary>
/// A headless world with a main camera over the design page, and the pointer moves a player
/// makes on it, in world coordinates turned into screen points through the camera.
/// </summary>
internal sealed class DisplayStage
{
    public DisplayStage(int seed = 7)
    {
        Host = new HeadlessHost(seed);
        var cameraObject = World.CreateObject("Main Camera");
        Camera = cameraObject.AddComponent<Camera>();
        World.MainCamera = Camera;
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public Camera Camera { get; }

    public float Time => Host.Time;

    public Vector2 ScreenOf(Vector3 worldPoint)
    {
        var s = Camera.WorldToScreenPoint(worldPoint);
        return new Vector2(s.X, s.Y);
    }

    public void Press(Vector3 worldPoint)
    {
        Host.PressScreen(ScreenOf(worldPoint));
        Host.Step();
    }

    public void MoveTo(Vector3 worldPoint)
    {
        Host.MoveScreen(ScreenOf(worldPoint));
        Host.Step();
    }

    public void Release(Vector3 worldPoint)
    {
        Host.ReleaseScreen(ScreenOf(worldPoint));
        Host.Step();
    }

    /// <summary>Presses on the object's position and releases there one frame later.</summary>
    public void Tap(GameObject target)
    {
        var at = target.transform.position;
        Press(at);
        Release(at);
    }

    /// <summary>Runs frames until the condition holds, failing after a bound of frame time.</summary>
    public void StepUntil(Func<bool> condition, float maxSeconds = 5f)
        => Assert.True(Host.RunUntil(condition, maxSeconds), $"condition not met within {maxSeconds} s of frame time");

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
