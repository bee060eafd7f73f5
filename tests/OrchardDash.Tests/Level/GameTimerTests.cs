using OrchardDash.Tests.Game;

namespace OrchardDash.Tests.Level;

/// <summary>The level clock on the real game page: whole-second ticks, the bar, pause, the bonus second, one time-out.</summary>
public sealed class GameTimerTests
{
    [Fact]
    public void A_120_second_level_times_out_once_after_120_whole_seconds_of_play()
    {
        var game = GameRig.StartLevel(3, startLevel: false);
        var page = game.Page;
        game.RunUntil(() => page.TipwinObj is null, "the tip closing");
        var start = game.Time;
        var clock = page.time_mc!;
        Assert.Equal(120f, clock.allTime);
        Assert.True(StaticData.isGameStart && !StaticData.isGamePause);

        // Until the first tick the digits keep what they showed; then 1:59.
        game.RunSeconds(0.9f);
        Assert.Equal((0, 0), (clock.Min!.Shown(), clock.Sen!.Shown()));
        game.RunUntil(() => clock.Sen!.Shown() == 59, "the first tick", 1.2f);
        Assert.Equal(1, clock.Min!.Shown());

        // 0:00 shows after 120 ticks; the level is still in play then.
        game.RunUntil(() => clock.timer == 0f, "the last second", 125f);
        Assert.InRange(game.Time - start, 120f, 122.5f);
        Assert.Equal((0, 0), (clock.Min!.Shown(), clock.Sen!.Shown()));
        Assert.True(StaticData.isGameStart);
        Assert.Equal(0, game.Plays("GameOverClip"));

        // One more tick finds no time left: the time-out, once.
        var zeroAt = game.Time;
        game.RunUntil(() => !StaticData.isGameStart, "the time-out", 1.5f);
        Assert.InRange(game.Time - zeroAt, 0.9f, 1.1f);
        Assert.True(StaticData.isGamePause);
        game.WaitForWindow(p => p.OverWin_Obj);
        game.RunSeconds(5f);
        Assert.Equal(1, game.Plays("GameOverClip"));
        Assert.Single(game.World.FindAll<OverWin>());
        Assert.False(clock.UpdateTimer!.isRunning());
    }

    [Fact]
    public void Between_ticks_the_bar_comes_to_rest_on_its_target_and_the_clock_asks_for_no_frame_until_the_next_tick()
    {
        var game = GameRig.StartLevel(6);
        var page = game.Page;
        var clock = page.time_mc!;
        var world = game.World;

        // As the desktop host steps it: the bar's handler whenever it is due (every 18 ms).
        game.Host.FrameTime = 0.02f;
        game.RunUntil(() => clock.Sen!.Shown() == 57, "three ticks", 4f);
        var tick = game.Time;
        game.RunUntil(() => clock.MaskObject!.transform.localScale.X == clock.timer / clock.allTime, "the bar at rest", 0.9f);
        Assert.Equal(117f, clock.timer);
        var end = GameTimer.BarLength * 117f / 120f;
        Assert.InRange(clock.TimeFireObj!.transform.position.X - clock.MaskObject!.transform.position.X, end - 1e-3f, end + 1e-3f);

        // Nothing on the page moves now until the next tick, and the world says so.
        var version = OrchardDash.Engine.SceneChanges.Version;
        Assert.InRange(world.NextWakeTime(), tick + 0.9f, tick + 1.1f);
        game.Host.RunUntil(() => game.Time >= tick + 0.95f, 2f);
        Assert.Equal(version, OrchardDash.Engine.SceneChanges.Version);

        // The tick moves the bar again.
        game.RunUntil(() => clock.Sen!.Shown() == 56, "the next tick", 0.2f);
        game.Host.Step();
        Assert.NotEqual(version, OrchardDash.Engine.SceneChanges.Version);
        Assert.True(world.NextWakeTime() < game.Time + 0.05f, "the bar's move after a tick asks for frames");
    }

