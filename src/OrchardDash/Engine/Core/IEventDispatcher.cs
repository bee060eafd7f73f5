namespace OrchardDash.Engine;

/// <summary>Listeners per event name, plain or taking the event record; dispatch by name with optional data.</summary>
public interface IEventDispatcher
{
    void AddEventListener(string type, Action listener);

    void AddEventListener(string type, Action<DispatchedEvent> listener);

    void RemoveEventListener(string type, Action listener);

    void RemoveEventListener(string type, Action<DispatchedEvent> listener);

    bool HasEventListener(string type);

    void RemoveAllEventListeners();

    void DispatchEvent(string type, object? data = null);
}
