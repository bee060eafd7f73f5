namespace OrchardDash.Engine;

/// <summary>
/// A behaviour that other objects listen to by event name. A destroyed dispatcher sends nothing.
/// </summary>
public class EventDispatcher : Behaviour, IEventDispatcher
{
    private readonly EventListeners _listeners = new();

    /// <summary>Adds a plain listener; adding the same one twice keeps one.</summary>
    public void AddEventListener(string type, Action listener) => _listeners.Add(type, listener);

    /// <summary>Adds a listener that receives the event record.</summary>
    public void AddEventListener(string type, Action<DispatchedEvent> listener) => _listeners.Add(type, listener);

    public void RemoveEventListener(string type, Action listener) => _listeners.Remove(type, listener);

    public void RemoveEventListener(string type, Action<DispatchedEvent> listener) => _listeners.Remove(type, listener);

    public bool HasEventListener(string type) => _listeners.Has(type);

    /// <summary>Removes every listener of every name.</summary>
    public void RemoveAllEventListeners() => _listeners.Clear();

    /// <summary>Calls every listener registered for the name now, in the order they were added.</summary>
    public void DispatchEvent(string type, object? data = null) => _listeners.Dispatch(this, this, type, data);
}
