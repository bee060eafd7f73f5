/*
 * Drives HttpRequest against loopback servers through HttpClientTransport, or through an instant
 * in-process transport where frame timing or the absence of a call is what matters. The
 * constructor puts the real transport into the host's world, and a test that needs another one
 * replaces it before creating its requests. A request changes its outcome only while a frame is
 * stepped, so the tests either call StepUntilDone or step the host themselves. Waiter shows the
 * same outcome as a routine sees it.
 */
using System.Collections;
using System.Diagnostics;
using System.Net;
using System.Text;
using OrchardDash.Engine;
using Xunit.Abstractions;

namespace OrchardDash.Tests.Engine;

public sealed class HttpRequestTests : IDisposable
{
    /// <summary>
    /// Wall-clock limit of one wait, so that a request that never ends fails its test instead of
    /// hanging the run. Each call of StepUntilDone starts a new clock, so a test with several
    /// requests may take longer in all.
    /// </summary>
    private static readonly TimeSpan s_bound = TimeSpan.FromSeconds(10);

    private readonly HeadlessHost _host = new();
    // The shipped transport with its real bounds; only the time-out case puts in a shorter one.
    private readonly HttpClientTransport _transport = new();
    private readonly ITestOutputHelper _output;

    public HttpRequestTests(ITestOutputHelper output)
    {
        _output = output;
        _host.World.Http = _transport;
    }

    public void Dispose() => _transport.Dispose();

    /// <summary>A behaviour that runs one request in a routine, as the game's sync code does.</summary>
    private sealed class Waiter : Behaviour
    {
        /// <summary>
        /// Stays -1 until the routine resumes, which is what the loop in the in-flight test waits
        /// on.
        /// </summary>
        public long ResumedFrame { get; private set; } = -1;

        public bool SawDone { get; private set; }

        public string Text { get; private set; } = "";

        /// <summary>
        /// Yielding the request suspends the routine until the request is done. The values are
        /// copied at the moment of resuming, so a test can tell in which frame that was and what
        /// the routine could read then.
        /// </summary>
        public IEnumerator Run(HttpRequest request)
        {
            yield return request;
            ResumedFrame = world!.Clock.frameCount;
            SawDone = request.isDone;
            Text = request.text;
        }
    }

    /// <summary>Counts calls and answers each at once.</summary>
    private sealed class InstantTransport : IHttpTransport
    {
        /// <summary>
        /// A field and not a property, because Interlocked.Increment needs a reference to it.
        /// </summary>
        public int Calls;

        public Task<HttpReply> SendAsync(HttpCall call, CancellationToken cancellationToken)
        {
            Interlocked.Increment(ref Calls);
            // The task is complete before SendAsync returns, so any wait for the outcome comes
            // from the frames and not from the transport.
            return Task.FromResult(HttpReply.FromText("instant"));
        }
    }

    private void StepUntilDone(HttpRequest request) => StepUntilDone(_host, request);

    /// <summary>Steps the host's frames, with a real pause between them, until the request is done.</summary>
    internal static void StepUntilDone(HeadlessHost host, HttpRequest request)
    {
        var clock = Stopwatch.StartNew();
        // The step belongs inside the loop because isDone changes only in a frame; waiting without
        // stepping would run into the limit. The pause leaves time for the server and the client
        // to work. A request that is already done costs no frame.
        while (!request.isDone)
        {
            Assert.True(clock.Elapsed < s_bound, $"{request.url} did not finish within {s_bound}");
            Thread.Sleep(1);
            host.Step();
        }
    }

    [Fact]
    public void A_get_returns_the_text_and_a_byte_get_the_exact_bytes()
    {
        // 300 KB: more than a text reply may bring, well within an image's bound.
        var picture = new byte[300 * 1024];
        // The fixed seed gives the same bytes in each run, so a failure can be repeated.
        new Random(5).NextBytes(picture);
        using var server = new LoopbackServer(r => r.Target == "/icon.png"
            ? new LoopbackReply(200, picture) { ContentType = "image/png" }
            : LoopbackReply.Text("héllo ✓ " + r.Target));

        var text = HttpRequest.Get(_host.World, server.Url("/GameConfig/a.txt?v=1"));
        var bytes = HttpRequest.GetBytes(_host.World, server.Url("/icon.png"));
        // This holds however fast the server answers, because no frame has been stepped yet.
        Assert.False(text.isDone);
        StepUntilDone(text);
        StepUntilDone(bytes);

        Assert.Null(text.error);
        Assert.Equal(200, text.responseCode);
        // The server puts the target it saw into the text, which proves that the query string
        // arrived and that characters outside ASCII are decoded as UTF-8.
        Assert.Equal("héllo ✓ /GameConfig/a.txt?v=1", text.text);
        Assert.Null(bytes.error);
        Assert.Equal(picture, bytes.bytes);
        Assert.All(server.Received, r => Assert.Equal("GET", r.Method));
    }

