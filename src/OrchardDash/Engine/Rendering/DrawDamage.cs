namespace OrchardDash.Engine;

/// <summary>
/// The part of the page that differs between two draw lists of the same page: the pixels an item
/// covered before or covers now when it appeared, disappeared, moved, was turned or scaled, or
/// changed picture, pixels or colour, and those of an item that now comes before or after another
/// in a different order. Outside these rectangles every pixel is covered by the same items, drawn
/// the same way in the same order, so redrawing (in order, clipped to them) every item that meets
/// a rectangle, after clearing it, gives the page a full redraw would. Close or overlapping
/// rectangles are merged, and a change covering most of the page asks for the whole page.
/// Reuses its tables, so steady frames allocate nothing.
/// </summary>
public sealed class DrawDamage
{
    /// <summary>Above this share of the page redrawn, the whole page is drawn instead.</summary>
    public const double WholePageShare = 0.6;

    /// <summary>At most this many separate rectangles; more are merged, the closest first.</summary>
    public const int MaxRects = 8;

    // Rectangles this close (in pixels) are drawn as one: a second pass costs more than the gap.
    private const int MergeGap = 8;

    private readonly Dictionary<SpriteRenderer, int> _before = new(ReferenceEqualityComparer.Instance);
    private readonly List<PageRect> _rects = new();
    private bool[] _matched = new bool[256];
    private PageRect _page;

    /// <summary>The rectangles to redraw, in page pixels; none when the lists draw the same page.</summary>
    public ReadOnlySpan<PageRect> Rects => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_rects);

    /// <summary>True when the change is too large to be worth drawing in parts: draw the whole page.</summary>
    public bool Whole { get; private set; }

    /// <summary>Finds what differs between <paramref name="before"/> (on the page now) and <paramref name="after"/>, on a page of the given size.</summary>
    public void Compute(DrawList before, DrawList after, int pageWidth, int pageHeight)
    {
        _rects.Clear();
        Whole = false;
        _page = new PageRect(0, 0, Math.Max(pageWidth, 0), Math.Max(pageHeight, 0));
        var old = before.Items;
        var now = after.Items;
        _before.Clear();
        if (_matched.Length < old.Length)
        {
            _matched = new bool[Math.Max(old.Length, _matched.Length * 2)];
        }

        for (var j = 0; j < old.Length; j++)
        {
            _before[old[j].Renderer] = j;
            _matched[j] = false;
        }

        // The items in both lists, taken in their new order, must keep their old order: one whose
        // old place comes before that of an item already passed has been overtaken, and any pair
        // that swapped has such a member. Its pixels are redrawn, which covers where the two meet.
        var latest = -1;
        for (var i = 0; i < now.Length; i++)
        {
            ref readonly var item = ref now[i];
            if (!_before.TryGetValue(item.Renderer, out var j))
            {
                Add(item.Bounds);
                continue;
            }

            _matched[j] = true;
            if (!item.Equals(old[j]))
            {
                Add(old[j].Bounds);
                Add(item.Bounds);
            }
            else if (j < latest)
            {
                Add(item.Bounds);
            }

            latest = Math.Max(latest, j);
        }

        for (var j = 0; j < old.Length; j++)
        {
            if (!_matched[j])
            {
                Add(old[j].Bounds);
            }
        }

        _before.Clear();
        long area = 0;
        foreach (var r in _rects)
        {
            area += r.Area;
        }

        Whole = area > WholePageShare * _page.Area;
    }

    /// <summary>Sets the damage to the whole page (after a resize, an expose, a new background).</summary>
    public void SetWhole(int pageWidth, int pageHeight)
    {
        _rects.Clear();
        _page = new PageRect(0, 0, Math.Max(pageWidth, 0), Math.Max(pageHeight, 0));
        Whole = true;
    }

    private void Add(PageRect rect)
    {
        rect = rect.Clip(_page);
        if (rect.IsEmpty)
        {
            return;
        }

        // Swallow every rectangle it meets (the union may meet more), then keep it.
        for (var k = 0; k < _rects.Count; k++)
        {
            if (Near(_rects[k], rect))
            {
                rect = rect.Union(_rects[k]);
                _rects.RemoveAt(k);
                k = -1;
            }
        }

        _rects.Add(rect);
        if (_rects.Count > MaxRects)
        {
            MergeClosestPair();
        }
    }

    private static bool Near(in PageRect a, in PageRect b)
        => a.X - MergeGap < b.Right && b.X - MergeGap < a.Right && a.Y - MergeGap < b.Bottom && b.Y - MergeGap < a.Bottom;

    // Merges the two rectangles whose union adds the least area beyond their own.
    private void MergeClosestPair()
    {
        var (best, bestA, bestB) = (long.MaxValue, 0, 1);
        for (var a = 0; a < _rects.Count; a++)
        {
            for (var b = a + 1; b < _rects.Count; b++)
            {
                var cost = _rects[a].Union(_rects[b]).Area - _rects[a].Area - _rects[b].Area;
                if (cost < best)
                {
                    (best, bestA, bestB) = (cost, a, b);
                }
            }
        }

        var merged = _rects[bestA].Union(_rects[bestB]);
        _rects.RemoveAt(bestB);
        _rects.RemoveAt(bestA);
        Add(merged);
    }
}
