using OrchardDash.Engine;
using Raylib_cs;

namespace OrchardDash.Desktop;

/// <summary>
/// Feeds the gamepads to the engine's keyboard through one <see cref="GamepadMapper"/> a pad:
/// pads 0 to 3 are looked for at every read, so a pad plugged in while the game runs plays at once
/// and one pulled out lets go of what it held. Raylib reads the pads in its event poll.
/// </summary>
internal sealed class GamepadInput
{
    /// <summary>How many pads are read.</summary>
    public const int Pads = 4;

    /// <summary>
    /// Seconds the idle wait may last while a pad is there: the window system wakes the wait for a
    /// pad plugged in, but not for its buttons, so they are polled.
    /// </summary>
    public const double PollPeriod = 1.0 / 60.0;

    private readonly GamepadMapper[] _mappers = [new(), new(), new(), new()];
    private readonly bool[] _present = new bool[Pads];
    private readonly List<GameKey> _keys = new();

    /// <summary>True when the last read found a pad.</summary>
    public bool AnyPresent { get; private set; }

    /// <summary>Reads every pad at frame time <paramref name="now"/> and queues the keys they give.</summary>
    public void Read(KeyboardRouter keyboard, float now)
    {
        var any = false;
        for (var pad = 0; pad < Pads; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad))
            {
                if (_present[pad])
                {
                    _present[pad] = false;
                    _mappers[pad].Clear();
                }

                continue;
            }

            _present[pad] = any = true;
            _keys.Clear();
            _mappers[pad].Update(State(pad), now, _keys);
            foreach (var key in _keys)
            {
                keyboard.Press(key);
            }
        }

        AnyPresent = any;
    }

    private static GamepadState State(int pad)
    {
        var buttons = GamepadButtons.None;
        buttons |= Down(pad, GamepadButton.LeftFaceLeft, GamepadButtons.DpadLeft);
        buttons |= Down(pad, GamepadButton.LeftFaceUp, GamepadButtons.DpadUp);
        buttons |= Down(pad, GamepadButton.LeftFaceRight, GamepadButtons.DpadRight);
        buttons |= Down(pad, GamepadButton.LeftFaceDown, GamepadButtons.DpadDown);
        buttons |= Down(pad, GamepadButton.RightFaceDown, GamepadButtons.South);
        buttons |= Down(pad, GamepadButton.RightFaceRight, GamepadButtons.East);
        buttons |= Down(pad, GamepadButton.MiddleRight, GamepadButtons.Start);
        return new GamepadState(buttons, Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
    }

    private static GamepadButtons Down(int pad, GamepadButton button, GamepadButtons flag)
        => Raylib.IsGamepadButtonDown(pad, button) ? flag : GamepadButtons.None;
}
