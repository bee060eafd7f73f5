namespace OrchardDash.Engine;

/// <summary>A host clock that moves only when slept on or moved on by hand: the headless host's, so that its loop is repeatable.</summary>
public sealed class SteppedHostClock : IHostClock
{
    public double Now { get; private set; }

    /// <summary>Total seconds slept through this clock.</summary>
    public double Slept { get; private set; }

    public void Sleep(double seconds)
    {
        if (seconds > 0)
        {
            Now += seconds;
            Slept += seconds;
        }
    }

    /// <summary>Moves the clock on without a sleep: time the host spent working.</summary>
    public void Advance(double seconds)
    {
        if (seconds > 0)
        {
            Now += seconds;
        }
    }
}
