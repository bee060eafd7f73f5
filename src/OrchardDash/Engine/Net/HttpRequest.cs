using System.Text;

namespace OrchardDash.Engine;

/// <summary>
/// One HTTP request of the game: a GET of a text or of bytes (an image), or a POST of form fields
/// with a text reply. It starts at once and runs on the thread pool through the world's
/// <see cref="World.Http"/> transport; its outcome is handed to the frame thread through
/// <see cref="World.Post"/>, so <see cref="isDone"/> and the results change only at the start of
/// a frame (phase 1). A routine yields the request to wait for it and resumes in the frame that
/// delivers it. Nothing here blocks the frame thread.
/// </summary>
public sealed class HttpRequest : WaitInstruction
{
    /// <summary>The largest text or JSON reply.</summary>
    public const int MaxTextBytes = 64 * 1024;

    /// <summary>The largest byte reply (an image).</summary>
    public const int MaxBytesBytes = 2 * 1024 * 1024;

    private readonly bool _wantsBytes;
    private string? _text;

    private HttpRequest(string method, string url, bool wantsBytes)
    {
        this.method = method;
        this.url = url;
        _wantsBytes = wantsBytes;
    }

    /// <summary>The address as given.</summary>
    public string url { get; }

    /// <summary>"GET" or "POST".</summary>
    public string method { get; }

    /// <summary>True from the frame in which the outcome was delivered.</summary>
    public bool isDone { get; private set; }

    /// <summary>
    /// Null on success; otherwise why not: an address that is not http(s) with a host, a refused
    /// connection, a time-out, an HTTP error status ("HTTP 404 Not Found"), a reply over the size
    /// bound, or a reply cut off.
    /// </summary>
    public string? error { get; private set; }

    /// <summary>The HTTP status of the reply, 0 when none came.</summary>
    public long responseCode { get; private set; }

    /// <summary>The reply body as UTF-8 text; "" while not done or without a body.</summary>
    public string text => isDone ? _text ??= Decode(bytes) : "";

    /// <summary>The reply body; empty while not done or without a body.</summary>
    public byte[] bytes { get; private set; } = [];

    /// <summary>GETs a text reply of at most <see cref="MaxTextBytes"/>.</summary>
    public static HttpRequest Get(World world, string url) => Start(world, "GET", url, null, wantsBytes: false);

    /// <summary>GETs a byte reply (an image) of at most <see cref="MaxBytesBytes"/>.</summary>
    public static HttpRequest GetBytes(World world, string url) => Start(world, "GET", url, null, wantsBytes: true);

    /// <summary>POSTs form fields, URL-encoded in the given order; a text reply of at most <see cref="MaxTextBytes"/>.</summary>
    public static HttpRequest Post(World world, string url, IReadOnlyList<KeyValuePair<string, string>> fields)
    {
        ArgumentNullException.ThrowIfNull(fields);

        // A copy, so that the caller's later changes do not reach the thread pool.
        var copy = new KeyValuePair<string, string>[fields.Count];
        for (var i = 0; i < copy.Length; i++)
        {
            copy[i] = new KeyValuePair<string, string>(fields[i].Key ?? "", fields[i].Value ?? "");
        }

        return Start(world, "POST", url, copy, wantsBytes: false);
    }

    /// <summary>True for an absolute http or https address with a host.</summary>
    public static bool IsAllowedUrl(Uri uri) =>
        uri.IsAbsoluteUri
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);

    protected internal override bool KeepWaiting(float now) => !isDone;

    // The reply is posted to the world, which wakes the host.
    protected internal override float WakeTime(float now) => isDone ? now : float.PositiveInfinity;

    private static HttpRequest Start(World world, string method, string url, IReadOnlyList<KeyValuePair<string, string>>? form, bool wantsBytes)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(url);
        var request = new HttpRequest(method, url, wantsBytes);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !IsAllowedUrl(uri))
        {
            // Refused without touching the network; delivered like any other outcome.
            var refused = new Outcome("Not an http or https address with a host", 0, [], null);
            world.Post(() => request.Deliver(refused));
            return request;
        }

        var call = new HttpCall(method, uri, form, wantsBytes ? MaxBytesBytes : MaxTextBytes);
        var transport = world.Http;
        _ = Task.Run(async () =>
        {
            var outcome = await request.RunAsync(transport, call).ConfigureAwait(false);
            world.Post(() => request.Deliver(outcome));
        });
        return request;
    }

    /// <summary>Runs on the thread pool: the call, then the outcome made ready for the frame thread.</summary>
    private async Task<Outcome> RunAsync(IHttpTransport transport, HttpCall call)
    {
        HttpReply reply;
        try
        {
            reply = await transport.SendAsync(call, CancellationToken.None).ConfigureAwait(false)
                ?? HttpReply.Failed("No reply from the transport");
        }
        catch (Exception e)
        {
            // A transport's fault becomes the request's error text, never an unhandled exception.
            reply = HttpReply.Failed(e.Message);
        }

        var body = reply.Body;
        var error = reply.Error;
        if (error is null && body.Length > call.MaxReplyBytes)
        {
            error = HttpClientTransport.TooLarge(call.MaxReplyBytes);
            body = [];
        }

        if (error is null && reply.StatusCode is < 200 or > 299)
        {
            error = string.IsNullOrEmpty(reply.ReasonPhrase) ? $"HTTP {reply.StatusCode}" : $"HTTP {reply.StatusCode} {reply.ReasonPhrase}";
        }

        return new Outcome(error, reply.StatusCode, body, _wantsBytes ? null : Decode(body));
    }

    /// <summary>Runs on the frame thread at the start of a frame.</summary>
    private void Deliver(Outcome outcome)
    {
        error = outcome.Error;
        responseCode = outcome.StatusCode;
        bytes = outcome.Body;
        _text = outcome.Text;
        isDone = true;
    }

    private static string Decode(byte[] body)
    {
        ReadOnlySpan<byte> span = body;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            span = span[3..];
        }

        return span.IsEmpty ? "" : Encoding.UTF8.GetString(span);
    }

    private sealed record Outcome(string? Error, int StatusCode, byte[] Body, string? Text);
}
