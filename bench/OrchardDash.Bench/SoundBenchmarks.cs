/*
 * Times the building of the sound bank as a whole, then the music stages and the effects
 * separately. The music benchmarks share two buffers of one loop's length and clear those they use
 * on each call, so nothing left by an earlier call reaches the next; that clearing is part of the
 * measured time.
 */
using BenchmarkDotNet.Attributes;

namespace OrchardDash.Bench;

/// <summary>
/// Start-up cost of the synthesized sounds: the whole bank (parallel, as the game builds it, and
/// on one thread), and its larger parts on their own, to see where the time goes.
/// </summary>
[MemoryDiagnoser]
public class SoundBenchmarks
{
    private readonly float[] _a = new float[MusicLoop.Length];
    private readonly float[] _b = new float[MusicLoop.Length];

    [Benchmark(Description = "SoundBank.Create (parallel)")]
    public SoundBank CreateParallel() => SoundBank.Create(parallel: true);

    [Benchmark(Description = "SoundBank.Create (one thread)")]
    public SoundBank CreateSerial() => SoundBank.Create(parallel: false);

    [Benchmark(Description = "Music: bass and drums")]
    public float[] MusicRhythm()
    {
        Array.Clear(_a);
        Array.Clear(_b);
        MusicLoop.RenderRhythm(_a, _b, true);
        return _a;
    }

    [Benchmark(Description = "Music: keys, pad, bells")]
    public float[] MusicHarmony()
    {
        Array.Clear(_a);
        MusicLoop.RenderHarmony(_a, true);
        return _a;
    }

    [Benchmark(Description = "Music: lead")]
    public float[] MusicLead()
    {
        Array.Clear(_a);
        MusicLoop.RenderLead(_a, true);
        return _a;
    }

    [Benchmark(Description = "Music: room and mix")]
    public float[] MusicMix()
    {
        Array.Clear(_a);
        Array.Clear(_b);
        // Mixes silent buffers, with _b passed for three of the inputs, so no rendering is
        // included in this figure.
        return MusicLoop.Mix(_a, _b, _b, _b);
    }

    [Benchmark(Description = "All effects, one thread")]
    public int Effects()
    {
        // Summing the lengths uses each result, and returning the sum keeps the work from being
        // optimised away.
        var n = EffectSounds.HighScore().Length + EffectSounds.Bubble().Length + EffectSounds.Begin().Length
            + EffectSounds.GameOver().Length + EffectSounds.Clear().Length + EffectSounds.Change().Length
            + EffectSounds.Refrush().Length + EffectSounds.Hint().Length;
        for (var v = 0; v < EffectSounds.FruitVariants; v++)
        {
            n += EffectSounds.Fruit(v).Length;
        }

        return n;
    }
}
