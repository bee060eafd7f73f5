/*
 * Checks which button receives a pointer press, and what it hears until the release. Button builds
 * an object with a collider, an optional renderer and a probe that writes down, drag and up lines
 * to the journal. Tests place buttons in world units, step once so they are live, and send input
 * in screen pixels through the Screen helper. Pointer and Presses then filter the journal, with
 * and without drags. When buttons overlap, the expected winner follows from sorting layer, then
 * order in the layer, then place in the tree.
 */
using System.Numerics;
using OrchardDash.Engine;

namespace OrchardDash.Tests.Engine;

public sealed class PointerTests
{
    private readonly HeadlessHost _host = GameRig.EngineHost(camera: true);
    private readonly Journal _journal = new();

    private World World => _host.World;

    /// <summary>
    /// Two overlapping buttons, "a" made first; a null layer means the button draws nothing.
    /// The press goes to the one drawn on top.
    /// </summary>
    [Theory]
    [InlineData("wins", 0, "Default", 100, "a")]
    [InlineData("Default", 100, "wins", 0, "b")]
    [InlineData("Effect", 5, "Effect", 2, "a")]
    [InlineData("Effect", 2, "Effect", 2, "b")]
    [InlineData(null, 0, null, 0, "b")]
    [InlineData("Default", -50, null, 0, "a")]
    [InlineData("FlowAd", -3, "PopWin1", 99, "a")]
    public void A_press_goes_to_the_button_drawn_on_top(string? aLayer, int aOrder, string? bLayer, int bOrder, string winner)
    {
        // Creation order matters: with equal drawing, as with "Effect" 2 twice or no renderer on
        // either, the later b wins. The layer outranks the order, so "FlowAd" at -3 beats
        // "PopWin1" at 99, and a button that draws at all beats one that draws nothing, even at
        // order -50.
        Button("a", Vector3.Zero, aLayer, aOrder);
        Button("b", Vector3.Zero, bLayer, bOrder);
        _host.Step();

        Tap(Vector3.Zero);

        Assert.Equal([winner + ":down", winner + ":up"], Presses());
    }

    [Fact]
    public void Renderers_held_by_children_count_and_a_child_drawn_like_its_parent_wins_by_tree_order()
    {
        // Has no renderer of its own and counts by the art below it. "PopWin1" lies above "wins",
        // so the holder beats the plain button despite order 0 against 10 and being made first.
        var holder = Button("holder", Vector3.Zero, null, 0);
        var art = World.CreateObject("art", holder.transform);
        Renderer(art, "PopWin1", 0);
        Button("plain", Vector3.Zero, "wins", 10);
        var parent = Button("parent", new Vector3(1.5f, 0f, 0f), "Default", 3);
        // The zero position is local, so the child lies exactly over its parent at x 1.5 with the
        // same layer and order. Only the tree order is left to decide, and the child comes after
        // its parent.
        Button("child", Vector3.Zero, "Default", 3, parent.transform);
        _host.Step();

        Tap(Vector3.Zero);
        Tap(new Vector3(1.5f, 0f, 0f));

        Assert.Equal(["holder:down", "holder:up", "child:down", "child:up"], Presses());
    }

    [Fact]
    public void Renderers_that_draw_nothing_do_not_lift_a_button_above_another()
    {
        var hidden = Button("hidden", Vector3.Zero, "FlowAd", 9);
        // Zero alpha makes the renderer count as drawing nothing, as does the missing picture
        // below. Both buttons would otherwise win through "FlowAd", and they must rank no higher
        // than "last", which has no renderer.
        hidden.GetComponent<SpriteRenderer>()!.color = new Color4(1f, 1f, 1f, 0f);
        var blank = Button("blank", Vector3.Zero, "FlowAd", 9);
        blank.GetComponent<SpriteRenderer>()!.picture = null;
        Button("shown", Vector3.Zero, "Default", 0);
        Button("last", Vector3.Zero, null, 0);
        _host.Step();

        Tap(Vector3.Zero);

        Assert.Equal(["shown:down", "shown:up"], Presses());
    }

