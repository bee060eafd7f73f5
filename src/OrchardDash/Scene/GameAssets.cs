using System.Buffers.Binary;
using System.Numerics;
using System.Text.Json;
using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>
/// The pictures the game ships (assets/manifest.json and its PNG files), loaded once per process.
/// Only sizes and placement are read here; the host loads the pixels when it first draws a picture.
/// </summary>
public sealed class GameAssets
{
    private static readonly object s_gate = new();
    private static GameAssets? s_shared;

    private readonly Dictionary<string, Picture> _pictures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector2> _placements = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector2> _faces = new(StringComparer.Ordinal);

    private GameAssets(string root)
    {
        Root = root;
        var manifest = Path.Combine(root, "manifest.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(manifest));
        var list = doc.RootElement.ValueKind == JsonValueKind.Array ? doc.RootElement : doc.RootElement.GetProperty("pictures");
        foreach (var item in list.EnumerateArray())
        {
            var name = item.GetProperty("name").GetString()!;
            var file = item.GetProperty("file").GetString()!;
            var path = Path.GetFullPath(Path.Combine(root, file));
            if (!path.StartsWith(Path.GetFullPath(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                throw new InvalidDataException($"asset {name} points outside the assets folder");
            }

            var (w, h) = ReadPngSize(path);
            var ppu = item.TryGetProperty("pixelsPerUnit", out var p) ? p.GetSingle() : 100f;
            var pivot = item.TryGetProperty("pivot", out var pv) ? ReadVector(pv) : new Vector2(0.5f, 0.5f);
            _pictures[name] = new Picture(name, w, h, ppu) { FilePath = path, Pivot = pivot };
            if (item.TryGetProperty("position", out var pos) && pos.ValueKind != JsonValueKind.Null)
            {
                _placements[name] = ReadVector(pos);
            }

            if (item.TryGetProperty("face", out var face))
            {
                _faces[name] = new Vector2(face.GetProperty("w").GetSingle(), face.GetProperty("h").GetSingle());
            }
        }
    }

    /// <summary>The folder the assets were read from.</summary>
    public string Root { get; }

    /// <summary>The font the letters and digits are rendered from.</summary>
    public string FontPath => Path.Combine(Root, "fonts", FontFile);

    /// <summary>The file name of the font in the assets' fonts folder.</summary>
    public const string FontFile = "LuckiestGuy_400Regular.ttf";

    /// <summary>The process-wide assets, read on first use.</summary>
    public static GameAssets Shared
    {
        get
        {
            lock (s_gate)
            {
                return s_shared ??= new GameAssets(FindRoot());
            }
        }
    }

    /// <summary>
    /// The assets folder: next to the program (where the build copies it), else the repository's
    /// own, found upwards from the program's folder.
    /// </summary>
    public static string FindRoot()
    {
        var here = Path.Combine(AppContext.BaseDirectory, "assets");
        if (File.Exists(Path.Combine(here, "manifest.json")))
        {
            return here;
        }

        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (File.Exists(Path.Combine(candidate, "manifest.json")))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("the game's assets folder (assets/manifest.json) was not found");
    }

    /// <summary>The picture of that name; a missing one is a fault of the build.</summary>
    public Picture Picture(string name)
        => _pictures.TryGetValue(name, out var p) ? p : throw new KeyNotFoundException($"no picture named {name} in the assets");

    public bool TryPicture(string name, out Picture picture) => _pictures.TryGetValue(name, out picture!);

    /// <summary>The design position the art was drawn for, when the manifest gives one.</summary>
    public Vector2? Placement(string name) => _placements.TryGetValue(name, out var v) ? v : null;

    /// <summary>The visible size in design pixels of art drawn with a shadow margin, else the picture's own size.</summary>
    public Vector2 Face(string name)
    {
        if (_faces.TryGetValue(name, out var f))
        {
            return f;
        }

        var p = Picture(name);
        return new Vector2(p.WorldWidth * 100f, p.WorldHeight * 100f);
    }

    public IEnumerable<string> PictureNames => _pictures.Keys;

    /// <summary>Reads a PNG's width and height from its header.</summary>
    public static (int Width, int Height) ReadPngSize(string path)
    {
        Span<byte> head = stackalloc byte[24];
        using var f = File.OpenRead(path);
        f.ReadExactly(head);
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (!head[..8].SequenceEqual(signature) || head[12] != (byte)'I' || head[13] != (byte)'H')
        {
            throw new InvalidDataException($"{path} is not a PNG file");
        }

        return (BinaryPrimitives.ReadInt32BigEndian(head[16..20]), BinaryPrimitives.ReadInt32BigEndian(head[20..24]));
    }

    private static Vector2 ReadVector(JsonElement e) => e.ValueKind == JsonValueKind.Array
        ? new Vector2(e[0].GetSingle(), e[1].GetSingle())
        : new Vector2(e.GetProperty("x").GetSingle(), e.GetProperty("y").GetSingle());
}
