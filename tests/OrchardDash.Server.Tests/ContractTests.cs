/*
 * Posts the game's forms to a running server and checks the replies: saved data by device and
 * account, uploads that merge into the best values, the configuration, downloads, request limits
 * and headers. The abstract ContractTests holds the tests that must pass on both stores, and its
 * two sealed subclasses run them on SQLite and PostgreSQL. Each of those tests gets a server of
 * its own from InitializeAsync, posts uploads first and then reads them back with saved-data
 * requests. The classes after them start their own servers, since they need special arguments or
 * configuration.
 */
using System.Net;
using System.Text.Json;
using OrchardDash.Shared;

namespace OrchardDash.Server.Tests;

/// <summary>The three requests and the downloads, answered the way the game reads them, on each store.</summary>
public abstract class ContractTests(StoreKind store) : IAsyncLifetime
{
    /// <summary>
    /// The keys are made once per test run and shared by both subclasses. Each belongs to one test,
    /// so what one test uploads for an account cannot show up in another's expectations; a new test
    /// should add its own key.
    /// </summary>
    private static readonly string Ann = AccountKey.New();
    private static readonly string Bob = AccountKey.New();
    private static readonly string Cy = AccountKey.New();
    private static readonly string Eve = AccountKey.New();
    private static readonly string Dee = AccountKey.New();
    private static readonly string Lev = AccountKey.New();

    /// <summary>
    /// Empty until InitializeAsync has run, which xUnit does before each test on a new instance of
    /// the class.
    /// </summary>
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync(store);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [StoreFact]
    public async Task First_device_gets_type_1_then_after_an_upload_the_same_device_gets_its_score_back()
    {
        var first = await _server.Post(TestServer.SavedDataForm("device-a"));
        Assert.Equal(200, first.Status);
        // Compared as a whole text, so the order of the items and the absence of spaces are part
        // of the contract, and so is the absence of Gems and score for an unknown device.
        Assert.Equal("""{"state":"success","iosid":"com.example.rate","type":1}""", first.Text);

        var upload = await _server.Post(TestServer.UploadForm("device-a", score: 2500, gems: 4));
        Assert.Equal(200, upload.Status);
        Assert.Equal("""{"state":"success","iosid":"com.example.rate"}""", upload.Text);

        // The game's store was lost: the known device asks again and gets type 2.
        var known = await _server.Post(TestServer.SavedDataForm("device-a"));
        Assert.Equal(200, known.Status);
        // Names lists the items in the order they were sent, so a moved, added or dropped item
        // fails here even if its value is right.
        Assert.Equal(["state", "iosid", "Gems", "type", "score", "LevelScoreString", "LevelStarString"], known.Names);
        Assert.Equal("success", known.String("state"));
        Assert.Equal(4, known.Int("Gems"));
        Assert.Equal(2, known.Int("type"));
        // The score and the level texts go out as strings, while Gems and type are numbers.
        Assert.Equal("2500", known.String("score"));
        Assert.Equal("1", known.String("LevelScoreString"));
        Assert.Equal("1", known.String("LevelStarString"));
    }

