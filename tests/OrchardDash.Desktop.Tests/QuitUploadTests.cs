using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using OrchardDash.Engine;

namespace OrchardDash.Desktop.Tests;

/// <summary>The quit's upload of what is pending: sent, answered when the server answers, and never holding the quit past its bound.</summary>
public sealed class QuitUploadTests : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly List<string> _received = new();

    public QuitUploadTests() => _listener.Start();

    public void Dispose() => _listener.Stop();

    private int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>Serves one request: keeps its text, then answers it, or holds the connection open without a word.</summary>
    private Task Serve(string? reply) => Task.Run(async () =>
    {
        using var client = await _listener.AcceptTcpClientAsync();
        var stream = client.GetStream();
        var buffer = new byte[8192];
        var text = new StringBuilder();
        while (!text.ToString().Contains("lScoreString", StringComparison.Ordinal))
        {
            var n = await stream.ReadAsync(buffer);
            if (n == 0)
            {
                return;
            }

            text.Append(Encoding.ASCII.GetString(buffer, 0, n));
        }

        lock (_received)
        {
            _received.Add(text.ToString());
        }

        if (reply is null)
        {
            await Task.Delay(TimeSpan.FromSeconds(20));
            return;
        }

        var body = Encoding.UTF8.GetBytes(reply);
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"));
        await stream.WriteAsync(body);
    });

    /// <summary>The game on the headless host's loop with the machine's clock, as the desktop runs it, with a best score and gems not yet uploaded.</summary>
    private (HeadlessHost Host, GameScene Scene) StartWithAPendingUpload()
    {
        var host = new HeadlessHost(clock: SystemHostClock.Shared);
        var store = new MemorySettingsStore();
        store.SetInt("activate", 1);
        var scene = GameScene.Build(host.World, new GameSceneOptions { Store = store, Transport = HttpClientTransport.Shared, ServerHost = $"http://127.0.0.1:{Port}/sync" });
        host.Scene = scene;
        host.Step();
        GameData.saveHighSore(0, 640, false);
        GameConfig.GemChange = true;
        return (host, scene);
    }

    [Fact]
    public void A_server_that_never_answers_holds_the_quit_no_longer_than_its_bound()
    {
        var serving = Serve(reply: null);
        var (host, scene) = StartWithAPendingUpload();

        var clock = Stopwatch.StartNew();
        host.Quit();
        Assert.InRange(clock.Elapsed, GameScene.DefaultQuitBound - TimeSpan.FromMilliseconds(50), TimeSpan.FromSeconds(1));
        Assert.Equal(GameScene.DefaultQuitBound, scene.QuitBound);

        Assert.True(SpinWait.SpinUntil(() => { lock (_received) { return _received.Count == 1; } }, TimeSpan.FromSeconds(5)));
        var request = _received[0];
        Assert.Contains("synctype=updatedata", request, StringComparison.Ordinal);
        Assert.Contains("&score=640&", request, StringComparison.Ordinal);
        Assert.False(GameConfig.GemChange);
        _ = serving;
    }

    [Fact]
    public void An_answer_that_comes_in_time_is_applied_before_the_quit_goes_on()
    {
        var serving = Serve("""{"state":"success","iosid":"rate-q1"}""");
        var (host, scene) = StartWithAPendingUpload();

        scene.QuitBound = TimeSpan.FromSeconds(5);
        var clock = Stopwatch.StartNew();
        host.Quit();
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(3), $"the quit waited {clock.Elapsed.TotalSeconds:0.00} s for an answer that came at once");
        Assert.Equal("rate-q1", GameData.RateAppId);
        Assert.True(SpinWait.SpinUntil(() => serving.IsCompleted, TimeSpan.FromSeconds(5)));
    }

    [Fact]
    public void With_nothing_pending_the_quit_sends_nothing_and_waits_for_nothing()
    {
        var host = new HeadlessHost(clock: SystemHostClock.Shared);
        var offline = host.Offline;
        host.Scene = GameScene.Build(host.World, new GameSceneOptions { Store = new MemorySettingsStore() });
        host.Step();
        var calls = offline.Calls;

        var clock = Stopwatch.StartNew();
        host.Quit();
        Assert.True(clock.Elapsed < TimeSpan.FromMilliseconds(200));
        Assert.Equal(calls, offline.Calls);
    }
}
