namespace OrchardDash.Engine;

/// <summary>The keys the game listens to; the host maps its own key codes onto these.</summary>
public enum GameKey
{
    Left,
    Up,
    Right,
    Down,

    /// <summary>Enter, or the keypad's Enter.</summary>
    Enter,
    Space,
    Escape,
    Tab,

    /// <summary>Tab with Shift held: the focus goes back.</summary>
    ShiftTab,
    Backspace,
    F11,

    /// <summary>A gamepad's Start: pauses a level in play and resumes it on the pause window.</summary>
    Pause,
}
