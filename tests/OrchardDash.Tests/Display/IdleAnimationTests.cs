/*
 * Checks the idle motions of BaseAnim and BaseSpriteAnim by stepping a test stage and reading the
 * object's position, scale and phase number, Move_Direct. Piece and Image each build a fresh stage
 * with one object, step it once and return both, so tests share no stage. A motion is then started
 * through runAnim or through the ParamTable given to init, and is followed frame by frame. The
 * bounds count on frames of 1/60 s, so a different frame length would shift them.
 */
using System.Numerics;
using OrchardDash.Engine;

namespace OrchardDash.Tests.Display;

public sealed class IdleAnimationTests
{
    /// <summary>
    /// The single step takes the new component through its first frame before a test calls runAnim.
    /// It also moves the stage clock, so a duration has to be measured from a time read after this
    /// returns.
    /// </summary>
    private static (GameRig Stage, BaseAnim Piece) Piece(float y = 1f, float scale = 1f)
    {
        var stage = GameRig.Stage();
        var go = stage.World.CreateObject("piece");
        go.transform.localPosition = new Vector3(0.5f, y, 0f);
        go.transform.localScale = new Vector3(scale, scale, 1f);
        var piece = go.AddComponent<BaseAnim>();
        stage.Host.Step();
        return (stage, piece);
    }

    [Fact]
    public void A_hop_rises_by_UpDis_in_UpTime_then_falls_back_and_stops_itself()
    {
        var (stage, piece) = Piece(y: 1f);
        var start = stage.Time;
        piece.runAnim(1);
        Assert.Equal(0.008f, piece.DalayTime);
        Assert.True(piece.isAnim);

        // Phase 0 follows the rise exactly from the time of runAnim.
        stage.Host.Step(5);
        Assert.Equal(0, piece.Move_Direct);
        // The rise is linear, 0.12 in 0.15 s. Five frames are about 0.083 s, which puts the piece
        // near 1 + 0.083 / 0.15 * 0.12 = 1.067, still inside phase 0.
        Assert.Equal(1f + ((stage.Time - start) / 0.15f * 0.12f), piece.transform.localPosition.Y, 4);
        Assert.Equal(0.5f, piece.transform.localPosition.X, 5);

        // The peak is gathered inside the predicate because it falls between two phases and no
        // single later read would catch it.
        var top = 0f;
        stage.RunUntil(() =>
        {
            top = MathF.Max(top, piece.transform.localPosition.Y);
            return !piece.isAnim;
        }, "the awaited state", 1f);

        // The top is the hop's height (one frame of overshoot at most), and the hop ends back at rest.
        Assert.InRange(top, 1.12f - 0.01f, 1.12f + (0.12f * (1f / 60f) / 0.15f) + 0.001f);
        Assert.InRange(stage.Time - start, 0.3f, 0.4f);
        // Compared without tolerance: the end of the hop must put the exact start height back, or
        // repeated hops would let the piece drift.
        Assert.Equal(1f, piece.transform.localPosition.Y);
        Assert.Equal(0f, piece.transform.localPosition.Z);
        Assert.False(piece.isRunning());
        Assert.Equal(0, piece.Move_Direct);
    }

    [Fact]
    public void A_pulse_grows_returns_shrinks_returns_and_loops_until_stopped()
    {
        var (stage, piece) = Piece(scale: 1f);
        piece.runAnim(3);
        float max = 1f, min = 1f;
        var phases = new List<int>();
        // Ninety steps are 1.5 s. A phase is stored only when it differs from the last one stored,
        // so the list holds the order of phases and not their lengths.
        for (var i = 0; i < 90; i++)
        {
            stage.Host.Step();
            var s = piece.transform.localScale.X;
            max = MathF.Max(max, s);
            min = MathF.Min(min, s);
            if (phases.Count == 0 || phases[^1] != piece.Move_Direct)
            {
                phases.Add(piece.Move_Direct);
            }

            // These windows read the stage clock itself, not the time since runAnim, so extra
            // steps in Piece would move them against the phases. They stay clear of the phase
            // changes, where one frame could decide the result.
            if (stage.Time > 0.25f && stage.Time < 0.3f)
            {
                Assert.Equal(1, piece.Move_Direct);
            }

            if (stage.Time > 0.5f && stage.Time < 0.8f)
            {
                Assert.Equal(2, piece.Move_Direct);
            }
        }

        // 1.5 s: one whole cycle of about 1.4 s and the start of the next.
        Assert.Equal([0, 1, 2, 3, 0], phases);
        Assert.InRange(max, 1.045f, 1.055f);
        Assert.InRange(min, 0.77f, 0.785f);
        Assert.True(piece.isRunning());

        piece.StopAnim();
        // The whole vector is compared: stopping writes z as 0, although Piece had set it to 1.
        Assert.Equal(new Vector3(1f, 1f, 0f), piece.transform.localScale);
        Assert.False(piece.isAnim);
        Assert.False(piece.isRunning());
        // Ten more steps show that no leftover update goes on scaling the piece after the stop.
        stage.Host.Step(10);
        Assert.Equal(1f, piece.transform.localScale.X);
    }

