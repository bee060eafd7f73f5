using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>The display object with events: buttons, pages, windows, pieces and most effects.</summary>
public class Sprite : DisplayObject, IEventDispatcher
{
    private readonly EventListeners _listeners = new();

    /// <summary>Reads the design position back from the scene object (after a tween or a parent moved it).</summary>
    public void ReSetPostion()
    {
        var p = transform.position;
        _x = CoordinateSystem.WorldXToFlashX(p.X * 100f);
        _y = CoordinateSystem.WorldYToFlashY(p.Y * 100f);
    }

    public void AddEventListener(string type, Action listener) => _listeners.Add(type, listener);

    public void AddEventListener(string type, Action<DispatchedEvent> listener) => _listeners.Add(type, listener);

    public void RemoveEventListener(string type, Action listener) => _listeners.Remove(type, listener);

    public void RemoveEventListener(string type, Action<DispatchedEvent> listener) => _listeners.Remove(type, listener);

    public bool HasEventListener(string type) => _listeners.Has(type);

    public void RemoveAllEventListeners() => _listeners.Clear();

    public void DispatchEvent(string type, object? data = null) => _listeners.Dispatch(this, this, type, data);
}
