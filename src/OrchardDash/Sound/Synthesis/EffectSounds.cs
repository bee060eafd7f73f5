namespace OrchardDash;

/// <summary>
/// The game's sound effects, each rendered from scratch into its own buffer. Every effect ends
/// with the same finishing: offset removed, a raised-cosine fade in and out (no click when it
/// starts or stops), and its peak set to the shared effect level.
/// </summary>
internal static class EffectSounds
{
    /// <summary>Effects peak at −3 dBFS.</summary>
    public static readonly float EffectPeak = Dsp.DbToGain(-3f);

    private static float[] NewBuffer(float seconds) => new float[Dsp.Samples(seconds)];

    private static float[] Finish(float[] buffer, float fadeIn, float fadeOut)
    {
        Dsp.RemoveDc(buffer);
        Dsp.Fade(buffer, fadeIn, fadeOut);
        Dsp.Normalize(buffer, EffectPeak);
        return buffer;
    }

    /// <summary>The new-record fanfare: a quick brass arpeggio up C major to a held chord, with glitter on top.</summary>
    public static float[] HighScore()
    {
        var buf = NewBuffer(1.2f);
        var track = new Track(buf, false);
        ReadOnlySpan<float> run = [72f, 76f, 79f];
        for (var k = 0; k < run.Length; k++)
        {
            var t = k * 0.07f;
            Instruments.Brass(track, t, run[k], 0.055f, 0.8f, 1.3f, 0.07f);
            Instruments.Bell(track, t, Dsp.MidiToHz(run[k] + 12f), 0.12f, 0.35f, 4f, 1.1f, 0.08f);
        }

        const float Hold = 0.21f;
        Instruments.Brass(track, Hold, 84f, 0.6f, 0.6f, 1.3f);
        Instruments.Brass(track, Hold, 79f, 0.6f, 0.34f, 1.1f);
        Instruments.Brass(track, Hold, 76f, 0.6f, 0.28f, 1f);
        Instruments.Brass(track, Hold, 72f, 0.6f, 0.24f, 0.9f);
        Instruments.Brass(track, Hold, 60f, 0.6f, 0.3f, 0.7f);
        Instruments.Bell(track, Hold, Dsp.MidiToHz(96f), 0.2f, 0.7f, 4f, 1.4f, 0.1f);

        // A glitter of high bells climbing the pentatonic over the held chord.
        ReadOnlySpan<float> glitter = [91f, 93f, 96f, 98f, 100f, 103f, 105f, 108f];
        for (var k = 0; k < glitter.Length; k++)
        {
            Instruments.Bell(track, 0.3f + (k * 0.05f), Dsp.MidiToHz(glitter[k]), 0.07f, 0.3f, 2f, 0.6f, 0.05f);
        }

        new Reverb(1f, 0.74f, 0.35f).Apply(buf, buf, 0.4f, false);
        return Finish(buf, 0.002f, 0.15f);
    }

    /// <summary>The button pop: a sine bubble whose pitch springs up as it fades.</summary>
    public static float[] Bubble()
    {
        var buf = NewBuffer(0.12f);
        var amp = new Envelope(0.003f, 0.11f, 0f, 0.12f, 0.01f);
        var lp = new OnePole(4500f);
        const float F0 = 330f;
        const float F1 = 1050f;
        var rise = 0f;
        var riseCoef = Dsp.OnePoleCoef(1f / (2f * MathF.PI * 0.028f));
        var p = 0f;
        for (var i = 0; i < buf.Length; i++)
        {
            rise += riseCoef * (1f - rise);
            p = Dsp.Advance(p, (F0 + ((F1 - F0) * rise)) * Dsp.InvRate);

            var s = Dsp.Sin(p) + (0.12f * Dsp.Sin(2f * p));
            buf[i] = lp.Lowpass(s * amp.Next());
        }

        return Finish(buf, 0.001f, 0.02f);
    }

