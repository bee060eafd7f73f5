using System.Collections.Concurrent;
using OrchardDash.Engine;

namespace OrchardDash.TestSupport;

/// <summary>A transport with no network that keeps every call it is given; each call fails, as a refused connection does.</summary>
internal sealed class RecordingTransport : IHttpTransport
{
    public ConcurrentQueue<HttpCall> Calls { get; } = new();

    public Task<HttpReply> SendAsync(HttpCall call, CancellationToken cancellationToken)
    {
        Calls.Enqueue(call);
        return Task.FromResult(HttpReply.Failed("refused (test)"));
    }

    /// <summary>The "synctype" of each call, in order.</summary>
    public List<string> SyncTypes => Calls.Select(c => c.Form!.First(f => f.Key == "synctype").Value + (c.Form!.Any(f => f.Key == "score") ? "+score" : "")).ToList();
}
