namespace OrchardDash.Engine;

/// <summary>A sound in memory: mono float samples from −1 to 1 at a sample rate.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        this.name = name;
        this.samples = samples;
        this.sampleRate = sampleRate;
    }

    public string name { get; }

    public float[] samples { get; }

    public int sampleRate { get; }

    /// <summary>Length in seconds.</summary>
    public float length => samples.Length / (float)sampleRate;

    /// <summary>The host's sound handle for this clip; the engine never reads it.</summary>
    public object? BackendHandle { get; set; }

    public override string ToString() => name;
}

/// <summary>Where the engine's audio sources play; the desktop has a real device behind it.</summary>
public interface IAudioOutput
{
    /// <summary>Plays the clip once over whatever the source is already playing.</summary>
    void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale);

    /// <summary>Starts the source's own clip, from its start, looping when the source loops.</summary>
    void Play(AudioSource source);

    /// <summary>Stops the source's own clip.</summary>
    void Stop(AudioSource source);

    /// <summary>The source's volume or mute changed; sounds under way follow.</summary>
    void SourceChanged(AudioSource source);
}

/// <summary>An output that plays nothing.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale)
    {
    }

    public void Play(AudioSource source)
    {
    }

    public void Stop(AudioSource source)
    {
    }

    public void SourceChanged(AudioSource source)
    {
    }
}

/// <summary>An output that plays nothing and remembers what it was asked to play, for tests.</summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    private readonly List<PlayedSound> _played = new();

    /// <summary>Every one-shot and every start of a source's clip, oldest first.</summary>
    public IReadOnlyList<PlayedSound> Played => _played;

    public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale)
        => _played.Add(new PlayedSound(clip.name, source.volume * volumeScale, source.mute, false));

    public void Play(AudioSource source)
    {
        if (source.clip is { } clip)
        {
            _played.Add(new PlayedSound(clip.name, source.volume, source.mute, source.loop));
        }
    }

    public void Stop(AudioSource source)
    {
    }

    public void SourceChanged(AudioSource source)
    {
    }

    public void Clear() => _played.Clear();
}

/// <summary>One request the recording output saw.</summary>
public readonly record struct PlayedSound(string Clip, float Volume, bool Muted, bool Looping)
{
    /// <summary>True when a player would have heard it.</summary>
    public bool Audible => !Muted && Volume > 0f;
}

/// <summary>A player of sounds on a scene object: its own (looping) clip and one-shots over it.</summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;
    private bool _mute;

    public AudioClip? clip { get; set; }

    public bool loop { get; set; }

    public bool isPlaying { get; private set; }

    public float volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            world?.Audio.SourceChanged(this);
        }
    }

    public bool mute
    {
        get => _mute;
        set
        {
            _mute = value;
            world?.Audio.SourceChanged(this);
        }
    }

    /// <summary>Plays a clip once over whatever is sounding, at <paramref name="volumeScale"/> of the source's volume.</summary>
    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f) => world?.Audio.PlayOneShot(this, oneShot, volumeScale);

    /// <summary>Starts the source's clip from its start.</summary>
    public void Play()
    {
        if (clip is null || world is null)
        {
            return;
        }

        isPlaying = true;
        world.Audio.Play(this);
    }

    public void Stop()
    {
        if (!isPlaying)
        {
            return;
        }

        isPlaying = false;
        world?.Audio.Stop(this);
    }
}
