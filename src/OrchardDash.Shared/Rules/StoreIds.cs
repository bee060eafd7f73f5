namespace OrchardDash.Shared;

/// <summary>
/// The one rule for an app's store id, which the server's online configuration names and the game
/// turns into a store page's address: 1 to <see cref="MaxLength"/> ASCII letters, digits, dots
/// and underscores (an Android package name or an App Store number). The server refuses a
/// configuration whose ids break it, so every id the game receives opens a page.
/// </summary>
public static class StoreIds
{
    /// <summary>The longest store id.</summary>
    public const int MaxLength = 128;

    /// <summary>True for an id that passes the rule.</summary>
    public static bool IsStoreId(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > MaxLength)
        {
            return false;
        }

        foreach (var c in id)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('.' or '_'))
            {
                return false;
            }
        }

        return true;
    }
}