    [StoreFact]
    public async Task A_new_device_with_the_same_account_gets_the_accounts_score_and_gems_and_others_do_not()
    {
        // Saves under both the device and the account; the new phone below shares just the account
        // with it.
        Assert.Equal(200, (await _server.Post(TestServer.UploadForm("old-phone", score: 1800, gems: 3, account: Ann))).Status);

        var restored = await _server.Post(TestServer.SavedDataForm("new-phone", account: Ann));
        Assert.Equal(2, restored.Int("type"));
        Assert.Equal("1800", restored.String("score"));
        Assert.Equal(3, restored.Int("Gems"));

        // Another account, or no account, on a new device: nothing saved.
        foreach (var account in new[] { Bob, "", Ann.ToLowerInvariant() })
        {
            // The lower-case key shows that an account is matched by its exact letters. The same
            // device asks three times and still gets type 1, so asking does not make a device
            // known.
            var other = await _server.Post(TestServer.SavedDataForm("third-phone", account: account));
            Assert.Equal(1, other.Int("type"));
            Assert.DoesNotContain("Gems", other.Text, StringComparison.Ordinal);
        }

        // The new device's own later upload raises the account for the next device.
        await _server.Post(TestServer.UploadForm("new-phone", score: 2600, gems: 5, account: Ann));
        // A fourth device reads the account after 1800 and 3 were raised to 2600 and 5, which
        // proves that the upload reached the account and not just the row of new-phone.
        var next = await _server.Post(TestServer.SavedDataForm("fourth-phone", account: Ann));
        Assert.Equal("2600", next.String("score"));
        Assert.Equal(5, next.Int("Gems"));
    }

    [StoreFact]
    public async Task The_best_score_and_the_gems_are_never_lowered_by_a_later_upload()
    {
        await _server.Post(TestServer.UploadForm("device-b", score: 2500, gems: 9, account: Cy));
        var lower = await _server.Post(TestServer.UploadForm("device-b", score: 1200, gems: 2, account: Cy));
        Assert.Equal(200, lower.Status);

        // The first pair sends no account and so reads the device's row, the second is an unknown
        // device and so reads the account's. Both must keep 2500 and 9 after the upload of 1200
        // and 2.
        foreach (var (device, account) in new[] { ("device-b", ""), ("device-c", Cy) })
        {
            var saved = await _server.Post(TestServer.SavedDataForm(device, account: account));
            Assert.Equal("2500", saved.String("score"));
            Assert.Equal(9, saved.Int("Gems"));
        }
    }

    [StoreFact]
    public async Task Level_texts_merge_level_by_level_so_an_empty_or_lower_upload_changes_nothing()
    {
        // Score and gems stay the same from upload to upload, so that the level texts are what
        // changes.
        async Task Upload(string stars, string scores, int score = 10) =>
            Assert.Equal(200, (await _server.Post(TestServer.UploadForm("levels-phone", score, gems: 1, account: Lev, stars: stars, scores: scores))).Status);

        async Task AssertStored(string stars, string scores)
        {
            // Checks the two places an upload is kept: the device asked without the account, then
            // an unknown device asked with it.
            foreach (var (device, account) in new[] { ("levels-phone", ""), ("other-phone", Lev) })
            {
                var saved = await _server.Post(TestServer.SavedDataForm(device, account: account));
                Assert.Equal(stars, saved.String("LevelStarString"));
                Assert.Equal(scores, saved.String("LevelScoreString"));
            }
        }

        await Upload("3|2|0", "900|450|0");
        await Upload("", "");
        await AssertStored("3|2|0", "900|450|0");
        // Each level keeps its higher value: stars 3|2|0 with 1|3 give 3|3|0, scores 900|450|0
        // with 100|700|0|50 give 900|700|0|50. A shorter text leaves the remaining levels alone, a
        // longer one adds levels, and stars and scores need not be equally long.
        await Upload("1|3", "100|700|0|50");
        await AssertStored("3|3|0", "900|700|0|50");

        // A malformed text is refused as a whole: neither the texts nor the score of that upload are kept.
        (await _server.Post(TestServer.UploadForm("levels-phone", 5000, gems: 9, account: Lev, stars: "3|3|3", scores: "1||2"))).AssertError(400, 1);
        (await _server.Post(TestServer.UploadForm("levels-phone", 5000, gems: 9, account: Lev, stars: string.Join('|', Enumerable.Repeat("3", 101)), scores: ""))).AssertError(400, 1);
        // An empty level between two bars ("1||2") and a text of 101 levels are refused, while a
        // wholly empty text was accepted above. The stars of the first refused upload were well
        // formed, yet they are not merged either.
        await AssertStored("3|3|0", "900|700|0|50");
        // Still the 10 that Upload sends by default, not the 5000 of the refused uploads.
        Assert.Equal("10", (await _server.Post(TestServer.SavedDataForm("levels-phone"))).String("score"));
    }

