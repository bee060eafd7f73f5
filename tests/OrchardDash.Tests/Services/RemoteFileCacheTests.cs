/*
 * Drives a UHttp loader in a headless world against loopback servers and checks three things:
 * which of its two events arrives, which files the cache folder then holds, and which requests
 * reached the server. Most tests go through Run, which wraps a new loader in a LoaderProbe, starts
 * the read, steps the host until an event is counted and hands the probe back for assertions.
 * Reads within one test share the same GameRig and so the same cache folder, which is how a second
 * read can find what the first one stored. Tests that expect no event step the host themselves,
 * because Run fails when neither event comes.
 */
using System.Text;
using OrchardDash.Engine;
using OrchardDash.Tests.Data;
using OrchardDash.Tests.Engine;

namespace OrchardDash.Tests.Services;

/// <summary>A loader in a headless world, with what its two events brought.</summary>
internal sealed class LoaderProbe
{
    /// <summary>
    /// Both listeners are attached before the caller can start a read, so an event dispatched from
    /// inside Read itself is counted as well.
    /// </summary>
    public LoaderProbe(World world)
    {
        Loader = world.CreateObject("UHttp").AddComponent<UHttp>();
        Loader.AddEventListener(UHttp.EVENT_HTTP_LOCDCOMPLTE, e =>
        {
            Completed++;
            // Stays null when the completion carries anything but a TxtEvent, so a null Text alone
            // does not mean that the read failed.
            Text = (e.data as TxtEvent)?.txt;
        });
        Loader.AddEventListener(UHttp.EVENT_HTTP_ERROR, () => Errors++);
    }

    public UHttp Loader { get; }

    public int Completed { get; private set; }

    public int Errors { get; private set; }

    public string? Text { get; private set; }

    /// <summary>
    /// Turns true at the first event of either kind. The counters keep running after that, which
    /// lets a test tell one event from two.
    /// </summary>
    public bool Done => Completed + Errors > 0;
}

public sealed class RemoteFileCacheTests : IDisposable
{
    /// <summary>
    /// The first test expects this picture to measure 60 by 60, so exchanging the asset for one of
    /// another size breaks it.
    /// </summary>
    private static readonly byte[] s_png = File.ReadAllBytes(Path.Combine(GameAssets.FindRoot(), "ui", "badge.png"));

    // The headless host has no network of its own; these tests reach loopback servers.
    private readonly GameRig _rig = GameRig.Downloads();

    private readonly HeadlessHost _host;

    public RemoteFileCacheTests() => _host = _rig.Host;

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Uses a new loader for each call, so a later read in the same test cannot be answered from an
    /// earlier loader's instance fields.
    /// </summary>
    private LoaderProbe Run(Action<UHttp> start)
    {
        var probe = new LoaderProbe(_host.World);
        start(probe.Loader);
        Assert.True(_rig.StepUntil(() => probe.Done), "the loader dispatched neither event");
        // Three more frames after the first event give a surplus one time to arrive; the exact
        // (Completed, Errors) pairs in the tests would then show it.
        _host.Step(3);
        return probe;
    }

    [Fact]
    public void An_image_is_downloaded_once_and_then_served_from_the_cache()
    {
        using var server = new LoopbackServer(_ => new LoopbackReply(200, s_png) { ContentType = "image/png" });
        var folder = server.Url("/images/icon/");

        var first = Run(l => l.Read("abc.png", UHttp.image, true, false, folder));

        Assert.Equal((1, 0), (first.Completed, first.Errors));
        Assert.Equal("/images/icon/abc.png", Assert.Single(server.Received).Target);
        Assert.Equal(s_png, File.ReadAllBytes(Path.Combine(_rig.CacheFolder, "abc.png")));
        // Compares the whole listing, so a leftover temporary file would fail here just as a
        // missing image would.
        Assert.Equal(["Resources/abc.png"], _rig.DataFolder.AllFiles());
        var picture = Assert.IsType<Picture>(first.Loader.GetTexture());
        Assert.Equal((60, 60), (picture.Width, picture.Height));

        var second = Run(l => l.Read("abc.png", UHttp.image, true, false, folder));

        Assert.Equal((1, 0), (second.Completed, second.Errors));
        // Still one request after two reads: the second read was answered without the server.
        Assert.Single(server.Received);
        Assert.Equal(Path.Combine(_rig.CacheFolder, "abc.png"), second.Loader.texture!.FilePath);
    }

    [Fact]
    public void A_text_comes_as_downloaded_and_from_the_cache_with_a_line_end()
    {
        using var server = new LoopbackServer(_ => LoopbackReply.Text("x"));
        var folder = server.Url("/GameConfig/Mirelle/");

        var web = Run(l => l.Read("note.txt", UHttp.json, true, false, folder));
        var local = Run(l => l.Read("note.txt", UHttp.json, true, false, folder));

        Assert.Equal("x", web.Text);
        // The server sent one character, yet the cached copy reads as two, because saving adds a
        // line end. Code that uses the text has to accept both forms.
        Assert.Equal("x\n", local.Text);
        Assert.Single(server.Received);
    }

