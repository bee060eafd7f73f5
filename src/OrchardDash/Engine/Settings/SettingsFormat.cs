using System.Buffers;
using System.Text.Json;
using System.Text.Unicode;

namespace OrchardDash.Engine;

/// <summary>The file form of the settings: one JSON object of key → integer or string.</summary>
internal static class SettingsFormat
{
    /// <summary>
    /// The largest settings file, read or written. A settings file is a few kilobytes; anything far
    /// larger is not ours, and a store is never written larger than it can be read back.
    /// </summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;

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
    /// object of readable text (bad UTF-8 anywhere, or a string escape that is no whole UTF-16
    /// text, makes the whole file unreadable); items of other JSON types (and integers outside 32
    /// bits) are skipped and named in <paramref name="skipped"/>.
    /// </summary>
    public static List<KeyValuePair<string, SettingValue>> Read(ReadOnlyMemory<byte> bytes, List<string> skipped)
    {
        // The JSON parser checks the structure only; the text inside strings is decoded on demand.
        if (!Utf8.IsValid(bytes.Span))
        {
            throw new JsonException("the file is not valid UTF-8");
        }

        try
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
        catch (InvalidOperationException e)
        {
            // A "\ud800" escape: well-formed JSON whose text is no whole UTF-16 string.
            throw new JsonException("a text in the file cannot be read: " + e.Message, e);
        }
    }
}