    [StoreFact]
    public async Task A_device_with_its_own_higher_best_than_its_account_gets_the_higher_of_each()
    {
        // The device played long before its account was known, then once with it.
        await _server.Post(TestServer.UploadForm("tablet", score: 3000, gems: 1));
        // Now the device's row holds the higher of each, 3000 from the first upload and 6 gems
        // from the second, while the account's row starts with 100 and 6.
        await _server.Post(TestServer.UploadForm("tablet", score: 100, gems: 6, account: Eve));

        // The reply joins the two rows by taking the higher score and the higher gems; taking the
        // account's row alone would give 100.
        var own = await _server.Post(TestServer.SavedDataForm("tablet", account: Eve));
        Assert.Equal("3000", own.String("score"));
        Assert.Equal(6, own.Int("Gems"));

        // The account itself only ever saw the upload made with it.
        var other = await _server.Post(TestServer.SavedDataForm("laptop", account: Eve));
        Assert.Equal("100", other.String("score"));
        Assert.Equal(6, other.Int("Gems"));
    }

    /// <summary>
    /// In the first case the score comes from the device and the gems from the account, in the
    /// second it is the other way round, so taking one row whole would fail both. The third is a
    /// tie.
    /// </summary>
    [StoreTheory]
    [InlineData(3000, 1, 100, 6, "3000", 6)]
    [InlineData(100, 9, 5000, 2, "5000", 9)]
    [InlineData(40, 3, 40, 3, "40", 3)]
    public async Task A_device_and_its_account_give_back_the_higher_score_and_the_higher_gems_each(
        int deviceScore, int deviceGems, int accountScore, int accountGems, string score, int gems)
    {
        // The device's row holds only its own upload made without the account, the account's only
        // the upload another device made with it.
        var account = AccountKey.New();
        // The names begin with part of the fresh key so that the cases do not meet in each other's
        // rows.
        var device = "own-" + account[..4];
        await _server.Post(TestServer.UploadForm(device, deviceScore, deviceGems));
        await _server.Post(TestServer.UploadForm("other-" + account[..4], accountScore, accountGems, account: account));

        // The first request to name both the device and the account; until now the server had no
        // upload that links them.
        var restored = await _server.Post(TestServer.SavedDataForm(device, account: account));
        Assert.Equal(2, restored.Int("type"));
        Assert.Equal(score, restored.String("score"));
        Assert.Equal(gems, restored.Int("Gems"));
    }

    /// <summary>
    /// Whether a device is known depends on an upload having been made, not on its amounts: zeros
    /// and empty texts still turn type 1 into type 2. Otherwise a new player's device would look
    /// unknown for as long as nothing was scored.
    /// </summary>
    [StoreFact]
    public async Task An_upload_of_nothing_yet_from_a_known_device_is_still_saved_data()
    {
        Assert.Equal(1, (await _server.Post(TestServer.SavedDataForm("fresh-phone"))).Int("type"));
        Assert.Equal(200, (await _server.Post(TestServer.UploadForm("fresh-phone", 0, 0, stars: "", scores: ""))).Status);

        var saved = await _server.Post(TestServer.SavedDataForm("fresh-phone"));
        Assert.Equal(2, saved.Int("type"));
        Assert.Equal("0", saved.String("score"));
        Assert.Equal(0, saved.Int("Gems"));
    }

