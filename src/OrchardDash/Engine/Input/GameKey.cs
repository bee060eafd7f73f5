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
    Backspace,
    F11,
}
