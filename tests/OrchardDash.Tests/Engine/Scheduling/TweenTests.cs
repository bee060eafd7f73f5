/*
 * Pins down the frame in which tweens of position and scale start, land and report completion,
 * with their arguments given as a ParamTable. Tests start a tween on _go, run an exact number of
 * 1/64 s frames through _host and compare the transform, Tween.Count and the journal, to which the
 * spawned probe adds a line when a completion is called on it. Many durations are whole numbers of
 * frames, such as 0.25 s for 16. The two nested behaviours receive completions by method name.
 */
using System.Numerics;
using OrchardDash.Engine;

namespace OrchardDash.Tests.Engine;

public sealed class TweenTests
{
    private readonly HeadlessHost _host = GameRig.EngineHost();
    private readonly Journal _journal = new();
    private readonly GameObject _go;

    public TweenTests()
    {
        var (go, probe) = Probe.Spawn(World, _journal, "t");
        probe.LogFrames = false;
        _go = go;
        _host.Step();
        _journal.Clear();
    }

    public static TheoryData<string, string> EveryEaseForMoveAndScale()
    {
        var data = new TheoryData<string, string>();
        foreach (var name in BaseEase.Names)
        {
            data.Add(name, "MoveTo");
            data.Add(name, "ScaleTo");
        }

        return data;
    }

    private World World => _host.World;

    [Theory]
    [MemberData(nameof(EveryEaseForMoveAndScale))]
    public void Every_ease_lands_exactly_on_the_end_value_at_its_time_and_then_completes(string ease, string kind)
    {
        _go.transform.position = new Vector3(0.5f, -1f, 0.25f);
        var args = new ParamTable { ["time"] = 0.5f, ["easeType"] = ease, ["oncomplete"] = "Done" };
        Vector3 end;
        Func<Vector3> read;
        if (kind == "MoveTo")
        {
            args["x"] = 2f;
            args["y"] = -3f;
            end = new Vector3(2f, -3f, 0.25f);
            read = () => _go.transform.position;
            Tween.MoveTo(_go, args);
        }
        else
        {
            args["scale"] = new Vector3(2f, 0.5f, 1.5f);
            end = new Vector3(2f, 0.5f, 1.5f);
            read = () => _go.transform.localScale;
            Tween.ScaleTo(_go, args);
        }

        // 0.5 s is 32 frames: after 31 the tween is still counted and silent, and the 32nd must
        // both land and complete. The end is compared without tolerance, so a curve value that is
        // merely close to the end fails.
        _host.Step(31);
        Assert.Empty(_journal.Lines);
        Assert.Equal(1, Tween.Count(_go));

        _host.Step();
        Assert.Equal(end, read());
        Assert.Equal(["t:done"], _journal.Lines);
        Assert.Equal(0, Tween.Count(_go));

        _host.Step(5);
        Assert.Equal(end, read());
        Assert.Single(_journal.Lines);
    }

    [Fact]
    public void A_delay_holds_the_tween_and_its_start_value_is_taken_when_the_delay_ends()
    {
        Tween.MoveTo(_go, new ParamTable { ["x"] = 1f, ["time"] = 0.25f, ["delay"] = 0.25f, ["easeType"] = "linear", ["oncomplete"] = "Done" });
        _host.Step(8);
        Assert.Equal(0f, _go.transform.position.X);

        // Moved halfway through the 16-frame delay. A start of 0.5 gives 0.5 + 0.5 * 0.5 = 0.75
        // after 8 of the 16 tween frames, whereas a start taken at the call would give 0.5.
        _go.transform.position = new Vector3(0.5f, 0f, 0f);
        _host.Step(8);
        Assert.Equal(0.5f, _go.transform.position.X);
        _host.Step(8);
        Assert.Equal(0.75f, _go.transform.position.X);
        _host.Step(7);
        Assert.Empty(_journal.Lines);
        _host.Step();

        Assert.Equal(1f, _go.transform.position.X);
        Assert.Equal(["t:done"], _journal.Lines);
    }