    [StoreFact]
    public async Task An_upload_refused_for_another_app_keeps_nothing_for_that_app()
    {
        (await _server.Post(TestServer.UploadForm("shared-phone", 900, 7, appId: 25))).AssertError(200, 2);

        // The same database served to app 25: the refused upload is not there, while one that app 25 is sent is.
        await using var other = await TestServer.StartAsync(TestServer.SampleConfig, database: _server.Database, extraArgs: "--Server:AppId=25");
        // The refusal came from the first server, so the check needs a second one that serves app
        // 25 from the same database; type 1 there means that no row was written before the app was
        // checked.
        Assert.Equal("""{"state":"success","iosid":"com.example.rate","type":1}""", (await other.Post(TestServer.SavedDataForm("shared-phone", appId: 25))).Text);
        Assert.Equal(200, (await other.Post(TestServer.UploadForm("phone-25", 300, 2, appId: 25))).Status);
        Assert.Equal("300", (await other.Post(TestServer.SavedDataForm("phone-25", appId: 25))).String("score"));
        (await _server.Post(TestServer.SavedDataForm("phone-25", appId: 25))).AssertError(400, 2);
        // Rows are kept per app: the device that app 25 has just saved is unknown to this server's
        // own app.
        Assert.Equal(1, (await _server.Post(TestServer.SavedDataForm("phone-25"))).Int("type"));
    }

    /// <summary>
    /// An empty device id is no key. Were it kept as one, all devices without an id would share a
    /// row, so the account alone must carry the upload, and an upload with neither is refused.
    /// </summary>
    [StoreFact]
    public async Task An_account_upload_from_a_device_without_an_id_is_kept_under_the_account()
    {
        var upload = await _server.Post(TestServer.UploadForm("", score: 700, gems: 1, account: Dee));
        Assert.Equal(200, upload.Status);
        // Asks without a device id too, so the 700 can have come from nowhere but the account.
        var restored = await _server.Post(TestServer.SavedDataForm("", account: Dee));
        Assert.Equal("700", restored.String("score"));

        // With neither a device nor an account there is nothing to keep it under.
        (await _server.Post(TestServer.UploadForm("", score: 700, gems: 1))).AssertError(400, 1);
    }

    [StoreFact]
    public async Task Configuration_goes_out_whole_for_another_version_and_as_type_0_for_the_held_one()
    {
        // The sample's updateVer is 3, and the held versions lie on both sides of it. A game
        // holding 7 gets the configuration too: the server compares for equality and not for
        // newer, so an operator can go back to a lower version.
        foreach (var held in new[] { 0, 2, 7 })
        {
            var reply = await _server.Post(TestServer.ConfigForm(held));
            Assert.Equal(200, reply.Status);
            // The server's own items come first, then those of the configuration file; the order
            // is checked as well as the names.
            Assert.Equal(
                ["state", "CongfigVersion", "type", "iosid", "updateVer", "Submit_Cha", "InAdShow", "TuiRate", "TuiIcon", "TuiAppId", "IAd_Show", "IAd_Unit", "FlowTuiIcon", "FlowTuiAppleId"],
                reply.Names);
            Assert.Equal("success", reply.String("state"));
            Assert.Equal(2, reply.Int("CongfigVersion"));
            Assert.Equal(1, reply.Int("type"));
            Assert.Equal("com.example.rate", reply.String("iosid"));
            Assert.Equal(3, reply.Int("updateVer"));
            Assert.Equal(5, reply.Int("Submit_Cha"));
            Assert.Equal(1, reply.Int("InAdShow"));
            Assert.Equal(4, reply.Int("TuiRate"));
            Assert.Equal("berry_icon", reply.String("TuiIcon"));
            Assert.Equal("com.example.berry", reply.String("TuiAppId"));
            Assert.Equal(0, reply.Int("IAd_Show"));
            Assert.Equal("ca-app-pub-1/2", reply.String("IAd_Unit"));
            Assert.Equal("flow_icon", reply.String("FlowTuiIcon"));
            Assert.Equal("id123456", reply.String("FlowTuiAppleId"));
        }

        // A game that holds version 3 gets the short reply, with CongfigVersion but without iosid
        // or any other item.
        var current = await _server.Post(TestServer.ConfigForm(3));
        Assert.Equal("""{"state":"success","CongfigVersion":2,"type":0}""", current.Text);
    }

