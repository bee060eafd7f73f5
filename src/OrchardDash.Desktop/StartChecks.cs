using System.Runtime.InteropServices;

namespace OrchardDash.Desktop;

/// <summary>
/// What the window needs, checked before raylib opens it: raylib does not come back from a
/// window it could not make (it goes on to draw through OpenGL functions it never found and the
/// process dies), so on Linux the game first asks the X display itself for what GLFW will ask:
/// a display to connect to, an OpenGL (GLX) library, and an OpenGL 3.3 context on that display.
/// Each failure is one plain line saying what is missing and what to install.
/// </summary>
/// <remarks>
/// The checks run on GLFW's own connection to the display (GLFW is initialised for them), so the
/// OpenGL driver they load and the screen they set up are the window's: on a connection of their
/// own the window would set both up again (some 40 ms with a software renderer). A check given
/// another environment than the process's (as the tests do) opens a connection of its own, which
/// stays open for the life of the process: closing it would unload the driver it loaded.
/// On Windows and macOS the system always carries an OpenGL library; there a window that cannot
/// be made is reported after the attempt (<see cref="RaylibHost"/>), where raylib lets it be.
/// </remarks>
public static unsafe class StartChecks
{
    private const int GlxXRenderable = 0x8012;
    private const int GlxDrawableType = 0x8010;
    private const int GlxRenderType = 0x8011;
    private const int GlxDoubleBuffer = 5;
    private const int GlxWindowBit = 1;
    private const int GlxRgbaBit = 1;
    private const int GlxContextMajorVersion = 0x2091;
    private const int GlxContextMinorVersion = 0x2092;
    private const int GlxContextProfileMask = 0x9126;
    private const int GlxContextCoreProfileBit = 1;

    private static int s_xErrors;

    /// <summary>
    /// Null when a window can be opened as far as can be told before opening it; otherwise the
    /// line to print. <paramref name="environment"/> reads a variable (the process's by default).
    /// </summary>
    public static string? Problem(Func<string, string?>? environment = null)
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        // The process's own environment is the one GLFW will read: its display can be GLFW's.
        var glfwDisplay = environment is null;
        environment ??= Environment.GetEnvironmentVariable;
        var display = environment("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))
                ? "no display: DISPLAY is not set. Start the game from a desktop session (X11 or Wayland with XWayland), or under a virtual display such as xvfb-run."
                : "no X11 display: the game draws through X11 and DISPLAY is not set. Install and enable XWayland (Debian/Ubuntu: apt install xwayland) and start it from the desktop session.";
        }

        if (!TryLoad(["libX11.so.6", "libX11.so"], out var x11))
        {
            return "no X11 client library (libX11.so.6): install it (Debian/Ubuntu: apt install libx11-6).";
        }

        if (!TryLoad(["libGL.so.1", "libGLX.so.0", "libGL.so"], out var gl))
        {
            return "no OpenGL library (libGL.so.1): install OpenGL (Debian/Ubuntu: apt install libgl1 libglx-mesa0 libgl1-mesa-dri), or your graphics card's driver.";
        }

