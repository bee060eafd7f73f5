using OrchardDash.Shared;

namespace OrchardDash.Desktop;

/// <summary>
/// The pages the desktop opens in the system's browser: a store page for a store id that passes
/// <see cref="IsStoreId"/>, and the more-games, feedback and social pages, whose addresses are
/// fixed in the build. Every address is checked again by <see cref="IsOpenable"/> before it is
/// handed to the browser.
/// </summary>
public static class PageAddresses
{
    /// <summary>The longest store id taken from outside.</summary>
    public const int MaxStoreIdLength = StoreIds.MaxLength;

    /// <summary>The store page of an app, by its store id.</summary>
    public const string StorePagePrefix = "https://play.google.com/store/apps/details?id=";

    public const string MoreGames = "https://play.google.com/store/search?q=Orchard%20Dash&c=apps";

    public const string FeedBack = "mailto:feedback@orcharddash.games?subject=Orchard%20Dash%20feedback";

    public const string FaceBook = "https://www.facebook.com/orcharddashgame";

    public const string Twitter = "https://twitter.com/orcharddashgame";

    public const string Share = "https://twitter.com/intent/tweet?text=I%20am%20playing%20Orchard%20Dash";

    /// <summary>True for an id of the store-id rule the server's configuration follows too (<see cref="StoreIds"/>).</summary>
    public static bool IsStoreId(string? id) => StoreIds.IsStoreId(id);

    /// <summary>The store page of <paramref name="id"/>, or none when the id does not pass the check.</summary>
    public static string? StorePage(string? id) => IsStoreId(id) ? StorePagePrefix + id : null;

    /// <summary>
    /// True for an address a browser may be asked to open: an absolute https address with a host,
    /// or a mailto address, of printable ASCII with no space, at most 2,048 characters.
    /// </summary>
    public static bool IsOpenable(string? address)
    {
        if (string.IsNullOrEmpty(address) || address.Length > 2048)
        {
            return false;
        }

        foreach (var c in address)
        {
            if (c is <= ' ' or > '~')
            {
                return false;
            }
        }

        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri))
        {
            return false;
        }

        return (uri.Scheme == Uri.UriSchemeHttps && uri.Host.Length > 0) || uri.Scheme == Uri.UriSchemeMailto;
    }
}
