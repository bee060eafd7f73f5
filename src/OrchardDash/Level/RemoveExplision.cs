using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>Removes its object 1.5 s after the object starts: for short-lived effects.</summary>
public class RemoveExplision : Behaviour
{
    protected internal override void Start() => StartRoutine(RemoveLater());

    private System.Collections.IEnumerator RemoveLater()
    {
        yield return Wait.Seconds(1.5f);
        gameObject.Destroy();
    }
}
