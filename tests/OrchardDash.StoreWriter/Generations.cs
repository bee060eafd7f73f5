using System.Text;
using OrchardDash.Engine;

namespace OrchardDash.StoreWriter;

/// <summary>The values of one generation; the kill test checks a loaded store against them.</summary>
public static class Generations
{
    public const string GenerationKey = "generation";

    public const int Numbers = 20;

    public static void Write(ISettingsStore store, int generation)
    {
        store.SetInt(GenerationKey, generation);
        for (var i = 0; i < Numbers; i++)
        {
            store.SetInt("n" + i, Number(generation, i));
        }

        store.SetString("text", Text(generation));
        if (generation % 2 == 1)
        {
            store.SetInt("odd", generation);
        }
        else
        {
            store.DeleteKey("odd");
        }
    }

    /// <summary>Null when the store holds exactly one whole generation (or nothing); otherwise what is wrong.</summary>
    public static string? Problem(ISettingsStore store)
    {
        var generation = store.GetInt(GenerationKey);
        if (generation == 0)
        {
            return store.HasKey("n0") || store.HasKey("text") || store.HasKey("odd") ? "values without a generation" : null;
        }

        for (var i = 0; i < Numbers; i++)
        {
            if (store.GetInt("n" + i, -1) != Number(generation, i))
            {
                return $"generation {generation}: n{i} is {store.GetInt("n" + i, -1)}";
            }
        }

        if (store.GetString("text") != Text(generation))
        {
            return $"generation {generation}: the text is not its own";
        }

        var odd = generation % 2 == 1;
        if (store.HasKey("odd") != odd || (odd && store.GetInt("odd") != generation))
        {
            return $"generation {generation}: the key \"odd\" does not match";
        }

        return null;
    }

    public static int Number(int generation, int i) => unchecked((generation * 7919) ^ (i * 104729));

    // Several kilobytes, so that a write takes long enough to be cut off in the middle now and then.
    public static string Text(int generation)
    {
        var text = new StringBuilder();
        while (text.Length < 6000 + generation % 997)
        {
            text.Append(generation).Append("-ä-");
        }

        return text.ToString();
    }
}
