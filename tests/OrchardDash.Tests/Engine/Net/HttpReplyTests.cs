/*
 * Checks what an HttpRequest makes of a finished reply, first with scripted replies that skip the
 * network, then against a loopback server through HttpClientTransport. Each test puts a transport
 * into the host's world, creates its requests, steps frames until they are done and compares
 * error, status, text and bytes. xUnit builds a new instance of the class for each case, so a
 * transport swapped into the world does not reach the next one.
 */
using System.Text;
using OrchardDash.Engine;

namespace OrchardDash.Tests.Engine;

/// <summary>How a request reads the replies it gets: the success range of statuses, the text's byte-order mark, empty bodies and the size bounds.</summary>
public sealed class HttpReplyTests : IDisposable
{
    /// <summary>
    /// The UTF-8 byte-order mark, put before a body to see which reads strip it and which keep it.
    /// </summary>
    private static readonly byte[] s_bom = [0xEF, 0xBB, 0xBF];

    private readonly HeadlessHost _host = new();
    private readonly HttpClientTransport _transport = new();

    /// <summary>
    /// xUnit calls this after each case, also after the scripted ones, which create the transport
    /// but send nothing through it.
    /// </summary>
    public void Dispose() => _transport.Dispose();

    /// <summary>Answers every call with one reply (or throws, or gives null), without any bound of its own.</summary>
    private sealed class ScriptedTransport(Func<HttpReply?> answer) : IHttpTransport
    {
        /// <summary>
        /// An exception in answer leaves SendAsync directly instead of arriving as a faulted task,
        /// and a null goes through as the task's result, since the ! only quiets the compiler. The
        /// cases "transport throws" and "transport gives null" depend on this.
        /// </summary>
        public Task<HttpReply> SendAsync(HttpCall call, CancellationToken cancellationToken) => Task.FromResult(answer()!);
    }

    /// <summary>
    /// Borrows the loop of HttpRequestTests, so its ten-second limit and its pause between frames
    /// hold here too.
    /// </summary>
    private void StepUntilDone(HttpRequest request) => HttpRequestTests.StepUntilDone(_host, request);

    /// <summary>
    /// With 'a' as the value each byte decodes to one character, so a body of n bytes must read as
    /// new string('a', n).
    /// </summary>
    private static byte[] Filled(int length, byte value)
    {
        var bytes = new byte[length];
        Array.Fill(bytes, value);
        return bytes;
    }

    /// <summary>
    /// Each name drives both switches of the theory below, and the prefix "bytes" also picks the
    /// kind of request. A name missing from the first switch throws, but one missing from the
    /// second falls into its default row and is expected to succeed with status 200.
    /// </summary>
    public static TheoryData<string> Scripted() =>
    [
        "200", "201", "204 empty", "299", "199", "300", "404", "500", "text with BOM", "bytes with BOM", "empty 200",
        "text at bound", "text over bound", "bytes at bound", "bytes over bound", "transport error", "transport throws", "transport gives null",
    ];

    [Theory]
    [MemberData(nameof(Scripted))]
    public void A_transports_reply_becomes_the_outcome_by_the_reply_rules(string kind)
    {
        var text = Encoding.UTF8.GetBytes("{\"state\":\"ok\"}");
        // The arms are delegates, so a reply is built only when the transport is asked for it.
        // That is why "transport throws" fails inside SendAsync and not while the test is still
        // being set up.
        Func<HttpReply?> answer = kind switch
        {
            "200" => () => new HttpReply(200, text, "OK"),
            "201" => () => new HttpReply(201, text, "Created"),
            "204 empty" => () => new HttpReply(204, [], "No Content"),
            "299" => () => new HttpReply(299, text),
            "199" => () => new HttpReply(199, text),
            "300" => () => new HttpReply(300, text, "Multiple Choices"),
            "404" => () => new HttpReply(404, text, "Not Found"),
            "500" => () => new HttpReply(500, text, ""),
            "text with BOM" or "bytes with BOM" => () => new HttpReply(200, [.. s_bom, .. text]),
            "empty 200" => () => new HttpReply(200, []),
            "text at bound" => () => new HttpReply(200, Filled(HttpRequest.MaxTextBytes, (byte)'a')),
            "text over bound" => () => new HttpReply(200, Filled(HttpRequest.MaxTextBytes + 1, (byte)'a')),
            "bytes at bound" => () => new HttpReply(200, Filled(HttpRequest.MaxBytesBytes, 7)),
            "bytes over bound" => () => new HttpReply(200, Filled(HttpRequest.MaxBytesBytes + 1, 7)),
            "transport error" => () => HttpReply.Failed("Reply cut off", 200),
            "transport throws" => () => throw new InvalidOperationException("the transport broke"),
            "transport gives null" => () => null,
            _ => throw new InvalidOperationException(kind),
        };
        _host.World.Http = new ScriptedTransport(answer);
        // The kind of request decides which size bound applies: 65536 bytes for a text, 2097152
        // for bytes.
        var wantsBytes = kind.StartsWith("bytes", StringComparison.Ordinal);
        var request = wantsBytes ? HttpRequest.GetBytes(_host.World, "http://game.example/x") : HttpRequest.Get(_host.World, "http://game.example/x");
        StepUntilDone(request);

        // A null body means that the text is not compared. The default row serves "bytes with BOM"
        // and "bytes at bound", whose contents are checked further down. Status 0 stands where no
        // reply came at all, while "transport error" keeps the 200 it was given. A missing or
        // empty reason leaves just the number, as in "HTTP 500". The bounds are written out in the
        // messages, so changing either constant fails a case here.
        var (error, status, body) = kind switch
        {
            "200" or "text with BOM" => (null, 200, "{\"state\":\"ok\"}"),
            "201" => (null, 201, "{\"state\":\"ok\"}"),
            "299" => (null, 299, "{\"state\":\"ok\"}"),
            "204 empty" => (null, 204, ""),
            "199" => ("HTTP 199", 199, null),
            "300" => ("HTTP 300 Multiple Choices", 300, null),
            "404" => ("HTTP 404 Not Found", 404, null),
            "500" => ("HTTP 500", 500, null),
            "empty 200" => (null, 200, ""),
            "text at bound" => (null, 200, new string('a', HttpRequest.MaxTextBytes)),
            "text over bound" => ("Reply larger than 65536 bytes", 200, ""),
            "bytes over bound" => ("Reply larger than 2097152 bytes", 200, null),
            "transport error" => ("Reply cut off", 200, ""),
            "transport throws" => ("the transport broke", 0, ""),
            "transport gives null" => ("No reply from the transport", 0, ""),
            _ => ((string?)null, 200, (string?)null),
        };
        Assert.Equal(error, request.error);
        Assert.Equal(status, request.responseCode);
        if (body is not null)
        {
            Assert.Equal(body, request.text);
        }

        switch (kind)
        {
            case "bytes with BOM":
                // Bytes are the reply as it came; only a text loses its byte-order mark.
                Assert.Equal([.. s_bom, .. text], request.bytes);
                break;
            // A reply of exactly the bound is accepted; the next case, one byte longer, is
            // refused.
            case "bytes at bound":
                Assert.Equal(HttpRequest.MaxBytesBytes, request.bytes.Length);
                break;
            case "text over bound" or "bytes over bound":
                // An oversized reply leaves no bytes at all, not a first part cut at the bound.
                Assert.Empty(request.bytes);
                break;
            case "404":
                // An error status keeps its body for whoever wants to read it.
                Assert.Equal(text, request.bytes);
                break;
        }
    }

