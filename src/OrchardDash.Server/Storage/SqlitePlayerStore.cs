using System.Collections.Concurrent;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace OrchardDash.Server.Storage;

/// <summary>
/// The players in one SQLite file. The file is in WAL mode with synchronous=FULL, so a change is on
/// the disk when its call returns and a kill at any moment leaves every acknowledged upload.
/// Changes go through one writer connection: the caller that finds it free commits its own change
/// and every change that came in meanwhile in one transaction (one sync of the disk for all of
/// them), and only then are their calls completed; a caller that finds it busy leaves its change
/// to the one at work and waits without holding a thread. Reads run at the same time on reader
/// connections of their own, and a saved-data request that has nothing new to note about its
/// device writes nothing. Every statement is
/// prepared once per connection and every value goes in as a parameter.
/// <para>
/// Each commit appends the pages it changed to the WAL; the WAL's pages are copied into the file
/// (a checkpoint) so that it can start over. SQLite would do that copy inside the commit that takes
/// the WAL past 1,000 pages, and that commit then waits for the writes of up to 1,000 scattered
/// pages and a sync of the file. Here the copy runs on a connection of its own every
/// <see cref="CheckpointEvery"/> pages, beside the writer, followed by a sync of the file (SQLite
/// syncs the file only after a copy that reaches the WAL's end, which one beside a busy writer
/// never does); once the WAL is past <see cref="RestartPages"/> the writer copies only what is
/// left since (a few pages, a short sync) before its next transaction, which then starts the WAL
/// over. The copy changes nothing that a commit made durable: every commit is on the disk in the
/// WAL before its call returns.
/// </para>
/// </summary>
public sealed class SqlitePlayerStore : IPlayerStore
{
    /// <summary>
    /// Has to agree with the user_version number written at the end of the SQL in Migrate; if they
    /// differ, the next start misjudges the file.
    /// </summary>
    private const int SchemaVersion = 1;

    /// <summary>The most changes committed together.</summary>
    private const int MaxBatch = 128;

    /// <summary>Pages written between two copies of the WAL into the file by the checkpoint connection.</summary>
    internal const int CheckpointEvery = 200;

    /// <summary>The WAL's length in pages past which the writer starts it over (SQLite's own default).</summary>
    internal const int RestartPages = 1000;

    /// <summary>The most idle reader connections kept open.</summary>
    private static readonly int s_maxIdleReaders = Math.Max(4, Environment.ProcessorCount * 2);

    private readonly string _connectionString;
    private readonly TimeProvider _clock;
    private readonly ConcurrentQueue<Change> _changes = new();
    private readonly Lock _writing = new();
    private readonly ConcurrentBag<Statements> _idleReaders = [];
    private readonly List<Change> _batch = new(MaxBatch);
    private readonly Statements _writer;
    private readonly Lock _checkpointing = new();
    private SqliteConnection? _checkpointer;

    /// <summary>
    /// The database file, only to sync it after a copy: held open until every connection is closed,
    /// since closing a file drops the process's POSIX locks on it, SQLite's included.
    /// </summary>
    private readonly Microsoft.Win32.SafeHandles.SafeFileHandle _file;
    private Task _checkpoint = Task.CompletedTask;
    private int _writtenSinceCheckpoint;
    private volatile bool _catchUp;
    private volatile bool _disposed;

