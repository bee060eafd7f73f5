using System.Runtime.InteropServices;

namespace OrchardDash.TestSupport;

/// <summary>
/// A named pipe (FIFO) put where a program expects a file of its own. A plain open of it for
/// reading blocks until a writer comes; <see cref="Dispose"/> lets any such opener go (opening the
/// pipe for reading and writing never blocks and counts as a writer; closing it gives readers the
/// end of the file), wherever the pipe was moved to, so that a test leaves nothing hanging.
/// </summary>
internal sealed class PipeFile : IDisposable
{
    private const int ReadWrite = 0x2; // O_RDWR
    private const int NonBlock = 0x800; // O_NONBLOCK

    private readonly string[] _places;

    private PipeFile(string[] places) => _places = places;

    /// <summary>Makes a pipe at <paramref name="path"/>; on release it is looked for there and at each of <paramref name="movedTo"/>.</summary>
    public static PipeFile Make(string path, params string[] movedTo)
    {
        if (MkFifo(path, Convert.ToUInt32("644", 8)) != 0)
        {
            throw new IOException($"mkfifo {path} failed (errno {Marshal.GetLastPInvokeError()})");
        }

        return new PipeFile([path, .. movedTo]);
    }

    /// <summary>Whether a pipe stands at <paramref name="path"/>.</summary>
    public static bool IsPipeAt(string path) => IsFifo(path);

    public void Dispose()
    {
        foreach (var place in _places)
        {
            if (!IsFifo(place))
            {
                continue;
            }

            var fd = Open(place, ReadWrite | NonBlock);
            if (fd >= 0)
            {
                _ = Close(fd);
            }
        }
    }

    private static bool IsFifo(string path)
    {
        var fd = Open(path, NonBlock);
        if (fd < 0)
        {
            return false;
        }

        try
        {
            // lseek fails with ESPIPE on a pipe and only there.
            return LSeek(fd, 0, 1) < 0 && Marshal.GetLastPInvokeError() == 29;
        }
        finally
        {
            _ = Close(fd);
        }
    }

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MkFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);

    [DllImport("libc", EntryPoint = "lseek", SetLastError = true)]
    private static extern long LSeek(int fd, long offset, int whence);
}
