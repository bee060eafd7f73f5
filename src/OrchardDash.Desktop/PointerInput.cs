using System.Numerics;
using OrchardDash.Engine;
using Raylib_cs;

namespace OrchardDash.Desktop;

/// <summary>
/// Feeds the left mouse button (and touch, which the window system reports as the mouse) to the
/// engine's pointer in page pixels. A press that begins in the bars is ignored together with its
/// release; while a press that began on the page is held, moves and the release are held inside
/// the page.
/// </summary>
internal sealed class PointerInput
{
    private const int LeftButton = 0;

    private bool _held;
    private bool _delivering;
    private Vector2 _lastSent = new(float.NaN, float.NaN);

    /// <summary>Reads this frame's input and queues it on the world's pointer, in the order it happened.</summary>
    public void Read(World world, in PageViewport page)
    {
        var pointer = world.Pointer;
        var now = Raylib.GetMousePosition();
        if (MouseButtonEvents.Installed)
        {
            while (MouseButtonEvents.TryDequeue(out var e))
            {
                if (e.Button == LeftButton)
                {
                    Button(pointer, page, e.Pressed, e.Position);
                }
            }
        }
        else
        {
            // Without the event queue only the state at the end of the last poll is known.
            if (Raylib.IsMouseButtonPressed(MouseButton.Left))
            {
                Button(pointer, page, true, now);
            }

            if (Raylib.IsMouseButtonReleased(MouseButton.Left))
            {
                Button(pointer, page, false, now);
            }
        }

        if (page.IsEmpty || (_held && !_delivering))
        {
            return;
        }

        var at = page.ToPageClamped(now);
        if (at != _lastSent)
        {
            pointer.MoveTo(at);
            _lastSent = at;
        }
    }

    private void Button(PointerRouter pointer, in PageViewport page, bool pressed, Vector2 position)
    {
        if (pressed)
        {
            if (_held)
            {
                return;
            }

            _held = true;
            _delivering = !page.IsEmpty && page.Contains(position);
            if (_delivering)
            {
                _lastSent = page.ToPageClamped(position);
                pointer.Press(_lastSent);
            }

            return;
        }

        if (!_held)
        {
            return;
        }

        _held = false;
        if (_delivering)
        {
            _delivering = false;
            _lastSent = page.ToPageClamped(position);
            pointer.Release(_lastSent);
        }
    }
}
