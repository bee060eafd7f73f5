/*
 * Checks in which frame the engine starts, resumes and ends coroutines. The constructor leaves a
 * probe that has lived one frame and an empty journal; the tests then start iterator methods on
 * the probe, run a known number of frames with _host.Step and compare frame numbers or journal
 * lines. The probe logs its own phases to the same journal, so a test either compares the whole
 * order or filters lines by their first letters.
 */
using System.Collections;
using OrchardDash.Engine;

namespace OrchardDash.Tests.Engine;

public sealed class RoutineTests
{
    private readonly HeadlessHost _host = GameRig.EngineHost();
    private readonly Journal _journal = new();
    private readonly Probe _probe;

    public RoutineTests()
    {
        _probe = Probe.Spawn(World, _journal, "p").Probe;
        _host.Step();
        _journal.Clear();
    }

    private World World => _host.World;

    private long Frame => World.Clock.frameCount;

    // Frames are 1/64 s, so frame times are exact: a wait that is a whole number of frames resumes
    // exactly that many frames later, any other wait in the first frame after it has passed.
    [Theory]
    [InlineData(0f, false, 1)]
    [InlineData(1f / 64f, false, 1)]
    [InlineData(0.1f, false, 7)]
    [InlineData(0.125f, false, 8)]
    [InlineData(0.5f, false, 32)]
    [InlineData(0.125f, true, 8)]
    [InlineData(0.3f, true, 20)]
    public void Wait_Seconds_resumes_in_the_first_routine_phase_whose_frame_time_is_at_least_the_wait_after_the_yield(float seconds, bool yieldInsideAFrame, int framesLater)
    {
        long yieldFrame = -1;
        long resumeFrame = -1;
        var yieldTime = float.NaN;
        IEnumerator Body()
        {
            yieldFrame = Frame;
            yieldTime = World.Clock.time;
            yield return Wait.Seconds(seconds);
            resumeFrame = Frame;
            Assert.True(World.Clock.time - yieldTime >= seconds);
        }

        if (yieldInsideAFrame)
        {
            // Started from the update phase, the body yields before that same frame's routine
            // phase, and the count must still be 8 for 0.125 s. The handler clears itself, or each
            // later update would start another body and overwrite yieldFrame.
            _probe.OnUpdateDo = p =>
            {
                p.StartRoutine(Body());
                p.OnUpdateDo = null;
            };
        }
        else
        {
            _probe.StartRoutine(Body());
        }

        // 40 frames leave room for the longest case, 0.5 s or 32 frames. A wait of 0.1 s is 6.4
        // frames and so ends on the 7th; 0.3 s is 19.2 and ends on the 20th.
        _host.Step(40);

        Assert.Equal(framesLater, resumeFrame - yieldFrame);
    }

    [Fact]
    public void Yielding_null_resumes_once_in_each_following_frame_after_the_update_phase()
    {
        // StartRoutine runs the body up to its first yield before it returns, which is why r0 is
        // logged with no frame stepped.
        _probe.StartRoutine(Frames(3, "r"));
        Assert.Equal(["r0"], _journal.Lines);
        _journal.Clear();

        _host.Step(4);

        Assert.Equal(
            ["p:update", "r1", "p:late", "p:update", "r2", "p:late", "p:update", "r3", "p:late", "p:update", "p:late"],
            _journal.Lines);
    }

    [Fact]
    public void Wait_Until_resumes_in_the_frame_in_which_the_condition_first_holds()
    {
        var flag = false;
        var checks = 0;
        long resumed = -1;
        IEnumerator Body()
        {
            yield return Wait.Until(() =>
            {
                checks++;
                return flag;
            });
            resumed = Frame;
        }

        _probe.StartRoutine(Body());
        _host.Step(3);
        Assert.Equal(-1, resumed);
        Assert.Equal(3, checks);

        long setIn = -1;
        // Update comes before routines are resumed, so a flag set there is seen by the fourth
        // check in that same frame. Once it holds, the condition is not asked again, hence 4
        // checks after six frames.
        _probe.OnUpdateDo = p =>
        {
            flag = true;
            setIn = Frame;
            p.OnUpdateDo = null;
        };
        _host.Step(3);

        Assert.Equal(setIn, resumed);
        Assert.Equal(4, checks);
    }

