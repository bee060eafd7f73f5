using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>
/// Every sound of the game, synthesized at start-up (the game ships no sound files). Each clip is
/// mono at 44100 Hz and carries the name of the player field it is set on; the four fruit clips
/// are named "FruitClip0" to "FruitClip3" after their place in <see cref="FruitClip"/>.
/// Every call gives the same samples: the noise sources are seeded and nothing depends on
/// timing or thread order, so the clips may be rendered in parallel.
/// </summary>
public sealed class SoundBank
{
    public const int SampleRate = Dsp.Rate;

    private readonly AudioClip[] _all;

    private SoundBank(AudioClip[] effects, AudioClip[] fruit, AudioClip music)
    {
        HighScoreClip = effects[0];
        BubbleClip = effects[1];
        BeginClip = effects[2];
        GameOverClip = effects[3];
        ClearClip = effects[4];
        ChangeClip = effects[5];
        RefrushClip = effects[6];
        HintClip = effects[7];
        FruitClip = fruit;
        MusicClip = music;
        _all = [.. effects, .. fruit, music];
    }

    /// <summary>A short bright fanfare for a new record.</summary>
    public AudioClip HighScoreClip { get; }

    /// <summary>A soft pop for buttons.</summary>
    public AudioClip BubbleClip { get; }

    /// <summary>A short rising fanfare as a level starts.</summary>
    public AudioClip BeginClip { get; }

    /// <summary>A falling, slightly sad phrase when the time runs out.</summary>
    public AudioClip GameOverClip { get; }

    /// <summary>The level-clear fanfare.</summary>
    public AudioClip ClearClip { get; }

    /// <summary>The swoosh of a swap.</summary>
    public AudioClip ChangeClip { get; }

    /// <summary>Four different juicy squelches, one drawn at random for each cleared group.</summary>
    public IReadOnlyList<AudioClip> FruitClip { get; }

    /// <summary>The shuffle of the board.</summary>
    public AudioClip RefrushClip { get; }

    /// <summary>The sparkly chime of a hint.</summary>
    public AudioClip HintClip { get; }

    /// <summary>The background music, a seamless loop of whole bars, mixed to sit under the effects.</summary>
    public AudioClip MusicClip { get; }

    /// <summary>Every clip: the effects, the fruit clips, then the music.</summary>
    public IReadOnlyList<AudioClip> All => _all;

    /// <summary>The clip of the given name ("HighScoreClip", …, "FruitClip2", "MusicClip"), or null.</summary>
    public AudioClip? Find(string name)
    {
        foreach (var clip in _all)
        {
            if (clip.name == name)
            {
                return clip;
            }
        }

        return null;
    }

    private static readonly Lazy<SoundBank> s_shared = new(() => Create(), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The process's clips, rendered once on first use; start <see cref="Prepare"/> early to hide the cost.</summary>
    public static SoundBank Shared => s_shared.Value;

    /// <summary>Starts rendering the shared clips on the thread pool, so they are ready when the scene asks.</summary>
    public static void Prepare() => ThreadPool.QueueUserWorkItem(static _ => _ = s_shared.Value);

    /// <summary>
    /// Renders every clip. With <paramref name="parallel"/> the clips (and the parts of the music)
    /// are rendered on the thread pool; the samples are the same either way.
    /// </summary>
    public static SoundBank Create(bool parallel = true)
    {
        var effects = new AudioClip[8];
        var fruit = new AudioClip[EffectSounds.FruitVariants];
        float[]? musicDry = null;
        float[]? musicWet = null;
        float[]? musicHarmony = null;
        float[]? musicLead = null;

        void Effect(int slot, string name, Func<float[]> render) => effects[slot] = new AudioClip(name, render(), SampleRate);

        Action[] jobs =
        [
            () =>
            {
                musicDry = new float[MusicLoop.Length];
                musicWet = new float[MusicLoop.Length];
                MusicLoop.RenderRhythm(musicDry, musicWet, true);
            },
            () =>
            {
                musicHarmony = new float[MusicLoop.Length];
                MusicLoop.RenderHarmony(musicHarmony, true);
            },
            () =>
            {
                musicLead = new float[MusicLoop.Length];
                MusicLoop.RenderLead(musicLead, true);
            },
            () =>
            {
                Effect(0, nameof(HighScoreClip), EffectSounds.HighScore);
                Effect(1, nameof(BubbleClip), EffectSounds.Bubble);
                Effect(2, nameof(BeginClip), EffectSounds.Begin);
                Effect(5, nameof(ChangeClip), EffectSounds.Change);
            },
            () =>
            {
                Effect(3, nameof(GameOverClip), EffectSounds.GameOver);
                Effect(4, nameof(ClearClip), EffectSounds.Clear);
                Effect(6, nameof(RefrushClip), EffectSounds.Refrush);
                Effect(7, nameof(HintClip), EffectSounds.Hint);
                for (var v = 0; v < fruit.Length; v++)
                {
                    fruit[v] = new AudioClip(nameof(FruitClip) + v, EffectSounds.Fruit(v), SampleRate);
                }
            },
        ];

        if (parallel)
        {
            Parallel.Invoke(jobs);
        }
        else
        {
            foreach (var job in jobs)
            {
                job();
            }
        }

        var music = new AudioClip(nameof(MusicClip), MusicLoop.Mix(musicDry!, musicWet!, musicHarmony!, musicLead!), SampleRate);
        return new SoundBank(effects, fruit, music);
    }
}
