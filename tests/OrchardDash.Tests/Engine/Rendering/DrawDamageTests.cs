/*
 * Checks that DrawDamage, given the draw lists of two moments, reports page rectangles that take
 * in what changed between them. Most tests build a list, edit the scene, build another and pass
 * both to Compute with a 480 x 800 page, then read Rects or Whole. Lists are built straight from
 * the world, with no host step in between. The bounds test covers the item boxes that the rest
 * depends on, and the random test checks the general promise by sampling pixels outside the
 * damage.
 */
using System.Numerics;
using OrchardDash.Engine;

namespace OrchardDash.Tests.Engine;

public sealed class DrawDamageTests
{
    private readonly HeadlessHost _host = GameRig.EngineHost(camera: true);
    private readonly DrawDamage _damage = new();

    private World World => _host.World;

    [Fact]
    public void An_items_bounds_hold_its_turned_corners_with_a_pixel_to_spare()
    {
        var go = Sprite("turned", 0);
        go.transform.localPosition = new Vector3(0.3f, -0.7f, 0f);
        go.transform.localRotation = 37f;
        go.transform.localScale = new Vector3(-1.5f, 0.5f, 1f);
        var straight = Sprite("straight", 0);
        var list = Built();

        // Unturned, a 100-pixel picture at the view's centre of a 480 x 800 page: 190..290 x 350..450.
        var flat = Find(list, "straight");
        // One spare pixel on each side turns 190 into 189, 350 into 349 and the 100-pixel size
        // into 102.
        Assert.Equal(new PageRect(189, 349, 102, 102), flat.Bounds);

        var item = Find(list, "turned");
        var (sin, cos) = MathF.SinCos(37f * MathF.PI / 180f);
        // Half sizes after scaling: 100 x 1.5 / 2 = 75 and 100 x 0.5 / 2 = 25. The negative x
        // scale only swaps left and right corners, so the set of four stays the same.
        foreach (var (u, v) in new[] { (-75f, -25f), (75f, -25f), (-75f, 25f), (75f, 25f) })
        {
            // The corner in world pixels (y up), turned counter-clockwise, then on the page (y down).
            var x = 240f + 30f + ((u * cos) - (v * sin));
            // A world unit is 100 pixels, so y = -0.7 lies 70 pixels below the page centre at 400.
            // The turned offset is subtracted because page y grows downwards.
            var y = 400f + 70f - ((u * sin) + (v * cos));
            Assert.InRange(x, item.Bounds.X + 1f, item.Bounds.Right - 1f);
            Assert.InRange(y, item.Bounds.Y + 1f, item.Bounds.Bottom - 1f);
        }

        // The box around the turned 150 x 50 picture, with a pixel each side and the rounding.
        Assert.InRange(item.Bounds.Width, (150f * cos) + (50f * sin) + 2f, (150f * cos) + (50f * sin) + 4f);
        // At 37 degrees the bare height is about 90.3 + 39.9 = 130.2, so a box from 132.2 to 134.2
        // pixels high passes.
        Assert.InRange(item.Bounds.Height, (150f * sin) + (50f * cos) + 2f, (150f * sin) + (50f * cos) + 4f);
        _ = straight;
    }

    [Fact]
    public void A_moved_item_damages_where_it_was_and_where_it_is_and_nothing_else()
    {
        var mover = Sprite("mover", 0);
        var still = Sprite("still", 0);
        still.transform.localPosition = new Vector3(0f, 3f, 0f);
        var before = Built();
        var was = Find(before, "mover").Bounds;

        // The new centre is (240 - 150, 400 + 200) = (90, 600). The old box, the new box and the
        // box of the still item around (240, 100) are well apart, so exactly two rectangles can be
        // expected.
        mover.transform.localPosition = new Vector3(-1.5f, -2f, 0f);
        var after = Built();
        _damage.Compute(before, after, 480, 800);

        Assert.False(_damage.Whole);
        Assert.Equal(2, _damage.Rects.Length);
        Assert.Contains(was, _damage.Rects.ToArray());
        Assert.Contains(Find(after, "mover").Bounds, _damage.Rects.ToArray());
        Assert.DoesNotContain(_damage.Rects.ToArray(), r => r.Intersects(Find(after, "still").Bounds));

        // The same scene built twice gives no damage, which also shows that Compute drops the
        // rectangles of its previous call.
        _damage.Compute(after, Built(), 480, 800);
        Assert.True(_damage.Rects.IsEmpty);
    }

    [Fact]
    public void Two_overlapping_items_that_swap_order_damage_where_they_meet()
    {
        var a = Sprite("a", 1);
        var b = Sprite("b", 2);
        b.transform.localPosition = new Vector3(0.5f, 0f, 0f);
        var before = Built();

        a.GetComponent<SpriteRenderer>()!.sortingOrder = 3;
        var after = Built();
        _damage.Compute(before, after, 480, 800);

        // Both boxes stay where they were and only the order changes. With b 50 pixels to the
        // right, they share x 239..291 and y 349..451. Clipping a rectangle to that area and
        // getting the whole area back means the rectangle contains it.
        var meet = Find(after, "a").Bounds.Clip(Find(after, "b").Bounds);
        Assert.Contains(_damage.Rects.ToArray(), r => r.Clip(meet) == meet);
    }

    [Fact]
    public void A_change_over_most_of_the_page_asks_for_the_whole_page()
    {
        var big = Sprite("big", 0);
        // The picture becomes 450 x 700 pixels, about 82% of the 480 x 800 page.
        big.transform.localScale = new Vector3(4.5f, 7f, 1f);
        var before = Built();

        big.GetComponent<SpriteRenderer>()!.color = new Color4(1f, 0.5f, 0.5f, 1f);
        _damage.Compute(before, Built(), 480, 800);

        Assert.True(_damage.Whole);
    }