    /// <summary>
    /// The three requests are refused with the same error type 2 but not the same status:
    /// configuration and upload answer 200, saved data 400.
    /// </summary>
    [StoreFact]
    public async Task A_request_for_another_app_gets_the_error_reply_and_a_saved_data_refusal_is_a_failed_request()
    {
        (await _server.Post(TestServer.ConfigForm(0, appId: 25))).AssertError(200, 2);
        (await _server.Post(TestServer.UploadForm("device-x", 10, 1, appId: 25))).AssertError(200, 2);

        // An error reply to the saved-data request would make the game stop asking, so it goes out as a 4xx.
        (await _server.Post(TestServer.SavedDataForm("device-x", appId: 25))).AssertError(400, 2);
    }

    [StoreFact]
    public async Task Files_come_from_the_files_folder_with_their_media_type()
    {
        var png = new byte[] { 0x89, 0x50, 0x4e, 0x47, 0x0d, 0x0a, 0x1a, 0x0a, 1, 2, 3 };
        // The folders and files are made after the server has started, so a file must be looked up
        // when it is asked for and not from a list made at the start.
        Directory.CreateDirectory(Path.Combine(_server.FilesPath, "images", "icon"));
        Directory.CreateDirectory(Path.Combine(_server.FilesPath, "GameConfig", "Mirelle"));
        await File.WriteAllBytesAsync(Path.Combine(_server.FilesPath, "images", "icon", "berry_icon.png"), png);
        await File.WriteAllTextAsync(Path.Combine(_server.FilesPath, "GameConfig", "Mirelle", "news.txt"), "x");

        var icon = await _server.Get("/images/icon/berry_icon.png");
        Assert.Equal(200, icon.Status);
        Assert.Equal("image/png", icon.ContentType);
        Assert.Equal(png, icon.Body);

        // The query is no part of the file's name, so a game may add one to get round a cache.
        var text = await _server.Get("/GameConfig/Mirelle/news.txt?cache=1");
        Assert.Equal(200, text.Status);
        Assert.Equal("x", text.Text);
        // Compares the beginning alone, as a charset follows the type; DownloadTests checks the
        // full value.
        Assert.StartsWith("text/plain", text.ContentType, StringComparison.Ordinal);

        (await _server.Get("/images/icon/missing.png")).AssertError(404, 4);
        (await _server.Get("/nowhere/at/all.png")).AssertError(404, 4);
    }

    [StoreFact]
    public async Task The_sync_address_takes_only_POST_and_other_addresses_only_GET()
    {
        (await _server.Get("/")).AssertError(405, 6);
        using var client = new HttpClient();
        using var post = await client.PostAsync(new Uri(_server.Address, "/images/icon/x.png"), new FormUrlEncodedContent([]));
        // A POST to a file address is answered with 404, while a DELETE there gets 405, as
        // ReplyHeaderTests shows.
        Assert.Equal(404, (int)post.StatusCode);
        using var put = await client.PutAsync(_server.Address, new FormUrlEncodedContent([]));
        Assert.Equal(405, (int)put.StatusCode);
        Assert.Equal("""{"state":"error","error_type":6}""", await put.Content.ReadAsStringAsync());
    }

    [StoreFact]
    public async Task Every_item_the_game_finds_by_a_text_search_is_in_the_text_exactly_when_it_is_in_the_object()
    {
        await _server.Post(TestServer.UploadForm("device-s", 90, 2));
        // One reply of each kind: saved data found and not found, configuration whole and short,
        // and an upload's.
        var replies = new[]
        {
            await _server.Post(TestServer.SavedDataForm("device-s")),
            await _server.Post(TestServer.SavedDataForm("device-new")),
            await _server.Post(TestServer.ConfigForm(0)),
            await _server.Post(TestServer.ConfigForm(3)),
            await _server.Post(TestServer.UploadForm("device-s", 95, 2)),
        };
        foreach (var reply in replies)
        {
            foreach (var key in new[] { "iosid", "Gems", "CongfigVersion" })
            {
                // Both sides must agree. A name that stands in the text but not in the object, for
                // instance inside a value, would make the game read an item that is not there;
                // ConfigTests has such values refused in the configuration file.
                Assert.Equal(reply.Json.TryGetProperty(key, out _), reply.Text.Contains(key, StringComparison.Ordinal));
            }
        }
    }
}

