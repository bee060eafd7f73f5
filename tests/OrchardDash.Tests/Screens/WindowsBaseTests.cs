/*
 * Checks how open windows draw their ids from a shared static pool of twenty, and how each fly
 * type moves a window in and out. The constructor resets static state and makes a page. Open then
 * adds a Recorder window under that page and runs init, while Make leaves init to the test. The
 * recorder notes the time of each hook, and the timing test compares it with the host's clock.
 */
using System.Numerics;
using OrchardDash.Engine;

namespace OrchardDash.Tests.Screens;

public sealed class WindowsBaseTests : IDisposable
{
    private readonly HeadlessHost _host = new(11);

    public WindowsBaseTests()
    {
        // The pool and the adaptation offset are static, so the reset has to come before the first
        // window is made.
        ProcessState.ResetAll();
        _page = _host.World.CreateObject("page").AddComponent<PageInterface>();
    }

    private readonly PageInterface _page;

    public void Dispose()
    {
        ProcessState.ResetAll();
    }

    /// <summary>
    /// Overriding both hooks keeps the time at which each was called. InAt stays at -1 until then,
    /// so a value of zero or more means the fly-in has ended.
    /// </summary>
    private sealed class Recorder : WindowsBase
    {
        public float InAt = -1f;

        public List<(string Type, float At)> Out { get; } = new();

        public override void WindowsIn() => InAt = Now;

        public override void WindowsOut(string Type) => Out.Add((Type, Now));
    }

    private Recorder Open(int ioType)
    {
        var w = Make(ioType);
        w.init();
        return w;
    }

    /// <summary>
    /// Stops short of init, so that a test can read the resting position and scale before the
    /// fly-in changes them.
    /// </summary>
    private Recorder Make(int ioType)
    {
        var w = _host.World.CreateObject("win", _page.transform).AddComponent<Recorder>();
        w.Game = _page;
        w.IOType = ioType;
        return w;
    }

    [Fact]
    public void Open_windows_hold_distinct_ids_from_the_pool_and_give_them_back()
    {
        var a = Open(1);
        var b = Open(2);
        Assert.InRange(a.Id, 0, 19);
        Assert.NotEqual(a.Id, b.Id);
        Assert.Equal(2, WindowsBase.GetWinNum());
        Assert.True(WindowsBase.Contain(a.Id) && WindowsBase.Contain(b.Id));
        // Ids holds the free ids, so an id in use is missing from it.
        Assert.DoesNotContain(a.Id, WindowsBase.Ids);

        a.Dispose();
        Assert.False(WindowsBase.Contain(a.Id));
        Assert.Contains(a.Id, WindowsBase.Ids);
        Assert.Null(a.Game);
        Assert.Equal(1, WindowsBase.GetWinNum());
        b.Dispose();
        Assert.Equal(0, WindowsBase.GetWinNum());
        Assert.Equal(20, WindowsBase.Ids.Count);
    }

    [Fact]
    public void Windows_destroyed_with_their_page_give_their_ids_back_so_the_pool_never_runs_dry()
    {
        // The trips ask for 75 ids in all. If none came back, six trips would use 18 and the third
        // window of the seventh would be left without a pooled id.
        for (var trip = 0; trip < 25; trip++)
        {
            var page = _host.World.CreateObject("page" + trip).AddComponent<PageInterface>();
            for (var i = 0; i < 3; i++)
            {
                var w = _host.World.CreateObject("win", page.transform).AddComponent<Recorder>();
                w.Game = page;
                w.init();
                Assert.InRange(w.Id, 0, 19);
            }

            page.Dispose();
            _host.Step();
            Assert.Equal(0, WindowsBase.GetWinNum());
        }

        // Distinct shows that no id was given back twice in place of another.
        Assert.Equal(20, WindowsBase.Ids.Distinct().Count());
    }

    [Fact]
    public void With_every_pooled_id_taken_a_window_still_opens_and_is_counted()
    {
        var open = Enumerable.Range(0, 22).Select(_ => Open(1)).ToList();
        Assert.Equal(22, WindowsBase.GetWinNum());
        Assert.Equal(22, open.Select(w => w.Id).Distinct().Count());
        Assert.All(open[^2..], w => Assert.True(w.Id >= 20, $"an id past the pool was {w.Id}"));
        open[^1].Dispose();
        open[^2].Dispose();
        // Ids past the pool are dropped and not added to it. The count falls from 22 to 20 while
        // the pool stays empty.
        Assert.Empty(WindowsBase.Ids);
        Assert.Equal(20, WindowsBase.GetWinNum());
    }

    [Theory]
    [InlineData(1, 0.4f, 0.4f)]
    [InlineData(2, 0.5f, 0.5f)]
    [InlineData(3, 0.5f, 0.9f)]
    [InlineData(4, 0.5f, 0.9f)]
    public void A_window_flies_in_then_out_and_reports_its_result_after_the_time_of_its_type(int ioType, float inTime, float outTime)
    {
        var start = _host.Time;
        var w = Make(ioType);
        var rest = w.transform.position;
        var restScale = w.transform.localScale;
        w.init();
        Assert.True(_host.RunUntil(() => w.InAt >= 0f, 2f));
        // The upper bound allows one and a half frames of 1/60 second, as a hook can run only on a
        // frame: for 0.4 that is up to 0.425.
        Assert.InRange(w.InAt - start, inTime - 0.001f, inTime + (1.5f / 60f));
        Assert.Equal(rest, w.transform.position);
        Assert.Equal(restScale, w.transform.localScale);

        var hideAt = _host.Time;
        w.Hide("next");
        Assert.True(_host.RunUntil(() => w.Out.Count > 0, 2f));
        var (type, at) = Assert.Single(w.Out);
        Assert.Equal("next", type);
        Assert.InRange(at - hideAt, outTime - 0.001f, outTime + (1.5f / 60f));
    }

    [Fact]
    public void The_fly_ins_start_where_their_type_says()
    {
        // No frame is stepped after init, so these are the values at the very start of each
        // flight.
        var scale = Open(1);
        Assert.Equal(Vector3.Zero, scale.transform.localScale);
        var right = Open(2);
        Assert.Equal(4.8f, right.transform.position.X, 4);
        var below = Open(3);
        Assert.Equal(-8f, below.transform.position.Y, 4);
        var above = Open(4);
        Assert.Equal(8f, above.transform.position.Y, 4);
    }

    [Fact]
    public void A_window_from_below_is_placed_twice_the_adaptation_offset_higher()
    {
        ScreenAdaptation.clip_height = 0.25f;
        var one = Open(1);
        var three = Open(3);
        _host.RunSeconds(1f);
        // Type 1 rises by the offset once, to 0.25, and type 3 by twice that, to 0.5. The second
        // that was run outlasts both fly-ins.
        Assert.Equal(0.25f, one.transform.position.Y, 4);
        Assert.Equal(0.5f, three.transform.position.Y, 4);
    }
}
