using OrchardDash.Engine;

namespace OrchardDash.Tests.Engine;

/// <summary>
/// The frame loop the desktop runs, driven through the headless host: its idle sleep and the long
/// step after it, the focus, the quit's bounded wait for the upload and the settings writer.
/// </summary>
public sealed class HostLoopTests : IDisposable
{
    public void Dispose() => ProcessState.ResetAll();

    /// <summary>Waits <see cref="Delay"/> seconds of frame time in a routine, then notes the time.</summary>
    private sealed class Waiter : Behaviour
    {
        public float Delay { get; set; } = 2f;

        public float? DoneAt { get; private set; }

        protected internal override void Start() => StartRoutine(Run());

        private System.Collections.IEnumerator Run()
        {
            yield return Wait.Seconds(Delay);
            DoneAt = world!.Clock.time;
        }
    }

    /// <summary>A scene that hears the focus and throws on every call, as a faulty scene may.</summary>
    private sealed class FaultyScene : IHostedScene
    {
        public List<bool> Focus { get; } = new();

        public void FocusChanged(bool focused)
        {
            Focus.Add(focused);
            throw new InvalidOperationException("focus fault");
        }

        public void Quit(IHostClock clock) => throw new InvalidOperationException("quit fault");
    }

    /// <summary>A transport whose requests never get an answer (until they are cancelled).</summary>
    private sealed class SilentTransport : IHttpTransport
    {
        public int Calls;

        public async Task<HttpReply> SendAsync(HttpCall call, CancellationToken cancellationToken)
        {
            Interlocked.Increment(ref Calls);
            await Task.Delay(Timeout.Infinite, cancellationToken);
            return HttpReply.Failed("cancelled");
        }
    }

    [Fact]
    public void An_idle_loop_sleeps_until_the_next_timer_and_the_step_after_the_sleep_covers_the_sleep()
    {
        var host = new HeadlessHost();
        host.Window.CanWait = true;
        var clock = (SteppedHostClock)host.Clock;
        var waiter = host.World.CreateObject("waiter").AddComponent<Waiter>();

        // The first turn starts the routine and draws; nothing then runs until the routine is due.
        Assert.True(host.Turn());
        Assert.Equal(1, host.Core.FrameCount);
        Assert.Equal(2.0, Assert.Single(host.Window.Waits), 3);
        Assert.Equal(2.0, clock.Now, 3);

        // The step after the sleep is the whole sleep, far past the longest frame time.
        Assert.True(host.Turn());
        Assert.Equal(2f, host.Core.LastFrameTime, 3);
        Assert.True(host.Core.LastFrameTime > host.Core.MaxFrameTime);
        Assert.NotNull(waiter.DoneAt);
        Assert.Equal(2f, waiter.DoneAt!.Value, 3);
        Assert.Equal(2, host.Core.StepCount);
        Assert.Equal(2, host.Audio.Updates);

        // Nothing changed on screen: no frame is drawn for the second step.
        Assert.Equal(1, host.Window.FramesDrawn);

        // A stall that was not a sleep is held to the longest frame time.
        var before = host.Core.MaxIdleWait;
        Assert.Equal(before, host.Window.Waits[^1], 3);
        clock.Advance(5);
        host.Turn();
        Assert.Equal(host.Core.MaxFrameTime + (float)before, host.Core.LastFrameTime, 3);
        host.Window.CanWait = false;
        host.Turn();
        clock.Advance(5);
        host.Turn();
        Assert.Equal(host.Core.MaxFrameTime, host.Core.LastFrameTime, 3);
    }

    [Fact]
    public void An_event_ends_the_idle_sleep_early_and_a_close_ends_the_loop()
    {
        var host = new HeadlessHost();
        host.Window.CanWait = true;
        host.World.CreateObject("waiter").AddComponent<Waiter>().Delay = 3f;
        host.Window.EventAt(0.5);

        host.Turn();
        Assert.Equal(0.5, host.Clock.Now, 3);
        Assert.Equal(0.5f, host.Core.LastSleep, 3);
        host.Turn();
        Assert.Equal(0.5f, host.Core.LastFrameTime, 3);

        host.Window.CloseRequested = true;
        var steps = host.Core.StepCount;
        Assert.False(host.Turn());
        Assert.Equal(steps, host.Core.StepCount);
    }

