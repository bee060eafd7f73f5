using OrchardDash.Engine;

namespace OrchardDash.Desktop;

/// <summary>
/// What the desktop runs: the game's scene, or a check scene of the tests. The host calls it on
/// the main thread, in this order: <see cref="Build"/> once the window, the audio output and the
/// glyph rasterizer exist; <see cref="IHostedScene.FocusChanged"/> whenever the window gains or
/// loses focus; <see cref="IHostedScene.Quit"/> once the loop has ended; <see cref="Shutdown"/>
/// after it, before the audio device and the window close.
/// </summary>
public interface IDesktopScene : IHostedScene
{
    /// <summary>
    /// Makes the scene's objects in <see cref="RaylibHost.World"/> and sets its main camera.
    /// <see cref="RaylibHost.Glyphs"/> already renders real pixels here.
    /// </summary>
    void Build(RaylibHost host);

    /// <summary>The game is quitting: flush the settings store and anything else that must reach the disk.</summary>
    void Shutdown()
    {
    }
}
