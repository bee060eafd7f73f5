using OrchardDash.Shared;

namespace OrchardDash;

/// <summary>The transfer code: an install takes another machine's account key and asks the server for its saved data at once.</summary>
public partial class PhoneInterface
{
    /// <summary>
    /// Makes <paramref name="key"/> this install's account from now on (kept in the host's own
    /// settings, or in the game's when the host keeps none), then sends the saved-data request for it as a first
    /// start does, so its best score, gems and levels come over without a restart. A request that
    /// fails leaves the install unacknowledged, so the next start asks again. False, and nothing
    /// changes, for a text that is not a key or the account this install already has.
    /// </summary>
    /// <param name="done">Told, when the request has ended, whether the server answered.</param>
    public bool TakeAccount(string key, Action<bool>? done = null)
    {
        if (!AccountKey.IsKey(key) || key == GameData.UserEmails || world is null || IsDestroyed)
        {
            return false;
        }

        // A host with settings of its own keeps the key there (the desktop's desktop.json, which
        // only its user may read); elsewhere it goes in the game's settings, as the native layer's account does.
        GameData.UserEmails = key;
        if (Control?.AccountChanged is { } keep)
        {
            keep(key);
        }
        else
        {
            GameData.SaveStringPrefs(GameSettings.UserEmails, key);
        }

        GameData.activate_bool = 0;
        GameData.SaveIntPrefs(GameSettings.Activate, 0);
        world.Log.Write($"account: took the transfer code {AccountKey.Prefix(key)}; asking the server for its saved data");
        Sync.Transfer(done);
        return true;
    }
}
