/*
 * Checks how switching objects and behaviours off and on affects their hooks, updates and
 * routines. Probes write a tag and hook name to a shared journal, and a test compares those lines
 * after calling SetActive or setting enabled and stepping the host. The journal is cleared before
 * each part under test, so leftover lines would break the exact comparisons. xUnit builds the
 * class anew for each test, which gives every test its own host and journal.
 */
using System.Collections;
using OrchardDash.Engine;

namespace OrchardDash.Tests.Engine;

public sealed class ActivationTests
{
    private readonly HeadlessHost _host = GameRig.EngineHost();
    private readonly Journal _journal = new();

    private World World => _host.World;

    [Fact]
    public void SetActive_switches_the_subtree_off_and_on_and_a_child_switched_off_by_itself_stays_off()
    {
        var (parent, _) = Probe.Spawn(World, _journal, "parent");
        var (child, _) = Probe.Spawn(World, _journal, "child", parent.transform);
        var (off, _) = Probe.Spawn(World, _journal, "off", parent.transform);
        // This step uses up the probes' first frame, so no start line turns up later when the
        // parent comes back.
        _host.Step();
        off.SetActive(false);
        _journal.Clear();

        parent.SetActive(false);

        Assert.Equal(["parent:disable", "child:disable"], _journal.Lines);
        Assert.True(child.activeSelf);
        Assert.False(child.activeInHierarchy);
        _journal.Clear();
        _host.Step(3);
        Assert.Empty(_journal.Lines);

        parent.SetActive(true);
        // The object called off is missing because its own flag is still false, and the parent's
        // return does not change that flag.
        Assert.Equal(["parent:enable", "child:enable"], _journal.Lines);
        Assert.False(off.activeInHierarchy);
        _journal.Clear();
        _host.Step();
        Assert.Equal(["parent:update", "child:update", "parent:late", "child:late"], _journal.Lines);
    }

    [Fact]
    public void An_object_made_under_an_inactive_parent_wakes_on_first_activation_and_starts_in_the_next_frame()
    {
        var parent = World.CreateObject("parent");
        parent.SetActive(false);
        var (child, _) = Probe.Spawn(World, _journal, "child", parent.transform);
        _host.Step(2);
        Assert.Empty(_journal.Lines);

        parent.SetActive(true);
        Assert.Equal(["child:awake", "child:enable"], _journal.Lines);
        _journal.Clear();
        _host.Step();

        Assert.Equal(["child:start", "child:update", "child:late"], _journal.Lines);
        Assert.True(child.activeInHierarchy);
    }

    [Fact]
    public void Routines_of_an_inactive_object_do_not_resume_until_it_is_active_again()
    {
        var parent = World.CreateObject("parent");
        var (_, probe) = Probe.Spawn(World, _journal, "child", parent.transform);
        _host.Step();
        var frames = 0;
        probe.StartRoutine(CountFrames(() => frames++));
        _host.Step(2);
        Assert.Equal(2, frames);

        // The routine is suspended, not ended: five steps add nothing, then counting resumes from
        // 2, and the world still holds one routine.
        parent.SetActive(false);
        _host.Step(5);
        Assert.Equal(2, frames);

        parent.SetActive(true);
        _host.Step(2);
        Assert.Equal(4, frames);
        Assert.Equal(1, World.Routines.Count);
    }

    [Fact]
    public void A_disabled_behaviour_gets_no_update_and_is_switched_back_on_with_OnEnable()
    {
        var (_, probe) = Probe.Spawn(World, _journal, "p");
        _host.Step();
        _journal.Clear();

        // The disable and enable hooks run at the assignment, outside any step, and the two steps
        // between them add no lines.
        probe.enabled = false;
        _host.Step(2);
        probe.enabled = true;
        _host.Step();

        Assert.Equal(["p:disable", "p:enable", "p:update", "p:late"], _journal.Lines);
        Assert.True(probe.isActiveAndEnabled);
    }

    /// <summary>
    /// The yield comes before the tick, so a count means one resume and starting the routine counts
    /// nothing.
    /// </summary>
    private static IEnumerator CountFrames(Action tick)
    {
        while (true)
        {
            yield return null;
            tick();
        }
    }
}
