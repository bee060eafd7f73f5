/*
 * Checks how the server and its stores behave when the database is missing, read-only or failing,
 * and when an upload has nothing to write. The abstract class holds the tests both stores must
 * pass; each derived class supplies its own way to run SQL, break the database and make a
 * read-only one, and adds tests that only make sense for its store. Most tests send requests
 * through TestServer and then look behind it, at the database file, its WAL or the row versions.
 * The order matters throughout: a known state is written first, then disturbed, then read back.
 */
using System.Diagnostics;
using Npgsql;
using OrchardDash.Server.Storage;

namespace OrchardDash.Server.Tests;

/// <summary>What an operator and a load balancer see of the store: the health check, and a database that cannot be written.</summary>
public abstract class StoreOperationsTests(StoreKind store)
{
    [StoreFact]
    public async Task The_health_check_answers_200_while_the_database_answers_and_503_when_it_is_gone()
    {
        // With a limit of one request per minute, the second health check would be refused if it
        // were counted, so its 200 proves the exemption.
        await using var server = await TestServer.StartAsync(store, extraArgs: "--Server:RequestsPerMinutePerClient=1");
        var healthy = await server.Get("/healthz");
        Assert.Equal(200, healthy.Status);
        Assert.Equal("""{"state":"success"}""", healthy.Text);

        // Not counted against the client's requests per minute.
        Assert.Equal(200, (await server.Get("/healthz")).Status);

        await BreakDatabase(server);
        (await server.Get("/healthz")).AssertError(503, 3);
    }

    [StoreFact]
    public async Task A_database_that_cannot_be_written_stops_the_start_with_the_reason()
    {
        using var folder = new TempFolder();
        var database = await ReadOnlyDatabase(folder);
        // Build itself has to throw, before any StartAsync: the database is opened for writing
        // while the app is put together. The message must name both the reason and the setting to
        // change.
        var e = Assert.Throws<ServerApp.StartException>(() => ServerApp.Build(["--Server:Port=0", "--Server:Database=" + database]));
        Assert.Contains("cannot be written", e.Message, StringComparison.Ordinal);
        Assert.Contains("Server:Database", e.Message, StringComparison.Ordinal);
    }

    [StoreFact]
    public async Task A_database_that_fails_gets_the_error_reply_with_500_and_keeps_nothing_of_the_request()
    {
        await using var server = await TestServer.StartAsync(store);
        // The known state that the failures below must leave alone: score 100 and 1 gem.
        Assert.Equal(200, (await server.Post(TestServer.UploadForm("kept-phone", 100, 1))).Status);

        // Renaming the tables makes statements that name them fail while the connection and the
        // rows survive, so the same rows can be brought back and inspected. Both a known and an
        // unknown phone are tried, as an update and an insert could fail differently.
        await RunSql(server, "ALTER TABLE devices RENAME TO devices_away; ALTER TABLE accounts RENAME TO accounts_away;");
        (await server.Post(TestServer.UploadForm("kept-phone", 900, 9))).AssertError(500, 3);
        (await server.Post(TestServer.UploadForm("new-phone", 900, 9))).AssertError(500, 3);
        (await server.Post(TestServer.SavedDataForm("kept-phone"))).AssertError(500, 3);
        (await server.Post(TestServer.SavedDataForm("new-phone"))).AssertError(500, 3);

        // The configuration needs no database.
        Assert.Equal(200, (await server.Post(TestServer.ConfigForm(0))).Status);

        await RunSql(server, "ALTER TABLE devices_away RENAME TO devices; ALTER TABLE accounts_away RENAME TO accounts;");
        // Had any part of the failed upload of 900 and 9 been kept or retried later, it would show
        // here instead of 100 and 1.
        var kept = await server.Post(TestServer.SavedDataForm("kept-phone"));
        Assert.Equal("100", kept.String("score"));
        Assert.Equal(1, kept.Int("Gems"));
        // Type 1 means nothing is saved for this phone; a phone with saved progress gets type 2,
        // as the test of unchanged requests below shows. The failed upload therefore left no row
        // behind.
        Assert.Equal(1, (await server.Post(TestServer.SavedDataForm("new-phone"))).Int("type"));
    }

    /// <summary>Runs statements on the server's database through a connection of the test's own.</summary>
    private protected abstract Task RunSql(TestServer server, string sql);

