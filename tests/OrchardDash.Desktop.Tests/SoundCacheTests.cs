/*
 * Checks that rendered sounds survive a round trip through the cache file, and that a missing,
 * damaged, foreign or linked file never costs the game its sounds. One bank is rendered for the
 * class and shared by the tests as the expected result, so no test may change its samples. Most
 * tests prepare a file in their own temporary folder, call SoundCache.TryRead to see why it is
 * refused, then SoundCache.Load to see the sounds made again. The damaged files come from Damaged,
 * which edits an encoding of the shared bank at computed offsets.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using OrchardDash.Engine;

namespace OrchardDash.Desktop.Tests;

/// <summary>The sounds kept between runs: read back exactly, and never used when the file is not sound.</summary>
public sealed class SoundCacheTests : IClassFixture<SoundCacheTests.Rendered>
{
    /// <summary>
    /// One fixed id serves both for encoding the expected file and for loading, so a rewritten file
    /// can be compared with it byte for byte.
    /// </summary>
    private static readonly Guid Build = Guid.Parse("6a1f5c1e-0d7b-4c55-9a53-2b1e9f3c7d40");
    private readonly Rendered _rendered;

    public SoundCacheTests(Rendered rendered) => _rendered = rendered;

    /// <summary>The bank rendered once for the class, and its file.</summary>
    public sealed class Rendered
    {
        /// <summary>
        /// The initialiser runs once per fixture, and xUnit makes one fixture for the class, so the
        /// rendering is not repeated for each test.
        /// </summary>
        public SoundBank Bank { get; } = SoundBank.Create();

        /// <summary>
        /// Encodes on every read, unlike Bank. Damaged writes into the array it gets, so the result
        /// must not be stored and shared.
        /// </summary>
        public byte[] File => SoundCache.Encode(Bank, Build);
    }

    [Fact]
    public void A_first_start_renders_and_keeps_the_sounds_and_the_next_reads_the_same_samples()
    {
        using var folder = new TempFolder();
        var lines = new List<string>();

        // Load hands the write to this callback instead of doing it, so the file must be absent
        // until kept() runs. The second Load passes no callback.
        Action? kept = null;
        var first = SoundCache.Load(folder.Path, Build, lines.Add, write => kept = write);
        Assert.False(File.Exists(folder.File(SoundCache.FileName)));
        Assert.NotNull(kept);
        kept();
        Assert.True(File.Exists(folder.File(SoundCache.FileName)));
        var second = SoundCache.Load(folder.Path, Build, lines.Add);

        Assert.Empty(lines);
        AssertSameClips(_rendered.Bank, first);
        AssertSameClips(_rendered.Bank, second);
        // Separate arrays show that the second bank was not simply the first one handed back.
        Assert.NotSame(first.MusicClip.samples, second.MusicClip.samples);
        Assert.Equal(["FruitClip0", "FruitClip1", "FruitClip2", "FruitClip3"], second.FruitClip.Select(c => c.name));
    }

    /// <summary>
    /// Each first value must match a case in Damaged, which throws on an unknown one; each second
    /// value is the exact reason TryRead must give.
    /// </summary>
    public static TheoryData<string, string> Damage => new()
    {
        { "cut in the header", "cut short or too long" },
        { "cut in the samples", "cut short or too long" },
        { "one byte longer", "cut short or too long" },
        { "a sample changed", "altered or damaged" },
        { "the checksum changed", "altered or damaged" },
        { "another format", "not a sound cache" },
        { "a clip renamed", "clip 0 is not HighScoreClip" },
        { "a huge sample count", "HighScoreClip is out of bounds" },
        { "a sample out of range, checksum right", "HighScoreClip has samples out of range" },
        { "empty", "cut short or too long" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_or_foreign_file_is_not_used_and_the_sounds_are_made_and_kept_again(string damage, string reason)
    {
        using var folder = new TempFolder();
        var path = folder.File(SoundCache.FileName);
        File.WriteAllBytes(path, Damaged(damage));

        Assert.False(SoundCache.TryRead(path, Build, out var bank, out var why));
        Assert.Null(bank);
        Assert.Equal(reason, why);

        var lines = new List<string>();
        AssertSameClips(_rendered.Bank, SoundCache.Load(folder.Path, Build, lines.Add));
        Assert.Equal($"sound: the cached sounds were not used ({reason}); rendering them again", Assert.Single(lines));
        // The bad file must have been replaced by the time Load returns, with the same bytes as a
        // fresh encoding.
        Assert.Equal(_rendered.File, File.ReadAllBytes(path));
    }

    [Fact]
    public void Writing_the_file_clears_what_a_killed_writer_left_but_not_a_write_in_progress()
    {
        using var folder = new TempFolder();
        var stale = folder.File(SoundCache.FileName + ".tmp4242");
        var fresh = folder.File(SoundCache.FileName + ".tmp4343");
        var other = folder.File("startup.jitprofile");
        foreach (var path in new[] { stale, fresh, other })
        {
            File.WriteAllBytes(path, [1, 2, 3]);
            // Only the age separates stale from fresh. The unrelated file is aged five minutes
            // too, so it survives because of its name.
            File.SetLastWriteTimeUtc(path, path == fresh ? DateTime.UtcNow : DateTime.UtcNow.AddMinutes(-5));
        }

        SoundCache.Load(folder.Path, Build, _ => { });

        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(fresh));
        Assert.True(File.Exists(other));
        Assert.True(File.Exists(folder.File(SoundCache.FileName)));
    }

    [Fact]
    public void A_file_of_another_build_is_made_again_without_a_word()
    {
        using var folder = new TempFolder();
        var path = folder.File(SoundCache.FileName);
        File.WriteAllBytes(path, SoundCache.Encode(_rendered.Bank, Guid.NewGuid()));

        Assert.False(SoundCache.TryRead(path, Build, out _, out var why));
        // This reason is the one Load keeps quiet about; the damage reasons are each logged as a
        // line.
        Assert.Equal(SoundCache.OtherBuild, why);
        var lines = new List<string>();
        SoundCache.Load(folder.Path, Build, lines.Add);
        Assert.Empty(lines);
        Assert.Equal(_rendered.File, File.ReadAllBytes(path));
    }

    [Fact]
    public void A_link_in_place_of_the_file_and_an_unwritable_folder_leave_the_game_with_its_sounds()
    {
        using var folder = new TempFolder();
        var elsewhere = folder.File("elsewhere.bin");
        // The link's target is a valid cache of the right build, so the refusal can only come from
        // the link itself.
        File.WriteAllBytes(elsewhere, _rendered.File);
        var path = folder.File(SoundCache.FileName);
        File.CreateSymbolicLink(path, elsewhere);
        Assert.False(SoundCache.TryRead(path, Build, out _, out _));

        // The folder is a file: nothing can be kept, the sounds are still there.
        var notAFolder = folder.File("plain");
        File.WriteAllText(notAFolder, "");
        var lines = new List<string>();
        AssertSameClips(_rendered.Bank, SoundCache.Load(notAFolder, Build, lines.Add));
        Assert.StartsWith("sound: could not keep the sounds for the next start (", Assert.Single(lines));
    }

    private byte[] Damaged(string damage)
    {
        var file = _rendered.File;
        var header = HeaderLength(file);
        switch (damage)
        {
            case "cut in the header":
                return file[..(header - 3)];
            case "cut in the samples":
                return file[..(file.Length / 2)];
            case "one byte longer":
                return [.. file, 0];
            case "a sample changed":
                // Byte 401 is the second byte of a four-byte sample (401 = 100 × 4 + 1), so the
                // flip touches only low mantissa bits and leaves the checksum to notice it.
                file[header + 401] ^= 0x10;
                return file;
            case "the checksum changed":
                // The last byte belongs to the eight-byte checksum that ends the file.
                file[^1] ^= 1;
                return file;
            case "another format":
                file[0] = (byte)'X';
                return file;
            case "a clip renamed":
                // The first clip's name starts at offset 32, so this turns HighScoreClip into
                // highScoreClip. The checksum is left stale, yet the expected reason names the
                // clip, so names must be checked first.
                file[8 + 16 + 4 + 4] = (byte)'h';
                return file;
            // The count lies at 32 + 13 + 4 = 49.
            case "a huge sample count":
                // The first clip's count, just after its name and rate.
                BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(8 + 16 + 4 + 4 + "HighScoreClip".Length + 4), int.MaxValue);
                return file;
            case "a sample out of range, checksum right":
                // The samples are cloned because the bank is shared; writing 1.5 into it would
                // spoil the other tests. Encoding afterwards gives a matching checksum, so only
                // the range check can refuse the file.
                var clips = _rendered.Bank.All.Select(c => new AudioClip(c.name, (float[])c.samples.Clone(), c.sampleRate)).ToArray();
                clips[0].samples[10] = 1.5f;
                return SoundCache.Encode(SoundBank.FromClips(clips), Build);
            case "empty":
                return [];
            default:
                throw new ArgumentOutOfRangeException(nameof(damage), damage, null);
        }
    }

    private int HeaderLength(byte[] file)
    {
        // Counts the bytes that are neither samples nor the closing checksum, by subtraction from
        // the file's length.
        long samples = _rendered.Bank.All.Sum(c => (long)c.samples.Length);
        return (int)(file.Length - (samples * sizeof(float)) - sizeof(ulong));
    }

    private static void AssertSameClips(SoundBank expected, SoundBank actual)
    {
        Assert.Equal(expected.All.Select(c => c.name), actual.All.Select(c => c.name));
        for (var i = 0; i < expected.All.Count; i++)
        {
            Assert.Equal(expected.All[i].sampleRate, actual.All[i].sampleRate);
            // Comparing bytes is stricter than comparing floats: 0 and -0 would differ here.
            Assert.True(
                MemoryMarshal.AsBytes(expected.All[i].samples.AsSpan()).SequenceEqual(MemoryMarshal.AsBytes(actual.All[i].samples.AsSpan())),
                $"{expected.All[i].name} differs");
        }
    }
}
