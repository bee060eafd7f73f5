using System.Buffers;
using System.Diagnostics;
using System.Text.Json;

namespace OrchardDash.Engine;

/// <summary>
/// The settings store on the disk: settings.json in a folder of the user's data, one JSON object of
/// key → integer or string. Reads and writes go to memory, so the game sees a write at once and
/// never waits for the disk; a writer thread persists each change shortly after it is made
/// (bursts coalesce into one write).
/// </summary>
/// <remarks>
/// A write never touches the file in place: the values go to settings.json.tmp, which is flushed
/// to the disk; the current settings.json is copied to settings.json.bak; the temporary file is
/// renamed over settings.json; the folder is synced. A kill at any moment therefore leaves
/// settings.json whole, old or new. Should settings.json be missing all the same, loading takes
/// the backup. A file that cannot be read or parsed is set aside as
/// settings.json.bad and the backup is tried; one log line says what happened.
/// </remarks>
public sealed class FileSettingsStore : ISettingsStore, IDisposable
{
    public const string FileName = "settings.json";

    /// <summary>How long the writer waits after a change for more changes before it writes.</summary>
    public static readonly TimeSpan DefaultWriteDelay = TimeSpan.FromMilliseconds(50);

    // After a failed write the next try waits this long (a change made meanwhile does not hurry it).
    private static readonly TimeSpan s_retryDelay = TimeSpan.FromSeconds(1);

    // A settings file is a few kilobytes; anything far larger is not ours.
    private const long MaxFileBytes = 4 * 1024 * 1024;

    private readonly SettingsTable _table = new();
    private readonly Action<string>? _log;
    private readonly TimeSpan _writeDelay;
    private readonly object _signal = new();
    private readonly Thread _writer;
    private long _written;
    private long _attempts;
    private long _lastAttemptVersion;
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
        TempPath = FilePath + ".tmp";

        try
        {
            Directory.CreateDirectory(FolderPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Writes will fail and say so; the game runs on from memory.
            Log($"settings: cannot create {FolderPath}: {e.Message}");
        }

        if (Load())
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

    private string TempPath { get; }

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
    /// more and failed (the failure is logged).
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
                while (!_stopping && _table.Version <= _written)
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
            var saved = TryWrite(snapshot, buffer);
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

    private bool TryWrite(List<KeyValuePair<string, SettingValue>> values, ArrayBufferWriter<byte> buffer)
    {
        try
        {
            buffer.Clear();
            SettingsFormat.Write(values, buffer);
            Directory.CreateDirectory(FolderPath);
            using (var stream = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None))
            {
                stream.Write(buffer.WrittenSpan);
                stream.Flush(flushToDisk: true);
            }

            // The old file is copied, not moved, to the backup, so that settings.json exists at
            // every moment; the rename over it is atomic.
            if (File.Exists(FilePath))
            {
                File.Copy(FilePath, BackupPath, overwrite: true);
            }

            File.Move(TempPath, FilePath, overwrite: true);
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
            if (!_failing)
            {
                _failing = true;
                Log($"settings: cannot save {FilePath}: {e.Message}");
            }

            return false;
        }
    }

    // ---- loading ----

    /// <summary>Loads settings.json, or the backup; true when the file on the disk is to be rewritten.</summary>
    private bool Load()
    {
        var skipped = new List<string>();
        string problem;
        if (File.Exists(FilePath))
        {
            if (TryRead(FilePath, skipped, out var values, out var reason))
            {
                Accept(values, skipped, FileName);
                return false;
            }

            problem = $"{FileName} could not be read ({reason}); " + SetAside(FilePath, BadPath);
        }
        else if (File.Exists(BackupPath))
        {
            // A write was cut off between its two renames, or the file was removed.
            problem = $"{FileName} is missing";
        }
        else
        {
            return false;
        }

        if (!File.Exists(BackupPath))
        {
            Log($"settings: {problem}; no backup, starting from defaults");
            return true;
        }

        skipped.Clear();
        if (TryRead(BackupPath, skipped, out var backup, out var backupReason))
        {
            Log($"settings: {problem}; restored from {FileName}.bak");
            Accept(backup, skipped, FileName + ".bak");
            return true;
        }

        Log($"settings: {problem}; {FileName}.bak could not be read either ({backupReason}); "
            + SetAside(BackupPath, BackupPath + ".bad") + "; starting from defaults");
        return true;
    }

    private void Accept(List<KeyValuePair<string, SettingValue>> values, List<string> skipped, string source)
    {
        _table.Load(values);
        if (skipped.Count > 0)
        {
            Log($"settings: ignored {skipped.Count} value(s) of other types in {source}: {string.Join(", ", skipped)}");
        }
    }

    private static bool TryRead(string path, List<string> skipped, out List<KeyValuePair<string, SettingValue>> values, out string reason)
    {
        values = [];
        try
        {
            var info = new FileInfo(path);
            if (info.Length > MaxFileBytes)
            {
                reason = $"{info.Length} bytes is too large";
                return false;
            }

            ReadOnlyMemory<byte> bytes = File.ReadAllBytes(path);
            if (bytes.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            {
                bytes = bytes[3..];
            }

            values = SettingsFormat.Read(bytes, skipped);
            reason = "";
            return true;
        }
        catch (JsonException e)
        {
            reason = "not a JSON object: " + e.Message;
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = e.Message;
            return false;
        }
    }

    private static string SetAside(string path, string asPath)
    {
        try
        {
            File.Move(path, asPath, overwrite: true);
            return "set aside as " + Path.GetFileName(asPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"could not be set aside ({e.Message})";
        }
    }
}
