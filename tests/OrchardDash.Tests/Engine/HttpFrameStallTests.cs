/*
 * Times frames around HTTP requests against a loopback server, and checks what a behaviour reads
 * from each reply. The first test runs a child process that prints one line per frame, and parses
 * those lines after the child has exited. The second steps a headless host in this process:
 * HostileAsker starts one routine per entry of s_hostile, and each routine writes its result to
 * Outcomes. The test loop polls that dictionary between timed steps, then compares it with the
 * outcome stored beside each reply. Both tests finish by holding the slowest frame against the
 * same bound.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using OrchardDash.Engine;
using Xunit.Abstractions;

namespace OrchardDash.Tests.Engine;

/// <summary>
/// The frame thread never waits for the network: the frames around the first request of a process
/// and around a batch of hostile replies, through the shipped transport with its real bounds.
/// A frame is allowed 16 ms of the frame thread's own time (one frame at 60 Hz); the work these
/// tests time takes a few milliseconds on a quiet machine, so the bound holds on a busy one.
/// </summary>
public sealed class HttpFrameStallTests
{
    private const double FrameBoundMilliseconds = 16;

    private readonly ITestOutputHelper _output;

    public HttpFrameStallTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void The_first_request_of_a_fresh_process_stalls_no_frame()
    {
        // The server lives in the test process and outlasts the child, so its record of received
        // requests can still be checked at the end.
        using var server = new HttpLoopbackServer(r => LoopbackReply.Text("{\"state\":\"success\"}"));
        using var scratch = new SettingsTempFolder();
        var program = StoreWriterProcess.Prepare(scratch.Path);
        var lines = new BlockingCollection<string>();
        // A separate process is needed because one-time costs of a first request are paid once per
        // process, and another test may already have paid them in this one.
        using (var child = StoreWriterProcess.Start(program, ["first-request", server.Url("/GameConfig/sync")], lines))
        {
            Assert.True(child.WaitForExit(60_000), "the child did not finish");
            // The overload with a time limit can return before redirected output has been fully
            // read. This second call waits for the end of the output too, so no late line is
            // missing from the collection.
            child.WaitForExit();
            Assert.Equal(0, child.ExitCode);
        }

        var frames = new List<double>();
        string? done = null;
        // Plain enumeration of a BlockingCollection walks a snapshot and then ends. That is enough
        // here because the child has exited; a consuming enumeration would block until the
        // collection was marked complete.
        foreach (var line in lines)
        {
            if (line.StartsWith("frame ", StringComparison.Ordinal))
            {
                // The time is the third field, so a line such as "frame 0 3.25" gives 3.25.
                // Parsing is culture-invariant because a decimal comma in the machine's culture
                // would otherwise change the number.
                frames.Add(double.Parse(line.Split(' ')[2], CultureInfo.InvariantCulture));
            }
            else if (line.StartsWith("done ", StringComparison.Ordinal))
            {
                done = line;
            }
        }

        _output.WriteLine($"{frames.Count} frames until the reply was read; the asking frame {frames[0]:0.00} ms, the slowest {frames.Max():0.00} ms");
        // The whole line is compared, so the middle field must be "-" and the state must be the
        // one the server sent. Without any done line the value stays null and the test fails here.
        Assert.Equal("done - success", done);
        Assert.Single(server.Received);
        Assert.True(frames.Max() <= FrameBoundMilliseconds, $"a frame took {frames.Max():0.00} ms: {string.Join(", ", frames.Select(f => f.ToString("0.0", CultureInfo.InvariantCulture)))}");
    }

    /// <summary>Replies no server should send, each with what the game must make of it.</summary>
    private static readonly Dictionary<string, (LoopbackReply Reply, string Expect)> s_hostile = new()
    {
        ["/garbage-status"] = (Raw("HTTP/1.1 abc nonsense\r\n\r\n"), "error"),
        ["/not-http"] = (Raw("SSH-2.0-OpenSSH_9.6\r\n"), "error"),
        ["/closed"] = (Raw(""), "error"),
        ["/huge-header"] = (Raw("HTTP/1.1 200 OK\r\nX-Pad: " + new string('a', 100 * 1024) + "\r\nContent-Length: 2\r\n\r\n{}"), "error"),
        ["/bad-chunk"] = (Raw("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\nzz\r\n{}\r\n0\r\n\r\n"), "error"),
        ["/claims-a-terabyte"] = (LoopbackReply.Text("{}") with { ClaimedLength = int.MaxValue }, "error"),
        ["/over-bound-chunked"] = (new LoopbackReply(200, new byte[1024 * 1024]) { Chunked = true }, "error"),
        ["/redirect-loop"] = (new LoopbackReply(302, []) { Reason = "Found", Location = "/redirect-loop" }, "error"),
        ["/status-999"] = (LoopbackReply.Text("{}", 999) with { Reason = "Weird" }, "error"),
        ["/lone-surrogate"] = (LoopbackReply.Text("{\"state\":\"\\ud800\"}"), "unreadable"),
        ["/surrogate-key"] = (LoopbackReply.Text("{\"state\":\"x\",\"\\udc00\":1}"), "unreadable"),
        ["/bad-utf8"] = (new LoopbackReply(200, [0x7B, 0x22, 0xFF, 0xFE, 0x22, 0x3A, 0x31, 0x7D]), "unreadable"),
        ["/deep"] = (LoopbackReply.Text(new string('[', 5000) + new string(']', 5000)), "unreadable"),
        ["/html"] = (LoopbackReply.Text("<html>502 Bad Gateway</html>"), "unreadable"),
        ["/drip"] = (LoopbackReply.Text("{\"state\":\"slow\"}") with { Drip = TimeSpan.FromMilliseconds(25) }, "slow"),
        ["/hang"] = (LoopbackReply.Text("never") with { Hang = true }, "pending"),
    };

    /// <summary>
    /// Latin-1 turns each character up to U+00FF into exactly one byte, so the status lines and
    /// headers written above keep their exact length and content.
    /// </summary>
    private static LoopbackReply Raw(string text) => new(200, []) { Raw = Encoding.Latin1.GetBytes(text) };

    /// <summary>Asks for every hostile reply from its Update, and reads each as the game's sync code does.</summary>
    private sealed class HostileAsker : Behaviour
    {
        /// <summary>
        /// Must be set before Ask, since Update builds every request address through it.
        /// </summary>
        public Func<string, string> Url { get; set; } = _ => "";

        public bool Ask { get; set; }

        public ConcurrentDictionary<string, string> Outcomes { get; } = new();

        /// <summary>
        /// Setting Ask starts the batch once: the flag is cleared before the loop, so later frames
        /// start nothing. All requests begin within this one Update, which makes it the most loaded
        /// frame the test times.
        /// </summary>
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

        /// <summary>
        /// Writes an outcome only after the request has ended, so a path missing from Outcomes is
        /// still waiting. The result is "error" for a failed request, "unreadable" for a reply that
        /// cannot be read, and otherwise the text under "state".
        /// </summary>
        private IEnumerator Read(string path, HttpRequest request)
        {
            yield return request;
            if (request.error is not null)
            {
                Outcomes[path] = "error";
                yield break;
            }

            // Parsing and reading the item share one handler, because a missing "state" or one
            // that is no text throws the same exception as malformed JSON. Any other exception
            // type would escape the routine and leave the path without an outcome.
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
        // Replies are looked up by request target, so the redirect that points back at its own
        // path finds the same entry again on every hop.
        using var server = new HttpLoopbackServer(r => s_hostile[r.Target].Reply);
        var host = new HeadlessHost();
        Assert.Same(HttpClientTransport.Shared, host.World.Http);
        // Pins the timeout that the loop below depends on: its 14 second limit must stay under
        // these 15 seconds, or the hanging request could end and no longer count as pending.
        Assert.Equal(TimeSpan.FromSeconds(15), HttpClientTransport.Shared.Timeout);
        var asker = host.World.CreateObject("sync").AddComponent<HostileAsker>();
        asker.Url = server.Url;
        // Ask is still false, so these ten frames let the new object start up without sending
        // anything and without being timed.
        host.Step(10);

        asker.Ask = true;
        var frames = new List<double>();
        var clock = Stopwatch.StartNew();
        var frame = new Stopwatch();
        // The hanging reply never produces an outcome within the loop, so it is left out: 16
        // entries give 15 to wait for. Counting it would keep the loop running into its time
        // limit.
        var waitFor = s_hostile.Count(p => p.Value.Expect != "pending");
        while (asker.Outcomes.Count < waitFor)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(14), $"only {asker.Outcomes.Count} of {waitFor} ended: {string.Join(", ", asker.Outcomes.Keys)}");
            // Only the step is timed; the sleep below and the bookkeeping stay outside the
            // measurement. The first entry in frames is the step in which the requests are
            // started.
            frame.Restart();
            host.Step();
            frames.Add(frame.Elapsed.TotalMilliseconds);
            // Yields the processor so the server and transport can make progress between frames.
            Thread.Sleep(2);
        }

        _output.WriteLine($"{frames.Count} frames in {clock.Elapsed.TotalMilliseconds:0} ms; the asking frame {frames[0]:0.00} ms, the slowest {frames.Max():0.00} ms");
        foreach (var (path, (_, expect)) in s_hostile)
        {
            // A pending path must be absent, while the others must match exactly. A missing
            // outcome reads as null, which equals no expected text, so it fails rather than
            // passing unnoticed.
            Assert.True(
                expect == "pending" ? !asker.Outcomes.ContainsKey(path) : asker.Outcomes.GetValueOrDefault(path) == expect,
                $"{path}: expected {expect}, got {asker.Outcomes.GetValueOrDefault(path) ?? "nothing yet"}");
        }

        Assert.True(frames.Max() <= FrameBoundMilliseconds, $"a frame took {frames.Max():0.00} ms");
    }
}
