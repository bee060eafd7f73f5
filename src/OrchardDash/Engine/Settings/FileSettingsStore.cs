using System.Buffers;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;
using OrchardDash.Shared;

// The kill test's child process sets the save probe to record where a kill fell.
[assembly: InternalsVisibleTo("OrchardDash.StoreWriter")]

namespace OrchardDash.Engine;

/// <summary>
/// The settings store on the disk: settings.json in a folder of the user's data, one JSON object of
/// key → integer or string. Reads and writes go to memory, so the game sees a write at once and
/// never waits for the disk; a writer thread persists each change shortly after it is made
/// (bursts coalesce into one write).
/// </summary>
/// <remarks>
/// A write never touches the file in place: the values go to a temporary file of this store's own
/// (settings.json.PID-TOKEN.tmp, so that two copies of the game on one folder never share one),
/// which is flushed to the disk; the current settings.json, when it is whole, is copied to a
/// temporary file of its own and renamed over settings.json.bak; the temporary file is renamed
/// over settings.json; the folder is synced. A kill at any moment therefore leaves settings.json
/// whole, old or new, and the backup whole. A failed write removes its temporary files and keeps
/// the last good file and backup; a store too large to be read back is not written at all.
/// Loading reads only regular files, through a bounded read: a file that cannot be read or parsed
/// (bad text included) is set aside as settings.json.bad and the backup is tried, else the store
/// starts from defaults; one log line says what happened. Temporary files left by a killed
/// process are removed at the next start.
/// </remarks>
public sealed class FileSettingsStore : ISettingsStore, IDisposable
{
    public const string FileName = "settings.json";

    /// <summary>How long the writer waits after a change for more changes before it writes.</summary>
    public static readonly TimeSpan DefaultWriteDelay = TimeSpan.FromMilliseconds(50);

    // After a failed write the next try waits this long (a change made meanwhile does not hurry it).
    private static readonly TimeSpan s_retryDelay = TimeSpan.FromSeconds(1);

    private readonly SettingsTable _table = new();
    private readonly Action<string>? _log;
    private readonly TimeSpan _writeDelay;
    private readonly object _signal = new();
    private readonly Thread _writer;
    private readonly string _tempPath;
    private readonly string _backupTempPath;
    private long _written;
    private long _attempts;
    private long _lastAttemptVersion;
    private long _tooLargeVersion = long.MinValue;
    private bool _flushRequested;
    private bool _stopping;
    private bool _failing;
    private bool _syncWarned;
    private volatile bool _disposed;

    /// <param name="folder">Where settings.json lives; null for the user's data folder + "orchard-dash".</param>
    /// <param name="log">Receives the store's few log lines (from any thread); null writes none.</param>
    /// <param name="writeDelay">How long a burst of changes may gather before it is written; null for <see cref="DefaultWriteDelay"/>.</param>
    public FileSettingsStore(string? folder = null, Action<string>? log = null, TimeSpan? writeDelay = null)
    {
        FolderPath = Path.GetFullPath(folder ?? DefaultFolder);
        _log = log;
        _writeDelay = writeDelay ?? DefaultWriteDelay;
        if (_writeDelay < TimeSpan.Zero)
        {
            throw new ArgumentOutOfRangeException(nameof(writeDelay));
        }

        FilePath = Path.Combine(FolderPath, FileName);
        BackupPath = FilePath + ".bak";
        BadPath = FilePath + ".bad";
        var token = Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..12];
        _tempPath = $"{FilePath}.{token}.tmp";
        _backupTempPath = $"{BackupPath}.{token}.tmp";

        try
        {
            Directory.CreateDirectory(FolderPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Writes will fail and say so; the game runs on from memory.
            Log($"settings: cannot create {FolderPath}: {e.Message}");
        }

        RemoveDeadTempFiles(FolderPath);
        _table.Load(LoadFrom(FolderPath, _log, out var rewrite));
        if (rewrite)
        {
            // Recovered from the backup or from defaults: put a sound settings.json back soon.
            _written = -1;
        }

        _writer = new Thread(WriterLoop) { IsBackground = true, Name = "settings writer" };
        _writer.Start();
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
    }