    [Fact]
    public void New_pixels_in_the_same_picture_are_a_change()
    {
        var go = Sprite("text", 0);
        var picture = go.GetComponent<SpriteRenderer>()!.picture!;
        picture.Rgba = new byte[100 * 100 * 4];
        var before = Built();

        // Same size and same zero bytes as before, but a new array: assigning Rgba counts as a
        // change without the content having to differ.
        picture.Rgba = new byte[100 * 100 * 4];
        _damage.Compute(before, Built(), 480, 800);

        Assert.Equal([Find(before, "text").Bounds], _damage.Rects.ToArray());
    }

    /// <summary>
    /// Random scenes changed at random: outside the damage, every pixel is covered by the same
    /// items, alike in every way, in the same order, before and after, so it is drawn the same.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Outside_the_damage_every_pixel_is_covered_by_the_same_items_in_the_same_order(int seed)
    {
        // A fixed seed per case makes a failing scene repeatable.
        var random = new Random(seed);
        var objects = new List<GameObject>();
        for (var i = 0; i < 30; i++)
        {
            var go = Sprite($"s{i}", random.Next(-3, 4));
            Place(go, random);
            objects.Add(go);
        }

        var before = Built();
        // Two lists take turns: the swap at the end of a round makes the newest list the next
        // baseline, and the older one is built over. Each round is thus compared with the one
        // before it, and Build must clear what a list held.
        var after = new DrawList();
        for (var round = 0; round < 40; round++)
        {
            for (var changes = random.Next(1, 4); changes > 0; changes--)
            {
                var go = objects[random.Next(objects.Count)];
                var r = go.GetComponent<SpriteRenderer>()!;
                switch (random.Next(6))
                {
                    case 0: Place(go, random); break;
                    case 1: r.sortingOrder = random.Next(-3, 4); break;
                    // The added 0.01 keeps alpha above zero, so this case changes an item's look
                    // without dropping it from the list.
                    case 2: r.color = new Color4(1f, 1f, 1f, (float)random.NextDouble() + 0.01f); break;
                    case 3: go.SetActive(!go.activeSelf); break;
                    case 4: r.picture = GameRig.UnitPicture($"p{random.Next(3)}"); break;
                    default:
                        // A new place in the tree: under another object, or last among the roots.
                        var parent = objects[random.Next(objects.Count)].transform;
                        // A parent found below the moved object would close a loop in the tree, so
                        // the object goes to the roots instead.
                        go.transform.SetParent(random.Next(2) == 0 || parent.IsChildOf(go.transform) ? null : parent);
                        break;
                }
            }

            after.Build(World);
            _damage.Compute(before, after, 480, 800);
            AssertSameOutside(before, after);
            (before, after) = (after, before);
        }
    }

    private void AssertSameOutside(DrawList before, DrawList after)
    {
        var damage = _damage.Rects.ToArray();
        // Every third pixel each way gives 160 x 267 = 42,720 samples per round, fewer where
        // damage is skipped.
        for (var y = 0; y < 800; y += 3)
        {
            for (var x = 0; x < 480; x += 3)
            {
                // Right and Bottom are exclusive, here and in Covering, so touching boxes do not
                // share a pixel. When the whole page is damaged there is nothing left to compare.
                if (_damage.Whole || Array.Exists(damage, r => x >= r.X && x < r.Right && y >= r.Y && y < r.Bottom))
                {
                    continue;
                }

                Assert.True(Covering(before, x, y).SequenceEqual(Covering(after, x, y)), $"pixel {x},{y} changed outside the damage");
            }
        }
    }

    /// <summary>
    /// Yields in list order, which is drawing order, so SequenceEqual notices a swap as well as a
    /// changed item. It runs lazily and is used up before the next Build.
    /// </summary>
    private static IEnumerable<DrawItem> Covering(DrawList list, int x, int y)
    {
        foreach (var item in list.Items.ToArray())
        {
            var b = item.Bounds;
            if (x >= b.X && x < b.Right && y >= b.Y && y < b.Bottom)
            {
                yield return item;
            }
        }
    }

    private static void Place(GameObject go, Random random)
    {
        // Centres reach 250 pixels either side of the middle, so some boxes cross the page's
        // edges. One object in four is turned, and sizes run from 20 to 120 pixels before any
        // parent's scale.
        go.transform.localPosition = new Vector3((float)(random.NextDouble() * 5) - 2.5f, (float)(random.NextDouble() * 8) - 4f, 0f);
        go.transform.localRotation = random.Next(4) == 0 ? (float)(random.NextDouble() * 360) : 0f;
        go.transform.localScale = new Vector3((float)random.NextDouble() + 0.2f, (float)random.NextDouble() + 0.2f, 1f);
    }

    private DrawList Built()
    {
        // A new list per call keeps an earlier snapshot intact for comparison.
        var list = new DrawList();
        list.Build(World);
        return list;
    }

    private static DrawItem Find(DrawList list, string name)
    {
        foreach (var item in list.Items)
        {
            if (item.Renderer.gameObject.name == name)
            {
                return item;
            }
        }

        // Throws so that a sprite missing from the list fails the test by name, not through an
        // empty box.
        throw new InvalidOperationException($"{name} is not drawn");
    }

    private GameObject Sprite(string name, int order)
    {
        var go = World.CreateObject(name);
        var r = go.AddComponent<SpriteRenderer>();
        r.picture = GameRig.UnitPicture(name);
        r.sortingOrder = order;
        return go;
    }
}
