/*
 * Builds the sound bank once and keeps it for export, then rebuilds it only to time the parallel
 * and serial paths. Each clip's samples go through WriteWav for listening and WriteWaveformPng for
 * viewing, with a console line giving length and peak. The music then gets extra output around its
 * loop point. Both file formats are written by hand: WriteWaveformPng paints an RGB buffer,
 * compresses it and passes it to WriteChunk, which uses WriteBigEndian for its numbers.
 */
using System.Diagnostics;
using System.IO.Compression;
using OrchardDash;
using OrchardDash.Engine;

// Writes every synthesized clip as a 16-bit mono WAV file for listening and inspection, plus the
// music twice in a row (to hear the loop seam).
// Usage: dotnet run -c Release --project tools/sound-preview -- [output folder]
var folder = args.Length > 0 ? args[0] : Path.Combine(Path.GetTempPath(), "orchard-dash-sounds");
Directory.CreateDirectory(folder);

var watch = Stopwatch.StartNew();
var bank = SoundBank.Create();
Console.WriteLine($"built {bank.All.Count} clips in {watch.Elapsed.TotalMilliseconds:F1} ms (first build, includes JIT)");
foreach (var parallel in new[] { true, false })
{
    // The lowest time is kept because outside load can only lengthen a run. The banks built here
    // are discarded.
    var best = double.MaxValue;
    for (var run = 0; run < 5; run++)
    {
        watch.Restart();
        SoundBank.Create(parallel);
        best = Math.Min(best, watch.Elapsed.TotalMilliseconds);
    }

    Console.WriteLine($"warm build, {(parallel ? "parallel" : "serial")}: best of 5 {best:F1} ms");
}

foreach (var clip in bank.All)
{
    var path = Path.Combine(folder, clip.name + ".wav");
    WriteWav(path, clip.samples, clip.sampleRate);
    var peak = 0f;
    foreach (var s in clip.samples)
    {
        peak = MathF.Max(peak, MathF.Abs(s));
    }

    WriteWaveformPng(Path.Combine(folder, "wave_" + clip.name + ".png"), clip.samples);
    // Full scale 1.0 reads as 0 dBFS and 0.5 as about -6.0; a silent clip gives negative infinity.
    Console.WriteLine($"{clip.name,-14} {clip.length,6:F3} s  peak {20f * MathF.Log10(peak),6:F1} dBFS  {path}");
}

var music = bank.MusicClip.samples;
var twice = new float[music.Length * 2];
music.CopyTo(twice, 0);
music.CopyTo(twice, music.Length);
WriteWav(Path.Combine(folder, "MusicClip-twice.wav"), twice, bank.MusicClip.sampleRate);

// The half second either side of the loop seam, to see that the wave runs on through it.
var seam = new float[bank.MusicClip.sampleRate];
Array.Copy(music, music.Length - (seam.Length / 2), seam, 0, seam.Length / 2);
Array.Copy(music, 0, seam, seam.Length / 2, seam.Length / 2);
WriteWaveformPng(Path.Combine(folder, "wave_MusicSeam.png"), seam);
var seamZoom = new float[400];
Array.Copy(music, music.Length - 200, seamZoom, 0, 200);
Array.Copy(music, 0, seamZoom, 200, 200);
WriteWaveformPng(Path.Combine(folder, "wave_MusicSeamZoom.png"), seamZoom);

// The size field is 36 plus the data because it leaves out the first 8 of the 44 header bytes. The
// u8 literals write bare bytes, where a string would gain a length prefix.
static void WriteWav(string path, float[] samples, int rate)
{
    using var stream = File.Create(path);
    using var w = new BinaryWriter(stream);
    w.Write("RIFF"u8);
    w.Write(36 + (samples.Length * 2));
    w.Write("WAVEfmt "u8);
    w.Write(16);
    w.Write((short)1);
    w.Write((short)1);
    w.Write(rate);
    w.Write(rate * 2);
    w.Write((short)2);
    w.Write((short)16);
    w.Write("data"u8);
    w.Write(samples.Length * 2);
    foreach (var s in samples)
    {
        // Clamping before the cast keeps samples beyond ±1 at the limit instead of wrapping to the
        // opposite sign.
        w.Write((short)Math.Clamp(MathF.Round(s * 32767f), -32768f, 32767f));
    }
}

