using System.Runtime.InteropServices;

namespace OrchardDash.Engine;

/// <summary>
/// Syncs a folder so that a rename inside it survives a power cut. .NET has no call for this on
/// Linux and macOS (it refuses to open a folder as a file), so it goes to the C library: open the
/// folder read-only, fsync it, close it. Windows commits renames with the file system's metadata
/// and needs nothing.
/// </summary>
internal static class DirectorySync
{
    private const int ReadOnly = 0; // O_RDONLY on Linux and macOS alike

    private static volatile bool s_unavailable;

    /// <summary>True when the folder is synced or needs no sync; false with a reason otherwise.</summary>
    public static bool TrySync(string folder, out string problem)
    {
        problem = "";
        if (OperatingSystem.IsWindows())
        {
            return true;
        }

        if (s_unavailable)
        {
            problem = "the C library's fsync is not available";
            return false;
        }

        try
        {
            var fd = Open(folder, ReadOnly);
            if (fd < 0)
            {
                problem = $"open failed (errno {Marshal.GetLastPInvokeError()})";
                return false;
            }

            try
            {
                if (FSync(fd) != 0)
                {
                    problem = $"fsync failed (errno {Marshal.GetLastPInvokeError()})";
                    return false;
                }
            }
            finally
            {
                _ = Close(fd);
            }

            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_unavailable = true;
            problem = e.Message;
            return false;
        }
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int FSync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Close(int fd);
}
