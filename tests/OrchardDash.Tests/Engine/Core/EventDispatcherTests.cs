/*
 * Checks which listeners an EventDispatcher calls, in what order, and how removal or destruction
 * changes that. The constructor puts one dispatcher on a button object, and the Listener helper
 * makes Hearer components that write into the shared _heard list. Tests add the methods of these
 * hearers under event names, dispatch, and compare the list. Dispatching is immediate, so the host
 * is stepped only where an object has to leave the world.
 */
using OrchardDash.Engine;

namespace OrchardDash.Tests.Engine;

public sealed class EventDispatcherTests
{
    private readonly HeadlessHost _host = GameRig.EngineHost();
    private readonly List<string> _heard = new();
    private readonly EventDispatcher _button;

    public EventDispatcherTests()
    {
        _button = _host.World.CreateObject("button").AddComponent<EventDispatcher>();
    }

    [Fact]
    public void Plain_and_data_listeners_hear_their_event_in_the_order_they_were_added()
    {
        var page = Listener("page");
        var data = new UpdateEvent("success", 1);
        DispatchedEvent? record = null;
        _button.AddEventListener("Event_UpdateComplete", page.Plain);
        // A listener that takes the event gets a record with the name, the sender and the very
        // data object passed in, while page.Plain hears the same event with no argument.
        _button.AddEventListener("Event_UpdateComplete", e =>
        {
            record = e;
            _heard.Add("data");
        });
        _button.AddEventListener("mouse_up", page.Other);

        _button.DispatchEvent("Event_UpdateComplete", data);
        // Names are matched by case: this one differs from mouse_up only in its capitals, and
        // page.Other stays silent.
        _button.DispatchEvent("Mouse_Up");
        _button.DispatchEvent("nobody listens");

        Assert.Equal(["page", "data"], _heard);
        Assert.NotNull(record);
        Assert.Equal("Event_UpdateComplete", record.type);
        Assert.Same(data, record.data);
        Assert.Same(_button, record.target);
    }

    [Fact]
    public void Adding_the_same_listener_twice_keeps_one_and_removing_it_removes_it()
    {
        var page = Listener("page");
        _button.AddEventListener("mouse_up", page.Plain);
        // Each use of page.Plain creates a new delegate, so the dispatcher has to match by target
        // and method and not by reference. The second removal below finds nothing and must pass
        // quietly.
        _button.AddEventListener("mouse_up", page.Plain);

        _button.DispatchEvent("mouse_up");
        _button.RemoveEventListener("mouse_up", page.Plain);
        _button.RemoveEventListener("mouse_up", page.Plain);
        _button.DispatchEvent("mouse_up");

        Assert.Equal(["page"], _heard);
        Assert.False(_button.HasEventListener("mouse_up"));
    }

    [Fact]
    public void Listeners_removed_or_added_during_a_dispatch_take_effect_from_the_next_dispatch()
    {
        var first = Listener("first");
        var second = Listener("second");
        var late = Listener("late");
        // All three changes happen inside the running dispatch, which still works from the
        // listeners as they stood at its start. So second is heard once more and late is not heard
        // until the next dispatch.
        first.OnPlain = () =>
        {
            _button.RemoveEventListener("mouse_up", first.Plain);
            _button.RemoveEventListener("mouse_up", second.Plain);
            _button.AddEventListener("mouse_up", late.Plain);
        };
        _button.AddEventListener("mouse_up", first.Plain);
        _button.AddEventListener("mouse_up", second.Plain);

        _button.DispatchEvent("mouse_up");
        Assert.Equal(["first", "second"], _heard);
        _heard.Clear();

        _button.DispatchEvent("mouse_up");
        Assert.Equal(["late"], _heard);
    }

    [Fact]
    public void A_listener_whose_object_is_destroyed_is_dropped_and_the_others_still_hear()
    {
        var gone = Listener("gone");
        var stays = Listener("stays");
        _button.AddEventListener("mouse_up", gone.Plain);
        _button.AddEventListener("mouse_up", gone.WithData);
        _button.AddEventListener("mouse_up", stays.Plain);

        gone.gameObject.Destroy();
        // The first dispatch comes while the object is only marked as destroyed, the second after
        // the step that takes it out. Both of its listeners must be silent each time.
        _button.DispatchEvent("mouse_up");
        _host.Step();
        _button.DispatchEvent("mouse_up");

        Assert.Equal(["stays", "stays"], _heard);
    }

    [Fact]
    public void A_destroyed_dispatcher_sends_nothing_even_to_the_rest_of_a_running_dispatch()
    {
        var first = Listener("first");
        var second = Listener("second");
        // Destroying the dispatcher cuts the running dispatch short, whereas removing a listener
        // during a dispatch lets that listener be called one last time.
        first.OnPlain = () => _button.gameObject.Destroy();
        _button.AddEventListener("mouse_up", first.Plain);
        _button.AddEventListener("mouse_up", second.Plain);

        _button.DispatchEvent("mouse_up");
        _button.DispatchEvent("mouse_up");

        Assert.Equal(["first"], _heard);
    }

    [Fact]
    public void RemoveAllEventListeners_silences_every_name()
    {
        var page = Listener("page");
        _button.AddEventListener("mouse_up", page.Plain);
        _button.AddEventListener("mouse_draging", page.WithData);

        _button.RemoveAllEventListeners();
        _button.DispatchEvent("mouse_up");
        _button.DispatchEvent("mouse_draging", new DEvent(1f, 2f));

        Assert.Empty(_heard);
    }

    /// <summary>
    /// Every hearer gets the same list, so its order is the order of calls across all of them.
    /// </summary>
    private Hearer Listener(string name)
    {
        var h = _host.World.CreateObject(name).AddComponent<Hearer>();
        h.Heard = _heard;
        h.Name = name;
        return h;
    }

    private sealed class Hearer : Behaviour
    {
        public List<string> Heard { get; set; } = new();

        public string Name { get; set; } = "";

        public Action? OnPlain { get; set; }

        /// <summary>
        /// The name is written before the callback runs, so a callback that removes listeners or
        /// destroys the dispatcher cannot hide this call.
        /// </summary>
        public void Plain()
        {
            Heard.Add(Name);
            OnPlain?.Invoke();
        }

        public void Other() => Heard.Add(Name + " other");

        public void WithData(DispatchedEvent e) => Heard.Add(Name + " data " + e.type);
    }
}
