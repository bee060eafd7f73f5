/*
 * Runs the built server as a child process, kills it while eight devices upload rising scores, and
 * checks that no acknowledged upload is lost. Two dictionaries record for each device the last
 * score sent and the last one answered with 200; what is stored must lie between them. That is
 * checked first in the SQLite file directly and then through a second server started over the same
 * folder. StartChild, DotnetHost and ServerDll find and launch the child and learn its port from
 * its output.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using OrchardDash.Shared;

namespace OrchardDash.Server.Tests;

/// <summary>The server as its own process, killed with SIGKILL in the middle of uploads.</summary>
public sealed partial class KillTests
{
    /// <summary>
    /// The account shared by devices 0, 2, 4 and 6; the odd ones upload without an account.
    /// </summary>
    private static readonly string Even = AccountKey.New();

    [Fact]
    public async Task A_kill_during_uploads_leaves_a_database_that_opens_with_every_acknowledged_upload()
    {
        using var folder = new TempFolder();
        Directory.CreateDirectory(folder.Combine("files"));
        await File.WriteAllTextAsync(folder.Combine("online-config.json"), TestServer.SampleConfig);

        var server = StartChild(folder, out var port);
        var address = new Uri($"http://127.0.0.1:{port}/");
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };

        const int devices = 8;
        // Each loop writes only its own device's entry, sent before the request and acknowledged
        // after a 200. If the kill comes with 37 acknowledged and 38 on its way, the file may hold
        // 37 or 38 but nothing else.
        var acknowledged = new ConcurrentDictionary<int, int>();
        var sent = new ConcurrentDictionary<int, int>();
        using var stop = new CancellationTokenSource();
        var loops = Enumerable.Range(0, devices).Select(d => Task.Run(async () =>
        {
            // Scores rise by one, so a device's best score is also its latest stored upload, which
            // makes the range check below exact.
            for (var score = 1; !stop.IsCancellationRequested; score++)
            {
                sent[d] = score;
                using var form = new FormUrlEncodedContent(TestServer.UploadForm("killed-" + d.ToString(CultureInfo.InvariantCulture), score, gems: score % 50, account: d % 2 == 0 ? Even : "")
                    .Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)));
                try
                {
                    using var reply = await client.PostAsync(address, form);
                    if ((int)reply.StatusCode != 200)
                    {
                        // A refusal ends this device's loop; if that happens before its twentieth
                        // acknowledged upload, the assertion after the kill reports it.
                        return;
                    }

                    acknowledged[d] = score;
                }
                catch (HttpRequestException)
                {
                    return; // the server is gone
                }
                catch (TaskCanceledException)
                {
                    return;
                }
            }
        })).ToArray();

        // Let the uploads run until every device has had a few acknowledged, then kill mid-stream.
        var bound = Stopwatch.StartNew();
        // The count is tested first because Min throws on an empty collection and would ignore
        // devices without an entry. After 15 seconds the wait gives up, and the assertions below
        // fail if too little was acknowledged.
        while ((acknowledged.Count < devices || acknowledged.Values.Min() < 20) && bound.Elapsed < TimeSpan.FromSeconds(15))
        {
            await Task.Delay(20);
        }

        server.Kill(); // SIGKILL on Linux: no shutdown code runs
        await server.WaitForExitAsync();
        // Ends any loop still running, so that both dictionaries are final before they are read.
        await stop.CancelAsync();
        await Task.WhenAll(loops);
        Assert.Equal(devices, acknowledged.Count);
        Assert.All(acknowledged.Values, v => Assert.True(v >= 20, "too few uploads before the kill"));

        // The file opens, is whole, and holds every acknowledged score (an unacknowledged one may be there too).
        using (var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = folder.Combine("players.db"), Pooling = false }.ToString()))
        {
            db.Open();
            using var check = db.CreateCommand();
            check.CommandText = "PRAGMA integrity_check;";
            Assert.Equal("ok", check.ExecuteScalar() as string);
            for (var d = 0; d < devices; d++)
            {
                using var read = db.CreateCommand();
                read.CommandText = "SELECT best_score FROM devices WHERE phone_id = $id;";
                read.Parameters.AddWithValue("$id", "killed-" + d.ToString(CultureInfo.InvariantCulture));
                // A missing row gives null, which converts to 0; as at least 20 was acknowledged,
                // the range check then fails as it should.
                var stored = Convert.ToInt32(read.ExecuteScalar(), CultureInfo.InvariantCulture);
                Assert.InRange(stored, acknowledged[d], sent[d]);
            }
        }

        // A server started again over the same file gives each device its score back.
        await using var again = await TestServer.StartAsync(config: null, folder: folder);
        for (var d = 0; d < devices; d++)
        {
            var restored = await again.Post(TestServer.SavedDataForm("killed-" + d.ToString(CultureInfo.InvariantCulture)));
            Assert.Equal(2, restored.Int("type"));
            Assert.InRange(int.Parse(restored.String("score"), CultureInfo.InvariantCulture), acknowledged[d], sent[d]);
        }

        // The phone "fresh" never uploaded, so its score can come only from the account, which
        // must hold at least the best score acknowledged to an even device.
        var even = await again.Post(TestServer.SavedDataForm("fresh", account: Even));
        Assert.True(int.Parse(even.String("score"), CultureInfo.InvariantCulture) >= new[] { 0, 2, 4, 6 }.Max(d => acknowledged[d]));
    }

    /// <summary>Starts the built server with port 0 and reads the port it reports; <paramref name="database"/> is the folder's players.db when null.</summary>
    internal static Process StartChild(TempFolder folder, out int port, string? database = null)
    {
        // Output is redirected because port 0 lets the system choose a free port, and the child's
        // log line is where the number can be read.
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The uploads share one client address and a loop stops at its first refusal, so the
        // per-client request limit is set to 0 here. Request lines are raised to Warning to keep
        // them out of the output.
        foreach (var arg in new[]
        {
            ServerDll(), "--Server:Port=0", "--Server:ListenAddress=127.0.0.1",
            "--Server:Database=" + (database ?? folder.Combine("players.db")),
            "--Server:ConfigFile=" + folder.Combine("online-config.json"),
            "--Server:FilesFolder=" + folder.Combine("files"),
            "--Logging:LogLevel:OrchardDash.Server.Requests=Warning",
            "--Server:RequestsPerMinutePerClient=0",
        })
        {
            start.ArgumentList.Add(arg);
        }

        var process = Process.Start(start)!;
        var found = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            // Data is null when the stream ends. TrySetResult accepts a second matching line
            // without throwing.
            if (e.Data is not null && ListeningLine().Match(e.Data) is { Success: true } m)
            {
                found.TrySetResult(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
            }
        };
        // Standard error is read and dropped, because a redirected pipe that nobody reads fills up
        // and would block the child.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!found.Task.Wait(TimeSpan.FromSeconds(20)))
        {
            // The child is killed before the failure is raised, since the caller never receives
            // the process and could not end it.
            process.Kill();
            Assert.Fail("the server did not report its address");
        }

        port = found.Task.Result;
        return process;
    }

    [GeneratedRegex(@"listening on http://127\.0\.0\.1:(\d+)")]
    private static partial Regex ListeningLine();

    internal static string DotnetHost()
    {
        var self = Environment.ProcessPath;
        // Reuses the dotnet that runs the tests, so the child gets the same installation; under
        // another host, the name is looked up on the PATH.
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    /// <summary>The server's dll, built beside this test project with the same configuration.</summary>
    internal static string ServerDll()
    {
        // This assembly lives in tests/OrchardDash.Server.Tests/bin/<configuration>/<framework>/.
        var framework = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var configuration = framework.Parent!;
        // Four steps up from the configuration folder: bin, the test project, tests, and the
        // repository root.
        var repo = configuration.Parent!.Parent!.Parent!.Parent!;
        var dll = Path.Combine(repo.FullName, "src", "OrchardDash.Server", "bin", configuration.Name, framework.Name, "OrchardDash.Server.dll");
        Assert.True(File.Exists(dll), $"the server is not built at {dll}");
        return dll;
    }
}
