using System.Text;

namespace OrchardDash.Server.Sync;

/// <summary>
/// The fields of an application/x-www-form-urlencoded body, parsed strictly: every escape must be
/// a full "%XX", the decoded bytes must be valid UTF-8 (no lone surrogates), no text may hold a
/// control character, names are short and no name may come twice. Anything else is not a form.
/// </summary>
public sealed class FormFields
{
    public const int MaxFields = 32;
    public const int MaxNameLength = 32;

    private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly Dictionary<string, string> _values;

    private FormFields(Dictionary<string, string> values) => _values = values;

    public int Count => _values.Count;

    /// <summary>The field's decoded text, or null when the form has no such field.</summary>
    public string? this[string name] => _values.TryGetValue(name, out var value) ? value : null;

    public bool Has(string name) => _values.ContainsKey(name);

    /// <summary>The form in <paramref name="body"/>, or null when it is not a well-formed form.</summary>
    public static FormFields? Parse(ReadOnlySpan<byte> body)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (body.IsEmpty)
        {
            return new FormFields(values);
        }

        // The decoded bytes of one name or value; the game's forms are well under a kilobyte.
        var scratch = body.Length <= 1024 ? stackalloc byte[body.Length] : new byte[body.Length];
        while (true)
        {
            var end = body.IndexOf((byte)'&');
            var pair = end < 0 ? body : body[..end];
            if (!pair.IsEmpty)
            {
                if (values.Count == MaxFields)
                {
                    return null;
                }

                var eq = pair.IndexOf((byte)'=');
                var name = Decode(eq < 0 ? pair : pair[..eq], scratch);
                var value = eq < 0 ? "" : Decode(pair[(eq + 1)..], scratch);
                if (name is null || value is null || name.Length == 0 || name.Length > MaxNameLength || !values.TryAdd(name, value))
                {
                    return null;
                }
            }

            if (end < 0)
            {
                return new FormFields(values);
            }

            body = body[(end + 1)..];
        }
    }

    /// <summary>One name or value: "+" is a space, "%XX" a byte; the bytes as strict UTF-8 without control characters.</summary>
    private static string? Decode(ReadOnlySpan<byte> raw, Span<byte> scratch)
    {
        var n = 0;
        for (var i = 0; i < raw.Length; i++)
        {
            var b = raw[i];
            if (b == (byte)'+')
            {
                b = (byte)' ';
            }
            else if (b == (byte)'%')
            {
                if (i + 2 >= raw.Length || HexValue(raw[i + 1]) is not { } hi || HexValue(raw[i + 2]) is not { } lo)
                {
                    return null;
                }

                b = (byte)((hi << 4) | lo);
                i += 2;
            }

            scratch[n++] = b;
        }

        string text;
        try
        {
            text = s_strictUtf8.GetString(scratch[..n]);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }

        return HasControl(text) ? null : text;
    }

    /// <summary>True when the text holds a C0 or C1 control character or DEL.</summary>
    public static bool HasControl(string text)
    {
        foreach (var c in text)
        {
            if (c < ' ' || (c >= '\u007f' && c <= '\u009f'))
            {
                return true;
            }
        }

        return false;
    }

    private static int? HexValue(byte b) => b switch
    {
        >= (byte)'0' and <= (byte)'9' => b - '0',
        >= (byte)'a' and <= (byte)'f' => b - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => b - 'A' + 10,
        _ => null,
    };
}
