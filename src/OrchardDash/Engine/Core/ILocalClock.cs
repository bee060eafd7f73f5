namespace OrchardDash.Engine;

/// <summary>The device's local date and time, injectable so that tests can fix it.</summary>
public interface ILocalClock
{
    DateTime Now { get; }
}

/// <summary>The real local clock of the machine.</summary>
public sealed class SystemLocalClock : ILocalClock
{
    public DateTime Now => DateTime.Now;
}

/// <summary>A local clock that shows whatever time a test sets.</summary>
public sealed class FixedLocalClock : ILocalClock
{
    public FixedLocalClock(DateTime now) => Now = now;

    public DateTime Now { get; set; }
}