    [Fact]
    public void A_file_name_with_http_and_no_folder_is_the_whole_address_cached_under_its_last_segment()
    {
        using var server = new LoopbackServer(_ => new LoopbackReply(200, s_png));

        // With a null folder the name is used as the address: the server sees
        // /elsewhere/icon7.png, while the cache keeps only icon7.png.
        var probe = Run(l => l.Read(server.Url("/elsewhere/icon7.png"), UHttp.image, true, false, null));

        Assert.Equal(1, probe.Completed);
        Assert.Equal("/elsewhere/icon7.png", Assert.Single(server.Received).Target);
        Assert.Equal(["Resources/icon7.png"], _rig.DataFolder.AllFiles());
    }

    [Fact]
    public void Check_off_with_an_image_does_nothing()
    {
        // Run cannot be used here, since it fails without an event. The two calls cover an image
        // with the check off and the kind 3 with the check on.
        var probe = new LoaderProbe(_host.World);
        probe.Loader.Read("abc.png", UHttp.image, false, false, "http://127.0.0.1:1/");
        probe.Loader.Read("abc.png", 3, true, false, "http://127.0.0.1:1/");
        _host.Step(30);

        Assert.False(probe.Done);
    }

    /// <summary>
    /// Type 1 cuts at the last dot, so pic.big.png gives pic.big and a name without a dot comes
    /// back unchanged. Type 2 returns what follows the last slash, and type 3 gives null.
    /// </summary>
    [Theory]
    [InlineData("pic.big.png", 1, "pic.big")]
    [InlineData("plain", 1, "plain")]
    [InlineData("a/b/c.txt", 2, "c.txt")]
    [InlineData("c.txt", 2, "c.txt")]
    [InlineData("a/b/c.txt", 3, null)]
    public void GetFileName_takes_the_name_apart(string name, int type, string? expected)
        => Assert.Equal(expected, UHttp.GetFileName(name, type));

    /// <summary>
    /// Covers parent and absolute paths, separators of both styles, drive prefixes, control
    /// characters, the empty name, punctuation, spaces, non-ASCII letters, percent escapes and a
    /// file address. The long entry has 97 + 4 = 101 characters.
    /// </summary>
    public static TheoryData<string> UnsafeNames =>
    [
        "../escape.png",
        "..",
        ".",
        "a/../../b.png",
        "/etc/passwd",
        "/tmp/abs.png",
        "sub/dir.png",
        "back\\slash.png",
        "..\\..\\win.png",
        "C:evil.png",
        "C:\\Windows\\x.png",
        "nul\0byte.png",
        "tab\tname.png",
        "new\nline.png",
        "bell\u0007.png",
        "del\u007f.png",
        "",
        new string('a', 97) + ".png",
        "space name.png",
        "semi;colon.png",
        "star*.png",
        "quote\".png",
        "~home.png",
        "uni\u00e9.png",
        "rtl\u202egnp.exe",
        "dots..png",
        "%2e%2e%2fenc.png",
        "file:///etc/x.png",
    ];

    [Theory]
    [MemberData(nameof(UnsafeNames))]
    public void An_unsafe_name_is_refused_before_any_file_or_the_network_is_touched(string name)
    {
        // The server would answer any request with a good picture, so an error event cannot be
        // blamed on a poor reply.
        using var server = new LoopbackServer(_ => new LoopbackReply(200, s_png));
        var folder = server.Url("/images/icon/");

        var image = Run(l => l.Read(name, UHttp.image, true, false, folder));
        var text = Run(l => l.Read(name, UHttp.json, true, false, folder));
        // A direct save bypasses Read and its events; refusal shows as a false return value
        // instead.
        var saved = new LoaderProbe(_host.World).Loader.SaveImageToLocal(name, s_png);

        Assert.Equal((0, 1), (image.Completed, image.Errors));
        Assert.Equal((0, 1), (text.Completed, text.Errors));
        Assert.False(saved);
        Assert.Empty(server.Received);
        Assert.Empty(_rig.DataFolder.AllFiles());
        // The listing above covers the data folder only, so a file that climbed out of it has to
        // be looked for separately.
        Assert.False(File.Exists(Path.Combine(Path.GetTempPath(), "escape.png")));
    }