    /// <summary>The level-start fanfare: a brass triplet rising up G major to an open, expectant chord.</summary>
    public static float[] Begin()
    {
        var buf = NewBuffer(0.9f);
        var track = new Track(buf, false);
        Swoosh(buf, 0f, 0.3f, 350f, 2600f, 0.12f, 77u);
        ReadOnlySpan<float> run = [67f, 72f, 76f];
        for (var k = 0; k < run.Length; k++)
        {
            Instruments.Brass(track, k * 0.09f, run[k], 0.065f, 0.75f, 1.1f, 0.07f);
        }

        const float Hold = 0.27f;
        Instruments.Brass(track, Hold, 79f, 0.34f, 0.6f, 1.2f);
        Instruments.Brass(track, Hold, 74f, 0.34f, 0.32f, 1f);
        Instruments.Brass(track, Hold, 71f, 0.34f, 0.28f, 1f);
        Instruments.Brass(track, Hold, 55f, 0.34f, 0.3f, 0.7f);
        Instruments.Bell(track, Hold, Dsp.MidiToHz(91f), 0.18f, 0.5f, 4f, 1.3f, 0.1f);
        Instruments.Bell(track, Hold + 0.06f, Dsp.MidiToHz(98f), 0.1f, 0.4f, 4f, 1f, 0.08f);
        new Reverb(0.9f, 0.7f, 0.4f).Apply(buf, buf, 0.35f, false);
        return Finish(buf, 0.002f, 0.12f);
    }

    /// <summary>The time-up phrase: a mellow reed falling down C minor to a low C that sags, over a dark chord.</summary>
    public static float[] GameOver()
    {
        var buf = NewBuffer(1.4f);
        var track = new Track(buf, false);
        Instruments.Reed(track, 0f, 67f, 0.22f, 0.6f);
        Instruments.Reed(track, 0.26f, 63f, 0.22f, 0.58f);
        Instruments.Reed(track, 0.52f, 62f, 0.22f, 0.56f);
        Instruments.Reed(track, 0.78f, 60f, 0.36f, 0.62f, 35f, 0.007f);
        Instruments.Pad(track, 0.74f, [48f, 51f, 55f], 0.36f, 0.14f, 900f, 0.08f, 0.25f);
        new Reverb(1f, 0.72f, 0.5f).Apply(buf, buf, 0.4f, false);
        return Finish(buf, 0.003f, 0.12f);
    }

    /// <summary>The level-clear fanfare: "ta-ta-ta-taa, ta-daa" in C major, ending on a full chord with bass and bells.</summary>
    public static float[] Clear()
    {
        var buf = NewBuffer(1.3f);
        var track = new Track(buf, false);
        ReadOnlySpan<float> run = [67f, 72f, 76f];
        for (var k = 0; k < run.Length; k++)
        {
            Instruments.Brass(track, k * 0.11f, run[k], 0.075f, 0.8f, 1f, 0.08f);
        }

        Instruments.Brass(track, 0.33f, 79f, 0.17f, 0.8f, 1.1f, 0.1f);
        Instruments.Brass(track, 0.33f, 72f, 0.17f, 0.4f, 0.9f, 0.1f);
        Instruments.Brass(track, 0.55f, 76f, 0.07f, 0.75f, 1f, 0.07f);

        const float Hold = 0.66f;
        Instruments.Brass(track, Hold, 84f, 0.36f, 0.6f, 1.2f);
        Instruments.Brass(track, Hold, 79f, 0.36f, 0.34f, 1f);
        Instruments.Brass(track, Hold, 76f, 0.36f, 0.28f, 1f);
        Instruments.Brass(track, Hold, 72f, 0.36f, 0.26f, 1f);
        Instruments.Bass(track, Hold, 48f, 0.36f, 0.4f);
        Instruments.Bass(track, Hold, 36f, 0.36f, 0.35f);
        Instruments.Bell(track, Hold, Dsp.MidiToHz(96f), 0.2f, 0.55f, 4f, 1.3f, 0.1f);
        Instruments.Bell(track, Hold + 0.05f, Dsp.MidiToHz(100f), 0.14f, 0.5f, 4f, 1.1f, 0.1f);
        Instruments.Bell(track, Hold + 0.1f, Dsp.MidiToHz(103f), 0.1f, 0.45f, 4f, 1f, 0.1f);
        new Reverb(1f, 0.74f, 0.35f).Apply(buf, buf, 0.4f, false);
        return Finish(buf, 0.002f, 0.14f);
    }

