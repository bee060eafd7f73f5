using System.Diagnostics;

namespace OrchardDash.Engine;

/// <summary>The machine's monotonic clock, and a sleep of the calling thread.</summary>
public sealed class SystemHostClock : IHostClock
{
    private SystemHostClock()
    {
    }

    public static SystemHostClock Shared { get; } = new();

    public double Now => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    /// <summary>Sleeps whole milliseconds; less than one is no sleep.</summary>
    public void Sleep(double seconds)
    {
        var milliseconds = (int)(seconds * 1000);
        if (milliseconds > 0)
        {
            Thread.Sleep(milliseconds);
        }
    }
}
