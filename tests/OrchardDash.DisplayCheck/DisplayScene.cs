using OrchardDash.Desktop;

namespace OrchardDash.DisplayCheck;

/// <summary>The display page (<see cref="DisplayPage"/>) in the real window, with letters and digits drawn from the font.</summary>
internal sealed class DisplayScene : IDesktopScene
{
    public void Build(RaylibHost host) => DisplayPage.Build(host.World, host.Glyphs);
}
