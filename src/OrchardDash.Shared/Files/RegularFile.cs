using System.Buffers;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace OrchardDash.Shared;

/// <summary>
/// The one way to read a file that a player, another program or an operator can put where a
/// program of ours expects its own: only a regular file is read, never more than a bound, and the
/// open never blocks. A FIFO would block a plain open until a writer came; a link to /dev/zero
/// would read without end. On Linux the file is opened non-blocking and its type checked on the
/// open handle (statx), so what is checked is what is read; elsewhere on Unix the open is
/// non-blocking and the bound stops a device; on Windows the file's attributes are checked.
/// Every refusal comes with a short reason fit for one log line.
/// </summary>
public static class RegularFile
{
    /// <summary>The reason given when nothing stands at the path.</summary>
    public const string Missing = "missing";

    private const int LinuxNonBlock = 0x800; // O_NONBLOCK
    private const int LinuxCloseOnExec = 0x80000; // O_CLOEXEC
    private const int LinuxNoFollowX64 = 0x20000; // O_NOFOLLOW on x86-64 and most others
    private const int LinuxNoFollowArm = 0x8000; // O_NOFOLLOW on 32- and 64-bit Arm
    private const int LinuxLoop = 40; // ELOOP
    private const int MacNonBlock = 0x4;
    private const int MacCloseOnExec = 0x1000000;
    private const int MacNoFollow = 0x100;
    private const int MacLoop = 62;
    private const int NoEntry = 2; // ENOENT
    private const int NotDirectory = 20; // ENOTDIR: a part of the path is not a folder
    private const int AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1;
    private const int StatxModeOffset = 28;
    private const int TypeMask = 0xF000; // S_IFMT
    private const int Regular = 0x8000; // S_IFREG
    private const int Directory = 0x4000; // S_IFDIR
    private const int Fifo = 0x1000; // S_IFIFO
    private const int CharDevice = 0x2000; // S_IFCHR
    private const int BlockDevice = 0x6000; // S_IFBLK
    private const int Socket = 0xC000; // S_IFSOCK

    /// <summary>
    /// The whole file when it is a regular file of at most <paramref name="maxBytes"/>, a link
    /// followed to what it names; otherwise false with the reason (<see cref="Missing"/> when
    /// nothing is there).
    /// </summary>
    public static bool TryRead(string path, int maxBytes, out byte[] bytes, out string reason)
        => TryRead(path, maxBytes, followLinks: true, out bytes, out reason);

    /// <summary>
    /// As <see cref="TryRead(string, int, out byte[], out string)"/>; with
    /// <paramref name="followLinks"/> false a symbolic link at the path is refused, not followed.
    /// </summary>
    public static bool TryRead(string path, int maxBytes, bool followLinks, out byte[] bytes, out string reason)
    {
        bytes = [];
        var handle = TryOpen(path, followLinks, out _, out reason);
        if (handle is null)
        {
            return false;
        }

        try
        {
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
            reason = e.Message;
            return false;
        }
        finally
        {
            handle.Dispose();
        }
    }

    /// <summary>
    /// Opens a regular file for reading without blocking and returns its handle and its length at
    /// the open, or null with the reason. The caller owns the handle and must still bound what it
    /// reads: the file may grow after the open.
    /// </summary>
    public static SafeFileHandle? TryOpen(string path, bool followLinks, out long length, out string reason)
    {
        ArgumentNullException.ThrowIfNull(path);
        length = 0;
        SafeFileHandle? handle = null;
        try
        {
            handle = OperatingSystem.IsWindows() ? OpenWindows(path, followLinks, out reason) : OpenUnix(path, followLinks, out reason);
            if (handle is null)
            {
                return null;
            }

            length = RandomAccess.GetLength(handle);
            return handle;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            handle?.Dispose();
            reason = e is FileNotFoundException or DirectoryNotFoundException ? Missing : e.Message;
            return null;
        }
    }

    /// <summary>True when something (a file, a folder, a link, even a broken one, a pipe) stands at <paramref name="path"/>.</summary>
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

    /// <summary>
    /// Moves whatever stands at <paramref name="path"/> (a file, a link, a pipe, a device node or a
    /// folder) to <paramref name="aside"/>, replacing what stood there; true when nothing is left
    /// at the path. A link is moved itself, never what it names.
    /// </summary>
    public static bool TrySetAside(string path, string aside, out string reason)
    {
        reason = "";
        try
        {
            if (!AnythingAt(path))
            {
                return true;
            }

            if (AnythingAt(aside))
            {
                Remove(aside);
            }

            var info = new FileInfo(path);
            if (info.LinkTarget is null && System.IO.Directory.Exists(path))
            {
                System.IO.Directory.Move(path, aside);
            }
            else
            {
                // rename(2) moves any entry that is not a folder, links and pipes included.
                File.Move(path, aside, overwrite: true);
            }

            return !AnythingAt(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            reason = e.Message;
            return false;
        }
    }

    /// <summary>Removes whatever stands at <paramref name="path"/>: a file, a link (not what it names), a pipe, or a folder with its content.</summary>
    public static void Remove(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget is null && System.IO.Directory.Exists(path))
        {
            System.IO.Directory.Delete(path, recursive: true);
        }
        else
        {
            File.Delete(path);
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

    private static SafeFileHandle? OpenWindows(string path, bool followLinks, out string reason)
    {
        var attributes = File.GetAttributes(path);
        if ((attributes & (FileAttributes.Directory | FileAttributes.Device)) != 0)
        {
            reason = (attributes & FileAttributes.Directory) != 0 ? "a folder, not a file" : "not a regular file";
            return null;
        }

        if (!followLinks && (attributes & FileAttributes.ReparsePoint) != 0)
        {
            reason = "a link, not a file";
            return null;
        }

        reason = "";
        return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
    }

    private static SafeFileHandle? OpenUnix(string path, bool followLinks, out string reason)
    {
        reason = "";
        var linux = OperatingSystem.IsLinux();
        var flags = linux ? LinuxNonBlock | LinuxCloseOnExec : MacNonBlock | MacCloseOnExec;
        if (!followLinks)
        {
            flags |= linux ? LinuxNoFollow() : MacNoFollow;
        }

        var fd = Open(path, flags);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            if (errno is NoEntry or NotDirectory)
            {
                throw new FileNotFoundException(Missing, path);
            }

            reason = !followLinks && errno == (linux ? LinuxLoop : MacLoop) ? "a link, not a file" : $"cannot be opened (errno {errno})";
            return null;
        }

        var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (linux)
        {
            var type = FileType(handle);
            if (type is { } t && t != Regular)
            {
                handle.Dispose();
                reason = Describe(t);
                return null;
            }
        }

        return handle;
    }

    private static int LinuxNoFollow() => RuntimeInformation.ProcessArchitecture is Architecture.Arm or Architecture.Arm64 ? LinuxNoFollowArm : LinuxNoFollowX64;

    private static string Describe(int type) => type switch
    {
        Directory => "a folder, not a file",
        Fifo => "a pipe, not a file",
        CharDevice or BlockDevice => "a device, not a file",
        Socket => "a socket, not a file",
        _ => "not a regular file",
    };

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
