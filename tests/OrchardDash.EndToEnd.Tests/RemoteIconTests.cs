using OrchardDash.Engine;

namespace OrchardDash.EndToEnd.Tests;

/// <summary>The remote file cache against the real download server: an icon it serves is fetched once, then comes from the cache.</summary>
public sealed class RemoteIconTests : IAsyncLifetime
{
    private RealServer _server = null!;

    public async Task InitializeAsync() => _server = await RealServer.WithIconsAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task The_servers_icon_is_downloaded_into_the_cache_and_read_from_it_with_the_server_gone()
    {
        using var rig = GameRig.Downloads(imageHost: _server.Address.ToString());
        var host = rig.Host;

        var first = Load(host);
        Assert.Equal("done", first);
        var cached = Path.Combine(rig.CacheFolder, RealServer.RecommendedIcon + ".png");
        Assert.Equal(await File.ReadAllBytesAsync(Path.Combine(_server.IconFolder, RealServer.RecommendedIcon + ".png")), await File.ReadAllBytesAsync(cached));

        await _server.StopAsync();
        Assert.Equal("done", Load(host));
    }

    [Fact]
    public void A_name_the_server_does_not_serve_is_the_error_event_and_nothing_is_cached()
    {
        using var rig = GameRig.Downloads(imageHost: _server.Address.ToString());

        Assert.Equal("error", Load(rig.Host, "no_such_icon"));
        Assert.Empty(Directory.GetFiles(rig.CacheFolder));
    }

    /// <summary>Reads an icon as the prompts do and steps frames until one of the two events; "done" or "error".</summary>
    internal static string Load(HeadlessHost host, string icon = RealServer.RecommendedIcon)
    {
        var loader = host.World.CreateObject("UHttp").AddComponent<UHttp>();
        string? outcome = null;
        loader.AddEventListener(UHttp.EVENT_HTTP_LOCDCOMPLTE, () => outcome = "done");
        loader.AddEventListener(UHttp.EVENT_HTTP_ERROR, () => outcome = "error");
        loader.Read(icon + ".png", UHttp.image, true, false, GameData.ImageServiceHost + GameData.image_Path);
        GameRig.StepUntil(host, () => outcome is not null, 15);
        loader.Dispose();
        host.Step();
        return outcome ?? "none";
    }
}
