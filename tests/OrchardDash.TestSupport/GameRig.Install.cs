using System.Diagnostics;
using System.Numerics;
using OrchardDash.Engine;

namespace OrchardDash.EndToEnd.Tests;

/// <summary>The native layer's side of an install: the commands the game sent.</summary>
internal sealed class NativeRecorder : INativeLayer
{
    public List<(string Command, string Argument)> Commands { get; } = new();

    public void onEvent(string command, string argument) => Commands.Add((command, argument));
}

/// <summary>
/// One start of one install of the game, headless, talking to the real server over the network:
/// its own settings store (kept across its starts), device identifier, account, data folder for
/// the download cache, and local clock. The sync server's address carries the server's free port
/// and ends in "?", so the sync's ":7538" lands in the query, which the server does not read.
/// </summary>
internal sealed class GameInstall
{
    private static readonly TimeSpan s_bound = TimeSpan.FromSeconds(15);

    public GameInstall(RealServer server, string deviceId, string account, ISettingsStore store, string dataFolder, FixedLocalClock clock)
    {
        Host = new HeadlessHost(7, clock);
        Host.World.Http = new HttpClientTransport(TimeSpan.FromSeconds(10));
        Store = store;
        Scene = GameScene.Build(Host.World, options: new GameSceneOptions
        {
            Store = store,
            DeviceIdentifier = deviceId,
            ServerHost = SyncAddress(server),
            Account = account,
        });
        GameData.ImageServiceHost = server.Address.ToString();
        UHttp.DataFolder = dataFolder;
        NativeActivity.Current = Native;
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public GameScene Scene { get; }

    public ISettingsStore Store { get; }

    public NativeRecorder Native { get; } = new();

    public GameControl Control => Scene.Control;

    public MenuPage? Menu => Control.CurrentPage as MenuPage;

    /// <summary>The base address that reaches <paramref name="server"/> on its own port.</summary>
    public static string SyncAddress(RealServer server) => $"http://127.0.0.1:{server.Port}/?";

    /// <summary>Steps frames, with real pauses, until the condition holds (the network runs in real time).</summary>
    public void Until(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < s_bound, what + ": not in time");
            Thread.Sleep(2);
            Host.Step();
        }
    }

    /// <summary>Runs past the service check (0.3 s after start) until its request has its answer.</summary>
    public void WaitForServiceCheck()
    {
        Until(() => Control.DelayTimer is null, "the service check");
        Until(() => GameData.GameInterface is { PendingSyncs: 0 }, "the service request");
        Host.Step(2);
    }

    /// <summary>Presses on an object's centre and releases there, through the pointer, as a player clicks it.</summary>
    public void Tap(Component target)
    {
        var s = Scene.Camera.WorldToScreenPoint(target.transform.position);
        Host.ClickScreen(new Vector2(s.X, s.Y));
    }

    public void Key(GameKey key)
    {
        Host.PressKey(key);
        Host.Step();
    }
}
