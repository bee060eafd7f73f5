using System.Numerics;

namespace OrchardDash.Engine;

/// <summary>
/// The tweening package: moves and scales scene objects to or from a value over a time with a
/// named easing, and makes a named call when done. Arguments come in a <see cref="ParamTable"/>:
/// "x", "y", "z" or "position" / "scale" / "amount" (a Vector3), "islocal", "time" (default 1),
/// "delay", "easeType" (any name of <see cref="OrchardDash.BaseEase"/>, default "easeOutExpo"),
/// "oncomplete", "oncompletetarget" (default: the tweened object) and "oncompleteparams".
/// Only the named axes change. A new tween of the same kind on an object replaces the running one;
/// a tween ends with its object.
/// </summary>
public static class Tween
{
    public const string DefaultEase = "easeOutExpo";

    /// <summary>Moves from the present position to the given one.</summary>
    public static void MoveTo(GameObject target, ParamTable args) => Start(target, args, TweenKind.Move, from: false);

    /// <summary>Jumps to the given position now and moves back to the present one.</summary>
    public static void MoveFrom(GameObject target, ParamTable args) => Start(target, args, TweenKind.Move, from: true);

    /// <summary>Scales (local scale) from the present value to the given one.</summary>
    public static void ScaleTo(GameObject target, ParamTable args) => Start(target, args, TweenKind.Scale, from: false);

    /// <summary>Jumps to the given scale now and scales back to the present one.</summary>
    public static void ScaleFrom(GameObject target, ParamTable args) => Start(target, args, TweenKind.Scale, from: true);

    /// <summary>Shakes the local scale by up to "amount" (fading out over "time"), then restores it.</summary>
    public static void ShakeScale(GameObject target, ParamTable args) => Start(target, args, TweenKind.Shake, from: false);

    /// <summary>Shakes the local scale by up to <paramref name="amount"/> over <paramref name="time"/> seconds.</summary>
    public static void ShakeScale(GameObject target, Vector3 amount, float time)
        => ShakeScale(target, new ParamTable { ["amount"] = amount, ["time"] = time });

    /// <summary>Stops every tween on the object without their completion calls.</summary>
    public static void Stop(GameObject target) => target.world?.Tweens.StopAll(target);

    /// <summary>Number of tweens running on the object.</summary>
    public static int Count(GameObject target) => target.world?.Tweens.CountOn(target) ?? 0;

    private static void Start(GameObject target, ParamTable args, TweenKind kind, bool from)
    {
        var world = target.world ?? throw new InvalidOperationException($"cannot tween {target.name}: it is not alive");
        if (target.IsDestroyed)
        {
            return;
        }

        var easeName = (args.Get("easeType") ?? args.Get("easetype")) as string ?? DefaultEase;
        var ease = OrchardDash.BaseEase.ByName(easeName);
        if (ease is null)
        {
            world.Log.Write($"tween on {target.name}: unknown easeType {easeName}, using {DefaultEase}");
            ease = OrchardDash.BaseEase.easeOutExpo;
        }

        var vectorKey = kind switch
        {
            TweenKind.Move => "position",
            TweenKind.Scale => "scale",
            _ => "amount",
        };
        var (values, axes) = ReadAxes(args, vectorKey);
        var tween = new ActiveTween
        {
            Target = target,
            Kind = kind,
            IsLocal = kind != TweenKind.Move || (args.Get("islocal") is true),
            Axes = axes,
            Values = values,
            StartTime = world.Clock.time,
            Delay = args.Get("delay") is { } d && ParamTable.IsNumber(d) ? ParamTable.ToFloat(d) : 0f,
            Duration = args.Get("time") is { } t && ParamTable.IsNumber(t) ? ParamTable.ToFloat(t) : 1f,
            Ease = ease,
            OnComplete = args.Get("oncomplete") as string,
            OnCompleteTarget = args.Get("oncompletetarget") as GameObject,
            OnCompleteParams = args.Get("oncompleteparams"),
        };

        world.Tweens.Add(tween, from);
    }

