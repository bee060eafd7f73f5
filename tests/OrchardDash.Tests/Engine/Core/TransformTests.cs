/*
 * Pins down the arithmetic of transforms and of the camera with values worked out by hand. Chain
 * builds three nested transforms whose turns and uneven scales make a wrong order of operations
 * visible; the tests read world values through it, write them back, or change a parent. Rotation
 * is one angle in degrees that turns x and y, so z is just scaled and moved. The camera tests need
 * the host built with a camera and convert between screen points and world units.
 */
using System.Numerics;
using OrchardDash.Engine;

namespace OrchardDash.Tests.Engine;

public sealed class TransformTests
{
    /// <summary>
    /// Decimal places compared, since sines and divisions in float leave small errors.
    /// </summary>
    private const int Digits = 4;

    private readonly HeadlessHost _host = GameRig.EngineHost(camera: true);

    private World World => _host.World;

    [Fact]
    public void World_values_follow_the_parent_chain_with_its_rotation_and_scale()
    {
        var (p, c, g) = Chain();

        // Parent: (1, 2), 90°, scale 2. Child at local (1, 0): scaled to (2, 0), turned to (0, 2).
        AssertNear(new Vector3(1f, 4f, 0f), c.position);
        // Angles add up along the chain: 90 + 30. Scales multiply per axis: 2 × 0.5 and 2 × 3.
        Assert.Equal(120f, c.rotation, Digits);
        AssertNear(new Vector3(1f, 6f, 1f), c.lossyScale);

        // Grandchild at local (0, 1) of the child (30°, scale (0.5, 3)).
        var inParent = new Vector3(1f - (3f * MathF.Sin(MathF.PI / 6f)), 3f * MathF.Cos(MathF.PI / 6f), 0f);
        // In numbers: (0, 1) scales to (0, 3), turns by 30° to (-1.5, 2.598) and moves by (1, 0)
        // to (-0.5, 2.598). The parent doubles that, turns it by 90° and adds (1, 2), which gives
        // about (-4.196, 1).
        AssertNear(new Vector3(1f - (2f * inParent.Y), 2f + (2f * inParent.X), 0.75f), g.position);
        Assert.Equal(120f, g.rotation, Digits);
        Assert.Same(p, g.parent!.parent);
    }

    [Fact]
    public void Changing_a_parent_moves_its_children_at_once()
    {
        var (p, c, g) = Chain();
        // Read before the changes, so that a world value remembered from here would show up as
        // stale below.
        _ = g.position;

        // The child's offset from the parent is (0, 2) at first, (2, 0) once the turn is gone and
        // (1, 0) once the scale is 1, which leads to the three positions below.
        p.localPosition = new Vector3(-1f, 0f, 0f);
        AssertNear(new Vector3(-1f, 2f, 0f), c.position);

        p.localRotation = 0f;
        AssertNear(new Vector3(1f, 0f, 0f), c.position);

        p.localScale = Vector3.One;
        AssertNear(new Vector3(0f, 0f, 0f), c.position);
        Assert.Equal(30f, g.rotation, Digits);
    }

