using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace OrchardDash.Desktop;

/// <summary>One mouse button change as the window system reported it, with the pointer's position then.</summary>
internal readonly record struct MouseButtonEvent(int Button, bool Pressed, Vector2 Position);

/// <summary>
/// Every mouse button change, in order. Raylib keeps only the button state at the end of each
/// frame's event poll, so a press and a release that arrive in one poll (a quick tap, or a click
/// sent by a tool) would leave no trace. This chains a callback in front of raylib's own GLFW
/// mouse-button callback and queues each change. Callbacks run on the main thread, inside the
/// event poll at the end of a frame; the queue is read at the start of the next.
/// </summary>
internal static unsafe class MouseButtonEvents
{
    private const int Capacity = 64;

    private static readonly MouseButtonEvent[] s_queue = new MouseButtonEvent[Capacity];
    private static readonly Lazy<(IntPtr[]? Addresses, string? Problem)> s_glfw = new(FindGlfw, LazyThreadSafetyMode.ExecutionAndPublication);
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> s_previous;
    private static int s_head;
    private static int s_count;

    /// <summary>True once the callback is in place; otherwise the host falls back to raylib's per-frame state.</summary>
    public static bool Installed { get; private set; }

    /// <summary>
    /// Starts finding GLFW's functions in raylib's library on the thread pool: reading its symbol
    /// table needs no window, so it can run while the window opens.
    /// </summary>
    public static void Prepare() => ThreadPool.QueueUserWorkItem(static _ => _ = s_glfw.Value);

    /// <summary>Puts the callback in front of raylib's for the current window; false, with the reason, when it cannot.</summary>
    public static bool TryInstall(out string? problem)
    {
        if (Installed)
        {
            problem = null;
            return true;
        }

        (var addresses, problem) = s_glfw.Value;
        if (addresses is null)
        {
            return false;
        }

        var getCurrentContext = (delegate* unmanaged[Cdecl]<IntPtr>)addresses[0];
        var setCallback = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)addresses[1];
        var window = getCurrentContext();
        if (window == IntPtr.Zero)
        {
            problem = "no window is current";
            return false;
        }

        var previous = setCallback(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnMouseButton);
        s_previous = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)previous;
        Installed = true;
        return true;
    }

    private static (IntPtr[]? Addresses, string? Problem) FindGlfw()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library))
        {
            return (null, "raylib's library handle was not found");
        }

        var addresses = NativeSymbols.Resolve(
            library,
            "InitWindow",
            "GetMousePosition",
            ["glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwWaitEventsTimeout", "glfwPostEmptyEvent", "glfwSetWindowRefreshCallback", "glfwInit", "glfwGetX11Display", "glfwWaitEvents"],
            out var problem);
        return (addresses, problem);
    }

    /// <summary>
    /// GLFW's functions found in raylib's library, in the order of the names looked up
    /// (the current context, the mouse-button callback, waiting for events with a time-out,
    /// posting an empty event, the window-refresh callback, initialising GLFW, GLFW's X display,
    /// waiting for events with no time-out),
    /// or null when they were not found. One lookup serves the start checks, this hook and the
    /// window's events: it reads raylib's library file once.
    /// </summary>
    internal static IntPtr[]? GlfwFunctions => s_glfw.Value.Addresses;

    /// <summary>Forgets the callback and the queue; the window it was installed on has closed.</summary>
    public static void Reset()
    {
        Installed = false;
        s_previous = null;
        s_head = 0;
        s_count = 0;
    }

    /// <summary>Takes the oldest queued change.</summary>
    public static bool TryDequeue(out MouseButtonEvent e)
    {
        if (s_count == 0)
        {
            e = default;
            return false;
        }

        e = s_queue[s_head];
        s_head = (s_head + 1) % Capacity;
        s_count--;
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(IntPtr window, int button, int action, int mods)
    {
        // Raylib's own handling first, so its state and the cursor position stay as it expects.
        if (s_previous != null)
        {
            s_previous(window, button, action, mods);
        }

        // GLFW_PRESS is 1, GLFW_RELEASE 0; anything else (a future repeat action) is not a change.
        if (action is not (0 or 1) || s_count == Capacity)
        {
            return;
        }

        s_queue[(s_head + s_count) % Capacity] = new MouseButtonEvent(button, action == 1, Raylib.GetMousePosition());
        s_count++;
    }
}
