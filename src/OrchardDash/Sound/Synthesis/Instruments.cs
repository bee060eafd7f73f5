using System.Runtime.Intrinsics;

namespace OrchardDash;

/// <summary>
/// The voices the effects and the music are played on. Each call renders one note, adds it
/// into a <see cref="Track"/> and returns how many samples it wrote; all state lives on the
/// stack, so a note allocates nothing.
/// </summary>
internal static class Instruments
{
    private const float InvTwoPi = 1f / (2f * MathF.PI);

    /// <summary>
    /// Synth brass: three detuned band-limited saws through a low-pass whose cutoff opens with the
    /// attack ("blat") and settles; the pitch scoops up into the note and a gentle vibrato comes in.
    /// </summary>
    public static int Brass(Track track, float time, float midi, float duration, float gain, float brightness = 1f, float release = 0.22f)
    {
        var output = new TrackWriter(track, time);
        if (!output.Started)
        {
            return 0;
        }

        var f = Dsp.MidiToHz(midi);
        var amp = new Envelope(0.014f, 0.9f, 0.72f, duration, release);
        var cut = new Envelope(0.028f, 0.45f, 0.32f, duration, release * 1.4f);
        var svf = new Svf(f * 2f, 0.85f);
        var detuneUp = MathF.Pow(2f, 6f / 1200f);
        var detuneDown = 1f / detuneUp;
        var scoop = 0.025f;
        var scoopCoef = Dsp.DecayCoef(0.08f);
        var vibPhase = 0f;
        var vibStart = Dsp.Samples(0.16f);
        var vibRamp = 1f / Dsp.Samples(0.25f);
        float p1 = 0f, p2 = 0.31f, p3 = 0.67f;
        var len = amp.Length;
        gain *= 0.36f;
        for (var i = 0; i < len; i++)
        {
            var vib = 0f;
            if (i > vibStart)
            {
                vibPhase += 5.6f * Dsp.InvRate;
                vib = 0.0035f * MathF.Min(1f, (i - vibStart) * vibRamp) * Dsp.Sin(vibPhase);
            }

            var fr = f * (1f - scoop + vib);
            scoop *= scoopCoef;
            var d1 = fr * Dsp.InvRate;
            var d2 = d1 * detuneUp;
            var d3 = d1 * detuneDown;
            p1 = Dsp.Advance(p1, d1);
            p2 = Dsp.Advance(p2, d2);
            p3 = Dsp.Advance(p3, d3);

            var s = Dsp.Saw(p1, d1) + Dsp.Saw(p2, d2) + Dsp.Saw(p3, d3);
            var fe = cut.Next();
            if ((i & 15) == 0)
            {
                svf.Set(MathF.Min((f * (1.1f + (6.5f * fe * brightness))) + 180f, 14000f), 0.85f);
            }

            if (!output.Add(svf.Lowpass(s) * amp.Next() * gain))
            {
                return i + 1;
            }
        }

        return len;
    }

    /// <summary>
    /// An FM bell: a sine carrier phase-modulated by a sine at <paramref name="ratio"/> times its
    /// frequency. The modulation index fades faster than the tone, so the strike is bright and the
    /// ring pure. Non-integer ratios give the inharmonic partials of struck metal.
    /// </summary>
    public static int Bell(Track track, float time, float hz, float gain, float decay, float ratio = 3.5f, float index = 2.2f, float indexDecay = 0.25f)
    {
        var output = new TrackWriter(track, time);
        if (!output.Started)
        {
            return 0;
        }

        var amp = new Envelope(0.002f, decay, 0f, decay, 0.03f);

        // Carson's rule: the sidebands that matter reach c + (index + 1)·m; keep them under 19 kHz, no aliasing.
        index = MathF.Min(index, MathF.Max(0f, ((19000f - hz) / (hz * ratio)) - 1f));
        var mod = index * InvTwoPi;
        var modCoef = Dsp.DecayCoef(indexDecay);
        var dc = hz * Dsp.InvRate;
        var dm = dc * ratio;
        float pc = 0f, pm = 0f;
        var len = amp.Length;
        for (var i = 0; i < len; i++)
        {
            pc = Dsp.Advance(pc, dc);
            pm = Dsp.Advance(pm, dm);

            var s = Dsp.Sin(pc + (mod * Dsp.Sin(pm)));
            mod *= modCoef;
            if (!output.Add(s * amp.Next() * gain))
            {
                return i + 1;
            }
        }

        return len;
    }

