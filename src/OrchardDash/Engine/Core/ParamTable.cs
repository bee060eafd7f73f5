namespace OrchardDash.Engine;

/// <summary>
/// A string-keyed table of values handed by reference to handlers, timers, tweens and set-up
/// calls. Whoever holds it sees what anyone else puts into it.
/// </summary>
public sealed class ParamTable : Dictionary<string, object?>
{
    public ParamTable()
        : base(StringComparer.Ordinal)
    {
    }

    /// <summary>True when the key is present (its value may still be null).</summary>
    public bool Has(string key) => ContainsKey(key);

    /// <summary>The value under the key, or null when absent.</summary>
    public object? Get(string key) => TryGetValue(key, out var v) ? v : null;

    /// <summary>Reads a number stored as any numeric type; throws when absent or not a number.</summary>
    public int GetInt(string key) => ToInt(this[key]);

    /// <summary>Reads a number stored as any numeric type; throws when absent or not a number.</summary>
    public float GetFloat(string key) => ToFloat(this[key]);

    public static int ToInt(object? value) => value switch
    {
        int i => i,
        float f => (int)f,
        double d => (int)d,
        long l => (int)l,
        short s => s,
        byte b => b,
        _ => throw new InvalidCastException($"not a number: {value ?? "null"}"),
    };

    public static float ToFloat(object? value) => value switch
    {
        float f => f,
        int i => i,
        double d => (float)d,
        long l => l,
        short s => s,
        byte b => b,
        _ => throw new InvalidCastException($"not a number: {value ?? "null"}"),
    };

    /// <summary>True when the value is a number of any of the supported kinds.</summary>
    public static bool IsNumber(object? value) => value is int or float or double or long or short or byte;
}
