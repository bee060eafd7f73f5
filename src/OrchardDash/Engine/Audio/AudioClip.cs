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
