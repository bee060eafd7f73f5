using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using OrchardDash.Engine;
using OrchardDash.StoreWriter;
using Xunit.Abstractions;

namespace OrchardDash.Tests.Engine;

/// <summary>
/// The frame thread never waits for the network: the frames around the first request of a process
/// and around a batch of hostile replies, through the shipped transport with its real bounds.
/// A frame may use 16 ms of the frame thread's own CPU time (one frame at 60 Hz; the work timed
/// here takes a few milliseconds), and no frame may take long enough on the wall clock to have
/// waited for a reply (every server here answers late or never). The CPU time is the frame
/// thread's own, so that a busy machine taking the processor away does not count as a stall.
/// With ORCHARD_HTTP_WAIT_BOUND=1 the hostile batch also waits for the replies that never end, and
/// checks that the 15 s bound ends them.
/// </summary>
public sealed class HttpFrameStallTests
{
    private const double FrameBoundMilliseconds = 16;

    // The replies come this late or later, so a frame that waited for one would take longer than the wall bound.
    private static readonly TimeSpan s_replyDelay = TimeSpan.FromMilliseconds(300);
    private const double WallBoundMilliseconds = 250;

    /// <summary>Checks the frames' times: (wall, CPU) in milliseconds, CPU null where it cannot be read.</summary>
    private void AssertNoStall(IReadOnlyList<(double Wall, double? Cpu)> frames, string what)
    {
        var cpu = frames.Max(f => f.Cpu ?? f.Wall);
        var wall = frames.Max(f => f.Wall);
        _output.WriteLine($"{what}: {frames.Count} frames; the first {frames[0].Wall:0.00} ms ({frames[0].Cpu:0.00} ms CPU), the slowest {wall:0.00} ms, the most CPU {cpu:0.00} ms");
        Assert.True(cpu <= FrameBoundMilliseconds, $"{what}: a frame used {cpu:0.00} ms of the frame thread: {string.Join(", ", frames.Select(f => $"{f.Wall:0.0}/{f.Cpu:0.0}"))}");
        Assert.True(wall <= WallBoundMilliseconds, $"{what}: a frame took {wall:0.00} ms, as if it waited for a reply");
    }

    private readonly ITestOutputHelper _output;

    public HttpFrameStallTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void The_first_request_of_a_fresh_process_stalls_no_frame()
    {
        using var server = new LoopbackServer(r => LoopbackReply.Text("{\"state\":\"success\"}") with { Delay = s_replyDelay });
        using var scratch = new TempFolder();
        var program = StoreWriterProcess.Prepare(scratch.Path);
        var lines = new BlockingCollection<string>();
        using (var child = StoreWriterProcess.Start(program, ["first-request", server.Url("/GameConfig/sync")], lines))
        {
            Assert.True(child.WaitForExit(60_000), "the child did not finish");
            child.WaitForExit();
            Assert.Equal(0, child.ExitCode);
        }

        var frames = new List<(double Wall, double? Cpu)>();
        string? done = null;
        foreach (var line in lines)
        {
            if (line.StartsWith("frame ", StringComparison.Ordinal))
            {
                var parts = line.Split(' ');
                var cpu = double.Parse(parts[3], CultureInfo.InvariantCulture);
                frames.Add((double.Parse(parts[2], CultureInfo.InvariantCulture), cpu < 0 ? null : cpu));
            }
            else if (line.StartsWith("done ", StringComparison.Ordinal))
            {
                done = line;
            }
        }

        Assert.Equal("done - success", done);
        Assert.Single(server.Received);
        AssertNoStall(frames, "the first request");
    }

