using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace OrchardDash.TestSupport;

/// <summary>A request as the loopback server received it.</summary>
internal sealed record LoopbackRequest(string Method, string Target, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);
}

/// <summary>What the loopback server answers.</summary>
internal sealed record LoopbackReply(int Status, byte[] Body)
{
    public string Reason { get; init; } = "OK";

    public string ContentType { get; init; } = "text/plain; charset=utf-8";

    public string? Location { get; init; }

    /// <summary>Sends the body in chunks, without a length up front.</summary>
    public bool Chunked { get; init; }

    /// <summary>Claims this length but sends the body as it is, then closes.</summary>
    public int? ClaimedLength { get; init; }

    /// <summary>Waits this long before answering.</summary>
    public TimeSpan Delay { get; init; }

    /// <summary>Never answers (the connection stays open until the server ends).</summary>
    public bool Hang { get; init; }

    /// <summary>Sends these bytes as the whole answer, whatever they are, then closes.</summary>
    public byte[]? Raw { get; init; }

    /// <summary>Sends the body (or the raw answer) one byte at a time with this pause between bytes.</summary>
    public TimeSpan Drip { get; init; }

    public static LoopbackReply Text(string text, int status = 200) => new(status, Encoding.UTF8.GetBytes(text));
}

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 with a port of its own: one request per connection, answered
/// by a handler, every request kept for the test to read.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<LoopbackRequest, LoopbackReply> _handler;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _accepting;

    public LoopbackServer(Func<LoopbackRequest, LoopbackReply> handler)
    {
        _handler = handler;
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _accepting = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    public ConcurrentQueue<LoopbackRequest> Received { get; } = new();

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>A loopback port that nothing listens on, so a connection to it is refused.</summary>
    public static int ClosedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        try
        {
            _accepting.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }

        _stop.Dispose();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequest(stream);
                if (request is null)
                {
                    return;
                }

                Received.Enqueue(request);
                var reply = _handler(request);
                if (reply.Hang)
                {
                    await Task.Delay(Timeout.Infinite, _stop.Token);
                }

                if (reply.Delay > TimeSpan.Zero)
                {
                    await Task.Delay(reply.Delay, _stop.Token);
                }

                await WriteReply(stream, reply);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The client went away or the server ends.
            }
        }
    }

    private static async Task<LoopbackRequest?> ReadRequest(NetworkStream stream)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int headerEnd;
        while ((headerEnd = IndexOfHeaderEnd(buffer)) < 0)
        {
            var n = await stream.ReadAsync(chunk);
            if (n == 0)
            {
                return null;
            }

            buffer.Write(chunk, 0, n);
        }

        var all = buffer.ToArray();
        var head = Encoding.ASCII.GetString(all, 0, headerEnd).Split("\r\n");
        var start = head[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in head.Skip(1))
        {
            var colon = line.IndexOf(':');
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }

        var length = headers.TryGetValue("Content-Length", out var text) ? int.Parse(text) : 0;
        var body = new MemoryStream();
        body.Write(all, headerEnd + 4, all.Length - headerEnd - 4);
        while (body.Length < length)
        {
            var n = await stream.ReadAsync(chunk);
            if (n == 0)
            {
                return null;
            }

            body.Write(chunk, 0, n);
        }

        return new LoopbackRequest(start[0], start[1], headers, body.ToArray());
    }

    private static int IndexOfHeaderEnd(MemoryStream buffer) =>
        buffer.GetBuffer().AsSpan(0, (int)buffer.Length).IndexOf("\r\n\r\n"u8);

    private static async Task WriteReply(NetworkStream stream, LoopbackReply reply)
    {
        if (reply.Raw is not null)
        {
            await WriteBody(stream, reply.Raw, reply.Drip);
            return;
        }

        var head = new StringBuilder();
        head.Append($"HTTP/1.1 {reply.Status} {reply.Reason}\r\n");
        head.Append($"Content-Type: {reply.ContentType}\r\n");
        head.Append("Connection: close\r\n");
        if (reply.Location is not null)
        {
            head.Append($"Location: {reply.Location}\r\n");
        }

        if (reply.Chunked)
        {
            head.Append("Transfer-Encoding: chunked\r\n\r\n");
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()));
            for (var at = 0; at < reply.Body.Length; at += 16 * 1024)
            {
                var n = Math.Min(16 * 1024, reply.Body.Length - at);
                await stream.WriteAsync(Encoding.ASCII.GetBytes($"{n:x}\r\n"));
                await stream.WriteAsync(reply.Body.AsMemory(at, n));
                await stream.WriteAsync("\r\n"u8.ToArray());
            }

            await stream.WriteAsync("0\r\n\r\n"u8.ToArray());
            return;
        }

        head.Append($"Content-Length: {reply.ClaimedLength ?? reply.Body.Length}\r\n\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()));
        await WriteBody(stream, reply.Body, reply.Drip);
    }

    /// <summary>Writes the bytes at once, or one at a time with <paramref name="drip"/> between them.</summary>
    private static async Task WriteBody(NetworkStream stream, byte[] bytes, TimeSpan drip)
    {
        if (drip <= TimeSpan.Zero)
        {
            await stream.WriteAsync(bytes);
            return;
        }

        for (var i = 0; i < bytes.Length; i++)
        {
            await stream.WriteAsync(bytes.AsMemory(i, 1));
            await Task.Delay(drip);
        }
    }
}