    /// <summary>Makes the server's database unreachable underneath it.</summary>
    private protected abstract Task BreakDatabase(TestServer server);

    /// <summary>A "Database" setting for a database that exists but takes no writes.</summary>
    private protected abstract Task<string> ReadOnlyDatabase(TempFolder folder);
}

public sealed class SqliteStoreOperationsTests() : StoreOperationsTests(StoreKind.Sqlite)
{
    /// <summary>
    /// Runs the server as a process of its own, because the exit code and the split between
    /// standard error and standard output can't be seen through ServerApp.Build.
    /// </summary>
    [Fact]
    public async Task The_built_server_on_a_read_only_file_exits_with_2_and_one_line()
    {
        using var folder = new TempFolder();
        var start = new ProcessStartInfo(KillTests.DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The DLL path has to come first: the dotnet host takes it as the program to run and hands
        // the remaining arguments to the server.
        foreach (var arg in new[] { KillTests.ServerDll(), "--Server:Port=0", "--Server:Database=" + await ReadOnlyDatabase(folder) })
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        // Both pipes are read from before the wait for exit. A child that fills an unread pipe
        // blocks on its next write, and the wait would then run into the 30 seconds.
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEndAsync();
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await process.WaitForExitAsync(bound.Token);
        Assert.Equal(2, process.ExitCode);
        // Dropping empty entries removes the piece after the final line break, so a message ending
        // in "\n" counts as one line. A stack trace would make more and fail the test.
        var lines = (await errors).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("orchard-dash-server: cannot start: the database ", lines[0], StringComparison.Ordinal);
        Assert.Contains("cannot be written", lines[0], StringComparison.Ordinal);
        Assert.Equal("", await output);
    }

    [Fact]
    public async Task A_database_file_in_a_folder_not_there_yet_gets_the_folder_made()
    {
        using var folder = new TempFolder();
        var path = folder.Combine("not", "yet", "players.db");
        // The block closes the first server before the file is checked and opened again. The path
        // lies in the test's own folder, so the second server finds the same file.
        await using (var server = await TestServer.StartAsync(database: path))
        {
            Assert.Equal(200, (await server.Post(TestServer.UploadForm("phone", 320, 4))).Status);
        }

        Assert.True(File.Exists(path));
        await using var again = await TestServer.StartAsync(database: path);
        Assert.Equal("320", (await again.Post(TestServer.SavedDataForm("phone"))).String("score"));
    }

    [Fact]
    public async Task A_file_where_the_database_folder_should_be_stops_the_start_with_the_reason()
    {
        using var folder = new TempFolder();
        // A plain file named "data" makes it impossible to create a folder of that name for
        // data/players.db.
        await File.WriteAllTextAsync(folder.Combine("data"), "not a folder");
        var e = Assert.Throws<ServerApp.StartException>(() => ServerApp.Build(["--Server:Port=0", "--Server:Database=" + folder.Combine("data", "players.db")]));
        Assert.Contains("Server:Database", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_request_that_changes_nothing_writes_nothing_to_the_file()
    {
        await using var server = await TestServer.StartAsync();
        var key = OrchardDash.Shared.AccountKey.New();
        Assert.Equal(200, (await server.Post(TestServer.UploadForm("quiet", 500, 5, account: key, stars: "3|1", scores: "90|20"))).Status);
        // SQLite in WAL mode appends changed pages to this file on commit, so its length shows
        // whether a request wrote anything. That holds while the WAL is short: once restarted, it
        // is overwritten from its beginning without growing.
        var wal = new FileInfo(server.DatabasePath + "-wal");
        var written = wal.Length;

        // The same upload again, lower ones, and saved-data requests of the same device and account.
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(200, (await server.Post(TestServer.UploadForm("quiet", 500, 5, account: key, stars: "3|1", scores: "90|20"))).Status);
            Assert.Equal(200, (await server.Post(TestServer.UploadForm("quiet", 400, 2, account: key, stars: "2", scores: "10"))).Status);
            Assert.Equal(2, (await server.Post(TestServer.SavedDataForm("quiet", account: key))).Int("type"));
        }

        // FileInfo keeps the length it read first. Without the refresh the comparison would be of
        // the old value with itself and could not fail.
        wal.Refresh();
        Assert.Equal(written, wal.Length);

        // Any raise is written: the score, the gems, one level.
        foreach (var (score, gems, stars) in new[] { (501, 5, "3|1"), (501, 6, "3|1"), (501, 6, "3|2") })
        {
            // Each step raises one thing over the step before: the score from 500 to 501, the gems
            // from 5 to 6, then the second level's stars from 1 to 2. The baseline moves along, so
            // every raise must add to the WAL by itself.
            Assert.Equal(200, (await server.Post(TestServer.UploadForm("quiet", score, gems, account: key, stars: stars, scores: "90|20"))).Status);
            wal.Refresh();
            Assert.True(wal.Length > written, $"the raise to {score}, {gems}, {stars} was not written");
            written = wal.Length;
        }
    }

    [Fact]
    public async Task Steady_uploads_keep_the_wal_short_and_every_one_is_in_the_file_once_it_is_closed()
    {
        using var folder = new TempFolder();
        var path = folder.Combine("players.db");
        // Enough uploads to pass the store's restart threshold several times over, whatever its
        // value.
        const int uploads = 3 * SqlitePlayerStore.RestartPages;
        static PlayerVisit Visit(int i) => new(24, "android", "phone-" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), "", "Player", "720x1280");
        var longest = 0L;
        using (var store = new SqlitePlayerStore(path))
        {
            for (var i = 0; i < uploads; i++)
            {
                await store.SaveAsync(Visit(i), new SavedProgress(i + 1, 1, "3", "100"), CancellationToken.None);
                // A new FileInfo each time reads the current length. The longest is kept because a
                // restart or a close would hide an earlier peak.
                longest = Math.Max(longest, new FileInfo(path + "-wal").Length);
            }
        }

        // Each new device writes at least one page to the WAL: kept whole it would pass 3,000 pages.
        const long page = 4096 + 24;
        // A WAL frame is a 4096-byte page plus a 24-byte header. At one page or more per upload, a
        // WAL never restarted would reach at least 3 times RestartPages, above the 2.5 allowed
        // here.
        Assert.True(longest < 2.5 * SqlitePlayerStore.RestartPages * page, $"the WAL grew to {longest / page} pages");
        // SQLite copies the WAL into the database and deletes it when the last connection closes,
        // so a leftover means a connection stayed open.
        Assert.False(File.Exists(path + "-wal"), "closing the store leaves a WAL behind");

        using var again = new SqlitePlayerStore(path);
        for (var i = 0; i < uploads; i++)
        {
            // Phone i was saved with score i + 1, so a lost upload (null) and a mixed-up one both
            // fail.
            Assert.Equal(i + 1, (await again.RestoreAsync(Visit(i), CancellationToken.None))?.BestScore);
        }
    }

    private protected override async Task RunSql(TestServer server, string sql)
    {
        // Without pooling, disposing the connection really closes the file; a pooled one would
        // keep it open beside the server's own.
        await using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={server.DatabasePath};Pooling=False");
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync();
    }

    private protected override Task BreakDatabase(TestServer server)
    {
        // On Unix an already open handle outlives the deletion, so a health check that only
        // queried an open connection would not notice.
        File.Delete(server.DatabasePath);
        return Task.CompletedTask;
    }

    /// <summary>
    /// A real database file whose header asks for a newer writer than SQLite is: SQLite opens it
    /// read-only. (A file without write permission would do too, but not for root, who runs CI.)
    /// </summary>
    private protected override async Task<string> ReadOnlyDatabase(TempFolder folder)
    {
        var path = folder.Combine("read-only.db");
        // The server creates a valid database with its tables and must be closed before the header
        // is patched, since a page left in the WAL would take precedence over the one in the file.
        await using (var server = await TestServer.StartAsync(database: path))
        {
            await server.Post(TestServer.UploadForm("kept", 10, 1));
        }

        await using (var file = new FileStream(path, FileMode.Open, FileAccess.ReadWrite))
        {
            // SQLite knows write versions 1 and 2, so 3 makes it refuse to write. The read version
            // in the next byte stays as it was, which is why the file still opens.
            file.Position = 18; // the file format's write version
            file.WriteByte(3);
        }

        return path;
    }
}

[OnPostgres]
public sealed class PostgresStoreOperationsTests() : StoreOperationsTests(StoreKind.Postgres)
{
    /// <summary>
    /// Disposing the server drops its schema again, so DropSchemaAsync has to accept one that is
    /// already gone.
    /// </summary>
    private protected override Task BreakDatabase(TestServer server) => TestPostgres.DropSchemaAsync(server.Database);

