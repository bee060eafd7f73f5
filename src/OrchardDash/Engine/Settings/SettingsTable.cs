using System.Buffers;
using System.Text.Json;

namespace OrchardDash.Engine;

/// <summary>A settings store held only in memory: the twin of <see cref="FileSettingsStore"/> for tests.</summary>
public sealed class MemorySettingsStore : ISettingsStore
{
    private readonly SettingsTable _table = new();

    public int GetInt(string key, int defaultValue = 0) => _table.GetInt(key, defaultValue);

    public void SetInt(string key, int value) => _table.SetInt(key, value);

    public string GetString(string key, string defaultValue = "") => _table.GetString(key, defaultValue);

    public void SetString(string key, string value) => _table.SetString(key, value);

    public bool HasKey(string key) => _table.HasKey(key);

    public void DeleteKey(string key) => _table.DeleteKey(key);

    public void DeleteAll() => _table.DeleteAll();

    public void Flush()
    {
    }
}

/// <summary>One stored value: an integer or a text.</summary>
internal readonly struct SettingValue
{
    private SettingValue(int number, string? text)
    {
        Number = number;
        Text = text;
    }

    public int Number { get; }

    /// <summary>The text; null for an integer.</summary>
    public string? Text { get; }

    public bool IsText => Text is not null;

    public static SettingValue Of(int number) => new(number, null);

    public static SettingValue Of(string text) => new(0, text);
}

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

/// <summary>The file form of the settings: one JSON object of key → integer or string.</summary>
internal static class SettingsFormat
{
    /// <summary>Writes the values as a JSON object.</summary>
    public static void Write(IReadOnlyList<KeyValuePair<string, SettingValue>> values, IBufferWriter<byte> output)
    {
        using var writer = new Utf8JsonWriter(output, new JsonWriterOptions { Indented = true });
        writer.WriteStartObject();
        foreach (var pair in values)
        {
            if (pair.Value.IsText)
            {
                writer.WriteString(pair.Key, pair.Value.Text);
            }
            else
            {
                writer.WriteNumber(pair.Key, pair.Value.Number);
            }
        }

        writer.WriteEndObject();
    }

    /// <summary>
    /// Reads a settings file's bytes. Throws <see cref="JsonException"/> when they are not one JSON
    /// object; items of other JSON types (and integers outside 32 bits) are skipped and named in
    /// <paramref name="skipped"/>.
    /// </summary>
    public static List<KeyValuePair<string, SettingValue>> Read(ReadOnlyMemory<byte> bytes, List<string> skipped)
    {
        using var document = JsonDocument.Parse(bytes);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException($"the root is a {root.ValueKind}, not an object");
        }

        var values = new List<KeyValuePair<string, SettingValue>>();
        foreach (var property in root.EnumerateObject())
        {
            var item = property.Value;
            if (item.ValueKind == JsonValueKind.String)
            {
                values.Add(new(property.Name, SettingValue.Of(item.GetString()!)));
            }
            else if (item.ValueKind == JsonValueKind.Number && item.GetRawText().AsSpan().IndexOfAny('.', 'e', 'E') < 0 && item.TryGetInt32(out var number))
            {
                values.Add(new(property.Name, SettingValue.Of(number)));
            }
            else
            {
                skipped.Add(property.Name);
            }
        }

        return values;
    }
}
