/*
 * Holds one move, scale or shake of an object as plain state: the request is fixed at creation,
 * while progress flags and end points stay writable as it runs.
 */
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

internal sealed class ActiveTween : IScheduledWork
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

    /// <summary>
    /// Destroying Target ends the tween even while Done is false; OnCompleteTarget is not
    /// consulted.
    /// </summary>
    public bool IsOver => Done || Target.IsDestroyed;

    public Vector3 From { get; set; }

    public Vector3 To { get; set; }
}
