namespace OrchardDash.Engine;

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
