namespace OrchardDash.Engine;

/// <summary>Work that a runner holds for an owner: a routine for its behaviour, a tween for its object.</summary>
internal interface IScheduledWork
{
    /// <summary>True once the work has ended, was stopped, or its owner was destroyed.</summary>
    bool IsOver { get; }
}
