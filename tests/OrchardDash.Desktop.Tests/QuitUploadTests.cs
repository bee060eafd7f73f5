/*
 * Runs the quit against a real loopback server, or with nothing to send, and times it with a
 * stopwatch. Two tests first leave a high score pending through StartWithAPendingUpload, then quit
 * and check both the time taken and the request the server kept. The rigs run on the system clock,
 * so the waits measured are real ones.
 */
using System.Diagnostics;
using OrchardDash.Engine;

namespace OrchardDash.Desktop.Tests;

/// <summary>The quit's upload of what is pending: sent, answered when the server answers, and never holding the quit past its bound.</summary>
public sealed class QuitUploadTests : IDisposable
{
    /// <summary>
    /// Set by Serve so that Dispose can close the server; stays null in the test that needs none.
    /// </summary>
    private LoopbackServer? _server;

    public void Dispose() => _server?.Dispose();

    /// <summary>A server that keeps each request and answers it, or holds the connection open without a word.</summary>
    private LoopbackServer Serve(string? reply) => _server = new LoopbackServer(_ => reply is null
        ? new LoopbackReply(200, []) { Hang = true }
        : LoopbackReply.Text(reply) with { ContentType = "application/json" });

    /// <summary>
    /// The score of 640 and the raised GemChange flag are what the quit finds to upload; both are
    /// set after the rig has started.
    /// </summary>
    private static GameRig StartWithAPendingUpload(LoopbackServer server)
    {
        var store = new MemorySettingsStore();
        store.SetInt("activate", 1);
        var rig = GameRig.Start(store: store, deviceId: "", serverHost: server.Url("/sync"), transport: HttpClientTransport.Shared, clock: SystemHostClock.Shared);
        GameData.saveHighSore(0, 640, false);
        GameConfig.GemChange = true;
        return rig;
    }

    [Fact]
    public void A_server_that_never_answers_holds_the_quit_no_longer_than_its_bound()
    {
        var server = Serve(reply: null);
        var rig = StartWithAPendingUpload(server);

        var clock = Stopwatch.StartNew();
        rig.Host.Quit();
        // The lower limit, with 50 ms of slack, shows that the quit did wait for an answer; the
        // upper one shows that it gave up.
        Assert.InRange(clock.Elapsed, GameScene.DefaultQuitBound - TimeSpan.FromMilliseconds(50), TimeSpan.FromSeconds(1));
        Assert.Equal(GameScene.DefaultQuitBound, rig.Scene.QuitBound);

        // The server records the request on its own time, perhaps after Quit has returned, so the
        // count is polled.
        Assert.True(SpinWait.SpinUntil(() => server.Received.Count == 1, TimeSpan.FromSeconds(5)));
        var request = Assert.Single(server.Received).BodyText;
        Assert.Contains("synctype=updatedata", request, StringComparison.Ordinal);
        Assert.Contains("&score=640&", request, StringComparison.Ordinal);
        // The flag is down even though no answer came.
        Assert.False(GameConfig.GemChange);
    }

    [Fact]
    public void An_answer_that_comes_in_time_is_applied_before_the_quit_goes_on()
    {
        var server = Serve("""{"state":"success","iosid":"rate-q1"}""");
        var rig = StartWithAPendingUpload(server);

        // A bound well above the 3 s limit below means that a quick return can only come from the
        // answer, not from the wait running out.
        rig.Scene.QuitBound = TimeSpan.FromSeconds(5);
        var clock = Stopwatch.StartNew();
        rig.Host.Quit();
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(3), $"the quit waited {clock.Elapsed.TotalSeconds:0.00} s for an answer that came at once");
        Assert.Equal("rate-q1", GameData.RateAppId);
        Assert.Contains("lScoreString", Assert.Single(server.Received).BodyText, StringComparison.Ordinal);
    }

    [Fact]
    public void With_nothing_pending_the_quit_sends_nothing_and_waits_for_nothing()
    {
        var rig = GameRig.Start(deviceId: "", clock: SystemHostClock.Shared);
        // Counted before the quit, so calls made while starting do not matter.
        var calls = rig.Http.Calls.Count;

        var clock = Stopwatch.StartNew();
        rig.Host.Quit();
        Assert.True(clock.Elapsed < TimeSpan.FromMilliseconds(200));
        Assert.Equal(calls, rig.Http.Calls.Count);
    }
}
