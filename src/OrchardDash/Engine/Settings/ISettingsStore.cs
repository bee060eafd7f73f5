namespace OrchardDash.Engine;

/// <summary>
/// The persistent key-value settings store. A key holds an integer or a text; reading an absent
/// integer gives the default (0), an absent text the default (""). Reads see writes at once.
/// </summary>
public interface ISettingsStore
{
    int GetInt(string key, int defaultValue = 0);

    void SetInt(string key, int value);

    string GetString(string key, string defaultValue = "");

    void SetString(string key, string value);

    bool HasKey(string key);

    void DeleteKey(string key);

    void DeleteAll();

    /// <summary>Waits until every change so far is on the disk (a no-op for stores in memory).</summary>
    void Flush();
}
