namespace OrchardDash.Desktop.Tests.RealWindow;

/// <summary>
/// A test that needs a real X display: it is skipped, with the reason, on a machine that has
/// neither $DISPLAY nor Xvfb, or lacks the tools that drive and read the window.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class RealWindowFactAttribute : FactAttribute
{
    public RealWindowFactAttribute()
    {
        if (RealDisplay.UnavailableReason is { } reason)
        {
            Skip = reason;
        }
    }
}

/// <summary>A table of cases that needs a real X display; see <see cref="RealWindowFactAttribute"/>.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class RealWindowTheoryAttribute : TheoryAttribute
{
    public RealWindowTheoryAttribute()
    {
        if (RealDisplay.UnavailableReason is { } reason)
        {
            Skip = reason;
        }
    }
}