    /// <summary>The user's data folder + "orchard-dash".</summary>
    public static string DefaultFolder =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "orchard-dash");

    public string FolderPath { get; }

    public string FilePath { get; }

    public string BackupPath { get; }

    public string BadPath { get; }

    /// <summary>True while a change made so far is not on the disk (not yet written, or its write failed).</summary>
    public bool HasUnsavedChanges
    {
        get
        {
            var version = _table.Version;
            lock (_signal)
            {
                return _written < version;
            }
        }
    }

    /// <summary>Called on the writer thread as a save reaches each step; a test's probe may pause or throw there.</summary>
    internal Action<SaveStep>? SaveProbe { get; set; }

    public int GetInt(string key, int defaultValue = 0) => _table.GetInt(key, defaultValue);

    public string GetString(string key, string defaultValue = "") => _table.GetString(key, defaultValue);

    public bool HasKey(string key) => _table.HasKey(key);

    public void SetInt(string key, int value)
    {
        ThrowIfDisposed();
        if (_table.SetInt(key, value))
        {
            WakeWriter();
        }
    }

    public void SetString(string key, string value)
    {
        ThrowIfDisposed();
        if (_table.SetString(key, value))
        {
            WakeWriter();
        }
    }

    public void DeleteKey(string key)
    {
        ThrowIfDisposed();
        if (_table.DeleteKey(key))
        {
            WakeWriter();
        }
    }

    public void DeleteAll()
    {
        ThrowIfDisposed();
        if (_table.DeleteAll())
        {
            WakeWriter();
        }
    }

    /// <summary>
    /// Waits until every change made so far is on the disk, or until the writer has tried once
    /// more and failed (the failure is logged, and <see cref="HasUnsavedChanges"/> stays true).
    /// </summary>
    public void Flush()
    {
        var target = _table.Version;
        lock (_signal)
        {
            if (_written >= target || !_writer.IsAlive)
            {
                return;
            }

            var attemptsBefore = _attempts;
            _flushRequested = true;
            Monitor.PulseAll(_signal);
            while (_written < target && !(_attempts > attemptsBefore && _lastAttemptVersion >= target) && _writer.IsAlive)
            {
                Monitor.Wait(_signal, 100);
            }
        }
    }

    /// <summary>Writes what is pending and stops the writer; later writes throw.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        lock (_signal)
        {
            _stopping = true;
            Monitor.PulseAll(_signal);
        }

        _writer.Join();
    }

    private void OnProcessExit(object? sender, EventArgs e) => Flush();

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    private void WakeWriter()
    {
        lock (_signal)
        {
            Monitor.Pulse(_signal);
        }
    }

    private void Log(string line) => _log?.Invoke(line);

    // ---- the writer thread ----

    private void WriterLoop()
    {
        var snapshot = new List<KeyValuePair<string, SettingValue>>();
        var buffer = new ArrayBufferWriter<byte>(4096);
        var delay = _writeDelay;
        while (true)
        {
            lock (_signal)
            {
                // A store refused as too large waits for a change (or a flush) before it tries again.
                while (!_stopping && (_table.Version <= _written || (_table.Version == _tooLargeVersion && !_flushRequested)))
                {
                    Monitor.Wait(_signal);
                }

                if (_table.Version <= _written)
                {
                    return;
                }

                // Let a burst of changes gather, unless someone waits for the disk.
                var until = Stopwatch.GetTimestamp() + (long)(delay.TotalSeconds * Stopwatch.Frequency);
                while (!_flushRequested && !_stopping)
                {
                    var left = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), until);
                    if (left <= TimeSpan.Zero)
                    {
                        break;
                    }

                    Monitor.Wait(_signal, left);
                }

                _flushRequested = false;
            }

            var version = _table.Snapshot(snapshot);
            var saved = TryWrite(snapshot, buffer, version);
            lock (_signal)
            {
                _attempts++;
                _lastAttemptVersion = version;
                if (saved)
                {
                    _written = version;
                }

                Monitor.PulseAll(_signal);
                if (!saved && _stopping)
                {
                    // Quitting with a disk that refuses: the failure is logged, nothing more to do.
                    return;
                }
            }

            delay = saved ? _writeDelay : s_retryDelay;
        }
    }

    private bool TryWrite(List<KeyValuePair<string, SettingValue>> values, ArrayBufferWriter<byte> buffer, long version)
    {
        buffer.Clear();
        SettingsFormat.Write(values, buffer);
        if (buffer.WrittenCount > SettingsFormat.MaxFileBytes)
        {
            // It could not be read back: keep the last good file instead.
            _tooLargeVersion = version;
            Fail($"settings: not saved: the settings take {buffer.WrittenCount} bytes, over the {SettingsFormat.MaxFileBytes}-byte bound of a settings file; {FileName} keeps the last saved values");
            return false;
        }

        try
        {
            Directory.CreateDirectory(FolderPath);
            using (var stream = new FileStream(_tempPath, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None))
            {
                Probe(SaveStep.TempFile);
                stream.Write(buffer.WrittenSpan);
                stream.Flush(flushToDisk: true);
            }

            BackUpCurrentFile();
            Probe(SaveStep.Rename);
            File.Move(_tempPath, FilePath, overwrite: true);
            Probe(SaveStep.Replaced);
            if (!DirectorySync.TrySync(FolderPath, out var problem) && !_syncWarned)
            {
                _syncWarned = true;
                // The file is whole; only its durability across a power cut is weaker. Say it once.
                Log($"settings: cannot sync {FolderPath}: {problem}");
            }

            if (_failing)
            {
                _failing = false;
                Log("settings: saving works again");
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk must not keep the space of a partial file, nor leave it to be mistaken for ours.
            TryDelete(_tempPath);
            TryDelete(_backupTempPath);
            Fail($"settings: cannot save {FilePath}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Copies the current settings.json, when it is a whole settings file, to the backup: written
    /// to a temporary file, flushed, then renamed over the backup, so that a good backup is only
    /// ever replaced by a whole one.
    /// </summary>
    private void BackUpCurrentFile()
    {
        if (!TryReadSettings(FilePath, [], out _, out var current, out _))
        {
            // Missing, or not ours to keep: the backup stays as it is.
            return;
        }

        using (var stream = new FileStream(_backupTempPath, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None))
        {
            stream.Write(current);
            Probe(SaveStep.Backup);
            stream.Flush(flushToDisk: true);
        }

        File.Move(_backupTempPath, BackupPath, overwrite: true);
    }

    private void Probe(SaveStep step) => SaveProbe?.Invoke(step);

    private void Fail(string line)
    {
        if (!_failing)
        {
            _failing = true;
            Log(line);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next start to remove.
        }
    }

    // ---- loading ----

    /// <summary>
    /// Loads settings.json of <paramref name="folder"/>, or its backup, by the recovery rules: an
    /// unreadable file is set aside as .bad, then the backup is tried, else the defaults (nothing);
    /// one log line says what happened. <paramref name="rewrite"/> is true when the file on the disk
    /// is to be written anew. Never throws on what it finds on the disk.
    /// </summary>
    internal static List<KeyValuePair<string, SettingValue>> LoadFrom(string folder, Action<string>? log, out bool rewrite)
    {
        var filePath = Path.Combine(folder, FileName);
        var backupPath = filePath + ".bak";
        var skipped = new List<string>();
        string problem;
        rewrite = false;
        if (RegularFile.AnythingAt(filePath))
        {
            if (TryReadSettings(filePath, skipped, out var values, out _, out var reason))
            {
                Accept(log, skipped, FileName);
                return values;
            }

            problem = $"{FileName} could not be read ({reason}); " + SetAside(filePath, filePath + ".bad");
        }
        else if (RegularFile.AnythingAt(backupPath))
        {
            // The file was removed, or a write of an older version was cut off between two renames.
            problem = $"{FileName} is missing";
        }
        else
        {
            return [];
        }

        rewrite = true;
        if (!RegularFile.AnythingAt(backupPath))
        {
            log?.Invoke($"settings: {problem}; no backup, starting from defaults");
            return [];
        }

        skipped.Clear();
        if (TryReadSettings(backupPath, skipped, out var backup, out _, out var backupReason))
        {
            log?.Invoke($"settings: {problem}; restored from {FileName}.bak");
            Accept(log, skipped, FileName + ".bak");
            return backup;
        }

        log?.Invoke($"settings: {problem}; {FileName}.bak could not be read either ({backupReason}); "
            + SetAside(backupPath, backupPath + ".bad") + "; starting from defaults");
        return [];
    }

    private static void Accept(Action<string>? log, List<string> skipped, string source)
    {
        if (skipped.Count > 0)
        {
            log?.Invoke($"settings: ignored {skipped.Count} value(s) of other types in {source}: {string.Join(", ", skipped)}");
        }
    }

    /// <summary>Reads a settings file: a regular file within the bound, one JSON object of readable text.</summary>
    private static bool TryReadSettings(string path, List<string> skipped, out List<KeyValuePair<string, SettingValue>> values, out byte[] bytes, out string reason)
    {
        values = [];
        if (!RegularFile.TryRead(path, SettingsFormat.MaxFileBytes, out bytes, out reason))
        {
            return false;
        }

        ReadOnlyMemory<byte> text = bytes;
        if (text.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            text = text[3..];
        }

        try
        {
            values = SettingsFormat.Read(text, skipped);
            return true;
        }
        catch (JsonException e)
        {
            reason = "not a JSON object: " + e.Message;
            return false;
        }
    }

    /// <summary>Moves what stands at <paramref name="path"/> (a file, a link, a FIFO, a folder) to <paramref name="asPath"/>.</summary>
    private static string SetAside(string path, string asPath)
    {
        try
        {
            if (Directory.Exists(path) && new DirectoryInfo(path).LinkTarget is null)
            {
                if (File.Exists(asPath))
                {
                    File.Delete(asPath);
                }

                Directory.Move(path, asPath);
            }
            else
            {
                File.Move(path, asPath, overwrite: true);
            }

            return "set aside as " + Path.GetFileName(asPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"could not be set aside ({e.Message})";
        }
    }

    /// <summary>Removes the temporary files of writers whose process has ended (a kill mid-write leaves one).</summary>
    private static void RemoveDeadTempFiles(string folder)
    {
        try
        {
            foreach (var path in Directory.EnumerateFiles(folder, FileName + ".*tmp"))
            {
                var name = Path.GetFileName(path);
                var pid = WriterOf(name);
                if (pid == Environment.ProcessId || (pid > 0 && IsRunning(pid)))
                {
                    continue;
                }

                if (pid > 0 || name == FileName + ".tmp")
                {
                    // A dead writer's file, or the shared temporary file of earlier versions.
                    TryDelete(path);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Housekeeping only: the files stay until a later start.
        }
    }

    /// <summary>The process id in "settings.json[.bak].PID-TOKEN.tmp", or 0 for any other name.</summary>
    private static int WriterOf(string name)
    {
        var rest = name.AsSpan(FileName.Length);
        if (rest.StartsWith(".bak."))
        {
            rest = rest[".bak".Length..];
        }

        if (rest.Length <= ".tmp".Length + 1 || !rest.StartsWith(".") || !rest.EndsWith(".tmp"))
        {
            return 0;
        }

        rest = rest[1..^".tmp".Length];
        var dash = rest.IndexOf('-');
        return dash > 0
            && int.TryParse(rest[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out var pid)
            && rest[(dash + 1)..].Length > 0
            && !rest[(dash + 1)..].ContainsAnyExcept("0123456789abcdef")
            ? pid
            : 0;
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
