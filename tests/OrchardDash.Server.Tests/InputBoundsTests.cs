/*
 * Sends malformed forms, odd encodings, oversized bodies and escaping file paths to a real server
 * and checks the status and error type of each refusal, with accepted cases at the edge of each
 * rule beside them. xUnit runs InitializeAsync before and DisposeAsync after each test case, so
 * each has its own server, empty database and files. Most bad forms are the valid Upload text with
 * one piece replaced, which leaves that piece as the only possible cause of the refusal.
 */
using System.Text;

namespace OrchardDash.Server.Tests;

/// <summary>Hostile input: every refusal is the plain error reply, which never carries any of the request.</summary>
public sealed class InputBoundsTests : IAsyncLifetime
{
    /// <summary>
    /// A complete, valid upload that the cases below alter. Replace returns the text unchanged when
    /// it finds nothing, so editing a value here without its cases leaves them sending a valid
    /// form, and they fail because it is accepted.
    /// </summary>
    private const string Upload = "synctype=updatedata&appId=24&phoneType=android&phoneId=ECHO&gems=4&score=2500&lStarString=1&lScoreString=1&Ratio=720x1280&PName=ECHO&Emails=ECHO";

    /// <summary>
    /// Set by InitializeAsync before a test body runs, which is why the null is suppressed.
    /// </summary>
    private TestServer _server = null!;