    /// <summary>The swap swoosh: noise through two band-passes whose centres sweep up as it swells and fades.</summary>
    public static float[] Change()
    {
        var buf = NewBuffer(0.25f);
        Swoosh(buf, 0f, 0.25f, 420f, 3400f, 1f, 6u);
        Dsp.Lowpass(buf, 6000f);
        return Finish(buf, 0.004f, 0.03f);
    }

    /// <summary>
    /// Adds a swoosh: noise through a pair of band-passes (a fifth apart, so it sounds airy, not
    /// whistled) whose centre sweeps exponentially from <paramref name="fromHz"/> to <paramref name="toHz"/>,
    /// under a swell that peaks a little before the middle.
    /// </summary>
    private static void Swoosh(float[] buf, float start, float duration, float fromHz, float toHz, float gain, uint seed)
    {
        var first = Dsp.Samples(start);
        var count = Math.Min(Dsp.Samples(duration), buf.Length - first);
        var noise = new Noise(seed);
        var a = new Svf(fromHz, 2.4f);
        var b = new Svf(fromHz * 1.5f, 3.2f);
        var lp = new OnePole(7500f);
        var ratio = toHz / fromHz;
        for (var i = 0; i < count; i++)
        {
            var t = i / (float)count;
            if ((i & 15) == 0)
            {
                var centre = fromHz * MathF.Pow(ratio, t);
                a.Set(centre, 2.4f);
                b.Set(centre * 1.5f, 3.2f);
            }

            // Swell: rises fast, peaks near 40 %, falls away smoothly to zero.
            var shape = MathF.Pow(t, 0.8f) * MathF.Pow(1f - t, 1.3f) * 3.1f;
            var x = noise.Next();
            var s = a.Bandpass(x) + (0.6f * b.Bandpass(x));
            buf[first + i] += lp.Lowpass(s) * shape * gain;
        }
    }

    /// <summary>The character of one fruit squelch.</summary>
    private readonly record struct Squelch(
        float PitchFrom,
        float PitchTo,
        float Buzz,
        float Hiss,
        float Formant1From,
        float Formant1To,
        float Formant2From,
        float Formant2To,
        float Q,
        float Hold,
        float BodyDecay,
        float Gurgle,
        float Splat,
        float SplatCutFrom,
        float SplatCutTo,
        float Thud,
        int Drops,
        float DropLow,
        float DropHigh,
        uint Seed);

    // Four characters: a vowel-like "wop", a watery splat, a bright bloop and a thick squish.
    private static readonly Squelch[] Squelches =
    [
        new(185f, 110f, 0.75f, 0.3f, 330f, 780f, 900f, 1350f, 5f, 0.08f, 0.22f, 32f, 0.45f, 4200f, 700f, 0.3f, 2, 900f, 1400f, 11u),
        new(125f, 72f, 0.45f, 0.5f, 680f, 380f, 1700f, 900f, 3f, 0.05f, 0.18f, 47f, 0.8f, 5500f, 1200f, 0.4f, 4, 1300f, 2300f, 23u),
        new(320f, 200f, 0.85f, 0.35f, 1000f, 520f, 2400f, 1500f, 6f, 0.07f, 0.2f, 24f, 0.3f, 3600f, 1000f, 0.18f, 1, 650f, 950f, 37u),
        new(80f, 58f, 0.6f, 1f, 240f, 450f, 800f, 2300f, 3.5f, 0.1f, 0.22f, 38f, 0.6f, 2600f, 400f, 0.5f, 3, 480f, 850f, 51u),
    ];

    public static int FruitVariants => Squelches.Length;