    /// <summary>
    /// An electric-piano voice: a 1:1 FM pair whose index decays (warm attack, round body) plus a
    /// faint high "tine" partial on the strike; a sine a few cents off gives a soft chorus.
    /// </summary>
    public static int Keys(Track track, float time, float midi, float duration, float gain)
    {
        var output = new TrackWriter(track, time);
        if (!output.Started)
        {
            return 0;
        }

        var f = Dsp.MidiToHz(midi);
        var amp = new Envelope(0.002f, 3.2f, 0f, duration, 0.32f);
        var mod = 1.3f * InvTwoPi;
        var modCoef = Dsp.DecayCoef(0.7f);
        var modFloor = 0.18f * InvTwoPi;
        var tine = f * 14f < 16000f ? 0.06f : 0f;
        var tineCoef = Dsp.DecayCoef(0.05f);
        var d = f * Dsp.InvRate;
        var d2 = d * 1.0025f;
        float p = 0f, p2 = 0.5f;
        var len = amp.Length;
        gain *= 0.62f;
        for (var i = 0; i < len; i++)
        {
            p = Dsp.Advance(p, d);
            p2 = Dsp.Advance(p2, d2);

            var m = modFloor + mod;
            var s = Dsp.Sin(p + (m * Dsp.Sin(p))) + (0.4f * Dsp.Sin(p2));
            if (tine > 1e-5f)
            {
                s += tine * Dsp.Sin(14f * p);
                tine *= tineCoef;
            }

            mod *= modCoef;
            if (!output.Add(s * amp.Next() * gain))
            {
                return i + 1;
            }
        }

        return len;
    }

    /// <summary>
    /// A soft pad chord: two detuned saws per note, summed and darkened by one low-pass, with a slow
    /// swell and a long release. The notes share one envelope and filter, as on a string machine.
    /// Up to four notes; their eight oscillators run side by side in one vector.
    /// </summary>
    public static int Pad(Track track, float time, ReadOnlySpan<float> notes, float duration, float gain, float cutoff = 1400f, float attack = 0.25f, float release = 0.9f)
    {
        const int Lanes = 8;
        var output = new TrackWriter(track, time);
        if (!output.Started || notes.Length * 2 > Lanes)
        {
            return 0;
        }

        Span<float> phase = stackalloc float[Lanes];
        Span<float> step = stackalloc float[Lanes];
        Span<float> weight = stackalloc float[Lanes];
        var up = MathF.Pow(2f, 8f / 1200f);
        for (var lane = 0; lane < Lanes; lane++)
        {
            // Unused lanes run a harmless oscillator that is weighted out of the sum.
            var k = lane / 2;
            var d = k < notes.Length ? Dsp.MidiToHz(notes[k]) * Dsp.InvRate : 0.01f;
            step[lane] = (lane & 1) == 0 ? d * up : d / up;
            var start = (lane & 1) == 0 ? 0.37f * k : 0.5f + (0.21f * k);
            phase[lane] = start - MathF.Floor(start);
            weight[lane] = k < notes.Length ? 1f : 0f;
        }

        var ph = Vector256.Create<float>(phase);
        var dt = Vector256.Create<float>(step);
        var inv = Vector256<float>.One / dt;
        var w = Vector256.Create<float>(weight);
        var one = Vector256<float>.One;
        var two = Vector256.Create(2f);
        var edge = one - dt;

        var amp = new Envelope(attack, 1.2f, 0.85f, duration, release);
        var svf = new Svf(cutoff, 0.6f);
        var post = new OnePole(cutoff * 1.5f);
        var len = amp.Length;
        gain *= 0.5f;
        for (var i = 0; i < len; i++)
        {
            ph += dt;
            ph -= Vector256.ConditionalSelect(Vector256.GreaterThanOrEqual(ph, one), one, Vector256<float>.Zero);

            // Band-limited saws: the PolyBLEP correction just after and just before each wrap.
            var t1 = ph * inv;
            var after = t1 + t1 - (t1 * t1) - one;
            var t2 = (ph - one) * inv;
            var before = (t2 * t2) + t2 + t2 + one;
            var blep = Vector256.ConditionalSelect(
                Vector256.LessThan(ph, dt),
                after,
                Vector256.ConditionalSelect(Vector256.GreaterThan(ph, edge), before, Vector256<float>.Zero));
            var s = Vector256.Sum(((two * ph) - one - blep) * w);

            if (!output.Add(post.Lowpass(svf.Lowpass(s)) * amp.Next() * gain))
            {
                return i + 1;
            }
        }

        return len;
    }