    [Fact]
    public void In_play_the_page_rests_between_the_clock_s_ticks_and_the_step_after_the_rest_takes_the_second_off()
    {
        var game = GameRig.StartLevel();
        var host = game.Host;
        var timer = game.Page.time_mc!;
        host.Window.CanWait = true;

        // Turns at the frame pace until the page comes to rest and the loop sleeps.
        for (var i = 0; i < 600 && host.Core.LastSleep == 0f; i++)
        {
            host.Turn();
        }

        Assert.True(host.Core.LastSleep > 0f, "the page in play never came to rest");
        Assert.True(host.Core.LastSleep <= 1f + 1e-3f, $"slept {host.Core.LastSleep} s, past the clock's next tick");
        var left = timer.getLefTime();
        var slept = host.Core.LastSleep;

        host.Turn();
        Assert.Equal(slept, host.Core.LastFrameTime, 3);
        Assert.Equal(left - 1, timer.getLefTime());
    }

    [Fact]
    public void Losing_the_focus_in_play_through_the_host_pauses_the_level_once_and_a_faulty_scene_does_not_stop_the_loop()
    {
        var game = GameRig.StartLevel();
        Assert.Same(game.Scene, game.Host.Scene);
        game.Host.SetFocus(false);
        Assert.True(StaticData.isGamePause);
        Assert.True(game.Host.RunUntil(() => game.Page.PausedWin_Obj is not null));
        game.Host.SetFocus(false);
        game.Host.RunSeconds(0.5f);
        Assert.Single(game.World.FindAll<PausedWin>());

        var faulty = new FaultyScene();
        var host = new HeadlessHost();
        host.World.CatchExceptions = true;
        host.Scene = faulty;
        host.SetFocus(true);
        Assert.Empty(faulty.Focus);
        host.SetFocus(false);
        host.SetFocus(true);
        Assert.Equal([false, true], faulty.Focus);
        host.Quit();
        Assert.Contains(host.World.Log.Lines, l => l.Contains("focus fault", StringComparison.Ordinal));
        Assert.Contains(host.World.Log.Lines, l => l.Contains("quit fault", StringComparison.Ordinal));
    }

    [Fact]
    public void The_quit_waits_no_longer_than_its_bound_for_an_upload_that_never_answers_and_leaves_the_settings_on_the_disk()
    {
        using var folder = new TempFolder();
        using var store = new FileSettingsStore(folder.Path, writeDelay: TimeSpan.FromHours(1));
        store.SetInt("activate", 1);
        var transport = new SilentTransport();
        var rig = GameRig.Start(store: store, deviceId: "", transport: transport);
        var host = rig.Host;
        GameData.saveHighSore(0, 640, false);
        GameConfig.GemChange = true;
        var real = System.Diagnostics.Stopwatch.StartNew();
        var from = host.Clock.Now;

        host.Quit();

        // The wait ran on the host's clock, out to the bound and no further.
        var waited = host.Clock.Now - from;
        Assert.InRange(waited, GameScene.DefaultQuitBound.TotalSeconds, GameScene.DefaultQuitBound.TotalSeconds + 0.01);
        Assert.True(real.Elapsed < TimeSpan.FromSeconds(5));
        // The request itself goes out on the thread pool.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref transport.Calls) == 1, TimeSpan.FromSeconds(5)));
        Assert.Equal(1, GameData.GameInterface!.PendingSyncs);
        Assert.False(GameConfig.GemChange);

        // The writer, held back for an hour, has been waited for: the store on the disk has the score.
        Assert.False(store.HasUnsavedChanges);
        using var reread = new FileSettingsStore(folder.Path);
        Assert.Equal(640, reread.GetInt("HIGHSCORES_0"));
        Assert.Equal(1, reread.GetInt("activate"));
    }
}