// A waveform picture: per column the min..max of its samples (dark) and the RMS (light), with
// a centre line and a dotted line at full scale.
static void WriteWaveformPng(string path, float[] samples)
{
    const int Width = 800;
    const int Height = 240;
    // Each row starts with a PNG filter byte, left at 0 for no filtering, so a row takes 2401
    // bytes.
    var pixels = new byte[Height * ((Width * 3) + 1)];
    void Set(int x, int y, byte r, byte g, byte b)
    {
        if (x < 0 || x >= Width || y < 0 || y >= Height)
        {
            return;
        }

        var o = (y * ((Width * 3) + 1)) + 1 + (x * 3);
        pixels[o] = r;
        pixels[o + 1] = g;
        pixels[o + 2] = b;
    }

    for (var y = 0; y < Height; y++)
    {
        for (var x = 0; x < Width; x++)
        {
            Set(x, y, 250, 250, 245);
        }
    }

    var mid = Height / 2;
    // 116 pixels, so 1.0 lands on row 4 and -1.0 on row 236.
    var scale = (Height / 2) - 4;
    for (var x = 0; x < Width; x++)
    {
        // The product is taken as long because a few million samples times 799 overflows int.
        var from = (int)((long)samples.Length * x / Width);
        // With fewer samples than columns, each column still gets one: 400 samples fill two
        // columns apiece.
        var to = Math.Max(from + 1, (int)((long)samples.Length * (x + 1) / Width));
        // Inverted start values let the first sample set both; with no samples the dark bar's loop
        // never runs.
        float lo = 1f, hi = -1f;
        double sq = 0;
        for (var i = from; i < to && i < samples.Length; i++)
        {
            lo = MathF.Min(lo, samples[i]);
            hi = MathF.Max(hi, samples[i]);
            sq += samples[i] * samples[i];
        }

        var rms = (float)Math.Sqrt(sq / (to - from));
        for (var y = mid - (int)(hi * scale); y <= mid - (int)(lo * scale); y++)
        {
            Set(x, y, 40, 70, 140);
        }

        // Drawn after the min..max bar so that it stays visible on top.
        for (var y = mid - (int)(rms * scale); y <= mid + (int)(rms * scale); y++)
        {
            Set(x, y, 120, 170, 240);
        }

        Set(x, mid, 200, 60, 60);
        if ((x & 3) == 0)
        {
            Set(x, mid - scale, 160, 160, 160);
            Set(x, mid + scale, 160, 160, 160);
        }
    }

    using var png = File.Create(path);
    png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
    var header = new byte[13];
    WriteBigEndian(header, 0, Width);
    WriteBigEndian(header, 4, Height);
    // 8 bits per channel, colour type 2 (RGB); the last three bytes stay 0 for the standard
    // compression and filtering, without interlacing.
    header[8] = 8;
    header[9] = 2;
    WriteChunk(png, "IHDR", header);
    using var packed = new MemoryStream();
    // The inner block disposes the compressor, which flushes its last bytes, before packed is
    // read.
    using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
    {
        z.Write(pixels);
    }

    WriteChunk(png, "IDAT", packed.ToArray());
    WriteChunk(png, "IEND", []);
}

// Most significant byte first, as PNG requires: 800 becomes 0, 0, 3, 32.
static void WriteBigEndian(byte[] buffer, int offset, int value)
{
    buffer[offset] = (byte)(value >> 24);
    buffer[offset + 1] = (byte)(value >> 16);
    buffer[offset + 2] = (byte)(value >> 8);
    buffer[offset + 3] = (byte)value;
}

// The length counts the data alone, while the CRC covers the four type letters and the data, hence
// the joined body.
static void WriteChunk(Stream png, string type, byte[] data)
{
    var length = new byte[4];
    WriteBigEndian(length, 0, data.Length);
    png.Write(length);
    var body = new byte[4 + data.Length];
    for (var i = 0; i < 4; i++)
    {
        body[i] = (byte)type[i];
    }

    data.CopyTo(body, 4);
    png.Write(body);
    // Bitwise CRC-32, lowest bit first, starting from all ones and inverted at the end.
    var crc = 0xFFFFFFFFu;
    foreach (var b in body)
    {
        crc ^= b;
        for (var k = 0; k < 8; k++)
        {
            crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
    }

    var tail = new byte[4];
    WriteBigEndian(tail, 0, (int)~crc);
    png.Write(tail);
}
