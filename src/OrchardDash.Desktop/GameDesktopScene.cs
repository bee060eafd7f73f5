namespace OrchardDash.Desktop;

/// <summary>The game itself in the desktop window: its scene with letters and digits drawn from the font.</summary>
public sealed class GameDesktopScene : IDesktopScene
{
    /// <summary>The scene once built.</summary>
    public GameScene? Scene { get; private set; }

    public void Build(RaylibHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        Scene = GameScene.Build(host.World, host.Glyphs);
        Scene.ShowGamePage();
    }
}
