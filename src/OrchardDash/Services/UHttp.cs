using System.Buffers.Binary;
using System.Collections;
using System.Text;
using OrchardDash.Engine;
using OrchardDash.Shared;

namespace OrchardDash;

/// <summary>
/// Fetches one image or one text: from the built-in resources, from the local cache folder, or
/// from the download server, and tells its listener by event when the file is there. A file
/// fetched from the server is written to the cache folder, so the next request for the same name
/// is served locally. One loader serves one fetch at a time; its user makes it from a template,
/// listens for its two events, calls <see cref="Read"/> and disposes it when done.
/// </summary>
/// <remarks>
/// File names come from the server or the online configuration, so each one must be a plain
/// name (<see cref="IsPlainName"/>) before any file is touched; anything else ends in the error
/// event. A download is written to a temporary file of its own and moved into place, so a
/// half-written file is never served, and a file-system error while saving ends in the error
/// event rather than escaping.
/// </remarks>
public class UHttp : EventDispatcher
{
    public const string EVENT_HTTP_LOCDCOMPLTE = "http_locd_comleted";
    public const string EVENT_HTTP_ERROR = "http_locd_error";

    /// <summary>File kind: an image.</summary>
    public const int image = 1;

    /// <summary>File kind: a text.</summary>
    public const int json = 2;

    /// <summary>The longest file name taken from outside.</summary>
    public const int MaxNameLength = 100;

    /// <summary>The cache folder's name under the user's data folder.</summary>
    public const string CacheFolderName = "Resources";

    /// <summary>The largest picture side taken from a download, in pixels.</summary>
    public const int MaxImageSide = 4096;

    static UHttp() => Reset();

    /// <summary>
    /// The user's data folder the cache lives under; null for the local application data folder +
    /// "orchard-dash" (where the settings live too). Tests put a folder of their own here.
    /// </summary>
    public static string? DataFolder;

    /// <summary>The image loaded last, or none.</summary>
    public Picture? texture;

    private Routine? _running;

    /// <summary>The default data folder, as a new process starts; the only copy of it.</summary>
    internal static void Reset() => DataFolder = null;

    /// <summary>Chooses the source of the file and starts the fetch; it ends in one of the two events, in a later frame.</summary>
    public void Read(string FileName, int Type, bool check, bool isResources, string? Path)
    {
        if (isResources)
        {
            if (Type == image)
            {
                ReadResourcesImage(FileName);
            }
            else if (Type == json)
            {
                ReadResourcesJSON(FileName);
            }

            return;
        }

        IEnumerator? routine = null;
        if (check)
        {
            if (Type == image)
            {
                routine = CheckLocalFile(FileName) ? ReadCachedImage(FileName, Path) : ReadWebImage(Path, FileName);
            }
            else if (Type == json)
            {
                routine = CheckLocalFile(FileName) ? GetLocalTxt(FileName) : GetWebTxt(Path, FileName);
            }
        }
        else if (Type == json)
        {
            routine = Path is not null ? GetWebTxt(Path, FileName) : GetLocalTxt(FileName);
        }

        if (routine is not null)
        {
            StopRoutine(_running);
            _running = StartRoutine(routine);
        }
    }

    /// <summary>True when the file is in the cache folder; creates the folder when it is missing (and then answers false).</summary>
    public bool CheckLocalFile(string fileName)
    {
        if (!EnsureCacheFolder())
        {
            return false;
        }

        return CachePath(fileName) is { } path && IsCachedFile(path);
    }

    /// <summary>Routine: an image from the cache folder.</summary>
    public IEnumerator ReadLocalImage(string fileName)
    {
        // The outcome comes in a later frame, as a fetch's does.
        yield return null;
        EnsureCacheFolder();
        var path = CachePath(fileName);
        var picture = path is null ? null : ReadCachedPicture(fileName, path);
        if (picture is null)
        {
            Fail(path is null ? $"cache: refused the file name {Shown(fileName)}" : $"cache: {Shown(fileName)} is not a readable picture");
            yield break;
        }

        texture = picture;
        DispatchEvent(EVENT_HTTP_LOCDCOMPLTE);
    }

