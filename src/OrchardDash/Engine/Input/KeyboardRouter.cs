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
/// Typed text (characters typed or pasted, <see cref="Type"/>) is a second queue: after the keys
/// of a frame, all the text typed since the last frame goes as one string to the text listeners
/// (<see cref="SubscribeText"/>) in the same order, until one takes it; text no one takes is dropped.
/// </remarks>
public sealed class KeyboardRouter
{
    private readonly World _world;
    private readonly Queue<GameKey> _keys = new();
    private readonly System.Text.StringBuilder _text = new();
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

    /// <summary>The most typed characters held for the next input phase; a longer paste is cut there.</summary>
    public const int MaxPendingText = 256;

    /// <summary>Keys waiting for the next input phase, and one more when typed text waits.</summary>
    public int PendingCount => _keys.Count + (_text.Length > 0 ? 1 : 0);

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
    /// Queues text typed or pasted for the next input phase: control characters and lone
    /// surrogates are left out, and what passes <see cref="MaxPendingText"/> is dropped.
    /// </summary>
    public void Type(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        for (var i = 0; i < text.Length && _text.Length < MaxPendingText; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                if (_text.Length + 2 <= MaxPendingText)
                {
                    _text.Append(c).Append(text[i + 1]);
                }

                i++;
            }
            else if (!char.IsControl(c) && !char.IsSurrogate(c))
            {
                _text.Append(c);
            }
        }
    }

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

        return Add(new KeySubscription(this, owner, handler, null, order, _sequence++));
    }

    /// <summary>
    /// Adds a listener of typed text owned by <paramref name="owner"/>; <paramref name="handler"/>
    /// gets the frame's text and returns true when it took it.
    /// </summary>
    public KeySubscription SubscribeText(Behaviour owner, Func<string, bool> handler, int order = 0)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(handler);
        if (owner.IsDestroyed)
        {
            throw new InvalidOperationException("a destroyed behaviour cannot listen to typed text");
        }

        return Add(new KeySubscription(this, owner, static _ => false, handler, order, _sequence++));
    }

    private KeySubscription Add(KeySubscription s)
    {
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

        if (_text.Length > 0)
        {
            DeliverText(_text.ToString());
            _text.Clear();
        }
    }

    private void DeliverText(string text)
    {
        _snapshot.Clear();
        _snapshot.AddRange(_listeners);
        for (var i = 0; i < _snapshot.Count; i++)
        {
            var s = _snapshot[i];
            if (s.TextHandler is not { } handler || !s.IsActive || !s.Owner.isActiveAndEnabled)
            {
                continue;
            }

            if (Deliver(handler, text))
            {
                break;
            }
        }

        _snapshot.Clear();
    }

    private static bool Before(KeySubscription a, KeySubscription b)
        => a.Order > b.Order || (a.Order == b.Order && a.Sequence > b.Sequence);

    private bool Deliver(KeySubscription s, GameKey key) => Deliver(s.Handler, key);

    private bool Deliver<T>(Func<T, bool> handler, T input)
    {
        if (!_world.CatchExceptions)
        {
            return handler(input);
        }

        try
        {
            return handler(input);
        }
        catch (Exception e)
        {
            _world.Log.Write($"exception: {e}");
            return false;
        }
    }
}