    [Fact]
    public void Starting_a_pulse_again_restores_the_first_scale_and_begins_at_phase_0()
    {
        // A base scale other than 1 tells a restored scale apart from one that was simply reset to
        // 1.
        var (stage, piece) = Piece(scale: 0.9f);
        piece.runAnim(3);
        stage.Host.Step(9);
        Assert.True(piece.transform.localScale.X > 0.92f);

        // The restart has to put 0.9 back before it records its base. Taking the swollen scale,
        // above 0.92 here, as Source_Loc_Scale would make the piece grow with each restart.
        piece.runAnim(3);
        Assert.Equal(0.9f, piece.transform.localScale.X);
        Assert.Equal(0.9f, piece.Source_Loc_Scale);
        Assert.Equal(0, piece.Move_Direct);
        Assert.True(piece.isAnim);
    }

    [Fact]
    public void Another_type_only_stops_and_stopping_an_idle_piece_does_nothing()
    {
        var (stage, piece) = Piece(y: 2f);
        piece.runAnim(1);
        // Six frames are 0.1 s, less than the 0.15 s rise, so the hop is still under way when the
        // next type arrives.
        stage.Host.Step(6);
        Assert.True(piece.transform.localPosition.Y > 2f);

        // Type 2 starts no motion here, but the call still ends the running hop, puts the height
        // back to 2 and stores the new type.
        piece.runAnim(2);
        Assert.Equal(2f, piece.transform.localPosition.Y);
        Assert.False(piece.isAnim);
        Assert.False(piece.isRunning());
        Assert.Equal(2, piece.Anim_Type);

        // A scale that no animation set. StopAnim on an idle piece must leave it alone, including
        // its z of 1, and must not write back an older base.
        piece.transform.localScale = new Vector3(1.3f, 1.3f, 1f);
        piece.StopAnim();
        stage.Host.Step(10);
        Assert.Equal(new Vector3(1.3f, 1.3f, 1f), piece.transform.localScale);
        Assert.Equal(2f, piece.transform.localPosition.Y);
    }

    /// <summary>
    /// The component gets its first frame before init hands it the parameters, so the motion begins
    /// from a known place with y as its rest height.
    /// </summary>
    private static (GameRig Stage, BaseSpriteAnim Image) Image(ParamTable para, float y = 0f)
    {
        var stage = GameRig.Stage();
        var go = stage.World.CreateObject("image");
        go.transform.localPosition = new Vector3(0f, y, 0f);
        var image = go.AddComponent<BaseSpriteAnim>();
        stage.Host.Step();
        image.init(para);
        return (stage, image);
    }

    /// <summary>
    /// The second number is the expected wait after the resume: a CenterPaused of 0 gives 0.3 s,
    /// while 0.6 is used as it stands.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.3f)]
    [InlineData(0.6f, 0.6f)]
    public void A_pulse_started_held_stays_still_until_resumed_then_waits_before_its_cycle(float centerPaused, float wait)
    {
        var (stage, image) = Image(new ParamTable { ["Type"] = 3, ["ScaleBig"] = 0.08f, ["ScaleSmall"] = 0.12f, ["CenterPaused"] = centerPaused, ["Pause"] = true });
        Assert.True(image.RealPause);
        Assert.True(image.PauseRuning);
        stage.Host.RunSeconds(2f);
        Assert.Equal(1f, image.transform.localScale.X);

        image.ResumeAnim();
        var resumed = stage.Time;
        Assert.False(image.RealPause);
        Assert.False(image.PauseRuning);
        // The first frame whose scale differs from exactly 1 marks the end of the wait. The 0.15 s
        // allowed on top covers the frames needed to notice it, and the scale being above 1 shows
        // that the cycle opens by growing.
        stage.RunUntil(() => image.transform.localScale.X != 1f, "the awaited state", 2f);
        Assert.InRange(stage.Time - resumed, wait, wait + 0.15f);
        Assert.True(image.transform.localScale.X > 1f);
    }

