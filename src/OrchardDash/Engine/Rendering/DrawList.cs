using System.Numerics;

namespace OrchardDash.Engine;

/// <summary>An RGBA colour with float channels from 0 to 1.</summary>
public readonly record struct Color4(float R, float G, float B, float A)
{
    public static Color4 White => new(1f, 1f, 1f, 1f);

    public Color4 WithAlpha(float a) => this with { A = a };

    /// <summary>A colour from 0–255 channels.</summary>
    public static Color4 FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);
}

/// <summary>
/// A picture the renderers draw: its size in pixels, how many pixels make one world unit, its
/// pivot, and where its pixels come from (a file, or pixels made at start-up). The host attaches
/// its texture in <see cref="BackendHandle"/>.
/// </summary>
public sealed class Picture
{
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

    /// <summary>RGBA pixels, row by row from the top, when the picture was made in memory.</summary>
    public byte[]? Rgba { get; set; }

    /// <summary>The host's texture for this picture; the engine never reads it.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>Width in world units at scale 1.</summary>
    public float WorldWidth => Width / PixelsPerUnit;

    /// <summary>Height in world units at scale 1.</summary>
    public float WorldHeight => Height / PixelsPerUnit;

    public override string ToString() => Name;
}

/// <summary>The sorting layers, back to front.</summary>
public static class SortingLayers
{
    public static readonly string[] Names = ["Default", "GroundLayer", "Effect", "wins", "PopWin1", "FlowAd"];

    /// <summary>The layer's place from the back; an unknown name counts as "Default".</summary>
    public static int IndexOf(string name)
    {
        for (var i = 0; i < Names.Length; i++)
        {
            if (Names[i] == name)
            {
                return i;
            }
        }

        return 0;
    }
}

/// <summary>Draws a picture at its object's transform, sorted by layer, order and tree order.</summary>
public sealed class SpriteRenderer : Component
{
    private string _sortingLayerName = "Default";

    public Picture? picture { get; set; }

    public bool enabled { get; set; } = true;

    /// <summary>The material colour: a tint and the alpha the picture is drawn with.</summary>
    public Color4 color { get; set; } = Color4.White;

    public string sortingLayerName
    {
        get => _sortingLayerName;
        set
        {
            _sortingLayerName = value;
            sortingLayerIndex = SortingLayers.IndexOf(value);
        }
    }

    public int sortingLayerIndex { get; private set; }

    public int sortingOrder { get; set; }
}

/// <summary>One renderer ready to draw: its picture, colour and world placement.</summary>
public readonly struct DrawItem
{
    public DrawItem(SpriteRenderer renderer, Vector2 position, float rotation, Vector2 scale)
    {
        Renderer = renderer;
        Position = position;
        Rotation = rotation;
        Scale = scale;
    }

    public SpriteRenderer Renderer { get; }

    /// <summary>World position of the object's origin.</summary>
    public Vector2 Position { get; }

    /// <summary>World z rotation in degrees, counter-clockwise.</summary>
    public float Rotation { get; }

    /// <summary>World scale along the object's own axes.</summary>
    public Vector2 Scale { get; }
}

/// <summary>
/// Builds, once per drawn frame, the list of visible renderers in drawing order: sorting layer,
/// then sorting order, then tree order. Reuses its arrays, so steady frames allocate nothing.
/// </summary>
public sealed class DrawList
{
    private long[] _keys = new long[256];
    private SpriteRenderer[] _renderers = new SpriteRenderer[256];
    private DrawItem[] _items = new DrawItem[256];
    private int _tree;

    public int Count { get; private set; }

    public ReadOnlySpan<DrawItem> Items => _items.AsSpan(0, Count);

    public void Build(World world)
    {
        Count = 0;
        _tree = 0;
        var roots = world.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            Visit(roots[i]);
        }

        Array.Sort(_keys, _renderers, 0, Count);
        if (_items.Length < _renderers.Length)
        {
            _items = new DrawItem[_renderers.Length];
        }

        for (var i = 0; i < Count; i++)
        {
            var r = _renderers[i];
            var t = r.transform;
            ref readonly var m = ref t.World();
            var sx = m.ScaleX;
            var sy = m.ScaleY;
            if ((m.A * m.D) - (m.B * m.C) < 0)
            {
                sy = -sy;
            }

            var rotation = MathF.Atan2(m.B, m.A) * (180f / MathF.PI);
            _items[i] = new DrawItem(r, new Vector2(m.Tx, m.Ty), rotation, new Vector2(sx, sy));
            _renderers[i] = null!;
        }
    }

    private void Visit(Transform t)
    {
        var go = t.gameObject;
        if (go.IsDestroyed || !go.activeSelf)
        {
            return;
        }

        var tree = _tree++;
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is SpriteRenderer { enabled: true, picture: not null } r && r.color.A > 0f)
            {
                Add(r, tree);
            }
        }

        var children = t.children;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(children[i]);
        }
    }

    private void Add(SpriteRenderer r, int tree)
    {
        if (Count == _keys.Length)
        {
            Array.Resize(ref _keys, Count * 2);
            Array.Resize(ref _renderers, Count * 2);
        }

        var order = Math.Clamp(r.sortingOrder, -(1 << 20), (1 << 20) - 1) + (1 << 20);
        _keys[Count] = ((long)r.sortingLayerIndex << 56) | ((long)order << 32) | (uint)tree;
        _renderers[Count] = r;
        Count++;
    }
}
