namespace OrchardDash.Engine;

/// <summary>
/// Delivers the host's key presses to listeners in frame phase 2, after the pointer. Each queued
/// key goes to the listeners from the highest <see cref="KeySubscription.Order"/> down and, within
/// one order, from the latest subscription back (what opened last, a window on top, hears first),
/// until a handler returns true. A listener hears keys only while its owner is active and enabled,
/// and ends with its owner. Keys no listener takes go to <see cref="Unhandled"/>.
/// </summary>
/// <remarks>
/// Listeners added or ended from inside a handler take effect for the next key. Keys queued
/// during the phase wait for the next frame. Delivery allocates nothing.
/// </remarks>
public sealed class KeyboardRouter
{
    private readonly World _world;
    private readonly Queue<GameKey> _keys = new();
    private readonly List<KeySubscription> _listeners = new();
    private readonly List<KeySubscription> _snapshot = new();
    private long _sequence;
    private bool _changed;

    internal KeyboardRouter(World world) => _world = world;

    /// <summary>
    /// Called (on the frame thread, in the same phase) with every key that no listener took; the
    /// desktop host switches full screen on an F11 that nothing else wanted.
    /// </summary>
    public Action<GameKey>? Unhandled { get; set; }

    /// <summary>Keys waiting for the next input phase.</summary>
    public int PendingCount => _keys.Count;

    /// <summary>Living listeners.</summary>
    public int ListenerCount
    {
        get
        {
            var n = 0;
            foreach (var s in _listeners)
            {
                n += s.IsActive ? 1 : 0;
            }

            return n;
        }
    }

    /// <summary>Queues a key press for the next input phase.</summary>
    public void Press(GameKey key) => _keys.Enqueue(key);

    /// <summary>
    /// Adds a listener owned by <paramref name="owner"/>; <paramref name="handler"/> returns true
    /// when it took the key, which then goes no further.
    /// </summary>
    public KeySubscription Subscribe(Behaviour owner, Func<GameKey, bool> handler, int order = 0)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(handler);
        if (owner.IsDestroyed)
        {
            throw new InvalidOperationException("a destroyed behaviour cannot listen to keys");
        }

        var s = new KeySubscription(this, owner, handler, order, _sequence++);

        // Kept sorted as delivered: higher order first, later subscription first.
        var i = 0;
        while (i < _listeners.Count && Before(_listeners[i], s))
        {
            i++;
        }

        _listeners.Insert(i, s);
        _changed = true;
        return s;
    }

    /// <summary>Ends every listener that <paramref name="owner"/> holds.</summary>
    public void Unsubscribe(Behaviour owner)
    {
        foreach (var s in _listeners)
        {
            if (s.Owner == owner)
            {
                s.Ended = true;
                _changed = true;
            }
        }
    }

    internal void Remove(KeySubscription s)
    {
        if (!s.Ended)
        {
            s.Ended = true;
            _changed = true;
        }
    }

    internal void DropDestroyed() => _changed = true;

    internal void Process()
    {
        if (_changed)
        {
            _listeners.RemoveAll(static s => !s.IsActive);
            _changed = false;
        }

        for (var n = _keys.Count; n > 0 && _keys.TryDequeue(out var key); n--)
        {
            _snapshot.Clear();
            _snapshot.AddRange(_listeners);
            var taken = false;
            for (var i = 0; i < _snapshot.Count && !taken; i++)
            {
                var s = _snapshot[i];
                if (!s.IsActive || !s.Owner.isActiveAndEnabled)
                {
                    continue;
                }

                taken = Deliver(s, key);
            }

            _snapshot.Clear();
            if (!taken && Unhandled is { } fallback)
            {
                _world.Invoke((fallback, key), static x => x.fallback(x.key));
            }

            if (_changed)
            {
                _listeners.RemoveAll(static s => !s.IsActive);
                _changed = false;
            }
        }
    }

    private static bool Before(KeySubscription a, KeySubscription b)
        => a.Order > b.Order || (a.Order == b.Order && a.Sequence > b.Sequence);

    private bool Deliver(KeySubscription s, GameKey key)
    {
        if (!_world.CatchExceptions)
        {
            return s.Handler(key);
        }

        try
        {
            return s.Handler(key);
        }
        catch (Exception e)
        {
            _world.Log.Write($"exception: {e}");
            return false;
        }
    }
}
