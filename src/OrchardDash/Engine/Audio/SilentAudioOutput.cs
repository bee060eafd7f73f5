/*
 * Drops each audio request and keeps no state, so sources run unchanged without a device.
 */
namespace OrchardDash.Engine;

/// <summary>An output that plays nothing.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale)
    {
    }

    /// <summary>
    /// The source sets isPlaying before this call, so it reads true until Stop, even for a clip
    /// that doesn't loop.
    /// </summary>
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