/// <summary>
/// xUnit does not run an abstract class, so the inherited tests run through this subclass and the
/// next, once per store.
/// </summary>
public sealed class SqliteContractTests() : ContractTests(StoreKind.Sqlite);

[OnPostgres]
public sealed class PostgresContractTests() : ContractTests(StoreKind.Postgres);

public sealed class ClientLimitTests
{
    [Fact]
    public async Task A_client_over_its_requests_per_minute_is_told_to_wait_with_the_error_reply()
    {
        // With a limit of 3, the two posts and the download use it up, and the fourth and fifth
        // requests are refused. A download that ends in 404 counts like a served request, and
        // posts and downloads share one count.
        await using var server = await TestServer.StartAsync(extraArgs: "--Server:RequestsPerMinutePerClient=3");
        Assert.Equal(200, (await server.Post(TestServer.ConfigForm(0))).Status);
        Assert.Equal(200, (await server.Post(TestServer.UploadForm("d", 5, 1))).Status);
        Assert.Equal(404, (await server.Get("/images/icon/none.png")).Status);
        (await server.Post(TestServer.SavedDataForm("d"))).AssertError(429, 7);
        (await server.Get("/images/icon/none.png")).AssertError(429, 7);
    }

    [Fact]
    public async Task Each_client_address_has_a_limit_of_its_own()
    {
        await using var server = await TestServer.StartAsync(extraArgs: "--Server:RequestsPerMinutePerClient=2");
        using var first = TestServer.ClientFrom(IPAddress.Loopback);
        // Another loopback address, so the server sees a second client although both run on this
        // machine.
        using var second = TestServer.ClientFrom(IPAddress.Parse("127.0.0.2"));

        Assert.Equal(200, (await server.PostFrom(first, TestServer.ConfigForm(0))).Status);
        Assert.Equal(200, (await server.PostFrom(first, TestServer.UploadForm("first-phone", 5, 1))).Status);
        (await server.PostFrom(first, TestServer.SavedDataForm("first-phone"))).AssertError(429, 7);

        // The first client's flood leaves the second its whole minute.
        Assert.Equal(200, (await server.PostFrom(second, TestServer.ConfigForm(0))).Status);
        // Asks for the first client's device and gets its score, so the limit goes by the address
        // and not by the device named in the form. This is the second client's second request; its
        // third is refused.
        Assert.Equal("5", (await server.PostFrom(second, TestServer.SavedDataForm("first-phone"))).String("score"));
        (await server.PostFrom(second, TestServer.ConfigForm(0))).AssertError(429, 7);
        (await server.PostFrom(first, TestServer.ConfigForm(0))).AssertError(429, 7);
    }
}

