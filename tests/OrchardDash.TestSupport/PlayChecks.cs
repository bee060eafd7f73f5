namespace OrchardDash.TestSupport;

/// <summary>What a player can see of a button or a display, for the rig's tests.</summary>
internal static class PlayChecks
{
    /// <summary>Whether a button can be pressed: its collider is on.</summary>
    public static bool IsLive(this GameButton? button) => button!.gameObject.GetComponent<Engine.BoxCollider2D>()!.enabled;

    /// <summary>The number a digit display holds; what it draws on the page is read from its pictures with <see cref="GameRig.Drawn(Engine.Component)"/>.</summary>
    public static int Shown(this GameScoreScript display) => display.crrrentScore;
}