    /// <summary>
    /// Routine: an image from the cache folder, or, when the cached file cannot be used (it is set
    /// aside then), from the server again, as if it had never been cached.
    /// </summary>
    private IEnumerator ReadCachedImage(string fileName, string? path)
    {
        yield return null;
        EnsureCacheFolder();
        var cached = CachePath(fileName);
        if (cached is not null && ReadCachedPicture(fileName, cached) is { } picture)
        {
            texture = picture;
            DispatchEvent(EVENT_HTTP_LOCDCOMPLTE);
            yield break;
        }

        yield return ReadWebImage(path, fileName);
    }

    /// <summary>Routine: an image from the server, then written to the cache.</summary>
    public IEnumerator ReadWebImage(string? Path, string FileName)
    {
        var name = CacheName(FileName);
        if (name is null)
        {
            yield return null;
            Fail($"cache: refused the file name {Shown(FileName)}");
            yield break;
        }

        var address = Path is not null
            ? Path + FileName
            : !FileName.Contains("http", StringComparison.Ordinal) ? GameData.ImageServiceHost + GameData.ImagesFilePath + FileName : FileName;
        var request = HttpRequest.GetBytes(world!, address);
        yield return request;
        var problem = "";
        if (request.error is not null || !PngCheck.IsDecodable(request.bytes, MaxImageSide, out problem))
        {
            Fail(request.error is not null ? $"download of {Shown(name)} failed: {request.error}" : $"download of {Shown(name)} is not a PNG picture ({problem})");
            yield break;
        }

        if (!SaveImageToLocal(name, request.bytes))
        {
            Fail($"cache: {Shown(name)} could not be saved");
            yield break;
        }

        texture = MakePicture(name, request.bytes, CachePath(name)!);
        DispatchEvent(EVENT_HTTP_LOCDCOMPLTE);
    }

    /// <summary>Routine: a text from the cache folder.</summary>
    public IEnumerator GetLocalTxt(string fileName)
    {
        yield return null;
        EnsureCacheFolder();
        var path = CachePath(fileName);
        var bytes = path is null ? null : ReadCached(path, HttpRequest.MaxTextBytes);
        var text = bytes is null ? null : DecodeStrict(bytes);
        if (text is null)
        {
            Fail(path is null ? $"cache: refused the file name {Shown(fileName)}" : $"cache: {Shown(fileName)} is not a readable text");
            yield break;
        }

        DispatchEvent(EVENT_HTTP_LOCDCOMPLTE, new TxtEvent(text));
    }

    /// <summary>Routine: a text from the server, then written to the cache under the address's last segment.</summary>
    public IEnumerator GetWebTxt(string? Path, string FileName)
    {
        var address = Path is not null
            ? Path + FileName
            : !FileName.Contains("http", StringComparison.Ordinal) ? GameData.TxtServiceHost + GameData.ConfigFilePath + FileName : FileName;
        var name = GetFileName(address, 2);
        if (CacheName(FileName) is null || name is null || !IsPlainName(name))
        {
            yield return null;
            Fail($"cache: refused the file name {Shown(FileName)}");
            yield break;
        }

        var request = HttpRequest.Get(world!, address);
        yield return request;
        if (request.error is not null)
        {
            Fail($"download of {Shown(name)} failed: {request.error}");
            yield break;
        }

        var text = request.text;
        if (!SaveTxtToLocal(name, text))
        {
            Fail($"cache: {Shown(name)} could not be saved");
            yield break;
        }

        DispatchEvent(EVENT_HTTP_LOCDCOMPLTE, new TxtEvent(text));
    }

    /// <summary>An image of the built-in resources, by the file name without its extension; the event comes at once.</summary>
    public void ReadResourcesImage(string Url)
    {
        var name = GetFileName(Url, 1);
        texture = name is not null && GameAssets.Shared.TryPicture(name, out var picture) ? picture : null;
        DispatchEvent(EVENT_HTTP_LOCDCOMPLTE);
    }