    /// <summary>A round bass: a sine body with a filtered saw for definition, plucked and gently saturated.</summary>
    public static int Bass(Track track, float time, float midi, float duration, float gain)
    {
        var output = new TrackWriter(track, time);
        if (!output.Started)
        {
            return 0;
        }

        var f = Dsp.MidiToHz(midi);
        var amp = new Envelope(0.005f, 1.1f, 0.6f, duration, 0.09f);
        var cut = new Envelope(0.003f, 0.28f, 0.15f, duration, 0.09f);
        var svf = new Svf(f * 4f, 0.9f);
        var d = f * Dsp.InvRate;
        var p = 0f;
        var len = amp.Length;
        for (var i = 0; i < len; i++)
        {
            p = Dsp.Advance(p, d);

            var fe = cut.Next();
            if ((i & 15) == 0)
            {
                svf.Set((f * (1.5f + (7f * fe))) + 60f, 0.9f);
            }

            var s = (0.8f * Dsp.Sin(p)) + (0.45f * svf.Lowpass(Dsp.Saw(p, d)));
            if (!output.Add(Dsp.SoftClip(1.3f * s) * amp.Next() * gain))
            {
                return i + 1;
            }
        }

        return len;
    }

    /// <summary>
    /// A soft flute-like lead: a sine with a little second and third harmonic, a breathy band of noise,
    /// a short chiff on the attack and a vibrato that comes in after the note has settled.
    /// </summary>
    public static int Flute(Track track, float time, float midi, float duration, float gain, uint seed)
    {
        var output = new TrackWriter(track, time);
        if (!output.Started)
        {
            return 0;
        }

        var f = Dsp.MidiToHz(midi);
        var amp = new Envelope(0.035f, 0.7f, 0.8f, duration, 0.16f);
        var noise = new Noise(seed);
        var breath = new Svf(f * 2.1f, 1.6f);
        var chiff = 0.5f;
        var chiffCoef = Dsp.DecayCoef(0.06f);
        var vibStart = Dsp.Samples(0.2f);
        var vibRamp = 1f / Dsp.Samples(0.3f);
        var vibPhase = 0f;
        var d = f * Dsp.InvRate;
        var p = 0f;
        var len = amp.Length;
        for (var i = 0; i < len; i++)
        {
            var vib = 0f;
            if (i > vibStart)
            {
                vibPhase += 5.2f * Dsp.InvRate;
                vib = 0.0035f * MathF.Min(1f, (i - vibStart) * vibRamp) * Dsp.Sin(vibPhase);
            }

            p = Dsp.Advance(p, d * (1f + vib));

            var e = amp.Next();
            var tone = Dsp.Sin(p) + (0.2f * Dsp.Sin(2f * p)) + (0.06f * Dsp.Sin(3f * p));
            var air = breath.Bandpass(noise.Next()) * (0.12f + chiff);
            chiff *= chiffCoef;
            if (!output.Add(((tone * e) + (air * e)) * gain))
            {
                return i + 1;
            }
        }

        return len;
    }

