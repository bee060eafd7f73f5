namespace OrchardDash.Engine;

/// <summary>
/// The device side of a host's frame loop (<see cref="FrameCore"/>): the window's state and
/// events, drawing a frame, reading input. The desktop fills it with the native window; the
/// headless host with a window that is only state.
/// </summary>
public interface IHostWindow
{
    /// <summary>The window was closed or a close was asked for.</summary>
    bool CloseRequested { get; }

    /// <summary>The window has the input focus.</summary>
    bool Focused { get; }

    /// <summary>The window's size in pixels; a frame drawn at another size is drawn again whole.</summary>
    ScreenSize Size { get; }

    /// <summary>The display's frame period in seconds: the pace of the loop while something runs.</summary>
    float FramePeriod { get; }

    /// <summary>The window can sleep until its next event (<see cref="WaitForEvents"/>); without, the loop keeps the frame pace.</summary>
    bool CanWait { get; }

    /// <summary>True while the window system has asked for the content again and the frame that shows it is not drawn.</summary>
    bool RefreshPending { get; }

    /// <summary>True once for each time the window system asked for the content again.</summary>
    bool TakeRefresh();

    /// <summary>Before a step: the window's size and place as they are now, read into the world.</summary>
    void BeginFrame();

    /// <summary>
    /// Draws <paramref name="list"/> and presents it. <paramref name="shown"/> is the list on
    /// screen until now; <paramref name="whole"/> is true when nothing of that may be kept.
    /// </summary>
    void Draw(DrawList list, DrawList shown, Color4 background, bool whole);

    /// <summary>A frame that draws nothing still takes the window's events.</summary>
    void PollEvents();

    /// <summary>The input since the last read, queued on the world.</summary>
    void ReadInput();

    /// <summary>Sleeps until the window has an event or <paramref name="seconds"/> pass; another thread can wake it.</summary>
    void WaitForEvents(double seconds);

    /// <summary>Wakes a <see cref="WaitForEvents"/> in progress (or the next one); safe from any thread.</summary>
    void Wake();
}
