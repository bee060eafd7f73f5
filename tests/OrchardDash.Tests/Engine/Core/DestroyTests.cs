/*
 * Checks what happens between a call to Destroy and the end of the frame, when the object really
 * leaves the world. Probes record their hooks in a journal, and the tests call Destroy from
 * outside a step, from hooks or from handlers, then step the host and compare the lines. The
 * common rule is that the object is marked at once, while its disable and destroy hooks run once
 * at the end of the frame. Routines, tweens and event listeners that belong to the object must end
 * with it.
 */
using System.Collections;
using OrchardDash.Engine;

namespace OrchardDash.Tests.Engine;

public sealed class DestroyTests
{
    private readonly HeadlessHost _host = GameRig.EngineHost();
    private readonly Journal _journal = new();

    private World World => _host.World;

    [Fact]
    public void Destroy_marks_the_subtree_at_once_and_the_objects_leave_with_their_hooks_at_the_end_of_the_frame()
    {
        var (parent, _) = Probe.Spawn(World, _journal, "parent");
        var (child, _) = Probe.Spawn(World, _journal, "child", parent.transform);
        var (grand, _) = Probe.Spawn(World, _journal, "grand", child.transform);
        // This probe is spawned last, so its update follows those of the other three. They
        // therefore still log an update in the frame that destroys them, but no late line.
        var (_, u) = Probe.Spawn(World, _journal, "u");
        _host.Step();
        // Collects checks made inside the hooks, where the state exists only for part of a frame;
        // they are asserted together after the step.
        var seenInLate = new List<bool>();
        u.OnUpdateDo = _ =>
        {
            parent.Destroy();
            seenInLate.AddRange([parent.IsDestroyed, child.IsDestroyed, grand.IsDestroyed]);
        };
        u.OnLateDo = _ =>
        {
            // Still in the tree until the end of the frame.
            seenInLate.Add(World.Roots.Contains(parent.transform));
            seenInLate.Add(parent.transform.childCount == 1 && child.transform.childCount == 1);
        };
        _journal.Clear();

        _host.Step();

        Assert.All(seenInLate, Assert.True);
        var late = _journal.Lines.IndexOf("u:late");
        Assert.Equal(["parent:update", "child:update", "grand:update", "u:update", "u:late"], _journal.Lines[..(late + 1)]);
        var after = _journal.Lines[(late + 1)..];
        // Three objects with two lines each. The loop below then fixes the order of disable and
        // destroy within one object and leaves the order between objects open.
        Assert.Equal(6, after.Count);
        foreach (var tag in new[] { "parent", "child", "grand" })
        {
            Assert.Equal([tag + ":disable", tag + ":destroy"], after.FindAll(l => l.StartsWith(tag + ":", StringComparison.Ordinal)));
        }

        Assert.DoesNotContain(parent.transform, World.Roots);
        Assert.Null(World.Find("parent"));
        Assert.Null(World.Find("grand"));
    }

    [Fact]
    public void Destroying_twice_or_destroying_a_child_and_then_its_parent_runs_each_destroy_hook_once()
    {
        var (parent, _) = Probe.Spawn(World, _journal, "parent");
        var (child, _) = Probe.Spawn(World, _journal, "child", parent.transform);
        _host.Step();

        // Child first and parent second puts the child in line twice, once by itself and once as
        // part of the subtree. The call after the step covers an object that has already left the
        // world.
        child.Destroy();
        parent.Destroy();
        parent.Destroy();
        child.Destroy();
        _host.Step();
        parent.Destroy();
        _host.Step();

        Assert.Equal(1, _journal.CountOf("parent:destroy"));
        Assert.Equal(1, _journal.CountOf("child:destroy"));
        Assert.Equal(1, _journal.CountOf("parent:disable"));
        Assert.Empty(World.Roots);
    }