    /// <summary>
    /// A mellow reed: a band-limited square (odd harmonics, like a clarinet) through a soft low-pass,
    /// with vibrato and an optional droop of the pitch over the note's last part.
    /// </summary>
    public static int Reed(Track track, float time, float midi, float duration, float gain, float droopCents = 0f, float vibratoDepth = 0.004f)
    {
        var output = new TrackWriter(track, time);
        if (!output.Started)
        {
            return 0;
        }

        var f = Dsp.MidiToHz(midi);
        var amp = new Envelope(0.03f, 0.9f, 0.78f, duration, 0.2f);
        var svf = new Svf((f * 3f) + 500f, 0.7f);
        var post = new OnePole(3500f);
        var vibStart = Dsp.Samples(0.12f);
        var vibRamp = 1f / Dsp.Samples(0.3f);
        var vibPhase = 0f;
        var droopStart = Dsp.Samples(duration * 0.35f);
        var droopSpan = Math.Max(1, Dsp.Samples(duration * 0.65f) + Dsp.Samples(0.2f));
        var droopRatio = MathF.Pow(2f, -droopCents / 1200f) - 1f;
        var d0 = f * Dsp.InvRate;
        var p = 0f;
        var len = amp.Length;
        gain *= 0.55f;
        for (var i = 0; i < len; i++)
        {
            var vib = 0f;
            if (i > vibStart)
            {
                vibPhase += 4.8f * Dsp.InvRate;
                vib = vibratoDepth * MathF.Min(1f, (i - vibStart) * vibRamp) * Dsp.Sin(vibPhase);
            }

            var droop = i > droopStart ? droopRatio * MathF.Min(1f, (i - droopStart) / (float)droopSpan) : 0f;
            var d = d0 * (1f + vib + droop);
            p = Dsp.Advance(p, d);

            var s = Dsp.Square(p, d) + (0.35f * Dsp.Saw(p, d));
            if (!output.Add(post.Lowpass(svf.Lowpass(s)) * amp.Next() * gain))
            {
                return i + 1;
            }
        }

        return len;
    }

    /// <summary>A soft kick: a sine falling quickly from about 150 Hz to 48 Hz, with a little click.</summary>
    public static int Kick(Track track, float time, float gain, uint seed)
    {
        var output = new TrackWriter(track, time);
        if (!output.Started)
        {
            return 0;
        }

        var amp = new Envelope(0.0015f, 0.34f, 0f, 0.34f, 0.02f);
        var sweep = 105f;
        var sweepCoef = Dsp.DecayCoef(0.16f);
        var click = 0.25f;
        var clickCoef = Dsp.DecayCoef(0.012f);
        var noise = new Noise(seed);
        var lp = new OnePole(2500f);
        var p = 0f;
        var len = amp.Length;
        for (var i = 0; i < len; i++)
        {
            p = Dsp.Advance(p, (48f + sweep) * Dsp.InvRate);

            sweep *= sweepCoef;
            var s = Dsp.Sin(p) + (lp.Lowpass(noise.Next()) * click);
            click *= clickCoef;
            if (!output.Add(s * amp.Next() * gain))
            {
                return i + 1;
            }
        }

        return len;
    }

    /// <summary>A shaker tick: high-passed noise with a quick swell and a short decay.</summary>
    public static int Shaker(Track track, float time, float gain, uint seed)
    {
        var output = new TrackWriter(track, time);
        if (!output.Started)
        {
            return 0;
        }

        var amp = new Envelope(0.007f, 0.07f, 0f, 0.07f, 0.01f);
        var noise = new Noise(seed);
        var hp = new Svf(5200f, 0.7f);
        var lp = new OnePole(11000f);
        var len = amp.Length;
        for (var i = 0; i < len; i++)
        {
            if (!output.Add(lp.Lowpass(hp.Highpass(noise.Next())) * amp.Next() * gain))
            {
                return i + 1;
            }
        }

        return len;
    }

    /// <summary>A soft snap on the backbeat: band-passed noise over a short low tone.</summary>
    public static int Snap(Track track, float time, float gain, uint seed)
    {
        var output = new TrackWriter(track, time);
        if (!output.Started)
        {
            return 0;
        }

        var amp = new Envelope(0.0012f, 0.17f, 0f, 0.17f, 0.02f);
        var body = 0.45f;
        var bodyCoef = Dsp.DecayCoef(0.07f);
        var noise = new Noise(seed);
        var bp = new Svf(1900f, 0.8f);
        var d = 195f * Dsp.InvRate;
        var p = 0f;
        var len = amp.Length;
        for (var i = 0; i < len; i++)
        {
            p = Dsp.Advance(p, d);

            var s = bp.Bandpass(noise.Next()) + (body * Dsp.Sin(p));
            body *= bodyCoef;
            if (!output.Add(s * amp.Next() * gain))
            {
                return i + 1;
            }
        }

        return len;
    }
}
