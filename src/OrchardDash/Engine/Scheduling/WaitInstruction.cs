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
}
