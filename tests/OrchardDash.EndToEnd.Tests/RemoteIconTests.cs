using OrchardDash.Engine;

namespace OrchardDash.EndToEnd.Tests;

/// <summary>The remote file cache against the real download server: an icon it serves is fetched once, then comes from the cache.</summary>
public sealed class RemoteIconTests : IAsyncLifetime
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "od-e2e-data-" + Guid.NewGuid().ToString("N"));
    private RealServer _server = null!;

    public async Task InitializeAsync()
    {
        ProcessState.ResetAll();
        GameScene.Bind(null, new GameSceneOptions { DataFolder = _data });
        _server = await RealServer.StartAsync();
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        ProcessState.ResetAll();
        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, recursive: true);
        }
    }

    [Fact]
    public async Task The_servers_icon_is_downloaded_into_the_cache_and_read_from_it_with_the_server_gone()
    {
        var host = new HeadlessHost();
        host.World.Http = new HttpClientTransport(TimeSpan.FromSeconds(5));
        GameData.ImageServiceHost = _server.Address.ToString();

        var first = Load(host);
        Assert.Equal("done", first);
        var cached = Path.Combine(_data, "Resources", RealServer.RecommendedIcon + ".png");
        Assert.Equal(await File.ReadAllBytesAsync(Path.Combine(_server.IconFolder, RealServer.RecommendedIcon + ".png")), await File.ReadAllBytesAsync(cached));

        await _server.StopAsync();
        Assert.Equal("done", Load(host));
    }

    [Fact]
    public void A_name_the_server_does_not_serve_is_the_error_event_and_nothing_is_cached()
    {
        var host = new HeadlessHost();
        host.World.Http = new HttpClientTransport(TimeSpan.FromSeconds(5));
        GameData.ImageServiceHost = _server.Address.ToString();

        Assert.Equal("error", Load(host, "no_such_icon"));
        Assert.Empty(Directory.GetFiles(Path.Combine(_data, "Resources")));
    }

    /// <summary>Reads an icon as the prompts do and steps frames until one of the two events; "done" or "error".</summary>
    internal static string Load(HeadlessHost host, string icon = RealServer.RecommendedIcon)
    {
        var loader = host.World.CreateObject("UHttp").AddComponent<UHttp>();
        string? outcome = null;
        loader.AddEventListener(UHttp.EVENT_HTTP_LOCDCOMPLTE, () => outcome = "done");
        loader.AddEventListener(UHttp.EVENT_HTTP_ERROR, () => outcome = "error");
        loader.Read(icon + ".png", UHttp.image, true, false, GameData.ImageServiceHost + GameData.image_Path);
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (outcome is null && DateTime.UtcNow < deadline)
        {
            host.Step();
            Thread.Sleep(2);
        }

        loader.Dispose();
        host.Step();
        return outcome ?? "none";
    }
}
