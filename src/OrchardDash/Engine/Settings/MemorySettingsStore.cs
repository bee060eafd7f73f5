/*
 * Forwards reads and changes to one private SettingsTable, which does the locking, key null checks
 * and kind matching.
 */
namespace OrchardDash.Engine;

/// <summary>A settings store held only in memory: the twin of <see cref="FileSettingsStore"/> for tests.</summary>
public sealed class MemorySettingsStore : ISettingsStore
{
    private readonly SettingsTable _table = new();

    public int GetInt(string key, int defaultValue = 0) => _table.GetInt(key, defaultValue);

    public void SetInt(string key, int value) => _table.SetInt(key, value);

    /// <summary>
    /// Kinds are not converted: after SetInt("a", 5), GetString("a", "x") returns "x".
    /// </summary>
    public string GetString(string key, string defaultValue = "") => _table.GetString(key, defaultValue);

    public void SetString(string key, string value) => _table.SetString(key, value);

    public bool HasKey(string key) => _table.HasKey(key);

    public void DeleteKey(string key) => _table.DeleteKey(key);

    public void DeleteAll() => _table.DeleteAll();

    /// <summary>
    /// Nothing to write out: a change is complete once its setter or delete returns.
    /// </summary>
    public void Flush()
    {
    }
}
