/*
 * Holds one world's tweens and moves them on by the world's clock. A caller gets a tween from
 * Take, fills it in and passes it to Add; Advance then begins it after its delay, writes a value
 * to the transform on each call, and at full progress writes the end value and has the world make
 * the completion call. Ending a tween only marks it Done, so the list keeps its items while it is
 * being walked. Drop later moves the marked ones to the spare stack for Take.
 */
using System.Numerics;

namespace OrchardDash.Engine;

/// <summary>The tweens of one world; they advance in frame phase 4, after the behaviours' Update.</summary>
public sealed class TweenRunner
{
    private readonly World _world;
    private readonly List<ActiveTween> _tweens = new();

    // Ended tweens, out of the list, waiting to be taken again.
    private readonly Stack<ActiveTween> _spare = new();

    internal TweenRunner(World world) => _world = world;

    /// <summary>Number of tweens still running.</summary>
    public int Count => ScheduledWork.CountLive(_tweens);

    /// <summary>A blank tween for <see cref="Add"/>: an ended one when there is one, else a new one.</summary>
    internal ActiveTween Take() => _spare.TryPop(out var tween) ? tween : new ActiveTween();

    /// <summary>
    /// The tween must be filled in already, as its target and kind decide which running ones it
    /// replaces. Axes are not compared: a move on x also ends a running move on y, without its
    /// completion call.
    /// </summary>
    internal void Add(ActiveTween tween, bool from)
    {
        foreach (var other in _tweens)
        {
            if (other.Target == tween.Target && other.Kind == tween.Kind)
            {
                other.Done = true;
            }
        }

        if (from)
        {
            // A from-tween shows its start value at once and runs back to the present value.
            var present = Read(tween.Target, tween.Kind, tween.IsLocal);
            // With the object at (3, 4, 0) and only x = 10 named, From is (10, 4, 0) and To is (3,
            // 4, 0).
            tween.From = Merge(present, tween.Values, tween.Axes);
            tween.To = present;
            // Keeps Advance from reading the object again, which would take the start value just
            // written for the present one. The start value shows even during a delay.
            tween.Begun = true;
            Write(tween.Target, tween.Kind, tween.IsLocal, tween.From, tween.Axes);
        }

        _tweens.Add(tween);
    }

    /// <summary>
    /// The object keeps the value it has reached; the marked tweens leave the list at the next
    /// drop.
    /// </summary>
    internal void StopAll(GameObject target)
    {
        foreach (var t in _tweens)
        {
            if (t.Target == target)
            {
                t.Done = true;
            }
        }
    }

