using System.Numerics;

namespace OrchardDash.Engine;

/// <summary>
/// The tweening package: moves and scales scene objects to or from a value over a time with a
/// named easing, and makes a named call when done. Arguments come in a <see cref="ParamTable"/>:
/// "x", "y", "z" or "position" / "scale" / "amount" (a Vector3), "islocal", "time" (default 1),
/// "delay", "easeType" (any name in the <see cref="Easing"/> table, default "easeOutExpo"),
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
        var ease = Easing.ByName(easeName);
        if (ease is null)
        {
            world.Log.Write($"tween on {target.name}: unknown easeType {easeName}, using {DefaultEase}");
            ease = Easing.ByName(DefaultEase) ?? throw new InvalidOperationException($"the easing table has no {DefaultEase}");
        }

        var vectorKey = kind switch
        {
            TweenKind.Move => "position",
            TweenKind.Scale => "scale",
            _ => "amount",
        };
        var (values, axes) = ReadAxes(args, vectorKey);
        var tween = world.Tweens.Take();
        tween.Target = target;
        tween.Kind = kind;
        tween.IsLocal = kind != TweenKind.Move || (args.Get("islocal") is true);
        tween.Axes = axes;
        tween.Values = values;
        tween.StartTime = world.Clock.time;
        tween.Delay = args.Get("delay") is { } d && ParamTable.IsNumber(d) ? ParamTable.ToFloat(d) : 0f;
        tween.Duration = args.Get("time") is { } t && ParamTable.IsNumber(t) ? ParamTable.ToFloat(t) : 1f;
        tween.Ease = ease;
        tween.OnComplete = args.Get("oncomplete") as string;
        tween.OnCompleteTarget = args.Get("oncompletetarget") as GameObject;
        tween.OnCompleteParams = args.Get("oncompleteparams");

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
