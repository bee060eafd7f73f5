using OrchardDash.Engine;

namespace OrchardDash.Desktop.Tests;

/// <summary>What the game does ahead of its first frame: which pictures it reads early, and where its start-up profile lives.</summary>
public sealed class StartupTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(23)]
    public void The_pictures_read_ahead_are_those_the_menu_shows_as_it_comes_in(int seed)
    {
        var host = GameRig.Start(seed, deviceId: "").Host;
        var first = Drawn(host);

        // The main menu's window flies in over the first half second: its buttons are read ahead too.
        var shown = new SortedSet<string>(first, StringComparer.Ordinal);
        for (var i = 0; i < 60; i++)
        {
            host.Step();
            shown.UnionWith(Drawn(host));
        }

        var readAhead = new SortedSet<string>(GameDesktopScene.FirstFramePictures, StringComparer.Ordinal);
        Assert.Subset(readAhead, first);
        Assert.Equal(shown, readAhead);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(23)]
    public void The_game_page_pictures_are_those_of_its_first_frame(int seed)
    {
        var host = GameRig.StartLevel(seed, startLevel: false).Host;
        Assert.Equal(Drawn(host), new SortedSet<string>(GameDesktopScene.GamePagePictures, StringComparer.Ordinal));
    }

    private static SortedSet<string> Drawn(HeadlessHost host)
    {
        var drawn = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var item in host.DrawList.Items)
        {
            // Skips pictures without a file path and items with a zero scale on either axis, which
            // cover no area.
            if (item.Renderer.picture is { FilePath: not null } picture && item.Scale.X != 0f && item.Scale.Y != 0f)
            {
                drawn.Add(picture.Name);
            }
        }

        return drawn;
    }

    /// <summary>
    /// An unset, empty or relative cache path falls back to .cache under home; with home empty too,
    /// the result is null.
    /// </summary>
    [Theory]
    [InlineData("/var/cache/me", "/home/me", "/var/cache/me/orchard-dash")]
    [InlineData(null, "/home/me", "/home/me/.cache/orchard-dash")]
    [InlineData("", "/home/me", "/home/me/.cache/orchard-dash")]
    [InlineData("relative/cache", "/home/me", "/home/me/.cache/orchard-dash")]
    [InlineData(null, "", null)]
    public void The_start_up_profile_lives_in_the_users_cache_folder(string? xdgCache, string home, string? expected)
    {
        var folder = StartupProfile.Folder(name => name == "XDG_CACHE_HOME" ? xdgCache : null, home);

        Assert.Equal(expected, folder);
    }
}
