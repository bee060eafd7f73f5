/*
 * Runs the server and turns the outcome into an exit code: 2, with the reason on standard error,
 * when the start is refused or the address cannot be bound, and 0 after a normal stop.
 */
using System.Runtime;
using OrchardDash.Server;

GCSettings.LatencyMode = GCLatencyMode.SustainedLowLatency;

WebApplication app;
try
{
    app = ServerApp.Build(args);
}
catch (ServerApp.StartException e)
{
    await Console.Error.WriteLineAsync("orchard-dash-server: cannot start: " + e.Message).ConfigureAwait(false);
    return 2;
}

await using (app.ConfigureAwait(false))
{
    try
    {
        await app.RunAsync().ConfigureAwait(false);
    }
    catch (IOException e)
    {
        // Kestrel reports an address in use (or not available) this way.
        await Console.Error.WriteLineAsync("orchard-dash-server: cannot listen: " + e.Message).ConfigureAwait(false);
        return 2;
    }
}

return 0;
