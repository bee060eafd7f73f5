using System.Numerics;

namespace OrchardDash.Engine;

/// <summary>
/// Builds, once per drawn frame, the list of visible renderers in drawing order: sorting layer,
/// then sorting order, then tree order. Left out: inactive, disabled, destroyed, pictureless and
/// fully transparent renderers, those scaled to nothing, and those wholly outside the main
/// camera's view (the digit displays park unused digits far off the page). Reuses its arrays, so
/// steady frames allocate nothing.
/// </summary>
public sealed class DrawList
{
    private long[] _keys = new long[256];
    private SpriteRenderer[] _renderers = new SpriteRenderer[256];
    private DrawItem[] _items = new DrawItem[256];
    private int _tree;
    private bool _cull;
    private float _viewLeft;
    private float _viewRight;
    private float _viewBottom;
    private float _viewTop;
    private float _viewX;
    private float _viewY;
    private float _halfW;
    private float _halfH;
    private float _kx;
    private float _ky;
    private PageRect _page;

    public int Count { get; private set; }

    public ReadOnlySpan<DrawItem> Items => _items.AsSpan(0, Count);

    public void Build(World world)
    {
        Count = 0;
        _tree = 0;
        _cull = false;
        _kx = _ky = 0f;
        var screen = world.Screen;
        _page = new PageRect(0, 0, screen.Width, screen.Height);
        if (world.MainCamera is { IsDestroyed: false } camera)
        {
            var p = camera.transform.position;
            var halfH = camera.orthographicSize;
            var halfW = halfH * camera.aspect;
            _cull = halfH > 0f && halfW > 0f;
            _viewLeft = p.X - halfW;
            _viewRight = p.X + halfW;
            _viewBottom = p.Y - halfH;
            _viewTop = p.Y + halfH;
            if (_cull)
            {
                // Page pixels per world unit, as the camera stretches its view over the screen.
                (_viewX, _viewY, _halfW, _halfH) = (p.X, p.Y, halfW, halfH);
                _kx = screen.Width / (2f * halfW);
                _ky = screen.Height / (2f * halfH);
            }
        }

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

        var kept = 0;
        for (var i = 0; i < Count; i++)
        {
            var r = _renderers[i];
            _renderers[i] = null!;
            var t = r.transform;
            ref readonly var m = ref t.World();
            var sx = m.ScaleX;
            var sy = m.ScaleY;
            var picture = r.picture!;
            if (sx == 0f || sy == 0f || (_cull && Outside(picture, m.Tx, m.Ty, sx, sy)))
            {
                continue;
            }

            if ((m.A * m.D) - (m.B * m.C) < 0)
            {
                sy = -sy;
            }

            var rotation = MathF.Atan2(m.B, m.A) * (180f / MathF.PI);
            Vector2 at = default, size = default;
            PageRect bounds = default;
            if (_kx > 0f)
            {
                at = new Vector2(
                    (((m.Tx - _viewX) / _halfW) + 1f) * 0.5f * _page.Width,
                    (1f - ((m.Ty - _viewY) / _halfH)) * 0.5f * _page.Height);
                size = new Vector2(picture.WorldWidth * MathF.Abs(sx) * _kx, picture.WorldHeight * MathF.Abs(sy) * _ky);
                bounds = PageBounds(picture, at, size, sx, sy, rotation);
            }

            _items[kept++] = new DrawItem(r, picture, r.color, new Vector2(m.Tx, m.Ty), rotation, new Vector2(sx, sy), at, size, bounds);
        }

        for (var i = kept; i < Count; i++)
        {
            _items[i] = default;
        }

        Count = kept;
    }

    /// <summary>True when both lists hold the same items in the same order: drawing either gives the same picture.</summary>
    public bool SameAs(DrawList other)
    {
        if (other.Count != Count)
        {
            return false;
        }

        var a = Items;
        var b = other.Items;
        for (var i = 0; i < a.Length; i++)
        {
            if (!a[i].Equals(b[i]))
            {
                return false;
            }
        }

        return true;
    }

    // The page pixels a picture drawn at `at` with `size` and turned by `rotation` can touch: the
    // box around its four corners turned about the pivot (a mirrored axis puts the pivot on the
    // other side), a pixel wider each way, held to the page.
    private PageRect PageBounds(Picture picture, Vector2 at, Vector2 size, float sx, float sy, float rotation)
    {
        var pivot = picture.Pivot;
        var ox = (sx < 0f ? 1f - pivot.X : pivot.X) * size.X;
        var oy = (sy < 0f ? 1f - pivot.Y : pivot.Y) * size.Y;
        float left, right, top, bottom;
        if (rotation == 0f)
        {
            (left, top, right, bottom) = (at.X - ox, at.Y - oy, at.X - ox + size.X, at.Y - oy + size.Y);
        }
        else
        {
            // The page turns clockwise with y down: the engine's counter-clockwise turn, negated.
            var (sin, cos) = MathF.SinCos(-rotation * (MathF.PI / 180f));
            left = top = float.PositiveInfinity;
            right = bottom = float.NegativeInfinity;
            for (var corner = 0; corner < 4; corner++)
            {
                var dx = ((corner & 1) == 0 ? 0f : size.X) - ox;
                var dy = ((corner & 2) == 0 ? 0f : size.Y) - oy;
                var x = at.X + (dx * cos) - (dy * sin);
                var y = at.Y + (dx * sin) + (dy * cos);
                left = MathF.Min(left, x);
                right = MathF.Max(right, x);
                top = MathF.Min(top, y);
                bottom = MathF.Max(bottom, y);
            }
        }

        if (!float.IsFinite(left) || !float.IsFinite(right) || !float.IsFinite(top) || !float.IsFinite(bottom))
        {
            return _page;
        }

        // Held to a range well beyond any page before the conversion to whole pixels.
        const float Far = 1 << 24;
        var x0 = (int)MathF.Floor(Math.Clamp(left, -Far, Far)) - 1;
        var y0 = (int)MathF.Floor(Math.Clamp(top, -Far, Far)) - 1;
        var x1 = (int)MathF.Ceiling(Math.Clamp(right, -Far, Far)) + 1;
        var y1 = (int)MathF.Ceiling(Math.Clamp(bottom, -Far, Far)) + 1;
        return new PageRect(x0, y0, x1 - x0, y1 - y0).Clip(_page);
    }

    // Whether a picture turned any way about its pivot lies wholly outside the view: its farthest
    // corner from the pivot bounds it.
    private bool Outside(Picture picture, float x, float y, float sx, float sy)
    {
        var pivot = picture.Pivot;
        var w = picture.WorldWidth * sx * MathF.Max(MathF.Abs(pivot.X), MathF.Abs(1f - pivot.X));
        var h = picture.WorldHeight * sy * MathF.Max(MathF.Abs(pivot.Y), MathF.Abs(1f - pivot.Y));
        var reach = MathF.Sqrt((w * w) + (h * h));
        return x + reach < _viewLeft || x - reach > _viewRight || y + reach < _viewBottom || y - reach > _viewTop;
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
