/*
 * Pins down the order of work inside one host step by comparing journal lines written by probes,
 * posted work, tweens and routines. A test first sets up objects, often steps once to get their
 * first frame out of the way, clears the journal, and then checks the lines of the next step.
 * Awake and enable come at the moment an object joins the world active, while Start and the
 * updates come from a step. The order of setup calls and journal clears therefore decides which
 * lines a test sees.
 */
using System.Collections;
using System.Numerics;
using OrchardDash.Engine;

namespace OrchardDash.Tests.Engine;

/// <summary>The phases of one step, and when objects made before or during a frame join in.</summary>
public sealed class FrameOrderTests
{
    /// <summary>
    /// A press here hits the collider of an object left at its spawn position, as the pointer cases
    /// need.
    /// </summary>
    private static readonly Vector2 ScreenCentre = new(240f, 400f);

    private readonly HeadlessHost _host = GameRig.EngineHost(camera: true);
    private readonly Journal _journal = new();

    private World World => _host.World;

    [Fact]
    public void One_step_runs_posted_work_native_calls_pointer_start_update_tweens_routines_late_update_and_destroys_in_that_order()
    {
        var native = World.CreateObject(World.NativeCallbackObject);
        native.AddComponent(new NativeSink(_journal));
        var (button, _) = Probe.Spawn(World, _journal, "button");
        button.AddComponent<BoxCollider2D>();
        var (_, u) = Probe.Spawn(World, _journal, "u");
        var (t, _) = Probe.Spawn(World, _journal, "t");
        var (d, _) = Probe.Spawn(World, _journal, "d");
        _host.Step();
        // The routine is started before the measured step and first yields, so its line appears
        // there as a resume in the routine phase.
        u.StartRoutine(Ticker(_journal));

        World.Post(() => _journal.Add("posted"));
        World.PostNativeCallback("OnNativeCall", "arg");
        _host.PressScreen(ScreenCentre);
        Tween.MoveTo(t, new ParamTable { ["x"] = 1f, ["time"] = GameRig.EngineFrame, ["oncomplete"] = "Done" });
        // Spawned after the setup step, so its Start falls in the measured one. Its awake and
        // enable lines are written here and cleared below.
        Probe.Spawn(World, _journal, "n");
        // Already marked when the step begins, so it gets no update or late line, only its two
        // closing hooks after all the late updates.
        d.Destroy();
        _journal.Clear();

        _host.Step();

        Assert.Equal(
            [
                "posted",
                "native:arg",
                "button:down", "button:drag",
                "n:start",
                "button:update", "u:update", "t:update", "n:update",
                "t:done",
                "routine",
                "button:late", "u:late", "t:late", "n:late",
                "d:disable", "d:destroy",
            ],
            _journal.Lines);
    }

    [Fact]
    public void Work_posted_while_posted_work_runs_waits_for_the_next_frame()
    {
        var runs = 0;
        // The work posts itself again on every run. A queue emptied until nothing is left would
        // never let the step return; taking only what was there at its start gives one run per
        // step, 1 and then 3.
        void Again()
        {
            runs++;
            World.Post(Again);
        }

        World.Post(Again);
        _host.Step();
        Assert.Equal(1, runs);
        _host.Step(2);
        Assert.Equal(3, runs);
    }

    [Fact]
    public void An_object_made_between_frames_takes_part_in_the_next_frame()
    {
        _host.Step();
        Probe.Spawn(World, _journal, "n");
        Assert.Equal(["n:awake", "n:enable"], _journal.Lines);
        _journal.Clear();

        _host.Step();

        Assert.Equal(["n:start", "n:update", "n:late"], _journal.Lines);
    }

