/*
 * Checks the two signals a host can use to avoid needless frames. The first test takes
 * SceneChanges.Version before and after each edit to a live scene, then repeats values that are
 * already set and expects the same number. The second follows World.NextWakeTime through a probe,
 * a routine, a tween, a key press and a posted action, returning to infinity between most of them.
 * Both run on one headless host per test, and each stage relies on the state the previous one
 * left.
 */
using System.Collections;
using System.Numerics;
using OrchardDash.Engine;

namespace OrchardDash.Tests.Engine;

/// <summary>What tells the desktop host to draw (the count of visible changes) and when to wake (the world's next work).</summary>
public sealed class ChangeTrackingTests
{
    private readonly HeadlessHost _host = GameRig.EngineHost(camera: true);

    private World World => _host.World;

    [Fact]
    public void Every_visible_change_moves_the_count_and_setting_a_value_it_has_moves_nothing()
    {
        var go = World.CreateObject("art");
        var r = go.AddComponent<SpriteRenderer>();
        r.picture = GameRig.UnitPicture();
        var other = GameRig.UnitPicture("other");
        var parent = World.CreateObject("parent").transform;
        _host.Step();

        // The order matters: the pixels edit needs the picture edit before it, because it changes
        // the picture the renderer now holds, and destroy comes last because the earlier entries
        // use the object. From the enabled entry on the renderer is off, yet later edits must
        // still move the count.
        var changes = new (string What, Action Change)[]
        {
            ("position", () => go.transform.localPosition = new Vector3(1f, 0f, 0f)),
            ("rotation", () => go.transform.localRotation = 10f),
            ("scale", () => go.transform.localScale = new Vector3(2f, 2f, 1f)),
            ("picture", () => r.picture = other),
            ("colour", () => r.color = new Color4(1f, 1f, 1f, 0.5f)),
            ("order", () => r.sortingOrder = 3),
            ("layer", () => r.sortingLayerName = "Effect"),
            ("enabled", () => r.enabled = false),
            ("active", () => go.SetActive(false)),
            ("parent", () => go.transform.SetParent(parent, false)),
            ("pixels", () => other.Rgba = new byte[4 * 100 * 100]),
            ("camera", () => World.MainCamera!.orthographicSize = 5f),
            ("screen", () => World.Screen = new ScreenSize(600, 1000)),
            ("destroy", () => go.Destroy()),
        };
        foreach (var (what, change) in changes)
        {
            var before = SceneChanges.Version;
            change();
            // Tests for a difference and not for a step of one, so a change may move the count
            // several times.
            Assert.True(SceneChanges.Version != before, what);
        }

        var still = World.CreateObject("still").AddComponent<SpriteRenderer>();
        still.picture = other;
        still.transform.localPosition = new Vector3(0.5f, 0.5f, 0f);
        _host.Step();
        // Taken after a step, so that creating and placing the object is already counted. From
        // here each assignment repeats the present value, including the 600 x 1000 screen set in
        // the table above, and the three idle steps must add nothing either.
        var version = SceneChanges.Version;
        still.picture = other;
        still.color = Color4.White;
        still.sortingOrder = 0;
        still.sortingLayerName = "Default";
        still.enabled = true;
        still.transform.localPosition = new Vector3(0.5f, 0.5f, 0f);
        still.transform.localScale = Vector3.One;
        still.gameObject.SetActive(true);
        World.Screen = new ScreenSize(600, 1000);
        _host.Step(3);
        Assert.Equal(version, SceneChanges.Version);
    }

    [Fact]
    public void The_world_says_when_it_next_has_work_timed_waits_at_their_end_tweens_and_frame_waits_at_once()
    {
        var (go, probe) = Probe.Spawn(World, new Journal(), "p");
        probe.LogFrames = false;
        _host.Step();

        // A probe overrides the per-frame hooks without saying when it needs them: every frame.
        Assert.Equal(World.Clock.time, World.NextWakeTime());
        go.Destroy();
        _host.Step();
        // Infinity means that nothing is planned, so a host may sleep until something wakes it.
        Assert.Equal(float.PositiveInfinity, World.NextWakeTime());

        var owner = World.CreateObject("owner").AddComponent<Quiet>();
        _host.Step();
        owner.StartRoutine(WaitThenFrame());
        var start = World.Clock.time;
        Assert.Equal(start + 2f, World.NextWakeTime(), 3);
        Assert.True(_host.RunUntil(() => World.NextWakeTime() <= World.Clock.time, 3f));
        Assert.True(World.Clock.time >= start + 2f, "the routine woke before its wait ended");
        // The wait is over but the routine still has its one-frame yield; two steps let it finish,
        // so that the world is idle again.
        _host.Step(2);
        Assert.Equal(float.PositiveInfinity, World.NextWakeTime());

        Tween.MoveTo(owner.gameObject, new ParamTable { ["x"] = 1f, ["time"] = 0.5f });
        Assert.Equal(World.Clock.time, World.NextWakeTime());
        _host.RunSeconds(0.6f);
        Assert.Equal(float.PositiveInfinity, World.NextWakeTime());

        _host.PressKey(GameKey.Space);
        Assert.Equal(World.Clock.time, World.NextWakeTime());
        _host.Step();
        var woken = false;
        World.Wakeup = () => woken = true;
        World.Post(() => { });
        // Wakeup has to run before Post returns, as no step comes between the two.
        Assert.True(woken);
        Assert.Equal(World.Clock.time, World.NextWakeTime());
    }

    private static IEnumerator WaitThenFrame()
    {
        yield return Wait.Seconds(2f);
        yield return null;
    }

    /// <summary>
    /// Overrides no hooks, so unlike the probe it asks for no frames itself, and the wake times
    /// measured come from its routine or tween.
    /// </summary>
    private sealed class Quiet : Behaviour
    {
    }
}
