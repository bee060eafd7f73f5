/*
 * Puts damaged or odd files in the download cache and broken replies on the sync bridge, and
 * checks that the game recovers and logs it briefly. The cache tests plant a file, read it through
 * ReadPicture with a loopback server behind it, then compare the events, the requests and the file
 * left in the cache. The PNG tests call the check directly on bytes that Flip, Widen or a cut has
 * damaged. The reply tests use a rig of their own.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using OrchardDash.Engine;
using OrchardDash.Tests.Engine;

namespace OrchardDash.Tests.Services;

/// <summary>What a hostile file in the download cache gets, and the line a reply that cannot be used leaves.</summary>
public sealed class HostileFileTests : IDisposable
{
    private static readonly byte[] s_png = File.ReadAllBytes(Path.Combine(GameAssets.FindRoot(), "ui", "badge.png"));

    // The headless host has no network of its own; these tests reach loopback servers.
    private readonly GameRig _rig = GameRig.Downloads();

    private HeadlessHost Host => _rig.Host;

    public void Dispose() => _rig.Dispose();

    private string Cached(string name) => Path.Combine(_rig.CacheFolder, name);

    /// <summary>Reads a picture with the cache first, stepping frames on a thread of their own so that a frame that hangs fails the test instead of the run.</summary>
    private LoaderProbe ReadPicture(string name, string folder)
    {
        var probe = new LoaderProbe(Host.World);
        probe.Loader.Read(name, UHttp.image, true, false, folder);
        var frames = Task.Run(() =>
        {
            var clock = Stopwatch.StartNew();
            // The two limits catch different failures. This one ends the loop when frames run but
            // no event comes, and the 15-second wait outside catches a Step that does not return.
            while (!probe.Done && clock.Elapsed < TimeSpan.FromSeconds(10))
            {
                Host.Step();
                // The pause gives the server's reply real time to arrive between frames.
                Thread.Sleep(1);
            }
        });
        Assert.True(frames.Wait(TimeSpan.FromSeconds(15)), "a frame hung on the cached file");
        Assert.True(probe.Done, "the loader dispatched neither event");
        return probe;
    }

    [Fact]
    public void A_pipe_in_the_cache_is_set_aside_and_the_picture_fetched_again_while_the_frames_go_on()
    {
        Directory.CreateDirectory(_rig.CacheFolder);
        // Opening a named pipe for reading can block until something writes to it, which would
        // freeze the frame that tries.
        using var pipe = PipeFile.Make(Cached("abc.png"), Cached("abc.png.bad"));
        using var server = new LoopbackServer(_ => new LoopbackReply(200, s_png) { ContentType = "image/png" });

        var probe = ReadPicture("abc.png", server.Url("/images/icon/"));

        // Exactly one completion and no error: the caller sees an ordinary load, not the trouble
        // in the cache.
        Assert.Equal((1, 0), (probe.Completed, probe.Errors));
        Assert.Single(server.Received);
        Assert.Equal(s_png, File.ReadAllBytes(Cached("abc.png")));
        Assert.True(PipeFile.IsPipeAt(Cached("abc.png.bad")));
        Assert.Contains(Host.World.Log.Lines, l => l.StartsWith("cache: \"abc.png\" set aside (a pipe", StringComparison.Ordinal));
    }

    [Fact]
    public void A_cached_picture_that_cannot_be_decoded_is_fetched_again_and_then_served_from_the_cache()
    {
        Directory.CreateDirectory(_rig.CacheFolder);
        // Its header is whole, so it looks like a PNG; its image data is cut.
        File.WriteAllBytes(Cached("abc.png"), s_png[..(s_png.Length / 2)]);
        using var server = new LoopbackServer(_ => new LoopbackReply(200, s_png) { ContentType = "image/png" });
        var folder = server.Url("/images/icon/");

        var first = ReadPicture("abc.png", folder);
        // The same server is still up, so the single request counted below shows that this read
        // came from the cache.
        var second = ReadPicture("abc.png", folder);

        Assert.Equal((1, 0), (first.Completed, first.Errors));
        Assert.Equal((1, 0), (second.Completed, second.Errors));
        Assert.Single(server.Received);
        Assert.Equal(s_png, File.ReadAllBytes(Cached("abc.png")));
        Assert.Equal(s_png, second.Loader.texture!.EncodedPng);
        Assert.Single(Host.World.Log.Lines, l => l.StartsWith("cache: \"abc.png\" set aside (", StringComparison.Ordinal));
    }

    [Fact]
    public void A_link_planted_in_the_cache_is_not_followed()
    {
        Directory.CreateDirectory(_rig.CacheFolder);
        var outside = Path.Combine(_rig.DataFolder.Path, "outside.png");
        File.WriteAllBytes(outside, s_png);
        File.CreateSymbolicLink(Cached("abc.png"), outside);
        using var server = new LoopbackServer(_ => new LoopbackReply(200, s_png) { ContentType = "image/png" });

        var probe = ReadPicture("abc.png", server.Url("/images/icon/"));

        Assert.Equal((1, 0), (probe.Completed, probe.Errors));
        // The link leads to a good picture, so following it would have needed no request. The one
        // request shows it was passed over.
        Assert.Single(server.Received);
        // LinkTarget is null for an ordinary file, so the link was replaced and not written
        // through.
        Assert.Null(new FileInfo(Cached("abc.png")).LinkTarget);
        Assert.Equal(s_png, File.ReadAllBytes(outside));
    }

    public static TheoryData<string, string> Damaged => new()
    {
        { "a chunk runs past the end", "cut" },
        { "a chunk's checksum is wrong", "checksum" },
        { "cut short", "no-end" },
        { "a side outside 1 to 4096 pixels", "too-wide" },
        { "not a PNG", "text" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void The_picture_check_refuses_every_damaged_file(string reason, string damage)
    {
        // The whole picture must pass first, so that a refusal below can come only from the
        // damage.
        Assert.True(PngCheck.IsDecodable(s_png, UHttp.MaxImageSide, out _));
        // A PNG ends with a 12-byte end chunk. Dropping 12 bytes removes just that chunk, while
        // dropping 40 also takes 28 bytes of what comes before it. The checksum sits at 29, after
        // the 8-byte signature, 8 bytes of length and type, and 13 bytes of header data.
        var bytes = damage switch
        {
            "cut" => s_png[..(s_png.Length - 40)],
            "checksum" => Flip(s_png, 8 + 8 + 13), // the header chunk's stored checksum
            "no-end" => s_png[..(s_png.Length - 12)],
            "too-wide" => Widen(s_png, UHttp.MaxImageSide + 1),
            _ => "not a picture at all"u8.ToArray(),
        };

        Assert.False(PngCheck.IsDecodable(bytes, UHttp.MaxImageSide, out var why));
        Assert.StartsWith(reason, why, StringComparison.Ordinal);
    }

    public static TheoryData<string> BrokenReplies => new()
    {
        "<html><body>502 Bad Gateway</body></html>",
        """{"state":"success","type":2,"sco""",
        """{"state":"success","type":"two","score":"1"}""",
        new string('[', 20_000),
        """{"state":"success","iosid":"id1","Gems":12345678901234567890,"type":2}""",
    };

    [Theory]
    [MemberData(nameof(BrokenReplies))]
    public void A_saved_data_reply_that_cannot_be_used_leaves_one_line_naming_the_request_but_not_the_reply(string body)
    {
        using var rig = GameRig.SyncBridge();
        GameData.IsDebug = false;
        rig.Replies(body);
        rig.Bridge.RequestGameData();
        rig.RunUntilIdle();

        var line = Assert.Single(rig.World.Log.Lines, l => l.StartsWith("sync:", StringComparison.Ordinal));
        Assert.StartsWith("sync: the saved-data reply could not be used (", line, StringComparison.Ordinal);
        // The limit also rules out a copied reply in the case of 20,000 brackets.
        Assert.True(line.Length < 300, line);
        Assert.DoesNotContain("Bad Gateway", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// Works on a copy because the picture is a static array shared by the tests.
    /// </summary>
    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        // XOR with a value other than zero changes the byte whatever it held, so the stored
        // checksum is sure to be wrong.
        copy[at] ^= 0x5A;
        return copy;
    }

    /// <summary>The same picture with a wider header, its checksum made right, so that only the side is wrong.</summary>
    private static byte[] Widen(byte[] bytes, int width)
    {
        var copy = (byte[])bytes.Clone();
        // The width follows the signature (8 bytes), the chunk length (4) and the chunk type (4),
        // so it starts at 16, high byte first.
        BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(16), width);
        // A chunk's checksum covers its type and data but not its length: 4 + 13 = 17 bytes from
        // 12, stored right after them at 29.
        BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(29), Crc32(copy.AsSpan(12, 17)));
        return copy;
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked out bit by bit: it starts from all ones and the result is
    /// inverted at the end.
    /// </summary>
    private static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                // Low bit first: a set bit that is shifted out folds in the reversed polynomial. A
                // value of 2 becomes 1, and 1 becomes 0xEDB88320.
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
            }
        }

        return ~crc;
    }
}
