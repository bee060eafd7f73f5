using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace OrchardDash;

/// <summary>
/// Small building blocks of the synthesizer: a sine table, band-limited oscillator helpers,
/// decibel and pitch conversions, and whole-buffer finishing steps (fades, peak level).
/// </summary>
internal static class Dsp
{
    /// <summary>Every clip is rendered at this rate.</summary>
    public const int Rate = 44100;

    public const float InvRate = 1f / Rate;

    /// <summary>ln(0.001): a level falls by 60 dB over a "T60" time.</summary>
    public const float Ln60Db = -6.9077553f;

    private const int TableSize = 4096;
    private const int TableMask = TableSize - 1;

    // One guard entry so that interpolation past the last step reads inside the table.
    private static readonly float[] SineTable = BuildSineTable();

    private static float[] BuildSineTable()
    {
        var table = new float[TableSize + 1];
        for (var i = 0; i < table.Length; i++)
        {
            table[i] = (float)Math.Sin(2.0 * Math.PI * i / TableSize);
        }

        return table;
    }

    /// <summary>Sine of a phase given in turns (1 = one cycle), any sign or size; a linearly interpolated table.</summary>
    public static float Sin(float turns)
    {
        var x = turns * TableSize;
        var floor = MathF.Floor(x);
        var i = (int)floor & TableMask;
        ref var entry = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(SineTable), i);
        var a = entry;
        return a + ((Unsafe.Add(ref entry, 1) - a) * (x - floor));
    }

    /// <summary>The PolyBLEP correction that removes most of the aliasing of a hard step.</summary>
    public static float PolyBlep(float t, float dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - (t * t) - 1f;
        }

        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return (t * t) + t + t + 1f;
        }

        return 0f;
    }

    /// <summary>Moves a phase (turns, 0..1) on by <paramref name="step"/> (under one turn), wrapping past 1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Advance(float phase, float step)
    {
        phase += step;
        return phase >= 1f ? phase - 1f : phase;
    }

    /// <summary>A band-limited sawtooth at phase <paramref name="t"/> (turns, 0..1) and step <paramref name="dt"/>.</summary>
    public static float Saw(float t, float dt) => (2f * t) - 1f - PolyBlep(t, dt);

    /// <summary>A band-limited square wave at phase <paramref name="t"/> (turns, 0..1).</summary>
    public static float Square(float t, float dt)
    {
        var v = t < 0.5f ? 1f : -1f;
        var half = Advance(t, 0.5f);
        return v + PolyBlep(t, dt) - PolyBlep(half, dt);
    }

    public static float MidiToHz(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    public static float DbToGain(float db) => MathF.Pow(10f, db / 20f);

    /// <summary>Per-sample factor that takes a level down by 60 dB in <paramref name="seconds"/>.</summary>
    public static float DecayCoef(float seconds) => seconds <= 0f ? 0f : MathF.Exp(Ln60Db / (seconds * Rate));

    /// <summary>Coefficient of a one-pole smoother with the given corner frequency.</summary>
    public static float OnePoleCoef(float hz) => 1f - MathF.Exp(-2f * MathF.PI * hz / Rate);

    public static int Samples(float seconds) => (int)MathF.Round(seconds * Rate);

    /// <summary>A smooth saturation that is linear near zero and stays inside ±1.</summary>
    public static float SoftClip(float x)
    {
        if (x > 3f)
        {
            return 1f;
        }

        if (x < -3f)
        {
            return -1f;
        }

        var x2 = x * x;
        return x * (27f + x2) / (27f + (9f * x2));
    }

    /// <summary>Raised-cosine fade-in over the first samples and fade-out over the last ones.</summary>
    public static void Fade(float[] buffer, float fadeInSeconds, float fadeOutSeconds)
    {
        var fadeIn = Math.Min(Samples(fadeInSeconds), buffer.Length);
        for (var i = 0; i < fadeIn; i++)
        {
            buffer[i] *= 0.5f - (0.5f * MathF.Cos(MathF.PI * i / fadeIn));
        }

        var fadeOut = Math.Min(Samples(fadeOutSeconds), buffer.Length);
        var last = buffer.Length - 1;
        for (var i = 0; i < fadeOut; i++)
        {
            buffer[last - i] *= 0.5f - (0.5f * MathF.Cos(MathF.PI * i / fadeOut));
        }
    }

    /// <summary>Scales the buffer so that its largest magnitude is <paramref name="peak"/>.</summary>
    public static void Normalize(float[] buffer, float peak)
    {
        var max = 0f;
        foreach (var s in buffer)
        {
            var a = MathF.Abs(s);
            if (a > max)
            {
                max = a;
            }
        }

        if (max <= 0f)
        {
            return;
        }

        var scale = peak / max;
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] *= scale;
        }
    }

    /// <summary>A two-pole (12 dB an octave) Butterworth low-pass over the whole buffer, in place.</summary>
    public static void Lowpass(float[] buffer, float hz)
    {
        var lp = new Svf(hz, 0.7071f);
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] = lp.Lowpass(buffer[i]);
        }
    }

    /// <summary>dst += gain × src, element by element.</summary>
    public static void AddScaled(Span<float> dst, ReadOnlySpan<float> src, float gain)
    {
        var i = 0;
        if (Vector.IsHardwareAccelerated && dst.Length >= Vector<float>.Count)
        {
            var g = new Vector<float>(gain);
            var d = MemoryMarshal.Cast<float, Vector<float>>(dst);
            var s = MemoryMarshal.Cast<float, Vector<float>>(src[..dst.Length]);
            for (var v = 0; v < d.Length; v++)
            {
                d[v] += s[v] * g;
            }

            i = d.Length * Vector<float>.Count;
        }

        for (; i < dst.Length; i++)
        {
            dst[i] += src[i] * gain;
        }
    }

    /// <summary>Removes a constant offset: the filters and envelopes can leave a little.</summary>
    public static void RemoveDc(float[] buffer)
    {
        double sum = 0;
        foreach (var s in buffer)
        {
            sum += s;
        }

        var mean = (float)(sum / buffer.Length);
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] -= mean;
        }
    }
}

