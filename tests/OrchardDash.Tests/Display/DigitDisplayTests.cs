/*
 * Drives GameScoreScript, a number display made of digit positions, on a GameRig stage and checks
 * where its digit pictures end up. Fixture builds one display and one Listener, sets the options
 * and the effect template before init, then steps once. A test calls setNumber, TweenToNumber or
 * ReInit and reads the result back through Shown, Text and Offsets. Count-up tests pass CountUp's
 * parameters to the display and let RunCount step the stage until the Listener gets the end
 * callback.
 */
using System.Numerics;
using OrchardDash.Engine;

namespace OrchardDash.Tests.Display;

public sealed class DigitDisplayTests
{
    /// <summary>
    /// Digit spacing given to the display; the expected offsets are multiples of it, so three
    /// centred digits stand at -0.3, 0 and 0.3.
    /// </summary>
    private const float W = 0.3f;

    /// <summary>
    /// One digit position. Index d of both arrays must hold the picture of digit d, because Shown
    /// matches the index against currentNum. The two name prefixes let a test tell which style was
    /// used.
    /// </summary>
    private static readonly Template s_position = new("Num", () =>
    {
        var go = new GameObject("Num");
        var num = go.AddComponent<Num>();
        for (var d = 0; d < 10; d++)
        {
            num.ScoreNum[d] = GameRig.PictureTemplate("score" + d);
            num.HighNum[d] = GameRig.PictureTemplate("high" + d);
        }

        return go;
    });

    /// <summary>
    /// Name is set apart from the component type, so a test can also build an effect whose name
    /// matches no known kind.
    /// </summary>
    private static Template Effect<T>(string name)
        where T : NumEffect, new()
        => new(name, () =>
        {
            var go = new GameObject(name);
            go.AddComponent<T>().Name = name;
            return go;
        });

    /// <summary>Receives the count-up's callbacks.</summary>
    private sealed class Listener : Behaviour
    {
        public List<float> Done { get; } = new();

        public int Steps { get; private set; }

        /// <summary>
        /// Stores the time of each call, so a test can check both how often the count ended and
        /// when.
        /// </summary>
        public void Counted() => Done.Add(Now);

        public void Stepped() => Steps++;
    }

    private sealed class Fixture
    {
        /// <summary>
        /// The Stage initializer has run before this body, so the world already exists here. The
        /// options are set before init, and the closing step gives the new objects one frame before
        /// a test reads them.
        /// </summary>
        public Fixture(int wei = 4, bool showAll = false, string align = "center", Template? effect = null, string style = "ScoreNum")
        {
            var go = Stage.World.CreateObject("display");
            go.transform.position = new Vector3(0.5f, 2f, 0f);
            Display = go.AddComponent<GameScoreScript>();
            Display.num = s_position;
            Display.Effect_Link = effect;
            Display.Name = style;
            Display.wei = wei;
            Display.showAll = showAll;
            Display.align = align;
            Display.numWidth = W;
            Display.SortName = "Effect";
            Display.SortId = 3;
            Display.init();
            Listener = Stage.World.CreateObject("listener").AddComponent<Listener>();
            Stage.Host.Step();
        }

        public GameRig Stage { get; } = GameRig.Stage();

        public GameScoreScript Display { get; }

        public Listener Listener { get; }

        /// <summary>The shown digits from the highest position down, with their x offsets; every hidden picture checked to be away.</summary>
        public List<(int Digit, float Offset)> Shown()
        {
            var list = new List<(int, float)>();
            var origin = Display.transform.position;
            // NumList[0] is the units position, so walking down from the last index yields the
            // digits in reading order.
            for (var i = Display.NumList.Count - 1; i >= 0; i--)
            {
                var num = Display.NumList[i];
                for (var d = 0; d < 10; d++)
                {
                    var picture = num.NumberArray[d].transform.position;
                    // A picture counts as shown only if its position is visible and it is that
                    // position's current digit; the other nine of a visible position must be away
                    // too.
                    var shown = num.visible && d == num.currentNum;
                    if (shown)
                    {
                        Assert.Equal(num.transform.position, picture);
                        Assert.Equal(origin.Y, picture.Y, 5);
                        list.Add((d, picture.X - origin.X));
                    }
                    else
                    {
                        // Hidden pictures are told by a height above 900, not by an inactive flag.
                        Assert.True(picture.Y > 900f, $"digit {d} of position {i} is on the page");
                    }
                }
            }

            return list;
        }

        /// <summary>
        /// Goes through Shown, so reading the text also checks that the hidden pictures are away.
        /// </summary>
        public string Text() => string.Concat(Shown().Select(s => s.Digit.ToString()));

        public float[] Offsets() => Rounded([.. Shown().Select(s => s.Offset)]);
    }

