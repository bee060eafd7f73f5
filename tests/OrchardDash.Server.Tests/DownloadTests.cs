/*
 * Asks a running server for files under its files folder and checks status, media type, length and
 * headers, along with the limits on file size and path. Each test gets a fresh server from
 * InitializeAsync, which also puts ok.png in the icon folder; tests that need other files write
 * them there before asking. Refusals come in two kinds: 404 with error type 4 when a well-formed
 * path leads to no file that can be served, and 400 when the path itself is not acceptable.
 */
namespace OrchardDash.Server.Tests;

/// <summary>The download endpoint: what is served, with which type and headers, and every way a download is refused.</summary>
public sealed class DownloadTests : IAsyncLifetime
{
    private const long Bound = 2 * 1024 * 1024;

    private TestServer _server = null!;

    /// <summary>
    /// Worked out at each use, as the server and its folder do not exist before InitializeAsync.
    /// </summary>
    private string Icons => Path.Combine(_server.FilesPath, "images", "icon");

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        Directory.CreateDirectory(Icons);
        // Three bytes long, which the HEAD test counts on.
        await File.WriteAllTextAsync(Path.Combine(Icons, "ok.png"), "PNG");
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The type comes from the name's ending, whatever its case; an unknown ending or none gives
    /// application/octet-stream. The content is plain text each time and plays no part.
    /// </summary>
    [Theory]
    [InlineData("a.png", "image/png")]
    [InlineData("A.PNG", "image/png")]
    [InlineData("a.jpg", "image/jpeg")]
    [InlineData("a.jpeg", "image/jpeg")]
    [InlineData("a.json", "application/json; charset=utf-8")]
    [InlineData("a.txt", "text/plain; charset=utf-8")]
    [InlineData("a.bin", "application/octet-stream")]
    [InlineData("noext", "application/octet-stream")]
    public async Task A_file_goes_out_whole_with_the_type_its_name_gives_and_may_be_cached(string name, string type)
    {
        await File.WriteAllTextAsync(Path.Combine(Icons, name), "body of " + name);
        using var client = new HttpClient();
        using var reply = await client.GetAsync(new Uri(_server.Address, "/images/icon/" + name));
        Assert.Equal(200, (int)reply.StatusCode);
        Assert.Equal(type, reply.Content.Headers.ContentType?.ToString());
        Assert.Equal("body of " + name, await reply.Content.ReadAsStringAsync());
        Assert.Equal(("body of " + name).Length, reply.Content.Headers.ContentLength);
        Assert.Equal("public, max-age=300", reply.Headers.CacheControl?.ToString());
        Assert.Equal(["nosniff"], reply.Headers.GetValues("X-Content-Type-Options"));
    }

    [Theory]
    [InlineData(Bound, 200)]
    [InlineData(Bound + 1, 404)]
    public async Task A_file_of_up_to_2_MB_is_served_and_a_larger_one_is_not_found(long length, int status)
    {
        // The block closes the file before the request, so the server does not meet a file still
        // open for writing.
        await using (var file = File.Create(Path.Combine(Icons, "big.png")))
        {
            // Sets the size without writing any content; 2097152 bytes are served, one more is
            // not.
            file.SetLength(length);
        }

        var reply = await _server.Get("/images/icon/big.png");
        if (status == 200)
        {
            Assert.Equal(200, reply.Status);
            Assert.Equal(length, reply.Body.Length);
        }
        else
        {
            reply.AssertError(404, 4);
        }
    }

    [Theory]
    [InlineData("/images")]
    [InlineData("/images/icon")]
    [InlineData("/images/icon/ok.png/inside")]
    [InlineData("/images/icon/missing.png")]
    [InlineData("/nowhere/at/all.png")]
    public async Task A_folder_or_nothing_at_the_path_is_not_found(string path)
    {
        (await _server.Get(path)).AssertError(404, 4);
    }

    public static TheoryData<string, int> PathBounds()
    {
        // Each bound comes as a pair: at it the path is looked for and gives 404, one past it
        // gives 400. The bounds are 128 characters in a segment, 8 segments and 512 characters in
        // the path.
        var segment = new string('s', 128);
        var eight = string.Concat(Enumerable.Repeat("/d", 8));
        // Three segments with their slashes take 3 * 129 = 387 characters and the last slash one
        // more, which leaves 124 letters to reach 512. No segment passes 128, so one letter more
        // breaks the total length alone.
        var long512 = "/" + segment + "/" + segment + "/" + segment + "/" + new string('s', 512 - (3 * 129) - 1);
        return new()
        {
            { "/" + segment, 404 },
            { "/" + segment + "s", 400 },
            { eight, 404 },
            { eight + "/d", 400 },
            { long512, 404 },
            { long512 + "s", 400 },
        };
    }

    [Theory]
    [MemberData(nameof(PathBounds))]
    public async Task A_path_at_its_bounds_is_looked_for_and_one_past_them_is_refused(string path, int status)
    {
        (await _server.RawGet(path)).AssertError(status, status == 404 ? 4 : 1);
    }

    /// <summary>
    /// The 32 is the length of the error reply, {"state":"error","error_type":4} or the same with
    /// another digit.
    /// </summary>
    [Theory]
    [InlineData("/images/icon/ok.png", 200, 3)]
    [InlineData("/images/icon/missing.png", 404, 32)]
    [InlineData("/images/.hidden", 400, 32)]
    [InlineData("/images", 404, 32)]
    public async Task A_HEAD_request_gets_the_status_and_length_of_the_GET_without_the_body(string path, int status, long length)
    {
        using var client = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Head, new Uri(_server.Address, path));
        using var reply = await client.SendAsync(request);
        Assert.Equal(status, (int)reply.StatusCode);
        Assert.Equal(length, reply.Content.Headers.ContentLength);
        Assert.Empty(await reply.Content.ReadAsByteArrayAsync());
        // The GET is sent as well, so the expected length is checked against a real body and not
        // just against the header.
        var get = await _server.Get(path);
        Assert.Equal(status, get.Status);
        Assert.Equal(length, get.Body.Length);
    }
}
