using OrchardDash.Engine;
using Raylib_cs;

namespace OrchardDash.Desktop;

/// <summary>
/// Feeds the window's key presses to the engine's keyboard, in the order they happened. Raylib's
/// queue of presses keeps a key released within one frame, which its per-frame state would miss;
/// an arrow held down repeats at the system's rate, so the keyboard cursor can run along a row.
/// Tab with a Shift key held is <see cref="GameKey.ShiftTab"/>.
/// </summary>
internal static class KeyboardInput
{
    private static readonly KeyboardKey[] s_arrows = [KeyboardKey.Left, KeyboardKey.Up, KeyboardKey.Right, KeyboardKey.Down];

    /// <summary>Reads this frame's key presses.</summary>
    public static void Read(KeyboardRouter keyboard)
    {
        // A Shift pressed before Tab in this frame's queue counts even when it was let go in the
        // same frame (the key state alone would miss it).
        var shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            shift |= (KeyboardKey)key is KeyboardKey.LeftShift or KeyboardKey.RightShift;
            if (Map((KeyboardKey)key) is { } k)
            {
                keyboard.Press(k == GameKey.Tab && shift ? GameKey.ShiftTab : k);
            }
        }

        foreach (var arrow in s_arrows)
        {
            if (Raylib.IsKeyPressedRepeat(arrow) && Map(arrow) is { } k)
            {
                keyboard.Press(k);
            }
        }
    }

    /// <summary>The game's key for a raylib key, or null for keys the game does not use.</summary>
    public static GameKey? Map(KeyboardKey key) => key switch
    {
        KeyboardKey.Left => GameKey.Left,
        KeyboardKey.Up => GameKey.Up,
        KeyboardKey.Right => GameKey.Right,
        KeyboardKey.Down => GameKey.Down,
        KeyboardKey.Enter or KeyboardKey.KpEnter => GameKey.Enter,
        KeyboardKey.Space => GameKey.Space,
        KeyboardKey.Escape => GameKey.Escape,
        KeyboardKey.Tab => GameKey.Tab,
        KeyboardKey.Backspace => GameKey.Backspace,
        KeyboardKey.F11 => GameKey.F11,
        _ => null,
    };
}
