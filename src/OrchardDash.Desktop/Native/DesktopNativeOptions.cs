namespace OrchardDash.Desktop;

/// <summary>How the desktop's native layer is set up; the defaults are the game's.</summary>
public sealed class DesktopNativeOptions
{
    /// <summary>Where the local leaderboard lives; null for the user's data folder + "orchard-dash".</summary>
    public string? DataFolder { get; init; }

    /// <summary>Starts the browser; tests put in one that records and opens nothing.</summary>
    public IProcessStarter ProcessStarter { get; init; } = new SystemProcessStarter();

    /// <summary>Whether the server (its base address given) can be reached; runs on the thread pool.</summary>
    public Func<string?, bool> NetworkProbe { get; init; } = NetworkRoute.Available;

    /// <summary>Puts a text on the system's clipboard; the window's own (raylib) by default.</summary>
    public Action<string> SetClipboard { get; init; } = Raylib_cs.Raylib.SetClipboardText;

    public string MoreGamesAddress { get; init; } = PageAddresses.MoreGames;

    public string FeedBackAddress { get; init; } = PageAddresses.FeedBack;

    public string FaceBookAddress { get; init; } = PageAddresses.FaceBook;

    public string TwitterAddress { get; init; } = PageAddresses.Twitter;

    public string ShareAddress { get; init; } = PageAddresses.Share;

    /// <summary>The user's data folder of the game, where the settings live too.</summary>
    public static string DefaultDataFolder() => Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify),
        "orchard-dash");
}
