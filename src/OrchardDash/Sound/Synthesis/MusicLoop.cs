namespace OrchardDash;

/// <summary>
/// The background music: eight bars in C major at 100 beats a minute (19.2 s), with a bass, an
/// electric piano, a soft pad, a flute-like lead, a few bells and light percussion.
/// Every note is rendered into a circular buffer, so whatever rings past the last bar (releases,
/// the pickup into bar one, the reverb) lands at the start: the loop has no seam to click.
/// </summary>
internal static class MusicLoop
{
    public const int BeatsPerMinute = 100;
    public const int BeatsPerBar = 4;
    public const int Bars = 8;

    /// <summary>100 beats a minute at 44100 Hz gives a whole number of samples per beat.</summary>
    public const int SamplesPerBeat = Dsp.Rate * 60 / BeatsPerMinute;

    public const int SamplesPerBar = SamplesPerBeat * BeatsPerBar;
    public const int Length = SamplesPerBar * Bars;

    /// <summary>The music peaks at −12 dBFS, well under the effects.</summary>
    public static readonly float MusicPeak = Dsp.DbToGain(-12f);

    private const float Beat = 60f / BeatsPerMinute;

    // C | Am | F | G | C | Am | Dm7 | G7: the electric-piano voicings, the bass roots and fifths.
    private static readonly float[][] Voicings =
    [
        [64f, 67f, 72f],
        [64f, 69f, 72f],
        [65f, 69f, 72f],
        [62f, 67f, 71f],
        [64f, 67f, 72f],
        [64f, 69f, 72f],
        [62f, 65f, 69f, 72f],
        [62f, 65f, 67f, 71f],
    ];

    private static readonly float[] Roots = [36f, 45f, 41f, 43f, 36f, 45f, 38f, 43f];

    // The electric piano's rhythm in a bar: (beat, length in beats, level).
    private static readonly (float Beat, float Length, float Level)[] KeysRhythm =
    [
        (0f, 1.4f, 1f),
        (1.5f, 0.4f, 0.7f),
        (2.5f, 0.4f, 0.75f),
        (3f, 0.9f, 0.85f),
    ];

    // The bass pattern in a bar: (beat, length in beats, semitones above the root, level).
    private static readonly (float Beat, float Length, float Interval, float Level)[] BassPattern =
    [
        (0f, 0.9f, 0f, 1f),
        (1.5f, 0.4f, 0f, 0.7f),
        (2f, 0.9f, 7f, 0.9f),
        (3f, 0.4f, 12f, 0.75f),
        (3.5f, 0.4f, 7f, 0.7f),
    ];

    // The lead: (bar, beat, length in beats, note). Bar 8 ends with a pickup into bar 1.
    private static readonly (int Bar, float Beat, float Length, float Note)[] Melody =
    [
        (0, 0f, 1f, 76f), (0, 1f, 0.5f, 79f), (0, 1.5f, 0.5f, 81f), (0, 2f, 1.5f, 79f), (0, 3.5f, 0.5f, 76f),
        (1, 0f, 1f, 72f), (1, 1f, 1f, 76f), (1, 2f, 2f, 69f),
        (2, 0f, 0.5f, 72f), (2, 0.5f, 0.5f, 74f), (2, 1f, 1f, 77f), (2, 2f, 0.5f, 76f), (2, 2.5f, 0.5f, 74f), (2, 3f, 1f, 72f),
        (3, 0f, 1.5f, 74f), (3, 1.5f, 0.5f, 71f), (3, 2f, 2f, 67f),
        (4, 0f, 1f, 76f), (4, 1f, 0.5f, 79f), (4, 1.5f, 0.5f, 84f), (4, 2f, 1.5f, 81f), (4, 3.5f, 0.5f, 79f),
        (5, 0f, 1f, 76f), (5, 1f, 0.5f, 72f), (5, 1.5f, 0.5f, 76f), (5, 2f, 2f, 81f),
        (6, 0f, 1f, 77f), (6, 1f, 1f, 74f), (6, 2f, 0.5f, 72f), (6, 2.5f, 0.5f, 74f), (6, 3f, 1f, 77f),
        (7, 0f, 1.5f, 74f), (7, 1.5f, 0.5f, 71f), (7, 2f, 1f, 67f), (7, 3f, 0.5f, 72f), (7, 3.5f, 0.5f, 74f),
    ];

    // A bell on the first beat of every other bar.
    private static readonly float[] BellNotes = [84f, 81f, 84f, 79f];

    private static float At(int bar, float beat) => ((bar * BeatsPerBar) + beat) * Beat;

    /// <summary>The voices a part can be played on.</summary>
    private enum Voice
    {
        Keys,
        Bass,
        Flute,
    }

    /// <summary>One note of a part: when, what, how long, how loud.</summary>
    private readonly record struct NoteEvent(float Time, float Note, float Length, float Gain);