    public SqlitePlayerStore(string path, TimeProvider? clock = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _clock = clock ?? TimeProvider.System;
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            _connectionString = new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = false,
                DefaultTimeout = 10,
            }.ToString();
            var connection = new SqliteConnection(_connectionString);
            try
            {
                connection.Open();
                Execute(connection, "PRAGMA journal_mode=WAL;");
                Execute(connection, "PRAGMA synchronous=FULL;");
                Execute(connection, "PRAGMA busy_timeout=10000;");
                Migrate(connection);

                // The WAL is copied into the file by the checkpoint connection and started over by
                // the writer between transactions (see above), never inside a commit.
                Execute(connection, "PRAGMA wal_autocheckpoint=0;");

                // Every upload reads its rows before it writes them: the writer keeps up to 64 MB
                // of pages (SQLite's default is 2 MB, 500 pages) rather than reading them again.
                Execute(connection, "PRAGMA cache_size=-65536;");
                _file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                _writer = new Statements(connection);
            }
            catch
            {
                connection.Dispose();
                throw;
            }
        }
        catch (SqliteException e)
        {
            throw new StoreUnavailableException(Describe(e), e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoreUnavailableException(e.Message, e);
        }
    }

    public async Task<SavedProgress?> RestoreAsync(PlayerVisit visit, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(visit);
        var rows = Read(statements => statements.Read(visit));
        if (rows.NeedsNote(visit, Stamp(_clock.GetUtcNow() - StoredRows.SeenInterval)))
        {
            // New, changed or not seen for a while: noted by the writer, which reads again after the note.
            rows = await Submit(new Change(visit, null), cancellationToken).ConfigureAwait(false);
        }

        return rows.Restored();
    }

    public async Task SaveAsync(PlayerVisit visit, SavedProgress progress, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(visit);
        ArgumentNullException.ThrowIfNull(progress);
        if (!LevelTexts.IsValid(progress.LevelStarString) || !LevelTexts.IsValid(progress.LevelScoreString))
        {
            throw new ArgumentException("the level texts of an upload must be valid", nameof(progress));
        }

        await Submit(new Change(visit, progress), cancellationToken).ConfigureAwait(false);
    }

    public Task<bool> IsReachableAsync(CancellationToken cancellationToken)
    {
        try
        {
            Read(statements => statements.Ping());
            return Task.FromResult(File.Exists(_writer.Connection.DataSource));
        }
        catch (StoreUnavailableException)
        {
            return Task.FromResult(false);
        }
    }

    /// <summary>Makes the changes already handed in, then closes the file; later calls fail.</summary>
    public void Dispose()
    {
        lock (_writing)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            CommitWaiting(null);
            _checkpoint.Wait();
            lock (_checkpointing)
            {
                _checkpointer?.Dispose();
                _checkpointer = null;
            }

            // Closing the last connection copies the whole WAL into the file and removes it.
            _writer.Dispose();
        }

        Pump(null);
        while (_idleReaders.TryTake(out var reader))
        {
            reader.Dispose();
        }

        _file.Dispose();
    }

    private Task<StoredRows> Submit(Change change, CancellationToken cancellationToken)
    {
        _changes.Enqueue(change);
        Pump(change);

        // A change handed in is made even if its caller stops waiting.
        return change.Done.Task.WaitAsync(cancellationToken);
    }

    /// <summary>
    /// Whoever finds the writer free commits what is waiting (or, once the store is closed, refuses
    /// it) until its own change is made; what still waits then goes on on a pool thread, so no
    /// reply waits for changes that came after it. One that leaves the writer checks again after
    /// letting go, so a change handed in at that moment is not left behind.
    /// </summary>
    private void Pump(Change? own)
    {
        while (!_changes.IsEmpty && _writing.TryEnter())
        {
            try
            {
                if (_disposed)
                {
                    while (_changes.TryDequeue(out var late))
                    {
                        late.Done.TrySetException(new StoreUnavailableException("the store is closed"));
                    }
                }
                else
                {
                    CommitWaiting(own);
                }
            }
            finally
            {
                _writing.Exit();
            }

            if (own is { Done.Task.IsCompleted: true } && !_changes.IsEmpty)
            {
                ThreadPool.UnsafeQueueUserWorkItem(static store => store.Pump(null), this, preferLocal: false);
                return;
            }
        }
    }

    /// <summary>
    /// Commits the waiting changes, up to <see cref="MaxBatch"/> at a time, until none waits or
    /// <paramref name="own"/> is made; the caller holds the writer.
    /// </summary>
    private void CommitWaiting(Change? own)
    {
        while (own is not { Done.Task.IsCompleted: true })
        {
            _batch.Clear();
            while (_batch.Count < MaxBatch && _changes.TryDequeue(out var change))
            {
                _batch.Add(change);
            }

            if (_batch.Count == 0)
            {
                return;
            }

            if (!TryCommit(_batch) && _batch.Count > 1)
            {
                // One of them failed: each alone, so that only the failing one is refused.
                foreach (var change in _batch.ToArray())
                {
                    TryCommit([change]);
                }
            }
        }
    }

    /// <summary>Runs a read on an idle reader connection (or a new one).</summary>
    private T Read<T>(Func<Statements, T> read)
    {
        if (_disposed)
        {
            throw new StoreUnavailableException("the store is closed");
        }

        Statements? reader = null;
        try
        {
            if (!_idleReaders.TryTake(out reader))
            {
                var connection = new SqliteConnection(_connectionString);
                try
                {
                    connection.Open();
                    Execute(connection, "PRAGMA query_only=1;");
                    reader = new Statements(connection);
                }
                catch
                {
                    connection.Dispose();
                    throw;
                }
            }

            var result = read(reader);
            if (!_disposed && _idleReaders.Count < s_maxIdleReaders)
            {
                _idleReaders.Add(reader);
                reader = null;
            }

            return result;
        }
        catch (SqliteException e)
        {
            throw new StoreUnavailableException(Describe(e), e);
        }
        finally
        {
            reader?.Dispose();
        }
    }

    /// <summary>Makes the changes in one transaction and completes their calls once it is committed.</summary>
    private bool TryCommit(List<Change> batch)
    {
        var time = _clock.GetUtcNow();
        var now = Stamp(time);
        var seenBefore = Stamp(time - StoredRows.SeenInterval);
        try
        {
            // Also when the checkpoint connection has fallen far behind (a starved thread pool, a
            // failing copy): then the writer copies all itself, as SQLite would.
            if (_catchUp || _writtenSinceCheckpoint >= 4 * RestartPages)
            {
                CatchUp();
            }

            var written = 0;
            using (var tx = _writer.Connection.BeginTransaction())
            {
                foreach (var change in batch)
                {
                    change.Result = _writer.Apply(tx, change, now, seenBefore, ref written);
                }

                tx.Commit();
            }

            if (written > 0 && (_writtenSinceCheckpoint += written) >= CheckpointEvery)
            {
                StartCheckpoint();
            }

            foreach (var change in batch)
            {
                change.Done.TrySetResult(change.Result);
            }

            return true;
        }
        catch (Exception e) when (e is SqliteException or IOException or InvalidOperationException)
        {
            if (batch.Count == 1)
            {
                batch[0].Done.TrySetException(new StoreUnavailableException(e is SqliteException sql ? Describe(sql) : e.GetType().Name, e));
            }

            return false;
        }
    }

    /// <summary>
    /// Starts a copy of the WAL into the file on the checkpoint connection unless one runs or the
    /// writer's catch-up is due; the writer holds its lock. A WAL past <see cref="RestartPages"/>
    /// leaves the rest to the writer. A copy that fails leaves it all to the writer.
    /// </summary>
    private void StartCheckpoint()
    {
        if (!_checkpoint.IsCompleted || _catchUp)
        {
            return;
        }

        _writtenSinceCheckpoint = 0;
        _checkpoint = Task.Run(() =>
        {
            lock (_checkpointing)
            {
                if (_disposed)
                {
                    return;
                }

                try
                {
                    if (_checkpointer is null)
                    {
                        var connection = new SqliteConnection(_connectionString);
                        try
                        {
                            connection.Open();
                            Execute(connection, "PRAGMA synchronous=FULL;");
                            Execute(connection, "PRAGMA busy_timeout=10000;");
                        }
                        catch
                        {
                            connection.Dispose();
                            throw;
                        }

                        _checkpointer = connection;
                    }

                    var walPages = Checkpoint(_checkpointer);
                    RandomAccess.FlushToDisk(_file);
                    if (walPages >= RestartPages)
                    {
                        _catchUp = true;
                    }
                }
                catch (Exception e) when (e is SqliteException or IOException or InvalidOperationException or UnauthorizedAccessException)
                {
                    _checkpointer?.Dispose();
                    _checkpointer = null;
                    _catchUp = true;
                }
            }
        });
    }

    /// <summary>
    /// Copies what the checkpoint connection left (the pages since its copy began) on the writer,
    /// which holds its lock with no transaction open: once all is in the file, the next transaction
    /// starts the WAL over. A copy that fails is tried again after the next one.
    /// </summary>
    private void CatchUp()
    {
        _catchUp = false;
        _writtenSinceCheckpoint = 0;
        try
        {
            Checkpoint(_writer.Connection);
        }
        catch (SqliteException)
        {
            // Commits go on into the WAL; only its start-over waits.
        }
    }

    /// <summary>Copies the WAL's pages into the file as far as no reader still needs them; returns the WAL's length in pages.</summary>
    private static long Checkpoint(SqliteConnection connection)
    {
        using var checkpoint = connection.CreateCommand();
        checkpoint.CommandText = "PRAGMA wal_checkpoint(PASSIVE);";
        using var reader = checkpoint.ExecuteReader();
        return reader.Read() ? reader.GetInt64(1) : 0;
    }

    private static void Migrate(SqliteConnection connection)
    {
        using var version = connection.CreateCommand();
        version.CommandText = "PRAGMA user_version;";
        var current = Convert.ToInt32(version.ExecuteScalar(), CultureInfo.InvariantCulture);
        if (current > SchemaVersion)
        {
            throw new StoreUnavailableException($"the database was made by a newer server (schema {current})");
        }

        // A write at every start, so that a file that cannot be written stops the start rather than the first upload.
        using var tx = connection.BeginTransaction();
        using var create = connection.CreateCommand();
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

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static string Describe(SqliteException e) => e.SqliteErrorCode switch
    {
        8 => "the database cannot be written (read-only)",
        _ => "SQLite error " + e.SqliteErrorCode.ToString(CultureInfo.InvariantCulture) + ": " + e.Message,
    };

    private static string Stamp(DateTimeOffset time) => time.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture);

    /// <summary>A change for the writer: an upload, or the note of a device (progress null); its result is the rows read after it.</summary>
    private sealed class Change(PlayerVisit visit, SavedProgress? progress)
    {
        public PlayerVisit Visit { get; } = visit;

        public SavedProgress? Progress { get; } = progress;

        public StoredRows Result { get; set; }

        public TaskCompletionSource<StoredRows> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>One connection and its statements, prepared once and used by one caller at a time.</summary>
    private sealed class Statements : IDisposable
    {
        private readonly SqliteCommand _read;
        private readonly SqliteCommand _note;
        private readonly SqliteCommand _saveDevice;
        private readonly SqliteCommand _saveAccount;
        private readonly SqliteCommand _ping;

        public Statements(SqliteConnection connection)
        {
            Connection = connection;
            _read = Prepare("""
                SELECT 0, best_score, gems, level_star, level_score, uploads, account, phone_name, ratio, last_seen FROM devices
                WHERE app_id = $app AND phone_type = $type AND phone_id = $id AND $id <> ''
                UNION ALL
                SELECT 1, best_score, gems, level_star, level_score, uploads, account, '', '', last_seen FROM accounts
                WHERE app_id = $app AND account = $account AND $account <> '';
                """, Visit);
            _note = Prepare("""
                INSERT INTO devices (app_id, phone_type, phone_id, account, phone_name, ratio, first_seen, last_seen)
                VALUES ($app, $type, $id, $account, $name, $ratio, $now, $now)
                ON CONFLICT (app_id, phone_type, phone_id) DO UPDATE SET
                    account = CASE WHEN excluded.account = '' THEN devices.account ELSE excluded.account END,
                    phone_name = excluded.phone_name, ratio = excluded.ratio, last_seen = excluded.last_seen;
                """, Visit, "$now");
            _saveDevice = Prepare("""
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
                """, Visit, "$now", "$score", "$gems", "$stars", "$scores");
            _saveAccount = Prepare("""
                INSERT INTO accounts (app_id, account, best_score, gems, level_star, level_score, uploads, first_seen, last_seen)
                VALUES ($app, $account, $score, $gems, $stars, $scores, 1, $now, $now)
                ON CONFLICT (app_id, account) DO UPDATE SET
                    best_score = MAX(accounts.best_score, excluded.best_score),
                    gems = MAX(accounts.gems, excluded.gems),
                    level_star = excluded.level_star, level_score = excluded.level_score,
                    uploads = accounts.uploads + 1, last_seen = excluded.last_seen;
                """, ["$app", "$account", "$now", "$score", "$gems", "$stars", "$scores"]);
            _ping = Prepare("SELECT 1;", []);
        }

        private static readonly string[] Visit = ["$app", "$type", "$id", "$account", "$name", "$ratio"];

        public SqliteConnection Connection { get; }

        public StoredRows Read(PlayerVisit visit)
        {
            Set(_read, visit);
            StoredRow? device = null, account = null;
            using var reader = _read.ExecuteReader();
            while (reader.Read())
            {
                var row = StoredRow.Read(reader, reader.GetString(9));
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

        /// <summary>Notes the device or keeps the upload, inside the writer's transaction; returns the rows as they then stand.</summary>
        public StoredRows Apply(SqliteTransaction tx, Change change, string now, string seenBefore, ref int written)
        {
            var visit = change.Visit;
            foreach (var command in new[] { _read, _note, _saveDevice, _saveAccount })
            {
                command.Transaction = tx;
            }

            if (change.Progress is not { } progress)
            {
                Set(_note, visit);
                _note.Parameters["$now"].Value = now;
                written += _note.ExecuteNonQuery();
                return Read(visit);
            }

            // The level texts merge with what is stored, so an upload can raise a level but never lower or wipe one.
            var before = Read(visit);
            if (visit.PhoneId.Length > 0)
            {
                written += Save(_saveDevice, visit, progress, before.Device, now, seenBefore);
            }

            if (visit.Account.Length > 0)
            {
                written += Save(_saveAccount, visit, progress, before.Account, now, seenBefore);
            }

            return default;
        }

        public bool Ping() => Convert.ToInt32(_ping.ExecuteScalar(), CultureInfo.InvariantCulture) == 1;

        public void Dispose()
        {
            foreach (var command in new[] { _read, _note, _saveDevice, _saveAccount, _ping })
            {
                command.Dispose();
            }

            Connection.Dispose();
        }

        /// <summary>
        /// Keeps an upload in a device's or an account's row. An upload that would change nothing
        /// (no higher score, gems or level entry, the same name, screen and account, seen within
        /// the hour) writes nothing, so a transaction of only such uploads costs no sync of the disk.
        /// Returns the rows written.
        /// </summary>
        private static int Save(SqliteCommand command, PlayerVisit visit, SavedProgress progress, StoredRow? stored, string now, string seenBefore)
        {
            var stars = LevelTexts.Merge(stored?.LevelStarString ?? "", progress.LevelStarString);
            var scores = LevelTexts.Merge(stored?.LevelScoreString ?? "", progress.LevelScoreString);
            var isDevice = command.Parameters.Contains("$name");
            if (stored is { Uploads: > 0 }
                && progress.BestScore <= stored.BestScore
                && progress.Gems <= stored.Gems
                && stars == stored.LevelStarString
                && scores == stored.LevelScoreString
                && string.CompareOrdinal(stored.LastSeen, seenBefore) >= 0
                && (!isDevice || (visit.PhoneName == stored.PhoneName && visit.Ratio == stored.Ratio && (visit.Account.Length == 0 || visit.Account == stored.Account))))
            {
                return 0;
            }

            Set(command, visit);
            command.Parameters["$now"].Value = now;
            command.Parameters["$score"].Value = progress.BestScore;
            command.Parameters["$gems"].Value = progress.Gems;
            command.Parameters["$stars"].Value = stars;
            command.Parameters["$scores"].Value = scores;
            return command.ExecuteNonQuery();
        }

        private static void Set(SqliteCommand command, PlayerVisit visit)
        {
            var p = command.Parameters;
            p["$app"].Value = visit.AppId;
            if (p.Contains("$type"))
            {
                p["$type"].Value = visit.PhoneType;
                p["$id"].Value = visit.PhoneId;
            }

            p["$account"].Value = visit.Account;
            if (p.Contains("$name"))
            {
                p["$name"].Value = visit.PhoneName;
                p["$ratio"].Value = visit.Ratio;
            }
        }

        private SqliteCommand Prepare(string sql, string[] names, params string[] more)
        {
            var command = Connection.CreateCommand();
            command.CommandText = sql;
            foreach (var name in names.Concat(more))
            {
                command.Parameters.Add(new SqliteParameter(name, ""));
            }

            command.Prepare();
            return command;
        }
    }
}
