using System.Globalization;
using Npgsql;

namespace OrchardDash.Server.Storage;

/// <summary>
/// The players in a PostgreSQL database, which several server instances may share. Every rule of
/// the store holds in the database itself: each upload is one round trip of two upserts in one
/// transaction, the best score and gems are raised with GREATEST and the level texts merged level
/// by level in the upsert's own update, so concurrent writers from any instance are settled by
/// the row lock of the conflict, never by this process. Each upload is its own transaction:
/// PostgreSQL commits concurrent transactions together itself, and its upserts are costly enough
/// that writing many in one transaction on one connection was measured slower, with lock queues
/// between the transactions. An upload that raises nothing inserts nothing, so it costs no row
/// lock and no flush of PostgreSQL's WAL. A call returns once PostgreSQL has committed (durable
/// under its default synchronous_commit). The SQL keeps to what
/// PostgreSQL-compatible distributed databases also speak: no advisory locks, no functions or
/// procedures of our own, no extensions. Connections are pooled and their statements prepared
/// once per connection.
/// </summary>
public sealed class PostgresPlayerStore : IPlayerStore
{
    private const int SchemaVersion = 1;

    /// <summary>A non-empty level text as a regular expression (the empty one needs no merging).</summary>
    private static readonly string s_levelTextPattern =
        "^[0-9]{1," + LevelTexts.MaxDigits.ToString(CultureInfo.InvariantCulture) + "}(\\|[0-9]{1," + LevelTexts.MaxDigits.ToString(CultureInfo.InvariantCulture) + "})*$";

    private const string ReadSql = """
        SELECT 0, best_score, gems, level_star, level_score, uploads, account, phone_name, ratio, last_seen FROM devices
        WHERE app_id = $1 AND phone_type = $2 AND phone_id = $3 AND $3 <> ''
        UNION ALL
        SELECT 1, best_score, gems, level_star, level_score, uploads, account, '', '', last_seen FROM accounts
        WHERE app_id = $1 AND account = $4 AND $4 <> ''
        """;

    private const string NoteSql = """
        INSERT INTO devices (app_id, phone_type, phone_id, account, phone_name, ratio, first_seen, last_seen)
        VALUES ($1, $2, $3, $4, $5, $6, $7, $7)
        ON CONFLICT (app_id, phone_type, phone_id) DO UPDATE SET
            account = CASE WHEN excluded.account = '' THEN devices.account ELSE excluded.account END,
            phone_name = excluded.phone_name, ratio = excluded.ratio, last_seen = excluded.last_seen
        """;

    // An upload whose row already holds as much (no higher score, gems or level entry, the same
    // name, screen and account, seen since $12) inserts nothing: it takes no row lock and its
    // transaction, which then has written nothing, commits without a flush of PostgreSQL's WAL.
    // Values are never lowered, so a row that holds an upload once holds it for good, whatever
    // other writers do meanwhile; any other upload goes on to the upsert, which settles them.
    private static readonly string s_saveDeviceSql = $"""
        INSERT INTO devices (app_id, phone_type, phone_id, account, phone_name, ratio, best_score, gems,
                             level_star, level_score, uploads, first_seen, last_seen)
        SELECT $1, $2, $3, $4, $5, $6, $8, $9, $10, $11, 1, $7, $7
        WHERE NOT EXISTS (
            SELECT 1 FROM devices d
            WHERE d.app_id = $1 AND d.phone_type = $2 AND d.phone_id = $3
              AND d.uploads > 0 AND d.best_score >= $8 AND d.gems >= $9 AND d.last_seen >= $12
              AND d.phone_name = $5 AND d.ratio = $6 AND ($4 = '' OR d.account = $4)
              AND {Merge("d.level_star", "$10")} = d.level_star
              AND {Merge("d.level_score", "$11")} = d.level_score)
        ON CONFLICT (app_id, phone_type, phone_id) DO UPDATE SET
            account = CASE WHEN excluded.account = '' THEN devices.account ELSE excluded.account END,
            phone_name = excluded.phone_name, ratio = excluded.ratio,
            best_score = GREATEST(devices.best_score, excluded.best_score),
            gems = GREATEST(devices.gems, excluded.gems),
            level_star = {Merge("devices.level_star", "excluded.level_star")},
            level_score = {Merge("devices.level_score", "excluded.level_score")},
            uploads = devices.uploads + 1, last_seen = excluded.last_seen
        """;

