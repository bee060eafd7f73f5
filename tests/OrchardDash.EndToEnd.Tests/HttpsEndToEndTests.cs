/*
 * Runs the game against a real server process over TLS and checks the sync result through the
 * static game data, the game's log and its pages. Each test makes a certificate, starts a server
 * with that certificate's arguments, then calls Start to install a game with a chosen address,
 * account and trust. WaitForServiceCheck has to come before the assertions, because they read what
 * the sync left behind. Game state is process-wide, so one game is examined at a time and Dispose
 * resets that state.
 */
using OrchardDash.Engine;
using OrchardDash.Shared;

namespace OrchardDash.EndToEnd.Tests;

/// <summary>
/// The game and the real server over HTTPS, with a certificate the test makes: a game that
/// trusts it syncs; one that does not fails the sync with one clear line and plays on; a server
/// told to refuse plain HTTP refuses a game that still speaks it.
/// </summary>
public sealed class HttpsEndToEndTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case, including each theory row,
    /// gets its own folder.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "od-e2e-tls-" + Guid.NewGuid().ToString("N"));
    private readonly FixedLocalClock _clock = new(new DateTime(2026, 5, 4, 9, 0, 0, DateTimeKind.Local));

    public void Dispose()
    {
        ProcessState.ResetAll();
        // Directory.Delete throws when the folder is missing, so a test must have put something
        // under it, as the certificate does.
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// A TLS client matches the certificate against the host it asked for, so the one certificate
    /// has to cover both the address and the name.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("localhost")]
    public async Task A_game_that_trusts_the_servers_certificate_syncs_over_https(string host)
    {
        using var certificate = TestCertificate.Create(Path.Combine(_folder, "tls"));
        // Disposal runs in reverse order, so the server stops before its certificate is disposed.
        await using var server = await RealServer.WithIconsAsync(certificate.ServerArgs);
        var account = AccountKey.New();

        var first = Start(server, "device-a", account, $"https://{host}:{server.Port}/?", certificate.Trust());
        first.WaitForServiceCheck();
        Assert.Equal(1, GameData.activate_bool);
        Assert.Equal(1, GameData.NetAvailable);

        // An upload over TLS, then a second machine restores it over TLS.
        GameConfig.GemsNum = 4;
        GameData.SaveGemNum(true);
        GameData.saveHighSore(GameData.scoreMode_Index, 2200, true);
        first.Host.SetFocus(false);
        // Without this wait the second device could ask for the saved data before the upload has
        // finished.
        first.WaitFor(() => GameData.GameInterface!.PendingSyncs == 0, "the upload");

        // Only the account links the two devices: device-b has its own folder and an empty
        // settings store.
        var second = Start(server, "device-b", account, $"https://{host}:{server.Port}/?", certificate.Trust());
        second.WaitForServiceCheck();
        Assert.Equal(2200, GameData.getHighScore(0));
        Assert.Equal(4, GameConfig.GemsNum);
        Assert.DoesNotContain(second.Log, l => l.Contains("failed", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_game_that_does_not_trust_the_certificate_logs_one_line_and_plays_on()
    {
        using var certificate = TestCertificate.Create(Path.Combine(_folder, "tls"));
        await using var server = await RealServer.WithIconsAsync(certificate.ServerArgs);

        // Trusting some other certificate is no trust in this one.
        using var stranger = TestCertificate.Create(Path.Combine(_folder, "other"));
        // Null adds no trust at all, while the second pass trusts an unrelated certificate; both
        // must fail alike.
        foreach (var trust in new[] { null, stranger.Trust() })
        {
            var game = Start(server, "device-a", AccountKey.New(), $"https://127.0.0.1:{server.Port}/?", trust);
            game.WaitForServiceCheck();

            var failures = game.Log.Where(l => l.StartsWith("sync:", StringComparison.Ordinal)).ToList();
            // Exactly one line may start with "sync:", so a repeated failure message breaks the
            // test too.
            Assert.Single(failures);
            Assert.Contains("the saved-data request failed (TLS refused:", failures[0], StringComparison.Ordinal);
            Assert.Contains("playing on", failures[0], StringComparison.Ordinal);
            Assert.Equal(0, GameData.activate_bool);
            Assert.Equal(0, GameData.NetAvailable);

            // The game goes on: the menu's play button starts a level.
            var menu = Assert.IsType<MenuPage>(game.Control.CurrentPage);
            var main = Assert.IsType<MenuButtonWin>(menu.OpenWindow);
            game.WaitFor(() => DesktopKeys.IsLive(main.PlayButtom), "the play button");
            game.Tap(main.PlayButtom!);
            game.WaitFor(() => game.Control.CurrentPage is MainPage, "the game page");
        }
    }

    [Fact]
    public async Task A_server_that_refuses_plain_http_refuses_a_game_that_speaks_it_and_serves_one_that_speaks_tls()
    {
        using var certificate = TestCertificate.Create(Path.Combine(_folder, "tls"));
        await using var server = await RealServer.WithIconsAsync([.. certificate.ServerArgs, "--Server:RequireHttps=true"]);

        // Both games use the same port, so the scheme decides which one is refused.
        var plain = Start(server, "device-a", AccountKey.New(), $"http://127.0.0.1:{server.Port}/?", null);
        plain.WaitForServiceCheck();
        Assert.Contains(plain.Log, l => l == "sync: the saved-data request failed (HTTP 403 Forbidden); playing on");
        Assert.Equal(0, GameData.activate_bool);

        var tls = Start(server, "device-a", AccountKey.New(), $"https://127.0.0.1:{server.Port}/?", certificate.Trust());
        tls.WaitForServiceCheck();
        Assert.Equal(1, GameData.activate_bool);
    }

    /// <summary>
    /// Every call passes a new settings store, but the folder depends on the device name alone, so
    /// games with the same name in a test share it.
    /// </summary>
    private GameRig Start(RealServer server, string device, string account, string address, ExtraTrust? trust)
        => GameRig.Install(address, server.Address.ToString(), device, account, new MemorySettingsStore(), Path.Combine(_folder, device), _clock, trust);
}
