/*
 * Feeds the mapper made-up gamepad states and times and checks the keys that come out. Update
 * takes a state and the time in seconds and appends keys to the list it is given. Hold plays one
 * state over a run of frames, and since the mapper remembers what was held, the order of the Hold
 * calls in a test matters. Buttons give one key per press, while directions repeat after a delay.
 */
using OrchardDash.Engine;

namespace OrchardDash.Tests.Engine;

public sealed class GamepadMapperTests
{
    private const float Frame = 1f / 60f;

    private readonly GamepadMapper _mapper = new();
    private readonly List<GameKey> _keys = new();
    /// <summary>
    /// Runs on from one Hold to the next, so the same state in two calls is one unbroken press.
    /// </summary>
    private float _now;

    // Holds the state for the given seconds of frames and returns the keys they gave.
    private List<GameKey> Hold(GamepadState state, float seconds = Frame)
    {
        _keys.Clear();
        // Half a frame is taken off so that rounding in the summed time cannot add a frame: a hold
        // of one frame gives exactly one update.
        var end = _now + seconds - (Frame / 2f);
        do
        {
            _mapper.Update(state, _now, _keys);
            _now += Frame;
        }
        while (_now < end);

        // A copy, because the next Hold empties the list.
        return [.. _keys];
    }

    [Theory]
    [InlineData(GamepadButtons.South, GameKey.Enter)]
    [InlineData(GamepadButtons.East, GameKey.Escape)]
    [InlineData(GamepadButtons.Start, GameKey.Pause)]
    public void A_button_gives_its_key_once_when_it_goes_down(GamepadButtons button, GameKey key)
    {
        Assert.Equal([key], Hold(new(button), 2f));
        // The release gives no key, but without it the next press would count as still held.
        Assert.Empty(Hold(default));
        Assert.Equal([key], Hold(new(button)));
    }

    /// <summary>
    /// Where both axes are pushed the larger one wins, and positive y is down. In the last row the
    /// d-pad goes before a stick pushed fully to the right.
    /// </summary>
    [Theory]
    [InlineData(GamepadButtons.DpadLeft, 0f, 0f, GameKey.Left)]
    [InlineData(GamepadButtons.DpadUp, 0f, 0f, GameKey.Up)]
    [InlineData(GamepadButtons.DpadRight, 0f, 0f, GameKey.Right)]
    [InlineData(GamepadButtons.DpadDown, 0f, 0f, GameKey.Down)]
    [InlineData(GamepadButtons.None, -0.8f, 0.3f, GameKey.Left)]
    [InlineData(GamepadButtons.None, 0.6f, 0f, GameKey.Right)]
    [InlineData(GamepadButtons.None, 0.2f, -0.9f, GameKey.Up)]
    [InlineData(GamepadButtons.None, -0.55f, 0.7f, GameKey.Down)]
    [InlineData(GamepadButtons.DpadUp, 1f, 0f, GameKey.Up)]
    public void The_d_pad_and_the_stick_past_its_dead_zone_are_the_arrows(GamepadButtons buttons, float x, float y, GameKey key)
        => Assert.Equal([key], Hold(new(buttons, x, y)));

    /// <summary>
    /// The dead zone applies to each axis alone: (0.45, 0.45) has a length of about 0.64, more than
    /// the 0.6 that counts as Right on one axis, and still moves nothing.
    /// </summary>
    [Theory]
    [InlineData(0.45f, 0.45f)]
    [InlineData(-0.3f, 0.1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(0f, float.PositiveInfinity)]
    public void A_stick_inside_its_dead_zone_or_reading_nonsense_moves_nothing(float x, float y)
        => Assert.Empty(Hold(new(GamepadButtons.None, x, y), 1f));

    [Fact]
    public void A_held_direction_repeats_after_the_delay_at_a_steady_rate()
    {
        var right = new GamepadState(GamepadButtons.DpadRight);
        Assert.Equal([GameKey.Right], Hold(right, GamepadMapper.RepeatDelay - (2 * Frame)));

        // One second more: the first repeat at the delay, then one each interval.
        var repeats = Hold(right, 1f);
        Assert.All(repeats, k => Assert.Equal(GameKey.Right, k));
        // The count is a range because the hold begins two frames before the delay ends and
        // repeats fall on whole frames.
        Assert.InRange(repeats.Count, (int)(1f / GamepadMapper.RepeatInterval), (int)(1f / GamepadMapper.RepeatInterval) + 2);

        Assert.Empty(Hold(default));
        Assert.Equal([GameKey.Right], Hold(right, GamepadMapper.RepeatDelay - (2 * Frame)));
    }

    [Fact]
    public void A_new_direction_counts_at_once_and_starts_its_own_delay()
    {
        Hold(new(GamepadButtons.None, 1f, 0f), 0.3f);
        // The 0.3 s spent on Right must not count towards Down, or a second Down would come within
        // this hold.
        Assert.Equal([GameKey.Down], Hold(new(GamepadButtons.None, 0f, 1f), GamepadMapper.RepeatDelay - (2 * Frame)));
    }

    [Fact]
    public void A_long_frame_gives_one_repeat_not_a_burst()
    {
        var up = new GamepadState(GamepadButtons.DpadUp);
        _keys.Clear();
        _mapper.Update(up, 0f, _keys);
        // Five seconds cover many intervals but give one repeat, and the next frame adds none:
        // missed repeats are dropped, not caught up.
        _mapper.Update(up, 5f, _keys);
        _mapper.Update(up, 5f + Frame, _keys);
        Assert.Equal([GameKey.Up, GameKey.Up], _keys);
    }

    [Fact]
    public void Clearing_forgets_what_was_held()
    {
        Hold(new(GamepadButtons.South | GamepadButtons.DpadLeft));
        _mapper.Clear();
        // The same state would give nothing if it were still remembered as held. The button's key
        // comes before the direction's.
        Assert.Equal([GameKey.Enter, GameKey.Left], Hold(new(GamepadButtons.South | GamepadButtons.DpadLeft)));
    }
}