    private static readonly string s_saveAccountSql = $"""
        INSERT INTO accounts (app_id, account, best_score, gems, level_star, level_score, uploads, first_seen, last_seen)
        SELECT $1, $4, $8, $9, $10, $11, 1, $7, $7
        WHERE NOT EXISTS (
            SELECT 1 FROM accounts a
            WHERE a.app_id = $1 AND a.account = $4
              AND a.uploads > 0 AND a.best_score >= $8 AND a.gems >= $9 AND a.last_seen >= $12
              AND {Merge("a.level_star", "$10")} = a.level_star
              AND {Merge("a.level_score", "$11")} = a.level_score)
        ON CONFLICT (app_id, account) DO UPDATE SET
            best_score = GREATEST(accounts.best_score, excluded.best_score),
            gems = GREATEST(accounts.gems, excluded.gems),
            level_star = {Merge("accounts.level_star", "excluded.level_star")},
            level_score = {Merge("accounts.level_score", "excluded.level_score")},
            uploads = accounts.uploads + 1, last_seen = excluded.last_seen
        """;

    private readonly NpgsqlDataSource _source;

    /// <summary>Connects, makes or checks the schema and makes sure the database takes writes; throws <see cref="StoreUnavailableException"/>.</summary>
    public PostgresPlayerStore(string connectionString)
    {
        ArgumentException.ThrowIfNullOrEmpty(connectionString);
        NpgsqlConnectionStringBuilder settings;
        try
        {
            settings = new NpgsqlConnectionStringBuilder(connectionString);
        }
        catch (ArgumentException e)
        {
            throw new StoreUnavailableException("the PostgreSQL connection string is not valid: " + e.Message, e);
        }

        // Statements prepared once per connection and kept across its reuse from the pool; the
        // store changes no session state, so a connection needs no reset when it goes back.
        if (settings.MaxAutoPrepare == 0)
        {
            settings.MaxAutoPrepare = 16;
        }

        settings.NoResetOnClose = true;

        Description = $"PostgreSQL {settings.Host}:{settings.Port.ToString(CultureInfo.InvariantCulture)}/{settings.Database} as {settings.Username}";
        _source = NpgsqlDataSource.Create(settings);
        try
        {
            Guard(Migrate);
        }
        catch
        {
            _source.Dispose();
            throw;
        }
    }

    /// <summary>Where the players are, for the start-up line: host, port, database and user, never the password.</summary>
    public string Description { get; }

    /// <summary>
    /// One level text merged into another in SQL: per position the larger number (the stored
    /// entry on a tie), a position only one of them has keeps that entry. A stored text that is
    /// not a level text (edited by hand) counts as empty rather than failing every later upload.
    /// </summary>
    private static string Merge(string stored, string uploaded) => $"""
        (SELECT coalesce(string_agg(CASE WHEN u.v IS NULL OR (s.v IS NOT NULL AND s.v::bigint >= u.v::bigint) THEN s.v ELSE u.v END,
                                    '|' ORDER BY coalesce(s.i, u.i)), '')
         FROM unnest(string_to_array(CASE WHEN length({stored}) <= {LevelTexts.MaxLength} AND {stored} ~ '{s_levelTextPattern}'
                                          THEN {stored} ELSE '' END, '|')) WITH ORDINALITY AS s(v, i)
         FULL JOIN unnest(string_to_array({uploaded}, '|')) WITH ORDINALITY AS u(v, i) ON s.i = u.i)
        """;

    public async Task<SavedProgress?> RestoreAsync(PlayerVisit visit, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(visit);
        return await GuardAsync(async () =>
        {
            await using var connection = await _source.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
            var rows = await ReadAsync(connection, null, visit, cancellationToken).ConfigureAwait(false);
            var now = DateTime.UtcNow;
            if (rows.NeedsNote(visit, Stamp(now - StoredRows.SeenInterval)))
            {
                // The note and the read after it go out together, in one transaction.
                await using var batch = new NpgsqlBatch(connection);
                batch.BatchCommands.Add(Command(NoteSql, visit, now));
                rows = await ReadAsync(connection, batch, visit, cancellationToken).ConfigureAwait(false);
            }

            return rows.Restored();
        }).ConfigureAwait(false);
    }

