/*
 * Checks the sound arithmetic apart from any device: turning float samples into 16-bit ones, and
 * filling buffers from a clip. Fill returns the position that the next call must be given.
 */
namespace OrchardDash.Desktop.Tests;

public sealed class PcmTests
{
    [Fact]
    public void Float_samples_become_16_bit_clipped_at_full_scale()
    {
        // Full scale is 32767 both ways, so -1 gives -32767. Results round to nearest: 0.5 gives
        // 16383.5 and becomes 16384. NaN becomes silence.
        var pcm = Pcm.ToInt16([0f, 1f, -1f, 0.5f, -0.25f, 1.5f, -7f, float.NaN]);

        Assert.Equal(new short[] { 0, 32767, -32767, 16384, -8192, 32767, -32767, 0 }, pcm);
    }

    [Fact]
    public void A_looping_clip_runs_on_without_a_gap_across_pulls_of_any_size()
    {
        var clip = new short[] { 10, 11, 12, 13, 14, 15, 16 };
        // Some pulls are longer than the clip's 7 samples, so one call may have to wrap more than
        // once. The sizes add up to 57, which leaves the position at 1.
        var pulls = new[] { 3, 7, 1, 13, 2, 20, 4, 7 };
        var heard = new List<short>();
        var position = 0;
        foreach (var size in pulls)
        {
            var buffer = new short[size];
            position = Pcm.Fill(clip, position, buffer, loop: true);
            heard.AddRange(buffer);
        }

        for (var i = 0; i < heard.Count; i++)
        {
            Assert.Equal(clip[i % clip.Length], heard[i]);
        }

        Assert.Equal(heard.Count % clip.Length, position);
    }

    [Fact]
    public void A_clip_that_does_not_loop_ends_in_silence_and_stays_at_its_end()
    {
        var clip = new short[] { 5, 6, 7, 8, 9 };
        var first = new short[3];
        var second = new short[4];
        var third = new short[2];

        var position = Pcm.Fill(clip, 0, first, loop: false);
        Assert.Equal(3, position);
        // Two samples remain for a buffer of four, so the rest is filled with zeros.
        position = Pcm.Fill(clip, position, second, loop: false);
        Assert.Equal(clip.Length, position);
        position = Pcm.Fill(clip, position, third, loop: false);

        Assert.Equal(new short[] { 5, 6, 7 }, first);
        Assert.Equal(new short[] { 8, 9, 0, 0 }, second);
        Assert.Equal(new short[] { 0, 0 }, third);
        Assert.Equal(clip.Length, position);
    }

    [Fact]
    public void An_empty_clip_is_silence()
    {
        // Filled with other values first, so the silence has to be written and not just left
        // there.
        var buffer = new short[] { 1, 2, 3 };

        Assert.Equal(0, Pcm.Fill([], 0, buffer, loop: true));
        Assert.Equal(new short[] { 0, 0, 0 }, buffer);
    }
}