    /// <summary>
    /// Rounds expected and actual offsets alike to four decimals, so the arrays can be compared for
    /// plain equality despite float noise.
    /// </summary>
    private static float[] Rounded(params float[] values) => [.. values.Select(v => MathF.Round(v, 4))];

    [Fact]
    public void Zero_shows_alone_inner_zeros_stay_and_a_smaller_number_resets_the_positions()
    {
        var f = new Fixture(wei: 4);
        Assert.Equal([(0, 0f)], f.Shown());

        f.Display.setNumber(105);
        Assert.Equal("105", f.Text());
        Assert.Equal(Rounded(-W, 0f, W), f.Offsets());

        // Going from 105 to 7 must hide two positions and centre the remaining one again; Shown
        // fails if an old digit is left behind.
        f.Display.setNumber(7);
        Assert.Equal([(7, 0f)], f.Shown());
        Assert.Equal(7, f.Display.crrrentScore);

        f.Display.setNumber(1000);
        Assert.Equal("1000", f.Text());
        Assert.Equal(Rounded(-1.5f * W, -0.5f * W, 0.5f * W, 1.5f * W), f.Offsets());
    }

    /// <summary>
    /// From 100 to 2010 the units position keeps its 0, while tens go 0 to 1, hundreds 1 to 0 and
    /// thousands appear with 2. A position whose digit does not change must still stay visible.
    /// </summary>
    [Fact]
    public void Growing_numbers_keep_the_zeros_the_positions_already_show()
    {
        var f = new Fixture(wei: 4);
        f.Display.setNumber(95);
        f.Display.setNumber(100);
        Assert.Equal("100", f.Text());
        f.Display.setNumber(2010);
        Assert.Equal("2010", f.Text());
    }

    /// <summary>
    /// With showAll the row is always wei digits wide, so 5 shows as 05 and the offsets stay at
    /// -0.15 and 0.15.
    /// </summary>
    [Fact]
    public void Leading_zeros_fill_every_position()
    {
        var f = new Fixture(wei: 2, showAll: true);
        Assert.Equal("00", f.Text());
        f.Display.setNumber(5);
        Assert.Equal("05", f.Text());
        Assert.Equal(Rounded(-0.5f * W, 0.5f * W), f.Offsets());
        f.Display.setNumber(3);
        Assert.Equal("03", f.Text());
    }

    /// <summary>
    /// Widths are digit centres in units of W: left starts half a digit right of the origin, giving
    /// 0.15, 0.45 and 0.75. The display has five positions but shows three, so alignment must count
    /// the shown digits. "middle" has to act like "center".
    /// </summary>
    [Theory]
    [InlineData("left", new[] { 0.5f, 1.5f, 2.5f })]
    [InlineData("right", new[] { -2.5f, -1.5f, -0.5f })]
    [InlineData("center", new[] { -1f, 0f, 1f })]
    [InlineData("middle", new[] { -1f, 0f, 1f })]
    public void Alignment_places_the_digits_from_the_origin(string align, float[] widths)
    {
        var f = new Fixture(wei: 5, align: align);
        f.Display.setNumber(384);
        Assert.Equal("384", f.Text());
        Assert.Equal(Rounded([.. widths.Select(x => x * W)]), f.Offsets());
    }

    [Fact]
    public void Digit_pictures_take_the_style_scale_and_sorting_of_the_display()
    {
        var f = new Fixture(wei: 2, style: "HighNum");
        var digit = f.Display.NumList[0].NumberArray[4];
        Assert.Equal("high4", digit.name);
        var r = digit.GetComponent<SpriteRenderer>()!;
        Assert.Equal("Effect", r.sortingLayerName);
        Assert.Equal(3, r.sortingOrder);
        // The expected scale is 1 in x and y but 0 in z, so comparing with Vector3.One would fail.
        Assert.Equal(new Vector3(1f, 1f, 0f), digit.transform.localScale);
    }

    /// <summary>
    /// The add argument is the size of one step, while the total to add goes to TweenToNumber. The
    /// callbacks are method names looked up on the listener's object, so they must match Listener's
    /// methods.
    /// </summary>
    private static ParamTable CountUp(int add, Listener listener, float? delay = null)
    {
        var t = new ParamTable { ["addNum"] = add, ["callback"] = "Counted", ["updateCallback"] = "Stepped", ["callbackTarget"] = listener.gameObject };
        // The key is left out when no delay is given, so the effect uses its own wait.
        if (delay is { } d)
        {
            t["delay"] = d;
        }

        return t;
    }