    [Theory]
    [InlineData("posted")]
    [InlineData("pointer")]
    [InlineData("start")]
    [InlineData("update")]
    [InlineData("routine")]
    [InlineData("late")]
    [InlineData("destroy")]
    public void An_object_made_during_a_frame_is_awake_at_once_and_gets_Start_and_Update_from_the_next_frame_on(string phase)
    {
        var (maker, mp) = Probe.Spawn(World, _journal, "maker");
        maker.AddComponent<BoxCollider2D>();
        _host.Step();
        // Makes the object whose lines are checked. Each case below hooks this into one phase of
        // the coming step.
        void Make() => Probe.Spawn(World, _journal, "new");
        switch (phase)
        {
            case "posted":
                World.Post(Make);
                break;
            case "pointer":
                mp.OnDownDo = _ => Make();
                _host.PressScreen(ScreenCentre);
                break;
            case "start":
                // The starter has not been through a frame yet, so its Start, and with it the
                // spawn, falls in the step under test.
                Probe.Spawn(World, _journal, "starter").Probe.OnStartDo = _ => Make();
                break;
            case "update":
                mp.OnUpdateDo = _ => Make();
                break;
            case "routine":
                mp.StartRoutine(AfterOneFrame(Make));
                break;
            case "late":
                mp.OnLateDo = _ => Make();
                break;
            case "destroy":
                var doomed = Probe.Spawn(World, _journal, "doomed", maker.transform);
                // This extra step takes the doomed object through a normal first frame, so the
                // hook then fires from the end of a later one.
                _host.Step();
                doomed.Probe.OnDestroyDo = _ => Make();
                doomed.Go.Destroy();
                break;
        }

        _journal.Clear();
        _host.Step();
        // This holds even for the posted and pointer cases, where the object is made before the
        // Start and update phases of that frame: it must still wait for the next one.
        Assert.Equal(["new:awake", "new:enable"], Of("new"));
        // These hooks would fire again in the second step and make another object with the same
        // tag. The other cases make theirs only once.
        mp.OnUpdateDo = null;
        mp.OnLateDo = null;
        mp.OnDownDo = null;
        _journal.Clear();

        _host.Step();

        Assert.Equal(["new:start", "new:update", "new:late"], Of("new"));
    }

    [Fact]
    public void Instantiating_a_template_wakes_its_active_part_at_once_and_its_inactive_part_when_first_activated()
    {
        var template = new Template("window", () =>
        {
            var root = new GameObject("window");
            root.AddComponent(new Probe(_journal, "root"));
            var child = new GameObject("child", root.transform);
            child.AddComponent(new Probe(_journal, "child"));
            var hidden = new GameObject("hidden", root.transform);
            hidden.AddComponent(new Probe(_journal, "hidden"));
            // Switched off while the template is being built, so this part joins the world
            // inactive and its awake waits for the activation further down.
            hidden.SetActive(false);
            return root;
        });
        var parent = World.CreateObject("page");
        parent.transform.position = new Vector3(1f, 2f, 0f);

        var copy = World.Instantiate(template, parent.transform);

        Assert.Equal(["root:awake", "root:enable", "child:awake", "child:enable"], _journal.Lines);
        // The copy has no offset of its own, so it lands on its parent's position.
        Assert.Equal(new Vector3(1f, 2f, 0f), copy.transform.position);
        _journal.Clear();
        _host.Step();
        Assert.Empty(Of("hidden"));
        _journal.Clear();

        copy.transform.Find("hidden")!.gameObject.SetActive(true);
        Assert.Equal(["hidden:awake", "hidden:enable"], _journal.Lines);
        _journal.Clear();
        _host.Step();
        Assert.Equal(["hidden:start", "hidden:update", "hidden:late"], Of("hidden"));
    }

    [Fact]
    public void Start_runs_once_before_the_first_update_and_waits_for_a_disabled_behaviour_to_be_enabled()
    {
        var (_, p) = Probe.Spawn(World, _journal, "p");
        // Awake and enable have already run at the spawn; switching off before the first step
        // holds back only Start and the updates.
        p.enabled = false;
        _host.Step(2);
        Assert.Equal(["p:awake", "p:enable", "p:disable"], _journal.Lines);
        _journal.Clear();

        p.enabled = true;
        _host.Step(2);

        Assert.Equal(["p:enable", "p:start", "p:update", "p:late", "p:update", "p:late"], _journal.Lines);
    }

    /// <summary>
    /// The colon is part of the prefix, so a short tag such as n does not also pick up lines like
    /// native:arg.
    /// </summary>
    private List<string> Of(string tag)
    {
        var prefix = tag + ":";
        return _journal.Lines.FindAll(l => l.StartsWith(prefix, StringComparison.Ordinal));
    }

    private static IEnumerator Ticker(Journal journal)
    {
        while (true)
        {
            yield return null;
            journal.Add("routine");
        }
    }

    /// <summary>
    /// Does the work once, in the routine phase of the step after it was started, and then ends.
    /// </summary>
    private static IEnumerator AfterOneFrame(Action work)
    {
        yield return null;
        work();
    }

    private sealed class NativeSink : Behaviour
    {
        private readonly Journal _journal;

        public NativeSink(Journal journal) => _journal = journal;

        public NativeSink()
            : this(new Journal())
        {
        }

        /// <summary>
        /// Reached by its name: PostNativeCallback is given the text OnNativeCall, so renaming the
        /// method here alone would lose the call.
        /// </summary>
        public void OnNativeCall(string argument) => _journal.Add("native:" + argument);
    }
}
