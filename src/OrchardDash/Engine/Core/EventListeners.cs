namespace OrchardDash.Engine;

/// <summary>
/// The listener lists behind every dispatcher. Names are exact strings. A listener whose own
/// object has been destroyed is dropped instead of called.
/// </summary>
public sealed class EventListeners
{
    private Dictionary<string, Delegate[]>? _listeners;

    public void Add(string type, Delegate listener)
    {
        _listeners ??= new Dictionary<string, Delegate[]>(StringComparer.Ordinal);
        if (!_listeners.TryGetValue(type, out var list))
        {
            _listeners[type] = [listener];
            return;
        }

        if (Array.IndexOf(list, listener) >= 0)
        {
            return;
        }

        var grown = new Delegate[list.Length + 1];
        list.CopyTo(grown, 0);
        grown[^1] = listener;
        _listeners[type] = grown;
    }

    public void Remove(string type, Delegate listener)
    {
        if (_listeners is null || !_listeners.TryGetValue(type, out var list))
        {
            return;
        }

        var i = Array.IndexOf(list, listener);
        if (i < 0)
        {
            return;
        }

        var shrunk = new Delegate[list.Length - 1];
        Array.Copy(list, 0, shrunk, 0, i);
        Array.Copy(list, i + 1, shrunk, i, list.Length - i - 1);
        _listeners[type] = shrunk;
    }

    public bool Has(string type) => _listeners is not null && _listeners.TryGetValue(type, out var l) && l.Length > 0;

    public void Clear() => _listeners?.Clear();

    /// <summary>Calls the listeners of the name in the order they were added, while <paramref name="sender"/> lives.</summary>
    public void Dispatch(IEventDispatcher sender, Component owner, string type, object? data)
    {
        if (owner.IsDestroyed || _listeners is null || !_listeners.TryGetValue(type, out var listeners))
        {
            return;
        }

        // The array is replaced, never changed, when listeners come and go, so a listener may
        // add or remove listeners while this loop runs.
        DispatchedEvent? record = null;
        foreach (var listener in listeners)
        {
            if (owner.IsDestroyed)
            {
                return;
            }

            if (listener.Target is Component { IsDestroyed: true })
            {
                Remove(type, listener);
                continue;
            }

            switch (listener)
            {
                case Action plain:
                    plain();
                    break;
                case Action<DispatchedEvent> withData:
                    withData(record ??= new DispatchedEvent(type, data, sender));
                    break;
            }
        }
    }
}
