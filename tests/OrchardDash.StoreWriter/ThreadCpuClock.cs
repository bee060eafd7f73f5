using System.Runtime.InteropServices;

namespace OrchardDash.StoreWriter;

/// <summary>
/// The CPU time the calling thread has used, for timing the frame thread's own work: unlike the
/// wall clock it does not count the time other processes of a busy machine take from it.
/// Linux only (clock_gettime of the thread's CPU-time clock); elsewhere it gives null.
/// </summary>
public static class ThreadCpuClock
{
    private const int ThreadCpuTimeId = 3; // CLOCK_THREAD_CPUTIME_ID

    /// <summary>The calling thread's CPU time in milliseconds, or null where it cannot be read.</summary>
    public static double? NowMilliseconds()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        return ClockGetTime(ThreadCpuTimeId, out var time) == 0 ? (time.Seconds * 1e3) + (time.Nanoseconds / 1e6) : null;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct CpuTime
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int ClockGetTime(int clock, out CpuTime time);
}
