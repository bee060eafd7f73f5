using System.Runtime.InteropServices;

namespace OrchardDash.Desktop;

/// <summary>
/// Tunes the C library's allocator, which raylib, the image decoder and the software renderer use:
/// blocks of 128 KiB and more are always mapped on their own, so that a freed picture or scratch
/// buffer goes back to the system at once. By default glibc raises that threshold after the first
/// such block is freed, and later big blocks then stay in the heap after use, which lifts the
/// process's peak memory at start-up by the size of the pictures read ahead. The threshold stays
/// fixed after start-up too: raising it once the first frame is drawn halves the page faults of
/// play but saves no measurable processor time, and the heap keeps 7 MiB more (docs/perf.md).
/// </summary>
public static partial class MallocTuning
{
    private const int MmapThreshold = -3;
    private const int ThresholdBytes = 128 * 1024;

    /// <summary>Applies the tuning on Linux with glibc; elsewhere, or when it cannot, nothing happens.</summary>
    public static void Apply()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            _ = mallopt(MmapThreshold, ThresholdBytes);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library (musl has no mallopt): its own behaviour stands.
        }
    }

    [LibraryImport("libc")]
    private static partial int mallopt(int param, int value);
}
