using System.Collections;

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
    }

    private sealed class UntilWait : WaitInstruction
    {
        private readonly Func<bool> _condition;

        public UntilWait(Func<bool> condition) => _condition = condition;

        protected internal override bool KeepWaiting(float now) => !_condition();
    }
}

/// <summary>A running routine: a handle to stop it and to see whether it has ended.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();

    internal Routine(Behaviour owner, IEnumerator body, long startFrame)
    {
        Owner = owner;
        _stack.Push(body);
        StartFrame = startFrame;
    }

    public Behaviour Owner { get; }

    /// <summary>True once the routine has run to its end, was stopped, or its owner was destroyed.</summary>
    public bool IsDone { get; private set; }

    internal long StartFrame { get; set; }

    internal WaitInstruction? Waiting { get; private set; }

    internal void Stop()
    {
        if (!IsDone)
        {
            IsDone = true;
            _stack.Clear();
            Waiting = null;
        }
    }

    /// <summary>Runs the routine up to its next wait; nested enumerators run in place.</summary>
    internal void Step(float now)
    {
        Waiting = null;
        while (!IsDone && _stack.Count > 0)
        {
            var top = _stack.Peek();
            if (!top.MoveNext())
            {
                _stack.Pop();
                continue;
            }

            switch (top.Current)
            {
                case null:
                    return;
                case WaitInstruction wait:
                    Waiting = wait;
                    wait.Begin(now);
                    return;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                default:
                    return;
            }
        }

        Stop();
    }
}

/// <summary>The routines of one world; they resume in frame phase 5.</summary>
public sealed class RoutineRunner
{
    private readonly World _world;
    private readonly List<Routine> _routines = new();

    internal RoutineRunner(World world) => _world = world;

    /// <summary>Routines that have not ended yet.</summary>
    public int Count
    {
        get
        {
            var n = 0;
            foreach (var r in _routines)
            {
                if (!r.IsDone && !r.Owner.IsDestroyed)
                {
                    n++;
                }
            }

            return n;
        }
    }

    internal Routine Start(Behaviour owner, IEnumerator body)
    {
        var routine = new Routine(owner, body, _world.Clock.frameCount);
        _routines.Add(routine);
        _world.Invoke(routine, static r => r.Step(r.Owner.world!.Clock.time));
        return routine;
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var r in _routines)
        {
            if (r.Owner == owner)
            {
                r.Stop();
            }
        }
    }

    internal void Resume()
    {
        var now = _world.Clock.time;
        var frame = _world.Clock.frameCount;
        var count = _routines.Count;
        var anyDone = false;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsDone || r.Owner.IsDestroyed)
            {
                r.Stop();
                anyDone = true;
                continue;
            }

            if (r.StartFrame == frame || !r.Owner.gameObject.activeInHierarchy)
            {
                continue;
            }

            if (r.Waiting is { } wait && wait.KeepWaiting(now))
            {
                continue;
            }

            _world.Invoke(r, static x => x.Step(x.Owner.world!.Clock.time));
            anyDone |= r.IsDone;
        }

        if (anyDone)
        {
            _routines.RemoveAll(static r => r.IsDone);
        }
    }
}