    [Theory]
    [InlineData(480, 800)]
    [InlineData(960, 1600)]
    public void A_tick_moves_the_bar_in_a_few_whole_pixel_steps_and_rests_on_its_target(int width, int height)
    {
        var game = GameRig.StartLevel(6);
        game.World.Screen = new OrchardDash.Engine.ScreenSize(width, height);
        var clock = game.Page.time_mc!;
        game.Host.FrameTime = 0.02f;
        game.RunUntil(() => clock.Sen!.Shown() == 58, "two ticks", 3f);
        game.RunUntil(() => clock.MaskObject!.transform.localScale.X == clock.timer / clock.allTime, "the bar at rest", 0.9f);
        game.RunUntil(() => clock.Sen!.Shown() == 57, "the next tick", 1.1f);

        // The bar's length in screen pixels at this width: 100 design pixels a world unit, 480 across.
        var pixels = GameTimer.BarLength * 100f * width / 480f;
        var target = clock.timer / clock.allTime;
        var eased = (clock.timer + 1f) / clock.allTime;
        var shown = new List<float>();
        for (var step = 0; step < 60 && clock.MaskObject!.transform.localScale.X != target; step++)
        {
            var before = clock.MaskObject.transform.localScale.X;
            game.Host.Step();
            var now = clock.MaskObject.transform.localScale.X;
            if (now != before)
            {
                shown.Add(now);
            }
        }

        // Each shown length lies a whole number of screen pixels from the target, where the bar
        // ends; the tick's gap of a few pixels costs about as many changed frames.
        Assert.Equal(target, clock.MaskObject!.transform.localScale.X);
        foreach (var s in shown)
        {
            var offset = (s - target) * pixels;
            Assert.InRange(MathF.Abs(offset - MathF.Round(offset)), 0f, 0.01f);
        }

        var gap = (eased - target) * pixels;
        Assert.InRange(shown.Count, 1, (int)MathF.Ceiling(gap) + 1);
        Assert.True(shown.Count < 10, $"a tick of {gap:F1} pixels took {shown.Count} frames");
    }

    [Fact]
    public void Stepped_as_the_desktop_host_sleeps_a_tick_costs_a_turn_of_the_loop_per_pixel_the_bar_moves()
    {
        var game = GameRig.StartLevel(6);
        var clock = game.Page.time_mc!;
        var world = game.World;
        game.Host.FrameTime = 0.02f;
        game.RunUntil(() => clock.Sen!.Shown() == 58, "two ticks", 3f);
        game.RunUntil(() => clock.MaskObject!.transform.localScale.X == clock.timer / clock.allTime, "the bar at rest", 0.9f);

        // The next tick and the bar's way to its new length, stepped only when the world asks.
        var turns = 0;
        var shown = new List<float>();
        var start = game.Time;
        while (game.Time < start + 0.98f)
        {
            var before = clock.MaskObject!.transform.localScale.X;
            game.Host.FrameTime = Math.Clamp(world.NextWakeTime() - game.Time, 1f / 60f, start + 1f - game.Time);
            game.Host.Step();
            turns++;
            if (clock.MaskObject.transform.localScale.X != before)
            {
                shown.Add(clock.MaskObject.transform.localScale.X);
            }
        }

        // 365 pixels of bar on a 480-pixel page: a second of 120 is about 3 pixels, shown one by one.
        Assert.Equal(117f, clock.timer);
        Assert.Equal(clock.timer / clock.allTime, clock.MaskObject!.transform.localScale.X);
        Assert.InRange(shown.Count, 2, 4);
        Assert.True(turns <= shown.Count + 4, $"{turns} turns of the loop for {shown.Count} changes of the bar");
    }

    [Fact]
    public void A_pause_in_the_middle_of_a_tick_delays_that_tick_by_the_pause_and_freezes_the_bar()
    {
        var game = GameRig.StartLevel(4);
        var page = game.Page;
        var clock = page.time_mc!;
        game.RunUntil(() => clock.Sen!.Shown() == 58, "two ticks", 3f);
        var lastTick = game.Time;
        game.RunSeconds(0.4f);

        game.Press(page.pause_mc!);
        var paused = game.WaitForWindow(p => p.PausedWin_Obj);
        Assert.True(clock._isPause && StaticData.isGamePause);
        var bar = clock.MaskObject!.transform.localScale.X;
        var fire = clock.TimeFireObj!.transform.position;
        game.RunSeconds(10f);
        Assert.Equal(58, clock.Sen!.Shown());
        Assert.Equal(bar, clock.MaskObject!.transform.localScale.X);
        Assert.Equal(fire, clock.TimeFireObj!.transform.position);

        var pausedFor = game.Time;
        game.Press(paused.ResumeButtom!);
        game.RunUntil(() => page.PausedWin_Obj is null, "the resume", 2f);
        var resumedAt = game.Time;
        pausedFor = resumedAt - lastTick - 0.4f;

        // What was left of the tick (about 0.6 s) comes after the resume, no more, no less.
        game.RunUntil(() => clock.Sen!.Shown() == 57, "the delayed tick", 2f);
        Assert.InRange(game.Time - resumedAt, 0.5f, 0.7f);
        Assert.InRange(pausedFor, 10f, 13f);
        Assert.False(StaticData.isGamePause);
    }

