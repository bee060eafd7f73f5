using System.Runtime.InteropServices;
using OrchardDash.Engine;
using Raylib_cs;

namespace OrchardDash.Desktop;

/// <summary>
/// The engine's audio through raylib. Each clip becomes a sound in memory with a few aliases, so
/// that one-shots of the same clip overlap. A source's own clip plays through an audio stream
/// that the device pulls from the clip's samples, wrapping at the end, so a loop has no gap and
/// no click however the frames run. Volume and mute of a source apply to everything it started.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    /// <summary>How many one-shots of one clip can sound at once; a further one restarts the oldest.</summary>
    public const int VoicesPerClip = 4;

    private static readonly Lock s_openingLock = new();
    private static Task<bool>? s_opening;
    private static int s_openingsUnderWay;
    private static TraceLogLevel s_logLevel = TraceLogLevel.Warning;

    private readonly EngineLog _log;
    private readonly List<ClipSound> _clips = new();
    private readonly List<OneShotVoice> _oneShots = new();
    private readonly List<StreamVoice> _streams = new();
    private bool _disposed;

    private RaylibAudioOutput(EngineLog log) => _log = log;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private unsafe delegate void StreamFill(void* buffer, uint frames);

    /// <summary>
    /// Opens the default audio device; when none is ready, writes one log line and returns an
    /// output that plays nothing.
    /// </summary>
    public static IAudioOutput Open(EngineLog log) => Over(OpenDevice(), log);

    /// <summary>
    /// Starts opening the default audio device on the thread pool, for a caller that must know
    /// early whether there will be sound; the next host to open the device takes this opening
    /// over (<see cref="TakeOpening"/>). While one is under way, the same opening is returned:
    /// the device is never opened twice at once.
    /// </summary>
    internal static Task<bool> BeginOpening()
    {
        lock (s_openingLock)
        {
            return s_opening ??= Task.Run(OpenDevice);
        }
    }

    /// <summary>
    /// For a start that ends before any window opens: waits (a little) for an opening begun and
    /// not taken over, and closes the device it opened, so that the process does not exit while
    /// the sound libraries are still setting up on another thread.
    /// </summary>
    internal static void AbandonOpening()
    {
        var opening = TakeBegun();
        try
        {
            if (opening is not null && opening.Wait(TimeSpan.FromSeconds(2)) && opening.Result)
            {
                Raylib.CloseAudioDevice();
            }
        }
        catch (AggregateException)
        {
            // The opening failed: there is no device to close.
        }
    }

    /// <summary>The opening <see cref="BeginOpening"/> started, handed over once; else a new one.</summary>
    internal static Task<bool> TakeOpening() => TakeBegun() ?? Task.Run(OpenDevice);

    // The opening begun and not yet taken over, now taken; null when there is none.
    private static Task<bool>? TakeBegun()
    {
        lock (s_openingLock)
        {
            var opening = s_opening;
            s_opening = null;
            return opening;
        }
    }

    /// <summary>
    /// Opens the default audio device; true when it is ready. It touches neither the window nor
    /// GL, so it may run on any thread while the window opens. It quiets raylib's log meanwhile.
    /// </summary>
    internal static bool OpenDevice()
    {
        // Probing the backends makes the sound libraries print a screen of their own complaints
        // when there is no device; the one line Over writes says all that matters.
        lock (s_openingLock)
        {
            s_openingsUnderWay++;
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        }

        try
        {
            using (AlsaErrors.Quiet())
            {
                Raylib.InitAudioDevice();
            }
        }
        finally
        {
            lock (s_openingLock)
            {
                if (--s_openingsUnderWay == 0)
                {
                    Raylib.SetTraceLogLevel(s_logLevel);
                }
            }
        }

        return Raylib.IsAudioDeviceReady();
    }

    /// <summary>
    /// Sets raylib's log level; while the device is being opened (which quiets the log) the level
    /// is the one the opening leaves behind, so that the window's level set meanwhile does not
    /// let the sound libraries' complaints through.
    /// </summary>
    internal static void SetLogLevel(TraceLogLevel level)
    {
        lock (s_openingLock)
        {
            s_logLevel = level;
            if (s_openingsUnderWay == 0)
            {
                Raylib.SetTraceLogLevel(level);
            }
        }
    }

    /// <summary>The output over a device <see cref="OpenDevice"/> opened: silent, with one log line, when it is not ready.</summary>
    internal static IAudioOutput Over(bool ready, EngineLog log)
    {
        if (!ready)
        {
            log.Write("audio: no output device is ready; the game runs silent");
            return new SilentAudioOutput();
        }

        return new RaylibAudioOutput(log);
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale)
    {
        var sound = SoundOf(clip);
        if (sound is null)
        {
            return;
        }

        var voice = sound.NextVoice();
        voice.Owner = source;
        voice.Scale = Math.Max(volumeScale, 0f);
        Raylib.StopSound(voice.Alias);
        Raylib.SetSoundVolume(voice.Alias, OneShotVolume(voice));
        Raylib.PlaySound(voice.Alias);
    }

    public void Play(AudioSource source)
    {
        var clip = source.clip;
        if (clip is null || _disposed)
        {
            return;
        }

        var pcm = PcmOf(clip);
        if (pcm is null)
        {
            return;
        }

        var voice = StreamOf(source, clip.sampleRate);
        voice.Start(pcm, source.loop);
        Raylib.SetAudioStreamVolume(voice.Stream, SourceVolume(source));
        Raylib.PlayAudioStream(voice.Stream);
    }

    public void Stop(AudioSource source)
    {
        foreach (var voice in _streams)
        {
            if (voice.Source == source)
            {
                Raylib.StopAudioStream(voice.Stream);
            }
        }
    }

    public void SourceChanged(AudioSource source)
    {
        foreach (var voice in _oneShots)
        {
            if (voice.Owner == source && Raylib.IsSoundPlaying(voice.Alias))
            {
                Raylib.SetSoundVolume(voice.Alias, OneShotVolume(voice));
            }
        }

        foreach (var voice in _streams)
        {
            if (voice.Source == source)
            {
                Raylib.SetAudioStreamVolume(voice.Stream, SourceVolume(source));
            }
        }
    }

    /// <summary>Once a frame: stops streams whose clip has ended and lets go of destroyed sources' streams.</summary>
    public void Update()
    {
        for (var i = _streams.Count - 1; i >= 0; i--)
        {
            var voice = _streams[i];
            if (voice.Source.IsDestroyed)
            {
                voice.Release();
                _streams.RemoveAt(i);
            }
            else if (voice.Ended && Raylib.IsAudioStreamPlaying(voice.Stream))
            {
                Raylib.StopAudioStream(voice.Stream);
            }
        }
    }

    /// <summary>
    /// For checks of the real device: whether the source's own clip is sounding, how many samples
    /// the device has pulled for it since it last started, and how many one-shots of
    /// <paramref name="clip"/> are sounding now.
    /// </summary>
    internal PlaybackState Inspect(AudioSource source, AudioClip? clip = null)
    {
        var playing = false;
        long frames = 0;
        foreach (var voice in _streams)
        {
            if (voice.Source == source)
            {
                playing = Raylib.IsAudioStreamPlaying(voice.Stream) && !voice.Ended;
                frames = Interlocked.Read(ref voice.FramesPlayed);
                break;
            }
        }

        var oneShots = 0;
        if (clip?.BackendHandle is ClipSound sound)
        {
            foreach (var voice in sound.Voices)
            {
                if (Raylib.IsSoundPlaying(voice.Alias))
                {
                    oneShots++;
                }
            }
        }

        return new PlaybackState(playing, frames, oneShots);
    }

    /// <summary>Stops everything, frees every sound and closes the device.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (var voice in _streams)
        {
            voice.Release();
        }

        foreach (var clip in _clips)
        {
            clip.Release();
        }

        Raylib.CloseAudioDevice();

        // The stream callbacks may be called until the device is closed.
        foreach (var voice in _streams)
        {
            GC.KeepAlive(voice);
        }

        _streams.Clear();
        _clips.Clear();
        _oneShots.Clear();
    }

    private static float SourceVolume(AudioSource source) => source.mute ? 0f : source.volume;

    private static float OneShotVolume(OneShotVoice voice)
        => voice.Owner is { } owner ? SourceVolume(owner) * voice.Scale : voice.Scale;

    private ClipSound? SoundOf(AudioClip clip)
    {
        if (_disposed)
        {
            return null;
        }

        var sound = HandleOf(clip);
        if (sound.Failed)
        {
            return null;
        }

        if (sound.Voices.Length > 0)
        {
            return sound;
        }

        if (!sound.Load(_log))
        {
            return null;
        }

        foreach (var voice in sound.Voices)
        {
            _oneShots.Add(voice);
        }

        return sound;
    }

    private short[]? PcmOf(AudioClip clip)
    {
        if (clip.samples.Length == 0 || clip.sampleRate <= 0)
        {
            _log.Write($"audio: clip {clip.name} has no samples to play");
            return null;
        }

        return HandleOf(clip).Pcm;
    }

    /// <summary>The clip's handle on this output, made at its first use.</summary>
    private ClipSound HandleOf(AudioClip clip)
    {
        if (clip.BackendHandle is not ClipSound sound)
        {
            sound = new ClipSound(clip);
            clip.BackendHandle = sound;
            _clips.Add(sound);
        }

        return sound;
    }

    private StreamVoice StreamOf(AudioSource source, int sampleRate)
    {
        for (var i = 0; i < _streams.Count; i++)
        {
            var voice = _streams[i];
            if (voice.Source != source)
            {
                continue;
            }

            if (voice.SampleRate == sampleRate)
            {
                return voice;
            }

            voice.Release();
            _streams.RemoveAt(i);
            break;
        }

        var created = new StreamVoice(source, sampleRate);
        _streams.Add(created);
        return created;
    }

    /// <summary>What <see cref="Inspect"/> saw.</summary>
    internal readonly record struct PlaybackState(bool StreamPlaying, long StreamFrames, int OneShots);

    /// <summary>A one-shot player of a clip: one alias of its sound, and who started it last.</summary>
    private sealed class OneShotVoice
    {
        public Sound Alias;
        public AudioSource? Owner;
        public float Scale = 1f;
    }

    /// <summary>A clip's samples, its sound and the aliases that let one-shots overlap.</summary>
    private sealed class ClipSound
    {
        private readonly AudioClip _clip;
        private short[]? _pcm;
        private Sound _sound;
        private int _next;

        public ClipSound(AudioClip clip) => _clip = clip;

        public OneShotVoice[] Voices { get; private set; } = [];

        public bool Failed { get; private set; }

        public short[] Pcm => _pcm ??= OrchardDash.Desktop.Pcm.ToInt16(_clip.samples);

        public unsafe bool Load(EngineLog log)
        {
            if (_clip.samples.Length == 0 || _clip.sampleRate <= 0)
            {
                log.Write($"audio: clip {_clip.name} has no samples to play");
                Failed = true;
                return false;
            }

            fixed (short* data = Pcm)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)Pcm.Length,
                    SampleRate = (uint)_clip.sampleRate,
                    SampleSize = 16,
                    Channels = 1,
                    Data = data,
                };

                // The sound keeps its own copy, in the device's format.
                _sound = Raylib.LoadSoundFromWave(wave);
            }

            if (!Raylib.IsSoundValid(_sound))
            {
                log.Write($"audio: clip {_clip.name} could not be made a sound");
                Failed = true;
                return false;
            }

            var voices = new OneShotVoice[VoicesPerClip];
            for (var i = 0; i < voices.Length; i++)
            {
                voices[i] = new OneShotVoice { Alias = i == 0 ? _sound : Raylib.LoadSoundAlias(_sound) };
            }

            Voices = voices;
            return true;
        }

        /// <summary>A voice that is not sounding, or else the one started longest ago.</summary>
        public OneShotVoice NextVoice()
        {
            for (var i = 0; i < Voices.Length; i++)
            {
                var voice = Voices[(_next + i) % Voices.Length];
                if (!Raylib.IsSoundPlaying(voice.Alias))
                {
                    _next = (_next + i + 1) % Voices.Length;
                    return voice;
                }
            }

            var oldest = Voices[_next];
            _next = (_next + 1) % Voices.Length;
            return oldest;
        }

        public void Release()
        {
            if (Voices.Length == 0)
            {
                return;
            }

            for (var i = 1; i < Voices.Length; i++)
            {
                Raylib.StopSound(Voices[i].Alias);
                Raylib.UnloadSoundAlias(Voices[i].Alias);
            }

            Raylib.StopSound(_sound);
            Raylib.UnloadSound(_sound);
            Voices = [];
        }
    }

    /// <summary>A source's own clip, pulled by the device on its audio thread.</summary>
    private sealed unsafe class StreamVoice
    {
        private readonly StreamFill _fill;
        private short[]? _clip;
        private volatile bool _loop;
        private volatile bool _ended;
        private int _restart;
        private int _position;
        private bool _released;

        public long FramesPlayed;

        public StreamVoice(AudioSource source, int sampleRate)
        {
            Source = source;
            SampleRate = sampleRate;
            Stream = Raylib.LoadAudioStream((uint)sampleRate, 16, 1);
            _fill = Fill;
            Raylib.SetAudioStreamCallback(Stream, (delegate* unmanaged[Cdecl]<void*, uint, void>)Marshal.GetFunctionPointerForDelegate(_fill));
        }

        public AudioSource Source { get; }

        public int SampleRate { get; }

        public AudioStream Stream { get; }

        /// <summary>True once a clip that does not loop has played to its end.</summary>
        public bool Ended => _ended;

        /// <summary>Starts the clip from its start; the audio thread picks it up at its next pull.</summary>
        public void Start(short[] clip, bool loop)
        {
            Volatile.Write(ref _clip, clip);
            _loop = loop;
            _ended = false;
            Interlocked.Exchange(ref FramesPlayed, 0);
            Interlocked.Exchange(ref _restart, 1);
        }

        public void Release()
        {
            if (_released)
            {
                return;
            }

            _released = true;
            Raylib.StopAudioStream(Stream);
            Raylib.UnloadAudioStream(Stream);
        }

        // Runs on the device's audio thread.
        private void Fill(void* buffer, uint frames)
        {
            var output = new Span<short>(buffer, (int)frames);
            if (Interlocked.Exchange(ref _restart, 0) == 1)
            {
                _position = 0;
            }

            var clip = Volatile.Read(ref _clip);
            if (clip is null || _ended)
            {
                output.Clear();
                return;
            }

            var loop = _loop;
            _position = Pcm.Fill(clip, _position, output, loop);
            Interlocked.Add(ref FramesPlayed, frames);
            if (!loop && _position >= clip.Length)
            {
                _ended = true;
            }
        }
    }
}
