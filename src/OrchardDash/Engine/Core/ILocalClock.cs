namespace OrchardDash.Engine;

/// <summary>The device's local date and time, injectable so that tests can fix it.</summary>
public interface ILocalClock
{
    DateTime Now { get; }
}