    [Fact]
    public void A_bob_asked_to_hold_in_its_second_phase_finishes_the_cycle_and_holds_near_rest()
    {
        var (stage, image) = Image(new ParamTable { ["Type"] = 1, ["UpDis"] = 0.1f, ["DownDis"] = 0.1f, ["UpTime"] = 0.3f, ["DownTime"] = 0.3f }, y: 2f);
        Assert.StartsWith("BaseSprite", image.gameObject.name, StringComparison.Ordinal);
        stage.RunUntil(() => image.Move_Direct == 1, "the awaited state", 1f);
        // The request arrives in phase 1 and is not obeyed at once: phases 2 and 3 still run, and
        // the hold begins where phase 0 would.
        image.PauseAnim();

        var seen = new HashSet<int>();
        stage.RunUntil(() =>
        {
            // RealPause is tested before the phase is recorded, so the 0 that Move_Direct shows
            // once held does not get into the set.
            if (image.RealPause)
            {
                return true;
            }

            seen.Add(image.Move_Direct);
            return false;
        }, "the awaited state", 2f);
        Assert.Equal([1, 2, 3], seen.Order());
        Assert.True(image.PauseRuning);
        Assert.Equal(0, image.Move_Direct);
        var held = image.transform.localPosition.Y;
        // The hold keeps whatever height the last frame reached, so it is only near 2. A bob of
        // 0.1 in 0.3 s moves about 0.0056 a frame, and the bound allows 0.01.
        Assert.InRange(held, 1.99f, 2.01f);

        stage.Host.RunSeconds(1f);
        Assert.Equal(held, image.transform.localPosition.Y);
    }

    [Fact]
    public void Init_names_objects_from_a_shared_count()
    {
        var stage = GameRig.Stage();
        var first = stage.World.CreateObject("a").AddComponent<BaseSpriteAnim>();
        var second = stage.World.CreateObject("b").AddComponent<BaseSpriteAnim>();
        // The count is static and other tests may have raised it, so it is read here and the names
        // are checked relative to it. Type 9 starts no motion but still uses up a number.
        var id = BaseSpriteAnim.Base_Id;
        first.init(new ParamTable { ["Type"] = 1 });
        second.init(new ParamTable { ["Type"] = 9 });
        Assert.Equal("BaseSprite" + id, first.gameObject.name);
        Assert.Equal("BaseSprite" + (id + 1), second.gameObject.name);
        Assert.True(first.isRunning());
        Assert.False(second.isRunning());
    }

    [Fact]
    public void A_varied_bob_draws_new_distances_around_the_base_after_every_cycle()
    {
        var (stage, image) = Image(new ParamTable { ["Type"] = 1, ["RanPos"] = 1, ["UpDis"] = 0.1f, ["DownDis"] = 0.2f, ["UpTime"] = 0.1f, ["DownTime"] = 0.1f });
        var ups = new HashSet<float>();
        // The bounds are half to one and a half times each base distance. 300 steps are 5 s, room
        // for about a dozen cycles if the four phases take 0.1 s each, so five distinct draws is a
        // cautious demand.
        for (var i = 0; i < 300; i++)
        {
            stage.Host.Step();
            Assert.InRange(image.UpDis, 0.05f, 0.15f);
            Assert.InRange(image.DownDis, 0.1f, 0.3f);
            ups.Add(image.UpDis);
        }

        // The base itself must stay 0.1: drawing around the previous draw would let the distance
        // wander out of its range.
        Assert.Equal(0.1f, image.S_UpDis);
        Assert.True(ups.Count >= 5, $"only {ups.Count} distinct distances");
    }

    [Theory]
    [InlineData(1f, 0.45f, 1.12f)]
    [InlineData(0f, 0.3f, 0.45f)]
    public void A_shake_shakes_every_half_to_one_pause_or_every_0_3_s(float centerPaused, float minGap, float maxGap)
    {
        var (stage, image) = Image(new ParamTable { ["Type"] = 4, ["CenterPaused"] = centerPaused });
        var starts = new List<float>();
        var before = 0;
        for (var i = 0; i < 60 * 8; i++)
        {
            stage.Host.Step();
            // A shake shows up as a rise in the object's tween count, so the count must drop
            // between two shakes for the second to be seen.
            var now = Tween.Count(image.gameObject);
            if (now > before)
            {
                starts.Add(stage.Time);
            }

            before = now;
        }

        Assert.True(starts.Count >= 6, $"{starts.Count} shakes in 8 s");
        var gaps = new List<float>();
        for (var i = 1; i < starts.Count; i++)
        {
            gaps.Add(starts[i] - starts[i - 1]);
            Assert.InRange(starts[i] - starts[i - 1], minGap, maxGap);
        }

        // Only a positive CenterPaused has a random wait; with 0 the gap is a steady 0.3 s and has
        // no spread to check.
        if (centerPaused > 0f)
        {
            Assert.True(gaps.Max() - gaps.Min() > 0.1f, "the waits between shakes do not vary");
        }

        // A hold request stops the shaking at the next step; the scale settles back.
        image.PauseAnim();
        stage.Host.RunSeconds(0.25f);
        Assert.True(image.RealPause);
        // The 120 steps are 2 s, longer than the longest accepted gap of 1.12 s, so a shake that
        // was still due would be caught.
        for (var i = 0; i < 120; i++)
        {
            stage.Host.Step();
            Assert.Equal(0, Tween.Count(image.gameObject));
        }

        Assert.Equal(1f, image.transform.localScale.X, 5);
    }
}
