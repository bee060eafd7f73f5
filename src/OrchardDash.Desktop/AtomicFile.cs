using System.Diagnostics.CodeAnalysis;

namespace OrchardDash.Desktop;

/// <summary>
/// Writes a file whole or not at all: the bytes go to a temporary file of the writer's own, are
/// flushed to the disk and only then moved over the old file, so a failure leaves the old file.
/// </summary>
internal static class AtomicFile
{
    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="path"/> through <paramref name="temp"/>,
    /// creating <paramref name="folder"/> first. On a failure the temporary file is deleted where it
    /// can be and the failure is handed back. A <paramref name="privateFile"/> is made readable and
    /// writable by its owner alone (on systems with Unix permissions), for a file that holds a secret.
    /// </summary>
    public static bool TryWrite(string folder, string path, string temp, ReadOnlySpan<byte> bytes, [NotNullWhen(false)] out Exception? failure, bool privateFile = false)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (privateFile && !OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }

            using (var stream = new FileStream(temp, options))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
            failure = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure = e;
            try
            {
                File.Delete(temp);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                // Nothing more to do: the temporary file has a name of its own and nothing reads it.
            }

            return false;
        }
    }
}