/// <summary>The headers a client and any cache between see: no store for the sync's replies, the methods an address takes, the wait after a flood.</summary>
public sealed class ReplyHeaderTests
{
    /// <summary>
    /// The last column is the expected Allow header; null means that the method was taken and no
    /// such header may appear.
    /// </summary>
    [Theory]
    [InlineData("GET", "/", 405, "POST")]
    [InlineData("PUT", "/", 405, "POST")]
    [InlineData("DELETE", "/images/icon/x.png", 405, "GET, HEAD")]
    [InlineData("POST", "/", 200, null)]
    public async Task A_sync_reply_is_never_cached_and_a_refused_method_names_the_ones_taken(string method, string path, int status, string? allow)
    {
        await using var server = await TestServer.StartAsync();
        using var client = new HttpClient();
        using var request = new HttpRequestMessage(new HttpMethod(method), new Uri(server.Address, path));
        if (method == "POST")
        {
            // The form is encoded by TestServer and sent as plain text under the form's media
            // type, so the request carries the same body as those of the other tests.
            request.Content = new StringContent(TestServer.Encode(TestServer.ConfigForm(0)), System.Text.Encoding.ASCII, "application/x-www-form-urlencoded");
        }

        using var reply = await client.SendAsync(request);
        Assert.Equal(status, (int)reply.StatusCode);
        // Holds for the refused DELETE at an image address as well: an error must not be cached,
        // while a served file may be, as DownloadTests checks.
        Assert.Equal("no-store", reply.Headers.CacheControl?.ToString());
        Assert.Equal(["nosniff"], reply.Headers.GetValues("X-Content-Type-Options"));
        Assert.False(reply.Headers.Contains("Server"));
        // HttpClient keeps Allow among the content's headers and gives an empty collection when it
        // is missing, which is turned into null here to match the test data.
        Assert.Equal(allow, reply.Content.Headers.Allow.Count == 0 ? null : string.Join(", ", reply.Content.Headers.Allow));
    }

    [Fact]
    public async Task A_client_over_its_limit_is_told_to_come_back_in_a_minute()
    {
        await using var server = await TestServer.StartAsync(extraArgs: "--Server:RequestsPerMinutePerClient=1");
        using var client = new HttpClient();
        using var first = await client.GetAsync(new Uri(server.Address, "/images/icon/none.png"));
        // The first answer is a 404 within the limit, so an error alone must not bring the header;
        // it belongs to the 429.
        Assert.Null(first.Headers.RetryAfter);
        using var second = await client.GetAsync(new Uri(server.Address, "/images/icon/none.png"));
        Assert.Equal(429, (int)second.StatusCode);
        Assert.Equal(TimeSpan.FromSeconds(60), second.Headers.RetryAfter?.Delta);
    }
}

/// <summary>A server without the optional items leaves them out, text and all.</summary>
public sealed class MinimalConfigTests
{
    /// <summary>
    /// Leaves out iosid and CongfigVersion, which the server accepts, and keeps the items it
    /// requires. Empty texts and a null IAd_Unit are allowed values, unlike a missing item, which
    /// ConfigTests expects to be refused.
    /// </summary>
    private const string Minimal = """
        {"updateVer": 1, "Submit_Cha": 0, "InAdShow": 0, "TuiRate": 0, "TuiIcon": "", "TuiAppId": "",
         "IAd_Show": 0, "IAd_Unit": null, "FlowTuiIcon": "", "FlowTuiAppleId": ""}
        """;

    [Fact]
    public async Task Without_iosid_and_CongfigVersion_no_reply_names_them()
    {
        await using var server = await TestServer.StartAsync(Minimal);
        var config = await server.Post(TestServer.ConfigForm(0));
        // The whole text is compared because the game searches the text: an optional item sent as
        // null or empty would still put its name there.
        Assert.Equal(
            """{"state":"success","type":1,"updateVer":1,"Submit_Cha":0,"InAdShow":0,"TuiRate":0,"TuiIcon":"","TuiAppId":"","IAd_Show":0,"IAd_Unit":null,"FlowTuiIcon":"","FlowTuiAppleId":""}""",
            config.Text);
        Assert.Equal("""{"state":"success","type":1}""", (await server.Post(TestServer.SavedDataForm("d"))).Text);
        Assert.Equal("""{"state":"success"}""", (await server.Post(TestServer.UploadForm("d", 1, 1))).Text);
        // A null in the file goes out as a JSON null; it is neither dropped nor turned into an
        // empty text.
        Assert.Equal(JsonValueKind.Null, config.Json.GetProperty("IAd_Unit").ValueKind);
    }
}
