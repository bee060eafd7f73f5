namespace OrchardDash.Engine;

/// <summary>What a data listener receives: the event's name, its data object and who sent it.</summary>
public sealed class DispatchedEvent
{
    public DispatchedEvent(string type, object? data, IEventDispatcher target)
    {
        this.type = type;
        this.data = data;
        this.target = target;
    }

    public string type { get; }

    public object? data { get; }

    public IEventDispatcher target { get; }
}