    private static (Vector3 Values, Axis Axes) ReadAxes(ParamTable args, string vectorKey)
    {
        var values = Vector3.Zero;
        var axes = Axis.None;
        if (args.Get(vectorKey) is Vector3 v)
        {
            values = v;
            axes = Axis.All;
        }
        else if (vectorKey == "scale" && args.Get(vectorKey) is { } s && ParamTable.IsNumber(s))
        {
            var f = ParamTable.ToFloat(s);
            values = new Vector3(f, f, f);
            axes = Axis.All;
        }

        if (args.Get("x") is { } x && ParamTable.IsNumber(x))
        {
            values.X = ParamTable.ToFloat(x);
            axes |= Axis.X;
        }

        if (args.Get("y") is { } y && ParamTable.IsNumber(y))
        {
            values.Y = ParamTable.ToFloat(y);
            axes |= Axis.Y;
        }

        if (args.Get("z") is { } z && ParamTable.IsNumber(z))
        {
            values.Z = ParamTable.ToFloat(z);
            axes |= Axis.Z;
        }

        return (values, axes);
    }
}

internal enum TweenKind
{
    Move,
    Scale,
    Shake,
}

[Flags]
internal enum Axis
{
    None = 0,
    X = 1,
    Y = 2,
    Z = 4,
    All = X | Y | Z,
}

internal sealed class ActiveTween
{
    public required GameObject Target { get; init; }

    public TweenKind Kind { get; init; }

    public bool IsLocal { get; init; }

    public Axis Axes { get; init; }

    public Vector3 Values { get; init; }

    public float StartTime { get; init; }

    public float Delay { get; init; }

    public float Duration { get; init; }

    public required EaseFunction Ease { get; init; }

    public string? OnComplete { get; init; }

    public GameObject? OnCompleteTarget { get; init; }

    public object? OnCompleteParams { get; init; }

    public bool Begun { get; set; }

    public bool Done { get; set; }

    public Vector3 From { get; set; }

    public Vector3 To { get; set; }
}

/// <summary>The tweens of one world; they advance in frame phase 4, after the behaviours' Update.</summary>
public sealed class TweenRunner
{
    private readonly World _world;
    private readonly List<ActiveTween> _tweens = new();

    internal TweenRunner(World world) => _world = world;

    /// <summary>Number of tweens still running.</summary>
    public int Count
    {
        get
        {
            var n = 0;
            foreach (var t in _tweens)
            {
                if (!t.Done && !t.Target.IsDestroyed)
                {
                    n++;
                }
            }

            return n;
        }
    }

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
            tween.From = Merge(present, tween.Values, tween.Axes);
            tween.To = present;
            tween.Begun = true;
            Write(tween.Target, tween.Kind, tween.IsLocal, tween.From, tween.Axes);
        }

        _tweens.Add(tween);
    }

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

    internal void DropDestroyed() => _tweens.RemoveAll(static t => t.Done || t.Target.IsDestroyed);

    internal void Advance()
    {
        if (_tweens.Count == 0)
        {
            return;
        }

        var now = _world.Clock.time;
        var count = _tweens.Count;
        var anyDone = false;
        for (var i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (t.Done || t.Target.IsDestroyed)
            {
                t.Done = true;
                anyDone = true;
                continue;
            }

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
                t.To = t.Kind == TweenKind.Shake ? present : Merge(present, t.Values, t.Axes);
            }

            var p = t.Duration <= 0f ? 1f : elapsed / t.Duration;
            if (p >= 1f)
            {
                t.Done = true;
                anyDone = true;
                Write(t.Target, t.Kind, t.IsLocal, t.To, t.Kind == TweenKind.Shake ? Axis.All : t.Axes);
                if (t.OnComplete is not null)
                {
                    _world.Invoke(t, static x => (x.OnCompleteTarget ?? x.Target).SendMessage(x.OnComplete!, x.OnCompleteParams));
                }

                continue;
            }

            Vector3 value;
            if (t.Kind == TweenKind.Shake)
            {
                var fade = 1f - p;
                var r = _world.Random;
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
            _tweens.RemoveAll(static t => t.Done);
        }
    }

    private static Vector3 Merge(Vector3 present, Vector3 values, Axis axes) => new(
        (axes & Axis.X) != 0 ? values.X : present.X,
        (axes & Axis.Y) != 0 ? values.Y : present.Y,
        (axes & Axis.Z) != 0 ? values.Z : present.Z);

    private static Vector3 Read(GameObject go, TweenKind kind, bool local) => kind switch
    {
        TweenKind.Move => local ? go.transform.localPosition : go.transform.position,
        _ => go.transform.localScale,
    };

    private static void Write(GameObject go, TweenKind kind, bool local, Vector3 value, Axis axes)
    {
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
