using OrchardDash.Engine;

namespace OrchardDash.Tests.Sound;

/// <summary>One bank for the whole class: building it is the slow part.</summary>
public sealed class SoundBankFixture
{
    public SoundBank Bank { get; } = SoundBank.Create();
}

public sealed class SoundBankTests(SoundBankFixture fixture) : IClassFixture<SoundBankFixture>
{
    private const int Rate = 44100;

    private static readonly string[] EffectNames =
    [
        "HighScoreClip", "BubbleClip", "BeginClip", "GameOverClip", "ClearClip", "ChangeClip",
        "FruitClip0", "FruitClip1", "FruitClip2", "FruitClip3", "RefrushClip", "HintClip",
    ];

    private SoundBank Bank => fixture.Bank;

    public static TheoryData<string, float, float> Lengths => new()
    {
        { "HighScoreClip", 1.0f, 1.5f },
        { "BubbleClip", 0.08f, 0.2f },
        { "BeginClip", 0.7f, 1.1f },
        { "GameOverClip", 1.1f, 1.7f },
        { "ClearClip", 1.0f, 1.6f },
        { "ChangeClip", 0.18f, 0.35f },
        { "FruitClip0", 0.2f, 0.4f },
        { "FruitClip1", 0.2f, 0.4f },
        { "FruitClip2", 0.2f, 0.4f },
        { "FruitClip3", 0.2f, 0.4f },
        { "RefrushClip", 0.45f, 0.8f },
        { "HintClip", 0.5f, 0.9f },
        { "MusicClip", 16f, 24f },
    };

    public static TheoryData<string> Effects => new(EffectNames);

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Every_clip_is_there_by_name_with_a_sensible_length(string name, float minSeconds, float maxSeconds)
    {
        var clip = Bank.Find(name);
        Assert.NotNull(clip);
        Assert.Equal(name, clip.name);
        Assert.Equal(Rate, clip.sampleRate);
        Assert.InRange(clip.length, minSeconds, maxSeconds);
    }

    [Fact]
    public void The_silent_bank_stands_in_for_every_clip_and_holds_no_samples()
    {
        var silent = SoundBank.Silent;

        Assert.Equal(Bank.All.Select(static c => c.name), silent.All.Select(static c => c.name));
        Assert.All(silent.All, static clip => Assert.Empty(clip.samples));
        Assert.Equal(EffectNames.Length + 1, silent.All.Count);
        Assert.Same(silent["FruitClip2"], silent.FruitClip[2]);
    }

    [Fact]
    public void The_properties_hold_the_clips_of_their_own_names()
    {
        var byProperty = new (string Name, AudioClip Clip)[]
        {
            ("HighScoreClip", Bank.HighScoreClip), ("BubbleClip", Bank.BubbleClip), ("BeginClip", Bank.BeginClip),
            ("GameOverClip", Bank.GameOverClip), ("ClearClip", Bank.ClearClip), ("ChangeClip", Bank.ChangeClip),
            ("RefrushClip", Bank.RefrushClip), ("HintClip", Bank.HintClip), ("MusicClip", Bank.MusicClip),
        };
        foreach (var (name, clip) in byProperty)
        {
            Assert.Same(Bank.Find(name), clip);
        }

        Assert.Equal(4, Bank.FruitClip.Count);
        for (var i = 0; i < 4; i++)
        {
            Assert.Same(Bank.Find("FruitClip" + i), Bank.FruitClip[i]);
        }

        Assert.Equal(13, Bank.All.Count);
        Assert.Equal(13, Bank.All.Select(c => c.name).Distinct().Count());
        Assert.Null(Bank.Find("NoSuchClip"));
    }

    [Fact]
    public void The_entries_name_each_sound_id_once_and_a_name_finds_its_clip()
    {
        Assert.Equal(12, SoundBank.Entries.Count);
        Assert.Equal(12, SoundBank.Entries.Select(e => e.SoundId).Distinct().Count());
        Assert.Equal(12, SoundBank.Entries.Select(e => e.Name).Distinct().Count());
        foreach (var entry in SoundBank.Entries)
        {
            Assert.Equal(entry.Name, SoundBank.ClipName(entry.SoundId));
            Assert.Equal(entry.Name, Bank[entry.Name].name);
        }

        Assert.Null(SoundBank.ClipName(0));
        Assert.Throws<KeyNotFoundException>(() => Bank["NoSuchClip"]);
    }

