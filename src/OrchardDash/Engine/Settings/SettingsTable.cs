namespace OrchardDash.Engine;

/// <summary>
/// The values of a settings store with the reading rules both stores share: an absent key, or a
/// key that holds the other kind of value, reads as the default. Every call takes the table's
/// lock, so a writer thread can take a snapshot while the game changes values.
/// </summary>
internal sealed class SettingsTable
{
    private readonly Dictionary<string, SettingValue> _values = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private long _version;

    /// <summary>Counts changes; a snapshot records the count it was taken at.</summary>
    public long Version
    {
        get
        {
            lock (_gate)
            {
                return _version;
            }
        }
    }

    public int GetInt(string key, int defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _values.TryGetValue(key, out var v) && !v.IsText ? v.Number : defaultValue;
        }
    }

    public string GetString(string key, string defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _values.TryGetValue(key, out var v) && v.IsText ? v.Text! : defaultValue;
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _values.ContainsKey(key);
        }
    }

    /// <summary>Stores an integer; false when the key already held that very value.</summary>
    public bool SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && !old.IsText && old.Number == value)
            {
                return false;
            }

            _values[key] = SettingValue.Of(value);
            _version++;
            return true;
        }
    }

    /// <summary>Stores a text; false when the key already held that very text.</summary>
    public bool SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old.IsText && string.Equals(old.Text, value, StringComparison.Ordinal))
            {
                return false;
            }

            _values[key] = SettingValue.Of(value);
            _version++;
            return true;
        }
    }

    public bool DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (!_values.Remove(key))
            {
                return false;
            }

            _version++;
            return true;
        }
    }

    public bool DeleteAll()
    {
        lock (_gate)
        {
            if (_values.Count == 0)
            {
                return false;
            }

            _values.Clear();
            _version++;
            return true;
        }
    }

    /// <summary>Replaces the contents without counting a change (used when loading).</summary>
    public void Load(IEnumerable<KeyValuePair<string, SettingValue>> values)
    {
        lock (_gate)
        {
            _values.Clear();
            foreach (var pair in values)
            {
                _values[pair.Key] = pair.Value;
            }
        }
    }

    /// <summary>Copies the values, sorted by key, into <paramref name="into"/> and returns the version they belong to.</summary>
    public long Snapshot(List<KeyValuePair<string, SettingValue>> into)
    {
        into.Clear();
        long version;
        lock (_gate)
        {
            version = _version;
            foreach (var pair in _values)
            {
                into.Add(pair);
            }
        }

        into.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        return version;
    }
}