    /// <summary>Replies no server should send, each with what the game must make of it.</summary>
    private static readonly Dictionary<string, (LoopbackReply Reply, string Expect)> s_hostile = new()
    {
        ["/garbage-status"] = (Raw("HTTP/1.1 abc nonsense\r\n\r\n"), "error"),
        ["/not-http"] = (Raw("SSH-2.0-OpenSSH_9.6\r\n"), "error"),
        ["/closed"] = (Raw(""), "error"),
        ["/huge-header"] = (Raw("HTTP/1.1 200 OK\r\nX-Pad: " + new string('a', 100 * 1024) + "\r\nContent-Length: 2\r\n\r\n{}"), "error"),
        ["/bad-chunk"] = (Raw("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\nzz\r\n{}\r\n0\r\n\r\n"), "error"),
        ["/claims-2-gb"] = (LoopbackReply.Text("{}") with { ClaimedLength = int.MaxValue }, "error"),
        ["/over-bound-chunked"] = (new LoopbackReply(200, new byte[1024 * 1024]) { Chunked = true }, "error"),
        ["/redirect-loop"] = (new LoopbackReply(302, []) { Reason = "Found", Location = "/redirect-loop" }, "error"),
        ["/status-999"] = (LoopbackReply.Text("{}", 999) with { Reason = "Weird" }, "error"),
        ["/lone-surrogate"] = (LoopbackReply.Text("{\"state\":\"\\ud800\"}"), "unreadable"),
        ["/surrogate-key"] = (LoopbackReply.Text("{\"state\":\"x\",\"\\udc00\":1}"), "unreadable"),
        ["/bad-utf8"] = (new LoopbackReply(200, [0x7B, 0x22, 0xFF, 0xFE, 0x22, 0x3A, 0x31, 0x7D]), "unreadable"),
        ["/deep"] = (LoopbackReply.Text(new string('[', 5000) + new string(']', 5000)), "unreadable"),
        ["/html"] = (LoopbackReply.Text("<html>502 Bad Gateway</html>"), "unreadable"),
        ["/drip"] = (LoopbackReply.Text("{\"state\":\"slow\"}") with { Drip = TimeSpan.FromMilliseconds(25) }, "slow"),
        ["/late"] = (LoopbackReply.Text("{\"state\":\"late\"}") with { Delay = s_replyDelay }, "late"),
        ["/hang"] = (LoopbackReply.Text("never") with { Hang = true }, "pending"),
        ["/slow-loris"] = (Raw("HTTP/1.1 200 OK\r\nX-Slow: " + new string('a', 2000)) with { Drip = TimeSpan.FromMilliseconds(50) }, "pending"),
    };

    private static LoopbackReply Raw(string text) => new(200, []) { Raw = Encoding.Latin1.GetBytes(text) };

    /// <summary>Asks for every hostile reply from its Update, and reads each as the game's sync code does.</summary>
    private sealed class HostileAsker : Behaviour
    {
        public Func<string, string> Url { get; set; } = _ => "";

        public bool Ask { get; set; }

        public ConcurrentDictionary<string, string> Outcomes { get; } = new();

        protected internal override void Update()
        {
            if (!Ask)
            {
                return;
            }

            Ask = false;
            foreach (var path in s_hostile.Keys)
            {
                StartRoutine(Read(path, HttpRequest.Get(world!, Url(path))));
            }
        }

        private IEnumerator Read(string path, HttpRequest request)
        {
            yield return request;
            if (request.error is not null)
            {
                Outcomes[path] = "error";
                yield break;
            }

            try
            {
                Outcomes[path] = JsonData.Parse(request.text)["state"].ToText();
            }
            catch (JsonReadException)
            {
                Outcomes[path] = "unreadable";
            }
        }
    }

    [Fact]
    public void A_batch_of_hostile_replies_stalls_no_frame_and_each_ends_as_the_reply_rules_say()
    {
        using var server = new LoopbackServer(r => s_hostile[r.Target].Reply);
        var host = new HeadlessHost(network: true);
        Assert.Same(HttpClientTransport.Shared, host.World.Http);
        Assert.Equal(TimeSpan.FromSeconds(15), HttpClientTransport.Shared.Timeout);
        var asker = host.World.CreateObject("sync").AddComponent<HostileAsker>();
        asker.Url = server.Url;
        host.Step(10);

        asker.Ask = true;
        var waitForBound = Environment.GetEnvironmentVariable("ORCHARD_HTTP_WAIT_BOUND") == "1";
        var frames = new List<(double Wall, double? Cpu)>();
        var clock = Stopwatch.StartNew();
        var frame = new Stopwatch();
        var waitFor = waitForBound ? s_hostile.Count : s_hostile.Count(p => p.Value.Expect != "pending");
        while (asker.Outcomes.Count < waitFor)
        {
            var limit = waitForBound ? TimeSpan.FromSeconds(17) : TimeSpan.FromSeconds(14);
            Assert.True(clock.Elapsed < limit, $"only {asker.Outcomes.Count} of {waitFor} ended: {string.Join(", ", asker.Outcomes.Keys)}");
            var cpu = ThreadCpuClock.NowMilliseconds();
            frame.Restart();
            host.Step();
            frames.Add((frame.Elapsed.TotalMilliseconds, ThreadCpuClock.NowMilliseconds() - cpu));
            Thread.Sleep(2);
        }

        foreach (var (path, (_, expect)) in s_hostile)
        {
            Assert.True(
                expect == "pending" && !waitForBound ? !asker.Outcomes.ContainsKey(path) : asker.Outcomes.GetValueOrDefault(path) == (expect == "pending" ? "error" : expect),
                $"{path}: expected {expect}, got {asker.Outcomes.GetValueOrDefault(path) ?? "nothing yet"}");
        }

        AssertNoStall(frames, $"the hostile batch ({clock.Elapsed.TotalMilliseconds:0} ms)");
        if (waitForBound)
        {
            Assert.InRange(clock.Elapsed, TimeSpan.FromSeconds(15), TimeSpan.FromSeconds(17));
        }
    }
}