    /// <summary>The game ships no built-in texts: the error event, at once.</summary>
    public void ReadResourcesJSON(string Url)
    {
        world?.Log.Write($"resources: no built-in text named {Shown(GetFileName(Url, 1) ?? Url)}");
        DispatchEvent(EVENT_HTTP_ERROR);
    }

    /// <summary>The local cache folder, ending in "/".</summary>
    public string GetLocalDataPath() => CacheFolder() + "/";

    /// <summary>
    /// Writes the bytes to the cache folder under <paramref name="fileName"/>, replacing any file
    /// of that name; false (and nothing changed) when the name is not a plain one or the disk refuses.
    /// </summary>
    public bool SaveImageToLocal(string fileName, byte[] pngData) => SaveToLocal(fileName, pngData);

    /// <summary>Writes the text and one line terminator to the cache folder under <paramref name="fileName"/>; false when it could not.</summary>
    public bool SaveTxtToLocal(string fileName, string txt) => SaveToLocal(fileName, Encoding.UTF8.GetBytes(txt + "\n"));

    /// <summary>1: the name without its extension; 2: the part after the last "/"; any other type: none.</summary>
    public static string? GetFileName(string Name, int Type)
    {
        if (Type == 1)
        {
            var dot = Name.LastIndexOf('.');
            return dot < 0 ? Name : Name[..dot];
        }

        if (Type == 2)
        {
            var slash = Name.LastIndexOf('/');
            return slash < 0 ? Name : Name[(slash + 1)..];
        }

        return null;
    }

    public Picture? GetTexture() => texture;

    /// <summary>Forgets the image and destroys the loader's object; a fetch still waiting ends with it and dispatches nothing.</summary>
    public void Dispose()
    {
        texture = null;
        if (IsAttached)
        {
            gameObject.Destroy();
        }
    }

