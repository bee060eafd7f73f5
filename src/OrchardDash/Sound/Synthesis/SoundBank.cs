using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>
/// Every sound of the game, synthesized at start-up (the game ships no sound files). Each clip is
/// mono at 44100 Hz and is found by its name, the name of the player field it goes on; the four
/// fruit clips are "FruitClip0" to "FruitClip3" after their place in <see cref="FruitClip"/>.
/// <see cref="Entries"/> is the one table of the effects: name, sound id and how each is made.
/// Every call gives the same samples: the noise sources are seeded and nothing depends on
/// timing or thread order, so the clips may be rendered in parallel.
/// </summary>
public sealed class SoundBank
{
    public const int SampleRate = Dsp.Rate;

    /// <summary>The sound id of "FruitClip0"; the other fruit clips follow it.</summary>
    public const int FirstFruitSoundId = 7;

    private readonly AudioClip[] _all;
    private readonly Dictionary<string, AudioClip> _byName;

    private SoundBank(AudioClip[] all)
    {
        _all = all;
        _byName = new Dictionary<string, AudioClip>(all.Length, StringComparer.Ordinal);
        foreach (var clip in all)
        {
            _byName.Add(clip.name, clip);
        }

        var fruit = new AudioClip[EffectSounds.FruitVariants];
        for (var v = 0; v < fruit.Length; v++)
        {
            fruit[v] = this[FruitName(v)];
        }

        FruitClip = fruit;
    }

    /// <summary>One sound effect of the bank: its clip's name, the sound id that plays it, and its synthesis.</summary>
    public sealed record Entry(string Name, int SoundId, Func<float[]> Render);

    /// <summary>Every sound effect, in sound-id order of the players' table; the music is apart.</summary>
    public static IReadOnlyList<Entry> Entries { get; } = Array.AsReadOnly(MakeEntries());

    /// <summary>The clip of that name; an unknown name is a fault of the caller.</summary>
    public AudioClip this[string name]
        => _byName.TryGetValue(name, out var clip) ? clip : throw new KeyNotFoundException($"the sound bank has no clip named {name}");

    /// <summary>A short bright fanfare for a new record.</summary>
    public AudioClip HighScoreClip => this[nameof(HighScoreClip)];

    /// <summary>A soft pop for buttons.</summary>
    public AudioClip BubbleClip => this[nameof(BubbleClip)];

    /// <summary>A short rising fanfare as a level starts.</summary>
    public AudioClip BeginClip => this[nameof(BeginClip)];

    /// <summary>A falling, slightly sad phrase when the time runs out.</summary>
    public AudioClip GameOverClip => this[nameof(GameOverClip)];

    /// <summary>The level-clear fanfare.</summary>
    public AudioClip ClearClip => this[nameof(ClearClip)];

    /// <summary>The swoosh of a swap.</summary>
    public AudioClip ChangeClip => this[nameof(ChangeClip)];

    /// <summary>Four different juicy squelches, one drawn at random for each cleared group.</summary>
    public IReadOnlyList<AudioClip> FruitClip { get; }

    /// <summary>The shuffle of the board.</summary>
    public AudioClip RefrushClip => this[nameof(RefrushClip)];

    /// <summary>The sparkly chime of a hint.</summary>
    public AudioClip HintClip => this[nameof(HintClip)];

    /// <summary>The background music, a seamless loop of whole bars, mixed to sit under the effects.</summary>
    public AudioClip MusicClip => this[nameof(MusicClip)];

    /// <summary>Every clip: the effects in the order of <see cref="Entries"/>, then the music.</summary>
    public IReadOnlyList<AudioClip> All => _all;

    /// <summary>The clip of the given name ("HighScoreClip", …, "FruitClip2", "MusicClip"), or null.</summary>
    public AudioClip? Find(string name) => _byName.GetValueOrDefault(name);

    /// <summary>The name of the clip that a sound id plays, or null for an id outside the table.</summary>
    /// <remarks>Walked by index: a foreach over the read-only table would allocate an enumerator for every sound played.</remarks>
    public static string? ClipName(int soundId)
    {
        var entries = Entries;
        for (var i = 0; i < entries.Count; i++)
        {
            if (entries[i].SoundId == soundId)
            {
                return entries[i].Name;
            }
        }

        return null;
    }

