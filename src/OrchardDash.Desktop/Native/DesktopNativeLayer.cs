using System.Text;
using OrchardDash.Engine;

namespace OrchardDash.Desktop;

/// <summary>
/// What stands on the desktop where the phone's Android activity stood: it receives every
/// command of the Android bridge and does what a desktop player expects of it.
/// </summary>
/// <remarks>
/// <list type="bullet">
/// <item>Adverts ("ShowAds", "HideAds", "Interstitial"): the desktop game shows none; in debug mode each is logged.</item>
/// <item>Leaderboard: "SubmitScoreAuto" (with its NUL) adds the score to the local leaderboard in the
/// user's data folder; "ShowLeaderBoard" opens it in a window; once the bridge exists, the best
/// local score is handed back through "LeaderBoardScoreCallback".</item>
/// <item>"TostMessage" and "ShowWindows": the text shows in the game window, on top, for a few seconds.</item>
/// <item>Store, more-games, feedback and social pages open in the system's browser, started as a
/// program with an argument list, never through a shell; a store id must pass
/// <see cref="PageAddresses.IsStoreId"/>, and every other address is fixed in the build.</item>
/// <item>"CopyText" puts its text on the clipboard (the high-score window's copy of the transfer code).</item>
/// <item>"GetNetWork" is answered through "CallBackNetState" from whether the machine can reach the server.</item>
/// <item>Callbacks go through <see cref="NativeCallbacks.Post"/>: only the bridge's six names pass.</item>
/// </list>
/// </remarks>
public sealed class DesktopNativeLayer : INativeLayer
{
    private readonly World _world;
    private readonly DesktopNativeOptions _options;

    public DesktopNativeLayer(World world, NativeOverlay overlay, DesktopNativeOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(overlay);
        _world = world;
        _options = options ?? new DesktopNativeOptions();
        Overlay = overlay;
        Leaderboard = new LocalLeaderboard(_options.DataFolder ?? DesktopNativeOptions.DefaultDataFolder(), world.Log.Write);

        // The native leaderboard tells the game its best score at start, once the bridge is there to hear it.
        overlay.WhenBridgeReady = AnnounceBest;
    }

    public NativeOverlay Overlay { get; }

    public LocalLeaderboard Leaderboard { get; }

    /// <summary>The desktop's layer over <paramref name="host"/>'s world, with its overlay drawn with the game's art and font.</summary>
    public static DesktopNativeLayer Create(RaylibHost host, DesktopNativeOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        var kit = GameTemplates.Get(host.Glyphs).Kit;
        var overlay = NativeOverlay.Create(host.World, GameAssets.Shared, kit, host.Glyphs);
        return new DesktopNativeLayer(host.World, overlay, options);
    }

    public void onEvent(string command, string argument)
    {
        command ??= "";
        argument ??= "";
        switch (command)
        {
            case "ShowAds":
            case "HideAds":
            case "Interstitial":
                if (GameData.IsDebug)
                {
                    _world.Log.Write($"native: {command} (the desktop shows no adverts)");
                }

                break;
            case AndroidInterface.SubmitScoreCommand:
                Submit(argument);
                break;
            case "ShowLeaderBoard":
                Overlay.ShowLeaderboard(Leaderboard.Entries);
                break;
            case "TostMessage":
                Overlay.Toast(argument, NativeOverlay.ToastSeconds);
                break;
            case "ShowWindows":
                Overlay.Toast(argument, NativeOverlay.DialogSeconds);
                break;
            case "OpenGooglePlay":
                if (PageAddresses.StorePage(argument) is { } store)
                {
                    Open(store);
                }
                else
                {
                    _world.Log.Write($"native: OpenGooglePlay refused a store id that is not one ({Shown(argument)})");
                }

                break;
            case "MoreGame":
                Open(_options.MoreGamesAddress);
                break;
            case "FeedBack":
                Open(_options.FeedBackAddress);
                break;
            case "FaceBook":
                Open(_options.FaceBookAddress);
                break;
            case "Twitter":
                Open(_options.TwitterAddress);
                break;
            case "Share":
                Open(_options.ShareAddress);
                break;
            case "GetNetWork":
                AnswerNetworkState();
                break;
            case AndroidInterface.CopyTextCommand:
                // The text may be the player's transfer code: it goes to the clipboard and nowhere else, never to the log.
                if (argument.Length is > 0 and <= NativeCallbacks.MaxArgumentLength)
                {
                    _options.SetClipboard(argument);
                }

                break;
            case "RequestGameData":
            case "SaveStarString":
            case "SaveScoreString":
                // The desktop keeps no level data of its own: there is nothing to store or to send back.
                _world.Log.Write($"native: {command} (no level data on the desktop)");
                break;
            default:
                _world.Log.Write($"native: unknown command {Shown(command)} ignored");
                break;
        }
    }

    /// <summary>A callback to the game, as the phone's layer made them: only the bridge's six names pass, anything else is dropped with a log line.</summary>
    public bool Callback(string method, string argument) => NativeCallbacks.Post(_world, method, argument);

    private void Submit(string argument)
    {
        if (!LocalLeaderboard.TryParseScore(argument, out var score))
        {
            _world.Log.Write($"native: SubmitScoreAuto ignored a score that is not one ({Shown(argument)})");
            return;
        }

        Leaderboard.Add(score, _world.LocalClock.Now);
    }

    private void AnnounceBest()
    {
        var best = Leaderboard.Best;
        if (best > 0)
        {
            Callback("LeaderBoardScoreCallback", best.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    private void AnswerNetworkState()
    {
        // Read on the frame thread, probed on the thread pool; the answer comes back as a callback.
        var server = GameData.ServerHost;
        var probe = _options.NetworkProbe;
        _ = Task.Run(() =>
        {
            bool up;
            try
            {
                up = probe(server);
            }
            catch (Exception e)
            {
                _world.Log.Write($"native: the network probe failed ({e.GetType().Name}); reporting no network");
                up = false;
            }

            Callback("CallBackNetState", up ? "1" : "0");
        });
    }

    private void Open(string address)
    {
        if (!PageAddresses.IsOpenable(address))
        {
            _world.Log.Write($"native: refused to open an address that is not a plain https or mailto one ({Shown(address)})");
            return;
        }

        var (program, arguments) = SystemProcessStarter.BrowserCommand(address);
        if (!_options.ProcessStarter.Start(program, arguments))
        {
            _world.Log.Write($"native: the browser could not be started ({program})");
            Overlay.Toast("The page could not be opened", NativeOverlay.ToastSeconds);
        }
    }

    /// <summary>Text from outside as a log line may show it: short, control characters as escapes.</summary>
    internal static string Shown(string text)
    {
        var line = new StringBuilder(Math.Min(text.Length, 64) + 2).Append('"');
        for (var i = 0; i < text.Length && i < 64; i++)
        {
            var c = text[i];
            if (c < ' ' || char.IsSurrogate(c) || c == '\u007f')
            {
                line.Append("\\x").Append(((int)c).ToString("x2", System.Globalization.CultureInfo.InvariantCulture));
            }
            else
            {
                line.Append(c);
            }
        }

        return line.Append(text.Length > 64 ? "…\"" : "\"").ToString();
    }
}