    [Fact]
    public void A_download_cut_off_half_way_leaves_no_file()
    {
        // Half the bytes are sent under the full length, so the status and the start of the
        // picture look right and only the missing rest gives the failure away.
        using var server = new LoopbackServer(_ => new LoopbackReply(200, s_png[..(s_png.Length / 2)]) { ClaimedLength = s_png.Length });

        var probe = Run(l => l.Read("cut.png", UHttp.image, true, false, server.Url("/images/icon/")));

        Assert.Equal((0, 1), (probe.Completed, probe.Errors));
        Assert.Empty(_rig.DataFolder.AllFiles());
        Assert.Null(probe.Loader.texture);
    }

    /// <summary>
    /// The first case fails by its status. The second arrives with status 200, so only a look at
    /// the content can reject it before it is cached.
    /// </summary>
    [Theory]
    [InlineData(404, "not found")]
    [InlineData(200, "<html>not a picture</html>")]
    public void A_failed_or_foreign_download_is_the_error_event_and_caches_nothing(int status, string body)
    {
        using var server = new LoopbackServer(_ => LoopbackReply.Text(body, status));

        var probe = Run(l => l.Read("icon.png", UHttp.image, true, false, server.Url("/images/icon/")));

        Assert.Equal((0, 1), (probe.Completed, probe.Errors));
        Assert.Empty(_rig.DataFolder.AllFiles());
    }

    [Fact]
    public void A_cache_folder_that_cannot_be_written_gives_the_error_event()
    {
        // A plain file where the cache folder should be: nothing can be made or written under it.
        File.WriteAllText(_rig.CacheFolder, "in the way");
        using var server = new LoopbackServer(_ => new LoopbackReply(200, s_png));

        var image = Run(l => l.Read("abc.png", UHttp.image, true, false, server.Url("/images/icon/")));
        var text = Run(l => l.Read("t.txt", UHttp.json, false, false, server.Url("/GameConfig/Mirelle/")));

        Assert.Equal((0, 1), (image.Completed, image.Errors));
        Assert.Equal((0, 1), (text.Completed, text.Errors));
        // The obstacle must survive unchanged: the loader may not delete or overwrite it to make
        // room for its folder.
        Assert.Equal("in the way", File.ReadAllText(_rig.CacheFolder));
        Assert.Contains(_host.World.Log.Lines, l => l.StartsWith("cache:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_cached_file_that_is_not_a_picture_or_not_text_is_the_error_event()
    {
        Directory.CreateDirectory(_rig.CacheFolder);
        File.WriteAllText(Path.Combine(_rig.CacheFolder, "bad.png"), "not a png");
        // 0x61 is a plain letter, but 0xC3 opens a two-byte UTF-8 sequence and 0x28 cannot
        // continue it. A decoder that quietly substitutes characters would let this file through
        // as text.
        File.WriteAllBytes(Path.Combine(_rig.CacheFolder, "bad.txt"), [0x61, 0xC3, 0x28]);

        var image = Run(l => l.Read("bad.png", UHttp.image, true, false, "http://127.0.0.1:1/"));
        var text = Run(l => l.Read("bad.txt", UHttp.json, true, false, "http://127.0.0.1:1/"));

        Assert.Equal((0, 1), (image.Completed, image.Errors));
        Assert.Equal((0, 1), (text.Completed, text.Errors));
    }

    [Fact]
    public void A_saved_file_replaces_the_old_one_whole_and_leaves_no_temporary_file()
    {
        var loader = new LoaderProbe(_host.World).Loader;

        Assert.True(loader.SaveTxtToLocal("same.txt", "first"));
        Assert.True(loader.SaveTxtToLocal("same.txt", "second"));

        Assert.Equal(["Resources/same.txt"], _rig.DataFolder.AllFiles());
        // The second save went over an existing file, and the line end comes from SaveTxtToLocal,
        // not from the caller's string.
        Assert.Equal("second\n", File.ReadAllText(Path.Combine(_rig.CacheFolder, "same.txt"), Encoding.UTF8));
        Assert.EndsWith("/Resources/", loader.GetLocalDataPath(), StringComparison.Ordinal);
    }

    [Fact]
    public void Disposing_a_loader_mid_fetch_dispatches_nothing()
    {
        // The reply is held back for 300 ms, so the loader is disposed after two frames while the
        // fetch is still open.
        using var server = new LoopbackServer(_ => new LoopbackReply(200, s_png) { Delay = TimeSpan.FromMilliseconds(300) });
        var probe = new LoaderProbe(_host.World);
        probe.Loader.Read("late.png", UHttp.image, true, false, server.Url("/images/icon/"));
        _host.Step(2);

        probe.Loader.Dispose();
        // Two seconds of stepping outlast the 300 ms delay by far, so a late event or a late file
        // would have appeared before the assertions.
        var deadline = DateTime.UtcNow.AddSeconds(2);
        while (DateTime.UtcNow < deadline)
        {
            _host.Step();
            Thread.Sleep(5);
        }

        Assert.False(probe.Done);
        Assert.Empty(_rig.DataFolder.AllFiles());
    }
}