    [Fact]
    public void Each_clear_adds_one_second_up_to_the_full_time()
    {
        var game = GameRig.StartLevel(5);
        var clock = game.Page.time_mc!;

        // The countdown held, so that only the clears change the time.
        clock.UpdateTimer!.PauseTimer();

        // At the full time a clear leaves it full.
        Assert.Equal(120f, clock.timer);
        game.SetBoard(GameRig.Boards.LineOfThree);
        game.PlayTheLine();
        game.Settle();
        Assert.True(game.Page.score >= 10);
        Assert.Equal(120f, clock.timer);

        game.LeaveOnTheClock(50f);
        var score = game.Page.score;
        game.SetBoard(GameRig.Boards.LineOfThree);
        game.PlayTheLine();
        game.RunUntil(() => game.Page.score > score, "the clear", 3f);
        Assert.Equal(51f, clock.timer);
    }

    [Theory]
    [InlineData(60f, 5f, 60f, 60f)]
    [InlineData(50f, 5f, 60f, 53f)]
    [InlineData(59f, 2f, 60f, 60f)]
    public void Added_time_is_at_most_three_seconds_and_never_beyond_the_full_time(float left, float add, float full, float expected)
    {
        var game = GameRig.StartLevel(6);
        var clock = game.Page.time_mc!;
        clock.start(left, 1000f, full);
        clock.addTime(add);
        Assert.Equal(expected, clock.timer);
        clock.subTime(100f);
        Assert.Equal(0f, clock.timer);
        clock.start(59f, 1000f, 60f);
        Assert.Equal(59, clock.getLefTime());
    }

    [Fact]
    public void The_bar_follows_the_time_left_and_the_fire_rides_its_end_on_the_effect_layer()
    {
        var game = GameRig.StartLevel(7);
        var clock = game.Page.time_mc!;
        Assert.Equal("Effect", clock.TimeFireObj!.GetComponent<OrchardDash.Engine.SpriteRenderer>()!.sortingLayerName);
        game.LeaveOnTheClock(60f);
        var scales = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            game.Step();
            scales.Add(clock.MaskObject!.transform.localScale.X);
        }

        // It shrinks a tenth of the gap at a step, never jumping past the part of the time left.
        for (var i = 1; i < scales.Count; i++)
        {
            Assert.True(scales[i] <= scales[i - 1]);
            Assert.True(scales[i - 1] - scales[i] < 0.06f);
        }

        game.RunSeconds(3f);
        var s = clock.MaskObject!.transform.localScale.X;
        Assert.InRange(s, (clock.timer / 120f) - 0.02f, (clock.timer / 120f) + 0.02f);
        var mask = clock.MaskObject.transform.position;
        var fire = clock.TimeFireObj.transform.position;
        Assert.Equal(mask.X + (s * 3.65f), fire.X, 3);
        Assert.Equal(mask.Y, fire.Y, 3);
    }

    [Fact]
    public void A_countdown_started_after_one_stopped_during_a_pause_ticks()
    {
        var game = GameRig.StartLevel(8);
        var clock = game.Page.time_mc!;
        clock.pause();
        clock.TimerPerToZero();
        clock.unPause();
        game.RunSeconds(2f);
        Assert.True(StaticData.isGameStart);
        Assert.Equal(0, game.Plays("GameOverClip"));

        clock.stopTime();
        clock.start(30f, 1000f, 30f);
        game.RunSeconds(2.1f);
        Assert.Equal(28f, clock.timer);
    }
}