    private static string FruitName(int variant) => nameof(FruitClip) + variant.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static Entry[] MakeEntries()
    {
        var entries = new List<Entry>
        {
            new(nameof(HighScoreClip), GameConfig.HighScoreClip, EffectSounds.HighScore),
            new(nameof(BubbleClip), GameConfig.BubbleClip, EffectSounds.Bubble),
            new(nameof(BeginClip), GameConfig.BeginClip, EffectSounds.Begin),
            new(nameof(GameOverClip), GameConfig.GameOverClip, EffectSounds.GameOver),
            new(nameof(ClearClip), GameConfig.ClearClip, EffectSounds.Clear),
            new(nameof(ChangeClip), GameConfig.ChangeClip, EffectSounds.Change),
        };
        for (var v = 0; v < EffectSounds.FruitVariants; v++)
        {
            var variant = v;
            entries.Add(new(FruitName(v), FirstFruitSoundId + v, () => EffectSounds.Fruit(variant)));
        }

        entries.Add(new(nameof(RefrushClip), GameConfig.RefrushClip, EffectSounds.Refrush));
        entries.Add(new(nameof(HintClip), GameConfig.HintClip, EffectSounds.Hint));
        return [.. entries];
    }

    /// <summary>The names of <see cref="All"/> in their order: the effects of <see cref="Entries"/>, then "MusicClip".</summary>
    public static IReadOnlyList<string> ClipNames { get; } = Array.AsReadOnly([.. Entries.Select(static e => e.Name), nameof(MusicClip)]);

    /// <summary>
    /// A bank of clips rendered before (kept by the host between runs): one per name of
    /// <see cref="ClipNames"/>, in that order, at <see cref="SampleRate"/>.
    /// </summary>
    /// <exception cref="ArgumentException">The clips are not the bank's.</exception>
    public static SoundBank FromClips(IReadOnlyList<AudioClip> clips)
    {
        ArgumentNullException.ThrowIfNull(clips);
        if (clips.Count != ClipNames.Count)
        {
            throw new ArgumentException($"a sound bank has {ClipNames.Count} clips, not {clips.Count}", nameof(clips));
        }

        for (var i = 0; i < clips.Count; i++)
        {
            if (clips[i].name != ClipNames[i] || clips[i].sampleRate != SampleRate)
            {
                throw new ArgumentException($"clip {i} should be {ClipNames[i]} at {SampleRate} Hz", nameof(clips));
            }
        }

        return new SoundBank([.. clips]);
    }

    private static readonly Lazy<SoundBank> s_silent = new(
        () => FromClips([.. ClipNames.Select(static name => new AudioClip(name, [], SampleRate))]),
        LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>
    /// The bank's clips without their samples, for a game with no sound output: every clip is
    /// there by its name, and nothing is rendered or held.
    /// </summary>
    public static SoundBank Silent => s_silent.Value;

    private static readonly Lazy<SoundBank> s_shared = new(() => Create(), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The process's clips, rendered once on first use (the desktop game keeps its own, read from its cache).</summary>
    public static SoundBank Shared => s_shared.Value;

    /// <summary>
    /// Renders every clip. With <paramref name="parallel"/> the clips (and the parts of the music)
    /// are rendered on the thread pool; the samples are the same either way.
    /// </summary>
    public static SoundBank Create(bool parallel = true)
    {
        var clips = new AudioClip[Entries.Count + 1];
        float[]? musicDry = null;
        float[]? musicWet = null;
        float[]? musicHarmony = null;
        float[]? musicLead = null;

        var jobs = new List<Action>
        {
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
        };
        for (var i = 0; i < Entries.Count; i++)
        {
            var slot = i;
            jobs.Add(() => clips[slot] = new AudioClip(Entries[slot].Name, Entries[slot].Render(), SampleRate));
        }

        if (parallel)
        {
            Parallel.Invoke([.. jobs]);
        }
        else
        {
            foreach (var job in jobs)
            {
                job();
            }
        }

        clips[^1] = new AudioClip(nameof(MusicClip), MusicLoop.Mix(musicDry!, musicWet!, musicHarmony!, musicLead!), SampleRate);
        return new SoundBank(clips);
    }
}
