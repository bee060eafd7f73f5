namespace OrchardDash.Engine;

/// <summary>The gamepad buttons the game reads, as flags of one <see cref="GamepadState"/>.</summary>
[Flags]
public enum GamepadButtons
{
    None = 0,
    DpadLeft = 1,
    DpadUp = 2,
    DpadRight = 4,
    DpadDown = 8,

    /// <summary>The south face button (A on most pads).</summary>
    South = 16,

    /// <summary>The east face button (B on most pads).</summary>
    East = 32,
    Start = 64,
}
