using OrchardDash.Engine;
using Raylib_cs;

namespace OrchardDash.Desktop;

/// <summary>
/// Feeds the window's key presses to the engine's keyboard, in the order they happened. Raylib's
/// queue of presses keeps a key released within one frame, which its per-frame state would miss;
/// an arrow held down repeats at the system's rate, so the keyboard cursor can run along a row.
/// Tab with a Shift key held is <see cref="GameKey.ShiftTab"/>. Typed characters go to the
/// engine's typed text, and Ctrl+V (or Shift+Insert) pastes the clipboard's text there, cut to
/// what the engine holds.
/// </summary>
internal static class KeyboardInput
{
    private static readonly KeyboardKey[] s_arrows = [KeyboardKey.Left, KeyboardKey.Up, KeyboardKey.Right, KeyboardKey.Down];

    /// <summary>Reads this frame's key presses.</summary>
    public static void Read(KeyboardRouter keyboard)
    {
        // A modifier let go within the poll that brought its key (as fast typing or a tool does)
        // is up by now: it counts when it is down, was released in this poll, or was pressed in it.
        var ctrl = Held(KeyboardKey.LeftControl) || Held(KeyboardKey.RightControl);
        var shift = Held(KeyboardKey.LeftShift) || Held(KeyboardKey.RightShift);
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            var k = (KeyboardKey)key;
            ctrl |= k is KeyboardKey.LeftControl or KeyboardKey.RightControl;
            shift |= k is KeyboardKey.LeftShift or KeyboardKey.RightShift;
            if (Map(k) is { } game)
            {
                keyboard.Press(game == GameKey.Tab && shift ? GameKey.ShiftTab : game);
            }
            else if ((k == KeyboardKey.V && ctrl) || (k == KeyboardKey.Insert && shift))
            {
                Paste(keyboard);
            }
        }

        Span<char> pair = stackalloc char[2];
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (System.Text.Rune.TryCreate(c, out var rune))
            {
                keyboard.Type(new string(pair[..rune.EncodeToUtf16(pair)]));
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

    private static bool Held(KeyboardKey key) => Raylib.IsKeyDown(key) || Raylib.IsKeyReleased(key);

    private static void Paste(KeyboardRouter keyboard)
    {
        var text = Raylib.GetClipboardText_();
        if (!string.IsNullOrEmpty(text))
        {
            keyboard.Type(text.Length > KeyboardRouter.MaxPendingText ? text[..KeyboardRouter.MaxPendingText] : text);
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
