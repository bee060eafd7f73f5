using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace OrchardDash.Desktop;

/// <summary>
/// Lets the host sleep until the window system has an event or a time-out passes, lets any thread
/// wake it, and notes when the window system asks for the window's content to be drawn again
/// (an uncovered window on a display without a compositor). Uses GLFW's own functions from
/// raylib's library (see <see cref="MouseButtonEvents"/>); without them the host polls instead.
/// </summary>
internal static unsafe class WindowEvents
{
    private static delegate* unmanaged[Cdecl]<double, void> s_waitTimeout;
    private static delegate* unmanaged[Cdecl]<void> s_waitEvents;
    private static delegate* unmanaged[Cdecl]<void> s_postEmpty;
    private static delegate* unmanaged[Cdecl]<IntPtr, void> s_previousRefresh;
    private static volatile bool s_refreshWanted;

    /// <summary>True once waiting and waking are available for the current window.</summary>
    public static bool CanWait { get; private set; }

    /// <summary>True once the window-refresh callback is in place.</summary>
    public static bool SeesRefresh { get; private set; }

    /// <summary>Finds the functions and installs the refresh callback for the current window; false, with the reason, when it cannot.</summary>
    public static bool TryInstall(out string? problem)
    {
        problem = null;
        if (CanWait)
        {
            return true;
        }

        var f = MouseButtonEvents.GlfwFunctions;
        if (f is null || f.Length < 8)
        {
            problem = "GLFW's functions were not found in raylib's library";
            return false;
        }

        var window = ((delegate* unmanaged[Cdecl]<IntPtr>)f[0])();
        if (window == IntPtr.Zero)
        {
            problem = "no window is current";
            return false;
        }

        s_waitTimeout = (delegate* unmanaged[Cdecl]<double, void>)f[2];
        s_waitEvents = (delegate* unmanaged[Cdecl]<void>)f[7];
        s_postEmpty = (delegate* unmanaged[Cdecl]<void>)f[3];
        var setRefresh = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)f[4];
        s_previousRefresh = (delegate* unmanaged[Cdecl]<IntPtr, void>)setRefresh(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, void>)&OnRefresh);
        CanWait = true;
        SeesRefresh = true;
        return true;
    }

    /// <summary>
    /// Processes window events, waiting up to <paramref name="seconds"/> for the first one. Call
    /// on the main thread only, and read raylib's input right after: raylib's next own poll
    /// clears the key presses queued here.
    /// </summary>
    public static void Wait(double seconds)
    {
        if (!CanWait || !(seconds > 0))
        {
            return;
        }

        // GLFW refuses a time-out beyond what it can count, and returns at once: no bound is a
        // wait of its own.
        if (double.IsPositiveInfinity(seconds))
        {
            s_waitEvents();
        }
        else
        {
            s_waitTimeout(seconds);
        }
    }

    /// <summary>Wakes a <see cref="Wait"/> in progress (or the next one); safe from any thread.</summary>
    public static void Wake()
    {
        if (CanWait)
        {
            s_postEmpty();
        }
    }

    /// <summary>True while a refresh the window system asked for has not been taken.</summary>
    public static bool RefreshPending => s_refreshWanted;

    /// <summary>True once since the window system last asked for the content again.</summary>
    public static bool TakeRefresh()
    {
        if (!s_refreshWanted)
        {
            return false;
        }

        s_refreshWanted = false;
        return true;
    }

    /// <summary>Forgets the functions; the window has closed.</summary>
    public static void Reset()
    {
        CanWait = false;
        SeesRefresh = false;
        s_waitTimeout = null;
        s_postEmpty = null;
        s_previousRefresh = null;
        s_refreshWanted = false;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnRefresh(IntPtr window)
    {
        if (s_previousRefresh != null)
        {
            s_previousRefresh(window);
        }

        s_refreshWanted = true;
    }
}