    [Theory]
    [InlineData("disabled collider")]
    [InlineData("inactive object")]
    [InlineData("inactive parent")]
    [InlineData("destroyed object")]
    public void A_button_that_cannot_take_presses_is_passed_over_for_the_one_below(string why)
    {
        Button("below", Vector3.Zero, "Default", 0);
        // The parent exists for the inactive parent case, where the button itself stays active and
        // is ruled out only through its ancestor.
        var holder = World.CreateObject("holder");
        var top = Button("top", Vector3.Zero, "wins", 0, holder.transform);
        _host.Step();
        // The change comes after the first step, so the button was already live and able to take
        // presses before it is ruled out.
        switch (why)
        {
            case "disabled collider":
                top.GetComponent<BoxCollider2D>()!.enabled = false;
                break;
            case "inactive object":
                top.SetActive(false);
                break;
            case "inactive parent":
                holder.SetActive(false);
                break;
            case "destroyed object":
                top.Destroy();
                break;
        }

        Tap(Vector3.Zero);

        Assert.Equal(["below:down", "below:up"], Presses());
    }

    [Fact]
    public void Drags_arrive_every_frame_while_held_even_off_the_button_and_the_release_goes_to_the_pressed_button()
    {
        var a = Button("a", new Vector3(-1f, 0f, 0f), "Default", 0);
        // A second probe on the pressed object, disabled, so any "muted" line in the result would
        // mean that disabled behaviours hear the pointer.
        var muted = a.AddComponent(new Probe(_journal, "muted"));
        muted.enabled = false;
        Button("b", new Vector3(1f, 0f, 0f), "Default", 0);
        _host.Step();
        _journal.Clear();

        // The press frame gives down and a drag, the move over b gives a second drag, and the two
        // frames off both buttons give two more, even though the pointer rests in the last one.
        // The release frame gives only up, and it goes to a although the pointer is over b by
        // then.
        _host.PressScreen(Screen(new Vector3(-1f, 0f, 0f)));
        _host.Step();
        Assert.Equal(-1f, World.Pointer.WorldPosition.X, 5);
        Assert.Equal(0f, World.Pointer.WorldPosition.Y, 5);
        _host.MoveScreen(Screen(new Vector3(1f, 0f, 0f)));
        _host.Step();
        _host.MoveScreen(Screen(new Vector3(2f, 3f, 0f)));
        _host.Step(2);
        _host.ReleaseScreen(Screen(new Vector3(1f, 0f, 0f)));
        _host.Step(2);

        Assert.Equal(["a:down", "a:drag", "a:drag", "a:drag", "a:drag", "a:up"], Pointer());
        Assert.Null(World.Pointer.PressedObject);
    }

    [Fact]
    public void A_press_and_a_release_in_one_frame_both_arrive()
    {
        Button("a", Vector3.Zero, "Default", 0);
        _host.Step();
        _journal.Clear();

        _host.PressScreen(Screen(Vector3.Zero));
        _host.ReleaseScreen(Screen(Vector3.Zero));
        _host.Step();

        // No drag appears between the two, because the button is no longer held once the frame's
        // input has been handled.
        Assert.Equal(["a:down", "a:up"], Pointer());
        Assert.False(World.Pointer.IsDown);
    }

    [Fact]
    public void A_pressed_button_that_is_destroyed_gets_nothing_more_and_the_next_press_works()
    {
        var a = Button("a", Vector3.Zero, "Default", 0);
        Button("b", new Vector3(1f, 0f, 0f), "Default", 0);
        _host.Step();
        _journal.Clear();
        _host.PressScreen(Screen(Vector3.Zero));
        _host.Step();

        // Destroyed while held: the two frames that follow bring no drag and the release brings no
        // up. The tap on b then shows that the lost press does not block the next one.
        a.Destroy();
        _host.Step(2);
        _host.ReleaseScreen(Screen(Vector3.Zero));
        _host.Step();
        Tap(new Vector3(1f, 0f, 0f));

        Assert.Equal(["a:down", "a:drag", "b:down", "b:drag", "b:up"], Pointer());
    }

    [Fact]
    public void A_press_in_empty_space_reaches_nobody()
    {
        Button("a", Vector3.Zero, "Default", 0);
        _host.Step();

        Tap(new Vector3(1.5f, 2f, 0f));

        // The collider is a unit box around the origin and reaches 0.5 each way, so (1.5, 2) is
        // well outside. HitTest is asked directly as well, to show that nothing was found rather
        // than found and not told.
        Assert.Empty(Presses());
        Assert.Null(World.Pointer.HitTest(Screen(new Vector3(1.5f, 2f, 0f))));
    }

