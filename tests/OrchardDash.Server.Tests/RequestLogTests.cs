/*
 * Runs real servers with a logger that collects their output, and checks the one line written per
 * request: its address, path, status, outcome and time, and that nothing private is in it.
 * RequestLines sends a fixed set of four requests and returns the lines, while the longer test
 * drives its own server through each outcome in a fixed order. Both stop the server before reading
 * the queue, then pick the request lines by logger category. RequestLog.Plain, which makes a path
 * fit to log, is tested directly.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;
using OrchardDash.Shared;

namespace OrchardDash.Server.Tests;

public sealed class RequestLogTests
{
    [Fact]
    public async Task Each_request_writes_one_line_with_its_outcome_and_none_of_its_fields()
    {
        // With no extra settings the log is at its default, which writes successes as well as
        // failures.
        var (requests, lines, key) = await RequestLines();
        Assert.Equal(4, requests.Length);
        Assert.Matches(@"^127\.0\.0\.1 POST / 200 upload \d+\.\dms$", requests[0]);
        Assert.Matches(@"^127\.0\.0\.1 POST / 200 upload, account text not a key, device only \d+\.\dms$", requests[1]);
        Assert.Matches(@"^127\.0\.0\.1 POST / 400 bad form \d+\.\dms$", requests[2]);
        // The escaped CR and LF stay escaped in the log, so a path cannot begin a line of its own.
        Assert.Matches(@"^127\.0\.0\.1 GET /images/icon/%0D%0Afake%20line 400 file path refused \d+\.\dms$", requests[3]);
        // Searches the lines of all categories, not only the request lines. The first nine
        // characters of the key are enough to match, so a shortened key would be found too.
        Assert.DoesNotContain(lines, l => l.Contains("SECRET", StringComparison.Ordinal) || l.Contains(key[..9], StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("Failures", 2)]
    [InlineData("None", 0)]
    public async Task The_request_log_can_be_turned_down_to_the_failures_or_off(string mode, int expected)
    {
        var (requests, _, _) = await RequestLines("--Server:RequestLog=" + mode);
        // Two of the four requests are answered with 400, hence 2 for Failures. With None the list
        // is empty and the check below has nothing to test, so this count carries that case.
        Assert.Equal(expected, requests.Length);
        Assert.All(requests, r => Assert.Contains(" 400 ", r, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Each_kind_of_request_and_refusal_is_named_on_its_line()
    {
        using var folder = new TempFolder();
        var icons = folder.Combine("files", "images", "icon");
        Directory.CreateDirectory(icons);
        await File.WriteAllTextAsync(Path.Combine(icons, "ok.png"), "PNG");
        await using (var big = File.Create(Path.Combine(icons, "big.png")))
        {
            // One byte over 2 MiB, 2097153 in all; setting the length avoids writing any content.
            big.SetLength((2 * 1024 * 1024) + 1);
        }

        await File.WriteAllTextAsync(folder.Combine("c.json"), TestServer.SampleConfig);
        var lines = new LineCollector();
        var database = folder.Combine("p.db");
        // The limit of 9 goes with the number of calls below: the tenth still reaches storage and
        // the eleventh is answered 429. Adding, removing or reordering calls can move that
        // refusal.
        var app = ServerApp.Build(
            ["--Server:Port=0", "--Server:Database=" + database, "--Server:ConfigFile=" + folder.Combine("c.json"), "--Server:FilesFolder=" + folder.Combine("files"), "--Server:RequestsPerMinutePerClient=9"],
            lines);
        await using (app)
        {
            await app.StartAsync();
            // Port 0 is replaced by a real one only when the server has started, so the address is
            // read after StartAsync.
            var address = new Uri(ServerApp.BoundAddresses(app).Single());
            using var client = new HttpClient();
            async Task Post(string path, params (string, string)[] fields)
            {
                using var content = new StringContent(TestServer.Encode(fields), System.Text.Encoding.ASCII, "application/x-www-form-urlencoded");
                using var reply = await client.PostAsync(new Uri(address, path), content);
            }

            async Task Get(string path)
            {
                using var reply = await client.GetAsync(new Uri(address, path));
            }

            // The calls are awaited one by one and must keep the order of the expected list, which
            // is compared by position.
            await Get("/");
            await Post("/elsewhere", TestServer.ConfigForm(0));
            await Post("/", TestServer.SavedDataForm("phone"));
            await Post("/", TestServer.ConfigForm(0));
            await Post("/", TestServer.UploadForm("", 10, 1));
            await Get("/images/icon/missing.png");
            await Get("/images/icon/big.png");
            await Get("/images/icon/ok.png");
            await Get("/healthz");
            // Takes the table away from the running server through a connection of its own, so
            // that the next upload fails in storage. It comes after the health request, which must
            // still report ok.
            await using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={database};Pooling=False"))
            {
                await connection.OpenAsync();
                await using var rename = connection.CreateCommand();
                rename.CommandText = "ALTER TABLE devices RENAME TO devices_away;";
                await rename.ExecuteNonQueryAsync();
            }

            await Post("/", TestServer.UploadForm("phone", 10, 1));
            await Post("/", TestServer.ConfigForm(0));
            // Stopping lets requests finish, so their lines, which may be written after the reply
            // has arrived, are in the queue before it is read.
            await app.StopAsync();
        }

        string[] expected =
        [
            "GET / 405 the sync address takes POST",
            "POST /elsewhere 404 no such address",
            "POST / 200 saved-data",
            "POST / 200 config",
            "POST / 400 upload without device or account",
            "GET /images/icon/missing.png 404 no such file",
            "GET /images/icon/big.png 404 file too large",
            "GET /images/icon/ok.png 200 file",
            "GET /healthz 200 health: ok",
            "POST / 500 storage failed: SQLite error 1: SQLite Error 1: 'no such table: devices'.",
            "POST / 429 too many requests",
        ];
        var requests = lines.Lines.Where(l => l.Category == "OrchardDash.Server.Requests").Select(l => l.Text).ToArray();
        Assert.Equal(expected.Length, requests.Length);
        for (var i = 0; i < expected.Length; i++)
        {
            // The expected text is escaped because it contains dots that a pattern would read as
            // wildcards; only the time is left open.
            Assert.Matches("^127\\.0\\.0\\.1 " + System.Text.RegularExpressions.Regex.Escape(expected[i]) + " \\d+\\.\\dms$", requests[i]);
        }
    }

    /// <summary>
    /// Control characters, spaces, DEL and non-ASCII each become one question mark, while ~, the
    /// last printable ASCII character, stays. The cut applies only above the bound and adds three
    /// dots, so abcdef with 3 gives abc... and abc stays whole.
    /// </summary>
    [Theory]
    [InlineData("/images/icon/a.png", 120, "/images/icon/a.png")]
    [InlineData("a\u0001b c\u007fd\u0085e~", 120, "a?b?c?d?e~")]
    [InlineData("/caf\u00e9", 120, "/caf?")]
    [InlineData("abcdef", 3, "abc...")]
    [InlineData("abc", 3, "abc")]
    [InlineData("", 3, "")]
    public void A_logged_path_keeps_only_printable_ASCII_and_is_cut_at_its_bound(string text, int max, string logged)
    {
        Assert.Equal(logged, RequestLog.Plain(text, max));
    }

    /// <summary>An upload under a key, one under an account text, a bad form and a refused path through a real server: its request lines, all its log lines and the key.</summary>
    private static async Task<(string[] Requests, string[] All, string Key)> RequestLines(params string[] extraArgs)
    {
        using var folder = new TempFolder();
        Directory.CreateDirectory(folder.Combine("files"));
        await File.WriteAllTextAsync(folder.Combine("c.json"), TestServer.SampleConfig);
        var lines = new LineCollector();
        // A new key per call, returned so that the caller can search the log for it.
        var key = AccountKey.New();
        var app = ServerApp.Build(
            ["--Server:Port=0", "--Server:Database=" + folder.Combine("p.db"), "--Server:ConfigFile=" + folder.Combine("c.json"), "--Server:FilesFolder=" + folder.Combine("files"), .. extraArgs],
            lines);
        await using (app)
        {
            await app.StartAsync();
            var address = new Uri(ServerApp.BoundAddresses(app).Single());
            using var client = new HttpClient();
            async Task Post(string body)
            {
                using var content = new StringContent(body, System.Text.Encoding.ASCII, "application/x-www-form-urlencoded");
                using var reply = await client.PostAsync(address, content);
            }

            // The phone and account texts contain SECRET so that a leak of either can be found in
            // the log.
            await Post(TestServer.Encode(TestServer.UploadForm("SECRET-PHONE", 10, 1, account: key)));
            await Post(TestServer.Encode(TestServer.UploadForm("SECRET-PHONE", 10, 1, account: "SECRET@MAIL")));
            await Post("synctype=updatedata&appId=24&phoneType=android&phoneId=SECRET-PHONE&score=-1");
            // The reply is only disposed, since the log line is what matters here.
            using (await client.GetAsync(new Uri(address, "/images/icon/%0D%0Afake%20line")))
            {
            }

            await app.StopAsync();
        }

        // Copied into arrays once the server is gone, so the caller gets a fixed set of lines.
        var requests = lines.Lines.Where(l => l.Category == "OrchardDash.Server.Requests").Select(l => l.Text).ToArray();
        return (requests, lines.Lines.Select(l => l.Text).ToArray(), key);
    }

    /// <summary>Keeps every log line with its category.</summary>
    private sealed class LineCollector : ILoggerProvider
    {
        /// <summary>
        /// A concurrent queue, because the server may log from several threads at once; it also
        /// keeps the order in which lines arrived.
        /// </summary>
        public ConcurrentQueue<(string Category, string Text)> Lines { get; } = new();

        public ILogger CreateLogger(string categoryName) => new Named(this, categoryName);

        /// <summary>
        /// Does nothing, so the lines stay readable after the server and its loggers are disposed.
        /// </summary>
        public void Dispose()
        {
        }

        private sealed class Named(LineCollector owner, string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

            /// <summary>
            /// Debug and trace output is left out; Information and above is kept.
            /// </summary>
            public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

            /// <summary>
            /// Formats the message at once, so the queue holds finished text and not the caller's
            /// state.
            /// </summary>
            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
                owner.Lines.Enqueue((category, formatter(state, exception)));
        }
    }
}