    private static readonly NoteEvent[] KeysEvents = BuildKeys();
    private static readonly NoteEvent[] BassEvents = BuildBass();
    private static readonly NoteEvent[] LeadEvents = BuildLead();

    private static NoteEvent[] BuildKeys()
    {
        var events = new List<NoteEvent>();
        for (var bar = 0; bar < Bars; bar++)
        {
            foreach (var (beat, length, level) in KeysRhythm)
            {
                foreach (var note in Voicings[bar])
                {
                    events.Add(new NoteEvent(At(bar, beat), note, length * Beat, 0.2f * level));
                }
            }
        }

        return [.. events];
    }

    private static NoteEvent[] BuildBass()
    {
        var events = new List<NoteEvent>();
        for (var bar = 0; bar < Bars; bar++)
        {
            foreach (var (beat, length, interval, level) in BassPattern)
            {
                events.Add(new NoteEvent(At(bar, beat), Roots[bar] + interval, length * Beat, 0.42f * level));
            }
        }

        return [.. events];
    }

    private static NoteEvent[] BuildLead()
    {
        var events = new NoteEvent[Melody.Length];
        for (var k = 0; k < Melody.Length; k++)
        {
            var (bar, beat, length, note) = Melody[k];
            events[k] = new NoteEvent(At(bar, beat), note, (length * Beat) - 0.04f, 0.14f);
        }

        return events;
    }

    /// <summary>
    /// Plays a part. A note that recurs (same voice, pitch and length) sounds the same every time,
    /// so each distinct note is rendered once and added, scaled, wherever it recurs.
    /// </summary>
    private static void Play(float[] buffer, NoteEvent[] events, Voice voice, Stamp stamp)
    {
        Span<bool> done = stackalloc bool[events.Length];
        for (var i = 0; i < events.Length; i++)
        {
            if (done[i])
            {
                continue;
            }

            var e = events[i];
            var track = stamp.Begin();
            stamp.End(voice switch
            {
                Voice.Keys => Instruments.Keys(track, 0f, e.Note, e.Length, 1f),
                Voice.Bass => Instruments.Bass(track, 0f, e.Note, e.Length, 1f),
                _ => Instruments.Flute(track, 0f, e.Note, e.Length, 1f, 7000u + (uint)(e.Note * 8f) + (uint)(e.Length * 100f)),
            });
            for (var j = i; j < events.Length; j++)
            {
                var other = events[j];
                if (!done[j] && other.Note == e.Note && other.Length == e.Length)
                {
                    stamp.AddTo(buffer, other.Time, other.Gain);
                    done[j] = true;
                }
            }
        }
    }

    /// <summary>
    /// Bass and percussion into <paramref name="dry"/>; the backbeat snaps go to the room (<paramref name="wet"/>).
    /// The buffers of a part hold the loop once or several times over; <paramref name="circular"/> says whether
    /// sound past their end wraps to the start (the game's loop) or is dropped (the loop played end to end).
    /// </summary>
    internal static void RenderRhythm(float[] dry, float[] wet, bool circular)
    {
        var stamp = new Stamp(1.5f, circular);
        Play(dry, BassEvents, Voice.Bass, stamp);

        var track = stamp.Begin();
        stamp.End(Instruments.Kick(track, 0f, 1f, 1u));
        for (var bar = 0; bar < Bars; bar++)
        {
            stamp.AddTo(dry, At(bar, 0f), 0.42f);
            stamp.AddTo(dry, At(bar, 2f), 0.34f);
        }

        // Two snaps and four shaker grains in turn, so repeated hits are not all identical.
        for (var variant = 0; variant < 2; variant++)
        {
            track = stamp.Begin();
            stamp.End(Instruments.Snap(track, 0f, 1f, 3u + (uint)variant));
            for (var bar = variant; bar < Bars; bar += 2)
            {
                stamp.AddTo(wet, At(bar, 1f), 0.22f);
                stamp.AddTo(wet, At(bar, 3f), 0.25f);
            }
        }

        for (var variant = 0; variant < 4; variant++)
        {
            track = stamp.Begin();
            stamp.End(Instruments.Shaker(track, 0f, 1f, 11u + (uint)variant));
            for (var e = variant; e < Bars * 8; e += 4)
            {
                var level = (e & 1) == 1 ? 0.17f : 0.1f;
                stamp.AddTo(dry, (e / 8 * BeatsPerBar * Beat) + (e % 8 * 0.5f * Beat), level);
            }
        }
    }