    /// <summary>
    /// A juicy squelch: a gliding buzz shaped by two sweeping formants (a wet "vowel") that gurgles
    /// as it goes, a splat of noise whose brightness closes quickly, a low thud for weight, and a
    /// few rising droplets flung out after it.
    /// </summary>
    public static float[] Fruit(int variant)
    {
        var v = Squelches[variant];
        var buf = NewBuffer(0.3f);
        var noise = new Noise(v.Seed);
        var f1 = new Svf(v.Formant1From, v.Q);
        var f2 = new Svf(v.Formant2From, v.Q);
        var splatLp = new Svf(v.SplatCutFrom, 0.8f);
        var body = new Envelope(0.005f, 0.6f, 0f, v.Hold, v.BodyDecay);
        var splat = v.Splat;
        var splatCoef = Dsp.DecayCoef(0.1f);
        var thud = v.Thud;
        var thudCoef = Dsp.DecayCoef(0.12f);
        var thudSweep = 1f;
        var sweepCoef = Dsp.DecayCoef(0.15f);
        var glide = 0f;
        var glideCoef = Dsp.OnePoleCoef(1f / (2f * MathF.PI * 0.05f));
        var sweepLen = Dsp.Samples(0.16f);
        var gurgleStep = v.Gurgle * Dsp.InvRate;
        float p = 0f, pt = 0f, pg = 0f;
        for (var i = 0; i < buf.Length; i++)
        {
            glide += glideCoef * (1f - glide);
            pg = Dsp.Advance(pg, gurgleStep);

            var wobble = Dsp.Sin(pg);
            var pitch = (v.PitchFrom + ((v.PitchTo - v.PitchFrom) * glide)) * (1f + (0.04f * wobble));
            var d = pitch * Dsp.InvRate;
            p = Dsp.Advance(p, d);

            if ((i & 15) == 0)
            {
                var t = MathF.Min(1f, i / (float)sweepLen);
                var open = 1f + (0.12f * wobble);
                f1.Set(v.Formant1From * MathF.Pow(v.Formant1To / v.Formant1From, t) * open, v.Q);
                f2.Set(v.Formant2From * MathF.Pow(v.Formant2To / v.Formant2From, t) * open, v.Q);
                splatLp.Set(v.SplatCutFrom * MathF.Pow(v.SplatCutTo / v.SplatCutFrom, MathF.Min(1f, t * 2f)), 0.8f);
            }

            var n = noise.Next();
            var source = (v.Buzz * Dsp.Saw(p, d)) + (v.Hiss * n);
            var vowel = f1.Bandpass(source) + (0.6f * f2.Bandpass(source));
            var s = 2.6f * vowel * body.Next() * (1f + (0.35f * wobble));
            s += splatLp.Lowpass(n) * splat;
            splat *= splatCoef;
            pt = Dsp.Advance(pt, (55f + (70f * thudSweep)) * Dsp.InvRate);

            s += Dsp.Sin(pt) * thud;
            thud *= thudCoef;
            thudSweep *= sweepCoef;
            buf[i] = s;
        }

        // Droplets: tiny sine chirps that jump up in pitch, flung out after the splat.
        var drops = new Noise(v.Seed * 7919u);
        for (var k = 0; k < v.Drops; k++)
        {
            var at = Dsp.Samples(drops.Range(0.04f, 0.19f));
            AddDroplet(buf, at, drops.Range(v.DropLow, v.DropHigh), drops.Range(0.1f, 0.2f));
        }

        return Finish(buf, 0.0015f, 0.03f);
    }

    private static void AddDroplet(float[] buf, int at, float hz, float gain)
    {
        var amp = new Envelope(0.002f, 0.05f, 0f, 0.05f, 0.01f);
        var count = Math.Min(amp.Length, buf.Length - at);
        var rise = 0f;
        var riseCoef = Dsp.OnePoleCoef(1f / (2f * MathF.PI * 0.012f));
        var p = 0f;
        for (var i = 0; i < count; i++)
        {
            rise += riseCoef * (1f - rise);
            p = Dsp.Advance(p, hz * (1f + (0.9f * rise)) * Dsp.InvRate);

            buf[at + i] += Dsp.Sin(p) * amp.Next() * gain;
        }
    }

