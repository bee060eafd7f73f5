using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>Making timers the way every creator does: copy the template under the owner, name it, clear it.</summary>
public static class IntervalTimerFactory
{
    /// <summary>
    /// Copies <paramref name="timerLink"/> as a child of <paramref name="owner"/>, names its object
    /// "Timer_" + the timer count and returns its cleared timer.
    /// </summary>
    public static IntervalTimer CreateTimer(Template timerLink, Transform owner)
    {
        var go = owner.gameObject.Instantiate(timerLink, owner);
        go.name = "Timer_" + IntervalTimer.ID;
        var timer = go.GetComponent<IntervalTimer>() ?? throw new InvalidOperationException($"template {timerLink.Name} carries no timer");
        timer.ClearInterval();
        return timer;
    }
}