/// <summary>A fast deterministic noise and random source (xorshift32).</summary>
internal struct Noise
{
    private uint _state;

    public Noise(uint seed)
    {
        _state = seed == 0 ? 0x9E3779B9u : seed;
    }

    /// <summary>White noise, uniform in [−1, 1).</summary>
    public float Next()
    {
        var s = _state;
        s ^= s << 13;
        s ^= s >> 17;
        s ^= s << 5;
        _state = s;
        return (int)s * (1f / 2147483648f);
    }

    /// <summary>A uniform value in [min, max).</summary>
    public float Range(float min, float max) => min + ((max - min) * 0.5f * (Next() + 1f));
}

/// <summary>A one-pole low-pass; its complement gives a gentle high-pass.</summary>
internal struct OnePole
{
    private float _a;
    private float _y;

    public OnePole(float hz)
    {
        _a = Dsp.OnePoleCoef(hz);
        _y = 0f;
    }

    public void SetCutoff(float hz) => _a = Dsp.OnePoleCoef(hz);

    public float Lowpass(float x)
    {
        _y += _a * (x - _y);
        return _y;
    }

    public float Highpass(float x)
    {
        _y += _a * (x - _y);
        return x - _y;
    }
}

/// <summary>
/// A state-variable filter (trapezoidal, stable under fast cutoff changes) with low-, band- and
/// high-pass outputs. The band output is scaled to unity gain at its centre.
/// </summary>
internal struct Svf
{
    private float _ic1;
    private float _ic2;
    private float _a1;
    private float _a2;
    private float _a3;
    private float _k;

    public Svf(float hz, float q)
    {
        _ic1 = 0f;
        _ic2 = 0f;
        _a1 = _a2 = _a3 = _k = 0f;
        Set(hz, q);
    }

    public void Set(float hz, float q)
    {
        var f = Math.Clamp(hz, 10f, 0.45f * Dsp.Rate);
        var g = MathF.Tan(MathF.PI * f / Dsp.Rate);
        _k = 1f / q;
        _a1 = 1f / (1f + (g * (g + _k)));
        _a2 = g * _a1;
        _a3 = g * _a2;
    }

