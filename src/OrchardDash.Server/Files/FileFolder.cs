using System.Text;

namespace OrchardDash.Server.Files;

/// <summary>
/// The download server's folder. A request's path is percent-decoded once (strict UTF-8), split at
/// "/", and every segment must be a plain name: letters, digits, ".", "_" and "-", not starting with
/// a dot, so no "..", no hidden file, no backslash, no drive, no escape left undecoded. The full path
/// must then still lie inside the folder, and no link may be followed on the way; only regular
/// files are served.
/// </summary>
public sealed class FileFolder
{
    public const int MaxPathLength = 512;
    public const int MaxSegments = 8;
    public const int MaxSegmentLength = 128;

    /// <summary>The largest file served: the game takes images of up to 2 MB.</summary>
    public const long MaxFileBytes = 2 * 1024 * 1024;

    private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly string _root;

    public FileFolder(string root)
    {
        _root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
    }

    public string Root => _root;

    /// <summary>What a path asks for: a file to send, a path that is not allowed, or nothing there.</summary>
    public enum Outcome
    {
        Found,
        Refused,
        NotFound,
    }

    /// <summary>Finds the file for the request target's path (still percent-encoded, without the query).</summary>
    public Outcome Find(string rawPath, out FileInfo? file)
    {
        file = null;
        if (rawPath.Length is 0 or > MaxPathLength || rawPath[0] != '/' || Decode(rawPath) is not { } path)
        {
            return Outcome.Refused;
        }

        var segments = path[1..].Split('/');
        if (segments.Length > MaxSegments)
        {
            return Outcome.Refused;
        }

        foreach (var segment in segments)
        {
            if (!IsPlainName(segment))
            {
                return Outcome.Refused;
            }
        }

        var full = Path.GetFullPath(Path.Join(_root, string.Join(Path.DirectorySeparatorChar, segments)));
        if (!full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            return Outcome.Refused;
        }

        try
        {
            // No link on the way may lead out of the folder; the folder itself may be a link.
            var walk = _root;
            for (var i = 0; i < segments.Length - 1; i++)
            {
                walk = Path.Join(walk, segments[i]);
                var folder = new DirectoryInfo(walk);
                if (!folder.Exists)
                {
                    return Outcome.NotFound;
                }

                if (folder.LinkTarget is not null)
                {
                    return Outcome.Refused;
                }
            }

            // Its type and size are checked again on the handle that is read (FileEndpoint): a file
            // over the bound is "not found" there, whatever it was when looked at here.
            var info = new FileInfo(full);
            if (!info.Exists)
            {
                return Outcome.NotFound;
            }

            if (info.LinkTarget is not null || (info.Attributes & (FileAttributes.Directory | FileAttributes.Device | FileAttributes.ReparsePoint)) != 0)
            {
                return Outcome.Refused;
            }

            file = info;
            return Outcome.Found;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Outcome.NotFound;
        }
    }

    /// <summary>The media type the game's loader expects for a file of this name.</summary>
    public static string ContentType(string name) => Path.GetExtension(name).ToLowerInvariant() switch
    {
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        ".json" => "application/json; charset=utf-8",
        ".txt" => "text/plain; charset=utf-8",
        _ => "application/octet-stream",
    };

    /// <summary>A segment a file or folder may have: 1 to 128 of letters, digits, ".", "_", "-", not starting with ".".</summary>
    public static bool IsPlainName(string segment)
    {
        if (segment.Length is 0 or > MaxSegmentLength || segment[0] == '.')
        {
            return false;
        }

        foreach (var c in segment)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-'))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The path with every "%XX" decoded as strict UTF-8, or null when an escape or the UTF-8 is broken.</summary>
    private static string? Decode(string raw)
    {
        var bytes = new byte[raw.Length];
        var n = 0;
        for (var i = 0; i < raw.Length; i++)
        {
            var c = raw[i];
            if (c > 0x7f)
            {
                return null;
            }

            if (c == '%')
            {
                if (i + 2 >= raw.Length || !Uri.IsHexDigit(raw[i + 1]) || !Uri.IsHexDigit(raw[i + 2]))
                {
                    return null;
                }

                bytes[n++] = (byte)((Uri.FromHex(raw[i + 1]) << 4) | Uri.FromHex(raw[i + 2]));
                i += 2;
            }
            else
            {
                bytes[n++] = (byte)c;
            }
        }

        try
        {
            return s_strictUtf8.GetString(bytes, 0, n);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }
}