    private protected override async Task RunSql(TestServer server, string sql)
    {
        await using var connection = new NpgsqlConnection(server.Database);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    [StoreFact]
    public async Task An_upload_that_raises_nothing_takes_no_row_lock_and_leaves_both_rows_as_they_were()
    {
        await using var server = await TestServer.StartAsync(StoreKind.Postgres);
        var key = OrchardDash.Shared.AccountKey.New();
        Assert.Equal(200, (await server.Post(TestServer.UploadForm("quiet", 500, 5, account: key, stars: "3|1", scores: "90|20"))).Status);
        await using var connection = new NpgsqlConnection(server.Database);
        await connection.OpenAsync();
        var before = await RowVersions(connection);

        // Another session holds both rows: an upload that had to write them would wait for it.
        await using (var hold = await connection.BeginTransactionAsync())
        {
            // FOR UPDATE blocks other sessions that want to change or lock these rows, but plain
            // reads go on. An upload can therefore finish only if it finds out by reading that
            // nothing is raised.
            await using (var lockRows = new NpgsqlCommand("SELECT 1 FROM devices FOR UPDATE; SELECT 1 FROM accounts FOR UPDATE;", connection, hold))
            {
                await lockRows.ExecuteNonQueryAsync();
            }

            foreach (var (score, gems, stars, scores) in new[] { (500, 5, "3|1", "90|20"), (400, 2, "2", "10"), (0, 0, "", "") })
            {
                // The time limit turns an upload stuck on the lock into a failure rather than a
                // hang.
                var reply = await server.Post(TestServer.UploadForm("quiet", score, gems, account: key, stars: stars, scores: scores)).WaitAsync(TimeSpan.FromSeconds(20));
                Assert.Equal(200, reply.Status);
            }

            // The locks have to go before the raises below, which do write these rows.
            await hold.RollbackAsync();
        }

        Assert.Equal(before, await RowVersions(connection));

        // Any raise is written: the score, the gems, one level.
        foreach (var (score, gems, stars) in new[] { (501, 5, "3|1"), (501, 6, "3|1"), (501, 6, "3|2") })
        {
            Assert.Equal(200, (await server.Post(TestServer.UploadForm("quiet", score, gems, account: key, stars: stars, scores: "90|20"))).Status);
            var after = await RowVersions(connection);
            Assert.NotEqual(before, after);
            before = after;
        }

        // This phone has never uploaded and shares only the account key, so the values must come
        // from the account's row.
        var saved = await server.Post(TestServer.SavedDataForm("other-phone", account: key));
        Assert.Equal(("501", 6, "3|2"), (saved.String("score"), saved.Int("Gems"), saved.String("LevelStarString")));
    }

    /// <summary>Each row's version (the transaction that last wrote it) and upload count.</summary>
    private static async Task<string> RowVersions(NpgsqlConnection connection)
    {
        // An UPDATE gives the row a new xmin even when it sets the same values, so rewrites show
        // as well as changes. The prefixes tell devices from accounts and the sorting makes two
        // readings comparable, as in "a742:1 d742:1". With no rows string_agg yields null and the
        // cast fails, so an upload with an account must come first.
        await using var read = new NpgsqlCommand(
            "SELECT string_agg(v, ' ' ORDER BY v) FROM (SELECT 'd' || xmin::text || ':' || uploads AS v FROM devices UNION ALL SELECT 'a' || xmin::text || ':' || uploads FROM accounts) AS rows",
            connection);
        return (string)(await read.ExecuteScalarAsync())!;
    }

    /// <summary>The same database through a session that is read-only from its start.</summary>
    private protected override async Task<string> ReadOnlyDatabase(TempFolder folder)
    {
        var schema = await TestPostgres.NewSchemaAsync();
        // The server can connect and read, but PostgreSQL rejects its first write, which must
        // surface as the start error.
        return new NpgsqlConnectionStringBuilder(schema) { Options = "-c default_transaction_read_only=on" }.ToString();
    }
}