    public async Task InitializeAsync()
    {
        // The server comes first because the paths below are taken from its own folder and files
        // folder.
        _server = await TestServer.StartAsync();

        // A file beside the files folder that a path escaping the folder would reach.
        await File.WriteAllTextAsync(_server.Folder.Combine("secret.txt"), "SECRET");
        // The one plain file here, used to show that ordinary paths still work.
        Directory.CreateDirectory(Path.Combine(_server.FilesPath, "images", "icon"));
        await File.WriteAllTextAsync(Path.Combine(_server.FilesPath, "images", "icon", "ok.png"), "PNG");
        await File.WriteAllTextAsync(Path.Combine(_server.FilesPath, ".hidden"), "SECRET");
        // Two ways out of the folder with no dots in the request: a link to the secret file
        // itself, and below it a link to the whole folder around it, through which
        // /outside/secret.txt would resolve.
        File.CreateSymbolicLink(Path.Combine(_server.FilesPath, "images", "link.txt"), _server.Folder.Combine("secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(_server.FilesPath, "outside"), _server.Folder.Path);
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Each string becomes a test case of its own. Numbers sit just past a limit where there is
    /// one: 2147483648 is the largest int32 plus one, and 129, 65 and 255 characters are one too
    /// many for phoneId, PName and Emails. An unescaped plus in appId=+24 decodes to a space, so
    /// that case and %2B24 test different characters. The last case has 44 fields, four real ones
    /// and forty extra.
    /// </summary>
    public static TheoryData<string> BadForms() => new()
    {
        // fields missing
        "synctype=updatedata&appId=24&phoneType=android&phoneId=ECHO&Ratio=1x1&PName=ECHO",
        "synctype=updatedata&appId=24&phoneType=android&phoneId=ECHO&gems=4&Ratio=1x1&PName=ECHO&Emails=ECHO",
        Upload.Replace("&lScoreString=1", "", StringComparison.Ordinal),
        "synctype=branddata&appId=24&phoneType=android",
        "appId=24&phoneType=android&ver=0",
        "",
        // integers that are not plain int32 digits
        Upload.Replace("appId=24", "appId=-24", StringComparison.Ordinal),
        Upload.Replace("appId=24", "appId=%2B24", StringComparison.Ordinal),
        Upload.Replace("appId=24", "appId=+24", StringComparison.Ordinal),
        Upload.Replace("appId=24", "appId=24.0", StringComparison.Ordinal),
        Upload.Replace("score=2500", "score=-5", StringComparison.Ordinal),
        Upload.Replace("score=2500", "score=2147483648", StringComparison.Ordinal),
        Upload.Replace("score=2500", "score=99999999999999999999999999", StringComparison.Ordinal),
        Upload.Replace("score=2500", "score=1e3", StringComparison.Ordinal),
        Upload.Replace("score=2500", "score=", StringComparison.Ordinal),
        Upload.Replace("gems=4", "gems=0x10", StringComparison.Ordinal),
        Upload.Replace("gems=4", "gems=%EF%BC%94", StringComparison.Ordinal),
        "synctype=branddata&appId=24&phoneType=android&ver=-1",
        // texts out of bounds or of the wrong form
        Upload.Replace("phoneId=ECHO", "phoneId=" + new string('E', 129), StringComparison.Ordinal),
        Upload.Replace("PName=ECHO", "PName=" + new string('E', 65), StringComparison.Ordinal),
        Upload.Replace("Emails=ECHO", "Emails=" + new string('E', 255), StringComparison.Ordinal),
        Upload.Replace("lStarString=1", "lStarString=1%7CECHO", StringComparison.Ordinal),
        Upload.Replace("lStarString=1", "lStarString=1%7C", StringComparison.Ordinal),
        Upload.Replace("phoneType=android", "phoneType=ECHO", StringComparison.Ordinal),
        Upload.Replace("synctype=updatedata", "synctype=ECHO", StringComparison.Ordinal),
        // broken encodings
        Upload.Replace("PName=ECHO", "PName=ECHO%G1", StringComparison.Ordinal),
        Upload.Replace("PName=ECHO", "PName=ECHO%4", StringComparison.Ordinal),
        Upload.Replace("PName=ECHO", "PName=ECHO%C3%28", StringComparison.Ordinal),
        Upload.Replace("PName=ECHO", "PName=ECHO%ED%A0%80", StringComparison.Ordinal),
        Upload.Replace("PName=ECHO", "PName=ECHO%C0%AE", StringComparison.Ordinal),
        Upload.Replace("PName=ECHO", "PName=ECHO%00", StringComparison.Ordinal),
        Upload.Replace("PName=ECHO", "PName=ECHO%0AECHO", StringComparison.Ordinal),
        Upload.Replace("PName=ECHO", "PName=ECHO%7F", StringComparison.Ordinal),
        Upload.Replace("PName=ECHO", "PName=ECHO%C2%80", StringComparison.Ordinal),
        Upload.Replace("PName=ECHO", "PName=ECHO%C2%9F", StringComparison.Ordinal),
        // one upload field makes the form an upload, which then lacks the others
        "synctype=updatedata&appId=24&phoneType=android&phoneId=ECHO&score=4&Ratio=1x1&PName=ECHO&Emails=ECHO",
        "synctype=updatedata&appId=24&phoneType=android&phoneId=ECHO&lStarString=1&Ratio=1x1&PName=ECHO&Emails=ECHO",
        "synctype=updatedata&appId=24&phoneType=android&phoneId=ECHO&lScoreString=1&Ratio=1x1&PName=ECHO&Emails=ECHO",
        // a broken escape in a field the server does not read, in a value or in a name
        "synctype=branddata&appId=24&phoneType=android&ver=0&x=%G1",
        "synctype=branddata&appId=24&phoneType=android&ver=0&%G1=x",
        // a field name over its bound
        "synctype=branddata&appId=24&phoneType=android&ver=0&" + new string('n', 33) + "=ECHO",
        // a field twice
        Upload + "&score=99999",
        "synctype=branddata&appId=24&phoneType=android&ver=0&ver=1",
        // too many fields
        "synctype=branddata&appId=24&phoneType=android&ver=0" + string.Concat(Enumerable.Range(0, 40).Select(i => $"&f{i}=ECHO")),
    };

    [Theory]
    [MemberData(nameof(BadForms))]
    public async Task A_form_that_is_not_one_of_the_games_gets_the_error_reply(string form)
    {
        // PostRaw takes the body as text, so broken escapes and repeated fields are not tidied by
        // a form encoder first.
        var reply = await _server.PostRaw(form);
        reply.AssertError(400, 1);
    }

    [Theory]
    [InlineData("my+phone", "my%20phone", true)]
    [InlineData("a%2Bb", "a%2bb", true)]
    [InlineData("a%2Bb", "a+b", false)]
    [InlineData("a+b", "a%2Bb", false)]
    [InlineData("%6a%6f%c3%A9", "jo%C3%a9", true)]
    public async Task A_plus_in_a_form_is_a_space_and_an_escaped_plus_is_a_plus(string uploadedId, string askedId, bool sameDevice)
    {
        // Stores score 2500 under the first spelling of the id; the request after it asks with the
        // second spelling and an empty Emails, so only the decoded id can connect the two.
        Assert.Equal(200, (await _server.PostRaw(Upload.Replace("phoneId=ECHO", "phoneId=" + uploadedId, StringComparison.Ordinal))).Status);
        var saved = await _server.PostRaw($"synctype=updatedata&appId=24&phoneType=android&phoneId={askedId}&Ratio=720x1280&PName=ECHO&Emails=");
        // Type 2 means saved data was found and type 1 that there was none. For example, a%2Bb is
        // stored as "a+b", while asking for a+b means "a b", another device, so the answer is 1.
        Assert.Equal(sameDevice ? 2 : 1, saved.Int("type"));
        if (sameDevice)
        {
            Assert.Equal("2500", saved.String("score"));
        }
    }

    /// <summary>
    /// An empty value is judged by its field: Emails and PName may be empty, but ver is then no
    /// integer, synctype no known request, and phoneId leaves an upload with neither device nor
    /// account. An empty pair, as in &amp;&amp; or a trailing &amp;, is skipped, while =3 has a
    /// value under an empty name and is refused.
    /// </summary>
    [Theory]
    [InlineData("synctype=updatedata&appId=24&phoneType=android&phoneId=d&Ratio=1x1&PName=p&Emails", 200, """{"state":"success","iosid":"com.example.rate","type":1}""")]
    [InlineData("synctype=updatedata&appId=24&phoneType=android&phoneId=d&Emails&Ratio=1x1&PName", 200, """{"state":"success","iosid":"com.example.rate","type":1}""")]
    [InlineData("synctype=branddata&&appId=24&phoneType=android&ver=3&", 200, """{"state":"success","CongfigVersion":2,"type":0}""")]
    [InlineData("synctype=branddata&appId=24&phoneType=android&ver", 400, """{"state":"error","error_type":1}""")]
    [InlineData("synctype=updatedata&appId=24&phoneType=android&phoneId&gems=1&score=1&lStarString=1&lScoreString=1&Ratio=1x1&PName=p&Emails=", 400, """{"state":"error","error_type":1}""")]
    [InlineData("synctype&appId=24&phoneType=android&ver=3", 400, """{"state":"error","error_type":1}""")]
    [InlineData("=3&synctype=branddata&appId=24&phoneType=android&ver=3", 400, """{"state":"error","error_type":1}""")]
    [InlineData("synctype=branddata&appId=24&phoneType=android&ver=3&nnnnnnnnnnnnnnnnnnnnnnnnnnnnnnnn=x", 200, """{"state":"success","CongfigVersion":2,"type":0}""")]
    public async Task A_field_without_an_equals_sign_is_an_empty_field_and_an_empty_pair_is_skipped(string form, int status, string reply)
    {
        var answer = await _server.PostRaw(form);
        Assert.Equal(status, answer.Status);
        Assert.Equal(reply, answer.Text);
    }

    [Fact]
    public async Task A_refused_upload_changes_nothing()
    {
        // The stored 100 is lower than any score in the two refused forms, so if either had been
        // saved, even in part, the best score read back would have risen.
        await _server.Post(TestServer.UploadForm("ECHO", score: 100, gems: 1));
        (await _server.PostRaw(Upload.Replace("score=2500", "score=2147483648", StringComparison.Ordinal))).AssertError(400, 1);
        (await _server.PostRaw(Upload + "&score=5000")).AssertError(400, 1);
        Assert.Equal("100", (await _server.Post(TestServer.SavedDataForm("ECHO"))).String("score"));
    }

    [Fact]
    public async Task The_largest_int32_and_texts_at_their_bounds_are_taken()
    {
        // 128 and 254 are the longest phoneId and Emails taken; one character more is refused in
        // BadForms.
        var phone = new string('p', 128);
        var account = new string('a', 254);
        var upload = TestServer.Encode(
            ("synctype", "updatedata"), ("appId", "24"), ("phoneType", "iphone"), ("phoneId", phone), ("gems", "2147483647"),
            ("score", "2147483647"), ("lStarString", "0|3|2|0"), ("lScoreString", "000000001|5"), ("Ratio", new string('9', 32)),
            ("PName", "Zoë 🍎 " + new string('n', 56)), ("Emails", account));
        Assert.Equal(200, (await _server.PostRaw(upload)).Status);

        // Asks with an empty Emails, so the data is found through the 128-character phoneId alone,
        // which also shows that the id was not cut when stored.
        var saved = await _server.Post(
            ("synctype", "updatedata"), ("appId", "24"), ("phoneType", "iphone"), ("phoneId", phone),
            ("Ratio", "1x1"), ("PName", ""), ("Emails", ""));
        Assert.Equal("2147483647", saved.String("score"));
        Assert.Equal(int.MaxValue, saved.Int("Gems"));
        // The leading zeros must survive: level texts come back as they were written, not as
        // parsed numbers.
        Assert.Equal("000000001|5", saved.String("LevelScoreString"));
        Assert.Equal("0|3|2|0", saved.String("LevelStarString"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task An_oversized_form_is_refused_whether_or_not_its_length_is_announced(bool chunked)
    {
        // The body is over 9000 bytes, and an unknown field such as pad is otherwise ignored, so
        // only size can refuse it. A chunked request has no Content-Length, so there the server
        // must notice the excess while reading.
        var body = Encoding.ASCII.GetBytes(Upload + "&pad=" + new string('E', 9000));
        var reply = await _server.PostBytes(body, chunked: chunked);
        reply.AssertError(413, 5);
    }

    /// <summary>
    /// The body is the valid Upload each time, so the content type alone causes the refusal.
    /// </summary>
    [Theory]
    [InlineData("application/json")]
    [InlineData("multipart/form-data; boundary=x")]
    [InlineData("text/plain")]
    public async Task A_body_that_is_not_a_url_encoded_form_is_refused(string contentType)
    {
        (await _server.PostRaw(Upload, contentType)).AssertError(400, 1);
    }

    /// <summary>
    /// The cases cover plain, escaped and doubly escaped dots, slashes and backslashes, a hidden
    /// name, unfinished escapes, links and a folder. In /%252e%252e/ one decoding gives %2e%2e, so
    /// a second one would turn it into a step upwards.
    /// </summary>
    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/images/../../secret.txt")]
    [InlineData("/images/icon/../../../secret.txt")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/%2E%2E%2Fsecret.txt")]
    [InlineData("/images%2f..%2f..%2fsecret.txt")]
    [InlineData("/images/%2e%2e%2f%2e%2e%2fsecret.txt")]
    [InlineData("/..%5csecret.txt")]
    [InlineData("/images\\..\\..\\secret.txt")]
    [InlineData("/%252e%252e/secret.txt")]
    [InlineData("/%c0%ae%c0%ae/secret.txt")]
    [InlineData("/%2fetc%2fpasswd")]
    [InlineData("//etc/passwd")]
    [InlineData("/.hidden")]
    [InlineData("/images/icon/ok.png%")]
    [InlineData("/images/icon/ok.png%4")]
    [InlineData("/images/link.txt")]
    [InlineData("/outside/secret.txt")]
    [InlineData("/images/icon/")]
    public async Task A_file_path_that_leaves_the_folder_or_is_not_plain_is_refused(string target)
    {
        // The target is passed as raw text because a Uri would fold the dot segments before
        // sending, and the server would never see them.
        var reply = await _server.RawGet(target);
        reply.AssertError(400, 1);
        // Both secret.txt and .hidden contain this word, so it would show up if either were
        // served.
        Assert.DoesNotContain("SECRET", reply.Text, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_decoded_NUL_in_the_path_is_refused_by_the_HTTP_layer_before_the_folder_is_asked()
    {
        // Only the status is checked, not the error reply, since the answer comes from the HTTP
        // layer. The missing PNG shows that the name was not cut at the NUL and ok.png served.
        var reply = await _server.RawGet("/images/icon/ok.png%00.txt");
        Assert.Equal(400, reply.Status);
        Assert.DoesNotContain("PNG", reply.Text, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_plain_path_beside_the_refused_ones_is_served()
    {
        // Without this counterpart, a server that refused all paths would pass the cases above.
        var reply = await _server.RawGet("/images/icon/ok.png");
        Assert.Equal(200, reply.Status);
        Assert.Equal("PNG", reply.Text);
        // %6F is the letter o, so an escape that decodes to a plain character is accepted.
        Assert.Equal(200, (await _server.RawGet("/images/icon/%6Fk.png")).Status);
    }
}
