using System.Diagnostics;
using System.Text;
using OrchardDash.Engine;
using OrchardDash.Tests.Engine;

namespace OrchardDash.Tests.Services;

/// <summary>
/// A bridge in a headless world that talks to a scripted loopback server: the game data starts
/// as in a new process, the server's base address carries the loopback port and a path (the
/// sync's ":7538" then lands at the end of the path), and every request the server gets is kept.
/// </summary>
internal sealed class SyncRig : IDisposable
{
    private static readonly TimeSpan s_bound = TimeSpan.FromSeconds(10);

    private readonly HttpClientTransport _transport;
    private Func<LoopbackRequest, LoopbackReply> _reply = _ => LoopbackReply.Text("{}");

    public SyncRig(bool iphone = false, TimeSpan? timeout = null)
    {
        GameData.Reset();
        GameConfig.GemsNum = 0;
        GameConfig.GemChange = false;
        LevelConfig.unlock_level = 1000;
        Host = new HeadlessHost();
        _transport = new HttpClientTransport(timeout ?? TimeSpan.FromSeconds(5));
        Host.World.Http = _transport;
        Server = new HttpLoopbackServer(r => _reply(r));
        var go = Host.World.CreateObject("bridge");
        Bridge = iphone ? go.AddComponent<IphoneInterface>() : go.AddComponent<AndroidInterface>();
        GameData.Platform = iphone ? GameConfig.IPHONE : GameConfig.ANDROID;
        GameData.GameInterface = Bridge;
        GameData.ServerHost = Server.Url("/sync");
        GameData.Phone_UUID = "3f2a-device";
        GameData.PhoneRatio = "480x800";
        Host.Step();
        Bridge.AddEventListener(PhoneInterface.EVENT_UPDATE_COMPLETE, e => Events.Add((UpdateEvent)e.data!));
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public HttpLoopbackServer Server { get; }

    public PhoneInterface Bridge { get; }

    public ISettingsStore Store => GameData.Store;

    public List<UpdateEvent> Events { get; } = new();

    /// <summary>The path every request goes to: the base address's path with ":7538" at its end.</summary>
    public const string Target = "/sync:7538";

    public void Replies(Func<LoopbackRequest, LoopbackReply> reply) => _reply = reply;

    public void Replies(string json) => _reply = _ => new LoopbackReply(200, Encoding.UTF8.GetBytes(json)) { ContentType = "application/json" };

    /// <summary>Steps frames, with a real pause between them, until no routine is left; every step must return promptly.</summary>
    public void RunUntilIdle()
    {
        var clock = Stopwatch.StartNew();
        do
        {
            Assert.True(clock.Elapsed < s_bound, "the sync routine did not end");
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

    public void Dispose()
    {
        Server.Dispose();
        _transport.Dispose();
        GameData.Reset();
    }

    private static string Decode(string text) => Uri.UnescapeDataString(text.Replace('+', ' '));
}
