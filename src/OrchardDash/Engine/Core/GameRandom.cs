namespace OrchardDash.Engine;

/// <summary>
/// The engine's random source. Seedable, so that a test or a soak run can be replayed from its
/// printed seed.
/// </summary>
public sealed class GameRandom
{
    private readonly Random _random;

    public GameRandom(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
    }

    /// <summary>A source seeded from the system's entropy; the seed is kept for logs.</summary>
    public static GameRandom FromEntropy() => new(Random.Shared.Next());

    public int Seed { get; }

    /// <summary>A uniform integer in [min, max); returns min when the range is empty.</summary>
    public int Int(int min, int max) => max <= min ? min : _random.Next(min, max);

    /// <summary>A uniform float in [min, max], both ends included.</summary>
    public float Float(float min, float max)
    {
        // 2^24 + 1 equally likely steps so that both ends can come out.
        const int Steps = 1 << 24;
        var t = _random.Next(0, Steps + 1) / (float)Steps;
        return min + ((max - min) * t);
    }
}