    public async Task SaveAsync(PlayerVisit visit, SavedProgress progress, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(visit);
        ArgumentNullException.ThrowIfNull(progress);
        if (!LevelTexts.IsValid(progress.LevelStarString) || !LevelTexts.IsValid(progress.LevelScoreString))
        {
            throw new ArgumentException("the level texts of an upload must be valid", nameof(progress));
        }

        await GuardAsync(async () =>
        {
            await using var connection = await _source.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);

            // The statements of one batch run in one implicit transaction, committed at its end:
            // both rows are raised, or neither. Rows are locked in one order (the device, then the
            // account), the same in every instance.
            await using var batch = new NpgsqlBatch(connection);
            var now = DateTime.UtcNow;
            if (visit.PhoneId.Length > 0)
            {
                batch.BatchCommands.Add(Command(s_saveDeviceSql, visit, now, progress));
            }

            if (visit.Account.Length > 0)
            {
                batch.BatchCommands.Add(Command(s_saveAccountSql, visit, now, progress));
            }

            if (batch.BatchCommands.Count > 0)
            {
                // An upload that has arrived is kept even if its sender has gone meanwhile.
                await batch.ExecuteNonQueryAsync(CancellationToken.None).ConfigureAwait(false);
            }

            return true;
        }).ConfigureAwait(false);
    }

    public async Task<bool> IsReachableAsync(CancellationToken cancellationToken)
    {
        try
        {
            await using var connection = await _source.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
            await using var ping = new NpgsqlCommand("SELECT version FROM od_schema WHERE id = 1", connection);
            return await ping.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false) is SchemaVersion;
        }
        catch (Exception e) when (e is NpgsqlException or TimeoutException or IOException or InvalidOperationException)
        {
            return false;
        }
    }

    public void Dispose() => _source.Dispose();

    /// <summary>Runs <paramref name="batch"/> (when given) and then the read of the visit's rows, in one round trip.</summary>
    private static async Task<StoredRows> ReadAsync(NpgsqlConnection connection, NpgsqlBatch? batch, PlayerVisit visit, CancellationToken cancellationToken)
    {
        await using var own = batch is null ? new NpgsqlBatch(connection) : null;
        var run = batch ?? own!;
        run.BatchCommands.Add(Command(ReadSql, visit));
        await using var reader = await run.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        while (reader.FieldCount == 0 && await reader.NextResultAsync(cancellationToken).ConfigureAwait(false))
        {
        }

        StoredRow? device = null, account = null;
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            var row = StoredRow.Read(reader, Stamp(reader.GetDateTime(9)));
            if (reader.GetInt32(0) == 0)
            {
                device = row;
            }
            else
            {
                account = row;
            }
        }

        return new StoredRows(device, account);
    }

    private static NpgsqlBatchCommand Command(string sql, PlayerVisit visit, DateTime? now = null, SavedProgress? progress = null)
    {
        var command = new NpgsqlBatchCommand(sql);
        var p = command.Parameters;
        p.Add(new NpgsqlParameter<int> { TypedValue = visit.AppId });
        p.Add(new NpgsqlParameter<string> { TypedValue = visit.PhoneType });
        p.Add(new NpgsqlParameter<string> { TypedValue = visit.PhoneId });
        p.Add(new NpgsqlParameter<string> { TypedValue = visit.Account });
        if (now is { } time)
        {
            p.Add(new NpgsqlParameter<string> { TypedValue = visit.PhoneName });
            p.Add(new NpgsqlParameter<string> { TypedValue = visit.Ratio });
            p.Add(new NpgsqlParameter<DateTime> { TypedValue = time });
        }

        if (progress is not null)
        {
            p.Add(new NpgsqlParameter<long> { TypedValue = progress.BestScore });
            p.Add(new NpgsqlParameter<long> { TypedValue = progress.Gems });
            p.Add(new NpgsqlParameter<string> { TypedValue = progress.LevelStarString });
            p.Add(new NpgsqlParameter<string> { TypedValue = progress.LevelScoreString });
            p.Add(new NpgsqlParameter<DateTime> { TypedValue = (now ?? DateTime.UtcNow) - StoredRows.SeenInterval });
        }

        return command;
    }

    private void Migrate()
    {
        using var connection = _source.OpenConnection();
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                using var version = new NpgsqlCommand("CREATE TABLE IF NOT EXISTS od_schema (id INT PRIMARY KEY, version INT NOT NULL)", connection);
                version.ExecuteNonQuery();
                break;
            }
            catch (PostgresException e) when (attempt == 0 && e.SqlState is PostgresErrorCodes.UniqueViolation or PostgresErrorCodes.DuplicateTable)
            {
                // Another instance made it at the same moment.
            }
        }

        using (var tx = connection.BeginTransaction())
        {
            Execute(connection, tx, "INSERT INTO od_schema (id, version) VALUES (1, 0) ON CONFLICT (id) DO NOTHING");

            // The row lock makes instances that start together migrate one after the other.
            using var read = new NpgsqlCommand("SELECT version FROM od_schema WHERE id = 1 FOR UPDATE", connection, tx);
            var current = Convert.ToInt32(read.ExecuteScalar(), CultureInfo.InvariantCulture);
            if (current > SchemaVersion)
            {
                throw new StoreUnavailableException($"the database was made by a newer server (schema {current})");
            }

            if (current < 1)
            {
                Execute(connection, tx, """
                    CREATE TABLE IF NOT EXISTS devices (
                        app_id      INT         NOT NULL,
                        phone_type  TEXT        NOT NULL,
                        phone_id    TEXT        NOT NULL,
                        account     TEXT        NOT NULL DEFAULT '',
                        phone_name  TEXT        NOT NULL DEFAULT '',
                        ratio       TEXT        NOT NULL DEFAULT '',
                        best_score  BIGINT      NOT NULL DEFAULT 0,
                        gems        BIGINT      NOT NULL DEFAULT 0,
                        level_star  TEXT        NOT NULL DEFAULT '',
                        level_score TEXT        NOT NULL DEFAULT '',
                        uploads     BIGINT      NOT NULL DEFAULT 0,
                        first_seen  TIMESTAMPTZ NOT NULL,
                        last_seen   TIMESTAMPTZ NOT NULL,
                        PRIMARY KEY (app_id, phone_type, phone_id)
                    )
                    """);
                Execute(connection, tx, """
                    CREATE TABLE IF NOT EXISTS accounts (
                        app_id      INT         NOT NULL,
                        account     TEXT        NOT NULL,
                        best_score  BIGINT      NOT NULL,
                        gems        BIGINT      NOT NULL,
                        level_star  TEXT        NOT NULL,
                        level_score TEXT        NOT NULL,
                        uploads     BIGINT      NOT NULL,
                        first_seen  TIMESTAMPTZ NOT NULL,
                        last_seen   TIMESTAMPTZ NOT NULL,
                        PRIMARY KEY (app_id, account)
                    )
                    """);
                Execute(connection, tx, "UPDATE od_schema SET version = 1 WHERE id = 1");
            }

            tx.Commit();
        }

        // Both upserts once, rolled back: a read-only database or a role without the rights stops the start here.
        using var probe = connection.BeginTransaction();
        var visit = new PlayerVisit(-1, "probe", "probe", "probe", "", "");
        using var batch = new NpgsqlBatch(connection, probe);
        batch.BatchCommands.Add(Command(s_saveDeviceSql, visit, DateTime.UtcNow, new SavedProgress(0, 0, "", "")));
        batch.BatchCommands.Add(Command(s_saveAccountSql, visit, DateTime.UtcNow, new SavedProgress(0, 0, "", "")));
        batch.ExecuteNonQuery();
        probe.Rollback();
    }

    private static void Execute(NpgsqlConnection connection, NpgsqlTransaction tx, string sql)
    {
        using var command = new NpgsqlCommand(sql, connection, tx);
        command.ExecuteNonQuery();
    }

    private static string Stamp(DateTime utc) => utc.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture);

    private static void Guard(Action work) => GuardAsync(() =>
    {
        work();
        return Task.FromResult(true);
    }).GetAwaiter().GetResult();

    /// <summary>Runs <paramref name="work"/>, reporting any database failure as a <see cref="StoreUnavailableException"/>.</summary>
    private static async Task<T> GuardAsync<T>(Func<Task<T>> work)
    {
        try
        {
            return await work().ConfigureAwait(false);
        }
        catch (PostgresException e)
        {
            throw new StoreUnavailableException(Describe(e), e);
        }
        catch (Exception e) when (e is NpgsqlException or TimeoutException or IOException or InvalidOperationException)
        {
            throw new StoreUnavailableException(e.GetType().Name + ": " + e.Message, e);
        }
    }

    private static string Describe(PostgresException e) => e.SqlState switch
    {
        PostgresErrorCodes.ReadOnlySqlTransaction => "the database cannot be written (read-only)",
        PostgresErrorCodes.InsufficientPrivilege => "the database cannot be written (the role lacks the rights)",
        _ => "PostgreSQL error " + e.SqlState,
    };
}
