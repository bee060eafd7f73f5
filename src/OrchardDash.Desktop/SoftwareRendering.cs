using System.Runtime.InteropServices;

namespace OrchardDash.Desktop;

/// <summary>
/// Tunes Mesa's software OpenGL (llvmpipe), which draws the window on a machine without a GPU:
/// it rasterizes on one worker thread instead of one per processor. The page now redraws only
/// the small part that changed, and waking and joining a thread per processor for it cost more
/// processor time than the drawing itself (docs/perf.md). A value the user has set is kept; other
/// OpenGL drivers do not read the variable.
/// </summary>
public static partial class SoftwareRendering
{
    /// <summary>The variable llvmpipe reads for the number of its rasterizer threads.</summary>
    public const string ThreadsVariable = "LP_NUM_THREADS";

    /// <summary>The rasterizer threads the game asks for.</summary>
    public const int Threads = 1;

    /// <summary>Sets the variable unless it is set; call first in Main, before any thread starts and before the window opens.</summary>
    public static void Apply()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(ThreadsVariable) is not null)
        {
            return;
        }

        try
        {
            // The C library's own environment, which Mesa reads (the runtime keeps a copy of its own).
            _ = setenv(ThreadsVariable, Threads.ToString(System.Globalization.CultureInfo.InvariantCulture), 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No C library to tell: the renderer's own default stands.
        }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
