namespace OrchardDash.Engine;

/// <summary>
/// A transport with no network behind it: every call ends at once with an error, as a refused
/// connection does. The headless host's default, so that nothing run headless reaches a real
/// server; it counts the calls it was given.
/// </summary>
public sealed class OfflineTransport : IHttpTransport
{
    /// <summary>The error text every call ends with.</summary>
    public const string Error = "offline: no network behind this host";

    private int _calls;

    /// <summary>Calls made so far.</summary>
    public int Calls => Volatile.Read(ref _calls);

    public Task<HttpReply> SendAsync(HttpCall call, CancellationToken cancellationToken)
    {
        Interlocked.Increment(ref _calls);
        return Task.FromResult(HttpReply.Failed(Error));
    }
}