    /// <summary>
    /// The reshuffle: a riffle of soft card ticks that come faster and faster over a rising whoosh,
    /// then the cards settle with a soft thump.
    /// </summary>
    public static float[] Refrush()
    {
        var buf = NewBuffer(0.6f);
        Swoosh(buf, 0f, 0.52f, 700f, 2400f, 0.3f, 91u);
        var rnd = new Noise(4242u);
        var t = 0.02f;
        var gap = 0.05f;
        var k = 0;
        while (t < 0.44f)
        {
            var swell = 0.55f + (0.45f * MathF.Sin(MathF.PI * t / 0.48f));
            AddTick(buf, Dsp.Samples(t), rnd.Range(2000f, 4300f), swell * rnd.Range(0.7f, 1f), 1000u + (uint)k);
            t += gap * rnd.Range(0.85f, 1.15f);
            gap = MathF.Max(0.022f, gap * 0.9f);
            k++;
        }

        AddThump(buf, Dsp.Samples(0.47f), 0.8f, 555u);
        Dsp.Lowpass(buf, 7000f);
        return Finish(buf, 0.003f, 0.05f);
    }

    private static void AddTick(float[] buf, int at, float centre, float gain, uint seed)
    {
        var amp = new Envelope(0.0008f, 0.03f, 0f, 0.03f, 0.005f);
        var flapAmp = new Envelope(0.001f, 0.022f, 0f, 0.022f, 0.005f);
        var noise = new Noise(seed);
        var bp = new Svf(centre, 1.8f);
        var flap = new Svf(800f, 0.7f);
        var count = Math.Min(amp.Length, buf.Length - at);
        for (var i = 0; i < count; i++)
        {
            var x = noise.Next();
            buf[at + i] += ((bp.Bandpass(x) * amp.Next()) + (2.2f * flap.Lowpass(x) * flapAmp.Next())) * gain;
        }
    }

    private static void AddThump(float[] buf, int at, float gain, uint seed)
    {
        var amp = new Envelope(0.002f, 0.1f, 0f, 0.1f, 0.01f);
        var noise = new Noise(seed);
        var lp = new Svf(450f, 0.7f);
        var count = Math.Min(amp.Length, buf.Length - at);
        var sweep = 1f;
        var sweepCoef = Dsp.DecayCoef(0.1f);
        var p = 0f;
        for (var i = 0; i < count; i++)
        {
            p = Dsp.Advance(p, (90f + (55f * sweep)) * Dsp.InvRate);

            sweep *= sweepCoef;
            buf[at + i] += ((1.5f * lp.Lowpass(noise.Next())) + (0.6f * Dsp.Sin(p))) * amp.Next() * gain;
        }
    }

    /// <summary>The hint chime: FM bells climbing an A major arpeggio, a glitter of pure high tones, in a bright room.</summary>
    public static float[] Hint()
    {
        var buf = NewBuffer(0.7f);
        var track = new Track(buf, false);
        ReadOnlySpan<float> run = [81f, 85f, 88f, 93f];
        for (var k = 0; k < run.Length; k++)
        {
            var t = 0.003f + (k * 0.055f);
            Instruments.Bell(track, t, Dsp.MidiToHz(run[k]), 0.5f - (k * 0.05f), 0.55f, 3.5f, 1.6f, 0.12f);
            Instruments.Bell(track, t, Dsp.MidiToHz(run[k] + 12f) * 1.003f, 0.12f, 0.3f, 2f, 0.5f, 0.05f);
        }

        var rnd = new Noise(1212u);
        ReadOnlySpan<float> glitter = [100f, 104f, 105f, 109f, 107f, 112f];
        for (var k = 0; k < glitter.Length; k++)
        {
            Instruments.Bell(track, 0.2f + (k * 0.04f) + rnd.Range(0f, 0.015f), Dsp.MidiToHz(glitter[k]), 0.06f, 0.22f, 1f, 0f, 0.1f);
        }

        new Reverb(0.8f, 0.72f, 0.25f).Apply(buf, buf, 0.6f, false);
        return Finish(buf, 0.001f, 0.1f);
    }
}