    [Fact]
    public void A_post_sends_the_exact_fields_in_their_order()
    {
        using var server = new LoopbackServer(r => LoopbackReply.Text("{\"state\":\"success\"}"));
        // An array of pairs, not a dictionary, because appId appears twice and both its values and
        // their places must survive. The other fields bring an empty value and characters that
        // have a meaning in a form body.
        KeyValuePair<string, string>[] fields =
        [
            new("synctype", "updatedata"),
            new("appId", "24"),
            new("phoneType", "android"),
            new("PName", "Kim Lee & co"),
            new("Emails", ""),
            new("odd", "a=b+c%d/é"),
            new("appId", "again"),
        ];

        var request = HttpRequest.Post(_host.World, server.Url("/"), fields);
        StepUntilDone(request);

        Assert.Null(request.error);
        Assert.Equal("{\"state\":\"success\"}", request.text);
        var received = Assert.Single(server.Received);
        Assert.Equal("POST", received.Method);
        Assert.Equal("application/x-www-form-urlencoded", received.Headers["Content-Type"]);
        // In "odd" the = becomes %3D, + becomes %2B, % becomes %25, / becomes %2F, and é becomes
        // its two UTF-8 bytes %C3%A9. A space is written as +, which is why a real + has to be
        // escaped.
        Assert.Equal("synctype=updatedata&appId=24&phoneType=android&PName=Kim+Lee+%26+co&Emails=&odd=a%3Db%2Bc%25d%2F%C3%A9&appId=again", received.BodyText);

        // And read back the way a form parser reads it.
        var decoded = received.BodyText.Split('&').Select(pair =>
        {
            // The first = is the separator, since any = inside a name or value was escaped. An
            // empty value such as "Emails=" gives an empty slice after it.
            var eq = pair.IndexOf('=');
            return new KeyValuePair<string, string>(WebUtility.UrlDecode(pair[..eq]), WebUtility.UrlDecode(pair[(eq + 1)..]));
        });
        Assert.Equal(fields, decoded);
    }

