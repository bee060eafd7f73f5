namespace OrchardDash.Engine;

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

    /// <summary>Once a frame, after the world's step: lets the output tidy what has ended.</summary>
    void Update()
    {
    }
}
