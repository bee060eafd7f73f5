namespace OrchardDash.Desktop;

/// <summary>Sample conversions for the audio output, kept free of the device so they can be tested.</summary>
internal static class Pcm
{
    /// <summary>Mono float samples (−1 to 1, clipped beyond) as signed 16-bit samples.</summary>
    public static short[] ToInt16(ReadOnlySpan<float> samples)
    {
        var result = new short[samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = samples[i];
            if (float.IsNaN(s))
            {
                s = 0f;
            }

            result[i] = (short)MathF.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue);
        }

        return result;
    }

    /// <summary>
    /// Fills <paramref name="output"/> from <paramref name="clip"/> starting at
    /// <paramref name="position"/>: a looping clip wraps to its start with no gap, any other is
    /// followed by silence. Returns the position after the last sample written (the clip's length
    /// once a clip that does not loop has ended).
    /// </summary>
    public static int Fill(ReadOnlySpan<short> clip, int position, Span<short> output, bool loop)
    {
        if (clip.Length == 0)
        {
            output.Clear();
            return 0;
        }

        position = loop ? position % clip.Length : Math.Min(position, clip.Length);
        var written = 0;
        while (written < output.Length)
        {
            if (position >= clip.Length)
            {
                if (!loop)
                {
                    output[written..].Clear();
                    return clip.Length;
                }

                position = 0;
            }

            var run = Math.Min(clip.Length - position, output.Length - written);
            clip.Slice(position, run).CopyTo(output.Slice(written, run));
            position += run;
            written += run;
        }

        return loop && position == clip.Length ? 0 : position;
    }
}
