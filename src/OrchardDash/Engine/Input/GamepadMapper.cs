namespace OrchardDash.Engine;

/// <summary>
/// Turns one pad's state, read once a frame, into the game's keys, so that a pad plays as the
/// keyboard does: the d-pad and the left stick are the arrows, the south button (A) is Enter, the
/// east button (B) is Esc and Start is <see cref="GameKey.Pause"/>. A button gives its key once
/// when it goes down. A direction gives its arrow when it begins, again after
/// <see cref="RepeatDelay"/> while it is held, and then every <see cref="RepeatInterval"/>; the
/// stick counts only past <see cref="DeadZone"/>, along its stronger axis, and the d-pad wins over it.
/// </summary>
/// <remarks>Pure and allocation-free: the host hands it the state and the frame time.</remarks>
public sealed class GamepadMapper
{
    /// <summary>How far the stick must lean (of its full travel, on its stronger axis) before it is a direction.</summary>
    public const float DeadZone = 0.5f;

    /// <summary>Seconds a direction is held before it repeats.</summary>
    public const float RepeatDelay = 0.4f;

    /// <summary>Seconds between the repeats after that.</summary>
    public const float RepeatInterval = 0.12f;

    private static readonly (GamepadButtons Button, GameKey Key)[] s_buttons =
    [
        (GamepadButtons.South, GameKey.Enter),
        (GamepadButtons.East, GameKey.Escape),
        (GamepadButtons.Start, GameKey.Pause),
    ];

    private GamepadButtons _held;
    private GameKey? _direction;
    private float _nextRepeat;

    /// <summary>
    /// Reads this frame's state at frame time <paramref name="now"/> (seconds) and adds the keys it
    /// gives to <paramref name="keys"/>, buttons first.
    /// </summary>
    public void Update(in GamepadState state, float now, List<GameKey> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        foreach (var (button, key) in s_buttons)
        {
            if (state.IsDown(button) && (_held & button) == 0)
            {
                keys.Add(key);
            }
        }

        _held = state.Buttons;
        var direction = Direction(state);
        if (direction != _direction)
        {
            _direction = direction;
            if (direction is { } begun)
            {
                keys.Add(begun);
                _nextRepeat = now + RepeatDelay;
            }
        }
        else if (direction is { } held && now >= _nextRepeat)
        {
            keys.Add(held);

            // The rate holds from frame to frame; a frame that came late gives one repeat, not a burst.
            _nextRepeat += RepeatInterval;
            if (_nextRepeat <= now)
            {
                _nextRepeat = now + RepeatInterval;
            }
        }
    }

    /// <summary>Forgets what was held (the pad went away): nothing repeats, and the next press counts.</summary>
    public void Clear()
    {
        _held = GamepadButtons.None;
        _direction = null;
    }

    private static GameKey? Direction(in GamepadState state)
    {
        if (state.IsDown(GamepadButtons.DpadLeft))
        {
            return GameKey.Left;
        }

        if (state.IsDown(GamepadButtons.DpadRight))
        {
            return GameKey.Right;
        }

        if (state.IsDown(GamepadButtons.DpadUp))
        {
            return GameKey.Up;
        }

        if (state.IsDown(GamepadButtons.DpadDown))
        {
            return GameKey.Down;
        }

        // A stick's reading outside −1..1 or not a number is no lean at all.
        var x = float.IsFinite(state.LeftX) ? Math.Clamp(state.LeftX, -1f, 1f) : 0f;
        var y = float.IsFinite(state.LeftY) ? Math.Clamp(state.LeftY, -1f, 1f) : 0f;
        if (MathF.Max(MathF.Abs(x), MathF.Abs(y)) < DeadZone)
        {
            return null;
        }

        return MathF.Abs(x) >= MathF.Abs(y)
            ? (x < 0f ? GameKey.Left : GameKey.Right)
            : (y < 0f ? GameKey.Up : GameKey.Down);
    }
}
