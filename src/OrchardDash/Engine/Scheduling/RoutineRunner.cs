/*
 * Holds a world's routines in start order and drives each body through Step: once straight away in
 * Start, later from Resume. Resume passes over routines that are inactive, still waiting or
 * started in the present frame. StopAll leaves stopped routines in the list, and the sweep at the
 * end of Resume takes them off. NextWakeTime tells how long no Resume is needed.
 */
using System.Collections;

namespace OrchardDash.Engine;

/// <summary>The routines of one world; they resume in frame phase 5.</summary>
public sealed class RoutineRunner
{
    private readonly World _world;
    private readonly List<Routine> _routines = new();

    internal RoutineRunner(World world) => _world = world;

    /// <summary>Routines that have not ended yet.</summary>
    public int Count => ScheduledWork.CountLive(_routines);

    /// <summary>The earliest frame time at which a routine may resume; infinity when none waits on time.</summary>
    internal float NextWakeTime(float now)
    {
        var due = float.PositiveInfinity;
        for (var i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.IsDone || r.Owner.IsDestroyed)
            {
                // Reports now because an ended routine still needs a Resume to sweep it out.
                return now;
            }

            if (!r.Owner.gameObject.activeInHierarchy)
            {
                continue;
            }

            var at = r.Waiting is { } wait ? wait.WakeTime(now) : now;
            if (at < due)
            {
                due = at;
            }
        }

        return due;
    }

    internal Routine Start(Behaviour owner, IEnumerator body)
    {
        var routine = new Routine(owner, body, _world.Clock.frameCount);
        // Listed before its first step, so a StopAll called from inside the body finds it.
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
        // A step may start routines, which append to the list; the fixed count leaves them for a
        // later pass.
        var count = _routines.Count;
        var anyDone = false;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (((IScheduledWork)r).IsOver)
            {
                r.Stop();
                anyDone = true;
                continue;
            }

            if (r.StartFrame == frame || !r.Owner.gameObject.activeInHierarchy)
            {
                continue;
            }

            // A half-second wait begun at 2.0 still holds at 2.4 and lets go at 2.5.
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