    [Fact]
    public void A_tween_started_after_others_have_ended_keeps_nothing_of_them()
    {
        Tween.MoveTo(_go, new ParamTable { ["x"] = 1f, ["y"] = 2f, ["time"] = 0.125f, ["oncomplete"] = "Done" });
        Tween.ScaleTo(_go, new ParamTable { ["scale"] = 2f, ["time"] = 0.125f });
        _host.Step(10);
        Assert.Equal(["t:done"], _journal.Lines);

        _go.transform.position = new Vector3(0.5f, 0f, 0f);
        // This call names neither x nor a completion. An x target of 1 or a Done left over from
        // the first tween would show up as a changed x or a second journal line. y starts from 0.5
        // at the end of the delay and is at 0.75 halfway.
        Tween.MoveTo(_go, new ParamTable { ["y"] = 1f, ["time"] = 0.25f, ["delay"] = 0.25f, ["easeType"] = "linear" });
        _host.Step(8);
        _go.transform.position = new Vector3(0.5f, 0.5f, 0f);
        _host.Step(8);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0f), _go.transform.position);
        _host.Step(8);
        Assert.Equal(new Vector3(0.5f, 0.75f, 0f), _go.transform.position);
        _host.Step(9);

        Assert.Equal(new Vector3(0.5f, 1f, 0f), _go.transform.position);
        Assert.Equal(new Vector3(2f), _go.transform.localScale);
        Assert.Equal(["t:done"], _journal.Lines);
        Assert.Equal(0, Tween.Count(_go));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.125f)]
    public void MoveFrom_shows_its_start_value_at_once_and_returns_to_the_present_position(float delay)
    {
        _go.transform.position = new Vector3(1f, 2f, 3f);

        Tween.MoveFrom(_go, new ParamTable { ["x"] = 4.8f, ["time"] = 0.5f, ["delay"] = delay, ["easeType"] = "easeOutBack" });

        Assert.Equal(new Vector3(4.8f, 2f, 3f), _go.transform.position);
        // With a delay of 0.125 s this runs 8 frames, in which the start value must stay in view;
        // with 0 it runs none.
        _host.Step((int)(delay * 64f));
        Assert.Equal(new Vector3(4.8f, 2f, 3f), _go.transform.position);
        _host.Step(32);
        Assert.Equal(new Vector3(1f, 2f, 3f), _go.transform.position);
        Assert.Equal(0, Tween.Count(_go));
    }

    [Theory]
    [InlineData("vector")]
    [InlineData("number")]
    public void ScaleFrom_shows_its_start_scale_at_once_and_returns_to_the_present_scale(string form)
    {
        _go.transform.localScale = new Vector3(1.5f, 1.5f, 1f);
        // Boxed as object because the table takes either form: a vector is used as it is, a number
        // stands for the same scale on the three axes.
        object start = form == "vector" ? Vector3.Zero : 0.1f;

        Tween.ScaleFrom(_go, new ParamTable { ["scale"] = start, ["time"] = 0.3f, ["easeType"] = "easeOutBack" });

        var expected = form == "vector" ? Vector3.Zero : new Vector3(0.1f);
        Assert.Equal(expected, _go.transform.localScale);
        _host.Step(20);
        Assert.Equal(new Vector3(1.5f, 1.5f, 1f), _go.transform.localScale);
    }

    [Fact]
    public void Only_the_named_axes_change_even_when_others_are_moved_during_the_tween()
    {
        _go.transform.position = new Vector3(1f, 2f, 3f);
        Tween.MoveTo(_go, new ParamTable { ["y"] = -8f, ["time"] = 0.5f });
        _host.Step(10);
        Assert.Equal(1f, _go.transform.position.X);
        Assert.Equal(3f, _go.transform.position.Z);

        // x is changed while y is in flight. A tween that wrote whole positions from its start
        // would put x back to 1.
        _go.transform.position = _go.transform.position with { X = 7f };
        _host.Step(30);

        Assert.Equal(new Vector3(7f, -8f, 3f), _go.transform.position);
    }

    [Theory]
    [InlineData(true, 2f, 3f)]
    [InlineData(false, 1f, 2f)]
    public void Islocal_moves_in_the_parent_space_and_without_it_the_move_is_in_world_space(bool isLocal, float localX, float worldX)
    {
        var parent = World.CreateObject("parent");
        parent.transform.position = new Vector3(1f, 1f, 0f);
        _go.transform.SetParent(parent.transform, false);
        // The child now sits at world (1, 1, 0). With islocal, x = 2 is a local value and lands at
        // world 3; without it, x = 2 is a world value and local x becomes 1.
        _go.transform.localPosition = Vector3.Zero;

        Tween.MoveTo(_go, new ParamTable { ["x"] = 2f, ["time"] = 0.25f, ["islocal"] = isLocal });
        _host.Step(16);

        Assert.Equal(localX, _go.transform.localPosition.X);
        Assert.Equal(worldX, _go.transform.position.X);
        Assert.Equal(1f, _go.transform.position.Y);
    }

    [Fact]
    public void The_default_ease_is_easeOutExpo_and_an_unknown_name_falls_back_to_it_with_a_log_line()
    {
        var other = World.CreateObject("other");
        Tween.MoveTo(_go, new ParamTable { ["x"] = 1f, ["time"] = 0.5f });
        var lines = World.Log.Lines.Count;
        Tween.MoveTo(other, new ParamTable { ["x"] = 1f, ["time"] = 0.5f, ["easeType"] = "easeSideways" });
        Assert.Equal(lines + 1, World.Log.Lines.Count);

        _host.Step(16);

        var expected = BaseEase.easeOutExpo(0f, 1f, 0.5f);
        Assert.Equal(expected, _go.transform.position.X, 6);
        Assert.Equal(expected, other.transform.position.X, 6);
        // Halfway through, a linear ease would be at 0.5. This makes sure that the expected value
        // differs from that, so the two checks above do tell the curves apart.
        Assert.NotEqual(0.5f, expected, 2);
    }

    [Fact]
    public void The_completion_is_a_named_call_on_the_completion_target_with_the_completion_parameters()
    {
        var page = World.CreateObject("page");
        var receiver = page.AddComponent<CompletionReceiver>();
        var window = World.CreateObject("window");
        var own = window.AddComponent<CompletionReceiver>();
        var para = new ParamTable { ["k"] = 1 };

        Tween.MoveTo(_go, new ParamTable { ["x"] = 1f, ["time"] = 0.25f, ["oncomplete"] = "ChangeSceneComplete", ["oncompletetarget"] = page, ["oncompleteparams"] = para });
        Tween.ScaleTo(window, new ParamTable { ["scale"] = Vector3.Zero, ["time"] = 0.25f, ["oncomplete"] = "WindowsOut", ["oncompleteparams"] = "menu" });
        // No target is given for the window's two tweens, so their completions go to the window
        // itself. The move ends after 8 frames and the scale after 16, which fixes the order "in",
        // "out menu".
        Tween.MoveTo(window, new ParamTable { ["y"] = 1f, ["time"] = 0.125f, ["oncomplete"] = "WindowsIn" });
        _host.Step(16);

        Assert.Single(receiver.Tables);
        Assert.Same(para, receiver.Tables[0]);
        Assert.Equal(["in", "out menu"], own.Calls);
        Assert.Empty(_journal.Lines);
    }

    [Fact]
    public void A_completion_handler_may_start_the_next_tween_of_the_same_kind()
    {
        var chain = _go.AddComponent<Chain>();
        Tween.MoveTo(_go, new ParamTable { ["x"] = 1f, ["time"] = 0.125f, ["oncomplete"] = "Next" });

        // The first move ends on frame 8, and its handler starts the second inside that same
        // frame. The ended tween must be out of the way by then: the count is 1, and the new one
        // needs just 8 more frames.
        _host.Step(8);
        Assert.Equal(1, chain.Steps);
        Assert.Equal(1, Tween.Count(_go));
        _host.Step(8);

        Assert.Equal(2, chain.Steps);
        Assert.Equal(new Vector3(1f, 2f, 0f), _go.transform.position);
    }

    [Fact]
    public void A_new_tween_of_the_same_kind_replaces_the_running_one_without_its_completion_and_other_kinds_run_on()
    {
        Tween.MoveTo(_go, new ParamTable { ["x"] = 5f, ["time"] = 0.5f, ["oncomplete"] = "Called", ["oncompleteparams"] = "first move" });
        Tween.ScaleTo(_go, new ParamTable { ["scale"] = 2f, ["time"] = 0.5f, ["oncomplete"] = "Called", ["oncompleteparams"] = "scale" });
        _host.Step(8);

        Tween.MoveTo(_go, new ParamTable { ["y"] = 1f, ["time"] = 0.25f, ["oncomplete"] = "Called", ["oncompleteparams"] = "second move" });
        Assert.Equal(2, Tween.Count(_go));
        var xWhenReplaced = _go.transform.position.X;
        _host.Step(40);

        // The second move ends on frame 24 and the scale on frame 32. "first move" is absent since
        // a replaced tween drops its completion, and x stays where frame 8 left it.
        Assert.Equal(["t:called(second move)", "t:called(scale)"], _journal.Lines);
        Assert.Equal(xWhenReplaced, _go.transform.position.X);
        Assert.Equal(1f, _go.transform.position.Y);
        Assert.Equal(new Vector3(2f), _go.transform.localScale);
    }

    [Fact]
    public void A_tween_ends_with_its_object_or_an_ancestor_of_it()
    {
        var parent = World.CreateObject("parent");
        var (child, probe) = Probe.Spawn(World, _journal, "child", parent.transform);
        probe.LogFrames = false;
        Tween.MoveTo(child, new ParamTable { ["x"] = 3f, ["time"] = 0.25f, ["oncomplete"] = "Done" });
        _host.Step(4);

        // Only the parent is destroyed, after 4 of 16 frames; the 20 that follow would be enough
        // for the child's move to finish.
        parent.Destroy();
        var x = child.transform.position.X;
        _host.Step(20);

        Assert.Equal(x, child.transform.position.X);
        Assert.DoesNotContain("child:done", _journal.Lines);
        Assert.Equal(0, World.Tweens.Count);
    }

    [Fact]
    public void ShakeScale_shakes_within_its_amount_on_the_named_axes_and_restores_the_scale()
    {
        var rest = new Vector3(2f, 2f, 1f);
        _go.transform.localScale = rest;

        // 0.2 s is 12.8 frames, so 12 frames shake and the 13th restores. The limits are 2 - 0.25
        // and 2 + 0.25, and z, with an amount of 0, must not vary.
        Tween.ShakeScale(_go, new Vector3(0.25f, 0.25f, 0f), 0.2f);
        var moved = false;
        for (var i = 0; i < 12; i++)
        {
            _host.Step();
            var s = _go.transform.localScale;
            moved |= s != rest;
            Assert.InRange(s.X, 1.75f, 2.25f);
            Assert.InRange(s.Y, 1.75f, 2.25f);
            Assert.Equal(1f, s.Z);
        }

        Assert.True(moved);
        _host.Step();
        Assert.Equal(rest, _go.transform.localScale);
        Assert.Equal(0, Tween.Count(_go));
    }

    [Fact]
    public void A_tween_of_zero_time_lands_in_the_next_frame()
    {
        Tween.MoveTo(_go, new ParamTable { ["position"] = new Vector3(1f, 2f, 3f), ["time"] = 0f, ["oncomplete"] = "Done" });
        // Even with no duration the call itself changes nothing; the landing and the completion
        // belong to the next frame.
        Assert.Equal(Vector3.Zero, _go.transform.position);

        _host.Step();

        Assert.Equal(new Vector3(1f, 2f, 3f), _go.transform.position);
        Assert.Equal(["t:done"], _journal.Lines);
    }

    /// <summary>
    /// Methods here are called through the oncomplete strings, so renaming one breaks the test with
    /// no compile error. Their parameters match the three cases: a ParamTable, none and a string.
    /// </summary>
    private sealed class CompletionReceiver : Behaviour
    {
        public List<ParamTable> Tables { get; } = new();

        public List<string> Calls { get; } = new();

        public void ChangeSceneComplete(ParamTable para) => Tables.Add(para);

        public void WindowsIn() => Calls.Add("in");

        public void WindowsOut(string type) => Calls.Add("out " + type);
    }

    private sealed class Chain : Behaviour
    {
        public int Steps { get; private set; }

        public void Next()
        {
            Steps++;
            // The tween started here names Next again, so without this condition the chain would
            // not end; the second call only counts.
            if (Steps == 1)
            {
                Tween.MoveTo(gameObject, new ParamTable { ["y"] = 2f, ["time"] = 0.125f, ["oncomplete"] = "Next" });
            }
        }
    }
}
