/*
 * Checks which renderers a DrawList takes in, in what order, and with what placement. The tests
 * set up named sprites, let the host step or build a list directly, and compare the names or items
 * that come out. Names stand for identity, so the order tests read as lists of strings. The
 * placement test instead compares an item's position, angle and scale with the point mapping of
 * the object's own transform.
 */
using System.Numerics;
using OrchardDash.Engine;

namespace OrchardDash.Tests.Engine;

public sealed class DrawListTests
{
    private readonly HeadlessHost _host = GameRig.EngineHost();

    private World World => _host.World;

    [Fact]
    public void Renderers_are_drawn_by_sorting_layer_then_sorting_order_then_tree_order()
    {
        var bg = Sprite("bg", "Default", 0);
        // An order of -1 puts the child before its parent, so sorting order outranks the place in
        // the tree.
        Sprite("bg child", "Default", -1, bg.transform);
        Sprite("ground", "GroundLayer", -100);
        Sprite("fx", "Effect", 3);
        Sprite("win", "wins", 0);
        Sprite("win 2", "wins", 0);
        Sprite("win low", "wins", -1);
        Sprite("flow", "FlowAd", -100);
        Sprite("pop", "PopWin1", 50);
        Sprite("unknown layer", "NoSuchLayer", 1);

        _host.Step();

        // The layer decides first: ground at -100 still follows the Default sprites, and flow at
        // -100 comes last. A layer name that is not known sorts with Default, where order 1 puts
        // it after bg. The two win sprites tie on layer and order and keep their tree order.
        Assert.Equal(
            ["bg child", "bg", "unknown layer", "ground", "fx", "win low", "win", "win 2", "pop", "flow"],
            Drawn(_host.DrawList));
    }

    [Fact]
    public void Inactive_disabled_pictureless_transparent_and_destroyed_renderers_are_left_out()
    {
        Sprite("shown", "Default", 0);
        // Very faint is still drawn; of the two low alphas here, the one at exactly zero is left
        // out.
        Sprite("faint", "Default", 0).GetComponent<SpriteRenderer>()!.color = Color4.White.WithAlpha(0.01f);
        Sprite("inactive", "Default", 0).SetActive(false);
        var hiddenParent = Sprite("hidden parent", "Default", 0);
        // The child's own active flag stays on, so it is the inactive parent that must keep it
        // out.
        Sprite("under hidden parent", "Default", 0, hiddenParent.transform);
        hiddenParent.SetActive(false);
        Sprite("disabled", "Default", 0).GetComponent<SpriteRenderer>()!.enabled = false;
        Sprite("no picture", "Default", 0).GetComponent<SpriteRenderer>()!.picture = null;
        Sprite("transparent", "Default", 0).GetComponent<SpriteRenderer>()!.color = new Color4(1f, 0.5f, 0.5f, 0f);
        var doomed = Sprite("destroyed", "Default", 0);
        _host.Step();

        // Destroyed after the step and listed without another one, so a destroyed object has to
        // vanish from the list at once.
        doomed.Destroy();
        var list = new DrawList();
        list.Build(World);

        Assert.Equal(["shown", "faint"], Drawn(list));
    }

    [Fact]
    public void An_item_carries_the_world_placement_of_its_renderer()
    {
        var parent = World.CreateObject("parent").transform;
        parent.localPosition = new Vector3(1f, 2f, 0f);
        parent.localRotation = 90f;
        // Equal x and y scale keeps the turned child free of shear, so one angle and two scales
        // can describe it exactly.
        parent.localScale = new Vector3(2f, 2f, 1f);
        var turned = Sprite("turned", "Default", 0, parent).transform;
        turned.localPosition = new Vector3(1f, 0f, 0f);
        turned.localRotation = 30f;
        turned.localScale = new Vector3(1f, 0.5f, 1f);
        var mirrored = Sprite("mirrored", "Default", 1).transform;
        mirrored.localScale = new Vector3(-1f, 1f, 1f);
        mirrored.localRotation = 20f;

        _host.Step();

        var items = _host.DrawList.Items;
        Assert.Equal(2, items.Length);
        var t = items[0];
        // The child's (1, 0) is doubled to (2, 0), turned by 90 degrees to (0, 2) and moved by (1,
        // 2), giving (1, 4). The angles add up to 90 + 30 = 120, and the scale is 2 x (1, 0.5) =
        // (2, 1).
        Assert.Equal(1f, t.Position.X, 4);
        Assert.Equal(4f, t.Position.Y, 4);
        Assert.Equal(120f, t.Rotation, 3);
        Assert.Equal(2f, t.Scale.X, 4);
        Assert.Equal(1f, t.Scale.Y, 4);

        // Whatever angle and signs the item uses, it must map the object's axes where its transform does.
        foreach (var item in items.ToArray())
        {
            var tr = item.Renderer.transform;
            AssertMapsLike(item, tr, new Vector3(1f, 0f, 0f));
            AssertMapsLike(item, tr, new Vector3(0f, 1f, 0f));
        }
    }

    [Fact]
    public void The_list_is_rebuilt_each_frame_and_grows_past_its_first_capacity()
    {
        for (var i = 0; i < 300; i++)
        {
            // Orders fall from 300 to 1 as sprites are created, so the sorted list must be the
            // reverse of creation.
            Sprite("s" + i, "Default", 300 - i);
        }

        // The second step rebuilds the list; if items piled up, the count would be 600.
        _host.Step(2);

        Assert.Equal(300, _host.DrawList.Count);
        Assert.Equal("s299", _host.DrawList.Items[0].Renderer.gameObject.name);
        Assert.Equal("s0", _host.DrawList.Items[299].Renderer.gameObject.name);
    }

    private static void AssertMapsLike(DrawItem item, Transform t, Vector3 axis)
    {
        var rad = item.Rotation * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(rad);
        var sx = axis.X * item.Scale.X;
        var sy = axis.Y * item.Scale.Y;
        // Scales first, then turns counter-clockwise, then moves, the order in which the item's
        // values are to be applied. A mirrored item may therefore use another angle with other
        // signs and still pass.
        var drawn = new Vector2((cos * sx) - (sin * sy) + item.Position.X, (sin * sx) + (cos * sy) + item.Position.Y);
        var expected = t.TransformPoint(axis);
        Assert.Equal(expected.X, drawn.X, 4);
        Assert.Equal(expected.Y, drawn.Y, 4);
    }

    private static List<string> Drawn(DrawList list)
    {
        var names = new List<string>();
        foreach (var item in list.Items)
        {
            names.Add(item.Renderer.gameObject.name);
        }

        return names;
    }

    private GameObject Sprite(string name, string layer, int order, Transform? parent = null)
    {
        var go = World.CreateObject(name, parent);
        var r = go.AddComponent<SpriteRenderer>();
        r.picture = GameRig.UnitPicture(name);
        r.sortingLayerName = layer;
        r.sortingOrder = order;
        return go;
    }
}
