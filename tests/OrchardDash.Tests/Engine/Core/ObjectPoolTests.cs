/*
 * Follows a pooled copy through its cycle: Take builds or reuses one, Destroy marks it, the next
 * Step parks it, and a later Take resets it and hands it out again. A Probe on the copy writes its
 * hook calls to the journal, and Lines reads and empties that journal, so an assertion sees just
 * what happened since the last one. NumberedNameTests stands apart and checks names made of a
 * prefix and a number.
 */
using System.Collections;
using OrchardDash.Engine;

namespace OrchardDash.Tests.Engine;

/// <summary>A pooled copy comes back as a fresh one: calls, order, state, and nothing of its old life.</summary>
public sealed class ObjectPoolTests
{
    private readonly HeadlessHost _host = GameRig.EngineHost();
    private readonly Journal _journal = new();
    /// <summary>
    /// Raised by the callback given to the pool. It is 1 after the second Take, so building the
    /// first copy does not count as a reset.
    /// </summary>
    private int _resets;

    private World World => _host.World;

    [Fact]
    public void A_destroyed_copy_is_parked_and_comes_back_last_among_its_siblings_with_its_calls_again()
    {
        var parent = World.CreateObject("parent").transform;
        var pool = NewPool();
        var first = pool.Take(parent);
        World.CreateObject("sibling", parent);
        _host.Step();
        Assert.Equal(["copy:awake", "copy:enable", "copy:start"], Lines());

        first.Destroy();
        Assert.True(first.IsDestroyed);
        // Destroy just marks the copy; it is parked by the Step below, which also takes it away
        // from its parent and from Find.
        Assert.Equal(0, pool.Parked);
        _host.Step();
        Assert.Equal(1, pool.Parked);
        Assert.Equal(["sibling"], Names(parent));
        Assert.Null(World.Find("copy"));
        Assert.Equal(["copy:disable", "copy:destroy"], Lines());

        var again = pool.Take(parent);
        Assert.Same(first, again);
        Assert.False(again.IsDestroyed);
        Assert.Equal(1, _resets);
        // The copy stood before the sibling in its first life; coming back, it is appended like a
        // new child.
        Assert.Equal(["sibling", "copy"], Names(parent));
        // Awake and enable run inside Take, while start waits for the next frame, as for a new
        // object.
        Assert.Equal(["copy:awake", "copy:enable"], Lines());
        _host.Step();
        Assert.Equal(["copy:start"], Lines());
    }

    [Fact]
    public void Routines_and_key_listeners_of_the_old_life_end_and_a_copy_destroyed_with_its_parent_is_lost()
    {
        var parent = World.CreateObject("parent");
        var pool = NewPool();
        var go = pool.Take(parent.transform);
        var probe = go.GetComponent<Probe>()!;
        _host.Step();
        probe.StartRoutine(Ticks());
        World.Keyboard.Subscribe(probe, k =>
        {
            _journal.Add("key");
            return true;
        });
        go.Destroy();
        _host.Step();

        // Brings the same object and probe back to life, so a routine or listener left over from
        // before would now have its chance to write.
        pool.Take(parent.transform);
        _host.PressKey(GameKey.Enter);
        _host.Step(3);
        Assert.DoesNotContain("tick", _journal.Lines);
        Assert.DoesNotContain("key", _journal.Lines);

        // This time the copy goes down with its parent and is not parked, so the next Take has to
        // build another.
        parent.Destroy();
        _host.Step();
        Assert.Equal(0, pool.Parked);
        Assert.NotSame(go, pool.Take(null));
    }

    /// <summary>
    /// Frame logging is off, or update and late lines would fill the journal between the hooks
    /// under test.
    /// </summary>
    private ObjectPool NewPool() => new(World, new Template("copy", () =>
    {
        var go = new GameObject("copy");
        go.AddComponent(new Probe(_journal, "copy") { LogFrames = false });
        return go;
    }), _ => _resets++);

    /// <summary>
    /// Yields before its first write, so starting it adds nothing, and it has no end of its own: it
    /// stops when its object is destroyed.
    /// </summary>
    private IEnumerator Ticks()
    {
        while (true)
        {
            yield return null;
            _journal.Add("tick");
        }
    }

    private List<string> Lines()
    {
        // The copy is needed because Clear empties the very list that the journal hands out.
        var lines = _journal.Lines.ToList();
        _journal.Clear();
        return lines;
    }

    private static List<string> Names(Transform t)
    {
        var names = new List<string>();
        for (var i = 0; i < t.childCount; i++)
        {
            names.Add(t.GetChild(i).gameObject.name);
        }

        return names;
    }
}

/// <summary>A numbered name reads and matches as the text it stands for.</summary>
public sealed class NumberedNameTests
{
    /// <summary>
    /// A match is on the exact text: "Timer_07" has the right value but an extra zero, and
    /// "Timer_7" is merely the beginning of "Timer_70". A minus sign is part of the text.
    /// </summary>
    [Theory]
    [InlineData("Timer_", 7, "Timer_7", true)]
    [InlineData("Timer_", 7, "Timer_07", false)]
    [InlineData("Timer_", 70, "Timer_7", false)]
    [InlineData("Timer_", 12345, "Timer_12345", true)]
    [InlineData("Timer_", 5, "Tim_5", false)]
    [InlineData("Timer_", -3, "Timer_-3", true)]
    public void A_numbered_name_matches_its_text_only(string prefix, int number, string text, bool matches)
    {
        var world = new World(new GameRandom(1));
        var go = world.CreateObject("x");
        go.SetNumberedName(prefix, number);

        Assert.Equal(matches, go.HasName(text));
        Assert.Equal(matches ? (GameObject?)go : null, world.Find(text));
        Assert.Equal(prefix + number, go.name);
        // Setting a plain name must also drop the prefix and number, or the old text would still
        // match.
        go.name = "plain";
        Assert.True(go.HasName("plain"));
        Assert.False(go.HasName(text));
    }
}