    [Fact]
    public void Clips_are_finite_audible_and_at_their_levels()
    {
        foreach (var clip in Bank.All)
        {
            var peak = 0f;
            double energy = 0;
            foreach (var s in clip.samples)
            {
                Assert.True(float.IsFinite(s), clip.name + " holds a NaN or infinity");
                peak = MathF.Max(peak, MathF.Abs(s));
                energy += s * s;
            }

            var rmsDb = 10 * Math.Log10(energy / clip.samples.Length);
            Assert.True(peak <= 1f, clip.name);
            Assert.True(rmsDb > -40, $"{clip.name} is too quiet: RMS {rmsDb:F1} dBFS");
            var peakDb = 20 * MathF.Log10(peak);
            if (clip == Bank.MusicClip)
            {
                // The music sits well under the effects.
                Assert.InRange(peakDb, -13f, -11f);
            }
            else
            {
                Assert.InRange(peakDb, -4f, -2f);
            }
        }
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void Effects_start_and_end_in_silence(string name)
    {
        var x = Bank.Find(name)!.samples;
        var peak = Peak(x, 0, x.Length);
        Assert.True(MathF.Abs(x[0]) < 1e-3f, $"{name} starts at {x[0]}");
        Assert.True(MathF.Abs(x[^1]) < 1e-3f, $"{name} ends at {x[^1]}");

        // No jump at the start: the first half millisecond stays well under the clip's peak.
        Assert.True(Peak(x, 0, Rate / 2000) < 0.5f * peak, $"{name} starts with a click");

        // It has rung out by the end instead of being cut off.
        Assert.True(Rms(x, x.Length - (Rate / 100), x.Length) < 0.01f * peak, $"{name} is cut off at the end");
    }

    [Fact]
    public void The_four_fruit_clips_differ_in_sound()
    {
        var spectra = Bank.FruitClip.Select(c => BandLevels(c.samples)).ToArray();
        for (var a = 0; a < 4; a++)
        {
            for (var b = a + 1; b < 4; b++)
            {
                var x = Bank.FruitClip[a].samples;
                var y = Bank.FruitClip[b].samples;
                Assert.True(Math.Abs(Correlation(x, y)) < 0.5, $"fruit clips {a} and {b} are nearly the same wave");

                // Mean difference of the band levels: the spectra themselves differ, not just the noise.
                var distance = spectra[a].Zip(spectra[b], (p, q) => Math.Abs(p - q)).Average();
                Assert.True(distance > 4, $"fruit clips {a} and {b} sound alike ({distance:F1} dB apart)");
            }
        }
    }

    [Fact]
    public void The_music_is_whole_bars_and_loops_without_a_click()
    {
        var x = Bank.MusicClip.samples;

        // 100 beats a minute, four beats a bar: a bar is a whole number of samples and the loop a whole number of bars.
        const int SamplesPerBar = Rate * 60 / 100 * 4;
        Assert.Equal(0, x.Length % SamplesPerBar);

        var steps = new float[x.Length - 1];
        for (var i = 0; i < steps.Length; i++)
        {
            steps[i] = MathF.Abs(x[i + 1] - x[i]);
        }

        Array.Sort(steps);
        var typical = steps[(int)(steps.Length * 0.99)];
        var wrap = MathF.Abs(x[0] - x[^1]);
        Assert.True(wrap <= typical, $"the wrap step {wrap} is larger than the 99th percentile of steps {typical}");

        // The music plays on through the seam: no fade-out at the end or fade-in at the start.
        var whole = Rms(x, 0, x.Length);
        Assert.True(Rms(x, x.Length - (Rate / 10), x.Length) > 0.25f * whole, "the loop fades out at its end");
        Assert.True(Rms(x, 0, Rate / 10) > 0.25f * whole, "the loop fades in at its start");
    }

    [Fact]
    public void The_loop_is_the_music_as_it_sounds_played_on_and_on()
    {
        // Played end to end three times, the middle pass has the tails of the first ringing into it
        // and nothing cut: the loop must be exactly that, or its seam would be heard.
        var loop = MusicLoop.RenderUnleveled(1, circular: true);
        var played = MusicLoop.RenderUnleveled(3, circular: false);
        var n = loop.Length;
        var worst = 0f;
        for (var i = 0; i < n; i++)
        {
            worst = MathF.Max(worst, MathF.Abs(loop[i] - played[n + i]));
        }

        Assert.True(worst < 1e-4f * Peak(loop, 0, n), $"the loop differs from the music played on by {worst}");
    }

    [Fact]
    public void Every_build_gives_the_same_samples()
    {
        // One thread against the thread pool: neither the order nor the timing of the parts may matter.
        var other = SoundBank.Create(parallel: false);
        Assert.Equal(Bank.All.Count, other.All.Count);
        for (var i = 0; i < Bank.All.Count; i++)
        {
            Assert.Equal(Bank.All[i].name, other.All[i].name);
            Assert.True(Bank.All[i].samples.AsSpan().SequenceEqual(other.All[i].samples), Bank.All[i].name + " differs between builds");
        }
    }

    private static float Peak(float[] x, int from, int to)
    {
        var peak = 0f;
        for (var i = from; i < to; i++)
        {
            peak = MathF.Max(peak, MathF.Abs(x[i]));
        }

        return peak;
    }

    private static float Rms(float[] x, int from, int to)
    {
        double sum = 0;
        for (var i = from; i < to; i++)
        {
            sum += x[i] * x[i];
        }

        return (float)Math.Sqrt(sum / (to - from));
    }

    private static double Correlation(float[] x, float[] y)
    {
        var n = Math.Min(x.Length, y.Length);
        double xy = 0, xx = 0, yy = 0;
        for (var i = 0; i < n; i++)
        {
            xy += x[i] * y[i];
            xx += x[i] * x[i];
            yy += y[i] * y[i];
        }

        return xy / Math.Sqrt(xx * yy);
    }

    /// <summary>
    /// Levels in dB of 24 bands a third of an octave wide from 60 Hz. Each band is the mean power of
    /// five Goertzel bins across it in each of four stretches of the clip, so that the noise in a
    /// clip does not make the levels jump about.
    /// </summary>
    private static double[] BandLevels(float[] x)
    {
        var levels = new double[24];
        var frame = x.Length / 4;
        for (var k = 0; k < levels.Length; k++)
        {
            double power = 0;
            for (var j = -2; j <= 2; j++)
            {
                var hz = 60 * Math.Pow(2, (k / 3.0) + (j / 15.0));
                var coeff = 2 * Math.Cos(2 * Math.PI * hz / Rate);
                for (var f = 0; f < 4; f++)
                {
                    double s1 = 0, s2 = 0;
                    for (var i = f * frame; i < (f + 1) * frame; i++)
                    {
                        var s0 = x[i] + (coeff * s1) - s2;
                        s2 = s1;
                        s1 = s0;
                    }

                    power += (s1 * s1) + (s2 * s2) - (coeff * s1 * s2);
                }
            }

            levels[k] = 10 * Math.Log10((power / 20) + 1e-12);
        }

        return levels;
    }
}
