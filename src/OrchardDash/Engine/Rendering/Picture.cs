using System.Numerics;

namespace OrchardDash.Engine;

/// <summary>
/// A picture the renderers draw: its size in pixels, how many pixels make one world unit, its
/// pivot, and where its pixels come from (a file, or pixels made at start-up). The host attaches
/// its texture in <see cref="BackendHandle"/>.
/// </summary>
public sealed class Picture
{
    private byte[]? _rgba;

    public Picture(string name, int width, int height, float pixelsPerUnit = 100f)
    {
        Name = name;
        Width = width;
        Height = height;
        PixelsPerUnit = pixelsPerUnit;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Pivot as a fraction of the picture, from its left and from its top; the centre by default.</summary>
    public Vector2 Pivot { get; init; } = new(0.5f, 0.5f);

    /// <summary>A PNG file to load, when the picture comes from a file.</summary>
    public string? FilePath { get; init; }

    /// <summary>
    /// The PNG itself, already read and checked, for a picture from a file that others can put in
    /// place (the download cache): the host decodes these bytes and never opens the file again.
    /// </summary>
    public byte[]? EncodedPng { get; init; }

    /// <summary>RGBA pixels, row by row from the top, when the picture was made in memory.</summary>
    public byte[]? Rgba
    {
        get => _rgba;
        set
        {
            _rgba = value;
            SceneChanges.Touch();
        }
    }

    /// <summary>The host's texture for this picture; the engine never reads it.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>Width in world units at scale 1.</summary>
    public float WorldWidth => Width / PixelsPerUnit;

    /// <summary>Height in world units at scale 1.</summary>
    public float WorldHeight => Height / PixelsPerUnit;

    public override string ToString() => Name;
}
