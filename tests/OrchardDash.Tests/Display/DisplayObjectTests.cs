/*
 * Checks how a Sprite's design-page position, rotation, alpha and visibility reach its transform,
 * renderers and collider, and when its per-frame handler fires. Each test builds its own
 * HeadlessHost, adds a small Sprite subclass to its world, sets properties and steps frames so
 * that handlers and tweens advance. The screen test works on static values in ScreenAdaptation and
 * CoordinateSystem, which outlive a host, so process-wide state is reset after every case.
 */
using System.Numerics;
using OrchardDash.Engine;

namespace OrchardDash.Tests.Display;

public sealed class DisplayObjectTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case and disposes it afterwards, so the reset also runs
    /// after a case that failed.
    /// </summary>
    public void Dispose() => ProcessState.ResetAll();

    private sealed class Counter : Sprite
    {
        public List<float> Calls { get; } = new();

        /// <summary>
        /// onEnterFrame gets this method's name as a string, so a rename here breaks the tests
        /// without a compile error.
        /// </summary>
        public void Handle() => Calls.Add(Now);
    }

    private sealed class PageLike : Sprite
    {
        public int Calls { get; private set; }

        public void Handle(ParamTable p) => Calls++;
    }

    /// <summary>
    /// The page is 480 by 800 with its origin at the top left and y pointing down; the world has
    /// its origin at the page centre, y pointing up and 100 pixels to a unit. So x = (55 - 240) /
    /// 100 = -1.85 and y = (400 - 144) / 100 = 2.56.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -2.4f, 4f)]
    [InlineData(480f, 800f, 2.4f, -4f)]
    [InlineData(240f, 400f, 0f, 0f)]
    [InlineData(55f, 144f, -1.85f, 2.56f)]
    public void Design_points_map_to_world_points(float dx, float dy, float wx, float wy)
    {
        var host = new HeadlessHost();
        var s = host.World.CreateObject("s").AddComponent<Counter>();
        s.SetFlashPostion(dx, dy);
        Assert.Equal(wx, s.transform.position.X, 5);
        Assert.Equal(wy, s.transform.position.Y, 5);
        Assert.Equal(0f, s.transform.position.Z);
        var back = new Vector2(CoordinateSystem.WorldXToFlashX(wx * 100f), CoordinateSystem.WorldYToFlashY(wy * 100f));
        Assert.Equal(dx, back.X, 3);
        Assert.Equal(dy, back.Y, 3);
    }

    /// <summary>
    /// 720/1280 is narrower than the design aspect of 480/800 = 0.6 and 768/1024 = 0.75 is wider,
    /// yet the camera ends at 0.6 in each case. The wide case pins the tiny float residue left in
    /// size, offset and ratio.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, 4f, 0f, 1f)]
    [InlineData(480, 800, 4f, 0f, 1f)]
    [InlineData(768, 1024, 3.9999998f, 3.05e-7f, 1.0000001f)]
    public void Screen_adaptation_fits_the_camera_to_the_design_aspect(int w, int h, float ortho, float clip, float yRatio)
    {
        ProcessState.ResetAll();
        var host = new HeadlessHost(screenWidth: w, screenHeight: h);
        var camObject = host.World.CreateObject("Main Camera");
        var cam = camObject.AddComponent<Camera>();
        var adaptation = camObject.AddComponent<ScreenAdaptation>();
        adaptation.init();
        Assert.Equal(0.6f, cam.aspect, 6);
        Assert.Equal(0.6f, ScreenAdaptation.maxRatio);
        Assert.Equal(ortho, cam.orthographicSize);
        Assert.Equal(clip, ScreenAdaptation.clip_height, 9);
        Assert.Equal(yRatio, CoordinateSystem.YRatio);
        Assert.Equal(1f, CoordinateSystem.XRatio);
        Assert.Equal(clip, camObject.transform.position.Y, 9);
    }

    [Fact]
    public void Position_cache_goes_stale_until_refreshed_and_Y_does_not_move()
    {
        var host = new HeadlessHost();
        var s = host.World.CreateObject("s").AddComponent<Counter>();
        s.x = 100f;
        Assert.Equal(-1.4f, s.transform.position.X, 5);
        Assert.Equal(4f, s.transform.position.Y, 5);

        // Y writes only the cached value. The transform follows when x is next assigned, even to
        // the same number, because that applies both coordinates: (400 - 300) / 100 = 1.
        s.Y = 300f;
        Assert.Equal(300f, s.y);
        Assert.Equal(4f, s.transform.position.Y, 5);
        s.x = 100f;
        Assert.Equal(1f, s.transform.position.Y, 5);

        // The tween moves the transform directly, so x keeps 100 until ReSetPostion reads the
        // position back: world 0 is page 240. Ten frames outlast the 0.1 s tween.
        Tween.MoveTo(s.gameObject, new ParamTable { ["x"] = 0f, ["time"] = 0.1f });
        host.Step(10);
        Assert.Equal(100f, s.x);
        s.ReSetPostion();
        Assert.Equal(240f, s.x, 3);
        Assert.Equal(300f, s.y, 3);
    }

    [Fact]
    public void A_nan_rotation_is_logged_and_not_applied()
    {
        var host = new HeadlessHost();
        var s = host.World.CreateObject("s").AddComponent<Counter>();
        s.rotation = 30f;
        Assert.Equal(-30f, s.transform.rotation, 4);
        s.rotation = float.NaN;
        Assert.Equal(-30f, s.transform.rotation, 4);
        Assert.True(host.World.Log.Contains("is Nan============NaN"));
    }

    [Fact]
    public void Alpha_reaches_the_whole_subtree_and_replaces_tints()
    {
        var host = new HeadlessHost();
        var root = host.World.CreateObject("root");
        var s = root.AddComponent<Counter>();
        var own = root.AddComponent<SpriteRenderer>();
        var holder = host.World.CreateObject("holder", root.transform);
        var leaf = host.World.CreateObject("leaf", holder.transform).AddComponent<SpriteRenderer>();
        // Starts red to show that the tint is replaced by white; the holder in between has no
        // renderer and must not stop the walk down.
        leaf.color = new Color4(1f, 0f, 0f, 1f);
        s.alpha = 0.4f;
        Assert.Equal(new Color4(1f, 1f, 1f, 0.4f), own.color);
        Assert.Equal(new Color4(1f, 1f, 1f, 0.4f), leaf.color);
    }

    [Fact]
    public void Visibility_switches_the_own_collider_only_when_the_alpha_changes_or_on_show()
    {
        var host = new HeadlessHost();
        var go = host.World.CreateObject("s");
        var s = go.AddComponent<Counter>();
        var collider = go.AddComponent<BoxCollider2D>();
        var childCollider = host.World.CreateObject("c", go.transform).AddComponent<BoxCollider2D>();

        s.visible = false;
        Assert.False(collider.enabled);
        Assert.True(childCollider.enabled);
        Assert.False(s.visible);

        // Turned back on by hand to show that hiding an already hidden object leaves the collider
        // alone, as the alpha does not change. Showing differs: further down it enables the
        // collider even though the alpha is already 1.
        collider.enabled = true;
        s.visible = false;
        Assert.True(collider.enabled);

        s.visible = true;
        Assert.True(collider.enabled);
        Assert.Equal(1f, s.alpha);

        collider.enabled = false;
        s.visible = true;
        Assert.True(collider.enabled);
    }

    [Fact]
    public void The_frame_handler_runs_at_its_interval_and_never_in_its_first_frame()
    {
        var host = new HeadlessHost();
        var s = host.World.CreateObject("s").AddComponent<Counter>();
        host.Step();
        s.DalayTime = 0.2f;
        s.onEnterFrame("Handle");
        host.Step();
        var first = host.Time;
        // The step above is the handler's first frame and makes no call. The 1.01 s then hold five
        // intervals of 0.2 s, with 0.01 s to spare for frame rounding.
        host.RunSeconds(1.01f);
        Assert.Equal(5, s.Calls.Count);
        Assert.InRange(s.Calls[0] - first, 0.2f, 0.2f + (1.1f / 60f));

        s.Calls.Clear();
        s.PauseRuning = true;
        host.RunSeconds(0.5f);
        Assert.Empty(s.Calls);
    }

    [Fact]
    public void At_60_fps_the_default_interval_calls_the_handler_every_second_frame()
    {
        var host = new HeadlessHost();
        var s = host.World.CreateObject("s").AddComponent<Counter>();
        s.onEnterFrame("Handle");
        host.Step(21);
        Assert.Equal(10, s.Calls.Count);
    }

    [Fact]
    public void A_target_in_the_handler_table_receives_the_call()
    {
        var host = new HeadlessHost();
        var page = host.World.CreateObject("page").AddComponent<PageLike>();
        var s = host.World.CreateObject("s").AddComponent<Counter>();
        // With an interval of 0 the handler runs in each stepped frame, so three steps give
        // exactly three calls.
        s.DalayTime = 0f;
        s.onEnterFrame("Handle", new ParamTable { ["target"] = page });
        host.Step(3);
        Assert.Equal(3, page.Calls);
        Assert.Empty(s.Calls);
    }

    [Fact]
    public void Dispose_ends_the_handler_and_destroys_the_subtree()
    {
        var host = new HeadlessHost();
        var s = host.World.CreateObject("s").AddComponent<Counter>();
        var child = host.World.CreateObject("c", s.transform);
        s.onEnterFrame("Handle");
        s.Dispose();
        Assert.False(s.isRunning());
        Assert.True(child.IsDestroyed);
        host.Step();
        Assert.Empty(host.World.Roots);
    }
}
