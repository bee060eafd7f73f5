/*
 * Checks how the world's keyboard hands queued keys and typed text to its listeners. Probes own
 * the subscriptions and write what they hear to a shared journal, which the tests compare line by
 * line. Input is only queued when the host is told of it, and delivery happens in the next Step,
 * so the tests queue first, step, and then read. Most clear the journal after a first step, to
 * drop the lines written while the probes start.
 */
using System.Numerics;
using OrchardDash.Engine;

namespace OrchardDash.Tests.Engine;

/// <summary>The keyboard path: queued presses reach listeners after the pointer, by order, and end with their owners.</summary>
public sealed class KeyboardTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no listener, queued key or
    /// journal line carries over to another.
    /// </summary>
    private readonly HeadlessHost _host = GameRig.EngineHost(camera: true);
    private readonly Journal _journal = new();

    private World World => _host.World;

    [Fact]
    public void Keys_arrive_after_the_pointer_and_before_start_in_the_order_they_were_pressed()
    {
        var (button, probe) = Probe.Spawn(World, _journal, "button");
        button.AddComponent<BoxCollider2D>();
        _host.Step();
        World.Keyboard.Subscribe(probe, Hear(probe, taken: true));
        // Spawned after the first step, so its start falls in the step under test and shows where
        // starting comes relative to input.
        var (_, late) = Probe.Spawn(World, _journal, "new");
        _journal.Clear();

        _host.PressKey(GameKey.Right);
        // Queued between two keys on purpose: the expected order shows that the pointer goes first
        // whatever its place in the queue, while the keys keep their own order. The point (240,
        // 400) is the world origin under this camera, where the button stands.
        _host.PressScreen(new Vector2(240f, 400f));
        _host.PressKey(GameKey.Escape);
        _host.Step();

        // Update and late lines are filtered out because they come from the frame itself and say
        // nothing about input order.
        Assert.Equal(["button:down", "button:drag", "button:key Right", "button:key Escape", "new:start"], _journal.Lines.Where(l => !l.EndsWith("update") && !l.EndsWith("late")).ToList());
        Assert.Equal(0, World.Keyboard.PendingCount);
    }

    [Fact]
    public void Higher_orders_hear_first_then_the_latest_listener_and_a_taken_key_goes_no_further()
    {
        var (_, page) = Probe.Spawn(World, _journal, "page");
        var (_, board) = Probe.Spawn(World, _journal, "board");
        var (_, window) = Probe.Spawn(World, _journal, "window");
        GameKey? unhandled = null;
        World.Keyboard.Unhandled = k => unhandled = k;
        World.Keyboard.Subscribe(page, Hear(page, taken: true));
        // Takes Escape alone. Escape therefore stops at the board, while Enter is heard there and
        // goes on to the page, which subscribed without an order and hears later.
        World.Keyboard.Subscribe(board, k => { board.Do("key " + k); return k == GameKey.Escape; }, order: 10);
        _host.Step();
        _journal.Clear();

        _host.PressKey(GameKey.Escape);
        _host.PressKey(GameKey.Enter);
        _host.Step();
        Assert.Equal(["board:key Escape", "board:key Enter", "page:key Enter"], Keys());

        // A window opened later at the page's order hears before the page.
        World.Keyboard.Subscribe(window, k => { window.Do("key " + k); return false; });
        // Board and window both decline Space and the page takes it, so one key visits three
        // listeners. Because someone took every key in this test, the fallback is never called and
        // stays null.
        _journal.Clear();
        _host.PressKey(GameKey.Space);
        _host.Step();
        Assert.Equal(["board:key Space", "window:key Space", "page:key Space"], Keys());
        Assert.Null(unhandled);
    }

    [Fact]
    public void Listeners_end_with_their_owner_pause_while_it_is_inactive_and_keys_nobody_takes_go_to_the_fallback()
    {
        var (go, a) = Probe.Spawn(World, _journal, "a");
        var (other, b) = Probe.Spawn(World, _journal, "b");
        var unhandled = new List<GameKey>();
        World.Keyboard.Unhandled = unhandled.Add;
        World.Keyboard.Subscribe(a, Hear(a, taken: true));
        var sub = World.Keyboard.Subscribe(b, Hear(b, taken: true), order: 5);
        _host.Step();

        // While inactive, the listener at order 5 is skipped although it would come first, so Up
        // reaches a. The subscription itself is kept, which is why it has to be disposed
        // separately below.
        other.SetActive(false);
        _host.PressKey(GameKey.Up);
        _host.Step();
        other.SetActive(true);
        sub.Dispose();
        // Disposing a second time must do nothing; in particular it must not remove the listener
        // of a, which still hears Down.
        sub.Dispose();
        _host.PressKey(GameKey.Down);
        _host.Step();
        // Destroying the object ends the subscription of a without a Dispose. No listener is left
        // for F11, so it goes to the fallback.
        go.Destroy();
        _host.PressKey(GameKey.F11);
        _host.Step();

        Assert.Equal(["a:key Up", "a:key Down"], Keys());
        Assert.Equal([GameKey.F11], unhandled);
        Assert.Equal(0, World.Keyboard.ListenerCount);
        // A destroyed owner is refused, since its end has already passed and could no longer end
        // the subscription.
        Assert.Throws<InvalidOperationException>(() => World.Keyboard.Subscribe(a, Hear(a, taken: true)));
    }

    [Fact]
    public void A_handler_may_end_itself_and_add_a_listener_which_hears_from_the_next_key_on()
    {
        var (_, a) = Probe.Spawn(World, _journal, "a");
        var (_, b) = Probe.Spawn(World, _journal, "b");
        // Declared before the call because the handler refers to its own subscription. The handler
        // runs only during a later step, when the variable has been assigned.
        KeySubscription? mine = null;
        mine = World.Keyboard.Subscribe(a, k =>
        {
            a.Do("key " + k);
            mine!.Dispose();
            // The new listener has the higher order and the handler declines the key, yet b must
            // not hear Left: the listeners for a key are settled before its handlers run. Right
            // comes in the same frame and already reaches b alone.
            World.Keyboard.Subscribe(b, Hear(b, taken: true), order: 1);
            return false;
        });
        _host.Step();
        _journal.Clear();

        _host.PressKey(GameKey.Left);
        _host.PressKey(GameKey.Right);
        _host.Step();

        Assert.Equal(["a:key Left", "b:key Right"], Keys());
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_key_goes_on_when_the_world_catches()
    {
        World.CatchExceptions = true;
        var (_, a) = Probe.Spawn(World, _journal, "a");
        var (_, b) = Probe.Spawn(World, _journal, "b");
        World.Keyboard.Subscribe(a, Hear(a, taken: true));
        // Order 1 puts the throwing handler ahead of a. A throw counts as not taking the key, so
        // Tab still arrives there.
        World.Keyboard.Subscribe(b, _ => throw new InvalidOperationException("boom"), order: 1);
        _host.Step();
        _journal.Clear();

        _host.PressKey(GameKey.Tab);
        _host.Step();

        Assert.Equal(["a:key Tab"], Keys());
        Assert.Contains(World.Log.Lines, l => l.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void Typed_text_goes_after_the_keys_as_one_text_a_frame_to_the_first_text_listener_that_takes_it()
    {
        var (_, page) = Probe.Spawn(World, _journal, "page");
        var (_, entry) = Probe.Spawn(World, _journal, "entry");
        var (_, top) = Probe.Spawn(World, _journal, "top");
        World.Keyboard.Subscribe(page, Hear(page, taken: true));
        World.Keyboard.SubscribeText(entry, t => { entry.Do("text " + t); return true; });
        World.Keyboard.SubscribeText(top, t => { top.Do("text " + t); return false; }, order: 3);
        _host.Step();
        _journal.Clear();

        // Typed and pasted in one frame, with control characters and a lone surrogate that no text holds.
        _host.TypeText("ab");
        _host.PressKey(GameKey.Backspace);
        _host.TypeText("c\u0007d\ud800 🍎\r\n");
        // One key and one text are pending: the two typed pieces are joined into a single text
        // even though a key came between them.
        Assert.Equal(2, World.Keyboard.PendingCount);
        // Waiting input makes the world due at once, so a host that sleeps until the next wake
        // time would not delay it.
        Assert.Equal(World.Clock.time, World.NextWakeTime());
        _host.Step();
        // The bell character, the lone surrogate and the line break are gone, while the apple, a
        // valid surrogate pair, stays whole. The page listens for keys only and hears no text.
        Assert.Equal(["page:key Backspace", "top:text abcd 🍎", "entry:text abcd 🍎"], _journal.Lines.Where(l => l.Contains(":key ", StringComparison.Ordinal) || l.Contains(":text ", StringComparison.Ordinal)).ToList());
        Assert.Equal(0, World.Keyboard.PendingCount);

        // A paste longer than the bound is cut there; text with no listener taking it is dropped.
        _journal.Clear();
        // With the entry inactive only top remains, and it declines, so nobody takes the text.
        entry.gameObject.SetActive(false);
        _host.TypeText(new string('x', KeyboardRouter.MaxPendingText + 50));
        _host.Step();
        var heard = Assert.Single(_journal.Lines, l => l.Contains(":text ", StringComparison.Ordinal));
        Assert.Equal("top:text " + new string('x', KeyboardRouter.MaxPendingText), heard);
        // The journal is not cleared before this step, so still finding a single text line shows
        // that the dropped text and the part beyond the bound are not delivered later.
        _host.Step();
        Assert.Single(_journal.Lines, l => l.Contains(":text ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Builds a handler that records the key and gives a fixed answer: true stops the key there,
    /// false lets it go on to the next listener.
    /// </summary>
    private static Func<GameKey, bool> Hear(Probe p, bool taken) => k =>
    {
        p.Do("key " + k);
        return taken;
    };

    private List<string> Keys() => _journal.Lines.Where(l => l.Contains(":key ", StringComparison.Ordinal)).ToList();
}
