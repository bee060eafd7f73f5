using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;
using OrchardDash.Engine;
using OrchardDash.Shared;

namespace OrchardDash.Desktop;

/// <summary>
/// The synthesized sounds kept in the user's cache folder between runs. Rendering the bank takes
/// some 60 ms on every processor and 27 MiB of scratch while the window opens; reading the clips
/// back takes a few milliseconds and no more memory than the clips. The file belongs to one build
/// of the game (the engine assembly's identity is in its header), so a new build renders once and
/// writes it again. A file that is missing, foreign, cut short, altered or out of its bounds is
/// never used: the bank is rendered as if there were none and the file written anew.
/// </summary>
/// <remarks>
/// Layout, little-endian: "ODSOUND1", the build's 16-byte id, the clip count; per clip its name's
/// UTF-8 length and bytes, sample rate and sample count; then every clip's samples as 32-bit
/// floats, in order; last a 64-bit checksum of everything before it.
/// </remarks>
internal static class SoundCache
{
    public const string FileName = "sounds.bin";

    /// <summary>Far above the bank's 4.5 MiB; a larger file is not ours.</summary>
    public const int MaxBytes = 32 << 20;

    /// <summary>Why a file from before an update is not used.</summary>
    public const string OtherBuild = "made by another build of the game";

    private const int MaxNameBytes = 64;
    private const int MaxSamplesPerClip = SoundBank.SampleRate * 120;
    private const ulong ChecksumSeed = 0x9E3779B97F4A7C15;
    private static ReadOnlySpan<byte> Magic => "ODSOUND1"u8;

