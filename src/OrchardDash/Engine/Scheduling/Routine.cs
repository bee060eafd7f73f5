using System.Collections;

namespace OrchardDash.Engine;

/// <summary>A running routine: a handle to stop it and to see whether it has ended.</summary>
public sealed class Routine : IScheduledWork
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

    bool IScheduledWork.IsOver => IsDone || Owner.IsDestroyed;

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
