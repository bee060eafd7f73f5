using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Authentication;
using System.Text;

namespace OrchardDash.Engine;

/// <summary>
/// The transport over one shared <see cref="HttpClient"/>: no cookies, no decompression, a bound on
/// the whole call (15 s by default) and on the reply's size, redirects followed only for GET and
/// only within the same scheme. The client is built on the thread pool from the moment the
/// transport is made (building it costs tens of milliseconds the first time in a process, which
/// would stall a frame); a call waits for it there, never on the frame thread.
/// </summary>
public sealed class HttpClientTransport : IHttpTransport, IDisposable
{
    /// <summary>The bound on one call, from the first byte sent to the last byte read.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(15);

    /// <summary>
    /// Hops count from 0, so a GET sends at most six requests; a redirect answering the sixth is
    /// returned as the reply itself.
    /// </summary>
    private const int MaxRedirects = 5;

    private static readonly Lazy<HttpClientTransport> s_shared = new(() => new HttpClientTransport());

    private readonly Task<HttpClient> _client;

    /// <param name="timeout">The bound on one call; null for <see cref="DefaultTimeout"/>.</param>
    /// <param name="extraTrust">Certificates trusted beside the system's for https addresses; null for the system's alone.</param>
    public HttpClientTransport(TimeSpan? timeout = null, ExtraTrust? extraTrust = null)
    {
        Timeout = timeout ?? DefaultTimeout;
        if (Timeout <= TimeSpan.Zero)
        {
            throw new ArgumentOutOfRangeException(nameof(timeout));
        }

        _client = Task.Run(() => Build(Timeout, extraTrust));
    }

    /// <summary>The transport every world uses unless another is put in.</summary>
    public static HttpClientTransport Shared => s_shared.Value;

    public TimeSpan Timeout { get; }

    private static HttpClient Build(TimeSpan timeout, ExtraTrust? extraTrust)
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            UseCookies = false,
            AutomaticDecompression = DecompressionMethods.None,
            ConnectTimeout = timeout,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            MaxResponseHeadersLength = 64,
        };
        if (extraTrust is not null)
        {
            // The system's check still runs first; the extra certificates only add to what it trusts.
            handler.SslOptions.RemoteCertificateValidationCallback = (_, certificate, chain, errors) => extraTrust.Validate(certificate, chain, errors);
        }

        var client = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("OrchardDash", "1.0"));
        return client;
    }

    public async Task<HttpReply> SendAsync(HttpCall call, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(call);
        using var bound = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        bound.CancelAfter(Timeout);
        try
        {
            var client = await _client.WaitAsync(bound.Token).ConfigureAwait(false);
            var url = call.Url;
            for (var hop = 0; ; hop++)
            {
                using var message = new HttpRequestMessage(call.Method == "POST" ? HttpMethod.Post : HttpMethod.Get, url);
                if (call.Form is not null)
                {
                    message.Content = new ByteArrayContent(Encoding.ASCII.GetBytes(HttpCall.EncodeForm(call.Form)));
                    message.Content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
                }

                using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, bound.Token).ConfigureAwait(false);
                var status = (int)response.StatusCode;
                if (call.Form is null && status is >= 300 and < 400 && hop < MaxRedirects && RedirectTarget(url, response) is { } next)
                {
                    url = next;
                    continue;
                }

                if (response.Content.Headers.ContentLength > call.MaxReplyBytes)
                {
                    return HttpReply.Failed(TooLarge(call.MaxReplyBytes), status);
                }

                var body = await ReadBounded(response.Content, call.MaxReplyBytes, bound.Token).ConfigureAwait(false);
                return body is null
                    ? HttpReply.Failed(TooLarge(call.MaxReplyBytes), status)
                    : new HttpReply(status, body, response.ReasonPhrase);
            }
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            return HttpReply.Failed($"Request timeout after {Timeout.TotalSeconds:0.###} s");
        }
        catch (OperationCanceledException)
        {
            return HttpReply.Failed("Request aborted");
        }
        catch (HttpRequestException e) when (e.InnerException is AuthenticationException tls)
        {
            // The runtime's own text only says to look at the inner exception, which says why.
            return HttpReply.Failed("TLS refused: " + tls.Message);
        }
        catch (HttpRequestException e)
        {
            return HttpReply.Failed(e.Message);
        }
        catch (IOException e)
        {
            return HttpReply.Failed(e.Message);
        }
    }

    public void Dispose() => _client.ContinueWith(static built => built.Result.Dispose(), CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

    internal static string TooLarge(int maxBytes) => $"Reply larger than {maxBytes} bytes";

    /// <summary>The redirect's target when it is an http(s) address of the same scheme; otherwise null (the 3xx stands).</summary>
    private static Uri? RedirectTarget(Uri from, HttpResponseMessage response)
    {
        var location = response.Headers.Location;
        if (location is null)
        {
            return null;
        }

        // A relative location resolves against the current hop's address, not the first one.
        var target = location.IsAbsoluteUri ? location : new Uri(from, location);
        return HttpRequest.IsAllowedUrl(target) && target.Scheme == from.Scheme ? target : null;
    }

    /// <summary>The body, or null as soon as it grows past <paramref name="maxBytes"/>.</summary>
    private static async Task<byte[]?> ReadBounded(HttpContent content, int maxBytes, CancellationToken cancellationToken)
    {
        var stream = await content.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false);
        await using (stream.ConfigureAwait(false))
        {
            var chunk = ArrayPool<byte>.Shared.Rent(16 * 1024);
            try
            {
                using var body = new MemoryStream();
                while (true)
                {
                    var n = await stream.ReadAsync(chunk, cancellationToken).ConfigureAwait(false);
                    if (n == 0)
                    {
                        return body.ToArray();
                    }

                    // Checked before writing, so the buffer never exceeds the limit. With a limit
                    // of 65536 and 60000 bytes held, a chunk of 5536 fits and one of 5537 returns
                    // null.
                    if (body.Length + n > maxBytes)
                    {
                        return null;
                    }

                    body.Write(chunk, 0, n);
                }
            }
            finally
            {
                // Runs on success, overflow and exceptions alike, so the rented buffer goes back
                // to the pool.
                ArrayPool<byte>.Shared.Return(chunk);
            }
        }
    }
}
