using System.Runtime;
using System.Runtime.InteropServices;
using OrchardDash.Engine;

namespace OrchardDash.Desktop;

/// <summary>
/// Runs a scene in the desktop window as a process does: low-latency garbage collection, the
/// engine's log on the console, exceptions in game code logged rather than fatal, and a clean
/// exit (the scene's shutdown hook, then the audio device and the window closed) when the window
/// closes or the process is asked to stop (SIGTERM, SIGINT, SIGHUP).
/// </summary>
public static class DesktopApp
{
    /// <summary>Runs <paramref name="scene"/> until the window closes; returns the process's exit code.</summary>
    /// <param name="scene">What to show.</param>
    /// <param name="options">How the window opens; the defaults are the game's.</param>
    /// <param name="seed">A fixed seed for the world's random source; entropy when null.</param>
    public static int Run(IDesktopScene scene, RaylibHostOptions? options = null, int? seed = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        GCSettings.LatencyMode = GCLatencyMode.SustainedLowLatency;

        RaylibHost host;
        try
        {
            // The world is made once the window is open: the window does not wait for it.
            host = new RaylibHost(
                () =>
                {
                    var world = new World(seed is { } s ? new GameRandom(s) : GameRandom.FromEntropy())
                    {
                        CatchExceptions = true,
                    };
                    world.Log.Sink = static line => Console.WriteLine(line);
                    return world;
                },
                options);
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"Orchard Dash: {e.Message}");
            return 1;
        }

        using (host)
        {
            void Stop(PosixSignalContext context)
            {
                context.Cancel = true;
                host.RequestClose();
            }

            using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
            using var hangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, Stop);
            host.Run(scene);
        }

        return 0;
    }
}
