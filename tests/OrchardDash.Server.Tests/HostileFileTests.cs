using OrchardDash.Tests.Support;

namespace OrchardDash.Server.Tests;

/// <summary>Files in the download folder that are not what a download should be.</summary>
public sealed class HostileFileTests
{
    [Fact]
    public async Task A_pipe_in_the_download_folder_is_refused_at_once_and_the_server_goes_on_answering()
    {
        await using var server = await TestServer.StartAsync();
        var icons = Path.Combine(server.FilesPath, "images", "icon");
        Directory.CreateDirectory(icons);
        await File.WriteAllBytesAsync(Path.Combine(icons, "real.png"), [1, 2, 3]);
        using var pipe = PipeFile.Make(Path.Combine(icons, "pipe.png"));

        // As many as the default limit lets one client send in half a minute, all at once.
        var asks = Enumerable.Range(0, 300).Select(_ => server.Get("/images/icon/pipe.png")).ToList();
        var all = Task.WhenAll(asks);
        var finished = await Task.WhenAny(all, Task.Delay(TimeSpan.FromSeconds(20)));

        Assert.Same(all, finished);
        Assert.All(await all, reply => reply.AssertError(404, 4));
        Assert.Equal([1, 2, 3], (await server.Get("/images/icon/real.png")).Body);
        var saved = await server.Post(TestServer.SavedDataForm("device-1"));
        Assert.Equal(200, saved.Status);
    }
}
