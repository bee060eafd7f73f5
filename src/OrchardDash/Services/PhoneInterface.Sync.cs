using OrchardDash.Engine;

namespace OrchardDash;

/// <summary>The bridge's sync operations: each a call into its <see cref="SyncClient"/>, which does the work.</summary>
public partial class PhoneInterface
{
    private SyncClient? _sync;

    /// <summary>The event the configuration request dispatches when its reply has been applied.</summary>
    public const string EVENT_UPDATE_COMPLETE = "Event_UpdateComplete";

    /// <summary>The port of the sync server.</summary>
    public const string ServerPort = "7538";

    /// <summary>The request address: the base address without one trailing "/", then ":" and the port.</summary>
    public static string adaptationHost(string hostStr, string part)
    {
        ArgumentNullException.ThrowIfNull(hostStr);
        if (hostStr.EndsWith('/'))
        {
            hostStr = hostStr[..^1];
        }

        return hostStr + ":" + part;
    }

    /// <summary>Asks the server for the saved data of this device (best score and gems).</summary>
    public void RequestGameData() => Sync.RequestGameData();

    /// <summary>Fetches the online configuration; its outcome is dispatched as "Event_UpdateComplete".</summary>
    public void UpdateOnlineConfig() => Sync.UpdateOnlineConfig();

    /// <summary>Uploads the best score <paramref name="score"/>, the gem count and the two level texts.</summary>
    public void SaveLeveStarAndScore(int score, string stardata, string scoredata) => Sync.Upload(score, stardata, scoredata);

    /// <summary>
    /// Applies one reply item. <paramref name="key"/> names the item's handler, <paramref name="JsonStr"/>
    /// is the reply's raw text (for the handlers that first look whether the text holds their key)
    /// and <paramref name="data"/> the parsed reply. An unknown key does nothing. An item that is
    /// missing or of another type throws <see cref="JsonReadException"/>, which ends the reply's handling.
    /// </summary>
    public void SaveKeyValue(string key, string JsonStr, JsonData data) => SyncClient.ApplyItem(key, JsonStr, data);

    /// <summary>The sync machinery of this bridge: its requests, their count and the appliers of their replies.</summary>
    public SyncClient Sync => _sync ??= new SyncClient(this);

    /// <summary>Sync requests sent and not yet handled (a quitting host waits a moment for them).</summary>
    public int PendingSyncs => _sync?.Pending ?? 0;
}
