namespace OrchardDash.Engine;

/// <summary>
/// One pad as the host read it this frame: the buttons held and the left stick, each axis from
/// −1 to 1 with y down (as the pads report it). A pad that is not there reads as the default.
/// </summary>
public readonly record struct GamepadState(GamepadButtons Buttons, float LeftX = 0f, float LeftY = 0f)
{
    /// <summary>True while <paramref name="button"/> is held.</summary>
    public bool IsDown(GamepadButtons button) => (Buttons & button) != 0;
}
