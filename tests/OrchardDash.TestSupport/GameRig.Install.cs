using OrchardDash.Engine;

namespace OrchardDash.TestSupport;

/// <summary>The rig as one install of the game, headless, talking to a real server over the network.</summary>
internal sealed partial class GameRig
{
    /// <summary>
    /// One start of one install: its own settings store (kept across its starts), device
    /// identifier, account, data folder for the download cache and local clock; the sync goes to
    /// <paramref name="serverHost"/>, the downloads to <paramref name="imageHost"/>.
    /// </summary>
    public static GameRig Install(string serverHost, string imageHost, string deviceId, string account, ISettingsStore store, string dataFolder, FixedLocalClock clock, ExtraTrust? trust = null)
    {
        var rig = new GameRig(new HeadlessHost(7, clock), 7);
        rig.StartScene(new GameSceneOptions
        {
            Store = store,
            NativeLayer = rig.HandNativeLayer,
            Transport = rig.Own(new HttpClientTransport(TimeSpan.FromSeconds(10), trust)),
            DataFolder = dataFolder,
            DeviceIdentifier = deviceId,
            ServerHost = serverHost,
            Account = account,
            AccountChanged = rig.AccountsKept.Add,
        });
        ServeImagesFrom(imageHost);
        rig.Step();
        return rig;
    }

    /// <summary>Opens the high-score window from the main menu, through its button.</summary>
    public HighButtomWin OpenHighScore()
    {
        var main = WaitForMenuWindow<MenuButtonWin>(w => w.HighButtom);
        Tap(main.HighButtom!);
        return WaitForMenuWindow<HighButtomWin>(w => w.CopyButtom);
    }

    /// <summary>Runs past the service check (0.3 s after start) until its request has its answer.</summary>
    public void WaitForServiceCheck()
    {
        WaitFor(() => Control.DelayTimer is null, "the service check");
        WaitFor(() => GameData.GameInterface is { PendingSyncs: 0 }, "the service request");
        Host.Step(2);
    }
}
