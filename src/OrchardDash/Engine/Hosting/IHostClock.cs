namespace OrchardDash.Engine;

/// <summary>The real time a host runs on, and its sleep: the system's in a window, a stepped one headless.</summary>
public interface IHostClock
{
    /// <summary>Seconds since some fixed moment; only differences mean anything.</summary>
    double Now { get; }

    /// <summary>Lets <paramref name="seconds"/> pass (a sleep of the thread, or a step of a stepped clock).</summary>
    void Sleep(double seconds);
}
