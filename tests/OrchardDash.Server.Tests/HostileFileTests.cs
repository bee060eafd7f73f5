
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

        // A watchdog on a thread of its own, not the pool's: if the pipe held the server's threads,
        // no task of this test could run either, so the watchdog lets the pipe go and the test fails.
        using var answered = new ManualResetEventSlim();
        var released = false;
        var watchdog = new Thread(() =>
        {
            if (answered.Wait(TimeSpan.FromSeconds(20)))
            {
                return;
            }

            // Each blocked open goes on to the next request for the pipe, which blocks again.
            released = true;
            while (!answered.Wait(20))
            {
                pipe.Dispose();
            }
        })
        { IsBackground = true };
        watchdog.Start();

        // As many as the default limit lets one client send in half a minute, all at once.
        Reply[] replies;
        try
        {
            replies = await Task.WhenAll(Enumerable.Range(0, 300).Select(_ => server.Get("/images/icon/pipe.png")));
        }
        finally
        {
            answered.Set();
            watchdog.Join();
        }

        Assert.False(released, "the requests for the pipe were answered only once the pipe was let go");
        Assert.All(replies, reply => reply.AssertError(404, 4));
        Assert.Equal([1, 2, 3], (await server.Get("/images/icon/real.png")).Body);
        var saved = await server.Post(TestServer.SavedDataForm("device-1"));
        Assert.Equal(200, saved.Status);
    }
}