    internal int CountOn(GameObject target)
    {
        var n = 0;
        foreach (var t in _tweens)
        {
            if (t.Target == target && !t.Done)
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>
    /// IsOver covers Done as well, so this also clears tweens that were stopped or replaced. It
    /// shortens the list and so must not run inside Advance's loop.
    /// </summary>
    internal void DropDestroyed() => Drop(static t => t.IsOver);

    internal void Advance()
    {
        if (_tweens.Count == 0)
        {
            return;
        }

        var now = _world.Clock.time;
        // The count is fixed and the loop goes by index, so a tween added meanwhile can join the
        // list and waits for the next Advance.
        var count = _tweens.Count;
        var anyDone = false;
        for (var i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (t.IsOver)
            {
                // The object may be destroyed with Done still false; the drop below goes by Done
                // alone.
                t.Done = true;
                anyDone = true;
                continue;
            }

            // Time counts from the end of the delay: started at 2 with delay 0.5 and duration 2,
            // at 3.5 elapsed is 1 and p is 0.5.
            var elapsed = now - t.StartTime - t.Delay;
            if (elapsed < 0f)
            {
                continue;
            }

            if (!t.Begun)
            {
                t.Begun = true;
                var present = Read(t.Target, t.Kind, t.IsLocal);
                t.From = present;
                // The present value is read only now, so changes made during the delay count. A
                // shake ends where it began, its Values being an amplitude and not a goal.
                t.To = t.Kind == TweenKind.Shake ? present : Merge(present, t.Values, t.Axes);
            }

            // A duration of zero or less ends at once, with no division by zero.
            var p = t.Duration <= 0f ? 1f : elapsed / t.Duration;
            if (p >= 1f)
            {
                t.Done = true;
                anyDone = true;
                // Writes To itself, not an eased value, so the end is exact whatever the easing
                // returns.
                Write(t.Target, t.Kind, t.IsLocal, t.To, t.Kind == TweenKind.Shake ? Axis.All : t.Axes);
                if (t.OnComplete is not null)
                {
                    // The call reads the tween's fields, so it has to come before Drop forgets
                    // them.
                    _world.Invoke(t, static x => (x.OnCompleteTarget ?? x.Target).SendMessage(x.OnComplete!, x.OnCompleteParams));
                }

                continue;
            }

            Vector3 value;
            if (t.Kind == TweenKind.Shake)
            {
                var fade = 1f - p;
                var r = _world.Random;
                // Offsets start from the fixed From and so do not build up. At p = 0.25 an amount
                // of 0.2 moves an axis by at most 0.15.
                value = t.From + new Vector3(
                    r.Float(-1f, 1f) * t.Values.X * fade,
                    r.Float(-1f, 1f) * t.Values.Y * fade,
                    r.Float(-1f, 1f) * t.Values.Z * fade);
                Write(t.Target, t.Kind, t.IsLocal, value, Axis.All);
            }
            else
            {
                value = new Vector3(t.Ease(t.From.X, t.To.X, p), t.Ease(t.From.Y, t.To.Y, p), t.Ease(t.From.Z, t.To.Z, p));
                Write(t.Target, t.Kind, t.IsLocal, value, t.Axes);
            }
        }

        if (anyDone)
        {
            Drop(static t => t.Done);
        }
    }

    /// <summary>
    /// Takes the tweens that match out of the list, keeping the others in order, and keeps them
    /// for reuse. Only here does a tween leave the list, so one still in it is never handed out again.
    /// </summary>
    private void Drop(Func<ActiveTween, bool> ended)
    {
        // Packs the list in place: kept never passes i, so no unread item is overwritten. If B of
        // A, B, C has ended, C moves to slot 1 and the last slot is cut.
        var kept = 0;
        for (var i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (ended(t))
            {
                // Forget leaves Kind, Axes, Values and the times as they were, so whoever takes
                // the tween must set them.
                t.Forget();
                _spare.Push(t);
            }
            else
            {
                _tweens[kept++] = t;
            }
        }

        _tweens.RemoveRange(kept, _tweens.Count - kept);
    }

    private static Vector3 Merge(Vector3 present, Vector3 values, Axis axes) => new(
        (axes & Axis.X) != 0 ? values.X : present.X,
        (axes & Axis.Y) != 0 ? values.Y : present.Y,
        (axes & Axis.Z) != 0 ? values.Z : present.Z);

    /// <summary>
    /// A shake shares the scale branch here and in Write; local matters only for a move.
    /// </summary>
    private static Vector3 Read(GameObject go, TweenKind kind, bool local) => kind switch
    {
        TweenKind.Move => local ? go.transform.localPosition : go.transform.position,
        _ => go.transform.localScale,
    };

    private static void Write(GameObject go, TweenKind kind, bool local, Vector3 value, Axis axes)
    {
        // Reads the object afresh so that axes the tween does not name keep whatever other code
        // has set.
        var present = Read(go, kind, local);
        var merged = Merge(present, value, axes);
        if (kind == TweenKind.Move)
        {
            if (local)
            {
                go.transform.localPosition = merged;
            }
            else
            {
                go.transform.position = merged;
            }
        }
        else
        {
            go.transform.localScale = merged;
        }
    }
}
