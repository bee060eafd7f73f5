namespace OrchardDash;

/// <summary>
/// A small mono room reverb of the Schroeder–Moorer kind: parallel feedback combs with damping
/// (a low-pass in each loop, so the tail darkens as it fades) followed by series all-passes that
/// smear the echoes into a dense tail. It works a block at a time, one delay line after another,
/// so each inner loop keeps its state in registers. All memory is allocated when it is made.
/// </summary>
internal sealed class Reverb
{
    private const int BlockSize = 2048;
    private const float InputGain = 0.15f;

    private static readonly int[] CombTunings = [1116, 1188, 1277, 1356, 1422, 1557];
    private static readonly int[] AllpassTunings = [556, 441, 341];

    private readonly float[][] _combs;
    private readonly int[] _combPos;
    private readonly float[] _combStore;
    private readonly float[][] _allpasses;
    private readonly int[] _allPos;
    private readonly float[] _block = new float[BlockSize];
    private readonly float _feedback;
    private readonly float _damp;

    /// <param name="size">Scale of the delay lengths (1 = a medium room).</param>
    /// <param name="feedback">Comb feedback, 0.6 (short tail) to 0.88 (long tail).</param>
    /// <param name="damping">0 (bright tail) to 1 (dark tail).</param>
    public Reverb(float size, float feedback, float damping)
    {
        _feedback = feedback;
        _damp = damping;
        _combs = DelayLines(CombTunings, size);
        _combPos = new int[CombTunings.Length];
        _combStore = new float[CombTunings.Length];
        _allpasses = DelayLines(AllpassTunings, size);
        _allPos = new int[AllpassTunings.Length];
    }

    /// <summary>One delay line a tuning, its length scaled by <paramref name="size"/> (at least one sample).</summary>
    private static float[][] DelayLines(int[] tunings, float size)
    {
        var lines = new float[tunings.Length][];
        for (var i = 0; i < lines.Length; i++)
        {
            lines[i] = new float[Math.Max(1, (int)(tunings[i] * size))];
        }

        return lines;
    }

    /// <summary>
    /// Adds <paramref name="wet"/> times the reverb of <paramref name="send"/> into <paramref name="output"/>
    /// (which may be the same buffer). For a circular buffer the reverb first runs over the buffer's last
    /// <paramref name="warmUpSeconds"/>, so the tail of the end is already ringing when the start is
    /// processed and the loop stays seamless.
    /// </summary>
    public void Apply(float[] send, float[] output, float wet, bool circular, float warmUpSeconds = 3f)
    {
        var n = send.Length;
        if (circular)
        {
            var warm = Math.Min(n, Dsp.Samples(warmUpSeconds));
            Run(send, n - warm, warm, null, 0f);
        }

        Run(send, 0, n, output, wet);
    }

    private void Run(float[] send, int from, int count, float[]? output, float wet)
    {
        var end = from + count;
        for (var start = from; start < end; start += BlockSize)
        {
            var len = Math.Min(BlockSize, end - start);
            var block = _block.AsSpan(0, len);
            block.Clear();
            var input = send.AsSpan(start, len);
            for (var c = 0; c < _combs.Length; c += 3)
            {
                Combs(input, block, c);
            }

            for (var a = 0; a < _allpasses.Length; a++)
            {
                Allpass(block, a);
            }

            if (output is not null)
            {
                var dst = output.AsSpan(start, len);
                for (var i = 0; i < len; i++)
                {
                    dst[i] += wet * block[i];
                }
            }
        }
    }

    // Three combs per pass: their feedback chains are independent, so the processor overlaps them.
    private void Combs(ReadOnlySpan<float> input, Span<float> sum, int c)
    {
        var lineA = _combs[c].AsSpan();
        var lineB = _combs[c + 1].AsSpan();
        var lineC = _combs[c + 2].AsSpan();
        int pa = _combPos[c], pb = _combPos[c + 1], pc = _combPos[c + 2];
        float sa = _combStore[c], sb = _combStore[c + 1], sc = _combStore[c + 2];
        var feedback = _feedback;
        var damp = _damp;
        var keep = 1f - damp;
        for (var i = 0; i < input.Length; i++)
        {
            var x = input[i] * InputGain;
            var ya = lineA[pa];
            var yb = lineB[pb];
            var yc = lineC[pc];
            sa = (ya * keep) + (sa * damp);
            sb = (yb * keep) + (sb * damp);
            sc = (yc * keep) + (sc * damp);
            lineA[pa] = x + (sa * feedback);
            lineB[pb] = x + (sb * feedback);
            lineC[pc] = x + (sc * feedback);
            if (++pa == lineA.Length)
            {
                pa = 0;
            }

            if (++pb == lineB.Length)
            {
                pb = 0;
            }

            if (++pc == lineC.Length)
            {
                pc = 0;
            }

            sum[i] += ya + yb + yc;
        }

        _combPos[c] = pa;
        _combPos[c + 1] = pb;
        _combPos[c + 2] = pc;
        _combStore[c] = sa;
        _combStore[c + 1] = sb;
        _combStore[c + 2] = sc;
    }

    private void Allpass(Span<float> signal, int a)
    {
        var line = _allpasses[a].AsSpan();
        var pos = _allPos[a];
        for (var i = 0; i < signal.Length; i++)
        {
            var x = signal[i];
            var delayed = line[pos];
            line[pos] = x + (delayed * 0.5f);
            signal[i] = delayed - x;
            if (++pos == line.Length)
            {
                pos = 0;
            }
        }

        _allPos[a] = pos;
    }
}
