namespace OrchardDash.Engine;

/// <summary>
/// The tweens' easing table: easing functions by name. The engine brings no easing of its own;
/// the game's easing library fills the table once, as the assembly loads, and it is only read
/// after that.
/// </summary>
public static class Easing
{
    private static readonly Dictionary<string, EaseFunction> s_byName = new(StringComparer.Ordinal);

    /// <summary>Every name in the table.</summary>
    public static IReadOnlyCollection<string> Names => s_byName.Keys;

    /// <summary>The easing of that name (names are case-sensitive), or null for an unknown name.</summary>
    public static EaseFunction? ByName(string name) => s_byName.GetValueOrDefault(name);

    /// <summary>Adds an easing under its name; a name is added once.</summary>
    internal static void Add(string name, EaseFunction ease)
    {
        if (!s_byName.TryAdd(name, ease))
        {
            throw new InvalidOperationException($"the easing {name} is in the table already");
        }
    }
}