    private static readonly Lazy<SoundBank> s_shared = new(
        () => Load(StartupProfile.CacheFolder(), Build, Console.WriteLine, static write => ThreadPool.QueueUserWorkItem(_ => write())),
        LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The identity of the synthesis code in this process: a rebuilt engine makes the old file foreign.</summary>
    public static Guid Build => typeof(SoundBank).Assembly.ManifestModule.ModuleVersionId;

    /// <summary>The game's bank: from the cache when it holds this build's clips, else rendered (and cached).</summary>
    public static SoundBank Shared => s_shared.Value;

    /// <summary>
    /// The bank from <paramref name="folder"/>'s cache file, or rendered and written there when
    /// that cannot be used. <paramref name="log"/> hears why a file present was not used and why
    /// one could not be written; a missing file or folder is said nothing of. The file is written
    /// through <paramref name="later"/> when given (the game: on the thread pool, so that the first
    /// start does not wait for the disk), else before this returns.
    /// </summary>
    public static SoundBank Load(string? folder, Guid build, Action<string> log, Action<Action>? later = null)
    {
        if (folder is null)
        {
            return SoundBank.Create();
        }

        var path = Path.Combine(folder, FileName);
        if (TryRead(path, build, out var cached, out var reason))
        {
            return cached;
        }

        // A missing file is a first start, another build's file an update: nothing to say of either.
        if (reason is not RegularFile.Missing and not OtherBuild)
        {
            log($"sound: the cached sounds were not used ({reason}); rendering them again");
        }

        var bank = SoundBank.Create();
        void Keep()
        {
            RemoveStaleTemporaries(folder);
            if (!AtomicFile.TryWrite(folder, path, path + ".tmp" + Environment.ProcessId, Encode(bank, build), out var failure))
            {
                log($"sound: could not keep the sounds for the next start ({failure.Message})");
            }
        }

        if (later is null)
        {
            Keep();
        }
        else
        {
            later(Keep);
        }

        return bank;
    }

    /// <summary>
    /// Deletes what a writer killed before its rename left ("sounds.bin.tmp" and its process id),
    /// once it is a minute old: a younger one may be another instance's write in progress.
    /// </summary>
    internal static void RemoveStaleTemporaries(string folder)
    {
        try
        {
            foreach (var file in new DirectoryInfo(folder).EnumerateFiles(FileName + ".tmp*"))
            {
                if (DateTime.UtcNow - file.LastWriteTimeUtc > TimeSpan.FromMinutes(1) && (file.Attributes & FileAttributes.ReparsePoint) == 0)
                {
                    file.Delete();
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            // Left for the next write; the cache works without it.
        }
    }

    /// <summary>Reads the bank of <paramref name="build"/> from <paramref name="path"/>; false with the reason otherwise.</summary>
    public static bool TryRead(string path, Guid build, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out SoundBank? bank, out string reason)
    {
        bank = null;
        if (!BitConverter.IsLittleEndian)
        {
            reason = "not kept on this processor";
            return false;
        }

        using var handle = RegularFile.TryOpen(path, followLinks: false, out var length, out reason);
        if (handle is null)
        {
            return false;
        }

        if (length > MaxBytes)
        {
            reason = $"larger than {MaxBytes >> 20} MiB";
            return false;
        }

        try
        {
            var reader = new Reader(handle, length);
            bank = reader.Read(build, out reason);
            return bank is not null;
        }
        catch (IOException e)
        {
            reason = e.Message;
            return false;
        }
    }

    /// <summary>The file's bytes for <paramref name="bank"/>.</summary>
    public static byte[] Encode(SoundBank bank, Guid build)
    {
        var clips = bank.All;
        var header = new List<byte>(Magic.ToArray());
        header.AddRange(build.ToByteArray());
        AddInt(header, clips.Count);
        long samples = 0;
        foreach (var clip in clips)
        {
            var name = Encoding.UTF8.GetBytes(clip.name);
            AddInt(header, name.Length);
            header.AddRange(name);
            AddInt(header, clip.sampleRate);
            AddInt(header, clip.samples.Length);
            samples += clip.samples.Length;
        }

        var bytes = new byte[header.Count + (samples * sizeof(float)) + sizeof(ulong)];
        header.CopyTo(bytes);
        var at = header.Count;
        foreach (var clip in clips)
        {
            var part = MemoryMarshal.AsBytes(clip.samples.AsSpan());
            part.CopyTo(bytes.AsSpan(at));
            at += part.Length;
        }

        var checksum = new Checksum();
        checksum.AddBytes(bytes.AsSpan(0, header.Count));
        foreach (var clip in clips)
        {
            checksum.AddSamples(clip.samples);
        }

        BinaryPrimitives.WriteUInt64LittleEndian(bytes.AsSpan(at), checksum.Value);
        return bytes;
    }

    private static void AddInt(List<byte> bytes, int value)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(four, value);
        bytes.AddRange(four);
    }

    /// <summary>Reads the file in order, keeping the checksum of what it has read.</summary>
    private sealed class Reader(SafeFileHandle handle, long length)
    {
        private readonly byte[] _small = new byte[MaxNameBytes];
        private const string CutShort = "cut short or too long";
        private Checksum _checksum = new();
        private long _at;
        private bool _endMet;

        public SoundBank? Read(Guid build, out string reason)
        {
            if (!TryBytes(Magic.Length, out var magic) || !magic.SequenceEqual(Magic))
            {
                reason = Fail("not a sound cache");
                return null;
            }

            if (!TryBytes(16, out var id) || new Guid(id) != build)
            {
                reason = Fail(OtherBuild);
                return null;
            }

            var names = SoundBank.ClipNames;
            if (!TryInt(out var count) || count != names.Count)
            {
                reason = Fail("another set of sounds");
                return null;
            }

            var counts = new int[count];
            long total = 0;
            for (var i = 0; i < count; i++)
            {
                if (!TryInt(out var nameLength) || nameLength is < 1 or > MaxNameBytes || !TryBytes(nameLength, out var name)
                    || !name.SequenceEqual(Encoding.UTF8.GetBytes(names[i])))
                {
                    reason = Fail($"clip {i} is not {names[i]}");
                    return null;
                }

                if (!TryInt(out var rate) || rate != SoundBank.SampleRate || !TryInt(out counts[i]) || counts[i] is < 1 or > MaxSamplesPerClip)
                {
                    reason = Fail($"{names[i]} is out of bounds");
                    return null;
                }

                total += counts[i];
            }

            // Nothing is allocated for samples the file does not hold.
            if (_at + (total * sizeof(float)) + sizeof(ulong) != length)
            {
                reason = CutShort;
                return null;
            }

            var samples = new float[count][];
            for (var i = 0; i < count; i++)
            {
                samples[i] = new float[counts[i]];
                var bytes = MemoryMarshal.AsBytes(samples[i].AsSpan());
                if (RandomAccess.Read(handle, bytes, _at) != bytes.Length)
                {
                    reason = CutShort;
                    return null;
                }

                _checksum.AddSamples(samples[i]);
                _at += bytes.Length;
            }

            Span<byte> stored = stackalloc byte[sizeof(ulong)];
            if (RandomAccess.Read(handle, stored, _at) != stored.Length || BinaryPrimitives.ReadUInt64LittleEndian(stored) != _checksum.Value)
            {
                reason = "altered or damaged";
                return null;
            }

            // The checksum vouches for the bytes; the bounds keep a forged file to what a clip can hold.
            var clips = new AudioClip[count];
            for (var i = 0; i < count; i++)
            {
                foreach (var sample in samples[i])
                {
                    if (!(Math.Abs(sample) <= 1f))
                    {
                        reason = $"{names[i]} has samples out of range";
                        return null;
                    }
                }

                clips[i] = new AudioClip(names[i], samples[i], SoundBank.SampleRate);
            }

            reason = "";
            return SoundBank.FromClips(clips);
        }

        /// <summary>A header that ends early says so, whatever field it ended in.</summary>
        private string Fail(string reason) => _endMet ? CutShort : reason;

        private bool TryBytes(int count, out ReadOnlySpan<byte> bytes)
        {
            var span = _small.AsSpan(0, count);
            if (_at + count > length || RandomAccess.Read(handle, span, _at) != count)
            {
                _endMet = true;
                bytes = default;
                return false;
            }

            _checksum.AddBytes(span);
            _at += count;
            bytes = span;
            return true;
        }

        private bool TryInt(out int value)
        {
            if (!TryBytes(sizeof(int), out var bytes))
            {
                value = 0;
                return false;
            }

            value = BinaryPrimitives.ReadInt32LittleEndian(bytes);
            return true;
        }
    }

    /// <summary>
    /// A 64-bit checksum of the header's bytes and then each clip's samples: it catches a damaged
    /// or hand-edited file (the bounds above keep what a forged one can do). Samples go in as
    /// 64-bit words, so a whole bank costs about a millisecond.
    /// </summary>
    private struct Checksum()
    {
        private const ulong Prime = 0x100000001B3UL;
        private ulong _hash = ChecksumSeed;

        public readonly ulong Value => _hash ^ (_hash >> 29);

        public void AddBytes(ReadOnlySpan<byte> bytes)
        {
            var hash = _hash;
            foreach (var b in bytes)
            {
                hash = (hash ^ b) * Prime;
            }

            _hash = hash;
        }

        public void AddSamples(ReadOnlySpan<float> samples)
        {
            var words = MemoryMarshal.Cast<float, ulong>(samples);
            var hash = _hash;
            foreach (var word in words)
            {
                hash = (hash ^ word) * Prime;
                hash ^= hash >> 32;
            }

            if ((samples.Length & 1) != 0)
            {
                hash = (hash ^ BitConverter.SingleToUInt32Bits(samples[^1])) * Prime;
            }

            _hash = hash;
        }
    }
}
