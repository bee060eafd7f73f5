/*
 * Checks how SendMessage finds methods by name on an object's components: which method shapes it
 * reaches, in what order, with what argument, and what it does when nothing fits. A test builds
 * its objects in the host's World, adds receivers, sends a name and compares the lists in which
 * the receivers wrote down their calls. The nested behaviours are those receivers, and their
 * method names are matched as strings, so renaming one breaks a test without a compile error.
 * Calls run inside SendMessage itself; a frame is stepped just once, to see a destroyed object
 * leave the world.
 */
using OrchardDash.Engine;

namespace OrchardDash.Tests.Engine;

public sealed class NamedCallTests
{
    private readonly HeadlessHost _host = GameRig.EngineHost();

    private World World => _host.World;

    /// <summary>
    /// The rows cross public, private, inherited and overridden methods with zero or one parameter.
    /// BasePrivate is the hard one: it is private to Shapes while the component is a DerivedShapes,
    /// and reflection on a derived type does not list private base methods, so the lookup has to
    /// climb the base types. The last row sends a table to a method without parameters, which still
    /// runs and the table is dropped.
    /// </summary>
    [Theory]
    [InlineData("PublicNone", false, "PublicNone")]
    [InlineData("PrivateNone", false, "PrivateNone")]
    [InlineData("PublicOne", true, "PublicOne 5")]
    [InlineData("PrivateOne", true, "PrivateOne 5")]
    [InlineData("BasePrivate", false, "BasePrivate")]
    [InlineData("BasePublicOne", true, "BasePublicOne 5")]
    [InlineData("Virtual", false, "derived Virtual")]
    [InlineData("VirtualOne", true, "derived VirtualOne 5")]
    [InlineData("PublicNone", true, "PublicNone")]
    public void A_named_call_reaches_every_method_shape_once(string method, bool withTable, string expected)
    {
        var go = World.CreateObject("target");
        var shapes = go.AddComponent<DerivedShapes>();

        go.SendMessage(method, withTable ? new ParamTable { ["n"] = 5 } : null);

        // Comparing the whole list also proves a single call: an override found on both the
        // derived and the base type would leave two entries.
        Assert.Equal([expected], shapes.Got);
    }

    [Fact]
    public void Every_component_with_the_method_is_called_in_component_order()
    {
        var go = World.CreateObject("target");
        var first = go.AddComponent<DerivedShapes>();
        // A Probe has no PublicNone, so the send must pass over it and still reach the component
        // behind it.
        go.AddComponent<Probe>();
        var second = go.AddComponent<Shapes>();
        var order = new List<Shapes>();
        // Both receivers write to one shared list, because their separate Got lists cannot show
        // which ran first.
        first.Order = order;
        second.Order = order;

        go.SendMessage("PublicNone");

        Assert.Equal(["PublicNone"], first.Got);
        Assert.Equal(["PublicNone"], second.Got);
        Assert.Equal([first, second], order);
    }

    [Fact]
    public void The_table_is_passed_by_reference_and_changes_are_seen_by_the_caller()
    {
        var go = World.CreateObject("target");
        var a = go.AddComponent<Shapes>();
        var b = go.AddComponent<Shapes>();
        var table = new ParamTable { ["seen"] = 0 };

        go.SendMessage("Count", table);
        go.SendMessage("Count", table);

        // Two sends to two components make four increments, 0 to 4. A copy made per send or per
        // receiver would leave the caller's own table at 0.
        Assert.Equal(4, table.GetInt("seen"));
        Assert.All(a.Tables.Concat(b.Tables), t => Assert.Same(table, t));
    }

    [Fact]
    public void Without_an_argument_the_parameterless_overload_is_chosen_and_a_lone_one_parameter_method_gets_null()
    {
        var go = World.CreateObject("target");
        var o = go.AddComponent<Overloads>();

        // The choice rests on whether an argument was given, not on what it holds: an empty table
        // still picks the table overload. OnlyTable has no parameterless form, so the bare call
        // reaches it with null.
        go.SendMessage("Both");
        go.SendMessage("Both", new ParamTable());
        go.SendMessage("OnlyTable");
        go.SendMessage("OnlyTable", new ParamTable());

        Assert.Equal(["none", "table", "null", "table"], o.Got);
    }

