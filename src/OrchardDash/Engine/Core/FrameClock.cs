namespace OrchardDash.Engine;

/// <summary>
/// The one frame time of the engine: seconds since start, latched once per frame so that every
/// call within a frame sees the same value. The host advances it before each step.
/// </summary>
public sealed class FrameClock
{
    private double _time;

    /// <summary>Seconds since start for the current frame, as the game reads it.</summary>
    public float time { get; private set; }

    /// <summary>Length of the current frame in seconds.</summary>
    public float deltaTime { get; private set; }

    /// <summary>Number of frames stepped so far; the current frame's number.</summary>
    public long frameCount { get; private set; }

    /// <summary>Moves the clock on by one frame of <paramref name="seconds"/>.</summary>
    public void Advance(float seconds)
    {
        if (seconds < 0 || float.IsNaN(seconds))
        {
            seconds = 0;
        }

        _time += seconds;
        time = (float)_time;
        deltaTime = seconds;
        frameCount++;
    }
}
