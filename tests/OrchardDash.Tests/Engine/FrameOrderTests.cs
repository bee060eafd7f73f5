/*
 * Shows when the engine runs things: adding a component wakes it at once, while Step runs start,
 * update, routines, late update and then the removal of destroyed objects. Recorder writes a line
 * for its hooks and named methods to its own Log, and the tests clear that log between steps to
 * look at one phase at a time. Named calls and the completion of a tween both end in Recorder's
 * methods, found by their names.
 */
using OrchardDash.Engine;

namespace OrchardDash.Tests.Engine;

public sealed class FrameOrderTests
{
    private sealed class Recorder : Behaviour
    {
        public List<string> Log { get; } = new();

        /// <summary>
        /// Still empty while AddComponent runs awake and enable, so a tag set afterwards marks just
        /// the later lines.
        /// </summary>
        public string Tag { get; set; } = "";

        protected internal override void Awake() => Log.Add(Tag + "awake");

        protected internal override void OnEnable() => Log.Add(Tag + "enable");

        protected internal override void Start() => Log.Add(Tag + "start");

        protected internal override void Update() => Log.Add(Tag + "update");

        protected internal override void LateUpdate() => Log.Add(Tag + "late");

        protected internal override void OnDisable() => Log.Add(Tag + "disable");

        protected internal override void OnDestroy() => Log.Add(Tag + "destroy");

        protected internal override void OnMouseDown() => Log.Add(Tag + "down");

        public void Ping(ParamTable p) => Log.Add(Tag + "ping" + p.GetInt("n"));

        private void Secret() => Log.Add(Tag + "secret");

        /// <summary>
        /// The part before the first yield runs inside StartRoutine, the next part in the following
        /// frame. At sixty frames a second the wait of 0.05 s is three frames.
        /// </summary>
        public System.Collections.IEnumerator Waiter()
        {
            Log.Add(Tag + "r0");
            yield return null;
            Log.Add(Tag + "r1");
            yield return Wait.Seconds(0.05f);
            Log.Add(Tag + "r2");
        }
    }

    [Fact]
    public void A_frame_runs_its_phases_in_order_and_newcomers_join_next_frame()
    {
        var host = new HeadlessHost();
        var go = host.World.CreateObject("a");
        var r = go.AddComponent<Recorder>();
        Assert.Equal(["awake", "enable"], r.Log);
        r.Log.Clear();

        host.Step();
        Assert.Equal(["start", "update", "late"], r.Log);
        r.Log.Clear();

        r.StartRoutine(r.Waiter());
        Assert.Equal(["r0"], r.Log);
        r.Log.Clear();
        host.Step();
        // There is no second start, and the routine goes on between update and late update.
        Assert.Equal(["update", "r1", "late"], r.Log);
        r.Log.Clear();
        host.Step(3);
        Assert.Contains("r2", r.Log);
        Assert.True(r.Log.IndexOf("r2") > r.Log.IndexOf("update"));
    }

    [Fact]
    public void Named_calls_reach_private_methods_and_missing_ones_only_log()
    {
        var host = new HeadlessHost();
        var go = host.World.CreateObject("a");
        var r1 = go.AddComponent<Recorder>();
        var r2 = go.AddComponent<Recorder>();
        r2.Tag = "b";
        // Both recorders get the call, each writing to its own log; the tag "b" tells the second
        // one's line apart.
        go.SendMessage("Ping", new ParamTable { ["n"] = 3 });
        go.SendMessage("Secret");
        go.SendMessage("Nothing");
        Assert.Contains("ping3", r1.Log);
        Assert.Contains("bping3", r2.Log);
        Assert.Contains("secret", r1.Log);
        // A name that nobody handles leaves a log line and throws nothing.
        Assert.True(host.World.Log.Contains("Nothing"));
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_with_the_subtree()
    {
        var host = new HeadlessHost();
        var parent = host.World.CreateObject("p");
        var child = host.World.CreateObject("c", parent.transform);
        var rp = parent.AddComponent<Recorder>();
        var rc = child.AddComponent<Recorder>();
        host.Step();
        parent.Destroy();
        // The mark reaches the child at once, while the parent stays among the roots until the
        // next frame has run.
        Assert.True(child.IsDestroyed);
        Assert.Single(host.World.Roots);
        // Emptied so that a ping that got through would be the sole entry.
        rc.Log.Clear();
        child.SendMessage("Ping", new ParamTable { ["n"] = 1 });
        Assert.Empty(rc.Log);
        host.Step();
        Assert.Contains("destroy", rc.Log);
        Assert.Contains("destroy", rp.Log);
        Assert.Empty(host.World.Roots);
    }

    [Fact]
    public void Tweens_land_on_their_end_value_and_call_their_completion()
    {
        var host = new HeadlessHost();
        var go = host.World.CreateObject("t");
        var r = go.AddComponent<Recorder>();
        // "oncomplete" names the method to call on the object when the tween ends, and
        // "oncompleteparams" is the table passed to it.
        Tween.MoveTo(go, new ParamTable { ["x"] = 2f, ["time"] = 0.5f, ["oncomplete"] = "Ping", ["oncompleteparams"] = new ParamTable { ["n"] = 7 } });
        // 29 frames at sixty a second are about 0.483 s, just short of the 0.5 s; two more make
        // 0.517 s.
        host.Step(29);
        Assert.NotEqual(2f, go.transform.position.X);
        Assert.DoesNotContain("ping7", r.Log);
        host.Step(2);
        // Compared without rounding: the tween must set its end value exactly, even though the
        // last frame runs past the end time.
        Assert.Equal(2f, go.transform.position.X);
        Assert.Contains("ping7", r.Log);
    }
}
