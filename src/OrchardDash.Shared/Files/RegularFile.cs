using System.Buffers;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace OrchardDash.Engine;

/// <summary>
/// Reads a file that something else may have put where the game keeps its own: only a regular
/// file is read (a link is followed to what it names), never more than a bound, and the open never
/// blocks. A FIFO would block a plain open until a writer came; a link to /dev/zero would read
/// without end. On Linux the file is opened non-blocking and its type checked on the open handle
/// (statx), so what is checked is what is read; elsewhere on Unix the open is non-blocking and the
/// bound stops a device; on Windows the file's attributes are checked.
/// </summary>
internal static class RegularFile
{
    private const int LinuxNonBlock = 0x800; // O_NONBLOCK
    private const int LinuxCloseOnExec = 0x80000; // O_CLOEXEC
    private const int MacNonBlock = 0x4;
    private const int MacCloseOnExec = 0x1000000;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1;
    private const int StatxModeOffset = 28;
    private const int TypeMask = 0xF000; // S_IFMT
    private const int Regular = 0x8000; // S_IFREG
    private const int Directory = 0x4000; // S_IFDIR

    /// <summary>
    /// The whole file when it is a regular file of at most <paramref name="maxBytes"/>; otherwise
    /// false with the reason ("missing" when nothing is there).
    /// </summary>
    public static bool TryRead(string path, int maxBytes, out byte[] bytes, out string reason)
    {
        bytes = [];
        try
        {
            using var handle = OperatingSystem.IsWindows() ? OpenWindows(path, out reason) : OpenUnix(path, out reason);
            if (handle is null)
            {
                return false;
            }

            using var stream = new FileStream(handle, FileAccess.Read, bufferSize: 0);
            var read = ReadBounded(stream, maxBytes);
            if (read is null)
            {
                reason = $"larger than {maxBytes} bytes";
                return false;
            }

            bytes = read;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            reason = e is FileNotFoundException or DirectoryNotFoundException ? "missing" : e.Message;
            return false;
        }
    }

    /// <summary>True when something (a file, a folder, a link, even a broken one) stands at <paramref name="path"/>.</summary>
    public static bool AnythingAt(string path)
    {
        try
        {
            return File.Exists(path) || System.IO.Directory.Exists(path) || new FileInfo(path).LinkTarget is not null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    private static byte[]? ReadBounded(FileStream stream, int maxBytes)
    {
        var chunk = ArrayPool<byte>.Shared.Rent(16 * 1024);
        try
        {
            using var body = new MemoryStream();
            while (true)
            {
                var n = stream.Read(chunk, 0, chunk.Length);
                if (n == 0)
                {
                    return body.ToArray();
                }

                if (body.Length + n > maxBytes)
                {
                    return null;
                }

                body.Write(chunk, 0, n);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
    }

    private static SafeFileHandle? OpenWindows(string path, out string reason)
    {
        var attributes = File.GetAttributes(path);
        if ((attributes & (FileAttributes.Directory | FileAttributes.Device)) != 0)
        {
            reason = "not a regular file";
            return null;
        }

        reason = "";
        return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
    }

    private static SafeFileHandle? OpenUnix(string path, out string reason)
    {
        reason = "";
        var linux = OperatingSystem.IsLinux();
        var flags = linux ? LinuxNonBlock | LinuxCloseOnExec : MacNonBlock | MacCloseOnExec;
        var fd = Open(path, flags);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            if (errno == 2)
            {
                throw new FileNotFoundException("missing", path);
            }

            reason = $"cannot be opened (errno {errno})";
            return null;
        }

        var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (linux)
        {
            var type = FileType(handle);
            if (type is { } t && t != Regular)
            {
                handle.Dispose();
                reason = t == Directory ? "a folder, not a file" : "not a regular file";
                return null;
            }
        }

        return handle;
    }

    /// <summary>The S_IFMT bits of the open file, or null when statx is not there.</summary>
    private static int? FileType(SafeFileHandle handle)
    {
        Span<byte> buffer = stackalloc byte[256];
        try
        {
            int rc;
            var added = false;
            handle.DangerousAddRef(ref added);
            try
            {
                rc = Statx((int)handle.DangerousGetHandle(), "", AtEmptyPath, StatxType, ref MemoryMarshal.GetReference(buffer));
            }
            finally
            {
                if (added)
                {
                    handle.DangerousRelease();
                }
            }

            if (rc != 0)
            {
                throw new IOException($"statx failed (errno {Marshal.GetLastPInvokeError()})");
            }

            return BitConverter.ToUInt16(buffer[StatxModeOffset..]) & TypeMask;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // An old C library: the non-blocking open and the bound still hold.
            return null;
        }
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, ref byte buffer);
}
