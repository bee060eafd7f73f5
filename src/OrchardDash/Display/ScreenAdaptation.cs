using System.Numerics;
using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>Fits the orthographic camera on its own scene object to the screen, once at start.</summary>
public class ScreenAdaptation : AdapteInterface
{
    static ScreenAdaptation() => Reset();

    public static float width;
    public static float height;
    public static float maxRatio;
    public static float clip_height;

    public void init() => Adaptation();

    public override void Adaptation()
    {
        var cam = gameObject.GetComponent<Camera>() ?? throw new InvalidOperationException("screen adaptation needs a camera on its object");
        var screen = world?.Screen ?? new ScreenSize(480, 800);
        var a = screen.Width / (float)screen.Height;
        maxRatio = 0.6f;
        if (!(a > width / height))
        {
            cam.aspect = 0.6f;
            return;
        }

        var clipH = width / maxRatio;
        cam.orthographicSize = clipH / 100f * 0.5f;
        cam.aspect = width / clipH;
        clip_height = (height - clipH) * 0.5f / 100f;
        CoordinateSystem.Reinit(width, clipH);
        var p = transform.position;
        transform.position = new Vector3(p.X, p.Y + clip_height, p.Z);
    }

    /// <summary>The start values (a new game world, a test); the only copy of them.</summary>
    internal static void Reset()
    {
        width = 480f;
        height = 800f;
        maxRatio = 0f;
        clip_height = 0f;
    }
}
