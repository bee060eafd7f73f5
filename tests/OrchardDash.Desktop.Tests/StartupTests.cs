using OrchardDash.Engine;

namespace OrchardDash.Desktop.Tests;

/// <summary>What the game does ahead of its first frame: which pictures it reads early, and where its start-up profile lives.</summary>
public sealed class StartupTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(23)]
    public void The_pictures_read_ahead_are_those_of_the_game_pages_first_frame(int seed)
    {
        var host = new HeadlessHost(seed);
        GameScene.Build(host.World).Control.ShowGamePage();
        host.Step();

        var drawn = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var item in host.DrawList.Items)
        {
            if (item.Renderer.picture is { FilePath: not null } picture && item.Scale.X != 0f && item.Scale.Y != 0f)
            {
                drawn.Add(picture.Name);
            }
        }

        Assert.Equal(drawn, new SortedSet<string>(GameDesktopScene.FirstFramePictures, StringComparer.Ordinal));
    }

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