    /// <summary>
    /// True for a name that can only mean a file directly in the cache folder: 1 to
    /// <see cref="MaxNameLength"/> characters, each a letter or digit of ASCII, ".", "_" or "-",
    /// and neither "." nor anything with "..".
    /// </summary>
    public static bool IsPlainName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength || name == "." || name.Contains("..", StringComparison.Ordinal))
        {
            return false;
        }

        foreach (var c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('.' or '_' or '-'))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// The cache name of a requested file: the name itself when it is plain; for a whole http(s)
    /// address, its last segment when that is plain; otherwise none.
    /// </summary>
    public static string? CacheName(string FileName)
    {
        if (IsPlainName(FileName))
        {
            return FileName;
        }

        if (FileName.Length <= 2048 && Uri.TryCreate(FileName, UriKind.Absolute, out var uri) && HttpRequest.IsAllowedUrl(uri))
        {
            var last = GetFileName(uri.AbsolutePath, 2);
            return IsPlainName(last) ? last : null;
        }

        return null;
    }

    /// <summary>True when the bytes start as a PNG with a picture of a sane size.</summary>
    public static bool IsPng(ReadOnlySpan<byte> bytes, out int width, out int height)
    {
        width = height = 0;
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (bytes.Length < 33 || !bytes[..8].SequenceEqual(signature) || !bytes[12..16].SequenceEqual("IHDR"u8))
        {
            return false;
        }

        width = BinaryPrimitives.ReadInt32BigEndian(bytes[16..20]);
        height = BinaryPrimitives.ReadInt32BigEndian(bytes[20..24]);
        return width is > 0 and <= MaxImageSide && height is > 0 and <= MaxImageSide;
    }

    /// <summary>The cache folder without its final separator.</summary>
    internal static string CacheFolder()
    {
        var root = DataFolder ?? System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "orchard-dash");
        return System.IO.Path.Combine(System.IO.Path.GetFullPath(root), CacheFolderName);
    }

    /// <summary>The full path of a cached file, or none when the name is not a plain one or the path would leave the folder.</summary>
    internal static string? CachePath(string fileName)
    {
        if (!IsPlainName(fileName))
        {
            return null;
        }

        var folder = CacheFolder();
        var path = System.IO.Path.GetFullPath(System.IO.Path.Combine(folder, fileName));
        return string.Equals(System.IO.Path.GetDirectoryName(path), folder, StringComparison.Ordinal) ? path : null;
    }

    private bool EnsureCacheFolder()
    {
        try
        {
            Directory.CreateDirectory(CacheFolder());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            world?.Log.Write($"cache: the folder could not be made ({e.GetType().Name})");
            return false;
        }
    }

    private bool SaveToLocal(string fileName, byte[] data)
    {
        var path = CachePath(fileName);
        if (path is null || !EnsureCacheFolder())
        {
            return false;
        }

        // A temporary file of this writer's own, moved over the old file once it is whole on the disk.
        var temp = path + "." + Guid.NewGuid().ToString("N")[..12] + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(data);
                stream.Flush(true);
            }

            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            world?.Log.Write($"cache: writing {fileName} failed ({e.GetType().Name})");
            TryDelete(temp);
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing more can be done; the file is a temporary one that nothing reads.
        }
    }

    /// <summary>
    /// True when a regular file stands in the cache under this path. Anything else there (a
    /// folder, a pipe, a device, a link) is set aside with one log line, so that a download can
    /// take its place.
    /// </summary>
    private bool IsCachedFile(string path)
    {
        using var handle = RegularFile.TryOpen(path, followLinks: false, out _, out var reason);
        if (handle is not null)
        {
            return true;
        }

        if (reason != RegularFile.Missing)
        {
            SetAside(path, reason);
        }

        return false;
    }

    /// <summary>The picture of a cached file, or none: a file that is not a whole PNG within the bounds is set aside.</summary>
    private Picture? ReadCachedPicture(string fileName, string path)
    {
        var bytes = ReadCached(path, HttpRequest.MaxBytesBytes);
        if (bytes is null)
        {
            return null;
        }

        if (!PngCheck.IsDecodable(bytes, MaxImageSide, out var problem))
        {
            SetAside(path, problem);
            return null;
        }

        return MakePicture(fileName, bytes, path);
    }

    /// <summary>The whole cached file when it is a regular file of at most <paramref name="max"/> bytes; otherwise none, and what stands there is set aside.</summary>
    private byte[]? ReadCached(string path, int max)
    {
        if (RegularFile.TryRead(path, max, followLinks: false, out var bytes, out var reason))
        {
            return bytes;
        }

        if (reason != RegularFile.Missing)
        {
            SetAside(path, reason);
        }

        return null;
    }

    /// <summary>Moves a cached file that cannot be used out of the way, as name + ".bad", with one log line.</summary>
    private void SetAside(string path, string why)
    {
        var name = System.IO.Path.GetFileName(path);
        world?.Log.Write(RegularFile.TrySetAside(path, path + ".bad", out var failure)
            ? $"cache: {Shown(name)} set aside ({why}); it is fetched again"
            : $"cache: {Shown(name)} cannot be used ({why}) nor set aside ({failure})");
    }

    private static string? DecodeStrict(byte[] bytes)
    {
        try
        {
            ReadOnlySpan<byte> span = bytes;
            if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            {
                span = span[3..];
            }

            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(span);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }

    /// <summary>The picture of PNG bytes kept at <paramref name="path"/>; the host reads its pixels from the file.</summary>
    /// <summary>The picture of checked PNG bytes, kept in the cache at <paramref name="path"/>; the host decodes the bytes it carries and never opens the file again.</summary>
    private static Picture? MakePicture(string name, byte[] bytes, string path)
        => IsPng(bytes, out var width, out var height)
            ? new Picture(GetFileName(name, 1) ?? name, width, height, 200f) { FilePath = path, EncodedPng = bytes }
            : null;

    private void Fail(string line)
    {
        world?.Log.Write(line);
        DispatchEvent(EVENT_HTTP_ERROR);
    }

    /// <summary>A name from outside as a log line may show it: short, with no control characters.</summary>
    private static string Shown(string text)
    {
        var shown = new StringBuilder(Math.Min(text.Length, 64) + 2).Append('"');
        for (var i = 0; i < text.Length && i < 64; i++)
        {
            shown.Append(char.IsControl(text[i]) || char.IsSurrogate(text[i]) ? '?' : text[i]);
        }

        return shown.Append(text.Length > 64 ? "…\"" : "\"").ToString();
    }
}