    public void Process(float x, out float low, out float band)
    {
        var v3 = x - _ic2;
        var v1 = (_a1 * _ic1) + (_a2 * v3);
        var v2 = _ic2 + (_a2 * _ic1) + (_a3 * v3);
        _ic1 = (2f * v1) - _ic1;
        _ic2 = (2f * v2) - _ic2;
        low = v2;
        band = v1;
    }

    public float Lowpass(float x)
    {
        Process(x, out var low, out _);
        return low;
    }

    public float Bandpass(float x)
    {
        Process(x, out _, out var band);
        return band * _k;
    }

    public float Highpass(float x)
    {
        Process(x, out var low, out var band);
        return x - (_k * band) - low;
    }
}

/// <summary>
/// An attack-decay-sustain-release envelope, stepped once per sample. The attack is a
/// rounded ramp; decay and release are exponential, given as the time to fall by 60 dB.
/// </summary>
internal struct Envelope
{
    private readonly int _attack;
    private readonly int _gateOff;
    private readonly float _sustain;
    private readonly float _decayCoef;
    private readonly float _releaseCoef;
    private float _level;
    private int _pos;

    public Envelope(float attack, float decay, float sustain, float hold, float release)
    {
        _attack = Math.Max(1, Dsp.Samples(attack));
        _gateOff = Dsp.Samples(hold);
        _sustain = sustain;
        _decayCoef = Dsp.DecayCoef(decay);
        _releaseCoef = Dsp.DecayCoef(release);
        _level = 0f;
        _pos = 0;
        Length = _gateOff + Dsp.Samples(release);
    }

    /// <summary>Samples until the release has fallen by 60 dB.</summary>
    public int Length { get; }

    public float Next()
    {
        if (_pos >= _gateOff)
        {
            _level *= _releaseCoef;
        }
        else if (_pos < _attack)
        {
            var t = (_pos + 1f) / _attack;
            _level = t * (2f - t);
        }
        else
        {
            _level = _sustain + ((_level - _sustain) * _decayCoef);
        }

        _pos++;
        return _level;
    }
}

/// <summary>
/// Where a voice writes: a buffer, either plain (sound past its end is dropped) or circular
/// (sound past its end wraps to the start, which is how the music loop rings across its seam).
/// </summary>
internal readonly struct Track
{
    public Track(float[] buffer, bool circular)
    {
        Buffer = buffer;
        Circular = circular;
    }

    public float[] Buffer { get; }

    public bool Circular { get; }

    /// <summary>First write position for a voice starting at <paramref name="seconds"/>, or −1 when it lies past a plain buffer.</summary>
    public int StartIndex(float seconds) => StartIndex(Dsp.Samples(seconds));

    public int StartIndex(int sample)
    {
        var n = Buffer.Length;
        if (Circular)
        {
            var i = sample % n;
            return i < 0 ? i + n : i;
        }

        return sample >= 0 && sample < n ? sample : -1;
    }
}

/// <summary>
/// Adds a voice's samples into a <see cref="Track"/>, one after another from where the voice starts,
/// wrapping to the start of a circular track. It lives on the stack and its calls inline, so a
/// voice's loop stays as tight as if it indexed the buffer itself.
/// </summary>
internal ref struct TrackWriter
{
    private readonly float[] _buffer;
    private readonly bool _circular;
    private int _index;

    /// <summary>Starts at <paramref name="seconds"/> into <paramref name="track"/>.</summary>
    public TrackWriter(Track track, float seconds)
    {
        _buffer = track.Buffer;
        _circular = track.Circular;
        _index = track.StartIndex(seconds);
    }

    /// <summary>False when the start lies past the end of a plain track: there is nothing to write.</summary>
    public readonly bool Started => _index >= 0;

    /// <summary>Adds one sample at the next position; false once that filled a plain track, so the voice can stop.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Add(float sample)
    {
        _buffer[_index] += sample;
        if (++_index == _buffer.Length)
        {
            if (!_circular)
            {
                return false;
            }

            _index = 0;
        }

        return true;
    }
}
