using System.Globalization;
using System.Runtime.InteropServices;

namespace OrchardDash.Desktop.Tests.RealWindow;

/// <summary>
/// Closes a window as its close button does: a WM_DELETE_WINDOW client message, which the
/// program answers by quitting on its own (xdotool's commands destroy or kill it instead).
/// </summary>
public static partial class WindowClose
{
    private const int ClientMessage = 33;

    /// <summary>Sends the close request to window <paramref name="window"/> (decimal X id) on display <paramref name="display"/>.</summary>
    public static unsafe void Request(string display, string window)
    {
        var id = ulong.Parse(window, CultureInfo.InvariantCulture);
        var x = XOpenDisplay(display);
        if (x == IntPtr.Zero)
        {
            throw new InvalidOperationException($"cannot open the X display {display}");
        }

        try
        {
            var protocols = XInternAtom(x, "WM_PROTOCOLS", false);
            var delete = XInternAtom(x, "WM_DELETE_WINDOW", false);

            // XClientMessageEvent inside the 192-byte XEvent, as laid out on a 64-bit system.
            var e = stackalloc byte[192];
            new Span<byte>(e, 192).Clear();
            *(int*)e = ClientMessage;
            *(int*)(e + 16) = 1;
            *(IntPtr*)(e + 24) = x;
            *(ulong*)(e + 32) = id;
            *(ulong*)(e + 40) = protocols;
            *(int*)(e + 48) = 32;
            *(ulong*)(e + 56) = delete;
            if (XSendEvent(x, id, false, 0, e) == 0)
            {
                throw new InvalidOperationException("the close request could not be sent");
            }

            _ = XFlush(x);
        }
        finally
        {
            _ = XCloseDisplay(x);
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial ulong XInternAtom(IntPtr display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static unsafe partial int XSendEvent(IntPtr display, ulong window, [MarshalAs(UnmanagedType.Bool)] bool propagate, long mask, byte* e);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
