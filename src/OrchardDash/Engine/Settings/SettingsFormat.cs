using System.Buffers;
using System.Text.Json;

namespace OrchardDash.Engine;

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
