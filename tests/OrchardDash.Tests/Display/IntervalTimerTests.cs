/*
 * Runs IntervalTimer in a headless host and checks when its callbacks fire, what they carry and
 * what state the timer is left in. Make builds a world with an owner object, a Target behaviour on
 * it and a timer created from a template. A test starts the timer with a method name given as a
 * string, steps frames, then reads what Target recorded. Time moves through the host's Step and
 * RunSeconds, so the expected times are reckoned in frames of 1/60 second.
 */
using OrchardDash.Engine;

namespace OrchardDash.Tests.Display;

public sealed class IntervalTimerTests
{
    /// <summary>
    /// Receives the timer's calls by name: the tests pass "Tick" and "Done" as strings, so renaming
    /// either method here breaks them without a compile error.
    /// </summary>
    private sealed class Target : Behaviour
    {
        public List<(float Time, ParamTable? Para)> Ticks { get; } = new();

        public List<ParamTable?> Completions { get; } = new();

        public List<float> Percents { get; } = new();

        public IntervalTimer? Timer { get; set; }

        public bool DisposeOnTick { get; set; }

        public bool RestartOnTick { get; set; }

        public void Tick(ParamTable? p)
        {
            // Recorded before the timer is touched, so a tick that disposes or restarts its timer
            // is still counted.
            Ticks.Add((Now, p));
            if (p is not null && p.Has("Percent"))
            {
                Percents.Add(p.GetFloat("Percent"));
            }
            if (DisposeOnTick)
            {
                Timer!.Dispose();
            }

            // The count already includes this tick, so the first two ticks each start a new 0.1
            // second wait and the third does not, which ends the chain at three.
            if (RestartOnTick && Ticks.Count < 3)
            {
                Timer!.StartIntervalOneTime("Tick", null, gameObject, 0.1f, 0f);
            }
        }

        public void Done(ParamTable? p) => Completions.Add(p);
    }

    private static readonly Template TimerLink = new("Timer", () =>
    {
        var go = new GameObject("Timer");
        go.AddComponent<IntervalTimer>();
        return go;
    });

    private static (HeadlessHost Host, Target Target, IntervalTimer Timer) Make()
    {
        var host = new HeadlessHost();
        var owner = host.World.CreateObject("owner");
        var target = owner.AddComponent<Target>();
        var timer = IntervalTimerFactory.CreateTimer(TimerLink, owner.transform);
        target.Timer = timer;
        return (host, target, timer);
    }

    [Fact]
    public void A_timer_is_named_after_the_shared_count_and_made_cleared()
    {
        // The counter is shared by all timers, so the test compares against a value read
        // beforehand instead of a fixed number.
        var before = IntervalTimer.ID;
        var (_, _, timer) = Make();
        Assert.Equal(before + 1, IntervalTimer.ID);
        Assert.Equal("Timer_" + IntervalTimer.ID, timer.gameObject.name);
        Assert.False(timer.isRunning());
        Assert.Equal(0f, timer.loopType);
    }

    [Fact]
    public void A_repeating_timer_with_interval_zero_fires_on_every_late_frame_from_the_first()
    {
        var (host, target, timer) = Make();
        timer.StartIntervalLoop("Tick", null, target.gameObject, 0f, 0f);
        host.Step(5);
        Assert.Equal(5, target.Ticks.Count);
    }

    [Fact]
    public void A_one_shot_fires_once_at_the_first_late_frame_at_least_its_wait_after_its_first()
    {
        var (host, target, timer) = Make();
        host.Step();
        timer.StartIntervalOneTime("Tick", null, target.gameObject, 0.3f, 0f);
        host.Step();
        // The wait counts from the first frame after the start call, so the reference time is
        // taken here, one step later.
        var first = host.Time;
        // Forty frames are about 0.67 second, over twice the 0.3 second wait, so the single tick
        // also rules out a second firing.
        host.Step(40);
        var tick = Assert.Single(target.Ticks);
        Assert.True(tick.Time - first >= 0.3f);
        Assert.True(tick.Time - first < 0.3f + (1.5f / 60f));
        Assert.False(timer.isRunning());
    }

    [Fact]
    public void A_start_delay_adds_one_frame_before_the_wait()
    {
        var (host, target, timer) = Make();
        // A second, independent world waits 0.2 second in one piece, against 0.1 delay plus 0.1
        // wait here. The totals match, so the remaining difference is the extra frame.
        var plain = Make();
        timer.StartIntervalOneTime("Tick", null, target.gameObject, 0.1f, 0.1f);
        plain.Timer.StartIntervalOneTime("Tick", null, plain.Target.gameObject, 0.2f, 0f);
        host.Step(60);
        plain.Host.Step(60);
        var delayed = Assert.Single(target.Ticks).Time;
        var undelayed = Assert.Single(plain.Target.Ticks).Time;
        Assert.Equal(undelayed + (1f / 60f), delayed, 3);
    }

