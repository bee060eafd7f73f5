namespace OrchardDash.Engine;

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

    /// <summary>Frames the host has ticked this output (<see cref="IAudioOutput.Update"/>).</summary>
    public long Updates { get; private set; }

    public void Update() => Updates++;

    public void Clear() => _played.Clear();
}

/// <summary>One request the recording output saw.</summary>
public readonly record struct PlayedSound(string Clip, float Volume, bool Muted, bool Looping)
{
    /// <summary>True when a player would have heard it.</summary>
    public bool Audible => !Muted && Volume > 0f;
}