    [Fact]
    public void A_nested_enumerator_runs_in_place_with_its_own_waits_and_the_outer_one_goes_on_at_once()
    {
        IEnumerator Inner()
        {
            _journal.Add("inner start " + Frame);
            yield return null;
            _journal.Add("inner wait " + Frame);
            yield return Wait.Seconds(2f / 64f);
            // Deepest ends without yielding, so it, the rest of Inner and the rest of Outer run in
            // frame first + 3: one frame for the null, two for the wait of 2/64 s.
            yield return Deepest();
            _journal.Add("inner end " + Frame);
        }

        IEnumerator Deepest()
        {
            _journal.Add("deepest " + Frame);
            yield break;
        }

        IEnumerator Outer()
        {
            _journal.Add("outer start " + Frame);
            yield return Inner();
            _journal.Add("outer end " + Frame);
        }

        var first = Frame;
        var routine = _probe.StartRoutine(Outer());
        _host.Step(5);

        Assert.Equal(
            [
                "outer start " + first, "inner start " + first,
                "inner wait " + (first + 1),
                "deepest " + (first + 3), "inner end " + (first + 3), "outer end " + (first + 3),
            ],
            _journal.Lines.FindAll(l => !l.StartsWith("p:", StringComparison.Ordinal)));
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void StopRoutine_ends_one_routine_and_ignores_ended_ones_and_those_of_other_behaviours()
    {
        var other = World.CreateObject("other").AddComponent<Probe>();
        var a = _probe.StartRoutine(Frames(10, "a"));
        var b = _probe.StartRoutine(Frames(10, "b"));
        // With a count of 0 the body ends inside StartRoutine, so stopping it later is a call on
        // an ended routine.
        var done = _probe.StartRoutine(Frames(0, "c"));
        _host.Step();

        _probe.StopRoutine(a);
        other.StopRoutine(b);
        _probe.StopRoutine(done);
        _probe.StopRoutine(null);
        _journal.Clear();
        _host.Step(2);

        Assert.True(a.IsDone);
        Assert.False(b.IsDone);
        Assert.Equal(["b2", "b3"], _journal.Lines.FindAll(l => l[0] == 'a' || l[0] == 'b'));
        Assert.Equal(1, World.Routines.Count);
    }

    [Fact]
    public void A_routine_that_stops_itself_makes_no_further_step_and_StopAllRoutines_ends_them_all()
    {
        Routine? self = null;
        IEnumerator StopsItself()
        {
            yield return null;
            _journal.Add("stopping");
            // self is assigned when StartRoutine returns, and the body runs to its first yield
            // before that. The yield above is therefore needed, or null would be passed here. The
            // current step still runs on to the next yield.
            _probe.StopRoutine(self);
            yield return null;
            _journal.Add("after stop");
        }

        self = _probe.StartRoutine(StopsItself());
        _probe.StartRoutine(Frames(10, "x"));
        _probe.StartRoutine(Frames(10, "y"));
        _host.Step(3);
        Assert.Contains("stopping", _journal.Lines);
        Assert.DoesNotContain("after stop", _journal.Lines);
        Assert.True(self.IsDone);

        _probe.StopAllRoutines();
        _journal.Clear();
        _host.Step(2);
        Assert.DoesNotContain(_journal.Lines, l => l[0] == 'x' || l[0] == 'y');
        Assert.Equal(0, World.Routines.Count);
    }

    [Fact]
    public void Routines_end_with_their_behaviour()
    {
        var routine = _probe.StartRoutine(Frames(100, "r"));
        var waiting = _probe.StartRoutine(WaitForever());
        _host.Step(2);

        _probe.gameObject.Destroy();
        _journal.Clear();
        _host.Step(3);

        Assert.True(routine.IsDone);
        Assert.True(waiting.IsDone);
        Assert.DoesNotContain(_journal.Lines, l => l[0] == 'r');
        Assert.Equal(0, World.Routines.Count);
    }

    /// <summary>
    /// Logs tag0 at once, then one numbered line per frame. For a routine that must still be
    /// running, count has to exceed the frames stepped.
    /// </summary>
    private IEnumerator Frames(int count, string tag)
    {
        _journal.Add(tag + "0");
        for (var i = 1; i <= count; i++)
        {
            yield return null;
            _journal.Add(tag + i);
        }
    }

    private static IEnumerator WaitForever()
    {
        yield return Wait.Until(() => false);
    }
}
