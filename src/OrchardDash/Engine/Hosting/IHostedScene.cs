namespace OrchardDash.Engine;

/// <summary>What a host tells the scene it runs, between frames on the frame thread.</summary>
public interface IHostedScene
{
    /// <summary>The window gained (true) or lost (false) the input focus.</summary>
    void FocusChanged(bool focused)
    {
    }

    /// <summary>
    /// The loop has ended: send and write what must not be lost, waiting on <paramref name="clock"/>
    /// no longer than the scene's own bound.
    /// </summary>
    void Quit(IHostClock clock)
    {
    }
}