    [Fact]
    public void A_missing_receiver_does_nothing_but_write_one_log_line()
    {
        var go = World.CreateObject("target");
        var shapes = go.AddComponent<Shapes>();
        // Counted after the set-up, so that just the lines written by the send are measured.
        var before = World.Log.Lines.Count;

        go.SendMessage("NoSuchHandler", new ParamTable());

        Assert.Empty(shapes.Got);
        var lines = World.Log.Lines;
        Assert.Equal(before + 1, lines.Count);
        Assert.Contains("NoSuchHandler", lines[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void An_argument_that_fits_no_overload_calls_nothing_and_is_logged()
    {
        var go = World.CreateObject("target");
        var o = go.AddComponent<Overloads>();
        var before = World.Log.Lines.Count;

        // A string cannot become an int, so this send calls nothing and logs one line. The next
        // one, with 3, reaches the same method and logs nothing, which keeps the total at one.
        go.SendMessage("TakesInt", "not a number");
        go.SendMessage("TakesInt", 3);

        Assert.Equal(["int 3"], o.Got);
        Assert.Equal(before + 1, World.Log.Lines.Count);
    }

    [Fact]
    public void Calls_to_a_destroyed_object_or_one_under_a_destroyed_parent_do_nothing()
    {
        var parent = World.CreateObject("parent");
        var child = World.CreateObject("child", parent.transform);
        var onParent = parent.AddComponent<Shapes>();
        var onChild = child.AddComponent<Shapes>();
        parent.Destroy();
        // No frame has run since Destroy, so the pair is marked but not yet removed, and sends
        // must already be ignored. The child counts as destroyed through its parent. Even the
        // unknown name adds no log line here, unlike on a live object.
        var before = World.Log.Lines.Count;

        parent.SendMessage("PublicNone");
        child.SendMessage("PublicNone");
        child.SendMessage("NoSuchHandler");

        Assert.Empty(onParent.Got);
        Assert.Empty(onChild.Got);
        Assert.Equal(before, World.Log.Lines.Count);
    }

    [Fact]
    public void A_receiver_that_destroys_its_own_object_stops_the_receivers_after_it()
    {
        var go = World.CreateObject("target");
        var before = go.AddComponent<Shapes>();
        var destroyer = go.AddComponent<SelfDestroyer>();
        var after = go.AddComponent<Shapes>();

        // The second receiver marks the object destroyed while the send is still going through the
        // components, so the state has to be looked at again before the third is called.
        go.SendMessage("PublicNone");

        Assert.Equal(["PublicNone"], before.Got);
        Assert.Equal(1, destroyer.Calls);
        Assert.Empty(after.Got);
        Assert.True(go.IsDestroyed);
        // The mark is set at once, but the object leaves the world when the frame runs.
        _host.Step();
        Assert.Null(World.Find("target"));
    }

    [Fact]
    public void Receivers_added_after_a_call_are_reached_by_later_calls()
    {
        var go = World.CreateObject("target");
        // Nothing can receive this yet. A lookup result kept for the object from this call would
        // miss the component added next.
        go.SendMessage("PublicNone");
        var late = go.AddComponent<Shapes>();

        go.SendMessage("PublicNone");

        Assert.Equal(["PublicNone"], late.Got);
    }

    private class Shapes : Behaviour
    {
        public List<string> Got { get; } = new();

        public List<ParamTable> Tables { get; } = new();

        /// <summary>
        /// Null unless a test wants the order across several receivers, hence the null check in
        /// PublicNone.
        /// </summary>
        public List<Shapes>? Order { get; set; }

        public void PublicNone()
        {
            Got.Add("PublicNone");
            Order?.Add(this);
        }

        public void BasePublicOne(ParamTable p) => Got.Add("BasePublicOne " + p.GetInt("n"));

        /// <summary>
        /// Writes back into the table it was given and keeps the reference, so a test can check
        /// both the running count and that it is the same object.
        /// </summary>
        public void Count(ParamTable p)
        {
            p["seen"] = p.GetInt("seen") + 1;
            Tables.Add(p);
        }

        /// <summary>
        /// With a DerivedShapes receiver, this text in the list would mean that the call went past
        /// the override.
        /// </summary>
        protected virtual void Virtual() => Got.Add("base Virtual");

        protected virtual void VirtualOne(ParamTable p) => Got.Add("base VirtualOne " + p.GetInt("n"));

        private void BasePrivate() => Got.Add("BasePrivate");
    }

    private sealed class DerivedShapes : Shapes
    {
        protected override void Virtual() => Got.Add("derived Virtual");

        protected override void VirtualOne(ParamTable p) => Got.Add("derived VirtualOne " + p.GetInt("n"));

        private void PrivateNone() => Got.Add("PrivateNone");

        public void PublicOne(ParamTable p) => Got.Add("PublicOne " + p.GetInt("n"));

        private void PrivateOne(ParamTable p) => Got.Add("PrivateOne " + p.GetInt("n"));
    }

    private sealed class Overloads : Behaviour
    {
        public List<string> Got { get; } = new();

        public void Both() => Got.Add("none");

        public void Both(ParamTable p) => Got.Add("table");

        /// <summary>
        /// The parameter is nullable because a send without an argument arrives here as null.
        /// </summary>
        public void OnlyTable(ParamTable? p) => Got.Add(p is null ? "null" : "table");

        public void TakesInt(int n) => Got.Add("int " + n);
    }

    private sealed class SelfDestroyer : Behaviour
    {
        public int Calls { get; private set; }

        /// <summary>
        /// Counts first, then marks its own object destroyed in the middle of the send.
        /// </summary>
        public void PublicNone()
        {
            Calls++;
            Destroy(gameObject);
        }
    }
}
