using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace OrchardDash.TestSupport;

/// <summary>
/// The server's shipped port on 127.0.0.1, for the few tests that need exactly that port. The test
/// projects run side by side, so a test takes a lock file first (held across processes) and then
/// waits, within a bound, for the port to be free; a port that another program holds fails the
/// test with a message saying so, rather than letting it pass or hang.
/// </summary>
internal static class ShippedPort
{
    /// <summary>The port in the server's appsettings.json, which the game adds to its server address.</summary>
    public const int Number = 7538;

    private static readonly string s_lockPath = Path.Combine(Path.GetTempPath(), "orchard-dash-tests", "port-7538.lock");

    /// <summary>Holds the port for the caller until disposed; fails the test when it is not free within <paramref name="bound"/>.</summary>
    public static async Task<IDisposable> TakeAsync(TimeSpan? bound = null)
    {
        var within = Stopwatch.StartNew();
        var limit = bound ?? TimeSpan.FromSeconds(60);
        Directory.CreateDirectory(Path.GetDirectoryName(s_lockPath)!);
        FileStream? held = null;
        while (held is null)
        {
            try
            {
                held = new FileStream(s_lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (within.Elapsed < limit)
            {
                await Task.Delay(100);
            }
            catch (IOException)
            {
                Assert.Fail($"another test process held port {Number} for longer than {limit.TotalSeconds:0} s ({s_lockPath})");
            }
        }

        while (!IsFree())
        {
            if (within.Elapsed >= limit)
            {
                await held.DisposeAsync();
                Assert.Fail($"port {Number} of 127.0.0.1 is in use by another program on this machine; this test needs it free (stop what listens there, e.g. a running Orchard Dash server)");
            }

            await Task.Delay(200);
        }

        return held;
    }

    private static bool IsFree()
    {
        try
        {
            var probe = new TcpListener(IPAddress.Loopback, Number);
            probe.Start();
            probe.Stop();
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
