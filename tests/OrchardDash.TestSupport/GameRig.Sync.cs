using System.Diagnostics;
using System.Text;
using OrchardDash.Engine;

namespace OrchardDash.TestSupport;

/// <summary>
/// The rig at a bridge that talks to a scripted loopback server: the game data starts as in a new
/// process, the server's base address carries the loopback port and a path (the sync's ":7538"
/// then lands at the end of the path), and every request the server gets is kept.
/// </summary>
internal sealed partial class GameRig
{
    /// <summary>The path every sync request goes to: the base address's path with ":7538" at its end.</summary>
    public const string Target = "/sync:7538";

    private static readonly TimeSpan s_syncBound = TimeSpan.FromSeconds(10);

    private LoopbackServer? _server;
    private PhoneInterface? _bridge;
    private Func<LoopbackRequest, LoopbackReply> _reply = _ => LoopbackReply.Text("{}");

    /// <summary>The scripted loopback server of <see cref="SyncBridge"/>.</summary>
    public LoopbackServer Server => _server ?? throw new InvalidOperationException("this rig has no loopback server");

    public PhoneInterface Bridge => _bridge ?? throw new InvalidOperationException("this rig has no bridge of its own");

    /// <summary>The update events the bridge dispatched.</summary>
    public List<UpdateEvent> Events { get; } = new();

    /// <summary>The Android (or iOS) bridge alone in a headless world, its sync going to a scripted loopback server.</summary>
    public static GameRig SyncBridge(bool iphone = false, TimeSpan? timeout = null)
    {
        GameData.Reset();
        GameConfig.GemsNum = 0;
        GameConfig.GemChange = false;
        LevelConfig.unlock_level = 1000;
        var rig = new GameRig(new HeadlessHost(), 1);
        rig._owned.Add(new GameDataReset());
        rig._server = rig.Own(new LoopbackServer(r => rig._reply(r)));
        var go = rig.World.CreateObject("bridge");
        rig._bridge = iphone ? go.AddComponent<IphoneInterface>() : go.AddComponent<AndroidInterface>();
        GameData.GameInterface = rig._bridge;
        rig.BindHost(new GameSceneOptions
        {
            Platform = iphone ? GameConfig.IPHONE : GameConfig.ANDROID,
            NativeLayer = rig.HandNativeLayer,
            Transport = rig.Own(new HttpClientTransport(timeout ?? TimeSpan.FromSeconds(5))),
        });

        // The sync address and the device identifier, as the controller puts them in the game data at its start.
        rig.SyncTo(rig._server.Url("/sync"));
        GameData.Phone_UUID = "3f2a-device";
        GameData.PhoneRatio = "480x800";
        rig.Step();
        rig._bridge.AddEventListener(PhoneInterface.EVENT_UPDATE_COMPLETE, e => rig.Events.Add((UpdateEvent)e.data!));
        return rig;
    }

    public void Replies(Func<LoopbackRequest, LoopbackReply> reply) => _reply = reply;

    /// <summary>Hands the bridge another sync server address (one where nothing listens, say).</summary>
    public void SyncTo(string serverHost) => GameData.ServerHost = serverHost;

    public void Replies(string json) => _reply = _ => new LoopbackReply(200, Encoding.UTF8.GetBytes(json)) { ContentType = "application/json" };

    /// <summary>Steps frames, with a real pause between them, until no routine is left; every step must return promptly.</summary>
    public void RunUntilIdle()
    {
        var clock = Stopwatch.StartNew();
        do
        {
            Assert.True(clock.Elapsed < s_syncBound, "the sync routine did not end");
            Thread.Sleep(2);
            var step = Stopwatch.StartNew();
            Host.Step();
            Assert.True(step.Elapsed < TimeSpan.FromSeconds(1), "a frame waited on the network");
        }
        while (World.Routines.Count > 0);
    }

    /// <summary>The one request the server got, as name-value pairs in the order sent.</summary>
    public List<(string Name, string Value)> OnlyForm()
    {
        var request = Assert.Single(Server.Received);
        Assert.Equal("POST", request.Method);
        Assert.Equal(Target, request.Target);
        Assert.StartsWith("application/x-www-form-urlencoded", request.Headers["Content-Type"]);
        return ParseForm(request.BodyText);
    }

    public static List<(string Name, string Value)> ParseForm(string body)
    {
        var fields = new List<(string, string)>();
        foreach (var pair in body.Split('&'))
        {
            var eq = pair.IndexOf('=');
            fields.Add((Decode(pair[..eq]), Decode(pair[(eq + 1)..])));
        }

        return fields;
    }

    private static string Decode(string text) => Uri.UnescapeDataString(text.Replace('+', ' '));

    /// <summary>Puts the game data back as a new process has it, when the set-up ends.</summary>
    private sealed class GameDataReset : IDisposable
    {
        public void Dispose() => GameData.Reset();
    }
}
