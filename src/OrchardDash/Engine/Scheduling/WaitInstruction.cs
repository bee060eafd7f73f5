namespace OrchardDash.Engine;

/// <summary>
/// Something a routine can yield to wait on. <see cref="Begin"/> runs when the routine yields it,
/// <see cref="KeepWaiting"/> in each later routine phase until it returns false.
/// </summary>
public abstract class WaitInstruction
{
    protected internal virtual void Begin(float now)
    {
    }

    protected internal abstract bool KeepWaiting(float now);

    /// <summary>
    /// The frame time by which the wait may end: <paramref name="now"/> (the default) when it must
    /// be checked every frame, <see cref="float.PositiveInfinity"/> when something posted to the
    /// world ends it.
    /// </summary>
    protected internal virtual float WakeTime(float now) => now;
}