        return CheckGlx(x11, gl, display, glfwDisplay);
    }

    private static string? CheckGlx(IntPtr x11, IntPtr gl, string display, bool glfwDisplay)
    {
        if (!Export(x11, "XOpenDisplay", out var openDisplay) || !Export(x11, "XSetErrorHandler", out var setErrorHandler)
            || !Export(x11, "XSync", out var sync) || !Export(x11, "XFree", out var free) || !Export(x11, "XDefaultScreen", out var defaultScreen)
            || !Export(gl, "glXQueryExtension", out var queryExtension) || !Export(gl, "glXQueryVersion", out var queryVersion)
            || !Export(gl, "glXChooseFBConfig", out var chooseConfig) || !Export(gl, "glXGetProcAddressARB", out var getProcAddress)
            || !Export(gl, "glXDestroyContext", out var destroyContext))
        {
            return "the X11 or OpenGL library lacks functions every version has: reinstall them (Debian/Ubuntu: apt install --reinstall libx11-6 libgl1 libglx-mesa0).";
        }

        var dpy = (glfwDisplay ? GlfwDisplay() : null) ?? Open(openDisplay, display);

        if (dpy == IntPtr.Zero)
        {
            return $"cannot connect to the X display \"{CommandLine.Printable(display, 60)}\" named by DISPLAY: start the game inside the desktop session (or check that the display's server is running and lets you in).";
        }

        int errorBase, eventBase, major, minor;
        if (((delegate* unmanaged<IntPtr, int*, int*, int>)queryExtension)(dpy, &errorBase, &eventBase) == 0)
        {
            return $"no OpenGL on the X display \"{CommandLine.Printable(display, 60)}\" (its server has no GLX extension): use a display with OpenGL, or install your graphics card's driver.";
        }

        if (((delegate* unmanaged<IntPtr, int*, int*, int>)queryVersion)(dpy, &major, &minor) == 0 || major < 1 || (major == 1 && minor < 3))
        {
            return "the X display's OpenGL (GLX) is older than 1.3: install an up-to-date OpenGL driver (Debian/Ubuntu: apt install libgl1-mesa-dri libglx-mesa0).";
        }

        var screen = ((delegate* unmanaged<IntPtr, int>)defaultScreen)(dpy);
        int* attributes = stackalloc int[]
        {
            GlxXRenderable, 1, GlxDrawableType, GlxWindowBit, GlxRenderType, GlxRgbaBit, GlxDoubleBuffer, 1, 0,
        };
        int count;
        var configs = ((delegate* unmanaged<IntPtr, int, int*, int*, IntPtr*>)chooseConfig)(dpy, screen, attributes, &count);
        if (configs == null || count <= 0)
        {
            return "OpenGL offers no double-buffered colour surface on this display: install an OpenGL driver (Debian/Ubuntu: apt install libgl1-mesa-dri libglx-mesa0).";
        }

        var config = configs[0];
        ((delegate* unmanaged<void*, int>)free)(configs);
        IntPtr createContext;
        fixed (byte* function = "glXCreateContextAttribsARB"u8)
        {
            createContext = ((delegate* unmanaged<byte*, IntPtr>)getProcAddress)(function);
        }

        if (createContext == IntPtr.Zero)
        {
            return "the OpenGL driver cannot make an OpenGL 3.3 context (no GLX_ARB_create_context): install an up-to-date driver (Debian/Ubuntu: apt install libgl1-mesa-dri).";
        }

        // A context the driver refuses comes back as an X error, which by default ends the process.
        int* contextAttributes = stackalloc int[]
        {
            GlxContextMajorVersion, 3, GlxContextMinorVersion, 3, GlxContextProfileMask, GlxContextCoreProfileBit, 0,
        };
        s_xErrors = 0;
        var previous = ((delegate* unmanaged<delegate* unmanaged<IntPtr, IntPtr, int>, IntPtr>)setErrorHandler)(&CountXError);
        var context = ((delegate* unmanaged<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)createContext)(dpy, config, IntPtr.Zero, 1, contextAttributes);
        ((delegate* unmanaged<IntPtr, int, int>)sync)(dpy, 0);
        ((delegate* unmanaged<IntPtr, IntPtr>)setErrorHandler)(previous);
        if (context == IntPtr.Zero || s_xErrors > 0)
        {
            return "OpenGL 3.3 is not available on this display: install an up-to-date OpenGL driver (Debian/Ubuntu: apt install libgl1-mesa-dri), or update your graphics card's driver.";
        }

        ((delegate* unmanaged<IntPtr, IntPtr, void>)destroyContext)(dpy, context);
        return null;
    }

    private static IntPtr Open(IntPtr openDisplay, string display)
    {
        var name = Marshal.StringToCoTaskMemUTF8(display);
        var dpy = ((delegate* unmanaged<IntPtr, IntPtr>)openDisplay)(name);
        Marshal.FreeCoTaskMem(name);
        return dpy;
    }

    /// <summary>
    /// GLFW's connection to the display (GLFW initialised here; raylib's own initialisation then
    /// finds it done): the OpenGL driver the checks load and the screen they set up are then the
    /// window's, where a connection of the checks' own would have the window set them up again.
    /// Zero when GLFW cannot connect; null when GLFW's functions are not found in raylib's library.
    /// </summary>
    private static IntPtr? GlfwDisplay()
    {
        if (MouseButtonEvents.GlfwFunctions is not { Length: >= 7 } functions)
        {
            return null;
        }

        return ((delegate* unmanaged<int>)functions[5])() == 0 ? IntPtr.Zero : ((delegate* unmanaged<IntPtr>)functions[6])();
    }

    [UnmanagedCallersOnly]
    private static int CountXError(IntPtr display, IntPtr errorEvent)
    {
        s_xErrors++;
        return 0;
    }

    private static bool TryLoad(string[] names, out IntPtr handle)
    {
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out handle))
            {
                return true;
            }
        }

        handle = IntPtr.Zero;
        return false;
    }

    private static bool Export(IntPtr library, string name, out IntPtr address) => NativeLibrary.TryGetExport(library, name, out address);
}
