namespace OrchardDash.Engine;

/// <summary>The waits a routine can yield besides <c>null</c> (the next frame).</summary>
public static class Wait
{
    /// <summary>Waits the given seconds of frame time.</summary>
    public static WaitInstruction Seconds(float seconds) => new SecondsWait(seconds);

    /// <summary>Waits until the condition holds; checked once per frame.</summary>
    public static WaitInstruction Until(Func<bool> condition) => new UntilWait(condition);

    private sealed class SecondsWait : WaitInstruction
    {
        private readonly float _seconds;
        private float _from;

        public SecondsWait(float seconds) => _seconds = seconds;

        protected internal override void Begin(float now) => _from = now;

        protected internal override bool KeepWaiting(float now) => now - _from < _seconds;

        protected internal override float WakeTime(float now) => _from + _seconds;
    }

    private sealed class UntilWait : WaitInstruction
    {
        private readonly Func<bool> _condition;

        public UntilWait(Func<bool> condition) => _condition = condition;

        protected internal override bool KeepWaiting(float now) => !_condition();
    }
}
