using System.Diagnostics;
using System.Runtime.InteropServices;

namespace OrchardDash.Desktop.Tests.RealWindow;

/// <summary>Stopping child processes the way a session manager does: SIGTERM first, SIGKILL if that is ignored.</summary>
public static partial class Signals
{
    private const int SigTerm = 15;

    /// <summary>Sends SIGTERM.</summary>
    public static void Terminate(Process process)
    {
        if (kill(process.Id, SigTerm) != 0)
        {
            throw new InvalidOperationException($"kill({process.Id}) failed: {Marshal.GetLastPInvokeError()}");
        }
    }

    /// <summary>Asks the process to stop, and kills it (and its children) if it has not within the grace time.</summary>
    public static void Stop(Process process, TimeSpan grace)
    {
        try
        {
            if (process.HasExited)
            {
                return;
            }

            if (kill(process.Id, SigTerm) == 0 && process.WaitForExit(grace))
            {
                return;
            }

            process.Kill(entireProcessTree: true);
            process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
            // It had already gone.
        }
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int signal);
}