    public static TheoryData<string> Failures() =>
        ["refused", "time-out", "status", "text over bound", "text over bound, chunked", "bytes over bound", "cut off"];

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failures_finish_with_an_error_text(string failure)
    {
        // One byte more than each bound, the smallest reply that must be refused.
        var overText = new byte[HttpRequest.MaxTextBytes + 1];
        var overBytes = new byte[HttpRequest.MaxBytesBytes + 1];
        // The switch runs only when a request reaches the server. "refused" goes to a closed port
        // instead, so it needs no arm here.
        using var server = new LoopbackServer(r => failure switch
        {
            "time-out" => LoopbackReply.Text("late") with { Hang = true },
            "status" => LoopbackReply.Text("no such file", 404) with { Reason = "Not Found" },
            "text over bound" => new LoopbackReply(200, overText),
            "text over bound, chunked" => new LoopbackReply(200, overText) { Chunked = true },
            "bytes over bound" => new LoopbackReply(200, overBytes),
            "cut off" => LoopbackReply.Text("only part") with { ClaimedLength = 1000 },
            _ => throw new InvalidOperationException(failure),
        });
        // Made for each case but put into the world just for "time-out", where the server never
        // answers and this 300 ms limit has to end the request.
        using var quick = new HttpClientTransport(TimeSpan.FromMilliseconds(300));
        if (failure == "time-out")
        {
            _host.World.Http = quick;
        }

        var url = failure == "refused" ? $"http://127.0.0.1:{LoopbackServer.ClosedPort()}/" : server.Url("/x");
        var clock = Stopwatch.StartNew();
        var request = failure == "bytes over bound" ? HttpRequest.GetBytes(_host.World, url) : HttpRequest.Get(_host.World, url);
        StepUntilDone(request);

        _output.WriteLine($"{failure}: {request.error}");
        // The only check for "cut off", whose server claims 1000 bytes and sends the 9 of "only
        // part"; its wording is left open.
        Assert.False(string.IsNullOrEmpty(request.error), $"{failure}: no error");
        switch (failure)
        {
            case "time-out":
                Assert.Contains("timeout", request.error, StringComparison.OrdinalIgnoreCase);
                // The lower end shows that the request really waited, with 50 ms of slack under
                // the 300 ms limit. The upper end leaves room for a busy machine.
                Assert.InRange(clock.Elapsed, TimeSpan.FromMilliseconds(250), TimeSpan.FromSeconds(4));
                break;
            case "status":
                Assert.Equal("HTTP 404 Not Found", request.error);
                Assert.Equal(404, request.responseCode);
                break;
            case "refused":
                // No reply arrived, so there is no status to report and the code stays 0.
                Assert.Equal(0, request.responseCode);
                break;
            case "text over bound" or "text over bound, chunked" or "bytes over bound":
                // The number is left out because the three cases share this check but have two
                // different bounds.
                Assert.StartsWith("Reply larger than", request.error);
                Assert.Empty(request.bytes);
                break;
        }
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/file.txt")]
    [InlineData("file:///etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("GameConfig/a.txt")]
    [InlineData("http:///no-host")]
    [InlineData("javascript:alert(1)")]
    [InlineData("")]
    public void Other_addresses_finish_with_an_error_and_no_network_access(string url)
    {
        var transport = new InstantTransport();
        _host.World.Http = transport;
        var requests = new[]
        {
            HttpRequest.Get(_host.World, url),
            HttpRequest.GetBytes(_host.World, url),
            HttpRequest.Post(_host.World, url, [new("a", "b")]),
        };
        // A bad address neither throws nor finishes at creation. Its error waits for a frame like
        // any other outcome, so a caller can yield the request in the usual way.
        Assert.All(requests, r => Assert.False(r.isDone));

        _host.Step();

        Assert.All(requests, r => Assert.True(r.isDone && !string.IsNullOrEmpty(r.error)));
        // The addresses must be turned down before the transport is asked, for all three kinds of
        // request.
        Assert.Equal(0, transport.Calls);
    }

    [Fact]
    public void The_outcome_arrives_only_in_a_frame_and_the_waiting_routine_resumes_in_that_frame()
    {
        _host.World.Http = new InstantTransport();
        var waiter = _host.World.CreateObject("sync").AddComponent<Waiter>();
        _host.Step();
        // The .invalid domain is reserved and never resolves, but the instant transport answers
        // without looking it up.
        var request = HttpRequest.Get(_host.World, "http://example.invalid/config");
        waiter.StartRoutine(waiter.Run(request));

        // The transport answered long ago, but without a frame nothing changes.
        Thread.Sleep(200);
        Assert.False(request.isDone);
        Assert.Equal("", request.text);

        _host.Step();
        Assert.True(request.isDone);
        Assert.True(waiter.SawDone);
        // Equal counts mean that the request finished and the routine resumed within the same
        // step, not one frame later.
        Assert.Equal(_host.World.Clock.frameCount, waiter.ResumedFrame);
        Assert.Equal("instant", waiter.Text);
    }

    [Fact]
    public void Frames_go_on_while_a_request_is_in_flight()
    {
        using var server = new LoopbackServer(r => LoopbackReply.Text("slow answer") with { Delay = TimeSpan.FromMilliseconds(400) });
        var waiter = _host.World.CreateObject("sync").AddComponent<Waiter>();
        _host.Step();
        var request = HttpRequest.Post(_host.World, server.Url("/"), [new("synctype", "branddata")]);
        waiter.StartRoutine(waiter.Run(request));
        var startFrame = _host.World.Clock.frameCount;

        var clock = Stopwatch.StartNew();
        // Waits for the routine and not for isDone, so the loop ends only once the waiter has its
        // text.
        while (waiter.ResumedFrame < 0)
        {
            Assert.True(clock.Elapsed < s_bound, "the request did not finish");
            // Even if the system stretches each pause to 16 ms, 400 ms still give 25 frames, more
            // than the 20 asked for below.
            Thread.Sleep(5);
            _host.Step();
        }

        // 400 ms of server delay at about 5 ms a frame: dozens of frames ran meanwhile.
        Assert.True(waiter.ResumedFrame - startFrame > 20, $"only {waiter.ResumedFrame - startFrame} frames while in flight");
        Assert.Equal("slow answer", waiter.Text);
    }

    [Fact]
    public void Redirects_are_followed_only_for_a_get_and_only_within_the_scheme()
    {
        using var server = new LoopbackServer(r => r.Target switch
        {
            "/old" => new LoopbackReply(302, []) { Reason = "Found", Location = "/new" },
            "/to-https" => new LoopbackReply(302, []) { Reason = "Found", Location = "https://127.0.0.1:1/new" },
            "/to-file" => new LoopbackReply(302, []) { Reason = "Found", Location = "file:///etc/passwd" },
            _ => LoopbackReply.Text("moved here " + r.Method),
        });

        var followed = HttpRequest.Get(_host.World, server.Url("/old"));
        var toHttps = HttpRequest.Get(_host.World, server.Url("/to-https"));
        var toFile = HttpRequest.GetBytes(_host.World, server.Url("/to-file"));
        // The same address as the followed get, so the method alone makes the difference.
        var post = HttpRequest.Post(_host.World, server.Url("/old"), [new("a", "1")]);
        foreach (var r in new[] { followed, toHttps, toFile, post })
        {
            StepUntilDone(r);
        }

        Assert.Null(followed.error);
        Assert.Equal("moved here GET", followed.text);
        foreach (var r in new[] { toHttps, toFile, post })
        {
            // A redirect that is not followed becomes the outcome itself: its 302 lies outside the
            // success range and is reported as an error.
            Assert.Equal(302, r.responseCode);
            Assert.Equal("HTTP 302 Found", r.error);
        }

        // Four requests plus the one that followed "/old" to "/new". A followed post would make it
        // six.
        Assert.Equal(5, server.Received.Count);
    }
}