    /// <summary>Electric piano, pad and bells, all for the room.</summary>
    internal static void RenderHarmony(float[] wet, bool circular)
    {
        var stamp = new Stamp(4f, circular);
        Play(wet, KeysEvents, Voice.Keys, stamp);

        Span<float> lower = stackalloc float[8];
        for (var bar = 0; bar < Bars; bar++)
        {
            var chord = Voicings[bar];
            if (FirstBarWith(chord) != bar)
            {
                continue;
            }

            var low = lower[..chord.Length];
            for (var k = 0; k < chord.Length; k++)
            {
                low[k] = chord[k] - 12f;
            }

            var track = stamp.Begin();
            stamp.End(Instruments.Pad(track, 0f, low, BeatsPerBar * Beat, 1f, 1100f, 0.3f, 0.9f));
            for (var other = bar; other < Bars; other++)
            {
                if (FirstBarWith(Voicings[other]) == bar)
                {
                    stamp.AddTo(wet, At(other, 0f), 0.085f);
                }
            }
        }

        for (var bar = 0; bar < Bars; bar += 2)
        {
            var track = stamp.Begin();
            stamp.End(Instruments.Bell(track, 0f, Dsp.MidiToHz(BellNotes[bar / 2] + 12f), 1f, 1.2f, 3.5f, 1.2f, 0.2f));
            stamp.AddTo(wet, At(bar, 0f), 0.08f);
        }
    }

    private static int FirstBarWith(float[] chord)
    {
        for (var bar = 0; bar < Bars; bar++)
        {
            if (Voicings[bar].AsSpan().SequenceEqual(chord))
            {
                return bar;
            }
        }

        return -1;
    }

    /// <summary>The flute-like lead, for the room.</summary>
    internal static void RenderLead(float[] wet, bool circular) => Play(wet, LeadEvents, Voice.Flute, new Stamp(2f, circular));

    /// <summary>A scratch buffer holding one rendered note, to be added wherever that note recurs.</summary>
    private sealed class Stamp
    {
        private readonly float[] _buffer;
        private readonly bool _circular;
        private int _length;

        public Stamp(float seconds, bool circular)
        {
            _buffer = new float[Dsp.Samples(seconds)];
            _circular = circular;
        }

        /// <summary>Clears what the last note left and returns the track to render the next one into.</summary>
        public Track Begin()
        {
            Array.Clear(_buffer, 0, _length);
            _length = _buffer.Length;
            return new Track(_buffer, false);
        }

        public void End(int length) => _length = length;

        /// <summary>
        /// Adds the note, times <paramref name="gain"/>, at <paramref name="time"/> into every pass of the loop
        /// that <paramref name="buffer"/> holds; past the buffer's end it wraps to the start or is dropped.
        /// </summary>
        public void AddTo(float[] buffer, float time, float gain)
        {
            for (var pass = 0; pass < buffer.Length / Length; pass++)
            {
                var start = (Dsp.Samples(time) + (pass * Length)) % buffer.Length;
                var first = Math.Min(_length, buffer.Length - start);
                Dsp.AddScaled(buffer.AsSpan(start, first), _buffer.AsSpan(0, first), gain);
                if (_circular && first < _length)
                {
                    Dsp.AddScaled(buffer.AsSpan(0, _length - first), _buffer.AsSpan(first, _length - first), gain);
                }
            }
        }
    }

    /// <summary>
    /// Renders the loop <paramref name="passes"/> times over into one buffer, without setting its level:
    /// circular, as the game's loop is made, or end to end with what rings past the end dropped.
    /// </summary>
    internal static float[] RenderUnleveled(int passes, bool circular)
    {
        var dry = new float[Length * passes];
        var wet = new float[Length * passes];
        var harmony = new float[Length * passes];
        var lead = new float[Length * passes];
        RenderRhythm(dry, wet, circular);
        RenderHarmony(harmony, circular);
        RenderLead(lead, circular);
        return Sum(dry, wet, harmony, lead, circular);
    }

    /// <summary>Sums the parts of the game's loop (rendered circular, once over) and sets its level. Returns <paramref name="dry"/>.</summary>
    internal static float[] Mix(float[] dry, float[] wet, float[] harmony, float[] lead)
    {
        Sum(dry, wet, harmony, lead, true);
        Dsp.RemoveDc(dry);
        Dsp.Normalize(dry, MusicPeak);
        return dry;
    }

    /// <summary>
    /// Sums the parts in one fixed order (so the result does not depend on which part was rendered
    /// first) and adds the room to the wet bus. Returns <paramref name="dry"/>.
    /// </summary>
    private static float[] Sum(float[] dry, float[] wet, float[] harmony, float[] lead, bool circular)
    {
        for (var i = 0; i < wet.Length; i++)
        {
            wet[i] += harmony[i] + lead[i];
        }

        new Reverb(1.1f, 0.82f, 0.45f).Apply(wet, dry, 0.55f, circular);
        for (var i = 0; i < dry.Length; i++)
        {
            dry[i] += wet[i];
        }

        return dry;
    }
}
