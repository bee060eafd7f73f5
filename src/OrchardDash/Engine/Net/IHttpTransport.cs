namespace OrchardDash.Engine;

/// <summary>
/// Carries HTTP calls for <see cref="HttpRequest"/>. The real one goes over the network; tests and
/// the headless host put in a loopback or fake one through <see cref="World.Http"/>. Called on the
/// thread pool, never on the frame thread. A transport reports failures in the reply rather than
/// throwing, and owns the time-out.
/// </summary>
public interface IHttpTransport
{
    Task<HttpReply> SendAsync(HttpCall call, CancellationToken cancellationToken);
}
