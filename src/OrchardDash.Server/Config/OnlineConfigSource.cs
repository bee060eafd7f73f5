namespace OrchardDash.Server.Config;

/// <summary>
/// Serves the online configuration from its file and picks up an edited file without a restart:
/// at most once a second a request looks at the file's time and size, and a changed file is read
/// again. A new file that is not a good configuration leaves the last good one in use, with one
/// log line saying why.
/// </summary>
public sealed class OnlineConfigSource
{
    private static readonly TimeSpan s_checkEvery = TimeSpan.FromSeconds(1);

    private readonly string _path;
    private readonly ILogger _log;
    private readonly TimeProvider _clock;
    private readonly Lock _gate = new();
    private OnlineConfig _current;
    private (DateTime Written, long Length) _stamp;
    private DateTimeOffset _checked;

    /// <summary>Reads the file once; a missing or bad file stops the start with the reason.</summary>
    public OnlineConfigSource(string path, ILogger log, TimeProvider? clock = null)
    {
        _path = path;
        _log = log;
        _clock = clock ?? TimeProvider.System;
        _stamp = Stamp();
        _current = OnlineConfig.Load(path);
        _checked = _clock.GetUtcNow();
    }

    public OnlineConfig Current
    {
        get
        {
            lock (_gate)
            {
                var now = _clock.GetUtcNow();
                if (now - _checked >= s_checkEvery)
                {
                    _checked = now;
                    Refresh();
                }

                return _current;
            }
        }
    }

    private void Refresh()
    {
        var stamp = Stamp();
        if (stamp == _stamp)
        {
            return;
        }

        _stamp = stamp;
        try
        {
            _current = OnlineConfig.Load(_path);
            _log.LogInformation("online configuration reloaded, version {Version}", _current.UpdateVer);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            _log.LogWarning("online configuration not reloaded, version {Version} stays: {Reason}", _current.UpdateVer, e.Message);
        }
    }

    private (DateTime, long) Stamp()
    {
        try
        {
            var info = new FileInfo(_path);
            return info.Exists ? (info.LastWriteTimeUtc, info.Length) : (DateTime.MinValue, -1);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (DateTime.MinValue, -1);
        }
    }
}