    /// <summary>
    /// A point is inside while |x| + |y| is at most about 1.414: 0.6 + 0.6 = 1.2 hits and 0.8 + 0.8
    /// = 1.6 misses. The cases also catch a lost rotation, since a box that was only scaled would
    /// reach 1 along each axis, missing (1.3, 0) and hitting (0.8, 0.8).
    /// </summary>
    [Theory]
    [InlineData(1.3f, 0f, true)]
    [InlineData(1.5f, 0f, false)]
    [InlineData(0f, -1.3f, true)]
    [InlineData(0.8f, 0.8f, false)]
    [InlineData(0.6f, 0.6f, true)]
    public void The_collider_follows_the_scale_and_rotation_of_its_parents(float x, float y, bool hit)
    {
        var parent = World.CreateObject("parent");
        parent.transform.localScale = new Vector3(2f, 2f, 1f);
        parent.transform.localRotation = 45f;
        Button("a", Vector3.Zero, "Default", 0, parent.transform);
        _host.Step();

        // A unit box scaled by 2 and turned by 45 degrees: a diamond reaching √2 along the axes.
        Tap(new Vector3(x, y, 0f));

        Assert.Equal(hit ? ["a:down", "a:up"] : [], Presses());
    }

    [Fact]
    public void Presses_go_through_the_camera_wherever_it_stands()
    {
        Button("page two", new Vector3(4.8f, 0f, 0f), "Default", 0);
        Button("page one", Vector3.Zero, "Default", 0);
        // Moves the view by 4.8 units, so the screen centre (240, 400) now shows page two. The
        // pixels are written out below because Screen assumes a camera at the origin.
        World.MainCamera!.transform.position = new Vector3(4.8f, 0f, -10f);
        _host.Step();

        _host.PressScreen(new Vector2(240f, 400f));
        _host.ReleaseScreen(new Vector2(240f, 400f));
        _host.Step();

        Assert.Equal(["page two:down", "page two:up"], Presses());
    }

    /// <summary>
    /// Maps world to screen for a camera at the origin: 100 pixels to a unit, the origin at (240,
    /// 400), and y turned over because screen y grows downwards. World (2, 3) becomes (440, 100).
    /// </summary>
    private static Vector2 Screen(Vector3 world) => new((world.X * 100f) + 240f, 400f - (world.Y * 100f));

    /// <summary>
    /// Steps the host itself, so callers need no Step afterwards. Press and release fall in
    /// different frames, which is why a tap also leaves a drag line.
    /// </summary>
    private void Tap(Vector3 world) => _host.ClickScreen(Screen(world));

    private List<string> Pointer() => _journal.Lines.FindAll(l => l.EndsWith(":down", StringComparison.Ordinal) || l.EndsWith(":drag", StringComparison.Ordinal) || l.EndsWith(":up", StringComparison.Ordinal));

    /// <summary>
    /// Leaves drags out, so tests that only ask who was pressed do not depend on how many frames
    /// the button was held.
    /// </summary>
    private List<string> Presses() => _journal.Lines.FindAll(l => l.EndsWith(":down", StringComparison.Ordinal) || l.EndsWith(":up", StringComparison.Ordinal));

    /// <summary>
    /// The position is local to the parent, if there is one. A null layer leaves the object without
    /// a renderer but still with a collider, so it can be pressed though it draws nothing. Frame
    /// lines are switched off to keep the journal to input.
    /// </summary>
    private GameObject Button(string name, Vector3 position, string? layer, int order, Transform? parent = null)
    {
        var (go, probe) = Probe.Spawn(World, _journal, name, parent);
        probe.LogFrames = false;
        go.transform.localPosition = position;
        go.AddComponent<BoxCollider2D>();
        if (layer is not null)
        {
            Renderer(go, layer, order);
        }

        return go;
    }

    private static void Renderer(GameObject go, string layer, int order)
    {
        var r = go.AddComponent<SpriteRenderer>();
        // The picture has to be set, because a renderer without one does not count when buttons
        // are ranked.
        r.picture = GameRig.UnitPicture();
        r.sortingLayerName = layer;
        r.sortingOrder = order;
    }
}
