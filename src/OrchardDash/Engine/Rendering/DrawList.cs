using System.Numerics;

namespace OrchardDash.Engine;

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
