using System.Text.Json;

namespace OrchardDash.Engine;

/// <summary>
/// A parsed JSON value, read the way the game reads server replies: items by key or index,
/// converted to an integer or a text. Anything the reader does not find where it looks (a missing
/// key, another JSON type, malformed text) throws <see cref="JsonReadException"/>, so the handling
/// of a reply stops at that step and keeps what the earlier steps did. Text that is no whole
/// Unicode (a lone surrogate in the input, or a "\ud800" escape read as a text or a key) is
/// malformed too: no other exception leaves the reader.
/// </summary>
public sealed class JsonData
{
    private readonly JsonElement _element;
    private readonly string _path;

    private JsonData(JsonElement element, string path)
    {
        _element = element;
        _path = path;
    }

    /// <summary>Parses a whole JSON text; malformed text throws <see cref="JsonReadException"/>.</summary>
    public static JsonData Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        try
        {
            using var document = JsonDocument.Parse(text);
            return new JsonData(document.RootElement.Clone(), "$");
        }
        catch (JsonException e)
        {
            throw new JsonReadException($"malformed JSON: {e.Message}", e);
        }
        catch (ArgumentException e)
        {
            // The text holds a lone surrogate, so it cannot be turned into UTF-8 to be parsed.
            throw new JsonReadException($"malformed JSON: {e.Message}", e);
        }
    }

    // A small reply read once per process (see Warm).
    private static readonly Lazy<int> s_warm = new(static () =>
    {
        var data = Parse("{\"state\":\"success\",\"type\":1,\"list\":[{\"k\":\"v\"}]}");
        return data["state"].ToText().Length + data["type"].ToInt() + data["list"][0].Keys.Count + data.Count + (data.Has("x") ? 1 : 0);
    });

    /// <summary>
    /// Reads a small reply once per process, so that the first real one, read on the frame thread,
    /// does not pay the reader's first-use cost (about ten milliseconds). Called off the frame thread.
    /// </summary>
    internal static void Warm() => _ = s_warm.Value;

    /// <summary>Parses a JSON text, or gives false for malformed text.</summary>
    public static bool TryParse(string? text, out JsonData? data)
    {
        if (text is null)
        {
            data = null;
            return false;
        }

        try
        {
            data = Parse(text);
            return true;
        }
        catch (JsonReadException)
        {
            data = null;
            return false;
        }
    }

    /// <summary>The item under <paramref name="key"/> of an object.</summary>
    public JsonData this[string key]
    {
        get
        {
            RequireKind(JsonValueKind.Object, "an object");
            if (!TryGetItem(key, out var item))
            {
                throw new JsonReadException($"{_path} has no item \"{key}\"");
            }

            return new JsonData(item, _path + "." + key);
        }
    }

    /// <summary>The item at <paramref name="index"/> of an array.</summary>
    public JsonData this[int index]
    {
        get
        {
            RequireKind(JsonValueKind.Array, "an array");
            if ((uint)index >= (uint)_element.GetArrayLength())
            {
                throw new JsonReadException($"{_path} has no item [{index}]");
            }

            return new JsonData(_element[index], _path + "[" + index + "]");
        }
    }

    /// <summary>The number of items of an object or an array.</summary>
    public int Count => _element.ValueKind switch
    {
        JsonValueKind.Object => CountProperties(),
        JsonValueKind.Array => _element.GetArrayLength(),
        _ => throw new JsonReadException($"{_path} is {Describe(_element.ValueKind)}, not an object or an array"),
    };

    /// <summary>The keys of an object in text order.</summary>
    public IReadOnlyList<string> Keys
    {
        get
        {
            RequireKind(JsonValueKind.Object, "an object");
            var keys = new List<string>();
            try
            {
                foreach (var property in _element.EnumerateObject())
                {
                    keys.Add(property.Name);
                }
            }
            catch (InvalidOperationException e)
            {
                throw Unreadable(e);
            }

            return keys;
        }
    }

    public bool IsObject => _element.ValueKind == JsonValueKind.Object;

    public bool IsArray => _element.ValueKind == JsonValueKind.Array;

    public bool IsString => _element.ValueKind == JsonValueKind.String;

    public bool IsNull => _element.ValueKind == JsonValueKind.Null;

    /// <summary>True for a JSON number without fraction or exponent that fits a 32-bit integer.</summary>
    public bool IsInt => _element.ValueKind == JsonValueKind.Number && IsPlainInteger(_element.GetRawText()) && _element.TryGetInt32(out _);

    /// <summary>The JSON text of this value as it stood in the input.</summary>
    public string RawText => _element.GetRawText();

    /// <summary>True when this is an object with an item under <paramref name="key"/>.</summary>
    public bool Has(string key) => _element.ValueKind == JsonValueKind.Object && TryGetItem(key, out _);

    /// <summary>The value of a JSON integer (no fraction, no exponent) in the 32-bit range.</summary>
    public int ToInt()
    {
        if (!IsInt)
        {
            throw new JsonReadException($"{_path} is {Describe(_element.ValueKind)}, not a 32-bit integer");
        }

        return _element.GetInt32();
    }

    /// <summary>The value of a JSON string.</summary>
    public string ToText()
    {
        RequireKind(JsonValueKind.String, "a string");
        try
        {
            return _element.GetString()!;
        }
        catch (InvalidOperationException e)
        {
            throw Unreadable(e);
        }
    }

    public override string ToString() => RawText;

    private void RequireKind(JsonValueKind kind, string what)
    {
        if (_element.ValueKind != kind)
        {
            throw new JsonReadException($"{_path} is {Describe(_element.ValueKind)}, not {what}");
        }
    }

    // System.Text.Json checks only the structure when it parses: a "\ud800" escape throws when its
    // text is decoded (a key is decoded to be compared), and a key with a lone surrogate cannot be
    // looked up at all. Either becomes our error.
    private bool TryGetItem(string key, out JsonElement item)
    {
        ArgumentNullException.ThrowIfNull(key);
        try
        {
            return _element.TryGetProperty(key, out item);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            throw Unreadable(e);
        }
    }

    private JsonReadException Unreadable(Exception e) => new($"{_path} holds text that is not whole Unicode: {e.Message}", e);

    private int CountProperties()
    {
        var n = 0;
        foreach (var _ in _element.EnumerateObject())
        {
            n++;
        }

        return n;
    }

    // System.Text.Json accepts 1.0 and 1e2 as Int32; a JSON integer has neither.
    private static bool IsPlainInteger(string raw) => raw.AsSpan().IndexOfAny('.', 'e', 'E') < 0;

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };
}
