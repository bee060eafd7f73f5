using System.Globalization;
using Microsoft.Data.Sqlite;

namespace OrchardDash.Server.Storage;

/// <summary>
/// The players in one SQLite file. The file is in WAL mode with synchronous=FULL, so a change is on
/// the disk when its call returns and a kill at any moment leaves every acknowledged upload. One
/// connection serves every call, one call at a time (callers wait for their turn without holding a
/// thread); every value goes in as a parameter.
/// </summary>
public sealed class SqlitePlayerStore : IPlayerStore
{
    private const int SchemaVersion = 1;

    private readonly SemaphoreSlim _gate = new(1, 1);
    private readonly SqliteConnection _connection;
    private readonly TimeProvider _clock;
    private bool _disposed;

    public SqlitePlayerStore(string path, TimeProvider? clock = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _clock = clock ?? TimeProvider.System;
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 10,
        };
        _connection = new SqliteConnection(builder.ToString());
        try
        {
            _connection.Open();
            Execute("PRAGMA journal_mode=WAL;");
            Execute("PRAGMA synchronous=FULL;");
            Execute("PRAGMA busy_timeout=10000;");
            Migrate();
        }
        catch
        {
            _connection.Dispose();
            throw;
        }
    }

    public async Task<SavedProgress?> RestoreAsync(PlayerVisit visit, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(visit);
        var (device, account) = await InTransactionAsync((tx, now) =>
        {
            if (visit.PhoneId.Length > 0)
            {
                using var note = Command(tx, """
                    INSERT INTO devices (app_id, phone_type, phone_id, account, phone_name, ratio, first_seen, last_seen)
                    VALUES ($app, $type, $id, $account, $name, $ratio, $now, $now)
                    ON CONFLICT (app_id, phone_type, phone_id) DO UPDATE SET
                        account = CASE WHEN excluded.account = '' THEN devices.account ELSE excluded.account END,
                        phone_name = excluded.phone_name, ratio = excluded.ratio, last_seen = excluded.last_seen;
                    """, visit, now);
                note.ExecuteNonQuery();
            }

            var device = visit.PhoneId.Length == 0 ? null : ReadOne(tx, """
                SELECT best_score, gems, level_star, level_score FROM devices
                WHERE app_id = $app AND phone_type = $type AND phone_id = $id AND uploads > 0;
                """, visit);
            var account = visit.Account.Length == 0 ? null : ReadOne(tx, """
                SELECT best_score, gems, level_star, level_score FROM accounts
                WHERE app_id = $app AND account = $account AND uploads > 0;
                """, visit);
            return (device, account);
        }, cancellationToken).ConfigureAwait(false);

        if (device is null || account is null)
        {
            return account ?? device;
        }

        return new SavedProgress(
            Math.Max(device.BestScore, account.BestScore),
            Math.Max(device.Gems, account.Gems),
            account.LevelStarString,
            account.LevelScoreString);
    }

    public async Task SaveAsync(PlayerVisit visit, SavedProgress progress, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(visit);
        ArgumentNullException.ThrowIfNull(progress);
        await InTransactionAsync((tx, now) =>
        {
            if (visit.PhoneId.Length > 0)
            {
                using var device = Command(tx, """
                    INSERT INTO devices (app_id, phone_type, phone_id, account, phone_name, ratio, best_score, gems,
                                         level_star, level_score, uploads, first_seen, last_seen)
                    VALUES ($app, $type, $id, $account, $name, $ratio, $score, $gems, $stars, $scores, 1, $now, $now)
                    ON CONFLICT (app_id, phone_type, phone_id) DO UPDATE SET
                        account = CASE WHEN excluded.account = '' THEN devices.account ELSE excluded.account END,
                        phone_name = excluded.phone_name, ratio = excluded.ratio,
                        best_score = MAX(devices.best_score, excluded.best_score),
                        gems = MAX(devices.gems, excluded.gems),
                        level_star = excluded.level_star, level_score = excluded.level_score,
                        uploads = devices.uploads + 1, last_seen = excluded.last_seen;
                    """, visit, now, progress);
                device.ExecuteNonQuery();
            }

            if (visit.Account.Length > 0)
            {
                using var account = Command(tx, """
                    INSERT INTO accounts (app_id, account, best_score, gems, level_star, level_score, uploads, first_seen, last_seen)
                    VALUES ($app, $account, $score, $gems, $stars, $scores, 1, $now, $now)
                    ON CONFLICT (app_id, account) DO UPDATE SET
                        best_score = MAX(accounts.best_score, excluded.best_score),
                        gems = MAX(accounts.gems, excluded.gems),
                        level_star = excluded.level_star, level_score = excluded.level_score,
                        uploads = accounts.uploads + 1, last_seen = excluded.last_seen;
                    """, visit, now, progress);
                account.ExecuteNonQuery();
            }

            return true;
        }, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// Runs <paramref name="work"/> alone on the connection, in one transaction committed when it
    /// returns, with the time of the call; fails once the store is disposed.
    /// </summary>
    private async Task<T> InTransactionAsync<T>(Func<SqliteTransaction, string, T> work, CancellationToken cancellationToken)
    {
        await _gate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            if (_disposed)
            {
                throw new StoreUnavailableException("the store is closed");
            }

            using var tx = _connection.BeginTransaction();
            var result = work(tx, Now());
            tx.Commit();
            return result;
        }
        catch (SqliteException e)
        {
            throw new StoreUnavailableException("SQLite error " + e.SqliteErrorCode.ToString(CultureInfo.InvariantCulture), e);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            throw new StoreUnavailableException(e.GetType().Name, e);
        }
        finally
        {
            _gate.Release();
        }
    }

    /// <summary>Waits for a call in progress to end, then closes the file; later calls fail.</summary>
    public void Dispose()
    {
        _gate.Wait();
        try
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            _connection.Dispose();
        }
        finally
        {
            _gate.Release();
        }
    }

    private void Migrate()
    {
        using var version = _connection.CreateCommand();
        version.CommandText = "PRAGMA user_version;";
        var current = Convert.ToInt32(version.ExecuteScalar(), CultureInfo.InvariantCulture);
        if (current > SchemaVersion)
        {
            throw new InvalidOperationException($"The database was made by a newer server (schema {current}).");
        }

        if (current == SchemaVersion)
        {
            return;
        }

        using var tx = _connection.BeginTransaction();
        using var create = _connection.CreateCommand();
        create.Transaction = tx;
        create.CommandText = """
            CREATE TABLE IF NOT EXISTS devices (
                app_id      INTEGER NOT NULL,
                phone_type  TEXT    NOT NULL,
                phone_id    TEXT    NOT NULL,
                account     TEXT    NOT NULL DEFAULT '',
                phone_name  TEXT    NOT NULL DEFAULT '',
                ratio       TEXT    NOT NULL DEFAULT '',
                best_score  INTEGER NOT NULL DEFAULT 0,
                gems        INTEGER NOT NULL DEFAULT 0,
                level_star  TEXT    NOT NULL DEFAULT '',
                level_score TEXT    NOT NULL DEFAULT '',
                uploads     INTEGER NOT NULL DEFAULT 0,
                first_seen  TEXT    NOT NULL,
                last_seen   TEXT    NOT NULL,
                PRIMARY KEY (app_id, phone_type, phone_id)
            );
            CREATE TABLE IF NOT EXISTS accounts (
                app_id      INTEGER NOT NULL,
                account     TEXT    NOT NULL,
                best_score  INTEGER NOT NULL,
                gems        INTEGER NOT NULL,
                level_star  TEXT    NOT NULL,
                level_score TEXT    NOT NULL,
                uploads     INTEGER NOT NULL,
                first_seen  TEXT    NOT NULL,
                last_seen   TEXT    NOT NULL,
                PRIMARY KEY (app_id, account)
            );
            PRAGMA user_version = 1;
            """;
        create.ExecuteNonQuery();
        tx.Commit();
    }

    private SqliteCommand Command(SqliteTransaction tx, string sql, PlayerVisit visit, string? now = null, SavedProgress? progress = null)
    {
        var command = _connection.CreateCommand();
        command.Transaction = tx;
        command.CommandText = sql;
        command.Parameters.AddWithValue("$app", visit.AppId);
        command.Parameters.AddWithValue("$type", visit.PhoneType);
        command.Parameters.AddWithValue("$id", visit.PhoneId);
        command.Parameters.AddWithValue("$account", visit.Account);
        command.Parameters.AddWithValue("$name", visit.PhoneName);
        command.Parameters.AddWithValue("$ratio", visit.Ratio);
        if (now is not null)
        {
            command.Parameters.AddWithValue("$now", now);
        }

        if (progress is not null)
        {
            command.Parameters.AddWithValue("$score", progress.BestScore);
            command.Parameters.AddWithValue("$gems", progress.Gems);
            command.Parameters.AddWithValue("$stars", progress.LevelStarString);
            command.Parameters.AddWithValue("$scores", progress.LevelScoreString);
        }

        return command;
    }

    private SavedProgress? ReadOne(SqliteTransaction tx, string sql, PlayerVisit visit)
    {
        using var command = Command(tx, sql, visit);
        using var reader = command.ExecuteReader();
        if (!reader.Read())
        {
            return null;
        }

        // The columns are written only by this class, but a file edited by hand must not turn into a wrong reply.
        var score = reader.GetInt64(0);
        var gems = reader.GetInt64(1);
        return new SavedProgress(
            (int)Math.Clamp(score, 0, int.MaxValue),
            (int)Math.Clamp(gems, 0, int.MaxValue),
            LevelText(reader.GetString(2)),
            LevelText(reader.GetString(3)));
    }

    private static string LevelText(string stored) => LevelTexts.IsValid(stored) ? stored : "";

    private void Execute(string sql)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private string Now() => _clock.GetUtcNow().ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture);
}
