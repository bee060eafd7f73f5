using System.Runtime.InteropServices;

namespace OrchardDash.Desktop.Tests.RealWindow;

/// <summary>
/// A gamepad made through the kernel's uinput device, shaped as the common USB pad the window
/// system's gamepad table knows (its ids, its buttons and axes in the usual order), so a game
/// that reads pads sees a real one plugged in. Disposing it unplugs it.
/// </summary>
internal sealed class VirtualGamepad : IDisposable
{
    public const string DevicePath = "/dev/uinput";

    // Event types and codes of linux/input-event-codes.h.
    public const ushort BtnSouth = 0x130;
    public const ushort BtnEast = 0x131;
    public const ushort BtnStart = 0x13b;
    public const ushort AbsHat0Y = 0x11;

    private const ushort EvSyn = 0;
    private const ushort EvKey = 1;
    private const ushort EvAbs = 3;
    private const int OpenWriteOnly = 1;
    private const int OpenNonBlocking = 0x800;

    // The ioctl requests of linux/uinput.h: _IOW('U', 100/101/103, int) and _IO('U', 1/2).
    private const ulong SetEventBit = 0x40045564;
    private const ulong SetKeyBit = 0x40045565;
    private const ulong SetAbsBit = 0x40045567;
    private const ulong DeviceCreate = 0x5501;
    private const ulong DeviceDestroy = 0x5502;

    // The pad's buttons in key-code order, which is the order the gamepad table numbers them in.
    private static readonly ushort[] s_buttons = [0x130, 0x131, 0x133, 0x134, 0x136, 0x137, 0x13a, 0x13b, 0x13c, 0x13d, 0x13e];

    // ABS_X, ABS_Y, ABS_Z, ABS_RX, ABS_RY, ABS_RZ, ABS_HAT0X, ABS_HAT0Y.
    private static readonly ushort[] s_axes = [0x00, 0x01, 0x02, 0x03, 0x04, 0x05, 0x10, 0x11];

    private readonly int _fd;

    private VirtualGamepad(int fd) => _fd = fd;

    /// <summary>Why no pad can be made on this machine, or null when one can.</summary>
    public static string? UnavailableReason
    {
        get
        {
            if (!OperatingSystem.IsLinux())
            {
                return "a virtual gamepad needs Linux's uinput";
            }

            if (!File.Exists(DevicePath))
            {
                return $"no virtual input device can be made on this machine ({DevicePath} is missing): the real gamepad path is not tried";
            }

            var fd = Open(DevicePath, OpenWriteOnly | OpenNonBlocking);
            if (fd < 0)
            {
                return $"no virtual input device can be made on this machine ({DevicePath} cannot be opened for writing, error {Marshal.GetLastPInvokeError()}): the real gamepad path is not tried";
            }

            _ = Close(fd);
            return null;
        }
    }

    /// <summary>Plugs a pad in.</summary>
    public static unsafe VirtualGamepad Create()
    {
        var fd = Open(DevicePath, OpenWriteOnly | OpenNonBlocking);
        if (fd < 0)
        {
            throw new IOException($"{DevicePath} cannot be opened (error {Marshal.GetLastPInvokeError()})");
        }

        var pad = new VirtualGamepad(fd);
        try
        {
            pad.Control(SetEventBit, EvKey);
            pad.Control(SetEventBit, EvAbs);
            foreach (var b in s_buttons)
            {
                pad.Control(SetKeyBit, b);
            }

            foreach (var a in s_axes)
            {
                pad.Control(SetAbsBit, a);
            }

            // struct uinput_user_dev: name[80], input_id (bus, vendor, product, version), ff_effects_max, absmax/absmin/absfuzz/absflat[64].
            var setup = new byte[80 + 8 + 4 + (4 * 64 * 4)];
            "Orchard Dash test pad"u8.CopyTo(setup);
            BitConverter.TryWriteBytes(setup.AsSpan(80), (ushort)0x03);
            BitConverter.TryWriteBytes(setup.AsSpan(82), (ushort)0x045e);
            BitConverter.TryWriteBytes(setup.AsSpan(84), (ushort)0x028e);
            BitConverter.TryWriteBytes(setup.AsSpan(86), (ushort)0x0114);
            const int AbsMax = 92;
            const int AbsMin = AbsMax + (64 * 4);
            foreach (var a in s_axes)
            {
                var hat = a >= 0x10;
                BitConverter.TryWriteBytes(setup.AsSpan(AbsMax + (a * 4)), hat ? 1 : 32767);
                BitConverter.TryWriteBytes(setup.AsSpan(AbsMin + (a * 4)), hat ? -1 : -32768);
            }

            fixed (byte* p = setup)
            {
                if (Write(fd, p, (nint)setup.Length) != setup.Length)
                {
                    throw new IOException($"the pad's description was not taken (error {Marshal.GetLastPInvokeError()})");
                }
            }

            pad.Control(DeviceCreate, 0);
            return pad;
        }
        catch
        {
            pad.Dispose();
            throw;
        }
    }

    /// <summary>Presses and releases a button, with a pause between so the game sees it held.</summary>
    public void Tap(ushort button)
    {
        Send(EvKey, button, 1);
        Thread.Sleep(120);
        Send(EvKey, button, 0);
        Thread.Sleep(120);
    }

    /// <summary>Pushes the d-pad down and lets it go.</summary>
    public void DpadDown()
    {
        Send(EvAbs, AbsHat0Y, 1);
        Thread.Sleep(120);
        Send(EvAbs, AbsHat0Y, 0);
        Thread.Sleep(120);
    }

    public void Dispose()
    {
        _ = Ioctl(_fd, DeviceDestroy, 0);
        _ = Close(_fd);
    }

    private unsafe void Send(ushort type, ushort code, int value)
    {
        // struct input_event: a timeval (two longs), type, code, value; then the report's end.
        Span<byte> e = stackalloc byte[24];
        Emit(e, type, code, value);
        Emit(e, EvSyn, 0, 0);

        void Emit(Span<byte> buffer, ushort t, ushort c, int v)
        {
            buffer.Clear();
            BitConverter.TryWriteBytes(buffer[16..], t);
            BitConverter.TryWriteBytes(buffer[18..], c);
            BitConverter.TryWriteBytes(buffer[20..], v);
            fixed (byte* p = buffer)
            {
                if (Write(_fd, p, 24) != 24)
                {
                    throw new IOException($"the pad's event was not taken (error {Marshal.GetLastPInvokeError()})");
                }
            }
        }
    }

    private void Control(ulong request, int value)
    {
        if (Ioctl(_fd, request, value) < 0)
        {
            throw new IOException($"uinput refused request 0x{request:x} (error {Marshal.GetLastPInvokeError()})");
        }
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPStr)] string path, int flags);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int fd);

    [DllImport("libc", EntryPoint = "ioctl", SetLastError = true)]
    private static extern int Ioctl(int fd, ulong request, int value);

    [DllImport("libc", EntryPoint = "write", SetLastError = true)]
    private static extern unsafe nint Write(int fd, byte* buffer, nint count);
}