    /// <summary>Runs until the count-up's callback; returns the shown numbers with the times they appeared.</summary>
    private static List<(int Score, float Time)> RunCount(Fixture f, float maxSeconds = 5f)
    {
        var seen = new List<(int, float)>();
        var last = f.Display.crrrentScore;
        // The predicate doubles as a sampler, noting each change of score it meets. Because last
        // starts at the current score, a count that changes nothing returns an empty list.
        f.Stage.RunUntil(() =>
        {
            if (f.Display.crrrentScore != last)
            {
                last = f.Display.crrrentScore;
                seen.Add((last, f.Stage.Time));
            }

            return f.Listener.Done.Count > 0;
        }, "the awaited state", maxSeconds);
        return seen;
    }

    /// <summary>
    /// The steps are 4, 4 and a last one cut to 2, so the count never overshoots 10. The end
    /// callback comes one wait of 0.2 s after 10 appears, and that closing step does not call
    /// updateCallback, hence 3 steps.
    /// </summary>
    [Fact]
    public void A_count_up_of_10_by_4_shows_4_8_10_then_ends_on_the_next_step()
    {
        var f = new Fixture(wei: 4, effect: Effect<ChangeTweenNum>("ChangeTweenNum"));
        var start = f.Stage.Time;
        f.Display.TweenToNumber(10, CountUp(4, f.Listener));
        var effect = Assert.IsType<ChangeTweenNum>(f.Display.NumTween);
        Assert.Equal(0.2f, effect.DalayTime);

        var seen = RunCount(f);
        Assert.Equal([4, 8, 10], seen.Select(s => s.Score));
        Assert.InRange(seen[0].Time - start, 0.2f, 0.25f);
        Assert.InRange(seen[2].Time - seen[1].Time, 0.2f, 0.22f);
        var end = f.Listener.Done[0];
        Assert.InRange(end - seen[2].Time, 0.2f, 0.22f);
        Assert.Equal(3, f.Listener.Steps);
        Assert.Equal("10", f.Text());
        Assert.False(effect.isRunning());
        Assert.Equal(0, effect.AddScore);

        // A further second shows that the end callback is not repeated.
        f.Stage.Host.RunSeconds(1f);
        Assert.Single(f.Listener.Done);
    }

    /// <summary>
    /// TweenToNumber adds to the number shown: 20 plus 150 makes 170, in 150 / 5 = 30 steps. The
    /// wait of 0.01 s is shorter than a frame of 1/60 s, so each frame carries one step.
    /// </summary>
    [Fact]
    public void A_count_up_of_150_by_5_steps_every_frame_to_the_end()
    {
        var f = new Fixture(wei: 4, effect: Effect<ChangeTweenNum>("ChangeTweenNum"));
        f.Display.setNumber(20);
        f.Display.TweenToNumber(150, CountUp(5, f.Listener));
        var effect = (ChangeTweenNum)f.Display.NumTween!;
        Assert.Equal(0.01f, effect.DalayTime);
        var seen = RunCount(f);
        Assert.Equal(30, seen.Count);
        Assert.Equal(170, seen[^1].Score);
        for (var i = 1; i < seen.Count; i++)
        {
            Assert.Equal(seen[i - 1].Score + 5, seen[i].Score);
            Assert.Equal(1f / 60f, seen[i].Time - seen[i - 1].Time, 3);
        }

        Assert.Equal(0.01f, effect.DalayTime);
        Assert.Equal("170", f.Text());
    }

    /// <summary>
    /// Adding 0 still has to call the end callback, or a caller waiting for it would hang;
    /// updateCallback stays silent.
    /// </summary>
    [Fact]
    public void A_count_up_of_nothing_ends_at_its_first_step_without_changing_the_number()
    {
        var f = new Fixture(wei: 4, effect: Effect<ChangeTweenNum>("ChangeTweenNum"));
        f.Display.setNumber(42);
        f.Display.TweenToNumber(0, CountUp(4, f.Listener));
        var seen = RunCount(f, 1f);
        Assert.Empty(seen);
        Assert.Equal("42", f.Text());
        Assert.Equal(0, f.Listener.Steps);
    }

    [Fact]
    public void A_count_up_waits_its_delay_and_a_change_during_a_count_adds_to_what_is_left()
    {
        var f = new Fixture(wei: 4, effect: Effect<ChangeTweenNum>("ChangeTweenNum"));
        var start = f.Stage.Time;
        f.Display.TweenToNumber(40, CountUp(10, f.Listener, delay: 0.5f));
        var effect = (ChangeTweenNum)f.Display.NumTween!;
        Assert.Equal(0.02f, effect.DalayTime);
        f.Stage.RunUntil(() => f.Display.crrrentScore > 0, "the awaited state", 2f);
        Assert.InRange(f.Stage.Time - start, 0.5f, 0.6f);
        Assert.Equal(10, f.Display.crrrentScore);

        // 30 left and 5 more: still the 0.5 s wait, then on to 45 in steps of 2.
        f.Display.TweenToNumber(5, CountUp(2, f.Listener));
        // The second call joins the running count: 10 shown and 35 left make 45. The new step size
        // applies at once, so the next number is 12, and the last step from 44 adds only 1. Both
        // calls together end in a single callback.
        Assert.Equal(35, effect.AddScore);
        var seen = RunCount(f);
        Assert.Equal(45, seen[^1].Score);
        Assert.Equal(12, seen[0].Score);
        Assert.Single(f.Listener.Done);
    }