    [Fact]
    public void An_object_made_and_destroyed_in_one_frame_never_starts_but_gets_its_destroy_hooks()
    {
        var (_, u) = Probe.Spawn(World, _journal, "u");
        _host.Step();
        // The object is made and destroyed inside one update. The hook clears itself, or the
        // second step would make another one and double the expected lines.
        u.OnUpdateDo = _ =>
        {
            Probe.Spawn(World, _journal, "brief").Go.Destroy();
            u.OnUpdateDo = null;
        };
        _journal.Clear();

        _host.Step(2);

        // There is no start line: Start would come in the next frame at the earliest, and the
        // object is gone by then. Awake and enable ran at the spawn, so disable and destroy still
        // follow to pair with them.
        Assert.Equal(["brief:awake", "brief:enable", "brief:disable", "brief:destroy"], _journal.Lines.FindAll(l => l.StartsWith("brief:", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_destroy_hook_that_destroys_another_object_takes_it_out_in_the_same_frame()
    {
        var (first, fp) = Probe.Spawn(World, _journal, "first");
        var (second, _) = Probe.Spawn(World, _journal, "second");
        _host.Step();
        // The second object is destroyed while the end of the frame is already being worked
        // through. Going only through the objects known when that phase began would leave it for
        // the next step, and the single step below would not be enough.
        fp.OnDestroyDo = _ => second.Destroy();

        first.Destroy();
        _host.Step();

        Assert.Equal(1, _journal.CountOf("second:destroy"));
        Assert.Empty(World.Roots);
    }

    [Fact]
    public void Routines_tweens_and_listeners_of_a_destroyed_object_end_with_it()
    {
        var dispatcherObject = World.CreateObject("button");
        var dispatcher = dispatcherObject.AddComponent<EventDispatcher>();
        var (self, probe) = Probe.Spawn(World, _journal, "self");
        var listener = self.AddComponent(new Listener(_journal));
        dispatcher.AddEventListener("mouse_up", listener.OnUp);
        var (_, u) = Probe.Spawn(World, _journal, "u");
        _host.Step();
        probe.StartRoutine(EveryFrame(_journal, "tick"));
        // The completion is a call by name with a parameter, which the probe would log as
        // self:called(tween); the assertion further down looks for exactly that line.
        Tween.MoveTo(self, new ParamTable { ["x"] = 5f, ["time"] = 0.5f, ["oncomplete"] = "Called", ["oncompleteparams"] = "tween" });
        _host.Step(4);
        Assert.Equal(4, _journal.CountOf("tick"));

        // Destroyed in the Update phase, before the tweens and routines of that frame.
        var xAtDestroy = float.NaN;
        u.OnUpdateDo = _ =>
        {
            self.Destroy();
            xAtDestroy = self.transform.position.X;
            // Dispatched right after Destroy, while the object is still in the tree, so the
            // listener must already be silenced by the mark and not only by the removal.
            dispatcher.DispatchEvent("mouse_up");
            u.OnUpdateDo = null;
        };
        _journal.Clear();
        // The steps must outlast what is left of the 0.5 s tween, otherwise the missing completion
        // line would prove nothing.
        _host.Step(60);

        Assert.Equal(xAtDestroy, self.transform.position.X);
        Assert.DoesNotContain("tick", _journal.Lines);
        Assert.DoesNotContain("self:called(tween)", _journal.Lines);
        Assert.DoesNotContain("listener:up", _journal.Lines);
        Assert.False(dispatcher.HasEventListener("mouse_up"));
        Assert.Equal(0, World.Routines.Count);
        Assert.Equal(0, World.Tweens.Count);
        Assert.Equal(0, Tween.Count(self));
    }

    [Theory]
    [InlineData("update")]
    [InlineData("routine")]
    [InlineData("tween completion")]
    [InlineData("event listener")]
    [InlineData("named call")]
    public void A_handler_that_destroys_its_own_object_is_safe_and_the_frame_goes_on(string from)
    {
        var (self, probe) = Probe.Spawn(World, _journal, "self");
        var (_, other) = Probe.Spawn(World, _journal, "other");
        var dispatcher = World.CreateObject("button").AddComponent<EventDispatcher>();
        _host.Step();
        // Each case arranges for self to be destroyed from a different part of the frame. In the
        // last two the trigger sits in the update of the other probe, which outlives self and
        // keeps firing on the later steps.
        switch (from)
        {
            case "update":
                probe.OnUpdateDo = p => p.gameObject.Destroy();
                break;
            case "routine":
                probe.StartRoutine(DestroyOwnObject(probe, _journal));
                break;
            case "tween completion":
                self.AddComponent<Disposer>();
                // Lasting a single frame, the tween completes within the three steps below and
                // calls Dispose on the object by name.
                Tween.ScaleTo(self, new ParamTable { ["scale"] = 2f, ["time"] = GameRig.EngineFrame, ["oncomplete"] = "Dispose" });
                break;
            case "event listener":
                var listener = self.AddComponent(new Listener(_journal) { DestroyOnUp = true });
                var bystander = other.gameObject.AddComponent(new Listener(_journal) { Tag = "bystander" });
                // The listener that destroys its object is added ahead of the bystander, so the
                // dispatch has to carry on past it.
                dispatcher.AddEventListener("mouse_up", listener.OnUp);
                dispatcher.AddEventListener("mouse_up", bystander.OnUp);
                other.OnUpdateDo = _ => dispatcher.DispatchEvent("mouse_up");
                break;
            case "named call":
                self.AddComponent<Disposer>();
                other.OnUpdateDo = _ => self.SendMessage("Dispose");
                break;
        }

        _journal.Clear();
        _host.Step(3);

        Assert.True(self.IsDestroyed);
        Assert.Null(World.Find("self"));
        Assert.Equal(1, _journal.CountOf("self:destroy"));
        // The destroy hook must be the last thing heard from the object: no late, update or other
        // hook may follow it.
        Assert.Equal("self:destroy", _journal.Lines.FindLast(l => l.StartsWith("self:", StringComparison.Ordinal)));
        Assert.DoesNotContain("routine:after", _journal.Lines);
        Assert.Equal(3, _journal.CountOf("other:update"));
        Assert.Equal(3, _journal.CountOf("other:late"));
        if (from == "event listener")
        {
            // The listener ran once; the one after it on the same dispatch still heard every event.
            Assert.Equal(1, _journal.CountOf("listener:up"));
            Assert.Equal(3, _journal.CountOf("bystander:up"));
        }
    }

    /// <summary>
    /// Yields before it writes, so each line stands for one resume: four steps give four lines.
    /// </summary>
    private static IEnumerator EveryFrame(Journal journal, string line)
    {
        while (true)
        {
            yield return null;
            journal.Add(line);
        }
    }

    /// <summary>
    /// Destroy only marks the object, so the statement after it still runs in the same resume. The
    /// routine is not resumed past the second yield, which is why its last line must never appear.
    /// </summary>
    private static IEnumerator DestroyOwnObject(Behaviour owner, Journal journal)
    {
        yield return null;
        owner.gameObject.Destroy();
        journal.Add("routine:destroyed");
        yield return null;
        journal.Add("routine:after");
    }

    private sealed class Disposer : Behaviour
    {
        public void Dispose() => Destroy(gameObject);
    }

    private sealed class Listener : Behaviour
    {
        private readonly Journal _journal;

        public Listener(Journal journal) => _journal = journal;

        /// <summary>
        /// A listener made this way writes to a journal of its own, so its lines do not reach the
        /// one a test reads.
        /// </summary>
        public Listener()
            : this(new Journal())
        {
        }

        public bool DestroyOnUp { get; init; }

        public string Tag { get; init; } = "listener";

        /// <summary>
        /// The line is written before the object is destroyed, so the call that ends the listener
        /// is counted too.
        /// </summary>
        public void OnUp()
        {
            _journal.Add(Tag + ":up");
            if (DestroyOnUp)
            {
                Destroy(gameObject);
            }
        }
    }
}
