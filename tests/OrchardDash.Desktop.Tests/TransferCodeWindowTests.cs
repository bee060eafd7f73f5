using System.Text.Json;
using OrchardDash.Desktop.Tests.RealWindow;
using OrchardDash.Shared;
using static OrchardDash.Desktop.Tests.RealWindow.ShippedArt;

namespace OrchardDash.Desktop.Tests;

/// <summary>
/// The transfer code between two running games on one X display, with real clicks and keys: the
/// first game's "Copy Code" puts its key on the clipboard, the second pastes it with Ctrl+V into its
/// high-score window and takes it with Enter, and keeps it in its desktop.json from then on.
/// </summary>
[Collection(RealWindowCollection.Name)]
public sealed class TransferCodeWindowTests : IDisposable
{
    private static readonly TimeSpan ShowTime = TimeSpan.FromSeconds(15);

    private readonly RealDisplay _display;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "orchard-dash-code-" + Guid.NewGuid().ToString("N"));

    public TransferCodeWindowTests(RealDisplay display) => _display = display;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>A data folder whose desktop.json names a server port where nothing listens.</summary>
    private string DataHome(string name)
    {
        var home = Path.Combine(_root, name);
        Directory.CreateDirectory(Path.Combine(home, "orchard-dash"));
        File.WriteAllText(Path.Combine(home, "orchard-dash", DesktopSettings.FileName), """{"deviceId":"5a5a5a5a5a5a5a5a5a5a5a5a5a5a5a5a","serverHost":"http://127.0.0.1:9/closed/"}""");
        return home;
    }

    private static string Account(string home)
    {
        using var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(home, "orchard-dash", DesktopSettings.FileName)));
        return settings.RootElement.GetProperty("account").GetString()!;
    }

    [RealWindowFact]
    public void A_code_copied_in_one_game_is_pasted_and_taken_in_another()
    {
        var homeA = DataHome("a");
        var homeB = DataHome("b");
        using var first = CheckProgram.LaunchGame(_display, homeA);
        var code = Account(homeA);
        Assert.True(AccountKey.IsKey(code));
        OpenHighScore(first);
        ClickAt(first, 136f, 500f);
        Thread.Sleep(300);

        using var second = CheckProgram.LaunchGame(_display, homeB);
        var own = Account(homeB);
        Assert.NotEqual(code, own);
        OpenHighScore(second);
        second.Key("ctrl+v");
        Thread.Sleep(300);
        second.Key("Return");
        var line = second.WaitForLine(l => l.StartsWith("account: took the transfer code", StringComparison.Ordinal), ShowTime);
        Assert.Equal($"account: took the transfer code {code[..4]}...; asking the server for its saved data", line);
        second.WaitForLine(l => l.StartsWith("sync: the saved-data request failed", StringComparison.Ordinal) && l.EndsWith("playing on", StringComparison.Ordinal), ShowTime);

        // At once in the second game's desktop.json, and in neither game's output in full.
        Assert.Equal(code, Account(homeB));
        Assert.DoesNotContain(second.Lines, l => l.Contains(code[..9], StringComparison.Ordinal));
        Assert.DoesNotContain(first.Lines, l => l.Contains(code[..9], StringComparison.Ordinal));
    }

    private static void OpenHighScore(CheckProgram app)
    {
        var g = app.Geometry();
        var page = PageRule.For(g.Width, g.Height);
        Assert.True(app.WaitForColour(page.ToWindow(PlayButton.At.X, PlayButton.At.Y), PlayButton.Colour, ShowTime), "the menu did not show");
        ClickAt(app, 240f, 562f);

        // The window flies in from below; its "Back Menu" button (green, as the play button is)
        // shows where it ends, and the buttons are wired once it is in.
        Assert.True(app.WaitForColour(page.ToWindow(140f, 584f), PlayButton.Colour, ShowTime), "the high-score window did not come in");
        Thread.Sleep(400);
    }

    private static void ClickAt(CheckProgram app, float x, float y)
    {
        var g = app.Geometry();
        var at = PageRule.For(g.Width, g.Height).ToWindow(x, y);
        app.MoveTo(at.X, at.Y);
        Thread.Sleep(60);
        app.Click();
        Thread.Sleep(200);
    }
}