    [Theory]
    [InlineData(3f, -2f, 0.5f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(-4.8f, 8f, -1f)]
    public void Writing_the_world_position_under_a_turned_and_scaled_parent_reads_back_and_inverts(float x, float y, float z)
    {
        var (_, c, g) = Chain();
        var target = new Vector3(x, y, z);

        g.position = target;

        AssertNear(target, g.position);
        // The local position of g is a point in c's space, so it must equal the inverse of the
        // world target. That inverse undoes the steps backwards: move, turn, then scale, which
        // needs scales other than zero.
        AssertNear(g.localPosition, c.InverseTransformPoint(target));
        AssertNear(target, c.TransformPoint(c.InverseTransformPoint(target)));
    }

    [Fact]
    public void World_rotation_can_be_written_under_a_turned_parent()
    {
        var (_, c, _) = Chain();

        c.rotation = 10f;

        Assert.Equal(10f, c.rotation, Digits);
        // 10 - 90 = -80: the local angle is kept as it comes out and not wrapped to 280.
        Assert.Equal(-80f, c.localRotation, Digits);
    }

    [Fact]
    public void SetParent_keeps_the_world_placement_by_default_and_the_local_values_when_asked()
    {
        var q = World.CreateObject("q").transform;
        q.localPosition = new Vector3(-2f, 1f, 0f);
        q.localRotation = -60f;
        q.localScale = new Vector3(0.5f, 0.5f, 1f);
        var mover = World.CreateObject("mover").transform;
        mover.localPosition = new Vector3(1f, 1f, 0f);
        mover.localRotation = 15f;
        mover.localScale = new Vector3(2f, 2f, 1f);

        // Keeping the world placement means new local values: the angle becomes 15 + 60 = 75 and
        // the scale 2 / 0.5 = 4.
        mover.SetParent(q);
        AssertNear(new Vector3(1f, 1f, 0f), mover.position);
        Assert.Equal(15f, mover.rotation, Digits);
        AssertNear(new Vector3(2f, 2f, 1f), mover.lossyScale);
        Assert.Same(q, mover.parent);
        Assert.DoesNotContain(mover, World.Roots);

        // Assigning the property keeps the world placement too, and without a parent the transform
        // is listed among the roots again.
        mover.parent = null;
        AssertNear(new Vector3(1f, 1f, 0f), mover.position);
        Assert.Contains(mover, World.Roots);

        var local = new Vector3(0.25f, 0.5f, 0f);
        mover.localPosition = local;
        mover.SetParent(q, false);
        // Compared without rounding, because the local values must be left untouched; it is the
        // world position that moves.
        Assert.Equal(local, mover.localPosition);
        AssertNear(q.TransformPoint(local), mover.position);
    }

    [Fact]
    public void An_object_cannot_be_parented_under_its_own_child()
    {
        var (p, _, g) = Chain();

        // g is a grandchild of p, so checking the direct parent is not enough; the whole chain
        // above g has to be searched.
        Assert.Throws<InvalidOperationException>(() => p.SetParent(g));
    }

    /// <summary>
    /// The rows follow x = (sx - 240) / 100 and y = (400 - sy) / 100: 55 gives -1.85 and 144 gives
    /// 2.56. Screen y grows downwards and world y upwards.
    /// </summary>
    [Theory]
    [InlineData(55f, 144f, -1.85f, 2.56f)]
    [InlineData(0f, 0f, -2.4f, 4f)]
    [InlineData(480f, 800f, 2.4f, -4f)]
    [InlineData(240f, 400f, 0f, 0f)]
    [InlineData(129f, 736f, -1.11f, -3.36f)]
    public void The_camera_maps_the_design_page_to_world_units_and_back(float sx, float sy, float wx, float wy)
    {
        var cam = World.MainCamera!;

        var w = cam.ScreenToWorldPoint(new Vector3(sx, sy, 0f));
        var s = cam.WorldToScreenPoint(new Vector3(wx, wy, 0f));

        Assert.Equal(wx, w.X, Digits);
        Assert.Equal(wy, w.Y, Digits);
        // Two places are enough here: one world unit is 100 screen units, so a rounding error
        // grows a hundredfold on the way back.
        Assert.Equal(sx, s.X, 2);
        Assert.Equal(sy, s.Y, 2);
        AssertNear(GameRig.DesignToWorld(sx, sy), w);
    }

    [Fact]
    public void A_moved_camera_and_a_larger_screen_of_the_same_shape_map_the_same_design_points()
    {
        var cam = World.MainCamera!;
        cam.transform.position = new Vector3(4.8f, 0f, -10f);
        // Twice the size on both sides, so the point (110, 288) stands for (55, 144) on the
        // smaller screen. The camera's shift of 4.8 is then added to x.
        World.Screen = new ScreenSize(960, 1600);

        var w = cam.ScreenToWorldPoint(new Vector3(110f, 288f, 0f));

        Assert.Equal(4.8f - 1.85f, w.X, Digits);
        Assert.Equal(2.56f, w.Y, Digits);
        var back = cam.WorldToScreenPoint(w);
        Assert.Equal(110f, back.X, 2);
        Assert.Equal(288f, back.Y, 2);
    }

    private (Transform P, Transform C, Transform G) Chain()
    {
        var p = World.CreateObject("p").transform;
        p.localPosition = new Vector3(1f, 2f, 0f);
        p.localRotation = 90f;
        p.localScale = new Vector3(2f, 2f, 1f);
        var c = World.CreateObject("c", p).transform;
        c.localPosition = new Vector3(1f, 0f, 0f);
        c.localRotation = 30f;
        c.localScale = new Vector3(0.5f, 3f, 1f);
        var g = World.CreateObject("g", c).transform;
        g.localPosition = new Vector3(0f, 1f, 0.75f);
        return (p, c, g);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, Digits);
        Assert.Equal(expected.Y, actual.Y, Digits);
        Assert.Equal(expected.Z, actual.Z, Digits);
    }
}
