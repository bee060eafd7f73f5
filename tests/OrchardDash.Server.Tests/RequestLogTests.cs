using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;
using OrchardDash.Accounts;

namespace OrchardDash.Server.Tests;

public sealed class RequestLogTests
{
    [Fact]
    public async Task Each_request_writes_one_line_with_its_outcome_and_none_of_its_fields()
    {
        var (requests, lines, key) = await RequestLines();
        Assert.Equal(4, requests.Length);
        Assert.Matches(@"^127\.0\.0\.1 POST / 200 upload \d+\.\dms$", requests[0]);
        Assert.Matches(@"^127\.0\.0\.1 POST / 200 upload, account text not a key, device only \d+\.\dms$", requests[1]);
        Assert.Matches(@"^127\.0\.0\.1 POST / 400 bad form \d+\.\dms$", requests[2]);
        Assert.Matches(@"^127\.0\.0\.1 GET /images/icon/%0D%0Afake%20line 400 file path refused \d+\.\dms$", requests[3]);
        Assert.DoesNotContain(lines, l => l.Contains("SECRET", StringComparison.Ordinal) || l.Contains(key[..9], StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("Failures", 2)]
    [InlineData("None", 0)]
    public async Task The_request_log_can_be_turned_down_to_the_failures_or_off(string mode, int expected)
    {
        var (requests, _, _) = await RequestLines("--Server:RequestLog=" + mode);
        Assert.Equal(expected, requests.Length);
        Assert.All(requests, r => Assert.Contains(" 400 ", r, StringComparison.Ordinal));
    }

    /// <summary>An upload under a key, one under an account text, a bad form and a refused path through a real server: its request lines, all its log lines and the key.</summary>
    private static async Task<(string[] Requests, string[] All, string Key)> RequestLines(params string[] extraArgs)
    {
        using var folder = new TempFolder();
        Directory.CreateDirectory(folder.Combine("files"));
        await File.WriteAllTextAsync(folder.Combine("c.json"), TestServer.SampleConfig);
        var lines = new LineCollector();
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

            await Post(TestServer.Encode(TestServer.UploadForm("SECRET-PHONE", 10, 1, account: key)));
            await Post(TestServer.Encode(TestServer.UploadForm("SECRET-PHONE", 10, 1, account: "SECRET@MAIL")));
            await Post("synctype=updatedata&appId=24&phoneType=android&phoneId=SECRET-PHONE&score=-1");
            using (await client.GetAsync(new Uri(address, "/images/icon/%0D%0Afake%20line")))
            {
            }

            await app.StopAsync();
        }

        var requests = lines.Lines.Where(l => l.Category == "OrchardDash.Server.Requests").Select(l => l.Text).ToArray();
        return (requests, lines.Lines.Select(l => l.Text).ToArray(), key);
    }

    /// <summary>Keeps every log line with its category.</summary>
    private sealed class LineCollector : ILoggerProvider
    {
        public ConcurrentQueue<(string Category, string Text)> Lines { get; } = new();

        public ILogger CreateLogger(string categoryName) => new Named(this, categoryName);

        public void Dispose()
        {
        }

        private sealed class Named(LineCollector owner, string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

            public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
                owner.Lines.Enqueue((category, formatter(state, exception)));
        }
    }
}
