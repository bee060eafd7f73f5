/*
 * Checks what a change of the page's score sets off: the number counting up, the best score being
 * raised, the record banner, and the points popups, plus an effect that removes itself. The tests
 * set score or call showPopScore on the page, step the game and watch the resulting components
 * until they are destroyed. Lifetimes are measured in game time, from a reading taken before the
 * stepping starts, and allowed a small range because time advances in whole frames.
 */
using OrchardDash.Engine;

namespace OrchardDash.Tests.Game;

/// <summary>The score property, its count-up, the popups and the new-record banner.</summary>
public sealed class ScoreTests
{
    private readonly GameRig _game = GameRig.StartLevel(9);

    private MainPage Page => _game.Page;

    /// <summary>
    /// The step is the larger of 4 and a thirtieth of the gain: 119 / 30 is just under 4, so 4
    /// holds, while 150 gives 5 and 300 gives 10.
    /// </summary>
    [Theory]
    [InlineData(10, 4)]
    [InlineData(119, 4)]
    [InlineData(150, 5)]
    [InlineData(300, 10)]
    public void A_gain_counts_up_in_steps_of_four_or_a_thirtieth(int gain, int step)
    {
        _game.Settle();
        var shown = new List<int>();
        Page.score += gain;
        Assert.True(_game.Host.RunUntil(() =>
        {
            var n = Page.ScoreNum!.crrrentScore;
            // Frames that leave the number unchanged are skipped, so the list holds distinct
            // values only.
            if (shown.Count == 0 || shown[^1] != n)
            {
                shown.Add(n);
            }

            return n == gain;
        }, 10f));

        var steps = shown.Zip(shown.Skip(1), (a, b) => b - a).ToList();
        // The last step is left out because it covers just the remainder: a gain of 10 goes 0, 4,
        // 8, 10 and ends on a step of 2.
        Assert.All(steps.SkipLast(1), s => Assert.Equal(step, s));
        Assert.InRange(steps[^1], 1, step);
    }

    [Fact]
    public void Beating_a_best_of_zero_records_it_without_a_banner()
    {
        // With no earlier best to beat, the record is still flagged and stored, but no banner is
        // made.
        Page.highscore = 0;
        Page.score += 50;
        Assert.True(Page.newRecord);
        Assert.Equal(50, Page.highscore);
        Assert.Empty(_game.World.FindAll<newRecord>());
    }

    [Fact]
    public void Beating_a_stored_best_shows_the_banner_once_which_scales_in_and_away()
    {
        Page.highscore = 100;
        // Forgets the sounds played so far, so that the clip counted at the end can only come from
        // this record.
        _game.Host.Audio.Clear();
        Page.score += 120;
        Assert.True(Page.newRecord);
        Assert.Equal(120, Page.highscore);
        var banner = Assert.Single(_game.World.FindAll<newRecord>());
        Assert.Contains("HighScoreClip", _game.SoundsPlayed);
        Assert.NotEmpty(banner.recordTxt!.GetComponentInChildren<UFont>()!.transform.children);

        Page.score += 40;
        // The score is now 160, past the best again: the stored best follows it, but the one
        // banner stays the only one.
        Assert.Single(_game.World.FindAll<newRecord>());
        Assert.Equal(160, Page.highscore);

        var made = _game.Time;
        Assert.True(_game.Host.RunUntil(() => banner.IsDestroyed, 3f));
        Assert.InRange(_game.Time - made, 1.39f, 1.45f);
        Assert.Empty(_game.World.FindAll<newRecord>());
        Assert.Single(_game.SoundsPlayed, s => s == "HighScoreClip");
    }

    [Fact]
    public void A_popup_shows_its_points_rises_flickers_no_lower_than_nine_tenths_and_is_gone_after_about_1_2_s()
    {
        // Early in the game's time, where the frame clock's steps add up exactly.
        var game = GameRig.StartLevel(9, startLevel: false);
        // These locals hide the class's property and field of the same names, so the rest of the
        // test runs on the new game.
        var Page = game.Page;
        var _game = game;
        Page.showPopScore(240f, 400f, 10);
        var pop = Assert.Single(_game.World.FindAll<PopScore_style>());
        var made = _game.Time;
        Assert.Equal(10, pop.Txt!.crrrentScore);
        var startY = pop.transform.position.Y;
        var lowest = 1f;
        var maxRise = 0f;
        // The 3 s limit ends the loop if the popup stays, and the check after it then fails.
        while (!pop.IsDestroyed && _game.Time - made < 3f)
        {
            _game.Step();
            if (pop.IsDestroyed)
            {
                break;
            }

            // Alpha and scale are sampled on frames 9 to 11 only, and the smaller of the two is
            // kept.
            if (pop.frame is >= 9 and <= 11)
            {
                lowest = Math.Min(lowest, Math.Min(pop.alpha, pop.transform.localScale.X));
            }

            maxRise = Math.Max(maxRise, pop.transform.position.Y - startY);
        }

        Assert.True(pop.IsDestroyed);
        Assert.InRange(_game.Time - made, 1.15f, 1.3f);
        Assert.InRange(lowest, 0.9f, 1f);
        // World y grows upwards, unlike page y, so the rise is the current y minus the start. It
        // is compared to three decimals.
        Assert.Equal(0.1488f, maxRise, 3);
    }

    [Fact]
    public void Two_popups_in_quick_succession_live_on_their_own()
    {
        Page.showPopScore(100f, 300f, 10);
        // The five steps between the popups set their ends apart, so the first can be seen gone
        // while the second is still alive.
        _game.Step(5);
        Page.showPopScore(300f, 500f, 30);
        var pops = _game.World.FindAll<PopScore_style>();
        Assert.Equal([10, 30], pops.Select(p => p.Txt!.crrrentScore).Order());
        Assert.True(_game.Host.RunUntil(() => pops[0].IsDestroyed, 2f));
        Assert.False(pops[1].IsDestroyed);
        Assert.True(_game.Host.RunUntil(() => pops[1].IsDestroyed, 1f));
    }

    [Fact]
    public void An_effect_with_self_removal_goes_away_1_5_s_after_it_starts()
    {
        var effect = _game.World.CreateObject("effect", Page.transform);
        effect.AddComponent<RemoveExplision>();
        // One step lets the component start before the time is read, as its 1.5 s run from there.
        _game.Step();
        var started = _game.Time;
        Assert.True(_game.Host.RunUntil(() => effect.IsDestroyed, 3f));
        Assert.InRange(_game.Time - started, 1.49f, 1.52f);
    }
}
