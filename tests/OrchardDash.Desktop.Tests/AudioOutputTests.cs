/*
 * Plays generated tones through a real raylib output and polls what it reports of its streams and
 * voices. The attribute tries the device first and skips the tests where none opens. No game loop
 * runs here, so the tests call Update themselves, and they wait for the device's progress through
 * Until.
 */
using System.Diagnostics;
using OrchardDash.Engine;
using Raylib_cs;

namespace OrchardDash.Desktop.Tests;

/// <summary>A test that needs an audio output device; skipped, with the reason, where none is ready.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class AudioDeviceFactAttribute : FactAttribute
{
    /// <summary>
    /// Probed once per process and shared by the attributed tests. Open can return another kind of
    /// output, so the type is the answer; the probe is disposed first to release the device.
    /// </summary>
    private static readonly Lazy<bool> s_ready = new(static () =>
    {
        var output = RaylibAudioOutput.Open(new EngineLog());
        (output as IDisposable)?.Dispose();
        return output is RaylibAudioOutput;
    });

    public AudioDeviceFactAttribute()
    {
        if (!s_ready.Value)
        {
            Skip = "no audio output device is ready on this machine";
        }
    }
}

/// <summary>
/// The raylib audio output against a real device, which must play in real time (a null sink
/// that swallows samples as fast as it is fed ends every sound at once).
/// </summary>
public sealed class AudioOutputTests : IDisposable
{
    private readonly World _world = new(new GameRandom(1));
    private readonly RaylibAudioOutput _output;
    private readonly AudioSource _source;

    public AudioOutputTests()
    {
        // The cast relies on the attribute: xUnit does not construct the class for a skipped test.
        _output = (RaylibAudioOutput)RaylibAudioOutput.Open(_world.Log);
        _world.Audio = _output;
        _source = _world.CreateObject("Music").AddComponent<AudioSource>();
    }

    public void Dispose() => _output.Dispose();

    [AudioDeviceFact]
    public void A_looping_clip_keeps_sounding_past_its_end_until_stopped()
    {
        var clip = Tone("loop", 0.05f);
        _source.clip = clip;
        _source.loop = true;

        _source.Play();

        // 0.05 s at 22050 Hz is 1102 samples, so more than 4408 frames must be pulled, which a
        // single pass cannot supply.
        Assert.True(Until(() => _output.Inspect(_source).StreamFrames > clip.samples.Length * 4), "the device did not pull the loop four times over");
        _output.Update();
        Assert.True(_output.Inspect(_source).StreamPlaying);

        _source.Stop();
        Assert.False(_output.Inspect(_source).StreamPlaying);
    }

    [AudioDeviceFact]
    public void A_clip_that_does_not_loop_stops_at_its_end()
    {
        _source.clip = Tone("once", 0.05f);
        _source.loop = false;

        _source.Play();

        Assert.True(Until(() =>
        {
            _output.Update();
            return !_output.Inspect(_source).StreamPlaying;
        }), "the clip went on sounding past its end");
    }

    [AudioDeviceFact]
    public void One_shots_of_a_clip_overlap_up_to_the_voice_limit()
    {
        // Five seconds is long enough that no voice ends while they are being counted.
        var clip = Tone("pop", 5f);

        for (var i = 0; i < 3; i++)
        {
            _source.PlayOneShot(clip);
        }

        Assert.Equal(3, _output.Inspect(_source, clip).OneShots);

        for (var i = 0; i < 3; i++)
        {
            _source.PlayOneShot(clip);
        }

        // Six shots were asked for in all, so the count must stop at the limit. The test needs
        // that limit to lie between three and six.
        Assert.Equal(RaylibAudioOutput.VoicesPerClip, _output.Inspect(_source, clip).OneShots);
        Assert.True(Raylib.IsAudioDeviceReady());
    }

    private static AudioClip Tone(string name, float seconds)
    {
        const int rate = 22050;
        var samples = new float[(int)(seconds * rate)];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = 0.2f * MathF.Sin(2f * MathF.PI * 440f * i / rate);
        }

        return new AudioClip(name, samples, rate);
    }

    /// <summary>
    /// The condition runs repeatedly, so it may do work such as calling Update. The last check
    /// catches a change during the final sleep.
    /// </summary>
    private static bool Until(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(3))
        {
            if (condition())
            {
                return true;
            }

            Thread.Sleep(10);
        }

        return condition();
    }
}
