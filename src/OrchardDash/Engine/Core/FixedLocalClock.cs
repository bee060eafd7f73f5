namespace OrchardDash.Engine;

/// <summary>A local clock that shows whatever time a test sets.</summary>
public sealed class FixedLocalClock : ILocalClock
{
    public FixedLocalClock(DateTime now) => Now = now;

    public DateTime Now { get; set; }
}