    [Fact]
    public void Starting_again_shows_the_new_number_and_ends_a_running_count()
    {
        var f = new Fixture(wei: 4, effect: Effect<ChangeTweenNum>("ChangeTweenNum"));
        f.Display.TweenToNumber(200, CountUp(4, f.Listener));
        f.Stage.Host.Step(5);
        Assert.True(f.Display.crrrentScore > 0);
        f.Display.ReInit(3);
        Assert.Equal("3", f.Text());
        // The interrupted count still reports its end once, within three frames, and must not
        // write its old total over the 3.
        f.Stage.Host.Step(3);
        Assert.Single(f.Listener.Done);
        Assert.Equal("3", f.Text());

        // ReInit must work without an effect too, where there is no running count to end.
        var plain = new Fixture(wei: 4);
        plain.Display.setNumber(55);
        plain.Display.ReInit(8);
        Assert.Equal("8", plain.Text());
    }

    /// <summary>
    /// For this effect the argument is the new total, not an amount to add: 7 followed by 3 shows
    /// 3. Only the scale is animated.
    /// </summary>
    [Fact]
    public void A_pulse_shows_the_new_total_at_once_and_swells_to_1_5_and_back_in_0_6_s()
    {
        var f = new Fixture(wei: 2, effect: Effect<SaleTweenNum>("SaleTweenNum"));
        var start = f.Stage.Time;
        f.Display.TweenToNumber(7);
        Assert.Equal("7", f.Text());
        var effect = Assert.IsType<SaleTweenNum>(f.Display.NumTween);
        Assert.Equal(0.01f, effect.DalayTime);

        var peak = 1f;
        var peakAt = 0f;
        // The checks run inside the predicate so that the scale is tested at each poll; the peak
        // and its time are kept to show that the turn comes about halfway.
        f.Stage.RunUntil(() =>
        {
            var s = f.Display.transform.localScale.X;
            if (s > peak)
            {
                (peak, peakAt) = (s, f.Stage.Time - start);
            }

            Assert.InRange(s, 1f, 1.5f);
            return !effect.isRunning();
        }, "the awaited state", 2f);
        Assert.Equal(1.5f, peak, 4);
        Assert.InRange(peakAt, 0.3f, 0.4f);
        Assert.InRange(f.Stage.Time - start, 0.6f, 0.72f);
        Assert.Equal(Vector3.One, f.Display.transform.localScale);

        f.Display.TweenToNumber(3);
        Assert.Equal("3", f.Text());
        Assert.True(effect.isRunning());
    }

    /// <summary>
    /// The effect is the plain NumEffect named Sparkle. The number stays 12, and the log texts must
    /// match letter for letter, odd spelling included.
    /// </summary>
    [Fact]
    public void An_effect_of_unknown_kind_logs_both_lines_and_leaves_the_number()
    {
        var f = new Fixture(wei: 3, effect: Effect<NumEffect>("Sparkle"));
        f.Display.setNumber(12);
        f.Display.TweenToNumber(30, new ParamTable { ["addNum"] = 4 });
        f.Stage.Host.RunSeconds(1f);
        Assert.Equal("12", f.Text());
        Assert.True(f.Stage.World.Log.Contains("eroor=====init========================="));
        Assert.True(f.Stage.World.Log.Contains("eroor=====cahnge========================="));
    }

    /// <summary>
    /// Disposes while the count is still in its 1 s delay, then runs 2 s, so a wait that survived
    /// would have fired its callback.
    /// </summary>
    [Fact]
    public void Disposing_a_counting_display_stops_its_wait_and_removes_it()
    {
        var f = new Fixture(wei: 3, effect: Effect<ChangeTweenNum>("ChangeTweenNum"));
        f.Display.TweenToNumber(30, CountUp(4, f.Listener, delay: 1f));
        Assert.Equal(1, f.Stage.World.Routines.Count);
        f.Display.Dispose();
        f.Stage.Host.RunSeconds(2f);
        Assert.Equal(0, f.Stage.World.Routines.Count);
        Assert.Empty(f.Listener.Done);
        Assert.Null(f.Stage.World.Find("display"));
    }
}