    [Fact]
    public void A_limited_loop_reports_percent_every_frame_then_completes_once_without_a_table()
    {
        var (host, target, timer) = Make();
        timer.StartIntervalLoopInTimer("Tick", null, target.gameObject, "Done", null, 1f, 0f);
        // One second is about 60 frames. The ten further steps let the completion arrive and would
        // show up a second one.
        host.Step(70);
        Assert.InRange(target.Ticks.Count, 59, 61);
        var percents = target.Percents;
        Assert.Equal(0f, percents[0]);
        // Percent starts at 0 and stays below 1, so the end is signalled by Done and not by a tick
        // at full value.
        Assert.All(percents, p => Assert.InRange(p, 0f, 0.9999f));
        Assert.Equal(percents.OrderBy(p => p), percents);
        Assert.Single(target.Ticks.Select(t => t.Para).Distinct());
        Assert.Equal(["Percent"], target.Ticks[0].Para!.Keys);
        Assert.Equal([null], target.Completions);
        Assert.False(timer.isRunning());
    }

    [Fact]
    public void Pausing_shifts_the_next_firing_and_the_time_left_freezes_back_on_resume()
    {
        var (host, target, timer) = Make();
        timer.StartIntervalLoop("Tick", null, target.gameObject, 1f, 0f);
        host.RunSeconds(0.5f);
        var leftAtPause = timer.GetOnTimeLeftTime();
        timer.PauseTimer();
        var pausedAt = host.Time;
        host.RunSeconds(5f);
        Assert.Empty(target.Ticks);
        // The reported time left goes on falling during the pause; the resume below puts back the
        // value it had when paused.
        Assert.True(timer.GetOnTimeLeftTime() < leftAtPause);
        timer.ResumeTimer();
        Assert.Equal(leftAtPause, timer.GetOnTimeLeftTime(), 3);
        // About half a second is left, so one more second covers this firing but not the next,
        // which is due a full interval later.
        host.RunSeconds(1f);
        var tick = Assert.Single(target.Ticks);
        Assert.InRange(tick.Time - pausedAt, 5f + leftAtPause - 0.02f, 5f + leftAtPause + 0.04f);
    }

    [Fact]
    public void Pause_and_resume_ignore_a_timer_in_the_wrong_state()
    {
        var (host, _, timer) = Make();
        timer.PauseTimer();
        Assert.False(timer.Pause);
        timer.ResumeTimer();
        // LastTime still at zero shows that resuming a timer that was not paused shifted nothing.
        Assert.Equal(0f, timer.LastTime);
        host.Step();
    }

    [Fact]
    public void The_time_left_before_the_first_late_frame_is_the_full_wait()
    {
        var (_, target, timer) = Make();
        Assert.Equal(0f, timer.GetOnTimeLeftTime());
        timer.StartIntervalOneTime("Tick", null, target.gameObject, 2.5f, 0f);
        Assert.Equal(2.5f, timer.GetOnTimeLeftTime());
    }

    [Fact]
    public void A_handler_may_dispose_or_restart_its_own_timer()
    {
        var (host, target, timer) = Make();
        target.DisposeOnTick = true;
        timer.StartIntervalLoop("Tick", null, target.gameObject, 0f, 0f);
        // With interval zero five frames would give five ticks, so a single one shows that the
        // disposal took effect at once.
        host.Step(5);
        Assert.Single(target.Ticks);
        Assert.True(timer.IsDestroyed);

        var again = Make();
        again.Target.RestartOnTick = true;
        again.Timer.StartIntervalOneTime("Tick", null, again.Target.gameObject, 0.1f, 0f);
        again.Host.RunSeconds(1f);
        Assert.Equal(3, again.Target.Ticks.Count);
    }

    [Fact]
    public void A_destroyed_target_sends_the_call_to_the_timer_object_which_has_no_such_handler()
    {
        var (host, target, timer) = Make();
        var other = host.World.CreateObject("other").AddComponent<Target>();
        timer.StartIntervalLoop("Tick", null, other.gameObject, 0f, 0f);
        host.Step();
        Assert.Single(other.Ticks);
        other.gameObject.Destroy();
        host.Step(3);
        Assert.Single(other.Ticks);
        // Target sits on the owner passed to CreateTimer and has a Tick method too, so its empty
        // list shows that the undelivered call does not reach the owner.
        Assert.Empty(target.Ticks);
        Assert.True(host.World.Log.Contains("Tick"));
        Assert.True(timer.isRunning());
    }

    [Fact]
    public void Clearing_keeps_a_pause_so_a_restarted_timer_stays_silent_until_resumed()
    {
        var (host, target, timer) = Make();
        timer.StartIntervalLoop("Tick", null, target.gameObject, 0f, 0f);
        host.Step();
        timer.PauseTimer();
        timer.ClearInterval();
        timer.StartIntervalLoop("Tick", null, target.gameObject, 0f, 0f);
        // The one tick counted below dates from before the pause. Two frames after the resume
        // bring the total to three.
        host.Step(3);
        Assert.Single(target.Ticks);
        timer.ResumeTimer();
        host.Step(2);
        Assert.Equal(3, target.Ticks.Count);
    }
}
