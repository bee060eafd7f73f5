using System.Numerics;

namespace OrchardDash.Engine;

internal enum TweenKind
{
    Move,
    Scale,
    Shake,
}

/// <summary>
/// Each axis is one bit, so X | Z is 5 and All is 7.
/// </summary>
[Flags]
internal enum Axis
{
    None = 0,
    X = 1,
    Y = 2,
    Z = 4,
    All = X | Y | Z,
}

/// <summary>
/// One running tween. The runner keeps the ended ones for reuse, so that starting a tween
/// allocates nothing once as many have run at once as ever will.
/// </summary>
internal sealed class ActiveTween : IScheduledWork
{
    public GameObject Target { get; set; } = null!;

    public TweenKind Kind { get; set; }

    public bool IsLocal { get; set; }

    public Axis Axes { get; set; }

    public Vector3 Values { get; set; }

    public float StartTime { get; set; }

    public float Delay { get; set; }

    public float Duration { get; set; }

    public EaseFunction Ease { get; set; } = null!;

    public string? OnComplete { get; set; }

    public GameObject? OnCompleteTarget { get; set; }

    public object? OnCompleteParams { get; set; }

    public bool Begun { get; set; }

    public bool Done { get; set; }

    /// <summary>
    /// Destroying Target ends the tween even while Done is false; OnCompleteTarget is not
    /// consulted.
    /// </summary>
    public bool IsOver => Done || Target.IsDestroyed;

    public Vector3 From { get; set; }

    public Vector3 To { get; set; }

    /// <summary>Forgets what an ended tween held, so that a kept one keeps no object or table alive.</summary>
    public void Forget()
    {
        Target = null!;
        Ease = null!;
        OnComplete = null;
        OnCompleteTarget = null;
        OnCompleteParams = null;
        Begun = false;
        Done = false;
        From = default;
        To = default;
    }
}