    /// <summary>
    /// The scripted cases cover the range of statuses without a socket; here 201, 204 and 299 also
    /// pass through the real HTTP client, as answers to a POST.
    /// </summary>
    [Theory]
    [InlineData(201, "Created")]
    [InlineData(204, "No Content")]
    [InlineData(299, "Whatever")]
    public void Every_2xx_status_over_the_wire_is_a_success(int status, string reason)
    {
        // HTTP allows no body with a 204, so that case sends an empty one and expects an empty
        // text.
        var body = status == 204 ? "" : "{\"state\":\"success\"}";
        using var server = new LoopbackServer(r => LoopbackReply.Text(body, status) with { Reason = reason });
        _host.World.Http = _transport;
        var request = HttpRequest.Post(_host.World, server.Url("/"), [new("synctype", "updatedata")]);
        StepUntilDone(request);

        Assert.Null(request.error);
        Assert.Equal(status, request.responseCode);
        Assert.Equal(body, request.text);
    }

    [Fact]
    public void Over_the_wire_a_text_loses_its_byte_order_mark_an_empty_body_is_empty_and_replies_at_the_bounds_arrive_whole()
    {
        // Both bodies are exactly as long as their bound, so losing or adding a single byte would
        // show in the comparisons at the end.
        var atTextBound = Filled(HttpRequest.MaxTextBytes, (byte)'z');
        var atBytesBound = Filled(HttpRequest.MaxBytesBytes, 3);
        // The text at its bound goes out chunked, a form that carries no Content-Length, so the
        // limit has to work without a length announced beforehand. The last arm answers
        // "/bytes-at-bound".
        using var server = new LoopbackServer(r => r.Target switch
        {
            "/bom" => new LoopbackReply(200, [.. s_bom, .. "{\"state\":\"é\"}"u8]),
            "/empty" => new LoopbackReply(200, []),
            "/text-at-bound" => new LoopbackReply(200, atTextBound) { Chunked = true },
            _ => new LoopbackReply(200, atBytesBound) { ContentType = "image/png" },
        });
        _host.World.Http = _transport;
        var bom = HttpRequest.Get(_host.World, server.Url("/bom"));
        var empty = HttpRequest.Get(_host.World, server.Url("/empty"));
        var textAtBound = HttpRequest.Get(_host.World, server.Url("/text-at-bound"));
        var bytesAtBound = HttpRequest.GetBytes(_host.World, server.Url("/bytes-at-bound"));
        // All four requests exist before the first step, and each step moves the whole host. A
        // request that finished while an earlier one was awaited passes through StepUntilDone
        // without another frame.
        foreach (var r in new[] { bom, empty, textAtBound, bytesAtBound })
        {
            StepUntilDone(r);
            Assert.Null(r.error);
        }

        Assert.Equal("{\"state\":\"é\"}", bom.text);
        Assert.Equal("é", JsonData.Parse(bom.text)["state"].ToText());
        Assert.Equal("", empty.text);
        Assert.Empty(empty.bytes);
        Assert.Equal(atTextBound, textAtBound.bytes);
        Assert.Equal(atBytesBound, bytesAtBound.bytes);
    }
}
