/*
 * Checks that an upload answered with 200 is still in PostgreSQL after server processes are
 * killed. Two Instance processes share one fresh schema, and a loop per device posts rising scores
 * through them while the main flow kills and restarts each in turn, paced by the count of
 * acknowledged uploads. The loops share the servers array, the acknowledged bag and the sent
 * scores, which are compared with the rows from ReadStored only once the loops have ended. Stored
 * values must lie between what was acknowledged and what was sent.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Npgsql;
using OrchardDash.Shared;
using Xunit.Abstractions;

namespace OrchardDash.Server.Tests;

/// <summary>Two server processes on one PostgreSQL database, each killed with SIGKILL in turn while both take uploads.</summary>
[OnPostgres]
public sealed class TwoInstanceKillTests(ITestOutputHelper output)
{
    /// <summary>
    /// With 12 devices on 3 accounts, device % 3 puts devices 0, 3, 6 and 9 on account 0, so an
    /// account row is contended by several devices as well as by both instances.
    /// </summary>
    private const int Devices = 12;
    private const int Accounts = 3;

    [StoreFact]
    public async Task Uploads_for_the_same_players_through_two_instances_survive_a_kill_of_either()
    {
        using var folder = new TempFolder();
        Directory.CreateDirectory(folder.Combine("files"));
        await File.WriteAllTextAsync(folder.Combine("online-config.json"), TestServer.SampleConfig);
        var database = await TestPostgres.NewSchemaAsync();
        var servers = new Instance[2];
        try
        {
            for (var i = 0; i < servers.Length; i++)
            {
                servers[i] = Instance.Start(folder, database);
            }

            using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            var acknowledged = new ConcurrentBag<(int Device, int Score)>();
            var sent = new int[Devices];
            using var stop = new CancellationTokenSource();

            // Every device sends rising scores, each upload to the next instance in turn, so both
            // instances write the same device and account rows at once. Scores rise by a step
            // that differs per device, and gems fall as the score rises, so "the highest wins"
            // is seen in both directions.
            var loops = Enumerable.Range(0, Devices).Select(d => Task.Run(async () =>
            {
                for (var n = 1; !stop.IsCancellationRequested; n++)
                {
                    var score = n * (d + 3);
                    // Recorded before the request, because a server can store a score and die
                    // before replying; the upper bound checked later must already cover that
                    // score.
                    Volatile.Write(ref sent[d], score);
                    // Device 0 sends score 3 to instance 1, then 6 to instance 0. The array is
                    // read on each pass, so a restarted instance is picked up.
                    var server = servers[(d + n) % servers.Length];
                    if (await server.Upload(client, Device(d), score, Gems(score), Account(d)))
                    {
                        acknowledged.Add((d, score));
                    }
                }
            })).ToArray();

            for (var victim = 0; victim < servers.Length; victim++)
            {
                // The first instance is killed at 150 acknowledged uploads and replaced at 210,
                // the second at 300 and 360.
                await Until(() => acknowledged.Count >= 150 * (victim + 1));
                servers[victim].Kill();
                await Until(() => acknowledged.Count >= (150 * (victim + 1)) + 60); // the other instance goes on alone
                servers[victim] = Instance.Start(folder, database);
            }

            await Until(() => acknowledged.Count >= 500);
            await stop.CancelAsync();
            // Cancellation is seen only between uploads, so a request under way still finishes and
            // may count; after this wait the bag and the sent scores are final.
            await Task.WhenAll(loops);

            var stored = await ReadStored(database);
            // A stored score above an acknowledged one is expected, since later uploads raise it;
            // a lower one in either row means the upload was lost.
            var lost = acknowledged.Count(a => stored.Devices[a.Device].Score < a.Score || stored.Accounts[d2a(a.Device)].Score < a.Score);
            output.WriteLine($"{acknowledged.Count} acknowledged uploads, {lost} lost");
            Assert.Equal(0, lost);
            for (var d = 0; d < Devices; d++)
            {
                // The highest acknowledged is there, and nothing higher than was ever sent.
                var best = acknowledged.Where(a => a.Device == d).Max(a => a.Score);
                Assert.InRange(stored.Devices[d].Score, best, sent[d]);
                // Gems are highest at the lowest score. If device 0's lowest acknowledged score is
                // 6, its gems must lie between 99,994 and the 99,997 of its first upload, score 3.
                Assert.InRange(stored.Devices[d].Gems, Gems(acknowledged.Where(a => a.Device == d).Min(a => a.Score)), Gems(d + 3));
            }

            for (var a = 0; a < Accounts; a++)
            {
                var mine = Enumerable.Range(0, Devices).Where(d => d2a(d) == a).ToArray();
                Assert.InRange(stored.Accounts[a].Score, acknowledged.Where(x => mine.Contains(x.Device)).Max(x => x.Score), mine.Max(d => sent[d]));
            }
        }
        finally
        {
            // Servers stop before their schema is dropped. An entry is null if an earlier start
            // threw.
            foreach (var server in servers)
            {
                server?.Kill();
            }

            await TestPostgres.DropSchemaAsync(database);
        }

        static int d2a(int device) => device % Accounts;
    }

    private static string Device(int d) => "both-" + d.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Made once per test process, so the uploads and ReadStored use the same keys.
    /// </summary>
    private static readonly string[] s_accounts = [.. Enumerable.Range(0, Accounts).Select(_ => AccountKey.New())];

    private static string Account(int d) => s_accounts[d % Accounts];

    /// <summary>Gems that fall as the score rises, never below 1.</summary>
    private static int Gems(int score) => Math.Max(1, 100_000 - score);

    private static async Task Until(Func<bool> condition)
    {
        var bound = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(bound.Elapsed < TimeSpan.FromSeconds(30), "the uploads did not get through in time");
            await Task.Delay(10);
        }
    }

    private static async Task<(Dictionary<int, (long Score, long Gems)> Devices, Dictionary<int, (long Score, long Gems)> Accounts)> ReadStored(string database)
    {
        var devices = new Dictionary<int, (long, long)>();
        var accounts = new Dictionary<int, (long, long)>();
        await using var connection = new NpgsqlConnection(database);
        await connection.OpenAsync();
        for (var d = 0; d < Devices; d++)
        {
            await using var read = new NpgsqlCommand("SELECT best_score, gems FROM devices WHERE phone_id = $1", connection) { Parameters = { new() { Value = Device(d) } } };
            // Disposed at the end of each pass, since the connection allows only one open reader
            // at a time.
            await using var row = await read.ExecuteReaderAsync();
            Assert.True(await row.ReadAsync(), "a device with acknowledged uploads is missing");
            devices[d] = (row.GetInt64(0), row.GetInt64(1));
        }

        for (var a = 0; a < Accounts; a++)
        {
            await using var read = new NpgsqlCommand("SELECT best_score, gems FROM accounts WHERE account = $1", connection) { Parameters = { new() { Value = Account(a) } } };
            await using var row = await read.ExecuteReaderAsync();
            Assert.True(await row.ReadAsync(), "an account with acknowledged uploads is missing");
            accounts[a] = (row.GetInt64(0), row.GetInt64(1));
        }

        return (devices, accounts);
    }

    /// <summary>One server process and its address.</summary>
    private sealed class Instance
    {
        private readonly Process _process;
        private readonly Uri _address;
        private bool _killed;

        private Instance(Process process, int port)
        {
            _process = process;
            _address = new Uri($"http://127.0.0.1:{port.ToString(CultureInfo.InvariantCulture)}/");
        }

        /// <summary>
        /// Arguments are evaluated left to right, so StartChild has set port before it is passed
        /// on.
        /// </summary>
        public static Instance Start(TempFolder folder, string database) => new(KillTests.StartChild(folder, out var port, database), port);

        /// <summary>Uploads; true only when the server acknowledged it (a killed server's requests fail).</summary>
        public async Task<bool> Upload(HttpClient client, string device, int score, int gems, string account)
        {
            using var form = new FormUrlEncodedContent(TestServer.UploadForm(device, score, gems, account).Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)));
            try
            {
                using var reply = await client.PostAsync(_address, form);
                // False means only that no 200 arrived; the score may still have been stored.
                return (int)reply.StatusCode == 200;
            }
            catch (HttpRequestException)
            {
                return false;
            }
            catch (TaskCanceledException)
            {
                return false;
            }
        }

        /// <summary>SIGKILL on Linux: no shutdown code runs.</summary>
        public void Kill()
        {
            // The test's cleanup may kill an instance again when its replacement failed to start;
            // the process is disposed by then, and HasExited would throw.
            if (_killed)
            {
                return;
            }

            _killed = true;
            if (!_process.HasExited)
            {
                _process.Kill();
                _process.WaitForExit();
            }

            _process.Dispose();
        }
    }
}
